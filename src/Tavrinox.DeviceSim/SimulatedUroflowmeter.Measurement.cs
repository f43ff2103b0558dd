/*
 * Plays a measurement in real time on the scheduler: each step sends one live-flow sample and
 * queues the next, so a broken link or a reset ends the chain. Only a stream that reaches its last
 * sample stores the recording and advances both counters; an interrupted one leaves them as they
 * were. MeasureAtOnce does the same bookkeeping without sending anything.
 */
using System.Buffers.Binary;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

public sealed partial class SimulatedUroflowmeter
{
    public const byte PreVoidFlowOpcode = 127;
    public const byte VoidingFlowOpcode = 77;
    public const byte PostVoidFlowOpcode = 128;
    public const byte EndOfMeasurementOpcode = 139;

    /// <summary>Live-flow notifications go out once per sample, ten a second.</summary>
    public static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(Recording.IntervalMs);

    private bool _measuring;
    /// <summary>
    /// Added to the seed, so with seed 5 the first three completed measurements use 5, 6 and 7. It
    /// counts from zero, whereas MeasurementCounter starts between 37 and 46.
    /// </summary>
    private int _measurementsDone;

    public bool IsMeasuring => _measuring;

    /// <summary>The recording the next measurement will make; the same for the same scenario, generation and seed.</summary>
    public Recording NextRecording() =>
        Recording.Create(Scenario.Curve, Scenario.PreVoidSeconds, PostVoidWaitSeconds, Scenario.Cell, _seed + _measurementsDone);

    /// <summary>
    /// Makes the next measurement at once, without streaming it, as far as the scenario lets the device record one;
    /// returns the opcode of the device's refusal, or null when it recorded.
    /// </summary>
    public byte? MeasureAtOnce()
    {
        switch (Scenario.Measurement)
        {
            // Once the overstretched flag is cleared this case no longer matches, and the device
            // records normally.
            case MeasurementBehaviour.Overstretched when _overstretched:
                return 233;
            case MeasurementBehaviour.StartWeightTooHigh:
                return 140;
            case MeasurementBehaviour.DeviceError:
                return 170;
        }
        LastRecording = NextRecording();
        _measurementsDone++;
        MeasurementCounter++;
        return null;
    }

    private void StartMeasurement()
    {
        // A start command during a running measurement is ignored without an answer; a second
        // chain would interleave its samples with the first.
        if (_measuring)
            return;
        switch (Scenario.Measurement)
        {
            case MeasurementBehaviour.Overstretched when _overstretched:
                Send([233, 1]);
                return;
            case MeasurementBehaviour.StartWeightTooHigh:
                var weight = new byte[5];
                weight[0] = 140;
                // The weight travels in thousandths of a gram: 150.5 g is sent as 150500.
                BinaryPrimitives.WriteInt32LittleEndian(weight.AsSpan(1), (int)Math.Round(Scenario.StartWeightGrams * 1000));
                Send(weight);
                return;
            case MeasurementBehaviour.DeviceError:
                _measuring = true;
                StreamThenFail(0);
                return;
        }
        var recording = NextRecording();
        _measuring = true;
        Stream(recording, 0);
    }

    private void Stream(Recording recording, int k)
    {
        if (!_measuring)
            return;
        if (k < recording.Count)
        {
            Send(LiveFlow(PhaseOpcode(recording, k), recording.DeviceFlow[k]));
            Later(SampleInterval, () => Stream(recording, k + 1));
            return;
        }
        // The recording is stored before the end is announced, so an app that asks for the
        // read-out on that notification gets the new one.
        _measuring = false;
        _measurementsDone++;
        MeasurementCounter++;
        LastRecording = recording;
        if (Scenario.Measurement != MeasurementBehaviour.RecordWithoutEnd)
            Send([EndOfMeasurementOpcode]);
    }

    // Two seconds of an empty funnel, then the error.
    private void StreamThenFail(int k)
    {
        if (!_measuring)
            return;
        if (k < 20)
        {
            Send(LiveFlow(PreVoidFlowOpcode, 0));
            Later(SampleInterval, () => StreamThenFail(k + 1));
            return;
        }
        _measuring = false;
        Send([170, Scenario.DeviceErrorCode]);
    }

    private static byte PhaseOpcode(Recording recording, int k)
    {
        if (k < recording.VoidingStartIndex)
            return PreVoidFlowOpcode;
        // Voiding lasts until the final volume is reached and the flow is zero. With 300 ml in
        // total, a pause at 120 ml still counts as voiding; zero flow at 300 ml is post-void.
        return recording.ExactVolume[k] < recording.ExactVolume[^1] || recording.ExactFlow[k] > 0 ? VoidingFlowOpcode : PostVoidFlowOpcode;
    }

    /// <summary>
    /// Five bytes: the opcode, then the flow in thousandths, low byte first, so 12.345 is sent as
    /// 12345.
    /// </summary>
    private static byte[] LiveFlow(byte opcode, double flow)
    {
        var value = new byte[5];
        value[0] = opcode;
        BinaryPrimitives.WriteInt32LittleEndian(value.AsSpan(1), (int)Math.Round(flow * 1000));
        return value;
    }
}
