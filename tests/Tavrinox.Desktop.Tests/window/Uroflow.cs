using System.Diagnostics;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Runs the real <c>uroflow</c> program as a child process with the environment a test gives it.</summary>
internal static class Uroflow
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string ScreenshotFolder => Path.Combine(RepositoryRoot, "artifacts", "screenshots");

    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string?> environment, params string[] arguments)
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
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("uroflow did not end within a minute.");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrinox.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Tavrinox.slnx) was not found.");
    }
}
