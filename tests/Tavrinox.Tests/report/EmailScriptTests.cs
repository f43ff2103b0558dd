/*
 * Checks how EmailScript hands a file to the desktop's mail composer or file opener, and what it
 * tells the user afterwards. Script builds the object over RecordingTools, which starts no
 * program: it stores each call and answers with the exit code the test has set. The callbacks
 * append to _notices and _locations, so a test reads the outcome from these lists and from the
 * recorded calls. The last test instead runs DesktopTools itself on a small shell script.
 */
using System.Collections.Concurrent;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Report;

/// <summary>
/// The attribute informs the platform analyser, because File.SetUnixFileMode below isn't supported
/// on Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class EmailScriptTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingTools _tools = new();
    private readonly List<string> _notices = [];
    private readonly List<string> _locations = [];

    public void Dispose() => _folder.Dispose();

    // A folder and a file name holding blanks, quotes and a leading dash.
    private string OddFile()
    {
        // The "#" and "%" matter for the URI test: left unescaped, "#" would start a fragment and
        // cut the path short.
        string folder = Path.Combine(_folder.Path, "-odd \"name\" #1%");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "-Tavrinox 'x'.doo");
        File.WriteAllText(file, "a:b");
        return file;
    }

    /// <summary>
    /// File and SupportAddress are callbacks rather than values, and the second argument of
    /// ShowNotice is dropped because the tests compare only texts.
    /// </summary>
    private EmailScript Script(string file) => new(_tools)
    {
        File = () => file,
        SupportAddress = () => "support@tavrinox.com",
        ShowNotice = (text, _) => _notices.Add(text),
        ShowFileLocation = _locations.Add,
    };

    [Fact]
    public async Task The_composer_gets_the_message_the_absolute_attachment_and_the_recipient_each_as_one_argument()
    {
        string file = OddFile();
        _tools.Exit = 0;

        Assert.Equal(MailResult.None, await Script(file).SendClickedAsync());

        var (tool, arguments) = Assert.Single(_tools.Calls);
        Assert.Equal("xdg-email", tool);
        // The comparison covers order as well as content: options with their values first, the
        // recipient last. The subject and the body stay single arguments in spite of their blanks.
        Assert.Equal(["--utf8", "--subject", "TXQ5 Forgot username and password", "--body",
            "Please help us figure out our username and password for Tavrinox Uroflowmeter!", "--attach", file, "support@tavrinox.com"],
            arguments);
        Assert.Equal(["None"], _notices);
    }

    [Fact]
    public async Task The_share_sheet_opens_the_file_folder_as_a_file_uri_that_cannot_be_an_option()
    {
        string file = OddFile();
        _tools.Exit = 0;

        await Script(file).ShareClicked();

        var (tool, arguments) = Assert.Single(_tools.Calls);
        Assert.Equal("xdg-open", tool);
        string uri = Assert.Single(arguments);
        Assert.StartsWith("file:///", uri, StringComparison.Ordinal);
        // LocalPath undoes the percent escapes, so equality shows that blanks, quotes, "#" and "%"
        // in the folder name survive the trip through the URI.
        Assert.Equal(Path.GetDirectoryName(file) + "/", new Uri(uri).LocalPath);
        Assert.Equal(["Share: success"], _notices);
    }

    [Fact]
    public async Task The_send_intent_attaches_the_absolute_path_and_a_missing_file_opens_nothing()
    {
        string file = OddFile();
        _tools.Exit = 4;
        var script = Script(file);

        Assert.Equal(MailResult.Failed, await script.ShareFile(file, "pdf"));
        // The missing file gives null, not a MailResult, and starts no program; that's why
        // Assert.Single below still finds only the first call.
        Assert.Null(await script.ShareFile(Path.Combine(_folder.Path, "gone.doo"), "pdf"));

        var (tool, arguments) = Assert.Single(_tools.Calls);
        Assert.Equal("xdg-email", tool);
        Assert.Equal(["--attach", file], arguments);
    }

    [Fact]
    public async Task Without_the_desktop_programs_the_user_is_told_where_the_file_is()
    {
        string file = OddFile();
        // A null exit code means that the program couldn't be started. Both the mail and the share
        // path then show the file's location, hence two entries.
        _tools.Exit = null;
        var script = Script(file);

        Assert.Equal(MailResult.Unavailable, await script.SendClickedAsync());
        await script.ShareClicked();

        Assert.Equal([file, file], _locations);
    }

    [Fact]
    public void An_address_that_reads_as_an_option_is_left_out()
    {
        var arguments = EmailScript.ComposerArguments("--help", "/data/Tavrinox.doo");

        // The recipient normally comes last; with "--help" dropped, the attachment path takes the
        // last place.
        Assert.DoesNotContain("--help", arguments);
        Assert.Equal("/data/Tavrinox.doo", arguments[^1]);
    }

    [Theory]
    [InlineData(0, MailResult.None)]
    [InlineData(1, MailResult.Error)]
    [InlineData(2, MailResult.Error)]
    [InlineData(3, MailResult.Unavailable)]
    [InlineData(4, MailResult.Failed)]
    [InlineData(5, MailResult.Error)]
    [InlineData(null, MailResult.Unavailable)]
    public void Exit_codes_name_the_composer_result_and_handing_over_is_never_called_sent(int? exit, MailResult result) =>
        Assert.Equal(result, EmailScript.ResultOf(exit));

    [Fact]
    public async Task The_real_runner_passes_each_argument_unchanged_and_without_a_shell()
    {
        string bin = Path.Combine(_folder.Path, "bin");
        Directory.CreateDirectory(bin);
        string output = Path.Combine(_folder.Path, "arguments.txt");
        string tool = Path.Combine(bin, "xdg-email");
        File.WriteAllText(tool, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$ARGS_OUT\"\nexit 4\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A shell would split, expand or run several of these: the command substitution would
        // create "pwned", and "*" would become file names.
        string[] arguments = ["--attach", "/tmp/-a b/\"q\" 'r'.doo", "-x", "$(touch pwned)", "a;b|c", "*"];
        // The script finds its output path through this variable, which the child process
        // inherits.
        Environment.SetEnvironmentVariable("ARGS_OUT", output);

        int? exit = await new DesktopTools(bin).RunAsync("xdg-email", arguments);
        // The folder holds only xdg-email, so null is expected even where xdg-open is installed
        // elsewhere.
        int? missing = await new DesktopTools(bin).RunAsync("xdg-open", ["x"]);

        Assert.Equal(4, exit);
        Assert.Null(missing);
        Assert.Equal(arguments, File.ReadAllLines(output));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    private sealed class RecordingTools : IDesktopTools
    {
        public int? Exit { get; set; }

        public ConcurrentQueue<(string Tool, IReadOnlyList<string> Arguments)> Calls { get; } = new();

        public Task<int?> RunAsync(string tool, IReadOnlyList<string> arguments)
        {
            // The list is copied, so a later change by the caller can't alter the recorded call.
            Calls.Enqueue((tool, arguments.ToList()));
            return Task.FromResult(Exit);
        }
    }
}
