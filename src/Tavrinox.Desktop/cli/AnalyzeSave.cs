/*
 * Lets a command store its analysed record as a new measurement file. AddTo registers the options
 * together with a validator that refuses incomplete combinations. Request reads the same options
 * after parsing and relies on that validator, so it does not check the name or date again. The
 * request it returns carries everything Save needs, including the clock, and Save fills the
 * record, turns the curves into text and hands the record to FileSaver.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tavrinox.Analysis;
using Tavrinox.Diary;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>The options of <c>uroflow analyze</c> that save the analysed record: <c>--save-to FOLDER --name --born</c>.</summary>
internal sealed class AnalyzeSaveOptions
{
    private readonly Option<DirectoryInfo?> _folder = new("--save-to")
    {
        Description = "Save the analysed record as a new measurement file in this folder.",
        HelpName = "FOLDER",
    };

    private readonly Option<string?> _name = new("--name") { Description = "With --save-to: the user's name, \"First Last\"." };

    private readonly Option<string?> _born = new("--born") { Description = "With --save-to: the birth date.", HelpName = "yyyy-MM-dd" };

    private readonly Option<string> _language = new("--language")
    {
        Description = "With --save-to: the language code stored with the record.",
        DefaultValueFactory = _ => "en",
    };

    internal void AddTo(Command command)
    {
        command.Options.Add(_folder);
        command.Options.Add(_name);
        command.Options.Add(_born);
        command.Options.Add(_language);
        // Without a folder, a name or birth date would have no effect, so they are refused rather
        // than ignored. With a folder, the two checks below run independently, so one run can
        // report both a missing name and a bad date.
        command.Validators.Add(result =>
        {
            if (result.GetValue(_folder) is null)
            {
                if (result.GetResult(_name) is not null || result.GetResult(_born) is not null)
                {
                    result.AddError("--name and --born go with --save-to.");
                }
                return;
            }
            if (string.IsNullOrWhiteSpace(result.GetValue(_name)))
            {
                result.AddError("--save-to needs --name \"First Last\".");
            }
            // A missing --born is null, which fails the exact parse, so it gets the same message
            // as a malformed date.
            if (!TryBirthDate(result.GetValue(_born), out _))
            {
                result.AddError("--save-to needs --born as yyyy-MM-dd.");
            }
        });
    }

    internal bool IsGiven(CommandResult result) => result.GetValue(_folder) is not null;

    internal AnalyzeSaveRequest? Request(ParseResult parse)
    {
        DirectoryInfo? folder = parse.GetValue(_folder);
        if (folder is null)
        {
            return null;
        }
        // The result can be ignored only because the validator has already refused a date that
        // does not parse; otherwise born would be DateTime.MinValue.
        TryBirthDate(parse.GetValue(_born), out DateTime born);
        return new AnalyzeSaveRequest(folder, parse.GetValue(_name)!.Trim(), born, parse.GetValue(_language)!, TimeProvider.System);
    }

    /// <summary>
    /// Only the exact form passes: "1980-05-01" is accepted, while "1980-5-1" and "1981-02-29" are
    /// not.
    /// </summary>
    private static bool TryBirthDate(string? text, out DateTime born) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out born);
}

/// <summary>Fills the record as the report does for a fresh read-out and saves it under the next running number.</summary>
internal sealed record AnalyzeSaveRequest(DirectoryInfo Folder, string Name, DateTime Born, string Language, TimeProvider Clock)
{
    /// <summary>The saved file's name, or null after writing the reason to <paramref name="error"/>.</summary>
    internal string? Save(DataFormat record, float[] volume, float[] flow, uint[] stamps, uint count, TextWriter error)
    {
        record.FileName = "";
        record.Version = 5;
        record.TimeRec = Clock.GetLocalNow().LocalDateTime;
        record.Language = Language;
        record.Name = Name;
        record.DateOfBirth = Born;
        // Limits the count to the shortest array, so entry i of all three texts belongs to the
        // same sample. A count of 500 with lengths 400, 400 and 380 becomes 380.
        count = Math.Min(count, (uint)Math.Min(volume.Length, Math.Min(flow.Length, stamps.Length)));
        CurveText.MakeStringFromArray(volume, out record.LCrt1, count);
        CurveText.MakeStringFromArray(flow, out record.LCrt2, count);
        CurveText.MakeStringFromArrayTime(stamps, out record.LCrtTime, count);

        try
        {
            TavrinoxUroflow.CreateFolderIfNotExists(Folder.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot create {Folder.FullName}: {ex.Message}");
            return null;
        }

        var saver = new FileSaver(Clock) { StoreFolder = Folder.FullName };
        if (!saver.Save(ref record, "avif"))
        {
            error.WriteLine($"error: the record could not be saved in {Folder.FullName}");
            return null;
        }
        return saver.LastSavedFileName;
    }
}
