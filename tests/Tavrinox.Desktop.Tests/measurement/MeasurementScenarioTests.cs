using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>
/// One measurement from Start Measuring to its end state, for each situation of the simulated device: the real
/// controllers and screen on the headless host, the simulated device on the same fake clock.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class MeasurementScenarioTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    private static Scenario Named(string name) => ScenarioCatalog.Find(name) ?? throw new ArgumentException("no scenario " + name);

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_normal_voiding_is_measured_read_out_analysed_and_shown(int generation)
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), generation).Connected();

        app.Click("press Start Measuring", "ButtonStartMeasuring");
        app.Until("the device is asked to measure", () => app.CommandCount(DeviceCommands.StartMeasuring) == 1, TimeSpan.FromSeconds(1));
        app.Until("the status says Measuring", () => app.Status == "Measuring", TimeSpan.FromSeconds(2));
        app.Step("while measuring Start Measuring is hidden and Read disabled", () =>
        {
            Assert.False(app.StartMeasuringShown);
            Assert.False(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
        });
        app.Until("the read-out is asked for", () => app.CommandCount(DeviceCommands.ReadOut) == 1, Long);
        app.Until("the status says Reading", () => app.Status == "Reading", TimeSpan.FromSeconds(1));
        app.Step("Read and Open are off while reading", () =>
        {
            Assert.False(app.ReadEnabled);
            Assert.False(app.OpenEnabled);
        });
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(10));
        app.Step("the record holds the voiding", () =>
        {
            var record = app.Connection.DFOR;
            Assert.InRange(record.VOL, 343, 357);
            Assert.InRange(record.Fmax, 20.5, 23.5);
            Assert.False(app.DialogShown);
            Assert.Contains("Volume: " + record.VOL.ToString("0", System.Globalization.CultureInfo.CurrentCulture) + " ml",
                app.Controllers.Report.Shown, StringComparison.Ordinal);
            Assert.False(app.StartMeasuringShown);
        });
        if (generation == 2)
            app.Step("the analysis answered 0", () => Assert.True(app.Logged("PD3 0")));
        app.Click("press Close", "ButtonResultClose");
        app.Step("the controls follow the connection again", () =>
        {
            Assert.False(app.ResultShown);
            Assert.True(app.ReadEnabled);
            Assert.True(app.StartMeasuringShown);
            Assert.False(app.Connection.ReadRunning);
        });
    }
}
