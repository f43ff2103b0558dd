/*
 * Drives the application through a MeasurementHarness with input sent to its host, from the first
 * start to a measured result, and then starts it again. The state passes from the first run to the
 * second through a copy of the preferences file, which NewUser loads into the new harness. Key,
 * Tab and Type each run a step after their input, so an assertion that follows sees its effect.
 * The focus carries over from one step of the scenario to the next, so the number of Tab presses
 * depends on where the previous step ended. A second test swaps the static URL opener for a
 * recording one.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Events;
using Zento.Services;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>A new user on an empty data folder, with the keyboard alone: terms, doctor window, sign-in, settings with
/// the date picker, OK, a measurement; then a restart that keeps everything.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class NewUserScenarioTests
{
    /// <summary>
    /// Upper limit for the wait until a measurement shows its result.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Starts the application without a stored user, or with the preferences file at the given
    /// path. The harness has to be built first, since building it stores a profile that is then
    /// deleted.
    /// </summary>
    private static MeasurementHarness NewUser(string? preferences = null)
    {
        var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!);
        // The harness stores a returning user; this one has nothing stored yet, or what the last run left.
        Preferences.DeleteAll();
        // The kept file is attached only after DeleteAll; in the other order the profile under
        // test would be wiped.
        if (preferences is not null)
            Preferences.Use(new PreferenceStore(preferences));
        return app;
    }

    /// <summary>
    /// One key press followed by one step. Inside this class the plain name Key in an expression
    /// means this method, which is why callers write Zento.Events.Key in full.
    /// </summary>
    private static void Key(MeasurementHarness app, Key key, bool control = false)
    {
        app.Host.PressKey(key, control);
        app.Host.Step();
    }

    private static void Tab(MeasurementHarness app, int times = 1)
    {
        for (var i = 0; i < times; i++)
            Key(app, Zento.Events.Key.Tab);
    }

    /// <summary>
    /// Control+A first selects what the focused field holds, so the typed text replaces it instead
    /// of being added to it.
    /// </summary>
    private static void Type(MeasurementHarness app, string text)
    {
        Key(app, Zento.Events.Key.A, control: true);
        app.Host.Type(text);
        app.Host.Step();
    }

    [Fact]
    public void A_new_user_sets_up_with_the_keyboard_measures_and_a_restart_keeps_the_profile()
    {
        // Removed so that the check for the file below proves that the first start writes it.
        File.Delete(Global.UserPassFile);
        // The unique name keeps File.Copy from meeting an existing file, on which it would throw.
        var kept = Path.Combine(TestEnvironment.DataFolder, $"kept-{Guid.NewGuid():N}.json");
        using (var app = NewUser())
        {
            var s = app.Screen;
            app.Host.StepFrames(3);
            app.Step("first start: terms, doctor window, sign-in over the settings, and the toast", () =>
            {
                Assert.True(s.PanelFirstStartup.Root.activeSelf);
                Assert.True(s.WhenDoctorWindow.Root.activeSelf);
                Assert.True(s.SigninForm.Root.activeSelf);
                Assert.True(s.PanelSettings.Root.activeSelf);
                Assert.Equal("ENTERUSERNAMEINSETTINGSFIRST", app.Toast);
                Assert.True(File.Exists(Global.UserPassFile));
            });
            app.Step("Enter accepts the terms and Enter closes the doctor window", () =>
            {
                // The same key closes two windows in turn: the terms take the first Enter, and the
                // doctor window gets the second only once they are gone.
                Key(app, Zento.Events.Key.Enter);
                Assert.False(s.PanelFirstStartup.Root.activeSelf);
                Assert.Equal(1, Preferences.GetInt("Frun"));
                Key(app, Zento.Events.Key.Enter);
                Assert.False(s.WhenDoctorWindow.Root.activeSelf);
            });
            app.Step("the default pair signs in", () =>
            {
                // Two Tabs lead to the password; the user name is left as the form shows it.
                Tab(app, 2);
                Assert.True(s.SigninForm.SigninPassword.isFocused);
                Type(app, "p");
                Key(app, Zento.Events.Key.Enter);
                Key(app, Zento.Events.Key.Enter);
                Assert.False(s.SigninForm.Root.activeSelf);
            });
            app.Step("name and e-mail typed, each checked as Tab leaves it", () =>
            {
                Tab(app);
                Assert.True(s.PanelSettings.Name.isFocused);
                Type(app, "Ann Lee");
                Tab(app);
                Type(app, "ann.lee@clinic.com");
                // Leaving the field hands its value over, so this last Tab is needed before the
                // e-mail address can be compared.
                Tab(app);
                Assert.Equal("Ann Lee", app.Controllers.Udp.UserName);
                Assert.Equal("ann.lee@clinic.com", app.Controllers.Udp.UserEmail);
            });
            app.Step("the birth date through the date picker", () =>
            {
                Assert.True(s.PanelSettings.ButtonBirthday.HasKeyboardFocus);
                Key(app, Zento.Events.Key.Enter);
                Assert.True(s.PanelDatePicker.Root.activeSelf);
                // The picker opens with the day focused, and Tab then leads to month and year: 3,
                // 11 and 1975 are typed in that order.
                Assert.True(s.PanelDatePicker.Day.isFocused);
                Type(app, "3");
                Tab(app);
                Type(app, "11");
                Tab(app);
                Type(app, "1975");
                Key(app, Zento.Events.Key.Enter);
                Key(app, Zento.Events.Key.Enter);
                // The picker is checked only after half a second of host time.
                app.Host.Advance(TimeSpan.FromSeconds(0.5));
                Assert.False(s.PanelDatePicker.Root.activeSelf);
                // Month first here: 3 November 1975 reads 11/03/1975. After the restart the same
                // date is shown as 1975-11-03.
                Assert.Equal("11/03/1975", s.PanelSettings.ButtonBirthday.Caption!.text);
            });
            app.Step("I have the device is ticked with Space and Enter confirms the panel", () =>
            {
                Tab(app, 5);
                Assert.True(s.PanelSettings.ChkBoxHaveDevice.HasKeyboardFocus);
                // Space is sent as typed text and not as a key press, and it ticks the box that
                // has the focus.
                app.Host.Type(" ");
                app.Host.Step();
                Assert.True(s.PanelSettings.ChkBoxHaveDevice.isOn);
                // Enter confirms the whole panel even though the focus is on the check box.
                Key(app, Zento.Events.Key.Enter);
                Assert.False(s.PanelSettings.Root.activeSelf);
                Assert.Equal("1975", Preferences.GetInt("BdayY").ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
            app.Connected();
            app.Click("press Start Measuring", m => m.ButtonStartMeasuring);
            app.Until("the device is asked to measure", () => app.CommandCount(DeviceCommands.StartMeasuring) == 1, TimeSpan.FromSeconds(1));
            app.Until("the result shows", () => app.ResultShown, Long);
            // Copied while the first harness is still alive, so the file holds the profile as it
            // stood after the measurement.
            File.Copy(Preferences.Store.FilePath, kept);
        }

        // The second run starts only after the first harness is disposed, because both work on the
        // static Preferences.
        using (var again = NewUser(kept))
        {
            again.Host.StepFrames(3);
            again.Step("the restart shows no first-start panel and keeps the profile", () =>
            {
                var s = again.Screen;
                Assert.False(s.PanelFirstStartup.Root.activeSelf);
                Assert.False(s.PanelSettings.Root.activeSelf);
                Assert.Equal("Ann Lee", s.PanelSettings.Name.text);
                Assert.Equal("ann.lee@clinic.com", s.PanelSettings.Email.text);
                Assert.Equal("1975-11-03", s.PanelSettings.ButtonBirthday.Caption!.text);
                Assert.True(s.PanelSettings.ChkBoxHaveDevice.isOn);
                // The profile survives the restart but the sign-in does not: the form is shown
                // again, this time without the settings panel.
                Assert.True(s.SigninForm.Root.activeSelf);
            });
            again.Step("the link starts by itself", () => Assert.True(again.Logged("BLE STARTED")));
        }
        File.Delete(kept);
    }

    /// <summary>
    /// Takes the place of the browser: it notes each address in order and reports success, so
    /// nothing is really opened.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void The_terms_panel_and_the_settings_open_the_maker_pages_in_the_browser()
    {
        var previous = Application.UrlOpener;
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        try
        {
            // Declared inside the try block, so the harness is disposed before the finally block
            // puts the previous opener back.
            using var app = NewUser();
            app.Host.StepFrames(3);
            app.Click("press the licence", s => s.PanelFirstStartup.ButtonEula);
            app.Click("press the privacy policy", s => s.PanelFirstStartup.ButtonPrivacyPolicy);

            Assert.Equal([OpenLink.PageUrl(OpenLink.EulaPath), OpenLink.PageUrl(OpenLink.PrivacyPolicyPath)], opener.Opened);
            Assert.True(app.Screen.PanelFirstStartup.Root.activeSelf);
            // Reading the pages is not agreeing to them: the panel stays open and the Frun key is
            // still missing.
            Assert.False(Preferences.HasKey("Frun"));

            app.Step("agree, close the doctor window and skip the sign-in", () =>
            {
                // These buttons are pressed directly and the sign-in form is simply hidden, which
                // clears the way to the settings panel for the click that follows.
                app.Screen.PanelFirstStartup.Button.Press();
                app.Screen.WhenDoctorWindow.ButtonCloseDoctor.Press();
                app.Screen.SigninForm.Root.SetActive(false);
                app.Host.Step();
            });
            app.Click("press Instructions for use in the settings", s => s.PanelSettings.ButtonIFU);
            app.Host.StepFrames(2);
            Assert.Equal(OpenLink.PageUrl("/documents/"), opener.Opened[^1]);
            Assert.Equal("NoInfluence", app.DialogText);
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }
}
