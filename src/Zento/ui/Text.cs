using System.Numerics;
using Zento.Rendering;
using Zento.Text;

namespace Zento.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
}

/// <summary>
/// A text label. Long text wraps (when <see cref="wrap"/> is on) and shrinks down to <see cref="minFontSize"/>; what
/// still does not fit is cut with an ellipsis, so text never leaves its rectangle.
/// </summary>
public class Text : Widget
{
    private TextFit? _fit;
    private (string Text, Rect Rect, float Size, float Min, bool Wrap, FontStyle Style, ITextMeasurer? Measurer) _fitKey;

    public string text { get; set; } = "";

    public float fontSize { get; set; } = Theme.BodySize;

    public float minFontSize { get; set; } = Theme.MinTextSize;

    public FontStyle fontStyle { get; set; }

    public Color color { get; set; } = Theme.TextDark;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleLeft;

    public bool wrap { get; set; } = true;

    /// <summary>The fit of the last layout: the size used and the lines drawn.</summary>
    public TextFit Layout(ITextMeasurer measurer)
    {
        var r = ScreenRect;
        var key = (text, r with { X = 0, Y = 0 }, fontSize, minFontSize, wrap, fontStyle, measurer);
        if (_fit is null || key != _fitKey)
        {
            _fit = TextWrapping.Fit(text ?? "", r.Width, r.Height, fontSize, minFontSize, wrap, measurer, fontStyle);
            _fitKey = key;
        }
        return _fit;
    }

    protected internal override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var tint = color.Fade(context.Alpha);
        if (tint.A == 0)
            return;
        DrawLines(context.Renderer, ScreenRect, Layout(context.Renderer.Text), alignment, fontStyle, tint);
    }

    internal static void DrawLines(IRenderer renderer, Rect r, TextFit fit, TextAnchor anchor, FontStyle style, Color tint)
    {
        var lineHeight = renderer.Text.LineHeight(fit.Size);
        var blockHeight = lineHeight * fit.Lines.Count;
        var top = anchor is TextAnchor.UpperLeft or TextAnchor.UpperCenter ? r.Y : r.Y + (r.Height - blockHeight) / 2f;
        for (var i = 0; i < fit.Lines.Count; i++)
        {
            var line = fit.Lines[i];
            var width = renderer.Text.MeasureWidth(line, fit.Size, style);
            var x = anchor switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter => r.X + (r.Width - width) / 2f,
                TextAnchor.MiddleRight => r.Right - width,
                _ => r.X,
            };
            // Leading above the glyphs: a line is 1.2 sizes tall and the glyph box is one size.
            renderer.DrawText(line, new Vector2(x, top + i * lineHeight + fit.Size * 0.1f), fit.Size, style, tint);
        }
    }
}
