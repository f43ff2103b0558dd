/*
 * Resolves a tool name to a file, runs it with the given arguments and returns its exit code once
 * it has ended, or null when no file was found or no process started.
 */
using System.Diagnostics;

namespace Tavrinox.Platform;

/// <summary>The desktop's helper programs found on the search path and started directly, without a shell.</summary>
public sealed class DesktopTools(string? searchPath) : IDesktopTools
{
    /// <summary>The programs on this process's PATH.</summary>
    public static DesktopTools FromEnvironment() => new(Environment.GetEnvironmentVariable("PATH"));

    public async Task<int?> RunAsync(string tool, IReadOnlyList<string> arguments)
    {
        string? program = Find(tool);
        if (program is null)
            return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Each argument is passed as its own list entry, so spaces or quotes in it need no
        // escaping.
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
        if (process is null)
            return null;
        await process.WaitForExitAsync().ConfigureAwait(false);
        return process.ExitCode;
    }

    private string? Find(string tool)
    {
        // A name with a slash is taken as a path and skips the folder search.
        if (tool.Contains('/', StringComparison.Ordinal))
            return File.Exists(tool) ? tool : null;
        // Folders are tried in order and the first match wins; a null search path finds nothing.
        foreach (string folder in (searchPath ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
