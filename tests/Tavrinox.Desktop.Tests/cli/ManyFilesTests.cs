/*
 * Gives analyze, show and validate several files at once and checks that one bad file neither
 * stops the others nor changes their results. Run invokes the command tree with captured writers
 * and returns standard output as lines; Json parses one such line. Failing files are placed
 * between or before good ones, so that order and continuation are both tested. The exit code still
 * reports the failure, though the remaining files were processed.
 */
using System.CommandLine;
using System.Text.Json;
using Tavrinox.Desktop.Cli;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>The verbs given several files: one JSON document per line in the files' order, a failing file in its own line.</summary>
public sealed class ManyFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-many-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The last line break is trimmed before the split, so the array has no empty tail and its
    /// length is the number of lines. Empty output still gives one empty string, not an empty
    /// array.
    /// </summary>
    private static (int Exit, string[] Lines, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLineApp.Create().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'), error.ToString());
    }

    private static JsonElement Json(string line)
    {
        using var document = JsonDocument.Parse(line);
        // The element is cloned because the document is disposed on return, and reading an element
        // of a disposed document throws.
        return document.RootElement.Clone();
    }

    [Fact]
    public void Analyze_writes_a_line_per_file_with_the_same_result_as_a_run_of_its_own()
    {
        string bell = Fixtures.ReadOut("v1_bell.bin");
        string missing = Path.Combine(_folder, "missing.bin");
        string tooLarge = Path.Combine(_folder, "large.bin");
        // One byte more than the 150000 that the expected message names as the limit.
        File.WriteAllBytes(tooLarge, new byte[150001]);
        string simulated = Fixtures.ReadOut("sim_large_v1.bin");

        var (exit, lines, error) = Run("analyze", bell, missing, tooLarge, simulated, "--sw", "1", "--json");

        // Two of the four files fail, so the exit code is 2. With --json their reasons stand in
        // their own lines and the error stream stays empty.
        Assert.Equal((2, ""), (exit, error));
        Assert.Equal(["v1_bell.bin", "missing.bin", "large.bin", "sim_large_v1.bin"], lines.Select(l => Json(l).GetProperty("file").GetString()));
        Assert.Contains("missing.bin", Json(lines[1]).GetProperty("error").GetString());
        Assert.Contains("more than the 150000-byte read-out buffer", Json(lines[2]).GetProperty("error").GetString());
        foreach (var (line, path) in new[] { (lines[0], bell), (lines[3], simulated) })
        {
            var (_, alone, _) = Run("analyze", path, "--sw", "1", "--json");
            // The output of a run on one file may spread over several lines, so the split lines
            // are joined again before parsing.
            var single = Json(string.Join("\n", alone));
            var many = Json(line);
            // The line of a file among many has "file" in front, then the same properties in the
            // same order as the single run.
            Assert.Equal(["file", .. single.EnumerateObject().Select(p => p.Name)], many.EnumerateObject().Select(p => p.Name));
            foreach (var property in single.EnumerateObject())
            {
                // Raw texts are compared, so numbers must match digit by digit: 1.0 and 1 would
                // differ. Spaces and line feeds are removed first because the layout of the two
                // forms may differ.
                Assert.Equal(property.Value.GetRawText().Replace(" ", "").Replace("\n", ""),
                    many.GetProperty(property.Name).GetRawText().Replace(" ", "").Replace("\n", ""));
            }
        }
    }

    [Fact]
    public void Analyze_without_json_heads_each_summary_with_its_file_and_reports_a_failure_on_the_error_stream()
    {
        string missing = Path.Combine(_folder, "missing.bin");

        var (exit, lines, error) = Run("analyze", Fixtures.ReadOut("v1_bell.bin"), missing, Fixtures.ReadOut("v1_plateau.bin"), "--sw", "1");

        Assert.Equal(2, exit);
        Assert.StartsWith("error: cannot read " + missing, error);
        // The missing file stood between the two good ones and gets no heading; only the error
        // stream mentions it.
        Assert.Equal(["File: v1_bell.bin", "File: v1_plateau.bin"], lines.Where(l => l.StartsWith("File: ", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l == "Result: 0 (success)"));
    }

    [Fact]
    public void Analyze_refuses_to_save_several_read_outs()
    {
        var (exit, _, error) = Run("analyze", Fixtures.ReadOut("v1_bell.bin"), Fixtures.ReadOut("v1_plateau.bin"), "--sw", "1",
            "--save-to", _folder, "--name", "Ann Lee", "--born", "1961-07-21");

        Assert.NotEqual(0, exit);
        Assert.Contains("--save-to takes one read-out.", error);
        // The folder exists from the start, so this proves that not even the first of the two
        // read-outs was saved.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Show_and_validate_write_a_line_per_file_and_go_on_after_one_that_fails()
    {
        var (saveExit, saved, _) = Run("analyze", Fixtures.ReadOut("v2_bell.bin"), "--sw", "2",
            "--save-to", _folder, "--name", "Ann Lee", "--born", "1961-07-21");
        Assert.Equal(0, saveExit);
        string good = Path.Combine(_folder, saved.Single(l => l.StartsWith("Saved: ", StringComparison.Ordinal))["Saved: ".Length..]);
        string bad = Path.Combine(_folder, "broken.avif");
        File.WriteAllText(bad, "no measurement");

        // The good file stands on both sides of the bad one. Equal first and third lines show that
        // the failure left nothing behind that alters the next result.
        var (showExit, shown, showError) = Run("show", good, bad, good, "--json");
        // Here the bad file comes first, so the good one is reached only if validate goes on after
        // it.
        var (validateExit, validated, _) = Run("validate", bad, good, "--json");

        Assert.Equal((2, ""), (showExit, showError));
        Assert.Equal(3, shown.Length);
        Assert.Equal(254.65, Json(shown[0]).GetProperty("record").GetProperty("VOL").GetDouble());
        Assert.Equal("broken.avif", Json(shown[1]).GetProperty("file").GetString());
        Assert.StartsWith("cannot read broken.avif", Json(shown[1]).GetProperty("error").GetString());
        Assert.Equal(shown[0], shown[2]);
        // For validate a bad file is a verdict, "valid": false with exit code 1, whereas show
        // counts it as a read error with exit code 2.
        Assert.Equal(1, validateExit);
        Assert.Equal([false, true], validated.Select(l => Json(l).GetProperty("valid").GetBoolean()));
        Assert.Equal(["broken.avif", Path.GetFileName(good)], validated.Select(l => Json(l).GetProperty("file").GetString()));
    }
}
