using Tavrinox.Analysis;
using Tavrinox.Tests.Analysis;

namespace Tavrinox.Tests.History;

/// <summary>
/// Voidings of closed-form flow as a first-generation device records them (load-cell noise, slow drift, knocks on
/// the funnel), with the values the ICS definitions give on the exact curve.
/// </summary>
internal static class SyntheticVoidings
{
    internal sealed record Voiding(string Name, Curves.Shape Shape, double End, double[] KnocksAt);

    /// <summary>A flat top has no one time of maximum flow: every time within 0.01 ml/s of it counts.</summary>
    internal sealed record Truth(double Volume, double Qmax2s, double FlowTime, double VoidingTime, double TimeToQmaxEarliest,
        double TimeToQmaxLatest);

    private const double PostVoidSeconds = 8;

    public static readonly Voiding[] All =
    [
        new("bell", Curves.Bell(22, 5, 24), 29, []),
        new("plateau", Curves.Trapezoid(12, 5, 2, 20), 29, []),
        new("interrupted", Curves.Sum(Curves.Bell(18, 5, 10), Curves.Bell(15, 17, 10)), 27, []),
        new("fluctuating", Curves.Sum(Curves.Trapezoid(10, 5, 3, 18),
            Curves.Sum(Curves.Bell(4, 9, 3), Curves.Sum(Curves.Bell(4, 14, 3), Curves.Bell(4, 19, 3)))), 29, []),
        new("knock before and after", Curves.Bell(20, 5, 22), 27, [3.5, 30]),
    ];

    /// <summary>The read-out bytes of <paramref name="voiding"/>, sampled every 100 ms.</summary>
    public static byte[] ReadOut(Voiding voiding, int seed = 7)
    {
        var random = new Random(seed);
        double total = voiding.End + PostVoidSeconds;
        var samples = new List<RawSample>();
        double[] ring = [1.0, 0.35, -0.12, 0.04];
        for (int k = 0; k <= total * 10; k++)
        {
            double t = k / 10.0;
            double reading = voiding.Shape.Volume(t) + 0.05 + 0.3 * t / 60 + 0.01 * Gaussian(random);
            foreach (double knock in voiding.KnocksAt)
            {
                int j = k - (int)Math.Round(knock * 10);
                reading += j >= 0 && j < ring.Length ? 18 * ring[j] : 0;
            }
            samples.Add(new RawSample((uint)Math.Round(Math.Max(0, reading) * 100), (uint)(k * 100)));
        }
        return ReadOutBuilder.Build(samples);
    }

    /// <summary>The first-generation decoding and the app's own analysis of <paramref name="voiding"/>.</summary>
    public static AnalysisRun Analysed(Voiding voiding)
    {
        var run = AnalysisRun.With(ReadOut(voiding));
        Assert.Equal(0, run.Version1());
        return run;
    }

    /// <summary>The ICS values of the exact curve, on a 1 ms grid.</summary>
    public static Truth TruthOf(Voiding voiding)
    {
        const double step = 0.001;
        double onset = double.NaN, end = 0, flowTime = 0;
        var grid = new List<(double T, double Smoothed)>();
        for (double t = 0; t <= voiding.End + 1; t += step)
        {
            if (voiding.Shape.Flow(t) > 0)
            {
                onset = double.IsNaN(onset) ? t : onset;
                end = t;
                flowTime += step;
            }
            grid.Add((t, (voiding.Shape.Volume(t + 1) - voiding.Shape.Volume(t - 1)) / 2));
        }
        double qmax = grid.Max(g => g.Smoothed);
        var top = grid.Where(g => g.Smoothed >= qmax - 0.01).ToList();
        return new Truth(voiding.Shape.Volume(1e6), qmax, flowTime, end - onset, top[0].T - onset, top[^1].T - onset);
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1.0 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
