using Zento.Scene;
using Zento.Services;

namespace Tavrinox.Desktop.App;

/// <summary>Takes the screenshot and quits at the frames the command line asked for.</summary>
internal sealed class FrameScript(DesktopOptions options) : Behaviour
{
    private int _frames;

    protected override void Update()
    {
        _frames++;
        var shotFrame = options.ScreenshotFrame ?? options.ExitAfterFrames ?? 30;
        if (options.ScreenshotPath is { } path && _frames == shotFrame)
            ScreenCapture.CaptureScreenshot(path);
        if (options.ExitAfterFrames is { } last && _frames >= last)
            Application.Quit();
    }
}
