/*
 * Drives the BLE link controller against a simulated device, from scanning and connecting through
 * the MTU and subscription steps to the answered announcement, and then through rebonding, silent
 * links, start-up errors and exit. A test builds a LinkHarness, optionally with a scenario, a
 * remembered address or an initialisation error, calls Started, and moves on with RunUntil or
 * RunFor. It then reads the outcome from log lines, link statuses, command codes and shell values.
 * Timed log lines such as "2.BTxxx", written at a connect attempt, serve to measure delays. The
 * controller keeps static state such as BLE.instance, which is why the class belongs to the
 * shared-statics collection.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Ble;
using Zento.Services;

namespace Tavrinox.DeviceSim.Tests;

[Collection(SharedStaticsCollection.Name)]
public sealed class LinkControllerTests
{
    /// <summary>
    /// Only a ceiling for reaching a state; tests about timing measure the logged times instead.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void From_start_up_the_first_device_is_remembered_connected_prepared_and_announced()
    {
        using var h = new LinkHarness().Started();

        h.RunUntil(h.DeviceSaidConnected, Patience, "the device answers 27 with 18");

        Assert.Equal(1, h.System.EnableCalls);
        // No address was remembered beforehand, so the first matching device is adopted and its
        // address saved.
        Assert.Equal(h.Device.Address, h.SavedAddress);
        Assert.Equal(247, h.Ble.MTU);
        Assert.True(h.Ble.Connected);
        // The hardware record is read once after subscribing and reaches the parser through both callbacks.
        Assert.Equal(new byte[] { 87, 87, 27 }, h.CommandCodes());
        Assert.Equal(2, h.Shell.UroflowVERSION_SW_INT);
        Assert.Single(h.Link.Messages, m => m is [18]);
        // Distinct drops repeats, so this checks the order in which statuses first appear, not how
        // often each was shown.
        Assert.Equal(
        [
            "scanningfor vozidedor", "found - " + h.Device.Name, "bonded (20 s)", "found - " + h.Device.Name + " (20 s)",
            "connecting", "Connected", "foundservice", "requestingmtu", "mtuset: 247", "subscribing", "prepared (10 s)",
        ], h.Link.Statuses.Distinct());
        Assert.Equal([true], h.Link.ReadGating);
        // Delays count down by whole frames, starting in the frame that set them: within one frame of their length.
        var seen = h.Log.FirstAt("EQL");
        Assert.InRange(h.Log.FirstAt("2.BTxxx") - seen, TimeSpan.FromMilliseconds(480), TimeSpan.FromMilliseconds(520));
        Assert.InRange(h.Log.FirstAt("BLEsendB: 27") - h.Log.FirstAt("4.BTsub"), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2.02));
    }

    [Fact]
    public void Devices_whose_name_lacks_the_device_name_are_ignored()
    {
        using var h = new LinkHarness();
        // Added before Started, so the other peripheral is already there when the first scan
        // begins.
        h.Simulation.Central.Add(new Bystander("D0:00:00:00:00:09", "Headphones"));
        h.Started();

        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");

        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("D0:00:00:00:00:09", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_remembered_address_another_device_is_found_but_not_connected_until_Rebond()
    {
        // The remembered address differs from the simulated device's, so the controller may only
        // note the device it finds in NEW_deviceAddress and leave LOCK_deviceAddress as it was.
        using var h = new LinkHarness(rememberedAddress: "D0:AA:AA:AA:AA:AA").Started();

        h.RunFor(TimeSpan.FromSeconds(10));

        Assert.Equal("D0:AA:AA:AA:AA:AA", BLE.LOCK_deviceAddress);
        Assert.Equal(h.Device.Address, BLE.NEW_deviceAddress);
        Assert.Contains("found - " + h.Device.Name, h.Link.Statuses);
        // The absent connect line shows that no attempt was made at all, not merely that one
        // failed.
        Assert.DoesNotContain("2.BTxxx", h.Log.Lines);
        Assert.False(h.Device.IsConnected);

        // Rebonding adopts the noted address: it is saved in place of the old one, and the
        // connection then follows without a new start.
        h.Ble.ReBond();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected after Rebond");

        Assert.Equal(h.Device.Address, h.SavedAddress);
        Assert.Contains("ReBnd " + h.Device.Address, h.Log.Lines);
    }

    [Fact]
    public void Rebond_to_the_remembered_device_itself_changes_nothing()
    {
        using var h = new LinkHarness();
        Preferences.SetString(BLE.LockedAddressKey, h.Device.Address);
        h.Started();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected to the remembered device");
        // Counted after the connection is up, so an equal count at the end means that rebonding
        // caused no further attempt.
        var connects = h.Log.Count("2.BTxxx");

        h.Ble.ReBond();
        h.RunFor(TimeSpan.FromSeconds(2));

        Assert.Contains("old same adr", h.Log.Lines);
        Assert.Null(h.SavedAddress);
        Assert.Equal(connects, h.Log.Count("2.BTxxx"));
    }

    [Fact]
    public void Rebond_without_a_newly_seen_device_does_nothing()
    {
        using var h = new LinkHarness().Started();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");

        h.Ble.ReBond();

        // This line belongs to the case where the noted and the remembered address are equal. Here
        // the device was adopted at first sight, so there is no noted address to compare.
        Assert.DoesNotContain("old same adr", h.Log.Lines);
        Assert.Equal(h.Device.Address, h.SavedAddress);
    }

    [Fact]
    public void A_missing_characteristic_never_reaches_the_MTU_step_and_the_connect_is_retried_after_5_s()
    {
        using var h = new LinkHarness("characteristic-missing").Started();

        // Three attempts give two intervals, which shows that the retry repeats and is not a
        // single second chance.
        h.RunUntil(() => h.Log.Count("2.BTxxx") == 3, Patience, "third connect attempt");

        var attempts = h.Log.Timed.Where(l => l.Line == "2.BTxxx").Select(l => l.At).ToList();
        // Measured from attempt to attempt, the interval is about 5.1 s: the 5 s delay plus the
        // time until the next attempt is logged, with 20 ms of tolerance on either side.
        Assert.InRange(attempts[1] - attempts[0], TimeSpan.FromSeconds(5.08), TimeSpan.FromSeconds(5.12));
        Assert.InRange(attempts[2] - attempts[1], TimeSpan.FromSeconds(5.08), TimeSpan.FromSeconds(5.12));
        Assert.DoesNotContain("3.BTMTU", h.Log.Lines);
        Assert.False(h.Ble.Connected);
        // A normal start only ever reports true, so a false here comes from the failed attempt.
        Assert.Contains(false, h.Link.ReadGating);
    }

    [Fact]
    public void A_link_that_stays_silent_for_25_s_after_the_last_sign_of_the_device_is_connected_again()
    {
        using var h = new LinkHarness();
        var answers = new List<DateTimeOffset>();
        // Replaces the text callback to note when each signal-strength answer arrives; its value
        // does not matter here.
        h.Ble.RSSItext = _ => answers.Add(h.Now);
        h.Started();
        // Waits for an answer as well as the greeting, so that both kinds of sign exist before the
        // link stalls.
        h.RunUntil(() => h.DeviceSaidConnected() && answers.Count > 0, Patience, "connected and a signal-strength answer");

        // The link stalls without the radio noticing, so only the unanswered signal-strength polls tell.
        h.Simulation.Central.LoseSilently(h.Device.Address);
        // The limit has to exceed the 25 s of silence, which starts at the last sign and not at
        // the moment of the loss.
        h.RunUntil(() => h.Log.Count("2.BTxxx") == 2, TimeSpan.FromSeconds(40), "connect again");
        var reconnect = h.Log.Timed.Last(l => l.Line == "2.BTxxx").At;
        h.RunUntil(() => h.Link.Messages.Count(m => m is [18]) == 2, Patience, "connected again");

        // One answer before the reconnect means the polls after the loss went unanswered, and that
        // answers[0] is the latest answer to compare below.
        Assert.Single(answers, a => a < reconnect);
        // A notification is as good a sign as a signal-strength answer: the countdown runs from the later of the two.
        var lastNotification = h.Log.Timed.Last(l => l.Line == "B" && l.At < reconnect).At;
        // With an answer at 11.5 s and a notification at 12.0 s, the last sign is 12.0 s and the
        // reconnect is expected at about 37.1 s.
        var lastSign = lastNotification > answers[0] ? lastNotification : answers[0];
        Assert.InRange(reconnect - lastSign, TimeSpan.FromSeconds(25.08), TimeSpan.FromSeconds(25.12));
        // The new connection goes through the whole sequence again, including the hardware record
        // and the announcement.
        Assert.Equal(new byte[] { 87, 87, 27, 87, 87, 27 }, h.CommandCodes());
    }

    /// <summary>
    /// The two rows sit on either side of the limit: -70 still counts as good, -71 is the first
    /// poor value.
    /// </summary>
    [Theory]
    [InlineData("signal-70", false)]
    [InlineData("signal-71", true)]
    public void A_signal_below_minus_70_dBm_shows_the_poor_signal_panel(string scenario, bool poor)
    {
        using var h = new LinkHarness(scenario);
        var shown = new List<string>();
        h.Ble.RSSItext = shown.Add;
        h.Started();

        h.RunUntil(() => h.Shell.PoorSignal.Count > 0, Patience, "signal-strength answer");

        Assert.Equal([poor], h.Shell.PoorSignal);
        // The text is the bare number in invariant form, so the test does not depend on the
        // machine's culture.
        Assert.Equal([h.Device.Rssi.ToString(System.Globalization.CultureInfo.InvariantCulture)], shown);
    }

    [Fact]
    public void The_signal_strength_is_polled_every_10_s_while_no_notification_arrives()
    {
        using var h = new LinkHarness().Started();
        h.RunUntil(() => h.Shell.PoorSignal.Count > 0, Patience, "first signal-strength answer");

        // Polls at 10, 20 and 30 s after the first answer bring the count to four; the extra half
        // second leaves time for the last answer.
        h.RunFor(TimeSpan.FromSeconds(30.5));

        Assert.Equal(4, h.Shell.PoorSignal.Count);
        // Skips past the first connect line, so a second one anywhere later fails the test:
        // answered polls alone keep the link alive.
        Assert.DoesNotContain("2.BTxxx", h.Log.Lines.Skip(h.Log.Lines.ToList().IndexOf("2.BTxxx") + 1));
    }

    /// <summary>
    /// Each row gives the scenario, the log line its error produces and the seconds until the
    /// restart.
    /// </summary>
    [Theory]
    [InlineData("ble-not-enabled", "Živa", 5)]
    [InlineData("permissions-not-granted", "Grm", 2)]
    public void An_initialisation_error_restarts_the_link_after_its_delay_and_shows_the_error(string scenario, string line, double delay)
    {
        using var h = new LinkHarness(scenario).Started();
        var error = h.Simulation.Central.InitialisationError;

        h.RunUntil(() => h.Log.Lines.Contains("BLE ERR "), Patience, "the error is reported");

        Assert.Contains(line, h.Log.Lines);
        Assert.Contains("errorduringinit: " + error, h.Link.Statuses);
        Assert.False(h.Ble.ButtonStartMeasuring!.activeSelf);
        // Only a switched-off adapter shows the waiting panel; missing permissions hide Start
        // Measuring but leave the panel closed.
        Assert.Equal(scenario == "ble-not-enabled", h.Ble.PanelWaitingForBLE!.activeSelf);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("RUN TIME: ", StringComparison.Ordinal));
        var failedAt = h.Log.FirstAt(line);

        h.RunUntil(h.DeviceSaidConnected, Patience, "connected after the restart");

        // The restart logs "BLE STARTED" again, so the last occurrence is the one to measure: with
        // a delay of 5 it must fall 5.00 to 5.03 s after the error line.
        Assert.InRange(h.Log.Timed.Last(l => l.Line == "BLE STARTED").At - failedAt, TimeSpan.FromSeconds(delay), TimeSpan.FromSeconds(delay + 0.03));
        Assert.Equal(2, h.Link.StartConnectionCalls);
        Assert.False(h.Ble.PanelWaitingForBLE.activeSelf);
        Assert.Contains("DeInitialize (6 s)", h.Link.Statuses);
    }

    [Theory]
    [InlineData("Peripheral role is not supported")]
    [InlineData("Failed to get the adapter")]
    [InlineData("Failed to write the descriptor")]
    public void An_initialisation_error_of_an_unsupported_feature_is_otherwise_ignored(string error)
    {
        using var h = new LinkHarness(initialisationError: error).Started();

        // Longer than the 2 s and 5 s restart delays of the handled errors, so a single
        // StartConnection call afterwards shows that no restart was due.
        h.RunFor(TimeSpan.FromSeconds(10));

        Assert.DoesNotContain("BLE ERR ", h.Log.Lines);
        Assert.DoesNotContain(h.Link.Statuses, s => s.StartsWith("errorduringinit", StringComparison.Ordinal));
        Assert.True(h.Ble.ButtonStartMeasuring!.activeSelf);
        Assert.Equal(1, h.Link.StartConnectionCalls);
        // Ignoring the error does not make the start succeed: the button stays, yet no device gets
        // connected.
        Assert.False(h.Device.IsConnected);
    }

    [Fact]
    public void Another_initialisation_error_is_shown_and_hides_Start_Measuring_without_a_restart()
    {
        using var h = new LinkHarness(initialisationError: "Adapter busy").Started();

        h.RunFor(TimeSpan.FromSeconds(10));

        Assert.Contains("errorduringinit: Adapter busy", h.Link.Statuses);
        Assert.False(h.Ble.ButtonStartMeasuring!.activeSelf);
        Assert.Equal(1, h.Link.StartConnectionCalls);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object()
    {
        using var h = new LinkHarness();

        // Adding the component is enough to trigger the check; no frame has to run before the
        // second object is destroyed.
        var second = h.Scene.CreateObject("BLE 2").AddComponent(new BLE(h.Simulation.Central, h.System));

        Assert.True(second.sceneObject.Destroyed);
        Assert.Same(h.Ble, BLE.instance);
        Assert.True(h.Ble.sceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void Every_value_of_the_hardware_record_is_processed_twice()
    {
        using var h = new LinkHarness().Started();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");

        // The request appends 86, 87, 87 to the 87, 87, 27 of the start-up, so its single answer
        // is again processed twice.
        h.Ble.BLEsendByte(DeviceCommands.GetVersion);
        h.RunFor(TimeSpan.FromSeconds(1));

        Assert.Equal(new byte[] { 87, 87, 27, 86, 87, 87 }, h.CommandCodes());
        // "HWV" is the subscription's own line: once for the first read's answer, once for the notification.
        Assert.Equal(2, h.Log.Count("HWV"));
    }

    [Fact]
    public void The_Exit_state_disconnects_and_forgets_the_firmware_version()
    {
        using var h = new LinkHarness().Started();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");
        // Every notification schedules the next signal-strength read, which would replace an Exit set at the same moment.
        h.RunFor(TimeSpan.FromMilliseconds(200));

        // State 7 is the Exit state; the tiny delay lets it take effect almost at once.
        h.Ble.SetState(7, 0.001f);
        h.RunFor(TimeSpan.FromSeconds(1));

        Assert.False(h.Device.IsConnected);
        Assert.Contains("commandeddisconnect (6 s)", h.Link.Statuses);
        Assert.Contains("Disconnected (6 s)", h.Link.Statuses);
        Assert.False(h.Ble.Connected);
        Assert.Equal(0, h.Ble.State);
        // 99 replaces the 2 learned from the hardware record, so an old version cannot pass for
        // that of the next device.
        Assert.Equal(99, h.Shell.UroflowVERSION_SW_INT);
    }

    /// <summary>
    /// A peripheral with a name but no characteristics; its callbacks do nothing because the test
    /// expects no connection to it.
    /// </summary>
    private sealed class Bystander(string address, string name) : ISimulatedPeripheral
    {
        public string Address => address;
        public string Name => name;
        public int Rssi => -40;
        public int MaxMtu => 23;
        public byte[] AdvertisementData => [];
        public IReadOnlyList<(string Service, string Characteristic)> Characteristics => [];
        public void OnConnected(IPeripheralLink link) { }
        public void OnDisconnected() { }
        public void OnMtu(int mtu) { }
        public void OnWrite(string characteristic, byte[] data) { }
        public byte[] OnRead(string characteristic) => [];
    }
}
