/*
 * Builds the simulated device's scenarios once, on first use, and looks them up by name. The first
 * access to All runs Build through a Lazy, and later accesses return the same list and the same
 * Scenario objects. Find scans that list, while Voidings cuts off its head by position, so the
 * order in which Build adds entries carries meaning.
 */
using Tavrinox.DeviceSim.Curves;

namespace Tavrinox.DeviceSim.Scenarios;

/// <summary>Every scenario of the simulated uroflowmeter, by name.</summary>
public static class ScenarioCatalog
{
    /// <summary>
    /// Must stay equal to the name of an entry in Build, because nothing but Find's lookup at run
    /// time links the two.
    /// </summary>
    public const string DefaultName = "bell";

    // The first scenarios of the list are the plain voidings.
    private const int VoidingCount = 7;

    /// <summary>
    /// Lazy's default mode lets one thread run Build while others wait for its result; an exception
    /// from Build would be cached and thrown again on each access.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Scenario>> _all = new(Build);

    public static IReadOnlyList<Scenario> All => _all.Value;

    /// <summary>The scenarios that differ from a healthy device only by the voiding's curve.</summary>
    public static IEnumerable<Scenario> Voidings => All.Take(VoidingCount);

    /// <summary>
    /// Case is ignored, so "BELL" finds "bell", and an unknown name gives null. The first match
    /// wins, so a second entry whose name differs only in case could not be reached.
    /// </summary>
    public static Scenario? Find(string name) =>
        All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The plain voidings must come first and number exactly VoidingCount. With an eighth added at
    /// the front and the count left at 7, Voidings would lose "brief"; with one added after
    /// "brief", the new one would be missing.
    /// </summary>
    private static IReadOnlyList<Scenario> Build()
    {
        // One curve object shared by the scenarios that vary the device rather than the flow.
        // Changing 350 or 22 alters them all, and the numbers in the "bell" description must then
        // be edited by hand.
        var bell = new VoidingCurve(FlowShape.Bell, 350, 22);
        var list = new List<Scenario>
        {
            new("bell", "A normal bell-shaped voiding of 350 ml, Qmax 22 ml/s.") { Curve = bell },
            new("plateau", "An obstructed voiding: a long flat top at 9 ml/s, 300 ml.") { Curve = new VoidingCurve(FlowShape.Plateau, 300, 9) },
            new("intermittent", "Three bursts of flow with stops between them, 280 ml.")
                { Curve = new VoidingCurve(FlowShape.Intermittent(0.8, 1.0, 0.7), 280, 15) },
            new("fluctuating", "A voiding whose flow rises and falls about every 11 s, 450 ml.")
                { Curve = new VoidingCurve(FlowShape.Fluctuating(0.12, 4), 450, 15) },
            new("low-volume", "A small voiding of 110 ml, Qmax 9 ml/s.") { Curve = new VoidingCurve(FlowShape.Bell, 110, 9) },
            new("large", "A large voiding of 850 ml with a long post-void wait, close to 6000 samples.")
                { Curve = new VoidingCurve(FlowShape.Bell, 850, 32), PostVoidSeconds = 536 },
            new("brief", "A short bell-shaped voiding of 150 ml, Qmax 15 ml/s, with short waits before and after.")
                { Curve = new VoidingCurve(FlowShape.Bell, 150, 15), PreVoidSeconds = 1, PostVoidSeconds = 2 },
            new("start-weight-high", "The funnel is too heavy at the start: the device answers 140.")
                { Curve = bell, Measurement = MeasurementBehaviour.StartWeightTooHigh },
        };
        // Each code goes into the name, the description and DeviceErrorCode alike: code 3 gives
        // "device-error-3" with DeviceErrorCode 3.
        for (byte code = 1; code <= 5; code++)
        {
            list.Add(new($"device-error-{code}", $"The device reports error {code} (opcode 170) while measuring.")
                { Curve = bell, Measurement = MeasurementBehaviour.DeviceError, DeviceErrorCode = code });
        }
        // Appended after the voidings, so additions here leave Voidings unchanged. Each
        // initialiser sets only what its scenario needs; "no-measurement" sets no curve at all.
        list.AddRange(
        [
            new("ageing", "The device reports that it is ageing (opcode 120) when it connects.") { Curve = bell, Ageing = true },
            new("overstretched", "The load cell is overstretched: the device answers 233 until the app clears it.")
                { Curve = bell, Measurement = MeasurementBehaviour.Overstretched },
            new("no-measurement", "The device holds no valid measurement: the read-out answers 111.")
                { Readout = ReadoutBehaviour.NoMeasurement },
            new("end-lost", "The end of the measurement (139) never arrives; the app's watchdog ends it.")
                { Curve = bell, Measurement = MeasurementBehaviour.RecordWithoutEnd },
            new("readout-stall", "The read-out sends one ping and stalls; the app's read-out timeout ends it.")
                { Curve = bell, Readout = ReadoutBehaviour.Stall },
            new("disconnect-readout", "The link drops a third of the way through the first read-out; read again, it comes whole.")
                { Curve = bell, Readout = ReadoutBehaviour.Disconnect },
            new("characteristic-missing", "The device's service lacks the hardware-record characteristic.")
                { Curve = bell, MissingHardwareCharacteristic = true },
            new("signal-70", "The link's signal strength is -70 dBm (still good enough).") { Curve = bell, Rssi = -70 },
            new("signal-71", "The link's signal strength is -71 dBm (poor).") { Curve = bell, Rssi = -71 },
            new("ble-not-enabled", "The Bluetooth adapter is off at the first start: \"Bluetooth LE Not Enabled\".")
                { Curve = bell, InitialisationError = "Bluetooth LE Not Enabled", FailedInitialisations = 1 },
            new("permissions-not-granted", "The first start is refused: \"Permissions Not Granted\".")
                { Curve = bell, InitialisationError = "Permissions Not Granted", FailedInitialisations = 1 },
            new("pro-device", "A professional device: 19-byte hardware record with 165, 2, 1.") { Curve = bell, Hardware = HardwareKind.Professional },
            new("pro-flag", "A 15-byte hardware record; the device then answers 234 with its professional flag.")
                { Curve = bell, Hardware = HardwareKind.ProfessionalByFlag },
        ]);
        return list;
    }
}
