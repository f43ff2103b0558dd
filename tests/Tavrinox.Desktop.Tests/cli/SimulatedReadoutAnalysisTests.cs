using System.Globalization;
using System.Text.Json;
using Tavrinox.Desktop.Cli;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>The analysis keeps a few process-wide statics; its runs here take the process to themselves.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalysisStaticsCollection
{
    public const string Name = "Analysis statics";
}

/// <summary><c>uroflow sim --dump-readout</c> followed by <c>uroflow analyze</c>, for every normal scenario of both generations.</summary>
[Collection(AnalysisStaticsCollection.Name)]
public sealed class SimulatedReadoutAnalysisTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-sim-analyze-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    public static TheoryData<string, int> NormalScenarios()
    {
        var data = new TheoryData<string, int>();
        foreach (var scenario in ScenarioCatalog.Voidings)
        {
            data.Add(scenario.Name, 1);
            data.Add(scenario.Name, 2);
        }
        return data;
    }

    /// <remarks>
    /// Why 2 %: a second-generation device sends its own volume and maximum flow, taken from the exact curve on its
    /// 100 ms grid in hundredths, so they differ from the curve by the grid and the rounding only (well under 0.1 %).
    /// For the first generation the phone derives them from the load cell's reading: its 20-sample (2 s) trailing moving
    /// average and 5-point Savitzky–Golay filter lower a rounded peak of an 18 to 50 s voiding by about w²π²/24D², under
    /// 0.5 %, and the fluctuating curve's rises by about 1 %; the cell's drift of 0.3 ml a minute adds at most 0.4 % to
    /// the volume of the ten-minute large recording, and its knock comes before the voiding. 2 % leaves room for that
    /// and for the noise, while a wrong scale, a lost sample interval or a window off by a few samples moves the
    /// values by far more.
    /// </remarks>
    [Theory]
    [MemberData(nameof(NormalScenarios))]
    public void The_analysis_of_the_dumped_read_out_succeeds_and_finds_the_curves_volume_and_maximum_flow(string name, int generation)
    {
        var scenario = ScenarioCatalog.Find(name)!;
        var file = Path.Combine(_folder, $"{name}-{generation}.bin");
        var sw = generation.ToString(CultureInfo.InvariantCulture);

        var (dumpCode, _) = Run("sim", "--scenario", name, "--sw", sw, "--seed", "3", "--dump-readout", file);
        var (analyzeCode, json) = Run("analyze", file, "--sw", sw, "--json");

        Assert.Equal(0, dumpCode);
        Assert.Equal(0, analyzeCode);
        using var result = JsonDocument.Parse(json);
        Assert.Equal(0, result.RootElement.GetProperty("result").GetInt32());
        var record = result.RootElement.GetProperty("record");
        var volume = record.GetProperty("VOL").GetDouble();
        var qmax = record.GetProperty("Fmax").GetDouble();
        Assert.InRange(volume, scenario.Curve!.VolumeMl * 0.98, scenario.Curve.VolumeMl * 1.02);
        Assert.InRange(qmax, scenario.Curve.QmaxMlPerS * 0.98, scenario.Curve.QmaxMlPerS * 1.02);
    }

    [Fact]
    public void The_voidings_are_the_normal_scenarios_of_every_curve()
    {
        Assert.Equal(["bell", "plateau", "intermittent", "fluctuating", "low-volume", "large", "brief"], ScenarioCatalog.Voidings.Select(s => s.Name));
        Assert.All(ScenarioCatalog.Voidings, s => Assert.True(s.IsNormal));
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLineApp.Create().Parse(args).Invoke(new() { Output = output, Error = error });
        return (code, output + error.ToString());
    }
}
