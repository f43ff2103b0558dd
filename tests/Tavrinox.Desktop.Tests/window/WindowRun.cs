using System.Diagnostics;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>What the window tests share: an X display (the one test.sh provides, or a private Xvfb) and the screenshot folder.</summary>
internal sealed class XDisplay : IDisposable
{
    private Process? _xvfb;

    public string Name { get; private set; } = "";

    public static async Task<XDisplay> Open()
    {
        var display = new XDisplay();
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given)
        {
            display.Name = given;
            return display;
        }
        var number = Enumerable.Range(140, 40).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        display._xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" } })!;
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++)
            await Task.Delay(50);
        display.Name = $":{number}";
        return display;
    }

    /// <summary>artifacts/screenshots beside the solution, made when missing.</summary>
    public static string ScreenshotFolder()
    {
        var folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "Tavrinox.slnx")))
            folder = Path.GetDirectoryName(folder);
        var screenshots = Path.Combine(folder ?? Path.GetTempPath(), "artifacts", "screenshots");
        Directory.CreateDirectory(screenshots);
        return screenshots;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
            _xvfb.Kill();
        _xvfb?.Dispose();
    }
}

/// <summary>The window tests run one at a time: each may start its own X server and its own app.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
