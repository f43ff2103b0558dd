using Tavrinox.DeviceSim.Curves;

namespace Tavrinox.DeviceSim.Scenarios;

/// <summary>What the device does when asked to measure.</summary>
public enum MeasurementBehaviour
{
    /// <summary>Streams live flow along the recording, then reports the end (139).</summary>
    Record,

    /// <summary>Streams the recording but never reports its end; the app's flow watchdog has to notice.</summary>
    RecordWithoutEnd,

    /// <summary>Refuses: the weight on the funnel at the start is too high (140).</summary>
    StartWeightTooHigh,

    /// <summary>Streams a little, then reports a device error (170 with <see cref="Scenario.DeviceErrorCode"/>).</summary>
    DeviceError,

    /// <summary>Refuses while the load cell is overstretched (233, 1) until the app clears it.</summary>
    Overstretched,
}

/// <summary>What the device does when asked for the read-out.</summary>
public enum ReadoutBehaviour
{
    /// <summary>Sends the recorded measurement, or 111 when it holds none.</summary>
    Send,

    /// <summary>Answers 111: it holds no valid measurement.</summary>
    NoMeasurement,

    /// <summary>Sends one ping and then nothing: the app's read-out timeout has to end it.</summary>
    Stall,

    /// <summary>Sends the first third of the read-out, then the link drops.</summary>
    Disconnect,
}

/// <summary>Which hardware and version record the device sends.</summary>
public enum HardwareKind
{
    /// <summary>The plain 13-byte record of a home device.</summary>
    Home,

    /// <summary>A 19-byte record carrying the professional-device marker 165, 2, 1.</summary>
    Professional,

    /// <summary>A 15-byte record; the device then answers command 234 with its professional flag set.</summary>
    ProfessionalByFlag,
}

/// <summary>One reproducible situation of the simulated uroflowmeter, chosen by name.</summary>
public sealed record Scenario(string Name, string Description)
{
    /// <summary>The voiding the user does; none when the device records nothing worth reading.</summary>
    public VoidingCurve? Curve { get; init; }

    public double PreVoidSeconds { get; init; } = 4;

    /// <summary>The device's post-void wait: it keeps recording this long after the flow stopped.</summary>
    public double PostVoidSeconds { get; init; } = 6;

    public LoadCell Cell { get; init; } = new();

    public MeasurementBehaviour Measurement { get; init; } = MeasurementBehaviour.Record;

    public ReadoutBehaviour Readout { get; init; } = ReadoutBehaviour.Send;

    public HardwareKind Hardware { get; init; } = HardwareKind.Home;

    /// <summary>Error code of opcode 170 for <see cref="MeasurementBehaviour.DeviceError"/>.</summary>
    public byte DeviceErrorCode { get; init; }

    /// <summary>Weight on the funnel reported with 140, grams.</summary>
    public double StartWeightGrams { get; init; } = 612.5;

    /// <summary>The device reports that it is ageing (opcode 120 flag).</summary>
    public bool Ageing { get; init; }

    /// <summary>The device's service lacks the hardware-record characteristic.</summary>
    public bool MissingHardwareCharacteristic { get; init; }

    /// <summary>Signal strength of the link, dBm.</summary>
    public int Rssi { get; init; } = -58;

    /// <summary>The first initialisations fail with this text; empty for none.</summary>
    public string InitialisationError { get; init; } = "";

    /// <summary>How many initialisations fail with <see cref="InitialisationError"/>.</summary>
    public int FailedInitialisations { get; init; }

    /// <summary>A scenario whose measurement ends in a report: every step succeeds.</summary>
    public bool IsNormal => Curve is not null && Measurement == MeasurementBehaviour.Record && Readout == ReadoutBehaviour.Send;
}
