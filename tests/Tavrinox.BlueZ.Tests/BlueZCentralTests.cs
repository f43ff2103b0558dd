using Tavrinox.BlueZ.StandIn;
using Tavrinox.Device;
using Tavrinox.Platform;

namespace Tavrinox.BlueZ.Tests;

/// <summary>The BlueZ central's operations against the stand-in BlueZ on a private bus.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class BlueZCentralTests
{
    /// <summary>
    /// The usual limit for RunUntil; only the wait for a whole recording gets longer.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Discovery_asks_for_LE_reports_every_device_with_its_name_strength_and_advertisement_repeatedly_and_stops()
    {
        using var rig = new BlueZRig();
        rig.Add(new Bystander("C4:00:00:00:00:09", "Headphones"));
        var found = new List<(string Address, string Name)>();
        var adverts = new List<(string Address, string Name, int Rssi, byte[] Bytes)>();
        Ready(rig);

        rig.Central.ScanForPeripherals((a, n) => found.Add((a, n)), (a, n, r, b) => adverts.Add((a, n, r, b)), false, true, 255);
        rig.RunFor(TimeSpan.FromSeconds(2));

        Assert.Equal("le", rig.BlueZ.DiscoveryTransport);
        Assert.True(rig.BlueZ.Discovering);
        Assert.True(found.Count(f => f == (rig.Device.Address, rig.Device.Name)) >= 3, "repeats are reported");
        Assert.Contains(("C4:00:00:00:00:09", "Headphones"), found);
        var advert = adverts.First(a => a.Address == rig.Device.Address);
        Assert.Equal(rig.Device.Rssi, advert.Rssi);
        Assert.Equal(rig.Device.AdvertisementData, advert.Bytes);

        rig.Central.StopScan();
        // Lets messages already on their way arrive before the count is taken; otherwise a late
        // one would look like a scan that goes on.
        rig.RunFor(TimeSpan.FromSeconds(0.2));
        var seen = found.Count;
        rig.RunFor(TimeSpan.FromSeconds(2));
        Assert.False(rig.BlueZ.Discovering);
        Assert.Equal(seen, found.Count);
    }

    [Fact]
    public void Connect_finds_the_three_characteristics_and_the_MTU_subscribes_reads_writes_and_disconnects()
    {
        using var rig = new BlueZRig();
        var link = Connect(rig);

        Assert.Equal(
            new[] { BLE.MobiToUroflowUUID, BLE.UroflowToMobiUUID, BLE.HWversionUUID }.Order(),
            link.Characteristics.Where(c => BLE.IsEqual(c.Service, BLE.ServiceUUID)).Select(c => c.Characteristic.ToUpperInvariant()).Order());
        Assert.Single(link.Characteristics.Select(c => c.Service.ToUpperInvariant()).Distinct());

        var granted = 0;
        rig.Central.RequestMtu(rig.Device.Address, 512, (_, mtu) => granted = mtu);
        rig.RunUntil(() => granted > 0, Patience, "MTU granted");
        Assert.Equal(247, granted);
        Assert.Equal(247, rig.Device.Mtu);

        // Values by the rule: the latest read's callback first, then the subscription's; empty values to neither.
        var order = new List<string>();
        // Entries for the hardware characteristic carry the value's length, those for the uroflow
        // one its first byte.
        var subscribed = new List<string>();
        rig.Central.SubscribeCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.HWversionUUID,
            (_, c) => subscribed.Add(c), (_, _, v) => order.Add("subscription " + v.Length));
        rig.Central.SubscribeCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID,
            (_, c) => subscribed.Add(c), (_, _, v) => order.Add("uroflow subscription " + v[0]));
        rig.RunUntil(() => subscribed.Count == 2, Patience, "both subscriptions active");
        Assert.Equal(2, rig.BlueZ.Calls.Count(c => c.Member == "StartNotify"));

        rig.Central.ReadCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.HWversionUUID, (_, v) => order.Add("read " + v.Length));
        rig.Central.ReadCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID, (_, v) => order.Add("uroflow read " + v[0]));
        rig.RunFor(TimeSpan.FromSeconds(0.5));
        // The hardware record arrives once (BlueZ's cached-value echo of the read is not a second value); the
        // device-to-phone characteristic reads empty and reaches no one.
        Assert.Equal(["read 13", "subscription 13"], order);

        order.Clear();
        // The length argument is 1, so only 27 of the two bytes may reach the daemon. The flag
        // after it selects a write with response, seen below as "request", and false gives
        // "command".
        rig.Central.WriteCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.MobiToUroflowUUID, [27, 9], 1, true, null);
        rig.Central.WriteCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.MobiToUroflowUUID, [233, 123], 2, false, null);
        rig.RunUntil(() => order.Count >= 2, Patience, "the device answers the announce");
        var writes = rig.BlueZ.Calls.Where(c => c.Member == "WriteValue").ToList();
        Assert.Equal([([27], "request"), ([233, 123], "command")], writes.Select(w => (w.Data!, w.WriteType!)));
        // The read callback registered earlier is still in place, since the empty read did not use
        // it up, and it gets the notified value before the subscription does. 18 is the first byte
        // of that value.
        Assert.Equal(["uroflow read 18", "uroflow subscription 18"], order.Take(2));

        // Zero stands for no answer yet, so the wait relies on the device having a strength other
        // than zero.
        var rssi = 0;
        rig.Central.ReadRssi(rig.Device.Address, (_, r) => rssi = r);
        rig.RunUntil(() => rssi != 0, Patience, "signal strength");
        Assert.Equal(rig.Device.Rssi, rssi);

        var disconnected = false;
        rig.Central.DisconnectPeripheral(rig.Device.Address, _ => disconnected = true);
        rig.RunUntil(() => disconnected, Patience, "disconnected");
        Assert.False(rig.BlueZ.IsConnected(rig.Device.Address));
        // The peripheral hears of the disconnect through a scheduled step, later than the daemon's
        // own state changes.
        rig.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.False(rig.Device.IsConnected);
        // A disconnect that was asked for must not also be reported as a lost link.
        Assert.Empty(link.Lost);
    }

    [Fact]
    public void A_device_that_goes_away_is_reported_lost_once_and_connects_again_when_it_comes_back()
    {
        using var rig = new BlueZRig();
        var link = Connect(rig);

        rig.BlueZ.TakeAway(rig.Device.Address);
        rig.RunUntil(() => link.Lost.Count > 0, Patience, "the drop is reported");
        // The extra second gives a second report time to show up, so the check below proves there
        // was just one.
        rig.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal([rig.Device.Address], link.Lost);

        link.Characteristics.Clear();
        // The device is still out of reach, so this attempt must yield no characteristics.
        rig.Central.ConnectToPeripheral(rig.Device.Address, (a, s, c) => link.Characteristics.Add((s, c)));
        rig.RunFor(TimeSpan.FromSeconds(1));
        Assert.Empty(link.Characteristics);

        rig.BlueZ.BringBack(rig.Device.Address);
        rig.Central.ConnectToPeripheral(rig.Device.Address, (a, s, c) => link.Characteristics.Add((s, c)));
        rig.RunUntil(() => link.Characteristics.Count == 3, Patience, "connected again");
        rig.RunUntil(() => rig.Device.IsConnected, Patience, "the device has its link back");
    }

    [Fact]
    public async Task The_daemon_vanishing_mid_read_out_is_a_lost_link_and_a_new_daemon_is_found_again()
    {
        using var rig = new BlueZRig();
        var link = Connect(rig);
        var values = 0;
        Subscribe(rig, (_, _) => values++);
        rig.Central.WriteCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.MobiToUroflowUUID, [DeviceCommands.StartMeasuring], 1, true, null);
        rig.RunUntil(() => rig.Device.LastRecording is not null, TimeSpan.FromMinutes(2), "a measurement recorded");
        rig.Central.WriteCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.MobiToUroflowUUID, [DeviceCommands.ReadOut], 1, true, null);
        // More than twenty values show that the read-out is under way, so the daemon goes in the
        // middle of it.
        rig.RunUntil(() => values > 20, Patience, "the read-out streams");

        // Vanish closes the connection without signalling Connected as false, so the central has
        // to conclude the loss from the daemon's disappearance.
        rig.BlueZ.Vanish();
        rig.RunUntil(() => link.Lost.Count > 0, Patience, "the drop is reported");
        Assert.Equal([rig.Device.Address], link.Lost);

        // The new daemon can take the name because Vanish gave it up. It starts with no devices,
        // so the peripheral is added again, and the central scans without being initialised a
        // second time.
        using var again = new StandInBlueZ(rig.Bus.Address, rig.Scheduler);
        again.Add(rig.Device);
        await again.StartAsync();
        var found = false;
        rig.Central.ScanForPeripherals((a, _) => found |= a == rig.Device.Address, (_, _, _, _) => { }, false, true, 255);
        rig.RunUntil(() => found, Patience, "the device is seen through the new daemon");
    }

    [Fact]
    public void The_adapter_switched_off_drops_the_link_and_initialising_says_not_enabled_until_it_is_powered_on()
    {
        using var rig = new BlueZRig();
        var link = Connect(rig);

        rig.BlueZ.PowerOff();
        rig.RunUntil(() => link.Lost.Count > 0, Patience, "the drop is reported");
        // The central answers from the adapter's present state, though it was ready before the
        // switch-off.
        Assert.Equal(BlueZCentral.NotEnabledError, Initialise(rig));

        rig.Central.PowerOn();
        Assert.Equal("ready", Initialise(rig));
        Assert.True(rig.BlueZ.Powered);
    }

    [Fact]
    public void A_reconnect_to_a_device_the_daemon_does_not_know_yet_looks_for_it_first()
    {
        using var rig = new BlueZRig();
        Ready(rig);
        var characteristics = 0;

        rig.Central.ConnectToPeripheral(rig.Device.Address, (_, _, _) => characteristics++);
        rig.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal(0, characteristics);
        Assert.True(rig.BlueZ.Discovering);

        rig.Central.ConnectToPeripheral(rig.Device.Address, (_, _, _) => characteristics++);
        rig.RunUntil(() => characteristics == 3, Patience, "connected on the second attempt");
        Assert.False(rig.BlueZ.Discovering);
    }

    /// <summary>
    /// Columns are the expected error, then daemon, adapter, powered and refused. Each row takes
    /// away one condition and keeps the others, so the error can only come from that one.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> InitialisationFailures => new()
    {
        { BlueZCentral.NoDaemonError, false, true, true, false },
        { BlueZCentral.NoAdapterError, true, false, true, false },
        { BlueZCentral.NotEnabledError, true, true, false, false },
        { BlueZCentral.NotPermittedError, true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(InitialisationFailures))]
    public void Initialising_without_what_it_needs_answers_with_the_error_text(string expected, bool daemon, bool adapter, bool powered, bool refused)
    {
        using var rig = new BlueZRig(powered: powered, withAdapter: adapter, refuseBlueZ: refused, startDaemon: daemon);

        Assert.Equal(expected, Initialise(rig));
    }

    [Fact]
    public void Initialising_on_a_bus_that_refuses_the_connection_says_there_is_no_bus()
    {
        // The dispatcher is static, so callbacks left by an earlier test are run off before this
        // central starts.
        MainThreadDispatcher.Drain();
        using var central = new BlueZCentral("unix:path=" + Path.Combine(Path.GetTempPath(), "no-such-bus-" + Guid.NewGuid().ToString("N")));
        string? error = null;
        central.Initialize(true, false, () => error = "ready", e => error = e);

        // There is no rig to run things here, so the loop waits in real time for up to ten seconds
        // and drains the dispatcher, which is where the callback arrives. If none comes, error
        // stays null and the assertion fails.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (error is null && DateTime.UtcNow < end)
        {
            Thread.Sleep(10);
            MainThreadDispatcher.Drain();
        }

        Assert.StartsWith(BlueZCentral.NoBusError, error);
    }

    /// <summary>
    /// Both callbacks fill the same variable, so the result is "ready" or the error text, and
    /// either one ends the wait.
    /// </summary>
    private static string Initialise(BlueZRig rig)
    {
        string? answer = null;
        rig.Central.Initialize(true, false, () => answer = "ready", e => answer = e);
        rig.RunUntil(() => answer is not null, Patience, "the initialise callback");
        return answer!;
    }

    private static void Ready(BlueZRig rig) => Assert.Equal("ready", Initialise(rig));

    /// <summary>
    /// Scans before connecting because the daemon knows the device only after it has advertised.
    /// LinkLost is hooked up before the connect so that no drop is missed.
    /// </summary>
    private static LinkRecord Connect(BlueZRig rig)
    {
        Ready(rig);
        var seen = false;
        rig.Central.ScanForPeripherals((a, _) => seen |= a == rig.Device.Address, (_, _, _, _) => { }, false, true, 255);
        rig.RunUntil(() => seen, Patience, "the device advertises");
        rig.Central.StopScan();
        var record = new LinkRecord();
        rig.Central.LinkLost += record.Lost.Add;
        rig.Central.ConnectToPeripheral(rig.Device.Address, (_, s, c) => record.Characteristics.Add((s, c)));
        rig.RunUntil(() => record.Characteristics.Count == 3, Patience, "three characteristics");
        return record;
    }

    /// <summary>
    /// The given callback is attached through the read, not the subscription, whose own value
    /// callback does nothing. It goes on receiving notified values after the read, so each value is
    /// counted once.
    /// </summary>
    private static void Subscribe(BlueZRig rig, Action<string, byte[]> value)
    {
        var active = false;
        rig.Central.SubscribeCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID, (_, _) => active = true, (_, _, _) => { });
        rig.RunUntil(() => active, Patience, "subscribed");
        rig.Central.ReadCharacteristic(rig.Device.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID, value);
        rig.RunFor(TimeSpan.FromSeconds(0.2));
    }

    private sealed class LinkRecord
    {
        public List<(string Service, string Characteristic)> Characteristics { get; } = [];
        public List<string> Lost { get; } = [];
    }
}
