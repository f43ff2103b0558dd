using System.Numerics;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>
/// Curves over a shared time axis, each in its colour with its label: the superimposed flow curves of the picked
/// measurements (aligned at flow onset, so the time axis starts there) and the flow acceleration of one.
/// </summary>
public sealed class LineChart : Widget
{
    public sealed record Series(string Label, Color Color, double[] X, double[] Y);

    public string title { get; set; } = "";

    public string unit { get; set; } = "";

    public List<Series> series { get; } = [];

    /// <summary>The value step the vertical axis rounds to.</summary>
    public double step { get; set; } = 5;

    /// <summary>Whether the vertical axis has a zero line in its middle (for a signed value such as dQ/dt).</summary>
    public bool signed { get; set; }

    protected override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var frame = ScreenRect;
        float alpha = context.Alpha;
        ChartPainter.Frame(r, frame, title, Color.White.Fade(alpha));
        var plot = ChartPainter.PlotArea(frame);
        if (series.Count == 0)
            return;

        double xMax = Math.Max(1, series.Max(s => s.X.Length == 0 ? 0 : s.X[^1]));
        double yMax = ChartPainter.NiceTop(series.Max(s => s.Y.Length == 0 ? 0 : s.Y.Max(Math.Abs)), step);
        double yMin = signed ? -yMax : 0;
        ChartPainter.YAxis(r, plot with { Height = signed ? plot.Height / 2 : plot.Height }, yMax, signed ? 2 : 4, unit, alpha);
        float Px(double x) => plot.X + (float)(Math.Clamp(x, 0, xMax) / xMax) * plot.Width;
        float Py(double y) => plot.Y + plot.Height - (float)((Math.Clamp(y, yMin, yMax) - yMin) / (yMax - yMin)) * plot.Height;

        for (int s = 0; s < series.Count; s++)
        {
            var one = series[s];
            var points = new List<Vector2>(one.X.Length);
            for (int i = 0; i < one.X.Length; i++)
            {
                if (one.X[i] >= 0)
                    points.Add(new Vector2(Px(one.X[i]), Py(one.Y[i])));
            }
            ChartPainter.Polyline(r, points, 3f, one.Color.Fade(alpha));
        }
        // Several curves are told apart by their dates in the plot's upper right corner; one needs no key.
        if (series.Count > 1)
        {
            for (int s = 0; s < series.Count; s++)
            {
                var at = new Vector2(plot.X + plot.Width - 300, plot.Y + 4 + s * 30);
                r.FillRect(new Rect(at.X, at.Y + 8, 28, 12), series[s].Color.Fade(alpha));
                r.DrawText(series[s].Label, at with { X = at.X + 36 }, ChartPainter.LabelSize - 4, FontStyle.Regular, Theme.TextDark.Fade(alpha));
            }
        }
        r.DrawText(xMax.ToString("0 s", System.Globalization.CultureInfo.InvariantCulture), new Vector2(plot.X + plot.Width - 60, plot.Y + plot.Height + 8),
            ChartPainter.LabelSize - 4, FontStyle.Regular, Theme.TextMuted.Fade(alpha));
    }
}
