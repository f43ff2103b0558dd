using System.CommandLine;
using System.Globalization;
using Tavrinox.App.I18n;
using Tavrinox.Records;
using Tavrinox.Report;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow report FILE [--html OUT] [--language CODE]</c>: the report page of a stored measurement, made by the
/// app's own routines, in the language and number format of CODE (default: the record's language).
/// </summary>
public static class ReportCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "A measurement file (.avif or .ros)." };
        var html = new Option<FileInfo>("--html") { Description = "Write the report page, charts included, as one HTML file.", HelpName = "OUT.html" };
        var language = new Option<string>("--language") { Description = "Language code of the report's texts and numbers, e.g. en or de.", HelpName = "CODE" };
        var command = new Command("report", "Make the report of a measurement file.") { file, html, language };
        command.SetAction(parse => Run(new ReportRequest(parse.GetValue(file)!, parse.GetValue(html), parse.GetValue(language)),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(ReportRequest request, TextWriter output, TextWriter error)
    {
        if (request.Html is null)
        {
            error.WriteLine("error: name at least one output: --html");
            return 2;
        }
        var record = MeasurementFile.Read(request.File, error);
        if (record is null)
            return 2;

        var code = string.IsNullOrWhiteSpace(request.Language) ? (string.IsNullOrWhiteSpace(record.Language) ? "en" : record.Language) : request.Language;
        if (!LanguageTable.TryUse(code, out var culture))
        {
            error.WriteLine($"error: there is no language table for '{code}'");
            return 2;
        }

        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            var page = PageFilling.PageFromRecord(record, TimeProvider.System);
            if (!TryWrite(request.Html.FullName, () => ReportPage.WritePage(page, request.Html.FullName), error))
                return 2;
            output.WriteLine("Report: " + request.Html.FullName);
            return 0;
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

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

internal sealed record ReportRequest(FileInfo File, FileInfo? Html, string? Language);
