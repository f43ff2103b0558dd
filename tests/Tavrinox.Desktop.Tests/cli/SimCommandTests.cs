/*
 * Runs the sim verb, which lists the simulator's scenarios or dumps the read-out of one into a
 * file, and checks its output, files and refusals. Run parses the arguments with a fresh command
 * tree and captures both streams. The expected bytes of a dump come from ReadoutDump.Of with the
 * same scenario, generation and seed, so no stored fixture is needed. The last theory leaves the
 * command line aside and asks DeviceChoice how it reads a device name.
 */
using Tavrinox.Desktop.App;
using Tavrinox.Desktop.Cli;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Cli;

public sealed class SimCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-sim-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLineApp.Create().Parse(args).Invoke(new() { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_list_names_every_scenario_with_its_description()
    {
        var (code, output, _) = Run("sim", "--list");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ScenarioCatalog.All.Count, lines.Length);
        // The space after the name keeps a name from matching a longer one: "low" would otherwise
        // be found in the line of "low-volume". Together with the equal counts, this leaves no
        // room for a heading or an extra line.
        Assert.All(ScenarioCatalog.All, s => Assert.Contains(lines, l => l.StartsWith(s.Name + " ", StringComparison.Ordinal) && l.Contains(s.Description, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void A_dump_writes_the_buffer_the_dispatcher_would_collect(string generation)
    {
        var file = Path.Combine(_folder, "readout.bin");

        var (code, output, _) = Run("sim", "--scenario", "plateau", "--sw", generation, "--seed", "5", "--dump-readout", file);

        Assert.Equal(0, code);
        // The seed has to be the 5 passed on the command line; the bytes can be compared only when
        // both sides simulate the same run.
        var expected = ReadoutDump.Of(ScenarioCatalog.Find("plateau")!, int.Parse(generation, System.Globalization.CultureInfo.InvariantCulture), 5).Buffer;
        Assert.Equal(expected, File.ReadAllBytes(file));
        Assert.Contains($"{expected.Length} bytes stored", output, StringComparison.Ordinal);
        // No temporary file may remain beside the finished dump.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    /// <summary>
    /// Each scenario is valid but ends without a read-out. The second value is a fragment of the
    /// reason that must reach the error stream.
    /// </summary>
    [Theory]
    [InlineData("no-measurement", "111")]
    [InlineData("readout-stall", "stalled")]
    [InlineData("start-weight-high", "opcode 140")]
    public void A_scenario_without_a_read_out_writes_nothing_and_says_why(string scenario, string reason)
    {
        var file = Path.Combine(_folder, "readout.bin");

        var (code, _, error) = Run("sim", "--scenario", scenario, "--dump-readout", file);

        Assert.Equal(2, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// In turn: an unknown scenario, a generation other than 1 or 2, a scenario with no target
    /// file, no request at all, and a valid listing spoiled by an unknown scenario in the --device
    /// option.
    /// </summary>
    [Theory]
    [InlineData("sim", "--scenario", "nope", "--dump-readout", "x.bin")]
    [InlineData("sim", "--scenario", "bell", "--sw", "3", "--dump-readout", "x.bin")]
    [InlineData("sim", "--scenario", "bell")]
    [InlineData("sim")]
    [InlineData("--device", "sim:nope", "sim", "--list")]
    public void Bad_input_fails_with_a_clear_line(params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.NotEqual(0, code);
        Assert.NotEqual("", error.Trim());
    }

    [Fact]
    public void The_json_summary_names_the_file_and_the_sizes()
    {
        var file = Path.Combine(_folder, "large.bin");

        var (code, output, _) = Run("sim", "--scenario", "large", "--json", "--dump-readout", file);

        Assert.Equal(0, code);
        using var json = System.Text.Json.JsonDocument.Parse(output);
        Assert.Equal(new FileInfo(file).Length, json.RootElement.GetProperty("bytes").GetInt32());
        // At one sample per 100 ms, 5800 to 5999 samples are about 580 to 600 s, the ten minutes
        // of the large recording.
        Assert.InRange(json.RootElement.GetProperty("samples").GetInt32(), 5800, 5999);
        Assert.Equal(247, json.RootElement.GetProperty("mtu").GetInt32());
    }

    /// <summary>
    /// Plain "sim" selects the bell scenario; a name after the colon selects that one. A null from
    /// Parse would fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("sim", "bell")]
    [InlineData("sim:signal-71", "signal-71")]
    public void The_device_option_names_a_scenario_of_the_simulator(string backend, string scenario) =>
        Assert.Equal(scenario, DeviceChoice.Parse(backend)?.Scenario.Name);
}
