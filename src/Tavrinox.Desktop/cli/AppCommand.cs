/*
 * Gives the root command its window options and the action that starts the desktop app. Validators
 * turn bad values into parse errors before the action runs, which lets the action convert the same
 * texts again without handling failure. The action also reads DeviceOption.Instance, which is not
 * added here: the caller must add it to the same root, as CommandLineApp.Create does.
 */
using System.CommandLine;
using Tavrinox.Desktop.App;

namespace Tavrinox.Desktop.Cli;

/// <summary>The root command without a verb: starts the app in a window.</summary>
internal static class AppCommand
{
    public static void Configure(RootCommand root)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the screen to this file, then go on." };
        var screenshotFrame = new Option<int?>("--screenshot-frame") { Description = "Frame of the screenshot (default: the exit frame, or 30)." };
        var exitAfter = new Option<int?>("--exit-after-frames") { Description = "Quit after this many frames." };
        var windowSize = new Option<string?>("--window-size") { Description = "Open the window at this size in pixels, as WIDTHxHEIGHT (default 540x960)." };
        var generation = new Option<int>("--sw")
        {
            Description = "Firmware generation of the simulated device: 1 (up to 240823) or 2.",
            DefaultValueFactory = _ => 2,
        };
        generation.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is not (1 or 2))
                result.AddError("--sw must be 1 or 2.");
        });
        root.Options.Add(screenshot);
        root.Options.Add(windowSize);
        root.Options.Add(screenshotFrame);
        root.Options.Add(exitAfter);
        root.Options.Add(generation);
        root.Validators.Add(result =>
        {
            // An omitted option is null, which does not match "< 1", so only a typed 0 or negative
            // count is refused.
            if (result.GetValue(exitAfter) is < 1 || result.GetValue(screenshotFrame) is < 1)
                result.AddError("Frame counts start at 1.");
            // ParseWindowSize returns null for a text it does not accept, and that null is the
            // error signal here. An omitted size skips the check and later becomes
            // MainScreenLayout.DefaultWindow.
            if (result.GetValue(windowSize) is { } size && DesktopOptions.ParseWindowSize(size) is null)
                result.AddError($"The window size \"{size}\" is not WIDTHxHEIGHT with at least {DesktopOptions.MinimumWindow.Width}x{DesktopOptions.MinimumWindow.Height} pixels.");
        });
        // Runs only after a parse without errors, so the second ParseWindowSize call can use its
        // value directly: a size that gives null was refused above.
        root.SetAction((parse, _) => DesktopApp.RunAsync(
            new DesktopOptions
            {
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrame = parse.GetValue(screenshotFrame),
                ExitAfterFrames = parse.GetValue(exitAfter),
                WindowSize = parse.GetValue(windowSize) is { } size ? DesktopOptions.ParseWindowSize(size)!.Value : MainScreenLayout.DefaultWindow,
                Device = DeviceChoice.Parse(parse.GetValue(DeviceOption.Instance)!)!,
                DeviceGeneration = parse.GetValue(generation),
            },
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
    }
}
