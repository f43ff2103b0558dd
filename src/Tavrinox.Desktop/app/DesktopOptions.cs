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

    /// <summary>The window's size in pixels when it opens.</summary>
    public (int Width, int Height) WindowSize { get; init; } = MainScreenLayout.DefaultWindow;

    /// <summary>The smallest window the layout is made for; the window cannot be made smaller.</summary>
    public static readonly (int Width, int Height) MinimumWindow = (270, 480);

    /// <summary>"1280x800" as a size; null for anything else or anything under <see cref="MinimumWindow"/>.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var width) ||
            !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var height))
            return null;
        return width >= MinimumWindow.Width && height >= MinimumWindow.Height && width <= 16384 && height <= 16384 ? (width, height) : null;
    }

    /// <summary>The device backend the run asks for.</summary>
    public DeviceChoice Device { get; init; } = DeviceChoice.Simulated();

    /// <summary>Firmware generation of the simulated device.</summary>
    public int DeviceGeneration { get; init; } = 2;
}
