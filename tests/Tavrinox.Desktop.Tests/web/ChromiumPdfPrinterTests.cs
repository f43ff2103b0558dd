/*
 * Prints HTML pages to PDF through the browser shared by the class fixture and checks the files
 * that arrive in its download folder. Print hands over a callback and steps a headless host until
 * that callback has set a result string, which starts with "OK " and the path, or with "ERROR ".
 * The finished PDF is then examined from outside by the poppler command-line tools, started
 * through Run.
 */
using System.Diagnostics;
using Tavrinox.Desktop.Web;
using Zento.Hosts;

namespace Tavrinox.Desktop.Tests.Web;

public sealed class ChromiumPdfPrinterTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Builds a new printer at each access, while the browser session and the host stay the same.
    /// The download folder is passed as a function.
    /// </summary>
    private ChromiumPdfPrinter Printer => new(browser.Session, () => browser.Downloads, _host.Context);

    private async Task<string> Print(string suggested, string htmlPath)
    {
        // Null means that the callback has not come yet. An error also arrives as a string, so it
        // ends the wait just as a success does.
        string? result = null;
        Printer.StartCreatePdfFromHtmlEx(suggested, htmlPath, "PRINT", 300, r => result = r);
        await _host.Until(() => result is not null, "the print result");
        return result!;
    }

    [Fact]
    public async Task The_page_prints_to_an_A4_pdf_with_its_print_styles_and_backgrounds_in_the_download_folder()
    {
        var page = Path.Combine(browser.Folder, "print me.html");
        File.WriteAllText(page, """
            <!doctype html><html><head><style>
            html, body { background: #0b3d91; color: #ffffff; }
            @media print { .screen { display: none } }
            @media screen { .print { display: none } }
            </style></head><body><p class="print">PRINTED Ann Lee 350 ml</p><p class="screen">SCREEN ONLY</p></body></html>
            """);

        var result = await Print("Ann_Lee_20240305.pdf", page);

        var pdf = Path.Combine(browser.Downloads, "Ann_Lee_20240305.pdf");
        Assert.Equal("OK " + pdf, result);
        var text = Run("pdftotext", pdf, "-");
        Assert.Contains("PRINTED Ann Lee 350 ml", text);
        Assert.DoesNotContain("SCREEN ONLY", text);
        Assert.Matches(@"Page size:\s+595\.\d+ x 841\.\d+ pts \(A4\)", Run("pdfinfo", pdf));
        var picture = Path.Combine(browser.Folder, "page");
        Run("pdftoppm", "-png", "-r", "20", "-singlefile", pdf, picture);
        // At 20 dots per inch an A4 page is about 165 by 234 pixels, so (80, 80) lies near the
        // middle of the width and well below the two text lines. The page colour #0b3d91 is (11,
        // 61, 145), which the limits accept, while unprinted white paper would fail on red.
        var (r, g, b) = Window.PngImage.Read(picture + ".png")[80, 80];
        Assert.True(b > 120 && r < 40, $"the background is printed: ({r}, {g}, {b})");
        // The PDF must not leave a partial file beside it.
        Assert.False(File.Exists(pdf + ".part"));
    }

    [Theory]
    [InlineData("../../Ann/Lee_20240305.pdf", "_.._Ann_Lee_20240305.pdf")]
    [InlineData("Ann_Lee", "Ann_Lee.pdf")]
    [InlineData("", "report.pdf")]
    public void A_suggested_name_always_stays_a_pdf_in_the_download_folder(string suggested, string written) =>
        Assert.Equal(written, ChromiumPdfPrinter.SafeFileName(suggested));

    [Fact]
    public async Task A_page_that_is_not_there_gives_an_error_result_and_no_file()
    {
        var result = await Print("Nobody.pdf", Path.Combine(browser.Folder, "absent.html"));

        Assert.StartsWith("ERROR ", result);
        Assert.False(File.Exists(Path.Combine(browser.Downloads, "Nobody.pdf")));
    }

    private static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // not exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
