/*
 * Drives the link controller through connecting, a dropped link, a link that dies early and a
 * commanded exit, running each test once on the simulator and once through BlueZ. Each test builds
 * its own LinkRig, moves the fake clock frame by frame with RunUntil or RunFor, then checks what
 * the device received, what the controller logged and what the recording link was told. Tests that
 * need an established link begin with Connected. The class belongs to the shared-statics
 * collection because the rig resets and drains process-wide state.
 */
using Tavrinox.Device;
using Tavrinox.Platform;

namespace Tavrinox.BlueZ.Tests;

/// <summary>The link controller's road and its three link faults, on the simulator and through BlueZ.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class LinkOnBothBackendsTests
{
    /// <summary>
    /// Counted on the fake clock, so 30 s is at most 1500 frames of 20 ms and not a real wait.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static TheoryData<Backend> Backends => new() { Backend.Simulator, Backend.BlueZ };

    [Theory]
    [MemberData(nameof(Backends))]
    public void From_start_up_the_uroflowmeter_is_connected_announced_and_the_bystander_left_alone(Backend backend)
    {
        using var rig = new LinkRig(backend);
        var bystander = new Bystander("C4:00:00:00:00:09", "Headphones");
        rig.Add(bystander);
        rig.Started();

        // Only a message that is exactly the one byte 18 counts, so longer messages starting with
        // 18 do not end the wait.
        rig.RunUntil(() => rig.DeviceSaidConnected() == 1, Patience, "the device answers 27 with 18");

        Assert.Equal(rig.Device.Address, BLE.LOCK_deviceAddress);
        Assert.Equal(247, rig.Ble.MTU);
        Assert.Equal(new byte[] { 87, 87, 27 }, rig.CommandCodes());
        Assert.Equal(2, rig.Shell.UroflowVERSION_SW_INT);
        Assert.Equal(0, bystander.Connections);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_link_the_device_drops_shows_disconnected_at_once_and_reconnects_as_after_a_silence(Backend backend)
    {
        using var rig = Connected(backend);

        rig.Ble.BLEsendByte(DeviceCommands.Reset);
        rig.RunUntil(() => rig.Link.Disconnections == 1, TimeSpan.FromSeconds(1), "the measurement controller hears of the drop");
        Assert.Contains("LINK LOST " + rig.Device.Address, rig.Log.Lines);
        Assert.Contains(false, rig.Link.ReadGating);

        // The 22 in the list below is the reset this test sent; the 87, 87, 27 on either side of
        // it are the two connects.
        rig.RunUntil(() => rig.DeviceSaidConnected() == 2, TimeSpan.FromSeconds(8), "connected again long before the silence limit");
        // What the device sees is the reconnect it saw after a silence: nothing more, nothing less.
        Assert.Equal(new byte[] { 87, 87, 27, 22, 87, 87, 27 }, rig.CommandCodes());
        Assert.Equal(1, rig.Link.Disconnections);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_link_that_dies_before_the_first_signal_strength_answer_is_connected_again(Backend backend)
    {
        using var rig = new LinkRig(backend);
        var answers = 0;
        rig.Ble.RSSItext = _ => answers++;
        rig.Started();
        rig.RunUntil(() => rig.Log.Lines.Contains("4.BTsub"), Patience, "subscribing");

        rig.CutLink();
        rig.RunFor(TimeSpan.FromSeconds(3));
        // An answer by now would mean the link had outlived the first signal-strength reading, and
        // the test would no longer cover the early death it is about.
        Assert.Equal(0, answers);
        // This brings the device back into reach through BlueZ and does nothing on the simulator,
        // where the controller has to recover from the silent loss by itself.
        rig.RestoreLink();

        rig.RunUntil(() => rig.Log.Count("2.BTxxx") >= 2, Patience, "a connect again");
        rig.RunUntil(() => rig.DeviceSaidConnected() >= 1 && rig.Device.IsConnected, Patience, "connected again");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_notification_in_the_frame_of_Exit_does_not_keep_the_link_from_being_disconnected(Backend backend)
    {
        using var rig = Connected(backend);
        rig.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        rig.RunUntil(() => rig.Link.Messages.Any(m => m[0] == 77), Patience, "live flow streams");

        // Exit lands in a frame in which a notification is waiting for the main thread.
        var exited = false;
        // The callback runs after the bus has settled but before the queue is drained, so a
        // positive count means a notification will be handled after SetState and before the scene
        // steps in that same frame. Frames repeat until the two coincide, which relies on the live
        // flow awaited above.
        while (!exited)
            rig.Frame(() =>
            {
                if (MainThreadDispatcher.PendingCount > 0)
                {
                    rig.Ble.SetState(7, 0.001f);
                    exited = true;
                }
            });
        rig.RunFor(TimeSpan.FromSeconds(15));

        Assert.False(rig.Device.IsConnected);
        Assert.Equal((0, 0f), (rig.Ble.State, rig.Ble.Delay));
        Assert.Contains("commandeddisconnect (6 s)", rig.Link.Statuses);
        // A commanded exit must not reach the measurement controller as a lost link.
        Assert.Equal(0, rig.Link.Disconnections);
    }

    /// <summary>
    /// Waiting for a signal-strength answer as well as the 18 puts callers past the early phase
    /// that the test of the dying link covers. The caller owns the rig and disposes it.
    /// </summary>
    private static LinkRig Connected(Backend backend)
    {
        var rig = new LinkRig(backend);
        var answers = 0;
        rig.Ble.RSSItext = _ => answers++;
        rig.Started();
        rig.RunUntil(() => rig.DeviceSaidConnected() == 1 && answers > 0, Patience, "connected with a signal-strength answer");
        return rig;
    }
}
