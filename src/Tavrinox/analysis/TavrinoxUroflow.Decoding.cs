using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    /// <summary>Position of the first parameter-block marker at or after <paramref name="StartAt"/>; −1 when absent.</summary>
    public static int FindSequence(byte[] buffer, int StartAt)
    {
        int start = Math.Clamp(StartAt, 0, buffer.Length);
        int found = buffer.AsSpan(start).IndexOf(ParameterBlockMarker);
        return found < 0 ? -1 : start + found;
    }

    /// <summary>False when the largest value of the whole volume array is below 0.1 ml.</summary>
    public static bool CheckArrayInValidity(float[] ArrayIN)
    {
        float max = MaxOf(ArrayIN, ArrayIN.Length);
        AnalysisTrace.Line($"MAIN={max}");
        return !(max < 0.1);
    }

    /// <summary>
    /// The first of the first <paramref name="count"/> values that is not below any other, NaNs after the first value
    /// passed over; the first value when none is above it.
    /// </summary>
    internal static float MaxOf(float[] array, int count)
    {
        float max = array[0];
        int i = 1;
        if (Vector256.IsHardwareAccelerated && count >= Vector256<float>.Count && count <= array.Length)
        {
            // Each lane keeps the largest of its values as the loop below would; the lanes' largest is the same
            // value unless it is zero, where the first of +0 and −0 counts, which the plain loop then finds.
            ref float a = ref MemoryMarshal.GetArrayDataReference(array);
            var lanes = Vector256.Create(max);
            for (; i + Vector256<float>.Count <= count; i += Vector256<float>.Count)
            {
                var x = Vector256.LoadUnsafe(ref a, (nuint)i);
                lanes = Vector256.ConditionalSelect(Vector256.GreaterThan(x, lanes), x, lanes);
            }
            float largest = max;
            for (int lane = 0; lane < Vector256<float>.Count; lane++)
            {
                largest = lanes.GetElement(lane) > largest ? lanes.GetElement(lane) : largest;
            }
            if (largest != 0)
            {
                max = largest;
            }
            else
            {
                i = 1;
            }
        }
        for (; i < count; i++)
        {
            if (array[i] > max)
            {
                max = array[i];
            }
        }
        return max;
    }

    /// <summary>Mean sampling interval in ms from the first stamp to the last non-zero one; 100 when there is none.</summary>
    public static int FindTimeBetweenMeasurements(uint[] ArrayStamp, uint ArrayOLD)
    {
        for (long k = (long)ArrayOLD - 1; k >= 1; k--)
        {
            if (ArrayStamp[k] != 0)
            {
                // Stamps come from the device; a smaller last stamp wraps like the device's own counter.
                uint difference = unchecked(ArrayStamp[k] - ArrayStamp[0]);
                AnalysisTrace.Line($"KER = {k} @ {difference}");
                return (int)((float)difference / k);
            }
        }
        return 100;
    }

    /// <summary>Fills the flow array from volume and time stamps; <paramref name="WholeFlowTime"/> gets the time with flow, s.</summary>
    public static void ArrayInToArrayDif(float[] ArrayIN, uint[] ArrayStamp, float[] ArrayDif, out float WholeFlowTime, uint ArrayOLD)
    {
        AnalysisTrace.Line("AITAD");
        WholeFlowTime = 0;
        try
        {
            bool trace = AnalysisTrace.Enabled;
            int i = 1;
            if (!trace && ArrayOLD <= ArrayIN.Length && ArrayOLD <= ArrayStamp.Length && ArrayOLD <= ArrayDif.Length)
            {
                int n = (int)ArrayOLD;
                i = FlowsInVectors(ArrayIN.AsSpan(0, n), ArrayStamp.AsSpan(0, n), ArrayDif.AsSpan(0, n), ref WholeFlowTime);
            }
            for (; i < ArrayOLD; i++)
            {
                float dV = ArrayIN[i] - ArrayIN[i - 1];
                if (dV < -2000)
                {
                    dV = 0;
                }
                // The interval is an unsigned difference: a stamp below its predecessor gives a huge interval.
                float dt = unchecked(ArrayStamp[i] - ArrayStamp[i - 1]) / 1000f;
                if (!(dt > 0))
                {
                    if (trace)
                    {
                        AnalysisTrace.Line($"dif {dV} tdif0 flw0 ArIN {ArrayIN[i]} ArSt {ArrayStamp[i]}");
                    }
                    ArrayDif[i] = 0;
                    continue;
                }
                float q = dV / dt;
                if (q > FlowThreshold)
                {
                    WholeFlowTime += dt;
                }
                if (q > 60)
                {
                    q = 60;
                }
                if (q < 0)
                {
                    q = 0;
                }
                ArrayDif[i] = q;
            }
            AnalysisTrace.Line($"WholeFlowTime={WholeFlowTime:F3}");
        }
        catch (Exception ex)
        {
            AnalysisTrace.Line($"XL AITAD {ex}");
            throw;
        }
    }

    /// <summary>
    /// The flows of <see cref="ArrayInToArrayDif"/> eight samples at a time, from sample 1 on, with the same divisions
    /// and limits; returns the first sample left for the sample loop.
    /// </summary>
    private static int FlowsInVectors(ReadOnlySpan<float> volumes, ReadOnlySpan<uint> stamps, Span<float> flows, ref float flowTime)
    {
        int n = volumes.Length;
        if (!Vector256.IsHardwareAccelerated || stamps.Length != n || flows.Length != n)
        {
            return 1;
        }
        ref float volume = ref MemoryMarshal.GetReference(volumes);
        ref uint stamp = ref MemoryMarshal.GetReference(stamps);
        ref float flow = ref MemoryMarshal.GetReference(flows);
        float time = flowTime;
        int i = 1;
        for (; i + Vector256<float>.Count <= n; i += Vector256<float>.Count)
        {
            var dV = Vector256.LoadUnsafe(ref volume, (nuint)i) - Vector256.LoadUnsafe(ref volume, (nuint)(i - 1));
            dV = Vector256.ConditionalSelect(Vector256.LessThan(dV, Vector256.Create(-2000f)), Vector256<float>.Zero, dV);
            var interval = Vector256.LoadUnsafe(ref stamp, (nuint)i) - Vector256.LoadUnsafe(ref stamp, (nuint)(i - 1));
            var dt = Vector256.ConvertToSingle(interval) / 1000f;
            var q = dV / dt;
            var timed = Vector256.GreaterThan(dt, Vector256<float>.Zero);
            // The time with flow adds up in sample order as in the sample loop; adding 0 leaves the sum as it is,
            // which is never −0.
            var flowing = Vector256.ConditionalSelect(timed & Vector256.GreaterThan(q, Vector256.Create(FlowThreshold)), dt, Vector256<float>.Zero);
            for (int lane = 0; lane < Vector256<float>.Count; lane++)
            {
                time += flowing.GetElement(lane);
            }
            q = Vector256.ConditionalSelect(Vector256.GreaterThan(q, Vector256.Create(60f)), Vector256.Create(60f), q);
            q = Vector256.ConditionalSelect(Vector256.LessThan(q, Vector256<float>.Zero), Vector256<float>.Zero, q);
            Vector256.ConditionalSelect(timed, q, Vector256<float>.Zero).StoreUnsafe(ref flow, (nuint)i);
        }
        flowTime = time;
        return i;
    }
}
