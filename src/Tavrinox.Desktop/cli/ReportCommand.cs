/*
 * Builds the report verb and carries it out: the parsed options become one request, the record is
 * read, a language is settled, and a filled page is written as HTML, printed to PDF, or both.
 * RunAsync does the checks and owns the culture and the temporary work folder; PrintAsync makes
 * the two kinds of PDF from one page file in that folder. A browser session is started only when a
 * PDF is wanted. The outcomes handled here end in exit code 0, or in 2 after a failure.
 */
using System.CommandLine;
using System.Globalization;
using Tavrinox.Desktop.Pdf;
using Tavrinox.Desktop.Web;
using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow report FILE [--html OUT] [--pdf OUT] [--pictures-pdf OUT] [--language CODE]</c>: the report of a stored
/// measurement, made by the app's own routines and printed by the app's browser, in the language and number format
/// of CODE (default: the record's language).
/// </summary>
public static class ReportCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "A measurement file (.avif or .ros)." };
        var html = new Option<FileInfo>("--html") { Description = "Write the report page, charts included, as one HTML file.", HelpName = "OUT.html" };
        var pdf = new Option<FileInfo>("--pdf") { Description = "Print the report page to a PDF (A4), as Make PDF does.", HelpName = "OUT.pdf" };
        var pictures = new Option<FileInfo>("--pictures-pdf")
        {
            Description = "Compose the one-page PDF of the values and the page's three chart pictures.",
            HelpName = "OUT.pdf",
        };
        var language = new Option<string>("--language") { Description = "Language code of the report's texts and numbers, e.g. en or de.", HelpName = "CODE" };
        var command = new Command("report", "Make the report of a measurement file.") { file, html, pdf, pictures, language };
        command.SetAction((parse, token) => RunAsync(
            new ReportRequest(parse.GetValue(file)!, parse.GetValue(html), parse.GetValue(pdf), parse.GetValue(pictures), parse.GetValue(language)),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, token));
        return command;
    }

    internal static async Task<int> RunAsync(ReportRequest request, TextWriter output, TextWriter error, CancellationToken token)
    {
        // Tested before the file is read, so a call that names no output ends with 2 at once.
        if (request.Html is null && request.Pdf is null && request.PicturesPdf is null)
        {
            error.WriteLine("error: name at least one output: --html, --pdf or --pictures-pdf");
            return 2;
        }
        // The reader gets the error writer, so a null record ends the run without a second message
        // from here.
        var record = MeasurementFile.Read(request.File, error);
        if (record is null)
            return 2;

        // A blank counts as missing at both steps: a blank --language with a record in "de" gives
        // "de", and if the record's language is blank too, "en" is used.
        var code = string.IsNullOrWhiteSpace(request.Language) ? (string.IsNullOrWhiteSpace(record.Language) ? "en" : record.Language) : request.Language;
        // Settled before the culture is changed and the work folder made, so this early return has
        // nothing to undo.
        if (!LanguageTable.TryUse(code, out var culture))
        {
            error.WriteLine($"error: there is no language table for '{code}'");
            return 2;
        }

        // Kept for the finally block. The new culture has to be in place before the page is
        // filled, since the report's numbers follow it.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        // Named by the process, so what one run leaves behind can be told from another's.
        var work = Directory.CreateTempSubdirectory($"tavrinox-report-work-{Environment.ProcessId}-").FullName;
        try
        {
            // Filled once and used for both the HTML output and the page file that is printed, so
            // the two show the same values.
            var page = PageFilling.PageFromRecord(record, TimeProvider.System);
            if (request.Html is { } html)
            {
                // A failed HTML write ends the run before any PDF is tried; an HTML file already
                // written stays even if a PDF fails later.
                if (!TryWrite(html.FullName, () => ReportPage.WritePage(page, html.FullName), error))
                    return 2;
                output.WriteLine("Report: " + html.FullName);
            }
            // With --html alone the work is done here, without the cost of starting a browser; the
            // finally block still runs.
            if (request.Pdf is null && request.PicturesPdf is null)
                return 0;

            var pageFile = Path.Combine(work, "report.html");
            // Printing uses its own copy in the work folder, so it works the same with or without
            // --html.
            ReportPage.WritePage(page, pageFile);
            // Declared inside the try block, so the session is disposed before the finally block
            // deletes the folder holding the page it had open.
            await using var session = BrowserSession.Start(AppSettings.Current.ChromiumPath);
            // Awaited here instead of handing the task back, which would dispose the session and
            // delete the folder while printing still runs.
            return await PrintAsync(session, record, pageFile, work, request, culture, output, error, token).ConfigureAwait(false);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Makes the PDFs asked for, one after the other in the same session. The first failure of a
    /// listed kind ends both with one error line and 2; a cancelled token is not among those kinds
    /// and leaves as an exception.
    /// </summary>
    private static async Task<int> PrintAsync(BrowserSession session, DataFormat record, string pageFile, string work, ReportRequest request,
        CultureInfo culture, TextWriter output, TextWriter error, CancellationToken token)
    {
        try
        {
            if (request.Pdf is { } pdf)
            {
                // A console run normally has no synchronization context; the plain one used then
                // posts its work to the thread pool.
                var printer = new ChromiumPdfPrinter(session, () => pdf.DirectoryName ?? ".", SynchronizationContext.Current ?? new SynchronizationContext());
                // The wait ends after the renderer's limit of 30 seconds with a TimeoutException,
                // which the catch below turns into an error line.
                var written = await printer.PrintAsync(pdf.Name, pageFile, 300).WaitAsync(ReportRenderer.Limit, TimeProvider.System, token)
                    .ConfigureAwait(false);
                output.WriteLine("PDF: " + written);
            }
            if (request.PicturesPdf is { } composed)
            {
                var pictures = Path.Combine(work, "pictures");
                // Must finish before composing: it returns only after the page has reported its
                // three pictures saved. The chart count it gives is not needed here.
                await new ReportRenderer(session, TimeProvider.System).RenderAsync(pageFile, pictures, token).ConfigureAwait(false);
                // The page saved its pictures on its own thread; the texts of the composed page are the language's.
                CultureInfo.CurrentCulture = culture;
                // The composer gets a folder and name start instead of three paths, so this has to
                // match the names under which the page saves its pictures.
                var prefix = Path.Combine(pictures, PageFilling.PictureName(record.Name) + "_");
                ReportPage.ComposePicturePdf(new PdfSharpComposer(work), record, prefix, composed.DirectoryName ?? ".", composed.Name);
                output.WriteLine("Pictures PDF: " + composed.FullName);
            }
            return 0;
        }
        catch (Exception e) when (e is BrowserUnavailableException or PuppeteerSharp.PuppeteerException or TimeoutException
            or InvalidOperationException or IOException or UnauthorizedAccessException or FileNotFoundException)
        {
            error.WriteLine("error: " + FirstLine(e.Message));
            return 2;
        }
    }

    /// <summary>
    /// Cuts a message at its first line feed; Trim also drops the carriage return left by a Windows
    /// line end, so "a\r\nb" gives "a".
    /// </summary>
    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).Trim();
    }

    /// <summary>
    /// Turns a file system failure into an error line and false; other exceptions pass through to
    /// the caller.
    /// </summary>
    private static bool TryWrite(string path, Action write, TextWriter error)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// An output is null when its option was not given, and RunAsync refuses a request in which all
/// three are. Language may be null or blank, which means the record's own.
/// </summary>
internal sealed record ReportRequest(FileInfo File, FileInfo? Html, FileInfo? Pdf, FileInfo? PicturesPdf, string? Language);
