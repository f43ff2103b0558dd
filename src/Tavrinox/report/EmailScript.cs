using Tavrinox.Platform;

namespace Tavrinox.Report;

/// <summary>The results the e-mail composer reports.</summary>
public enum MailResult
{
    None,
    Cancelled,
    Saved,
    Sent,
    Failed,
    Error,
    Unavailable,
}

/// <summary>
/// Hands the sign-in credential file to the desktop: the share sheet becomes the file manager on the file's folder
/// (xdg-open), the e-mail composer and the send intent become the mail program with the file attached (xdg-email).
/// Paths go over as absolute paths and the folder as a file:// URI, so no file name is ever read as an option.
/// </summary>
public sealed class EmailScript(IDesktopTools tools)
{
    public const string Subject = "TXQ5 Forgot username and password";
    public const string Body = "Please help us figure out our username and password for Tavrinox Uroflowmeter!";

    /// <summary>Shows a short notice (text, seconds).</summary>
    public Action<string, float> ShowNotice { get; init; } = static (_, _) => { };

    /// <summary>Tells the user where the file is when the desktop has no program to hand it to.</summary>
    public Action<string> ShowFileLocation { get; init; } = static _ => { };

    /// <summary>The file handed over; the app's sign-in credential file.</summary>
    public Func<string> File { get; init; } = static () => Global.UserPassFile;

    public Func<string> SupportAddress { get; init; } = static () => AppSettings.Current.SupportAddress;

    /// <summary>Opens the file manager on the folder of the credential file.</summary>
    public async Task ShareClicked()
    {
        dd.Log("SC1");
        string file = Path.GetFullPath(File());
        dd.Log("SC2");
        int? exit = await tools.RunAsync("xdg-open", [FolderUri(file)]).ConfigureAwait(true);
        dd.Log("SC3");
        if (exit is null)
        {
            dd.LogWarning("email Platform not supported.");
            ShowFileLocation(file);
            return;
        }
        string text = "Share: " + (exit == 0 ? "success" : "failed");
        dd.Log(text);
        ShowNotice(text, 2f);
    }

    /// <summary>Opens the mail program with the support message and the credential file attached.</summary>
    public async Task<MailResult> SendClickedAsync()
    {
        dd.Log("Started email");
        dd.Log("Send email: Requested");
        string file = Path.GetFullPath(File());
        var arguments = ComposerArguments(SupportAddress(), file);
        dd.Log("Send email: Requested 2");
        dd.Log("Send email: Requested 3");
        var result = ResultOf(await tools.RunAsync("xdg-email", arguments).ConfigureAwait(true));
        dd.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sent email: {0}", result));
        if (result == MailResult.Unavailable)
            ShowFileLocation(file);
        ShowNotice(result.ToString(), 2f);
        return result;
    }

    /// <summary>Offers a file of the data folder (or an absolute path) to the mail program as an attachment.</summary>
    public async Task<MailResult?> ShareFile(string fileName, string type)
    {
        string path = Path.GetFullPath(Path.Combine(DataFolders.PersistentDataPath, fileName));
        if (!System.IO.File.Exists(path))
        {
            dd.Log("File not found: " + path);
            return null;
        }
        dd.Log("IDENT " + "application/" + type);
        var result = ResultOf(await tools.RunAsync("xdg-email", ["--attach", path]).ConfigureAwait(true));
        if (result == MailResult.Unavailable)
            ShowFileLocation(path);
        return result;
    }

    /// <summary>The forgot-sign-in help through the share sheet.</summary>
    public Task SendForgotUsernameAndPassword()
    {
        dd.Log("EMAIL SEND CLICKED");
        return ShareClicked();
    }

    /// <summary>The forgot-sign-in help through the send intent.</summary>
    public Task<MailResult?> SendForgotUsernameAndPassword2()
    {
        dd.Log("Send email: dgwe");
        return ShareFile(File(), "pdf");
    }

    /// <summary>xdg-email's arguments: options with their values, then the one recipient. An address that could be read
    /// as an option is left out, so the mail program opens without a recipient.</summary>
    public static IReadOnlyList<string> ComposerArguments(string supportAddress, string file)
    {
        var arguments = new List<string> { "--utf8", "--subject", Subject, "--body", Body, "--attach", Path.GetFullPath(file) };
        if (supportAddress.Length > 0 && !supportAddress.StartsWith('-'))
            arguments.Add(supportAddress);
        return arguments;
    }

    /// <summary>The folder holding <paramref name="file"/> as a file:// URI with a trailing slash.</summary>
    public static string FolderUri(string file)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? "/";
        return new Uri(Path.TrimEndingDirectorySeparator(folder) + "/").AbsoluteUri;
    }

    // xdg-utils exit codes: 0 handed over, 1 bad syntax, 2 a file missing, 3 a needed tool missing, 4 the action failed,
    // 5 no permission to read a file. Handing over is not sending: the user may still discard the message.
    public static MailResult ResultOf(int? exit) => exit switch
    {
        null or 3 => MailResult.Unavailable,
        0 => MailResult.None,
        4 => MailResult.Failed,
        _ => MailResult.Error,
    };
}
