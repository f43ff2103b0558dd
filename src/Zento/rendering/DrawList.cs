using System.Numerics;
using Zento.Text;

namespace Zento.Rendering;

/// <summary>One recorded drawing call of a frame.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Vector2 Point,
    float A,
    float B,
    Color Color,
    string? Text = null,
    FontStyle Style = FontStyle.Regular,
    PixelFrame? Frame = null);

public enum DrawCommandKind
{
    FillRect,
    StrokeRect,
    FillRotatedRect,
    FillCircle,
    DrawText,
    PushClip,
    PopClip,
    DrawFrame,
}

/// <summary>
/// A renderer that records the frame's drawing calls instead of drawing them. A window host plays the list to the GPU
/// only when it differs from the last one shown, so an unchanging screen costs no drawing at all.
/// </summary>
public sealed class DrawList(ITextMeasurer measurer) : IRenderer
{
    private readonly List<DrawCommand> _commands = [];

    public ITextMeasurer Text { get; } = measurer;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Whether this list draws exactly what <paramref name="other"/> draws.</summary>
    public bool SameAs(DrawList other)
    {
        if (other._commands.Count != _commands.Count)
            return false;
        for (var i = 0; i < _commands.Count; i++)
        {
            if (_commands[i] != other._commands[i])
                return false;
        }
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(DrawList other)
    {
        _commands.Clear();
        _commands.AddRange(other._commands);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, default, cornerRadius, 0f, color));

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) =>
        _commands.Add(new DrawCommand(DrawCommandKind.StrokeRect, rect, default, thickness, cornerRadius, color));

    public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRotatedRect, rect, pivot, degrees, 0f, color));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillCircle, default, center, radius, 0f, color));

    public void DrawText(string text, Vector2 position, float size, FontStyle style, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.DrawText, default, position, size, 0f, color, text, style));

    public void DrawFrame(PixelFrame frame, Rect rect) =>
        _commands.Add(new DrawCommand(DrawCommandKind.DrawFrame, rect, default, 0f, 0f, Color.White, Frame: frame));

    public void PushClip(Rect rect) => _commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, default, 0f, 0f, default));

    public void PopClip() => _commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, default, 0f, 0f, default));
}
