/*
 * Stands in for the collaborators of the link controller and records what it tells them, so that a
 * test can check calls afterwards. LinkHarness hands the measurement link, scene controller and
 * Bluetooth system to BLE and exposes their lists and counters. LogCapture works differently: it
 * listens to the app's console from construction until it is disposed.
 */
using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Zento.Services;

namespace Tavrinox.TestKit;

/// <summary>The measurement controller as the link controller sees it: records what it is told.</summary>
public sealed class RecordingMeasurementLink : IMeasurementLink
{
    /// <summary>
    /// Keeps the arrays it is given without copying them, so changing one later changes the record
    /// too.
    /// </summary>
    public List<byte[]> Messages { get; } = [];
    public List<string> Statuses { get; } = [];
    public List<bool> ReadGating { get; } = [];
    public int StartConnectionCalls { get; private set; }
    public int Disconnections { get; private set; }

    public void StartConnection() => StartConnectionCalls++;

    public void SssDisconnected() => Disconnections++;

    public void ListenForMessages(byte[] notification) => Messages.Add(notification);

    public void SetControlEnabled_BTN_read(bool value)
    {
        // The list is its own lock; code reading it from another thread must take the same one.
        lock (ReadGating)
            ReadGating.Add(value);
    }

    public void StatusTextNoErase(string text, bool bold) => Statuses.Add(text);

    /// <summary>
    /// Folds the duration into the text: "Wait" with 5 is recorded as "Wait (5 s)".
    /// </summary>
    public void StatusTextAndEraseLong(string text, int seconds, bool bold) => Statuses.Add($"{text} ({seconds} s)");
}

/// <summary>The scene controller's version state and screen steps.</summary>
public sealed class RecordingSceneController : ISceneControllerLink
{
    public string UroflowMAC { get; set; } = "";
    public decimal UroflowVERSION_HW2 { get; set; }
    public int UroflowVERSION { get; set; }
    /// <summary>
    /// Starts at a value that is neither 1 nor 2, so a test expecting either knows it was set.
    /// </summary>
    public int UroflowVERSION_SW_INT { get; set; } = 99;
    public DateTimeOffset StartTime { get; set; }
    public int SettingsLoads { get; private set; }
    public int StartMeasuringHidden { get; private set; }
    public List<bool> PoorSignal { get; } = [];

    public void LoadSavedDataAndLanguageAtStartup() => SettingsLoads++;

    public void ButtonStartMeasuringOFF() => StartMeasuringHidden++;

    public void SignalIsPoor(bool on) => PoorSignal.Add(on);
}

/// <summary>The system's Bluetooth services, counting adapter switch-ons.</summary>
public sealed class RecordingBluetoothSystem(IBleAdapter? adapter = null) : IBluetoothSystem
{
    public int EnableCalls { get; private set; }
    public bool Rationale { get; set; }

    public void EnableAdapter()
    {
        EnableCalls++;
        // With no adapter given, the call is only counted.
        adapter?.PowerOn();
    }

    public bool ShouldShowRequestPermissionRationale(string permission) => Rationale;
}

/// <summary>Collects the lines the app logs while it lives, with the time on the given clock.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Guarded by locking the list itself, for reading as well as adding.
    /// </summary>
    private readonly List<(DateTimeOffset At, string Line)> _lines = [];
    private readonly TimeProvider _clock;

    public LogCapture(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        ZentoConsole.LogMessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // ToList runs inside the lock, so callers get a snapshot that later log lines do not
            // alter.
            lock (_lines)
                return _lines.Select(l => l.Line).ToList();
        }
    }

    /// <summary>
    /// In the order logged. FirstAt searches it and throws when the line was never logged.
    /// </summary>
    public IReadOnlyList<(DateTimeOffset At, string Line)> Timed
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    /// <summary>When <paramref name="line"/> was first logged.</summary>
    public DateTimeOffset FirstAt(string line) => Timed.First(l => l.Line == line).At;

    /// <summary>
    /// Matches whole lines, not parts of them.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }

    /// <summary>
    /// The event is static: without unsubscribing, it would keep this object alive and recording
    /// into later tests.
    /// </summary>
    public void Dispose() => ZentoConsole.LogMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines)
            _lines.Add((_clock.GetUtcNow(), message));
    }
}
