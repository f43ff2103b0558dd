using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.BlueZ.Tests;

/// <summary>The composed app on BlueZ when the daemon or the adapter lets it down, from the patient's side of the screen.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class MeasurementThroughBlueZTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);
    private static readonly Scenario Bell = ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!;

    [Fact]
    public async Task The_daemon_restarting_mid_read_out_shows_disconnected_and_Read_after_the_reconnect_gives_the_result()
    {
        using var app = new MeasurementHarness(Bell, backend: Backend.BlueZ).Connected();
        var bluez = (StandInBackend)app.App.Device;

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // The restart has to hit a read-out in progress. A third is a whole-number division, so
        // 1000 bytes give 333, and the separate check for an offset above zero still demands some
        // data where the division gives 0.
        app.Until("a third of the read-out has come", () => app.Connection.ReadRunning && app.Connection.ReceiveBufferOffset > 0
            && app.Connection.ReceiveBufferOffset >= app.Device.ReadoutBytes().Length / 3, Long);
        await bluez.RestartDaemonAsync();
        app.Until("the app hears the link is gone", () => app.Logged("SSS Disconnected"), TimeSpan.FromSeconds(2));
        app.Step("the cut read-out is dropped and the user asked to try again", () =>
        {
            Assert.False(app.Connection.ReadRunning);
            Assert.False(app.StartMeasuringShown);
            Assert.Equal("TimeoutTryAgain", app.DialogText);
        });
        app.CloseDialog("press OK");

        // The new daemon has never seen the device: the link controller's connect attempts find it again.
        app.Until("connected through the new daemon", () => app.Connection.ConnectionEnabled && app.StartMeasuringShown, TimeSpan.FromSeconds(30));
        // The first counter line came with the first connection, so the second one shows that the
        // device has answered over the new link before Read is pressed.
        app.Until("the device has sent its counter again", () => app.Log.Count(l => l.StartsWith("MCNT:", StringComparison.Ordinal)) == 2,
            TimeSpan.FromSeconds(2));
        app.Click("press Read", s => s.ButtonRead);
        app.Until("the whole measurement is read and shown", () => app.ResultShown, Long);
        Assert.Contains("PD3 0", app.Log);
        Assert.InRange(app.Connection.DFOR.VOL, 340, 360);
    }

    [Fact]
    public void An_adapter_that_is_off_at_start_is_switched_on_and_the_device_connects()
    {
        using var app = new MeasurementHarness(clock => new StandInBackend(Bell, 2, clock, powered: false));
        var bluez = (StandInBackend)app.App.Device;

        app.Connected();

        // The backend was created with the power off, so this state together with the recorded
        // call shows that the adapter was switched on over the bus.
        Assert.True(bluez.BlueZ.Powered);
        Assert.Contains(bluez.BlueZ.Calls, c => c.Member == "Set Powered");
    }

    [Theory]
    [InlineData(false, true, BlueZCentral.NoDaemonError)]
    [InlineData(true, false, BlueZCentral.NoAdapterError)]
    public void Without_a_daemon_or_an_adapter_the_status_line_says_so_and_the_app_stays_usable_for_files(bool daemon, bool adapter, string error)
    {
        // Connected is not called here, because no link can come up without a daemon or an
        // adapter.
        using var app = new MeasurementHarness(clock => new StandInBackend(Bell, 2, clock, withAdapter: adapter, startDaemon: daemon));

        app.Until("the link controller gives up on initialising", () => app.Status.Contains(error, StringComparison.Ordinal), TimeSpan.FromSeconds(5));
        // The extra ten seconds show that the error stays at the end of the status line and is not
        // replaced by a later message.
        app.Advance("a while later", TimeSpan.FromSeconds(10));
        app.Step("the screen stays usable for stored measurements", () =>
        {
            Assert.EndsWith(" " + error, app.Status);
            Assert.True(app.OpenEnabled);
            Assert.False(app.StartMeasuringShown);
        });
    }
}
