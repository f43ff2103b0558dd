using System.Numerics;
using Zento.Rendering;
using Zento.Text;

namespace Zento.Hosts;

/// <summary>Draws nothing and measures text with the real fonts when the machine has them, so layout matches the window.</summary>
public sealed class HeadlessRenderer(ITextMeasurer measurer) : IRenderer
{
    private int _clipDepth;

    public ITextMeasurer Text { get; } = measurer;

    /// <summary>Draw calls in the last frames, counted so a test can see that something was drawn.</summary>
    public long DrawCalls { get; private set; }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) => DrawCalls++;

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) => DrawCalls++;

    public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color) => DrawCalls++;

    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;

    public void DrawText(string text, Vector2 position, float size, FontStyle style, Color color)
    {
        Text.MeasureWidth(text, size, style);
        DrawCalls++;
    }

    public void PushClip(Rect rect) => _clipDepth++;

    public void PopClip() => _clipDepth = Math.Max(0, _clipDepth - 1);
}
