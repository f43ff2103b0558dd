using PuppeteerSharp;
using PuppeteerSharp.Media;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Web;

/// <summary>
/// Prints a local page to PDF with Chromium's own printing, in a tab of its own so the page on screen keeps its size
/// and scroll: A4, backgrounds on, the page's print style sheet. The PDF appears in the download folder under its
/// name only once it is whole.
/// </summary>
public sealed class ChromiumPdfPrinter(BrowserSession session, Func<string> downloadFolder, SynchronizationContext main) : IPdfPrintBridge
{
    /// <summary>CSS pixels per inch: a page printed for <c>dpi</c> dots per inch renders its canvases at dpi / 96 device pixels per CSS pixel.</summary>
    private const double CssPixelsPerInch = 96;

    /// <summary>An A4 page's width in CSS pixels, the width the page is laid out at before printing.</summary>
    private const int A4WidthCss = 794;

    private const int A4HeightCss = 1123;

    /// <summary>Prints started and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    private int _pending;

    public void StartCreatePdfFromHtmlEx(string suggestedFileName, string htmlPath, string mode, int dpi, Action<string> onResult) =>
        Start(() => PrintAsync(suggestedFileName, htmlPath, dpi), onResult);

    public void StartPrintHtmlToFile(string htmlPath, string pdfPath, int dpi, Action<string> onResult) =>
        Start(() => PrintToAsync(htmlPath, pdfPath, dpi), onResult);

    private void Start(Func<Task<string>> print, Action<string> onResult)
    {
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            string result;
            try
            {
                result = "OK " + await print().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = "ERROR " + OneLine(e.Message);
            }
            Interlocked.Decrement(ref _pending);
            main.Post(_ => onResult(result), null);
        });
    }

    /// <summary>Prints <paramref name="htmlPath"/> into the download folder and returns the path of the PDF written.</summary>
    public Task<string> PrintAsync(string suggestedFileName, string htmlPath, int dpi) =>
        PrintToAsync(htmlPath, Path.Combine(downloadFolder(), SafeFileName(suggestedFileName)), dpi);

    /// <summary>Prints <paramref name="htmlPath"/> into <paramref name="target"/> and returns its path.</summary>
    public async Task<string> PrintToAsync(string htmlPath, string target, int dpi)
    {
        if (!File.Exists(htmlPath))
            throw new FileNotFoundException($"There is no page to print at {htmlPath}.");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        var browser = await session.Browser.ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        try
        {
            await page.SetViewportAsync(new ViewPortOptions
            {
                Width = A4WidthCss,
                Height = A4HeightCss,
                DeviceScaleFactor = Math.Clamp(dpi, 72, 600) / CssPixelsPerInch,
            }).ConfigureAwait(false);
            await page.GoToAsync(new Uri(Path.GetFullPath(htmlPath)).AbsoluteUri, WaitUntilNavigation.Load).ConfigureAwait(false);
            await page.EvaluateExpressionAsync("document.fonts.ready.then(() => true)").ConfigureAwait(false);
            var temporary = target + ".part";
            await page.PdfAsync(temporary, new PdfOptions
            {
                Format = PaperFormat.A4,
                PrintBackground = true,
                PreferCSSPageSize = true,
                MarginOptions = new MarginOptions { Top = "12mm", Bottom = "12mm", Left = "12mm", Right = "12mm" },
            }).ConfigureAwait(false);
            File.Move(temporary, target, overwrite: true);
            return target;
        }
        finally
        {
            await page.CloseAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The suggested name as a plain file name ending in ".pdf": it comes from the user's name, which may hold
    /// anything, and must never reach another folder.</summary>
    internal static string SafeFileName(string suggested)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = (suggested ?? "").Select(c => invalid.Contains(c) || c == '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var name = new string(chars).Trim().TrimStart('.');
        if (name.Length == 0)
            name = "report.pdf";
        if (!name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase))
            name += ".pdf";
        return name.Length > 200 ? name[..196] + ".pdf" : name;
    }

    private static string OneLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).Trim();
    }
}
