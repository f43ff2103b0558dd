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
/// as their flow cannot be judged.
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

        double flowTop = ChartPainter.NiceTop(points.Max(p => p.MaximumFlowMlPerS), 10);
        double volumeTop = ChartPainter.NiceTop(points.Max(p => p.VolumeMl), 100);
        double first = points[0].When.Ticks, span = Math.Max(1, points[^1].When.Ticks - first);
        float slot = plot.Width / Math.Max(1, points.Count);
        float Px(MeasurementSummary p) => plot.X + slot / 2 + (float)((p.When.Ticks - first) / span) * (plot.Width - slot);
        float Py(double value, double top) => plot.Y + plot.Height - (float)(Math.Clamp(value, 0, top) / top) * plot.Height;

        foreach (var p in points)
        {
            double[] lines = [0, TavrinoxUroflow.SirokyBadMaximumFlowLimit(p.VolumeMl), TavrinoxUroflow.SirokyBorderlineMaximumFlowLimit(p.VolumeMl),
                TavrinoxUroflow.SirokyGoodMaximumFlowLimit(p.VolumeMl), flowTop];
            for (int b = 0; b < Bands.Length; b++)
            {
                float top = Py(lines[b + 1], flowTop), bottom = Py(lines[b], flowTop);
                if (bottom > top)
                    r.FillRect(new Rect(Px(p) - slot / 2, top, slot, bottom - top), Bands[b].Fade(alpha));
            }
        }
        ChartPainter.YAxis(r, plot, flowTop, 4, "ml/s", alpha);

        var judged = points.Where(p => p.VolumeValidity != VolumeValidity.TooSmall).ToList();
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.VolumeMl, volumeTop))).ToList(), 2f, VolumeColour.Fade(alpha));
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.AverageFlowMlPerS, flowTop))).ToList(), 3f, QaveColour.Fade(alpha));
        ChartPainter.Polyline(r, judged.Select(p => new Vector2(Px(p), Py(p.MaximumFlowMlPerS, flowTop))).ToList(), 3f, QmaxColour.Fade(alpha));
        foreach (var p in points)
        {
            bool apart = p.VolumeValidity == VolumeValidity.TooSmall;
            Mark(r, new Vector2(Px(p), Py(p.MaximumFlowMlPerS, flowTop)), apart ? Theme.TextMuted : QmaxColour, apart, alpha);
            Mark(r, new Vector2(Px(p), Py(p.AverageFlowMlPerS, flowTop)), apart ? Theme.TextMuted : QaveColour, apart, alpha);
        }

        Color[] colours = [QmaxColour, QaveColour, VolumeColour];
        for (int i = 0; i < colours.Length; i++)
        {
            var at = new Vector2(frame.X + frame.Width - 560 + i * 180, frame.Y + 12);
            r.FillRect(new Rect(at.X, at.Y + 8, 30, 12), colours[i].Fade(alpha));
            r.DrawText(legend[i], at with { X = at.X + 38 }, ChartPainter.LabelSize - 4, FontStyle.Regular, Theme.TextDark.Fade(alpha));
        }
        r.DrawText(volumeTop.ToString("0 ml", System.Globalization.CultureInfo.InvariantCulture), new Vector2(plot.X + plot.Width - 90, plot.Y - 36),
            ChartPainter.LabelSize - 4, FontStyle.Regular, VolumeColour.Fade(alpha));
    }

    private static void Mark(IRenderer r, Vector2 at, Color colour, bool hollow, float alpha)
    {
        r.FillCircle(at, 7f, colour.Fade(alpha));
        if (hollow)
            r.FillCircle(at, 4f, Theme.Card.Fade(alpha));
    }
}
