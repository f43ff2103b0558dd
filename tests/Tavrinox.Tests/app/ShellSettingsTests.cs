/*
 * Follows the settings from the stored preferences to the screen and back: defaults on a first
 * run, limits on loading, checks as a field is left, and what OK, Cancel and Delete do. Each test
 * starts a ShellFixture, acts through its controls, and compares the screen with the running
 * values or with a fresh PreferenceStore opened on the same file. Typed fields are stored as soon
 * as they are left, while check boxes wait for OK, and several tests rest on that difference.
 */
using Tavrinox.App;
using Zento.Services;

namespace Tavrinox.Tests.App;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which the fixture's static state requires.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ShellSettingsTests
{
    /// <summary>
    /// Prepares a store that is not a first run: Frun is set, a two-word name is present, and
    /// SIForm is 0 so that the sign-in form is off.
    /// </summary>
    private static void Returning(PreferenceStore store)
    {
        store.SetInt("Frun", 1);
        store.SetString("UserName", "Ann Lee");
        store.SetInt("SIForm", 0);
    }

    /// <summary>
    /// No preferences are given, so what the screen shows comes from the app's own defaults.
    /// </summary>
    [Fact]
    public void A_first_run_shows_the_defaults()
    {
        using var shell = new ShellFixture().Started();
        var udp = shell.Udp;

        Assert.Equal(("Anonymous", ""), (udp.Name!.text, udp.Email!.text));
        Assert.Equal(("500", "30", "30", "1.020"), (udp.Weight!.text, udp.PreVoidWaitTime!.text, udp.WaitTime!.text, udp.UrineDensity!.text));
        Assert.Equal(new DateTime(1960, 6, 15), udp.DateOfBirth);
        Assert.Equal("1960-06-15", udp.BTN_BirthdayText!.text);
        Assert.Equal("EN", udp.Language);
        Assert.True(udp.ChkBoxMaleGender!.isOn);
        Assert.True(udp.ChkBoxSigninForm!.isOn);
        Assert.False(udp.ChkBoxUseSpeech!.isOn);
        Assert.False(udp.ChkBoxHaveDevice!.isOn);
        Assert.True(shell.Connection.UseSounds);
        Assert.True(shell.Connection.WarnToRecalibrate);
        Assert.True(shell.Connection.MakePNGandPDF);
        Assert.True(shell.Shown(udp.ChkBoxMakePDF));
    }

    [Fact]
    public void Stored_values_outside_their_ranges_are_brought_in_when_loaded()
    {
        using var shell = new ShellFixture(s =>
        {
            Returning(s);
            // Overrides the short name from Returning; this one and the address are longer than
            // the limits and must be cut to exactly the maximum length.
            s.SetString("UserName", "Ann " + new string('x', 10_000));
            s.SetString("UserEmail", new string('e', 300) + "@x.com");
            // PVW feeds the WaitTime field and PreVW the PreVoidWaitTime field. So -5 shows as 5
            // in the first, and 400 as 30 in the second.
            s.SetInt("PVW", -5);
            s.SetInt("PreVW", 400);
            s.SetInt("Weight", int.MaxValue);
            s.SetFloat("UD", 9f);
            s.SetString("Language", "SI");
            // A stored 7 is read as false, not as "anything but zero".
            s.SetInt("MaleGender", 7);
            s.SetInt("ReCal", 0);
        }).Started();
        var udp = shell.Udp;

        Assert.Equal(SettingsRules.MaxNameLength, udp.UserName.Length);
        Assert.Equal(SettingsRules.MaxEmailLength, udp.UserEmail.Length);
        Assert.Equal(("5", "30", "1000", "1.040"), (udp.WaitTime!.text, udp.PreVoidWaitTime!.text, udp.Weight!.text, udp.UrineDensity!.text));
        Assert.Equal("EN", udp.Language);
        Assert.False(shell.Connection.MaleGender);
        Assert.False(shell.Connection.WarnToRecalibrate);
    }

    /// <summary>
    /// A date that doesn't exist is not moved to a near one: 31 February, month 13 and a year
    /// beyond DateTime's 9999 all end at the first day of year 1, shown with an unpadded year. 29
    /// February 2000 is kept, as that was a leap year.
    /// </summary>
    [Theory]
    [InlineData(31, 2, 2000, "1-01-01")]
    [InlineData(29, 2, 2000, "2000-02-29")]
    [InlineData(1, 13, 2000, "1-01-01")]
    [InlineData(5, 1, 99999, "1-01-01")]
    public void The_birth_date_is_read_from_its_three_numbers(int day, int month, int year, string shown)
    {
        using var shell = new ShellFixture(s =>
        {
            Returning(s);
            s.SetInt("BdayD", day);
            s.SetInt("BdayM", month);
            s.SetInt("BdayY", year);
        }).Started();

        Assert.Equal(shown, shell.Udp.BTN_BirthdayText!.text);
    }

    [Fact]
    public void Typed_entries_are_checked_as_the_field_is_left_and_saved_at_once()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;

        // The name is entered before the address because the subscription below is expected to
        // carry the name already accepted.
        shell.TypeInto(udp.Name!, "  Bo  Nilsson ");
        shell.TypeInto(udp.Email!, " bo.nilsson@clinic-one.co.uk ");
        shell.TypeInto(udp.Weight!, "5000");
        shell.TypeInto(udp.WaitTime!, "2");
        shell.TypeInto(udp.UrineDensity!, "1,02");

        // Outer spaces go, but the two spaces inside the name stay.
        Assert.Equal(("Bo  Nilsson", "bo.nilsson@clinic-one.co.uk"), (udp.Name!.text, udp.Email!.text));
        // The comma density ends at 1.040 because leaving the field uses the typed reader; the
        // reader used for a save would give 1.020.
        Assert.Equal(("1000", "5", "1.040"), (udp.Weight!.text, udp.WaitTime!.text, udp.UrineDensity!.text));
        Assert.Equal([("bo.nilsson@clinic-one.co.uk", "Bo  Nilsson")], shell.Subscriptions);
        // A new store reads the file itself, which shows that the values were written without OK
        // being pressed.
        var stored = new PreferenceStore(shell.PreferencesFile);
        Assert.Equal("Bo  Nilsson", stored.GetString("UserName"));
        Assert.Equal("bo.nilsson@clinic-one.co.uk", stored.GetString("UserEmail"));
        Assert.Equal((1000, 5, 1.04f), (stored.GetInt("Weight"), stored.GetInt("PVW"), stored.GetFloat("UD")));
    }

    /// <summary>
    /// The two refusals look different on screen: a bad name stays in its field and raises a
    /// dialog, a bad address empties its field. In both cases the accepted value and the stored one
    /// stay as they were.
    /// </summary>
    [Fact]
    public void A_one_word_name_and_a_bad_address_are_refused_and_the_stored_values_stay()
    {
        using var shell = new ShellFixture(s =>
        {
            Returning(s);
            s.SetString("UserEmail", "ann@clinic.com");
        }).Started();
        var udp = shell.Udp;

        shell.TypeInto(udp.Name!, "Ann");
        shell.Host.StepFrames(2);
        Assert.Equal("Ann", udp.Name!.text);
        Assert.Equal("Ann Lee", udp.UserName);
        Assert.Equal("UsernameTwoParts", shell.DialogText);

        shell.TypeInto(udp.Email!, "ann@clinic.info");
        Assert.Equal("", udp.Email!.text);
        Assert.Equal("ann@clinic.com", udp.UserEmail);
        Assert.Empty(shell.Subscriptions);
        Assert.Equal("Ann Lee", new PreferenceStore(shell.PreferencesFile).GetString("UserName"));
    }

    /// <summary>
    /// Accepting the name already stored it, so Cancel, which brings back the stored state, shows
    /// the new name but loses the tick.
    /// </summary>
    [Fact]
    public void Cancel_undoes_a_check_box_but_keeps_a_name_that_was_already_accepted()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        udp.Press_BTN_settings();

        udp.ChkBoxMaleGender!.isOn = false;
        shell.TypeInto(udp.Name!, "Bo Nilsson");
        udp.ChkBoxOunce!.isOn = true;
        udp.SettingsCancel();

        Assert.False(udp.ChkBoxOunce.isOn);
        Assert.Equal("Bo Nilsson", udp.Name!.text);
        Assert.False(shell.Shown(udp.SettingsMenu));
        Assert.True(shell.Shown(udp.PanelInfo));
    }

    [Fact]
    public void OK_stores_the_check_boxes_and_the_picked_birth_date_and_a_new_start_reads_them_back()
    {
        string file;
        using (var shell = new ShellFixture(Returning).Started())
        {
            var udp = shell.Udp;
            udp.Press_BTN_settings();
            udp.ChkBoxMaleGender!.isOn = false;
            udp.ChkBoxHaveDevice!.isOn = true;
            udp.Press_BTN_Birthday_Select();
            // Returning stores no birth date, so the picker must open on the default one.
            Assert.Equal(new DateTime(1960, 6, 15), shell.DatePicker.OpenedOn);
            shell.DatePicker.Pick(new DateTime(1975, 11, 3));
            // Moves the fake clock on before the label and toast are read.
            shell.Host.Advance(TimeSpan.FromSeconds(0.5));
            Assert.Equal("11/03/1975", udp.BTN_BirthdayText!.text);
            Assert.Equal("Picked date: 11/03/1975", shell.Toast);
            udp.SettingsOK();
            Assert.False(shell.Shown(udp.SettingsMenu));
            // Read inside the using block, since disposing the fixture deletes the folder with the
            // file.
            file = File.ReadAllText(shell.PreferencesFile);
        }

        // Handing the saved text to a second fixture plays the part of a restart. The first is
        // disposed by then, as both use the same statics.
        using var again = new ShellFixture(preferencesText: file).Started();
        // After loading, the date is shown year first, while straight after picking it was shown
        // month first.
        Assert.Equal("1975-11-03", again.Udp.BTN_BirthdayText!.text);
        Assert.False(again.Udp.ChkBoxMaleGender!.isOn);
        Assert.True(again.Udp.ChkBoxHaveDevice!.isOn);
        Assert.True(again.Connection.HaveDevice);
    }

    [Fact]
    public void Delete_settings_empties_the_store_and_quits_and_the_next_start_is_a_first_start()
    {
        using var shell = new ShellFixture(Returning).Started();
        // The credentials file exists already at this point because start-up creates it; deleting
        // the settings must leave it unchanged.
        var credentials = File.ReadAllText(shell.PassFile);

        shell.Udp.SettingsDelete();

        Assert.True(shell.Host.QuitRequested);
        var stored = new PreferenceStore(shell.PreferencesFile);
        // With Frun gone, the next start finds the same state as a store that was never used.
        Assert.False(stored.HasKey("Frun"));
        Assert.False(stored.HasKey("UserName"));
        Assert.Equal(credentials, File.ReadAllText(shell.PassFile));
    }

    [Fact]
    public void The_PDF_row_moves_the_rows_below_it_by_100_and_back()
    {
        using var shell = new ShellFixture(Returning).Started();
        var udp = shell.Udp;
        // Measured after start-up, so the test checks shifts and not fixed positions: a height of
        // 600 must become 500.
        var (height, y) = (udp.TogglesRectTransform!.rect.Height, udp.ButtonsRectTransform!.rect.Y);

        udp.FitSettingsBoxes(2, false);
        Assert.False(shell.Shown(udp.ChkBoxMakePDF));
        Assert.Equal((height - 100, y - 100), (udp.TogglesRectTransform.rect.Height, udp.ButtonsRectTransform.rect.Y));
        udp.FitSettingsBoxes(1, false);
        udp.FitSettingsBoxes(3, true);
        // The height is still only 100 less after three calls, so hiding a row that is already
        // hidden must not take off another 100.
        Assert.Equal(height - 100, udp.TogglesRectTransform.rect.Height);
        // Loading the saved data brings the row back, and both rectangles must return to exactly
        // their first values.
        udp.LoadSavedData();
        Assert.True(shell.Shown(udp.ChkBoxMakePDF));
        Assert.Equal((height, y), (udp.TogglesRectTransform.rect.Height, udp.ButtonsRectTransform.rect.Y));
    }
}
