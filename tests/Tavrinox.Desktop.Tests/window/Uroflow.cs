/*
 * Starts child processes for the window tests and hands back what they print. Run launches
 * uroflow.dll from the test output folder through dotnet, laying the given variables over the
 * inherited environment, while XDoTool asks about windows on a given display. Both block the
 * calling thread until the child ends. A child that outlasts its wait is killed and reported as a
 * TimeoutException.
 */
using System.Diagnostics;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Runs the real <c>uroflow</c> program as a child process with the environment a test gives it.</summary>
internal static class Uroflow
{
    /// <summary>
    /// Searched for once, when the class is initialised; a failed search surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string RepositoryRoot { get; } = FindRoot();

    public static string ScreenshotFolder => Path.Combine(RepositoryRoot, "artifacts", "screenshots");

    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string?> environment, params string[] arguments) =>
        Run(environment, null, arguments);

    /// <summary>Runs uroflow; <paramref name="whileRunning"/> is called with its process once it has started, before waiting for its end.</summary>
    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string?> environment, Action<Process>? whileRunning,
        params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "uroflow.dll"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment)
        {
            // A null value removes an inherited variable; a name missing from the dictionary keeps
            // the test process's own value.
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs, because a child that fills an unread pipe
        // blocks and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("uroflow did not end within a minute.");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Runs xdotool on the display with the given arguments and returns its output.</summary>
    public static string XDoTool(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not end.");
        }
        // A search without a match prints nothing, so callers can take an empty string as "no such
        // window".
        return output.Trim();
    }

    private static string FindRoot()
    {
        // Climbs from the test output folder; Parent is null above the file system root, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrinox.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Tavrinox.slnx) was not found.");
    }
}
