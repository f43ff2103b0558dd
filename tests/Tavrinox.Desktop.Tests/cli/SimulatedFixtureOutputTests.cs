/*
 * Analyses the two large simulated fixtures and compares the results with approved texts through
 * Approvals.Verify. The JSON test goes through the command line, while the log test calls
 * AnalysisRun directly, so that its log holds the lines of one analysis. For that it redirects the
 * log path, the clock, the trace listeners and the console echo, which are all static, and
 * restores them in a finally block.
 */
using System.CommandLine;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Analysis;
using Tavrinox.Desktop.Cli;
using Tavrinox.Diag;
using Zento.Services;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>
/// The outputs of the two simulated read-outs, a tare and load-cell noise in each, pinned byte for byte: the JSON with
/// its curve texts, and every log line one analysis writes through the trace redirection.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SimulatedFixtureOutputTests
{
    [Theory]
    [InlineData("sim_large_v1.bin", "1")]
    [InlineData("sim_large_v2.bin", "2")]
    public void Json_is_the_approved_one(string fixture, string sw)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLineApp.Create().Parse(["analyze", Fixtures.ReadOut(fixture), "--sw", sw, "--json"])
            .Invoke(new InvocationConfiguration { Output = output, Error = error });

        Assert.Equal((0, ""), (exit, error.ToString()));
        Approvals.Verify(output.ToString(), "analyze_" + Path.GetFileNameWithoutExtension(fixture) + "_json");
    }

    [Theory]
    [InlineData("sim_large_v1.bin", 1)]
    [InlineData("sim_large_v2.bin", 2)]
    public void Log_lines_of_one_analysis_are_the_approved_ones(string fixture, int sw)
    {
        string folder = Directory.CreateTempSubdirectory("analysis-log-").FullName;
        string savedPath = dd.LogFilePath;
        // Copied into an array because Trace.Listeners is the live collection, which is cleared
        // before the old listeners are put back.
        var savedListeners = Trace.Listeners.Cast<TraceListener>().ToArray();
        bool savedEcho = ZentoConsole.EchoToStandardError;
        try
        {
            // Flushed before the path changes, so that lines still waiting from earlier work do
            // not end up in the compared log.
            dd.Flush();
            dd.LogFilePath = Path.Combine(folder, "log.log");
            // This clock stands still unless advanced, so time stamps in the log are the same on
            // every run.
            dd.Clock = new FakeTimeProvider(new DateTimeOffset(2024, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
            ZentoConsole.EchoToStandardError = false;
            LoggerRedirector.RedirectDebugWriteLine();

            var run = AnalysisRun.With(File.ReadAllBytes(Fixtures.ReadOut(fixture)));
            int result = sw == 1 ? run.Version1() : run.Version2();
            // The lines have to be on disk before the file is read below.
            dd.Flush();

            Assert.Equal(0, result);
            Approvals.Verify(File.ReadAllText(dd.LogFilePath), "analysis_log_" + Path.GetFileNameWithoutExtension(fixture));
        }
        finally
        {
            Trace.Listeners.Clear();
            Trace.Listeners.AddRange(savedListeners);
            ZentoConsole.EchoToStandardError = savedEcho;
            // Flushed while the path still points into the temporary folder; the folder can be
            // deleted only after the old path is back.
            dd.Flush();
            dd.LogFilePath = savedPath;
            dd.Clock = TimeProvider.System;
            Directory.Delete(folder, recursive: true);
        }
    }
}
