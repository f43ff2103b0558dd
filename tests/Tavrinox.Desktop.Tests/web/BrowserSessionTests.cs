/*
 * Starts real Chromium sessions, ends them in different ways, and checks through BrowserProcesses
 * and the file system that nothing remains. Ours lists the Chromium processes below this test
 * process and SettleAt waits for their number to reach a target, because processes take a moment
 * to disappear. The counts are for the whole test process, so a browser still running from
 * elsewhere would make them wrong.
 */
using Tavrinox.Desktop.Web;
using Zento.Hosts;

namespace Tavrinox.Desktop.Tests.Web;

/// <summary>The report browser's life: started, used, ended, and nothing of it left behind.</summary>
[Collection(BrowserProcessCollection.Name)]
public sealed class BrowserSessionTests
{
    /// <summary>
    /// Closed means DisposeAsync and Ended means Dispose; the WhileStarting forms do the same
    /// without first waiting for the browser.
    /// </summary>
    public enum Ending { Closed, Ended, ClosedWhileStarting, EndedWhileStarting }

    [Theory]
    [InlineData(Ending.Closed)]
    [InlineData(Ending.Ended)]
    [InlineData(Ending.ClosedWhileStarting)]
    [InlineData(Ending.EndedWhileStarting)]
    public async Task However_a_session_ends_no_browser_process_and_no_profile_folder_is_left(Ending ending)
    {
        // Starts from zero, so that any process found later belongs to this session.
        Assert.Empty(BrowserProcesses.Ours());
        var session = BrowserSession.Start("");
        if (ending is Ending.Closed or Ending.Ended)
        {
            // Browser completes once the browser has started. The WhileStarting cases skip this
            // wait, so their session can be ended in the middle of its launch.
            await session.Browser;
            Assert.NotEmpty(BrowserProcesses.Ours());
            Assert.Contains(session.ProcessId!.Value, BrowserProcesses.Ours());
        }

        if (ending is Ending.Closed or Ending.ClosedWhileStarting)
            await session.DisposeAsync();
        else
            session.Dispose();

        Assert.Equal(0, await BrowserProcesses.SettleAt(0, TimeSpan.FromSeconds(10)));
        // Allows up to 200 times 50 ms, or 10 seconds, for the profile folder to go, since it may
        // outlast the processes.
        for (var i = 0; i < 200 && Directory.Exists(session.UserDataDir); i++)
            await Task.Delay(50);
        Assert.False(Directory.Exists(session.UserDataDir));
        // Counted again after the folder wait, to catch a browser that came up late from an
        // interrupted start.
        Assert.Empty(BrowserProcesses.Ours());
    }

    [Fact]
    public async Task A_missing_browser_fails_the_session_with_a_message_that_says_where_it_was_looked_for()
    {
        await using var session = BrowserSession.Start("/nowhere/chromium");

        // Start itself does not throw for a bad path; the failure arrives when Browser is awaited,
        // and the session keeps the same message.
        var failure = await Assert.ThrowsAsync<BrowserUnavailableException>(() => session.Browser);
        Assert.Contains("/nowhere/chromium", failure.Message);
        Assert.Equal(failure.Message, session.FailureMessage);
        Assert.False(session.IsReady);
        Assert.Empty(BrowserProcesses.Ours());
    }

    [Fact]
    public async Task A_hundred_prints_in_a_row_and_ten_sessions_after_another_bring_the_process_count_back()
    {
        var folder = Directory.CreateTempSubdirectory("tavrinox-leak-").FullName;
        var page = Path.Combine(folder, "page.html");
        File.WriteAllText(page, "<!doctype html><p>Ann Lee 350 ml</p>");
        var host = new HeadlessHost();
        try
        {
            await using (var session = BrowserSession.Start(""))
            {
                await session.Browser;
                // Chromium runs several processes, so the baseline is measured and not assumed to
                // be one.
                var idle = await BrowserProcesses.SettleAt(BrowserProcesses.Ours().Count, TimeSpan.FromSeconds(1));
                var printer = new ChromiumPdfPrinter(session, () => folder, host.Context);
                for (var i = 0; i < 100; i++)
                    await printer.PrintAsync($"report{i}.pdf", page, 300);
                Assert.Equal(100, Directory.GetFiles(folder, "*.pdf").Length);
                Assert.Equal(idle, await BrowserProcesses.SettleAt(idle, TimeSpan.FromSeconds(10)));
            }
            Assert.Equal(0, await BrowserProcesses.SettleAt(0, TimeSpan.FromSeconds(10)));

            for (var i = 0; i < 10; i++)
            {
                // The session is disposed at the end of each pass, before the next one starts.
                await using var session = BrowserSession.Start("");
                await new ChromiumPdfPrinter(session, () => folder, host.Context).PrintAsync("again.pdf", page, 300);
            }
            Assert.Equal(0, await BrowserProcesses.SettleAt(0, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
