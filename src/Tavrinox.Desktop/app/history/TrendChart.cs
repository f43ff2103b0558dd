using System.Numerics;
using Tavrinox.Analysis;
using Tavrinox.History;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>
/// Qmax, Qave and voided volume of the series over time. Behind each measurement its Siroky bands of maximum flow
/// for its own volume (poor, borderline, good); measurements below 150 ml are hollow grey marks off the lines,
/// as their flow cannot be judged. A long series is drawn as the means of runs of measurements.
/// </summary>
public sealed class TrendChart : Widget
{
    public static readonly Color QmaxColour = Color.FromHex(0x0B3D91);
    public static readonly Color QaveColour = Color.FromHex(0x00897B);
    public static readonly Color VolumeColour = Color.FromHex(0x8E6BBF);
    private static readonly Color[] Bands = [Color.FromHex(0xF6D5D5), Color.FromHex(0xFBE3C8), Color.FromHex(0xFFF4C2), Color.FromHex(0xDDF0DC)];

    public string title { get; set; } = "";

    /// <summary>The legend's names of Qmax, Qave and the volume.</summary>
    public string[] legend { get; set; } = ["Qmax", "Qave", "V"];

    /// <summary>The measurements in time order, oldest first; damaged ones left out.</summary>
    public List<MeasurementSummary> points { get; } = [];

    protected override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var frame = ScreenRect;
        float alpha = context.Alpha;
        ChartPainter.Frame(r, frame, title, Color.White.Fade(alpha));
        var plot = ChartPainter.PlotArea(frame);
        if (points.Count == 0)
            return;

        var shown = Thinned(points);
        double flowTop = ChartPainter.NiceTop(shown.Max(p => p.Qmax), 10);
        double volumeTop = ChartPainter.NiceTop(shown.Max(p => p.Volume), 100);
        double first = shown[0].When.Ticks, span = Math.Max(1, shown[^1].When.Ticks - first);
        float slot = plot.Width / Math.Max(1, shown.Count);
        float Px(Point p) => plot.X + slot / 2 + (float)((p.When.Ticks - first) / span) * (plot.Width - slot);
        float Py(double value, double top) => plot.Y + plot.Height - (float)(Math.Clamp(value, 0, top) / top) * plot.Height;

        foreach (var p in shown)
        {
            double[] lines = [0, TavrinoxUroflow.SirokyBadMaximumFlowLimit(p.Volume), TavrinoxUroflow.SirokyBorderlineMaximumFlowLimit(p.Volume),
                TavrinoxUroflow.SirokyGoodMaximumFlowLimit(p.Volume), flowTop];
            for (int b = 0; b < Bands.Length; b++)
            {
                float top = Py(lines[b + 1], flowTop), bottom = Py(lines[b], flowTop);
                if (bottom > top)
                    r.FillRect(new Rect(Px(p) - slot / 2, top, slot, bottom - top), Bands[b].Fade(alpha));
            }
        }
        ChartPainter.YAxis(r, plot, flowTop, 4, "ml/s", alpha);

        float radius = Math.Clamp(slot * 0.4f, 2f, 7f);
        var judged = shown.Where(p => !p.TooSmall).ToList();
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.Volume, volumeTop))).ToList(), 2f, VolumeColour.Fade(alpha));
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.Qave, flowTop))).ToList(), 3f, QaveColour.Fade(alpha));
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.Qmax, flowTop))).ToList(), 3f, QmaxColour.Fade(alpha));
        foreach (var p in shown)
        {
            Mark(r, new Vector2(Px(p), Py(p.Qmax, flowTop)), radius, p.TooSmall ? Theme.TextMuted : QmaxColour, p.TooSmall, alpha);
            Mark(r, new Vector2(Px(p), Py(p.Qave, flowTop)), radius, p.TooSmall ? Theme.TextMuted : QaveColour, p.TooSmall, alpha);
        }

        ChartPainter.Legend(r, frame, [(legend[0], QmaxColour), (legend[1], QaveColour), (legend[2], VolumeColour)], alpha);
        r.DrawText(volumeTop.ToString("0 ml", System.Globalization.CultureInfo.InvariantCulture), new Vector2(plot.X + plot.Width - 90, plot.Y - 36),
            ChartPainter.LabelSize - 4, FontStyle.Regular, VolumeColour.Fade(alpha));
    }

    private const int MostMarks = 120;

    /// <summary>One mark of the chart: a measurement, or the mean of a run of them.</summary>
    private readonly record struct Point(DateTime When, double Volume, double Qmax, double Qave, bool TooSmall);

    /// <summary>
    /// A long series as at most <see cref="MostMarks"/> marks, each the mean of consecutive measurements: the judged
    /// ones where a run has any, else the small ones, drawn apart. Keeps a thousand measurements readable and quick to draw.
    /// </summary>
    private static List<Point> Thinned(List<MeasurementSummary> all)
    {
        int run = (all.Count + MostMarks - 1) / MostMarks;
        var marks = new List<Point>(Math.Min(all.Count, MostMarks));
        for (int i = 0; i < all.Count; i += run)
        {
            var group = all.Skip(i).Take(run).ToList();
            var judged = group.Where(p => p.VolumeValidity != VolumeValidity.TooSmall).ToList();
            var used = judged.Count > 0 ? judged : group;
            marks.Add(new Point(group[group.Count / 2].When, used.Average(p => p.VolumeMl), used.Average(p => p.MaximumFlowMlPerS),
                used.Average(p => p.AverageFlowMlPerS), judged.Count == 0));
        }
        return marks;
    }

    private static void Mark(IRenderer r, Vector2 at, float radius, Color colour, bool hollow, float alpha)
    {
        r.FillCircle(at, radius, colour.Fade(alpha));
        if (hollow && radius > 3)
            r.FillCircle(at, radius * 0.55f, Theme.Card.Fade(alpha));
    }
}
