/*
 * Opens real windows through WindowThread inside the test process and watches them from outside,
 * by title, with xdotool. Each test first points the process at the display and uses its own
 * title, so a search cannot match the other test's window.
 */
using System.Diagnostics;
using Tavrinox.Desktop.App;
using Zento.Hosts.Raylib;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>The window's own thread: it opens the window at once and closes it however the app hand-over ends.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowThreadTests(XvfbDisplay display)
{
    private static RaylibHostOptions Options(string title) => new() { Title = title, Width = 270, Height = 480 };

    private bool Shown(string title) => Uroflow.XDoTool(display.Name, "search", "--name", title).Length > 0;

    private void WaitFor(string what, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // There is no sleep here: the conditions passed in each run an xdotool process, which
        // paces the loop.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                Assert.Fail($"{what} within 20 s");
        }
    }

    [Fact]
    public void Disposed_before_an_app_is_handed_over_it_closes_the_window_it_opened()
    {
        // Must come before Open, since the windowing library reads DISPLAY from the native
        // environment.
        display.UseInThisProcess();
        const string title = "WindowThreadTests disposed";
        using (WindowThread.Open(Options(title)))
            WaitFor("the window opens", () => Shown(title));
        WaitFor("the window closes", () => !Shown(title));
    }

    [Fact]
    public async Task An_app_that_fails_on_the_window_thread_fails_the_run_and_the_window_closes()
    {
        display.UseInThisProcess();
        const string title = "WindowThreadTests failing";
        using var window = WindowThread.Open(Options(title));
        var caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the inequality below also fails if the callback never ran.
        var appThread = caller;
        var failure = await Assert.ThrowsAsync<InvalidDataException>(() => window.RunAsync(() =>
        {
            appThread = Environment.CurrentManagedThreadId;
            throw new InvalidDataException("the app failed");
        }));
        Assert.Equal("the app failed", failure.Message);
        Assert.NotEqual(caller, appThread);
        // The window is still undisposed here, so it is the failure that closes it.
        WaitFor("the window closes", () => !Shown(title));
    }
}
