/*
 * Lists the simulator's scenarios or runs one and stores its read-out buffer in a file. The
 * command's action checks the options and hands over to List or Dump; Dump runs the scenario,
 * saves the bytes through WriteWhole and then prints a summary. Exit code 0 means a list was
 * printed or bytes were stored, 1 means unusable options or a file that cannot be written, and 2
 * means the run gave no bytes.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow sim</c>: lists the simulated device's scenarios, or measures once with one of them and writes the
/// read-out buffer the app would collect, for <c>uroflow analyze</c>.
/// </summary>
public static class SimCommand
{
    public static Command Create()
    {
        var list = new Option<bool>("--list") { Description = "List the scenarios by name." };
        var scenario = new Option<string>("--scenario") { Description = "Scenario to run (see --list)." };
        var generation = new Option<int>("--sw") { Description = "Firmware generation of the device: 1 or 2.", DefaultValueFactory = _ => 2 };
        var seed = new Option<int>("--seed") { Description = "Seed of the load cell's noise.", DefaultValueFactory = _ => 1 };
        var dump = new Option<FileInfo>("--dump-readout") { Description = "File to write the read-out buffer to." };
        var json = new Option<bool>("--json") { Description = "Write machine-readable output." };
        var command = new Command("sim", "Run the simulated uroflowmeter: list its scenarios or dump a scenario's read-out.")
        {
            list, scenario, generation, seed, dump, json,
        };
        // Refused while parsing, so the action below only ever sees generation 1 or 2.
        generation.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is not (1 or 2))
                result.AddError("--sw must be 1 or 2.");
        });
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // Comes first, so --list wins over the other options and needs neither a scenario nor
            // a file.
            if (parse.GetValue(list))
                return List(output, parse.GetValue(json));
            var name = parse.GetValue(scenario);
            var file = parse.GetValue(dump);
            // Both are needed: a scenario without a file to write to is refused, not run.
            if (name is null || file is null)
            {
                error.WriteLine("Give --list, or --scenario NAME with --dump-readout FILE.");
                return 1;
            }
            if (ScenarioCatalog.Find(name) is not { } chosen)
            {
                error.WriteLine($"Unknown scenario \"{name}\"; uroflow sim --list shows them.");
                return 1;
            }
            return Dump(chosen, parse.GetValue(generation), parse.GetValue(seed), file, parse.GetValue(json), output, error);
        });
        return command;
    }

    private static int List(TextWriter output, bool json)
    {
        if (json)
        {
            output.WriteLine(JsonSerializer.Serialize(ScenarioCatalog.All.Select(s => new { name = s.Name, description = s.Description, normal = s.IsNormal })));
            return 0;
        }
        // The longest name sets the column: beside a name of 9 letters, one of 4 is padded with 5
        // spaces, and two more part it from the description.
        var width = ScenarioCatalog.All.Max(s => s.Name.Length);
        foreach (var s in ScenarioCatalog.All)
            output.WriteLine($"{s.Name.PadRight(width)}  {s.Description}");
        return 0;
    }

    private static int Dump(Scenario scenario, int generation, int seed, FileInfo file, bool json, TextWriter output, TextWriter error)
    {
        var dump = ReadoutDump.Of(scenario, generation, seed);
        // An empty buffer writes nothing, so a file already at that path is left as it was.
        if (dump.Buffer.Length > 0)
        {
            try
            {
                WriteWhole(file.FullName, dump.Buffer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Returns before the summary, so output never reports a read-out that was not
                // saved.
                error.WriteLine($"Cannot write {file.FullName}: {e.Message}");
                return 1;
            }
        }

        if (json)
        {
            // The file is null when nothing was written, so a reader of the JSON can tell that
            // from a stored read-out.
            output.WriteLine(JsonSerializer.Serialize(new
            {
                scenario = scenario.Name, sw = generation, seed, mtu = dump.Mtu, samples = dump.Samples,
                notifications = dump.Notifications, pings = dump.Pings, bytes = dump.Buffer.Length,
                file = dump.Buffer.Length > 0 ? file.FullName : null, problem = dump.Problem,
            }));
        }
        else
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}, generation {1}, seed {2}: {3} samples in {4} notifications ({5} pings) at MTU {6}, {7} bytes stored.",
                scenario.Name, generation, seed, dump.Samples, dump.Notifications, dump.Pings, dump.Mtu, dump.Buffer.Length));
            if (dump.Buffer.Length > 0)
                output.WriteLine("Written to " + file.FullName);
        }
        // A problem does not by itself mean failure: with bytes stored it is still reported here,
        // but the exit code stays 0.
        if (dump.Problem is not null)
            error.WriteLine(dump.Problem);
        return dump.Buffer.Length == 0 ? 2 : 0;
    }

    // Written beside the target and renamed over it, so a failed run never leaves half a read-out behind.
    private static void WriteWhole(string path, byte[] bytes)
    {
        // The temporary file goes into the target's own folder, so the rename stays on one volume
        // and need not copy. For "a.bin" it is ".a.bin.tmp".
        var folder = Path.GetDirectoryName(path) ?? ".";
        var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        // The block closes the stream before the move; Windows would refuse to rename a file still
        // open this way.
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            // Passing true asks the system to put the bytes on the disk too, not only to empty the
            // stream's buffer, before the file takes its final name.
            stream.Flush(true);
        }
        // Passing true replaces an existing target; without it a second dump to the same file
        // would fail.
        File.Move(temporary, path, true);
    }
}
