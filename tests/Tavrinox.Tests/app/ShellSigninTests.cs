/*
 * Covers the sign-in form, the form that changes the user name and password, and the copying of
 * log lines to a development file. The sign-in tests write straight into the fields, press the
 * form's handler, and then look at the field texts, the panels and the credentials file. A refusal
 * shows as a marker written into a field while the form stays open; a success closes the form and
 * empties the password. The log tests raise console messages and read what reached the copy or the
 * fixture's log.
 */
using Tavrinox.App;
using Tavrinox.Diag;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.Tests.App;

/// <summary>
/// Shares the collection with the other shell tests, so none of them run at the same time on the
/// same statics.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ShellSigninTests
{
    /// <summary>
    /// SIForm is left unset, so the sign-in form appears at start-up, which the first test relies
    /// on.
    /// </summary>
    private static void Returning(PreferenceStore store)
    {
        store.SetInt("Frun", 1);
        store.SetString("UserName", "Ann Lee");
    }

    [Fact]
    public void The_first_start_creates_the_file_and_the_form_takes_exactly_the_default_pair()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        Assert.True(File.Exists(shell.PassFile));
        Assert.True(shell.Shown(udp.SigninForm));
        Assert.Equal("u", udp.SigninUsername!.text);

        // Differs from the right password only in case, so this shows that the comparison is
        // case-sensitive.
        udp.SigninPassword!.text = "P";
        udp.SigninFormOK();
        Assert.Equal("??????", udp.SigninPassword.text);
        Assert.True(shell.Shown(udp.SigninForm));

        // The marker has replaced the password's text, so it must be entered again before the
        // second try.
        udp.SigninPassword.text = "p";
        udp.SigninFormOK();
        Assert.False(shell.Shown(udp.SigninForm));
        Assert.Equal("", udp.SigninPassword.text);
    }

    [Fact]
    public void A_wrong_pair_marks_only_the_password()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        udp.SigninUsername!.text = "x";
        udp.SigninPassword!.text = "y";
        // Start-up may have vibrated already, so only the one extra vibration is checked.
        var vibrations = shell.Vibrations.Vibrations.Count;

        udp.SigninFormOK();

        Assert.Equal(("x", "??????"), (udp.SigninUsername.text, udp.SigninPassword.text));
        Assert.Equal(vibrations + 1, shell.Vibrations.Vibrations.Count);
    }

    /// <summary>
    /// Each row spoils one thing and keeps the rest valid. The last user name ends in a backtick,
    /// since the code 0x3A of the colon xor 0x5A gives 0x60.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> ChangeRefusals => new()
    {
        { "wrong current user", "x", "p", "new", "pw", "pw" },
        { "wrong current password", "u", "x", "new", "pw", "pw" },
        { "confirmation differs", "u", "p", "new", "pw", "pv" },
        { "user name the file cannot carry", "u", "p", "new" + (char)(':' ^ 0x5A), "pw", "pw" },
    };

    [Theory]
    [MemberData(nameof(ChangeRefusals))]
    public void A_refused_change_marks_its_field_and_leaves_the_file_alone(string why, string curUser, string curPassword, string newUser,
        string newPassword, string confirm)
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        // Taken before the form is touched, so the final comparison covers the whole content and
        // not just the pair.
        var before = File.ReadAllText(shell.PassFile);
        udp.ShowSigninChangeForm();
        udp.SigninCngCurUsername!.text = curUser;
        udp.SigninCngCurPassword!.text = curPassword;
        udp.SigninCngNewUsername!.text = newUser;
        udp.SigninCngNewPassword!.text = newPassword;
        udp.SigninCngNewPasswordConfirm!.text = confirm;

        udp.SigninChangeFormOK();

        Assert.True(shell.Shown(udp.SigninChangeForm), why);
        // Passes when at least one of the four fields holds the marker; which one is not checked.
        Assert.Contains(Udp.RejectionMarker, new[] { udp.SigninCngCurUsername.text, udp.SigninCngCurPassword.text, udp.SigninCngNewUsername.text, udp.SigninCngNewPasswordConfirm.text });
        Assert.Equal(before, File.ReadAllText(shell.PassFile));
    }

    [Fact]
    public void A_change_is_saved_and_the_password_never_reaches_the_log()
    {
        // Contains a colon, so the test also shows that the file carries one in a password and
        // reads it back whole.
        const string password = "Secret:Pw-4711";
        using (var shell = new ShellFixture(Returning).Started())
        {
            var udp = shell.Udp;
            udp.ShowSigninChangeForm();
            udp.SigninCngCurUsername!.text = "u";
            udp.SigninCngCurPassword!.text = "p";
            udp.SigninCngNewUsername!.text = "ann";
            udp.SigninCngNewPassword!.text = password;
            udp.SigninCngNewPasswordConfirm!.text = password;

            udp.SigninChangeFormOK();
            // Saving as well brings whatever SaveData logs under the check that the password is
            // absent.
            udp.SaveData();

            Assert.False(shell.Shown(udp.SigninChangeForm));
            Assert.Equal("", udp.SigninCngNewPassword.text);
            Assert.Contains("NewUP-ann", shell.Log);
            Assert.DoesNotContain(shell.Log, l => l.Contains(password, StringComparison.Ordinal));
            var (user, stored) = ("", "");
            // Reads the pair back from the file through the two ref variables, so the check
            // doesn't lean on values kept in memory.
            Dovolko.SignIn_LoadCredentials(shell.PassFile, ref user, ref stored);
            Assert.Equal(("ann", password), (user, stored));
            Assert.Equal("ann", udp.SigninUsername!.text);
        }
    }

    /// <summary>
    /// The pair in Global must still be the default, and the half-typed new password must not stay
    /// in its field.
    /// </summary>
    [Fact]
    public void Cancelling_the_change_keeps_the_old_pair()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        udp.ShowSigninChangeForm();
        udp.SigninCngNewPassword!.text = "zz";

        udp.SigninChangeFormCancel();

        Assert.False(shell.Shown(udp.SigninChangeForm));
        Assert.Equal(("u", "p"), (Global.SigninUsernameString, Global.SigninPasswordString));
        Assert.Equal("", udp.SigninCngNewPassword.text);
    }

    [Fact]
    public void The_engine_log_is_copied_only_while_both_development_switches_are_on()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        var copy = DevelopmentLogCopy.PathFor(Global.DeviceStoreFolderWithSlash, udp.UserName);
        // Removes a copy left from before, so the lines read at the end come from this test alone.
        File.Delete(copy);

        // The four messages run through the cases: both switches off, only the remote one on, both
        // on, and both on with a font message that is filtered out. Only the third may reach the
        // file.
        ZentoConsole.Log("not copied: switches off");
        udp.RemoteDevelopmentProgram = () => true;
        ZentoConsole.Log("not copied: user switch off");
        shell.Connection.DevelopmentProgram = true;
        ZentoConsole.Log("copied line");
        ZentoConsole.Log("font cannot use SByte here");

        Assert.EndsWith("Ann_Lee.txt", copy);
        Assert.Equal(["copied line"], File.ReadAllLines(copy));
        File.Delete(copy);
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_logged_once_without_recursing()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        udp.RemoteDevelopmentProgram = () => true;
        shell.Connection.DevelopmentProgram = true;
        Directory.CreateDirectory(Global.DeviceStoreFolder);
        var blocker = Path.Combine(Global.DeviceStoreFolder, "blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "");
        // The name starts with that of an existing plain file followed by a slash. The copy's path
        // would need this file to be a folder, so writing fails.
        udp.UserName = Path.GetFileName(blocker) + "/Ann Lee";

        ZentoConsole.Log("a line");

        // The failure is itself logged to the console whose messages are being copied. Exactly one
        // such line shows that reporting it doesn't set off another attempt and another report.
        Assert.Single(shell.Log, l => l.StartsWith("xHL ", StringComparison.Ordinal));
        File.Delete(blocker);
    }
}
