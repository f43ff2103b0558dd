using System.Numerics;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>The strokes the history charts are made of, on any renderer: lines as thin rotated bars, axes, labels.</summary>
internal static class ChartPainter
{
    public const float LabelSize = 26f;

    public static void Line(IRenderer r, Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 0.01f)
            return;
        float degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        r.FillRotatedRect(new Rect(a.X, a.Y - thickness / 2, length, thickness), a, degrees, color);
    }

    public static void Polyline(IRenderer r, IReadOnlyList<Vector2> points, float thickness, Color color)
    {
        for (int i = 1; i < points.Count; i++)
            Line(r, points[i - 1], points[i], thickness, color);
    }

    /// <summary>The plot area inside <paramref name="frame"/>, with room for the axis labels at left and bottom.</summary>
    public static Rect PlotArea(Rect frame) => new(frame.X + 90, frame.Y + 84, frame.Width - 120, frame.Height - 130);

    public static void Frame(IRenderer r, Rect frame, string title, Color alpha)
    {
        r.FillRect(frame, Theme.Card.Fade(alpha.a), Theme.FieldRadius);
        r.StrokeRect(frame, Theme.Border.Fade(alpha.a), 2f, Theme.FieldRadius);
        r.DrawText(title, new Vector2(frame.X + 20, frame.Y + 8), LabelSize, FontStyle.Bold, Theme.TextDark.Fade(alpha.a));
    }

    /// <summary>
    /// Horizontal grid lines with their values at the left, from 0 to <paramref name="top"/>: <paramref name="steps"/> of them,
    /// or as many as give whole values (30 ml/s in steps of 6, not of a rounded 7.5).
    /// </summary>
    public static void YAxis(IRenderer r, Rect plot, double top, int steps, string unit, float alpha)
    {
        steps = new[] { steps, 5, 3, 2 }.FirstOrDefault(n => Math.Abs(top / n - Math.Round(top / n)) < 1e-9, steps);
        for (int i = 0; i <= steps; i++)
        {
            float y = plot.Y + plot.Height - plot.Height * i / steps;
            Line(r, new Vector2(plot.X, y), new Vector2(plot.X + plot.Width, y), 1f, Theme.Border.Fade(alpha));
            string label = (top * i / steps).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            r.DrawText(label, new Vector2(plot.X - 70, y - 14), LabelSize - 4, FontStyle.Regular, Theme.TextMuted.Fade(alpha));
        }
        r.DrawText(unit, new Vector2(plot.X - 80, plot.Y - 36), LabelSize - 4, FontStyle.Regular, Theme.TextMuted.Fade(alpha));
    }

    /// <summary>Colour keys with their names, laid from the frame's right edge leftwards on the title's line.</summary>
    public static void Legend(IRenderer r, Rect frame, IReadOnlyList<(string Name, Color Colour)> entries, float alpha)
    {
        float right = frame.X + frame.Width - 16;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            float width = r.Text.MeasureWidth(entries[i].Name, LabelSize - 4, FontStyle.Regular);
            float left = right - width - 38;
            r.FillRect(new Rect(left, frame.Y + 18, 28, 12), entries[i].Colour.Fade(alpha));
            r.DrawText(entries[i].Name, new Vector2(left + 36, frame.Y + 10), LabelSize - 4, FontStyle.Regular, Theme.TextDark.Fade(alpha));
            right = left - 20;
        }
    }

    /// <summary>A top value for an axis: the data's highest, rounded up to a multiple of <paramref name="step"/>.</summary>
    public static double NiceTop(double highest, double step) => Math.Max(step, Math.Ceiling(highest / step) * step);
}
