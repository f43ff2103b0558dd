using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    private const double PeakProminence = 0.15;
    private const float ArtefactStep = 10.0f;
    private const int ArtefactLimit = 254;

    /// <summary>Every value below 0 among the first <paramref name="n"/> becomes 0.</summary>
    public static void RemoveNegatives(float[] array, uint n)
    {
        Span<float> values = array.AsSpan(0, checked((int)Math.Min(n, (uint)array.Length)));
        ref float v = ref MemoryMarshal.GetReference(values);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<float>.Count <= values.Length; i += Vector256<float>.Count)
            {
                var x = Vector256.LoadUnsafe(ref v, (nuint)i);
                Vector256.ConditionalSelect(Vector256.LessThan(x, Vector256<float>.Zero), Vector256<float>.Zero, x).StoreUnsafe(ref v, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            if (array[i] < 0)
            {
                array[i] = 0;
            }
        }
    }

    /// <summary>Trailing moving average in place over samples 1 … n−1; missing inputs count as 0, so the start ramps up.</summary>
    public static void FilterMovingAverage(float[] array, int window, uint n)
    {
        float[] ring = new float[window];
        int p = 0;
        float s = 0;
        for (int i = 1; i < n; i++)
        {
            float old = ring[p];
            ring[p] = array[i];
            s = s - old + array[i];
            array[i] = s / window;
            p = p + 1 == window ? 0 : p + 1;
        }
    }

    /// <summary>Five-point Savitzky–Golay smoothing of the first n samples; the two samples at each end become 0.</summary>
    public static void SavitzkyGolayFilter(float[] array, uint n)
    {
        int length = checked((int)n);
        if (length < 5)
        {
            Array.Clear(array, 0, length);
            return;
        }
        // Smoothed in place: the five inputs of each point are carried in locals, so no second curve is needed.
        float a0 = array[0], a1 = array[1];
        int k = length <= array.Length ? SmoothInVectors(array.AsSpan(0, length), ref a0, ref a1) : 2;
        float a2 = array[k], a3 = array[k + 1];
        array[0] = 0;
        array[1] = 0;
        for (; k < length - 2; k++)
        {
            float a4 = array[k + 2];
            array[k] = (-3 * a0 + 12 * a1 + 17 * a2 + 12 * a3 - 3 * a4) / 35;
            a0 = a1;
            a1 = a2;
            a2 = a3;
            a3 = a4;
        }
        array[length - 2] = 0;
        array[length - 1] = 0;
    }

    /// <summary>
    /// Smooths the points from 2 on eight at a time, as the sample loop does; answers the first point left to it and
    /// the inputs of the two points before, which are smoothed by then.
    /// </summary>
    /// <remarks>A block is stored only after the next one has read its inputs, two of which lie in the block before.</remarks>
    private static int SmoothInVectors(Span<float> curve, ref float before, ref float last)
    {
        int count = Vector256<float>.Count;
        if (!Vector256.IsHardwareAccelerated || curve.Length < count + 4)
        {
            return 2;
        }
        ref float a = ref MemoryMarshal.GetReference(curve);
        Vector256<float> pending = SavitzkyGolay(ref a, 2);
        int k = 2 + count;
        for (; k + count + 2 <= curve.Length; k += count)
        {
            Vector256<float> next = SavitzkyGolay(ref a, k);
            pending.StoreUnsafe(ref a, (nuint)(k - count));
            pending = next;
        }
        before = Unsafe.Add(ref a, k - 2);
        last = Unsafe.Add(ref a, k - 1);
        pending.StoreUnsafe(ref a, (nuint)(k - count));
        return k;
    }

    /// <summary>The smoothed points k … k+7 from the inputs k−2 … k+9.</summary>
    private static Vector256<float> SavitzkyGolay(ref float a, int k) =>
        (Vector256.Create(-3f) * Vector256.LoadUnsafe(ref a, (nuint)(k - 2))
            + Vector256.Create(12f) * Vector256.LoadUnsafe(ref a, (nuint)(k - 1))
            + Vector256.Create(17f) * Vector256.LoadUnsafe(ref a, (nuint)k)
            + Vector256.Create(12f) * Vector256.LoadUnsafe(ref a, (nuint)(k + 1))
            - Vector256.Create(3f) * Vector256.LoadUnsafe(ref a, (nuint)(k + 2))) / 35f;

    /// <summary>
    /// Strict local maxima of the whole array that rise more than 15 % of <paramref name="maximum"/> above the
    /// valley on at least one side, each valley taken once.
    /// </summary>
    public static List<int> FindPeaks(float[] array, double maximum)
    {
        var peaks = new List<int>();
        int length = array.Length;
        double g = PeakProminence * maximum;
        int previousRight = length;
        int previousLeft = 0;
        bool trace = AnalysisTrace.Enabled;
        int i = 1;
        while (i < length - 1)
        {
            if (!(array[i] > array[i - 1] && array[i] > array[i + 1]))
            {
                i++;
                continue;
            }
            int v = i - 1;
            while (v >= 1 && array[v] > array[v - 1])
            {
                v--;
            }
            if (v != previousLeft && array[i] - g > array[v])
            {
                peaks.Add(i);
                if (trace)
                {
                    AnalysisTrace.Line($" @{i} LO {array[i]}-{array[v]}");
                }
            }
            int w = RightValley(array, i + 1);
            if (w == previousRight)
            {
                previousLeft = v;
                i++;
                continue;
            }
            if (array[i] - g > array[w])
            {
                peaks.Add(i);
                if (trace)
                {
                    AnalysisTrace.Line($" @{i} HI {array[i]}-{array[w]}");
                }
            }
            previousRight = w;
            previousLeft = v;
            i = w + 1;
        }
        RemoveRepeats(peaks);
        AnalysisTrace.Line($"fluctuations: {(byte)peaks.Count}");
        return peaks;
    }

    /// <summary>Replaces the stretch around each position by <paramref name="newPart"/> of a straight line plus <paramref name="oldPart"/> of the old values.</summary>
    public static void AveragePoint(float[] array, List<int> positions, float newPart, float oldPart)
    {
        bool trace = AnalysisTrace.Enabled;
        foreach (int p in positions)
        {
            int c = p - 1;
            if (c >= 1)
            {
                while (c > 0 && array[c] > array[c - 1])
                {
                    c--;
                }
            }
            // A position at the last entry has no right neighbour: the line then ends at the position itself.
            int e = p + 1 < array.Length ? RightValley(array, p + 1) : p;
            float slope = (array[e] - array[c]) / (e - c);
            if (trace)
            {
                AnalysisTrace.Line($" **** from:{c}({array[c]}) to {e}({array[e]}) by {slope}");
            }
            if (e - c >= 2)
            {
                for (int j = 1; j <= e - c - 1; j++)
                {
                    array[c + j] = (array[c] + slope * j) * newPart + array[c + j] * oldPart;
                }
            }
        }
        AnalysisTrace.Line("----");
    }

    /// <summary>Blends the prominent peaks of the flow curve, 0.2 line and 0.8 old values.</summary>
    public static void AveragePeaksFlow(float[] ArrayDif, double maximumFlow)
    {
        List<int> peaks = FindPeaks(ArrayDif, maximumFlow);
        // The count is an 8-bit counter: 256 peaks read as none and nothing is blended.
        byte count = unchecked((byte)peaks.Count);
        if (count != 0)
        {
            AveragePoint(ArrayDif, peaks, 0.2f, 0.8f);
        }
    }

    /// <summary>Finds upward volume steps above 10 ml between samples, smooths them and returns how many (at most 254).</summary>
    public static byte FindArtefactsInVolumeAndSmoothThem(float[] ArrayIN, uint n)
    {
        try
        {
            var positions = new List<int>();
            byte count = 0;
            for (int j = 1; j < n; j++)
            {
                if (ArrayIN[j] - ArrayIN[j - 1] > ArtefactStep)
                {
                    if (count < ArtefactLimit)
                    {
                        positions.Add(j);
                        count++;
                    }
                    AnalysisTrace.Line($"Artefact@: {j}");
                }
            }
            AnalysisTrace.Line($"Nr.artefacts: {count}");
            if (count > 0)
            {
                AveragePoint(ArrayIN, positions, 0.99f, 0.01f);
            }
            AnalysisTrace.Line("ARRAY IN PEAKS");
            return count;
        }
        catch (Exception ex)
        {
            AnalysisTrace.Line($"FAFIAI: {ex}");
            return 0;
        }
    }

    /// <summary>The first index from <paramref name="start"/> on that is not above its successor; the last entry ends the walk.</summary>
    private static int RightValley(float[] array, int start)
    {
        int w = start;
        while (w + 1 < array.Length && array[w] > array[w + 1])
        {
            w++;
        }
        return w;
    }

    private static void RemoveRepeats(List<int> peaks)
    {
        int kept = 0;
        for (int k = 0; k < peaks.Count; k++)
        {
            if (kept == 0 || peaks[k] != peaks[kept - 1])
            {
                peaks[kept++] = peaks[k];
            }
        }
        peaks.RemoveRange(kept, peaks.Count - kept);
    }
}
