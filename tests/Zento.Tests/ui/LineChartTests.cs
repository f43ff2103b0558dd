/*
 * Checks how a line chart maps data onto its canvas, where y 0 is the top edge. Both tests start
 * from a 1000 by 500 chart with minimum spans of 10 and read the current spans back through
 * ToCanvas.
 */
using System.Numerics;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.UI;

public class LineChartTests
{
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());

    private LineChart MakeChart()
    {
        var chart = _host.Scene.CreateObject("Chart").AddComponent<LineChart>();
        chart.rect = new Rect(0, 0, 1000, 500);
        chart.minXSpan = 10f;
        chart.minYSpan = 10f;
        _host.Step();
        return chart;
    }

    [Fact]
    public void The_axes_stretch_to_the_furthest_and_highest_point_and_shrink_back_when_cleared()
    {
        var chart = MakeChart();
        chart.Add(1f, 40f);
        chart.Add(20f, 5f);

        // x spans to the last point, y to 110 % of the highest one seen, not of the latest one.
        Assert.Equal(new Vector2(1000f, 0f), chart.ToCanvas(new Vector2(20f, 44f)));
        Assert.Equal(new Vector2(500f, 500f), chart.ToCanvas(new Vector2(10f, 0f)));

        // Clearing forgets the peak of 40 too. The new peak gives only 4.4, so the minimum span of
        // 10 holds again.
        chart.Clear();
        chart.Add(2f, 4f);
        Assert.Equal(new Vector2(1000f, 0f), chart.ToCanvas(new Vector2(10f, 10f)));
    }

    [Fact]
    public void A_point_left_of_the_last_one_or_below_zero_does_not_bend_the_curve_back()
    {
        var chart = MakeChart();
        chart.Add(5f, -3f);
        chart.Add(4f, 30f);

        // Had the second point counted, y would span 33; it still spans 10, and the -3 was stored
        // as 0.
        Assert.Equal([new Vector2(5f, 0f)], chart.Points);
        Assert.Equal(new Vector2(500f, 0f), chart.ToCanvas(new Vector2(5f, 10f)));
    }
}
