namespace Tavrinox.Analysis;

/// <summary>
/// The statistics window of the device's pre-heating values: it fills over successive notifications and
/// empties itself each time it is full, after logging the noise figures of the window.
/// </summary>
public static class StdDev
{
    public static int StandardDeviationArrayLength = 10000;
    public static float[] StandardDeviationArray100 = new float[10000];
    public static int StandardDeviationArray100Pointer = 0;
    public static float StandardDeviationNumber = 0;

    /// <summary>Sample standard deviation of all values (squared deviations divided by length − 1).</summary>
    public static void StandardDeviation(float[] values, out float result)
    {
        StandardDeviation(values, out result, out _, out _);
    }

    /// <summary>Empties the window: every entry, the pointer and the last result become 0.</summary>
    public static void StandardDeviationClean()
    {
        Array.Clear(StandardDeviationArray100);
        StandardDeviationArray100Pointer = 0;
        StandardDeviationNumber = 0;
    }

    /// <summary>One accepted value; returns true when it filled the window and the statistics ran.</summary>
    internal static bool Add(float value)
    {
        StandardDeviationArray100[StandardDeviationArray100Pointer] = value;
        StandardDeviationArray100Pointer++;
        bool filled = StandardDeviationArray100Pointer == StandardDeviationArrayLength;
        if (filled)
        {
            StandardDeviation(StandardDeviationArray100, out float sigma, out double mean, out double variance);
            StandardDeviationNumber = sigma;
            double noise = 6.6 * sigma;
            AnalysisTrace.Line($"Št. meritev: {StandardDeviationArrayLength}, Rezultati:");
            AnalysisTrace.Line("****************************************");
            AnalysisTrace.Line($"*** STD DEV={sigma:F3}({100 * sigma / mean:F3}% of average {mean:F3})");
            AnalysisTrace.Line($"*** VAR={variance:F3} P2P_Noise={noise:F3} Noise bits of resolution={Math.Log2(Math.Max(noise, 1e-10)):F3}");
            StandardDeviationClean();
        }
        StandardDeviationNumber = 0;
        StandardDeviationArray100Pointer %= StandardDeviationArrayLength;
        return filled;
    }

    private static void StandardDeviation(float[] values, out float result, out double mean, out double variance)
    {
        double sum = 0;
        foreach (float v in values)
        {
            sum += v;
        }
        mean = sum / values.Length;
        double squares = 0;
        foreach (float v in values)
        {
            double d = v - mean;
            squares += d * d;
        }
        variance = squares / (values.Length - 1);
        result = (float)Math.Sqrt(variance);
    }
}
