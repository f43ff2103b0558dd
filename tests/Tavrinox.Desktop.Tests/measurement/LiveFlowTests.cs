/*
 * Runs one measurement in the default scenario and checks the live-flow panel at each stage it
 * passes through. Each Until waits for an event within a time limit, and the Step after it asserts
 * on the state reached. The blocks depend on their order, because hidden panel, first flow, rising
 * curve, read-out and result are stages of the same run.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The measuring screen: the cue that voiding may start, the flow as a number and a growing curve, then the
/// read-out's progress, and the screen gone once the result shows.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class LiveFlowTests
{
    [Fact]
    public void While_measuring_the_patient_sees_the_cue_the_flow_and_its_curve_then_the_read_out_progress()
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();
        // The cue is compared as an English sentence below, so a language is loaded before the
        // panel's texts are read.
        app.Controllers.Udp.LoadStoredLanguage();
        var live = app.Screen.PanelLiveFlow;
        app.Step("before a measurement the measuring screen is hidden", () => Assert.False(live.Root.activeSelf));

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the first live flow arrives", () => live.Root.activeSelf, TimeSpan.FromSeconds(2));
        app.Step("the cue says voiding may start", () =>
        {
            Assert.Equal("You can start voiding now.", live.LBL_VoidNow.text);
            Assert.EndsWith(" ml/s", live.LiveFlowValue.text, StringComparison.Ordinal);
            Assert.False(live.ReadoutProgress.sceneObject.activeSelf);
        });

        var peak = 0f;
        app.Until("the flow rises above 15 ml/s", () =>
        {
            // An empty curve counts as 0 because Max throws on an empty sequence.
            peak = live.LiveFlowCurve.Points.Count == 0 ? 0 : live.LiveFlowCurve.Points.Max(p => p.Y);
            return peak > 15f;
        }, TimeSpan.FromSeconds(60));
        app.Step("the curve grows to the right and the number shows the latest flow", () =>
        {
            var points = live.LiveFlowCurve.Points;
            Assert.True(points.Count > 20, $"{points.Count} points");
            // Each point is paired with its successor, so X may stand still but not fall: 1, 2, 2
            // passes, while 1, 3, 2 fails at the pair 3, 2.
            Assert.All(points.Zip(points.Skip(1)), pair => Assert.True(pair.Second.X >= pair.First.X));
            var shown = double.Parse(live.LiveFlowValue.text.Split(' ')[0], System.Globalization.CultureInfo.CurrentCulture);
            // The tolerance leaves room for a label rounded to one decimal, which is at most 0.05
            // off.
            Assert.Equal(points[^1].Y, shown, 0.051);
            Assert.True(live.Root.activeSelf && !app.StartMeasuringShown, "the measuring screen is not where Start Measuring was");
            Assert.Equal(app.Screen.ButtonStartMeasuring.ScreenRect, live.Root.GetComponent<Zento.UI.Widget>()!.ScreenRect);
        });

        app.Until("the read-out starts", () => app.CommandCount(DeviceCommands.ReadOut) == 1, TimeSpan.FromSeconds(120));
        app.Host.StepFrames(2);
        app.Step("the read-out shows its progress under the finished curve", () =>
        {
            Assert.True(live.Root.activeSelf);
            Assert.True(live.ReadoutProgress.sceneObject.activeSelf);
            Assert.Null(live.ReadoutProgress.value);
            Assert.Equal("Receiving the measurement from the device…", live.LBL_VoidNow.text);
            // The points must outlive the switch to the read-out; an emptied curve would make Max
            // throw.
            Assert.InRange(live.LiveFlowCurve.Points.Max(p => p.Y), 20f, 24f);
        });
        app.Until("the result shows", () => app.ResultShown, TimeSpan.FromSeconds(20));
        app.Host.StepFrames(2);
        app.Step("and the measuring screen is gone", () => Assert.False(live.Root.activeSelf));
    }
}
