using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// How far a long task has come: a bar filled to <see cref="value"/> (0 to 1), or, while the end is not known
/// (<see cref="value"/> null), a block that sweeps back and forth.
/// </summary>
public sealed class ProgressBar : Widget
{
    public float? value { get; set; }

    public Color trackColor { get; set; } = Theme.Secondary;

    public Color fillColor { get; set; } = Theme.Accent;

    protected internal override void Draw(DrawContext context)
    {
        var r = ScreenRect;
        var radius = r.Height / 2f;
        context.Renderer.FillRect(r, trackColor.Fade(context.Alpha), radius);
        Rect filled;
        if (value is { } done)
        {
            filled = r with { Width = r.Width * Math.Clamp(done, 0f, 1f) };
        }
        else
        {
            // One sweep across and back every two seconds.
            var phase = (float)(context.Time % 2.0);
            var t = phase < 1f ? phase : 2f - phase;
            var width = r.Width * 0.3f;
            filled = r with { X = r.X + t * (r.Width - width), Width = width };
        }
        if (filled.Width > 0)
            context.Renderer.FillRect(filled, fillColor.Fade(context.Alpha), Math.Min(radius, filled.Width / 2f));
    }

    protected internal override bool IsAnimating(double time) => value is null;
}
