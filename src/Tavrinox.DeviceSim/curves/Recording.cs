namespace Tavrinox.DeviceSim.Curves;

/// <summary>
/// One measurement as the device records it: a sample every <see cref="IntervalMs"/> from the start command through
/// the pre-void wait, the voiding and the post-void wait. Holds the exact curve beside what the load cell read.
/// </summary>
public sealed class Recording
{
    public const int IntervalMs = 100;

    private Recording(double[] exactVolume, double[] exactFlow, double[] measuredVolume, double[] deviceFlow, int voidingStartIndex)
    {
        ExactVolume = exactVolume;
        ExactFlow = exactFlow;
        MeasuredVolume = measuredVolume;
        DeviceFlow = deviceFlow;
        VoidingStartIndex = voidingStartIndex;
    }

    public int Count => ExactVolume.Length;

    /// <summary>Volume actually voided by each sample, ml.</summary>
    public double[] ExactVolume { get; }

    /// <summary>Flow actually flowing at each sample, ml/s.</summary>
    public double[] ExactFlow { get; }

    /// <summary>Volume the load cell read at each sample, noise, drift and knock included, ml.</summary>
    public double[] MeasuredVolume { get; }

    /// <summary>The device's own flow estimate at each sample (live flow and the read-out's flow field), ml/s.</summary>
    public double[] DeviceFlow { get; }

    /// <summary>First sample of the voiding.</summary>
    public int VoidingStartIndex { get; }

    /// <summary>Milliseconds of sample <paramref name="index"/> since the start command.</summary>
    public static uint TimeMs(int index) => (uint)(index * IntervalMs);

    public static Recording Create(VoidingCurve? curve, double preVoidSeconds, double postVoidSeconds, LoadCell cell, int seed)
    {
        var random = new Random(seed);
        var voidingStart = (int)Math.Round(preVoidSeconds * 1000 / IntervalMs);
        var voiding = curve?.DurationSeconds ?? 0;
        var count = voidingStart + (int)Math.Ceiling((voiding + postVoidSeconds) * 1000 / IntervalMs) + 1;
        var exactVolume = new double[count];
        var exactFlow = new double[count];
        var measured = new double[count];
        var deviceFlow = new double[count];
        var knockAt = cell.KnockMl > 0 ? voidingStart - (int)Math.Round(cell.KnockLeadSeconds * 1000 / IntervalMs) : -1;

        for (var k = 0; k < count; k++)
        {
            var seconds = (k - voidingStart) * IntervalMs / 1000.0;
            exactVolume[k] = curve?.VolumeAt(seconds) ?? 0;
            exactFlow[k] = curve?.FlowAt(seconds) ?? 0;

            var reading = exactVolume[k] + cell.BaselineMl + cell.DriftMlPerMinute * k * IntervalMs / 60000.0 + cell.NoiseMl * Gaussian(random);
            if (knockAt >= 0 && k >= knockAt && k - knockAt < LoadCell.KnockRing.Length)
                reading += cell.KnockMl * LoadCell.KnockRing[k - knockAt];
            // The cell reports hundredths of a millilitre and nothing below an empty funnel.
            measured[k] = Math.Max(0, Math.Round(reading * 100) / 100);

            deviceFlow[k] = exactFlow[k] > 0 ? Math.Max(0, exactFlow[k] + 0.05 * Gaussian(random)) : 0;
        }
        return new Recording(exactVolume, exactFlow, measured, deviceFlow, voidingStart);
    }

    private static double Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
