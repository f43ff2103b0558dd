using System.Diagnostics;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Diag;

/// <summary>Lines the log still holds when its process ends reach the file, whether the process returns or dies.</summary>
public sealed class LogAtProcessEndTests
{
    [Theory]
    [InlineData("exit", 0)]
    [InlineData("throw", 134)]
    public async Task Every_line_held_when_the_process_ends_is_in_the_file(string ending, int exitCode)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "log.log");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Tavrinox.SaveChild.dll"), "log", file, ending })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        // Both pipes are drained at once: the child echoes every line to standard error.
        await Task.WhenAll(child.StandardOutput.ReadToEndAsync(), child.StandardError.ReadToEndAsync());
        await child.WaitForExitAsync();

        Assert.Equal(exitCode, child.ExitCode);
        var lines = File.ReadAllLines(file);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"{i:000}"), lines.Select(line => line.Split("[INFO] ")[1][..3]));
        Assert.All(lines, line => Assert.EndsWith(new string('x', 997), line));
    }
}
