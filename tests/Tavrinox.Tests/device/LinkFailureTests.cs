/*
 * Drives a BLE component frame by frame on a fake clock and plays the radio by hand, to pin down
 * the state, delay, log line and panel that each failure leaves behind. The constructor builds a
 * headless scene around the component and its recording doubles; a test then names a
 * FailingOperation, walks the machine forward with StartedAndScanning and Frames, and fires stored
 * callbacks such as DeviceFound, draining MainThreadDispatcher before the next frames. The
 * permissions object, the BLE fields and the dispatcher are static, so the constructor resets
 * state, Dispose restores the permissions, and the shared collection keeps these tests from
 * running beside others that use them.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Device;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Tests.Device;

/// <summary>The link controller's failure paths and permission steps, with a scripted BLE layer.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class LinkFailureTests : IDisposable
{
    private const string Address = "D0:11:22:33:44:55";
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly RecordingCentral _central = new();
    private readonly RecordingMeasurementLink _link = new();
    private readonly RecordingSceneController _shell = new();
    private readonly HeadlessHost _host;
    private readonly BLE _ble;
    private readonly LogCapture _log;
    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the
    /// permissions object as it was before a test replaces it.
    /// </summary>
    private readonly IPlatformPermissions _permissions = AndroidUtils.Permissions;

    public LinkFailureTests()
    {
        AppStatics.Reset();
        _log = new LogCapture(_clock);
        _host = new HeadlessHost(_clock) { FrameTime = TimeSpan.FromMilliseconds(20) };
        MainThreadDispatcher.Bootstrap(_host.Scene);
        _ble = _host.Scene.CreateObject("BLE").AddComponent(new BLE(_central, new RecordingBluetoothSystem()));
        _ble.udpconnection = _link;
        _ble.udpscript = _shell;
        _ble.PanelPermission = _host.Scene.CreateObject("PanelPermission");
        _ble.PanelPermission.SetActive(false);
        Frame();
    }

    public void Dispose()
    {
        _log.Dispose();
        AndroidUtils.Permissions = _permissions;
        // The roots are copied first because destroying one may change the collection being
        // enumerated.
        foreach (var root in _host.Scene.Roots.ToList())
            root.Destroy();
    }

    private void Frame() => _host.Step();

    /// <summary>
    /// The 0.02 step equals the host's FrameTime, so 0.4 s is about 20 frames. Summing 0.02 in
    /// floating point can shift the count by one frame, so don't rely on an exact number.
    /// </summary>
    private void Frames(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.02)
            Frame();
    }

    /// <summary>What the engine reported as exceptions raised out of components while <paramref name="frames"/> ran.</summary>
    private static List<string> ExceptionsReportedBy(Action frames)
    {
        var reported = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type == LogType.Exception)
                reported.Add(message);
        }
        // The event is static, so the handler is removed in the finally block; otherwise a
        // throwing action would leave it attached for later tests.
        ZentoConsole.LogMessageReceived += OnLog;
        try
        {
            frames();
        }
        finally
        {
            ZentoConsole.LogMessageReceived -= OnLog;
        }
        return reported;
    }

    /// <summary>
    /// Order matters: StartProcess makes the component ask for initialization, which the recording
    /// central leaves unanswered until Ready is called here. The frames then carry the machine to
    /// its scan request.
    /// </summary>
    private void StartedAndScanning()
    {
        _ble.StartProcess();
        _central.Ready!();
        Frames(0.4);
    }

    [Fact]
    public void A_scan_refused_for_the_scan_permission_opens_the_permission_panel_and_leaves_the_machine_idle()
    {
        _central.FailingOperation = "scan";
        _central.Failure = "Need android.permission.BLUETOOTH_SCAN";

        StartedAndScanning();

        Assert.Contains("X BLEscan: Need android.permission.BLUETOOTH_SCAN", _log.Lines);
        Assert.True(_ble.PanelPermission!.activeSelf);
        Assert.Equal(2, _log.Count("try1"));
        Assert.Equal((1, 0f), (_ble.State, _ble.Delay));
    }

    [Fact]
    public void A_failing_connect_is_logged_and_raised_to_the_engine_and_the_machine_stays_where_it_was()
    {
        _central.FailingOperation = "connect";
        StartedAndScanning();
        _central.DeviceFound!(Address, "vozidedor-0001");
        // Runs what the callback queued for the main thread, so that the machine knows the device
        // before the next frames ask for a connection.
        MainThreadDispatcher.Drain();

        var reported = ExceptionsReportedBy(() => Frames(0.6));

        Assert.Contains(reported, m => m.StartsWith("System.InvalidOperationException: radio error", StringComparison.Ordinal));
        Assert.Contains("X BLEconnect: radio error", _log.Lines);
        Assert.Equal((3, 0f), (_ble.State, _ble.Delay));
        Assert.False(_ble.BLEtimer!.Enabled);
    }

    [Theory]
    [InlineData("mtu", "X BLEmtu: radio error", 4)]
    [InlineData("subscribe", "X BLEsub: radio error", 5)]
    public void A_failing_MTU_request_or_subscription_is_logged_and_raised_to_the_engine(string operation, string line, int state)
    {
        _central.FailingOperation = operation;
        StartedAndScanning();
        _central.DeviceFound!(Address, "vozidedor-0001");
        MainThreadDispatcher.Drain();
        Frames(0.6);
        // The UUIDs are announced in lower case, so the component has to match them whatever the
        // case of its own constants.
        foreach (var characteristic in new[] { BLE.UroflowToMobiUUID, BLE.HWversionUUID, BLE.MobiToUroflowUUID })
            _central.CharacteristicDiscovered!(Address, BLE.ServiceUUID.ToLowerInvariant(), characteristic.ToLowerInvariant());
        MainThreadDispatcher.Drain();

        var reported = ExceptionsReportedBy(() =>
        {
            Frames(2.1);
            // In the subscribe case this grant leads on to the failing subscription. In the mtu
            // case the request itself has failed and there may be no callback to answer, hence the
            // null-conditional call.
            _central.MtuGranted?.Invoke(247);
            MainThreadDispatcher.Drain();
            Frames(0.2);
        });

        Assert.Contains(reported, m => m.StartsWith("System.InvalidOperationException: radio error", StringComparison.Ordinal));
        Assert.Contains(line, _log.Lines);
        Assert.Equal(state, _ble.State);
    }

    [Fact]
    public void A_failing_signal_strength_read_is_logged_and_polled_again_10_s_later()
    {
        _central.FailingOperation = "rssi";
        BLE._deviceAddress = Address;
        // Jumps straight to the signal reading with a preset address, skipping scan and connect.
        // About 0.02 s of the following 0.1 s passes before the read fails and the delay becomes
        // 10 s; the rest counts down to roughly 9.92, inside the asserted range.
        _ble.SetState(8, 0.02f);

        Frames(0.1);

        Assert.Contains("X BLErssi: radio error", _log.Lines);
        Assert.Equal(8, _ble.State);
        Assert.InRange(_ble.Delay, 9.9f, 10f);
    }

    [Theory]
    [InlineData(true, "SCAN NOT granted #1.", true)]
    [InlineData(false, "SCAN not required #1.", false)]
    public void Without_the_scan_permission_it_is_requested_with_the_panel_only_when_a_rationale_is_due(bool rationale, string line, bool panel)
    {
        var permissions = new RefusingPermissions();
        AndroidUtils.Permissions = permissions;
        var system = new RecordingBluetoothSystem { Rationale = rationale };
        BLE.instance = null;
        var ble = _host.Scene.CreateObject("BLE 2").AddComponent(new BLE(_central, system));
        ble.udpscript = _shell;
        ble.PanelPermission = _ble.PanelPermission;
        // This component gets no udpconnection, so the statuses asserted below come from the panel
        // text alone.
        ble.PanelPermissionText = text => _link.Statuses.Add("panel: " + text);

        ble.StartProcess();

        Assert.Contains(line, _log.Lines);
        Assert.Equal(panel, ble.PanelPermission!.activeSelf);
        Assert.Equal(panel ? 1 : 0, _shell.SettingsLoads);
        Assert.Equal(panel ? ["panel: PermissionsText: android.permission.BLUETOOTH_SCAN"] : [], _link.Statuses);
        // Asked once by the start, and twice more by the panel.
        Assert.Equal(panel ? 3 : 1, permissions.Requests);
        Assert.Contains("BLE STARTED", _log.Lines);
    }

    [Fact]
    public void The_RSSI_only_scan_watches_the_signal_and_never_connects()
    {
        _ble._rssiOnly = true;
        StartedAndScanning();

        _central.DeviceFound!(Address, "vozidedor-0001");
        _central.Advertisement!(Address, "vozidedor-0001", -64, []);
        MainThreadDispatcher.Drain();
        // One second is longer than the 0.6 s in which the connect tests reach their connection,
        // so a connect request would have shown up by now.
        Frames(1);

        Assert.Equal(-64, _ble.ScanRssi);
        Assert.Contains("BLE RSSI ???", _log.Lines);
        Assert.DoesNotContain(_central.Calls, c => c.StartsWith("connect", StringComparison.Ordinal));
        Assert.Null(BLE.LOCK_deviceAddress);
    }

    [Fact]
    public void Starting_forgets_the_firmware_version_and_tells_the_measurement_controller()
    {
        _shell.UroflowVERSION_SW_INT = 2;

        _ble.StartProcess();

        Assert.Equal(99, _shell.UroflowVERSION_SW_INT);
        Assert.Equal(1, _link.StartConnectionCalls);
        // Nothing but the initialization is requested, because Ready is not called in this test.
        Assert.Equal(["initialize"], _central.Calls);
    }

    private sealed class RefusingPermissions : IPlatformPermissions
    {
        public int Requests { get; private set; }

        /// <summary>
        /// Android 14, where scanning needs the runtime permission BLUETOOTH_SCAN (required from
        /// level 31).
        /// </summary>
        public int SdkLevel => 34;

        public bool HasPermission(string permission) => false;

        public void Request(string permission, Action granted, Action denied, Action deniedAndDontAskAgain)
        {
            Requests++;
            // The refusal is queued rather than called inline, so the requester sees it at a later
            // drain, while the count rises at once.
            MainThreadDispatcher.Post(denied);
        }
    }
}
