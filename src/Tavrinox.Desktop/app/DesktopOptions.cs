namespace Tavrinox.Desktop.App;

/// <summary>How the window run is started: a screenshot of one frame and an automatic exit, for documentation and the window test.</summary>
public sealed record DesktopOptions
{
    /// <summary>PNG file the app writes of the frame given by <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame (counted from 1) of the screenshot; the last frame when an exit frame is given.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>The app quits after this many frames.</summary>
    public int? ExitAfterFrames { get; init; }

    /// <summary>The device backend the run asks for.</summary>
    public DeviceChoice Device { get; init; } = DeviceChoice.Simulated();

    /// <summary>Firmware generation of the simulated device.</summary>
    public int DeviceGeneration { get; init; } = 2;
}
