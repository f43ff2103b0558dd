using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrinox.Analysis;

namespace Tavrinox.Benchmarks.Analysis;

/// <summary>
/// The two curve texts of 6000 samples beside the plain reference (the general formatter per value, a builder per
/// text): device hundredths, and first-generation values with a tare taken off, which are no exact hundredths.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AppRuntimeConfig))]
public class CurveTextBenchmarks
{
    private const int Samples = 6000;

    private readonly float[] _values = new float[Samples];
    private readonly uint[] _stamps = new uint[Samples];

    [Params("hundredths", "tared")]
    public string Values { get; set; } = "hundredths";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        float tare = 3.47f;
        for (int i = 0; i < Samples; i++)
        {
            float raw = (float)Math.Round(i * 6.25 + random.Next(-3, 4)) / 100f;
            _values[i] = Values == "tared" ? raw + tare - tare * 1.0001f : raw;
            _stamps[i] = (uint)(i * 100 + random.Next(0, 3));
        }
    }

    [Benchmark(Baseline = true)]
    public string ValuesWithTheGeneralFormatter()
    {
        var text = new StringBuilder(Samples * 8);
        foreach (float v in _values)
        {
            text.Append(v.ToString("0.00", CultureInfo.InvariantCulture)).Append(',');
        }
        return text.ToString();
    }

    [Benchmark]
    public string ValueText()
    {
        CurveText.MakeStringFromArray(_values, out string text, Samples);
        return text;
    }

    [Benchmark]
    public string TimeText()
    {
        CurveText.MakeStringFromArrayTime(_stamps, out string text, Samples);
        return text;
    }
}
