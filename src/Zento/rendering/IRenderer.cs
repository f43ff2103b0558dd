using System.Numerics;
using Zento.Text;

namespace Zento.Rendering;

/// <summary>
/// What the controls draw with, in reference-canvas units. <c>RaylibHost</c> draws into its window; the headless host
/// measures text with the same fonts and draws nothing.
/// </summary>
public interface IRenderer
{
    /// <summary>Text metrics shared by layout and drawing, so text fits the same with or without a window.</summary>
    ITextMeasurer Text { get; }

    void FillRect(Rect rect, Color color, float cornerRadius = 0f);

    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f);

    /// <summary>Fills a rectangle turned by <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, FontStyle style, Color color);

    /// <summary>Draws a picture made outside the engine, stretched over the rectangle.</summary>
    void DrawFrame(PixelFrame frame, Rect rect);

    /// <summary>Limits drawing to the rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
