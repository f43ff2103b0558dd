/*
 * Starts the whole shell through ShellFixture and compares the stages it logs, the windows it
 * shows and the lines it writes with what a first or a later start should give. A test hands the
 * fixture a preference seeder, may replace device facts or the free-space source, and only then
 * calls Started, because the start reads them. The results are then read back from the fixture's
 * Udp, stage list, log, toast and dialog text. Udp.instance and dd.LogFilePath are static, so the
 * class belongs to the shared-statics collection and the log test puts the path back.
 */
using Tavrinox.App;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.Tests.App;

[Collection(SharedStaticsCollection.Name)]
public sealed class ShellStartupTests
{
    /// <summary>
    /// The stage marks in the order a full start logs them. They are compared as whole strings, so
    /// the colon and blank after S10 are part of the expected value.
    /// </summary>
    private static readonly string[] AllStages = ["S1", "S2", "S3", "S4", "S5", "S6", "S7", "S8", "S9", "S10: ", "S11"];

    /// <summary>
    /// Seeds the preferences of somebody who has started before: a full name and a device are
    /// stored and the sign-in form is switched off, since it is on by default. Tests use it to keep
    /// first-start windows out of the result.
    /// </summary>
    private static void ReturningUser(PreferenceStore store)
    {
        store.SetInt("Frun", 1);
        store.SetString("UserName", "Ann Lee");
        store.SetInt("Device", 1);
        store.SetInt("SIForm", 0);
    }

    [Fact]
    public void A_first_start_shows_the_terms_and_the_doctor_window_and_opens_the_settings_without_the_link()
    {
        using var shell = new ShellFixture().Started();

        Assert.Equal(AllStages, shell.Stages);
        Assert.True(shell.Shown(shell.Udp.PanelFirstStartup));
        Assert.True(shell.Shown(shell.Udp.WhenDoctorWindow));
        Assert.Equal("WhenDoctor", shell.Udp.TextWhenDoctorWindow!.text);
        Assert.True(shell.Shown(shell.Udp.SettingsMenu));
        Assert.False(shell.Shown(shell.Udp.PanelInfo));
        Assert.Equal("ENTERUSERNAMEINSETTINGSFIRST", shell.Toast);
        // A first start vibrates twice, where the later start in the next test vibrates once.
        Assert.Equal(2, shell.Vibrations.Vibrations.Count);
        Assert.False(shell.LinkStarts);
        // The sign-in form is on by default and comes over the settings panel.
        Assert.True(shell.Shown(shell.Udp.SigninForm));
        Assert.Equal("Version: 20251010", shell.Udp.TxtVersion!.text);
    }

    [Fact]
    public void A_later_start_with_a_full_name_and_the_device_starts_the_link_and_leaves_the_settings_closed()
    {
        using var shell = new ShellFixture(ReturningUser).Started();

        Assert.Equal(AllStages, shell.Stages);
        Assert.False(shell.Shown(shell.Udp.PanelFirstStartup));
        Assert.False(shell.Shown(shell.Udp.WhenDoctorWindow));
        Assert.False(shell.Shown(shell.Udp.SettingsMenu));
        Assert.False(shell.Shown(shell.Udp.SigninForm));
        // An empty toast means the stored name was accepted and no prompt for one came up.
        Assert.Equal("", shell.Toast);
        Assert.Single(shell.Vibrations.Vibrations);
        Assert.True(shell.Connection.HaveDevice);
    }

    [Fact]
    public void The_banner_follows_the_stage_lines_in_its_order()
    {
        // The facts are fixed here because the banner prints them; the real machine's values would
        // differ from one computer to the next.
        using var shell = new ShellFixture(ReturningUser)
        {
            Facts = new DeviceFacts { DeviceModel = "Box", UniqueIdentifier = "00ff", GraphicsDeviceName = () => "llvmpipe", ProcessorType = "X64", Is64BitProcess = true },
        };
        shell.Started();

        var log = shell.Log.ToList();
        // Offsets count from the line after S5, so lines logged earlier do not shift them. The
        // banner fills at to at + 18, which is 19 lines, and S6 must follow directly at at + 19. A
        // line added to or taken from the banner moves every offset behind it.
        var at = log.IndexOf("S5") + 1;
        Assert.Equal("---------------------", log[at]);
        Assert.Equal(BuildInfo.BUILD_TIME, log[at + 1]);
        Assert.Equal("---------------------", log[at + 2]);
        Assert.StartsWith("Company: ", log[at + 3]);
        Assert.Equal("persistentDataPath: " + DataFolders.PersistentDataPath, log[at + 7]);
        Assert.StartsWith("Device model: Box  Device name: ", log[at + 10]);
        Assert.Equal("Device UniqueIdentifier: 00ff  Device graphicsDeviceID: 0", log[at + 11]);
        Assert.Equal("Device graphicsDeviceName: llvmpipe", log[at + 12]);
        Assert.Equal("Vibrator: True", log[at + 16]);
        // The X64 processor type in a 64-bit process is printed as x86_64.
        Assert.Equal("x86_64", log[at + 17]);
        Assert.Equal("---------------------", log[at + 18]);
        Assert.Equal("S6", log[at + 19]);
    }

    /// <summary>
    /// The limit lies between 511, which opens the dialog, and 512, which does not. A negative
    /// figure counts as low too, so -1 reads "LowDisk -1 MB".
    /// </summary>
    [Theory]
    [InlineData(511, true)]
    [InlineData(-1, true)]
    [InlineData(512, false)]
    public void Low_storage_is_told_at_511_MiB_or_less(long free, bool told)
    {
        using var shell = new ShellFixture(ReturningUser) { FreeSpace = () => free };
        shell.Started();

        Assert.Equal(told ? $"LowDisk {free} MB" : "", shell.DialogText);
        // Low storage only informs: the start still runs to its last stage.
        Assert.Contains("S11", shell.Stages);
    }

    /// <summary>
    /// A row holds a name, a change that breaks the fixture, the stages still expected and the
    /// start of the log line that reports the failure. The facts are functions or plain values, so
    /// a row can make a stage throw just when it asks for the graphics name or the free space.
    /// </summary>
    public static TheoryData<string, Action<ShellFixture>, string[], string> StageFailures => new()
    {
        // Stage 2 takes the fallback number and goes on.
        { "device identifier not hexadecimal", s => s.Facts = new DeviceFacts { UniqueIdentifier = "not hex" }, AllStages.Except(["S2"]).ToArray(), "US0: " },
        // Stage 6 logs and stops: no vibration, no link, no name prompt.
        { "banner fails", s => s.Facts = new DeviceFacts { UniqueIdentifier = "00", GraphicsDeviceName = () => throw new IOException("no GPU") }, ["S1", "S2", "S3", "S4", "S5"], "US3" },
        // Stage 10 logs and stops: no sign-in form, no S11.
        { "free space fails", s => s.FreeSpace = () => throw new IOException("no disk"), ["S1", "S2", "S3", "S4", "S5", "S6", "S7", "S8", "S9"], "US7" },
    };

    [Theory]
    [MemberData(nameof(StageFailures))]
    public void A_failing_stage_logs_its_tag_and_goes_on_or_stops(string what, Action<ShellFixture> breakIt, string[] stages, string tag)
    {
        // The fixture is built but not started, so that breakIt can still replace what the stages
        // will read.
        using var shell = new ShellFixture(ReturningUser);
        breakIt(shell);
        shell.Started();

        // The order of the stages counts as well as their presence. The row's name and the actual
        // stages go into the message, since a bare true or false would not tell which row failed.
        Assert.True(stages.SequenceEqual(shell.Stages), $"{what}: stages were {string.Join(",", shell.Stages)}");
        Assert.Contains(shell.Log, l => l.StartsWith(tag, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_device_identifier_gives_the_fallback_key_and_a_good_one_a_steady_key()
    {
        // The first eight hexadecimal digits make the number: 0a1b2c3d4e5f gives 0x0a1b2c3d, and
        // 4e5f has no part in it. Upper and lower case give the same number.
        Assert.Equal(0x0a1b2c3du, Udp.DeviceNumberFrom("0a1b2c3d4e5f"));
        Assert.Equal(Udp.DeviceNumberFrom("0A1B2C3D4E5F"), Udp.DeviceNumberFrom("0a1b2c3d4e5f"));
        using var shell = new ShellFixture { Facts = new DeviceFacts { UniqueIdentifier = "xyz" } };
        shell.Started();
        // The key is "DP" followed by the number in decimal, here the fallback because xyz is not
        // hexadecimal.
        Assert.Equal("DP" + Udp.FallbackDeviceNumber, shell.Udp.DevelopmentProgramKey);
    }

    [Fact]
    public void A_log_longer_than_512000_bytes_is_cut_before_the_first_stage()
    {
        // The log path is static, so it is kept here and restored in the finally block even when
        // an assertion fails.
        var saved = dd.LogFilePath;
        var path = Path.Combine(Path.GetTempPath(), $"tavrinox-trim-{Guid.NewGuid():N}.log");
        try
        {
            // Lines still in the buffer are written to the old file before the path changes;
            // otherwise they would land in the test's own file.
            dd.Flush();
            dd.LogFilePath = path;
            // One line is 82 bytes with its line feed, and 7000 of them make 574,000 bytes, which
            // is over the 512,000 limit.
            File.WriteAllText(path, string.Concat(Enumerable.Repeat("0123456789abcdefghijklmnopqrstuvwxyz0123456789abcdefghijklmnopqrstuvwxyz012345678\n", 7000)));
            using (new ShellFixture(ReturningUser).Started())
            {
                // The stage lines are buffered, so they are flushed while the path still points at
                // the test's file.
                dd.Flush();
            }
            var text = File.ReadAllText(path);
            Assert.True(new FileInfo(path).Length < 512000 / 2, "the log was not cut");
            // Some of the old text survives the cut, and it begins with the digits that open a
            // line.
            Assert.StartsWith("0123456789", text);
            // The line ending keeps S10 and S11 from matching in place of S1. Finding S1 in the
            // file shows that the cut did not remove it.
            Assert.Contains("] S1" + Environment.NewLine, text);
        }
        finally
        {
            dd.LogFilePath = saved;
            File.Delete(path);
        }
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_leaves_the_first_registered()
    {
        using var shell = new ShellFixture(ReturningUser).Started();
        var second = shell.Host.Scene.CreateObject("Udp2");

        second.AddComponent(new Udp());
        // The outcome is read after one step of the host: the static instance is still the first
        // controller and the newcomer's object is gone.
        shell.Host.Step();

        Assert.Same(shell.Udp, Udp.instance);
        Assert.True(second.Destroyed);
    }

    [Fact]
    public void Pausing_and_quitting_write_the_buffered_lines()
    {
        using var shell = new ShellFixture(ReturningUser).Started();
        // Empties the buffer first, so that the length taken next does not miss earlier lines. A
        // file that does not exist yet counts as length 0.
        dd.Flush();
        var before = File.Exists(dd.LogFilePath) ? new FileInfo(dd.LogFilePath).Length : 0;
        dd.Log("a line before the pause");

        // No flush is called between the log line and the read, so the line can only be in the
        // file because pausing wrote it. The quit below is checked the same way.
        shell.Host.Scene.Pause(true);

        Assert.Contains("a line before the pause", File.ReadAllText(dd.LogFilePath));
        dd.Log("a line before the quit");
        shell.Host.Scene.Quit();
        Assert.Contains("a line before the quit", File.ReadAllText(dd.LogFilePath));
        Assert.True(new FileInfo(dd.LogFilePath).Length > before);
    }
}
