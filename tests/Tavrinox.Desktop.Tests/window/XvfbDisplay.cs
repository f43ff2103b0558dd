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
        var number = Enumerable.Range(200, 60).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        Name = $":{number}";
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[] { Name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(argument);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (_server.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException($"Xvfb did not come up on {Name}.");
            Thread.Sleep(50);
        }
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

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
