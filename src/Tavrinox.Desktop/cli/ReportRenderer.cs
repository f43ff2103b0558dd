/*
 * Loads a report page in a new tab of a running browser session and returns how many charts the
 * page says it drew. Bridge functions are exposed first, then the page is loaded, then the chart
 * count is read and, with a picture folder, the page's message about its pictures is awaited. The
 * tab is closed in the end, while the session stays with the caller.
 */
using PuppeteerSharp;
using Tavrinox.Desktop.Web;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// Opens a report page in the shared headless browser, as the app's web view does, and waits until its charts are
/// drawn and, with a picture folder, its three pictures saved there through the page bridge.
/// </summary>
internal sealed class ReportRenderer(BrowserSession session, TimeProvider clock)
{
    /// <summary>
    /// Applies to each wait on its own, so a whole render may take longer. ReportCommand uses it
    /// for its PDF print too.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The number of charts the page drew.</summary>
    public async Task<int> RenderAsync(string pageFile, string? pictureFolder, CancellationToken token)
    {
        var browser = await session.Browser.WaitAsync(Limit, clock, token).ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        try
        {
            // Holds the message even if it comes before anyone waits for it. Continuations run
            // asynchronously, so the rest of the render does not run inside the page's callback.
            var pictures = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Exposed before navigation, so the page's scripts find the function while loading.
            // Only the first message starting with "pictures" counts; later ones are ignored.
            await page.ExposeFunctionAsync<string, bool>(WebViewBridge.MessageFunction, message =>
            {
                if (message?.StartsWith("pictures", StringComparison.Ordinal) == true)
                    pictures.TrySetResult(message);
                return true;
            }).ConfigureAwait(false);
            if (pictureFolder is not null)
            {
                await page.ExposeFunctionAsync<string, string, bool>(WebViewBridge.SaveDataUrlFunction,
                    (name, dataUrl) => WebViewBridge.SaveDataUrl(pictureFolder, name ?? "", dataUrl ?? "")).ConfigureAwait(false);
            }
            await page.SetViewportAsync(new ViewPortOptions { Width = 540, Height = 960 }).ConfigureAwait(false);
            await page.GoToAsync(new Uri(Path.GetFullPath(pageFile)).AbsoluteUri, WaitUntilNavigation.Load).WaitAsync(Limit, clock, token)
                .ConfigureAwait(false);
            var drawn = await page.EvaluateExpressionAsync<string>("document.body.getAttribute('data-charts') || '0'").ConfigureAwait(false);
            if (pictureFolder is not null)
            {
                var answer = await pictures.Task.WaitAsync(Limit, clock, token).ConfigureAwait(false);
                // Anything but three saved pictures is an error, and the page's own message goes
                // into the exception.
                if (answer != "pictures=3")
                    throw new InvalidOperationException("the page could not save its pictures: " + answer);
            }
            // An attribute that is missing, empty or not a number counts as 0 charts.
            return int.TryParse(drawn, out var count) ? count : 0;
        }
        finally
        {
            await page.CloseAsync().ConfigureAwait(false);
        }
    }
}
