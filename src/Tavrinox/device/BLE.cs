using Tavrinox.Device.Ble;
using Zento.Scene;
using Zento.Timing;

namespace Tavrinox.Device;

/// <summary>
/// The Bluetooth LE link to the uroflowmeter: adapter, scan permission, scan, remembered device, connect, MTU,
/// subscriptions, the announce command, signal-strength polling and reconnect. A small state machine stepped once
/// per frame, driven by delays and by the callbacks of the BLE layer.
/// </summary>
public sealed partial class BLE : Behaviour
{
    /// <summary>The one live controller.</summary>
    public static BLE? instance;

    /// <summary>Address of the remembered device, mirrored in the stored preference "LDA".</summary>
    public static string? LOCK_deviceAddress;

    /// <summary>First candidate seen in a run that started with a remembered address; offered to <see cref="ReBond"/>.</summary>
    public static string? NEW_deviceAddress;

    /// <summary>Address of the device to connect and write to.</summary>
    public static string? _deviceAddress;

    private readonly IBleCentral _central;
    private readonly IBluetoothSystem _system;

    // The link timer's handler runs on a worker thread and sets the state and its delay; the frame step reads and
    // counts them down. The pair is changed together under this lock so neither side sees half an update.
    private readonly object _machineLock = new();
    private int _state;
    private float _timeout;

    // Set with state 7 (the Exit action's disconnect) and cleared only by a new start: from then on no callback, timer
    // or late notification moves the machine away from the disconnect.
    private bool _leaving;

    private bool _connected;
    private int _rssi;
    private bool _foundUroflowToMobiUUID;
    private bool _foundHWversionUUID;
    private bool _foundMobiToUroflowUUID;

    public BLE(IBleCentral central, IBluetoothSystem system)
    {
        _central = central;
        _system = system;
        _central.LinkLost += OnLinkLost;
    }

    /// <summary>A device is a candidate when its advertised name contains this text.</summary>
    public string DeviceName { get; set; } = "vozidedor";

    /// <summary>Scan only to watch the signal strength, never connect.</summary>
    public bool _rssiOnly { get; set; }

    /// <summary>MTU granted by the last negotiation.</summary>
    public int MTU { get; private set; }

    /// <summary>The link timer: connect timeout and silence watchdog.</summary>
    public IntervalTimer? BLEtimer { get; private set; }

    public ISceneControllerLink? udpscript { get; set; }

    public IMeasurementLink? udpconnection { get; set; }

    public SceneObject? PanelPermission { get; set; }

    /// <summary>Sets the text of the permission panel.</summary>
    public Action<string>? PanelPermissionText { get; set; }

    public SceneObject? PanelWaitingForBLE { get; set; }

    public SceneObject? ButtonStartMeasuring { get; set; }

    /// <summary>Sets the text that shows the last signal strength.</summary>
    public Action<string>? RSSItext { get; set; }

    /// <summary>Looks up the text of a translation key; the key itself until the language tables are wired in.</summary>
    public Func<string, string> T { get; set; } = key => key;

    /// <summary>The current state (see the frame step).</summary>
    public int State => ReadState().State;

    /// <summary>Seconds before the current state's action runs; 0 = nothing pending.</summary>
    public float Delay => ReadState().Timeout;

    /// <summary>All three characteristics were found on the connected device.</summary>
    public bool Connected => _connected;

    /// <summary>Signal strength seen during a scan in RSSI-only mode.</summary>
    public int ScanRssi => _rssi;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.sceneObject.Destroyed)
        {
            sceneObject.Destroy();
            return;
        }
        instance = this;
        sceneObject.SurvivesSceneChange = true;
    }

    protected override void Start()
    {
        dd.Log("BTST");
        SetAndroidBluetoothEnabled();
        BLEtimer = new IntervalTimer(Clock, 12000);
        BLEtimer.Elapsed += BLEreconnect;
    }

    protected override void OnDestroy()
    {
        BLEtimer?.Dispose();
        _central.LinkLost -= OnLinkLost;
        if (instance == this)
            instance = null;
    }

    /// <summary>Sets the state and the delay before its action; the Exit action uses state 7 with 0.001 s.</summary>
    public void SetState(int state, float delay)
    {
        lock (_machineLock)
        {
            _state = state;
            _timeout = delay;
            _leaving |= state == 7;
        }
    }

    /// <summary>Moves the machine on from a callback or the link timer, unless the app is disconnecting.</summary>
    private void Continue(int state, float delay)
    {
        lock (_machineLock)
        {
            if (_leaving)
                return;
            _state = state;
            _timeout = delay;
        }
    }

    private (int State, float Timeout) ReadState()
    {
        lock (_machineLock)
            return (_state, _timeout);
    }

    private void Status(string key, int seconds) => udpconnection?.StatusTextAndEraseLong(T(key), seconds, false);

    private void StatusKept(string text) => udpconnection?.StatusTextNoErase(text, false);

    private void SetAndroidBluetoothEnabled()
    {
        try
        {
            dd.Log("SBtEn");
            _system.EnableAdapter();
        }
        catch (Exception e)
        {
            dd.LogError("SetBluetoothEnabled Exception: " + e.Message);
        }
    }
}
