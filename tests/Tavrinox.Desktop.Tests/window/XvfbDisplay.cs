using System.Diagnostics;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The X display window tests draw on: the one in <c>DISPLAY</c> (test.sh starts Xvfb and exports it), else a virtual
/// display this fixture starts itself on a free number and stops at the end.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        // Xvfb picks a free display itself and names it on the descriptor given, once it takes connections; it also
        // clears the lock files of servers that died, which a scan of /tmp would take for displays in use.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(argument);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var announced = _server.StandardOutput.ReadLineAsync();
        if (!announced.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(announced.Result, out var number))
            throw new InvalidOperationException("Xvfb did not come up.");
        Name = $":{number}";
    }

    /// <summary>The display name to pass as <c>DISPLAY</c>.</summary>
    public string Name { get; }

    /// <summary>Points this process's native environment at the display, for a window opened in the test process
    /// itself (the runtime's own environment copy is not what the windowing library reads).</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0)
            throw new InvalidOperationException("DISPLAY could not be set.");
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // Asked to end, Xvfb removes its socket and lock file; killed, it would leave them behind.
            if (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000))
                _server.Kill();
        }
        _server?.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
