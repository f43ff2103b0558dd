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
        float max = ArrayIN[0];
        foreach (float v in ArrayIN)
        {
            if (v > max)
            {
                max = v;
            }
        }
        AnalysisTrace.Line($"MAIN={max}");
        return !(max < 0.1);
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
            for (int i = 1; i < ArrayOLD; i++)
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
}
