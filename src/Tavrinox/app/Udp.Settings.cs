/*
 * Carries the user's settings between the preference store, the fields and connection flags in
 * memory, and the controls of the settings panel. LoadSavedData goes from store to memory to
 * controls, while SaveData goes from controls to memory to store and then loads again, so that the
 * panel shows what was really stored. The toggle handlers and the date picker change only memory,
 * so their changes last only if a save follows, and SettingsCancel drops them by loading. The
 * flags live on connection; without one, loading and saving pass over them and handle just the
 * profile, the birth date and the language.
 */
using System.Collections;
using System.Globalization;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.App;

public sealed partial class Udp
{
    /// <summary>
    /// Layout distance for the PDF row: added when the row appears and taken away when it goes, so
    /// a show and a hide cancel out.
    /// </summary>
    private const float PdfRowShift = 100f;

    // Settings panel controls.
    public Toggle? ChkBoxHaveDevice { get; set; }
    public Toggle? ChkBoxOunce { get; set; }
    public Toggle? ChkBoxMaleGender { get; set; }
    public Toggle? ChkBoxUseSpeech { get; set; }
    public Toggle? ChkBoxDevelopmentProgram { get; set; }
    public Toggle? ChkBoxSigninForm { get; set; }
    public Toggle? ChkBoxMakePNGandPDF { get; set; }

    /// <summary>The row that holds the PDF check box.</summary>
    public SceneObject? ChkBoxMakePDF { get; set; }
    /// <summary>
    /// Grows and shrinks in height with the PDF row, while the two widgets below keep their size
    /// and move in Y.
    /// </summary>
    public Widget? TogglesRectTransform { get; set; }
    public Widget? ButtonsRectTransform { get; set; }
    public Widget? TogglesBottomRectTransform { get; set; }

    /// <summary>The key of the development-programme flag on this machine.</summary>
    public string DevelopmentProgramKey => SettingsRules.DevelopmentProgramKey(DeviceNumber);

    /// <summary>Fills the profile, the flags and the panel's controls from the stored preferences and puts the language
    /// list on the stored language. The language's table itself is loaded before the first frame
    /// (<see cref="LoadStoredLanguage"/>), so that the screen never shows a key.</summary>
    public void LoadSavedDataAndLanguageAtStartup()
    {
        try
        {
            // Has to come first, because LoadFlags inside it sets Language from the store and the
            // list is placed after that.
            LoadSavedData();
            LanguageDropDown?.SetValueWithoutNotify(TextToLanguage());
        }
        catch (Exception e)
        {
            dd.Log("US2: " + e.Message);
            throw;
        }
    }

    /// <summary>Stored preferences → fields, flags and controls. Every stored value is brought into its range first:
    /// the store is a file, and a file may hold anything.</summary>
    public void LoadSavedData()
    {
        // The credentials are read into local copies, so a read that throws halfway leaves both
        // Global values as they were.
        var user = Global.SigninUsernameString;
        var password = Global.SigninPasswordString;
        try
        {
            Dovolko.SignIn_LoadCredentials(Global.UserPassFile, ref user, ref password);
            Global.SigninUsernameString = user;
            Global.SigninPasswordString = password;
        }
        catch (Exception e)
        {
            // Unlike the groups below, a failed credentials read is only logged and the load goes
            // on.
            dd.LogWarning("X LSDsi: " + e.Message);
            SetText(SigninCngCurUsername, AppSettings.Current.DefaultSigninUsername);
            SetText(SigninUsername, AppSettings.Current.DefaultSigninUsername);
        }

        // The order matters: LoadFlags fills the connection flags that the later groups copy into
        // the check boxes. Group throws again after logging, so a failing group leaves the ones
        // after it undone.
        Group("X LSDf", LoadProfileFields);
        Group("X LSDd", LoadBirthDate);
        Group("X LSD1", LoadFlags);
        Group("X LSD2a", () => SetToggle(ChkBoxUseSpeech, connection?.UseSpeech));
        Group("X LSD2b", () => SetToggle(ChkBoxDevelopmentProgram, connection?.DevelopmentProgram));
        Group("X LSD2c", () =>
        {
            if (connection?.UseSpeech == true)
                connection.CheckSpeechExistenceAndPermissions();
        });
        Group("X LSD3x", LoadRecalibrationReminder);
        Group("X LSD3a", () => SetToggle(ChkBoxHaveDevice, connection?.HaveDevice));
        Group("X LSD3c", () => SetToggle(ChkBoxOunce, connection?.Ounce));
        Group("X LSD3d", () => SetToggle(ChkBoxMaleGender, connection?.MaleGender));
        Group("X LSD3e", () => SetToggle(ChkBoxSigninForm, connection?.SigninForm));
        Group("X LSD4", () =>
        {
            // The layout moves before the row is shown, because mode 1 compares the wanted state
            // with the row's present one. On the first load the hidden row gives a shift of 100;
            // on later loads the row is already active and nothing moves, so repeated loads don't
            // push the buttons further down.
            FitSettingsBoxes(1, true);
            ChkBoxMakePDF?.SetActive(true);
        });
        Group("X LSD5", () =>
        {
            dd.Log("Load complete!");
            // This flag isn't read from the store: each completed load switches it on, and
            // SaveData doesn't write it.
            if (connection is not null)
                connection.MakePNGandPDF = true;
            SetToggle(ChkBoxMakePNGandPDF, true);
        });

        try
        {
            SetText(SigninCngCurUsername, Global.SigninUsernameString);
            SetText(SigninUsername, Global.SigninUsernameString);
        }
        catch (Exception e)
        {
            dd.LogWarning("X LSDstr: " + e.Message);
        }
        dd.Log("up " + Global.SigninUsernameString);
    }

    /// <summary>Controls and fields → flags and stored preferences, then everything is read back with <see cref="LoadSavedData"/>.</summary>
    public void SaveData()
    {
        // The flags take the check boxes' states first, since the storing below reads the flags
        // and not the controls. A missing check box leaves its flag unchanged.
        if (connection is { } c)
        {
            c.HaveDevice = ChkBoxHaveDevice?.isOn ?? c.HaveDevice;
            c.Ounce = ChkBoxOunce?.isOn ?? c.Ounce;
            c.SigninForm = ChkBoxSigninForm?.isOn ?? c.SigninForm;
            c.MaleGender = ChkBoxMaleGender?.isOn ?? c.MaleGender;
            c.UseSpeech = ChkBoxUseSpeech?.isOn ?? c.UseSpeech;
            c.DevelopmentProgram = ChkBoxDevelopmentProgram?.isOn ?? c.DevelopmentProgram;
        }

        try
        {
            Preferences.SetString(SettingsRules.UserName, UserName);
            SetText(Name, UserName);
            Preferences.SetString(SettingsRules.UserEmail, UserEmail);
            SetText(Email, UserEmail);
            StoreWholeNumber(SettingsRules.Weight, Weight, SettingsRules.DefaultWeight, SettingsRules.NormalizeWeight);
            StoreWholeNumber(SettingsRules.PostVoidWait, WaitTime, SettingsRules.DefaultWait, SettingsRules.NormalizeWait);
            StoreWholeNumber(SettingsRules.PreVoidWait, PreVoidWaitTime, SettingsRules.DefaultWait, SettingsRules.NormalizeWait);
            // Without the field, the stored density is turned into text and takes the same path as
            // a typed one, so both pass the same rule.
            var density = UrineDensity?.text ?? SettingsRules.DensityText(StoredDensity());
            Preferences.SetFloat(SettingsRules.UrineDensity, SettingsRules.NormalizeDensitySaved(density));
            // The date is stored as three numbers. An unset date (DateTime.MinValue) goes in as 1,
            // 1, 1; the next load builds "1.01.01", which fails the four-digit year pattern and so
            // becomes DateTime.MinValue again.
            Preferences.SetInt(SettingsRules.BirthDay, DateOfBirth.Day);
            Preferences.SetInt(SettingsRules.BirthMonth, DateOfBirth.Month);
            Preferences.SetInt(SettingsRules.BirthYear, DateOfBirth.Year);
            Preferences.Save();
        }
        catch (Exception e)
        {
            // Throwing again ends the save here, so the language and the flags below aren't
            // written and nothing is read back. The connection flags have already taken the
            // panel's states by then.
            dd.LogError("X SD");
            dd.LogException(e);
            throw;
        }

        // Stands outside the connection check, so the language is stored even when there are no
        // flags to store.
        Preferences.SetString(SettingsRules.Language, Language);
        if (connection is { } flags)
        {
            SetFlag(SettingsRules.HaveDevice, flags.HaveDevice);
            SetFlag(SettingsRules.Ounce, flags.Ounce);
            SetFlag(SettingsRules.MaleGender, flags.MaleGender);
            // Sounds, auto-save and smoothing aren't taken from a check box above; they are
            // written as they stand on connection.
            SetFlag(SettingsRules.Sounds, flags.UseSounds);
            SetFlag(SettingsRules.AutoSave, flags.AutoSaveWhenRead);
            SetFlag(SettingsRules.Smooth, flags.BoolSmoothflowGraph);
            SetFlag(SettingsRules.Speech, flags.UseSpeech);
            SetFlag(DevelopmentProgramKey, flags.DevelopmentProgram);
            SetFlag(SettingsRules.SigninForm, flags.SigninForm);
            dd.Log("SIGNINs " + (flags.SigninForm ? "True" : "False"));
        }
        Preferences.Save();
        dd.Log("Save complete!");
        // Reading back puts the normalized numbers into the fields in place of what was typed.
        LoadSavedData();
    }

    /// <summary>Opens the settings panel over the status panels, the start button and the sign-in forms.</summary>
    public void Press_BTN_settings()
    {
        SettingsMenu?.SetActive(true);
        HidePanels(PanelInfo, PanelInfoBold, ButtonStartMeasuring, SigninForm, SigninChangeForm);
    }

    public void SettingsOK()
    {
        // Saving comes first: if it throws, the panel stays open with the user's entries.
        SaveData();
        connection?.BTN_StartMeasuringText_SpeechExistsAndActivated(ChkBoxUseSpeech?.isOn ?? false);
        SettingsMenu?.SetActive(false);
        PanelInfo?.SetActive(true);
        ShowStartMeasuringAsConnected();
    }

    /// <summary>Closes the panel and reads the stored state back, which undoes the panel's unsaved changes.</summary>
    public void SettingsCancel()
    {
        SettingsMenu?.SetActive(false);
        PanelInfo?.SetActive(true);
        ShowStartMeasuringAsConnected();
        // Needed even for check boxes that were never saved, because the ounce and sign-in toggles
        // change their connection flags at once. It also brings back the stored birth date after a
        // pick.
        LoadSavedData();
    }

    /// <summary>Deletes every stored preference and quits; measurements, the log and the credentials file stay.</summary>
    public void SettingsDelete()
    {
        Preferences.DeleteAll();
        Preferences.Save();
        dd.Flush();
        Application.Quit();
    }

    /// <summary>Switches voice start off and saves the settings, as when the user clears the check box.</summary>
    public void TurnSpeechCheckboxOffAndSave()
    {
        // Check box, flag and store are all cleared. If the check box stayed on, the next SaveData
        // would copy it into the flag and switch speech on again.
        if (ChkBoxUseSpeech is not null)
            ChkBoxUseSpeech.isOn = false;
        if (connection is not null)
            connection.UseSpeech = false;
        Preferences.SetInt(SettingsRules.Speech, 0);
        Preferences.Save();
        // Voice start can go off long after the panel closed (a refused microphone): the label must not promise it.
        connection?.BTN_StartMeasuringText_SpeechExistsAndActivated(false);
    }

    public void Press_BTN_Birthday_Select() => StartCoroutine(PickDateBirthday());

    /// <summary>
    /// The argument is only logged; the flag follows the check box itself. The change acts in
    /// memory at once and reaches the store with SaveData.
    /// </summary>
    public void ChkBoxOunce_Toggle(bool state)
    {
        dd.Log("Ounce toggle to " + (state ? "True" : "False"));
        if (connection is not null && ChkBoxOunce is not null)
            connection.Ounce = ChkBoxOunce.isOn;
    }

    public void ChkBoxSigninForm_Toggle(bool state)
    {
        dd.Log("Signin toggle to " + (state ? "True" : "False"));
        if (connection is not null && ChkBoxSigninForm is not null)
            connection.SigninForm = ChkBoxSigninForm.isOn;
    }

    /// <summary>
    /// Leaves the HaveDevice flag alone, which SaveData sets from the check box. The start button
    /// is hidden for either state, and only switching on restarts the BLE link.
    /// </summary>
    public void ChkBoxHaveDevice_Toggle(bool state)
    {
        dd.Log("Have Device toggle to " + (state ? "True" : "False"));
        ButtonStartMeasuring?.SetActive(false);
        if (state)
            BT?.ReStartBLE(2);
    }

    /// <summary>Shows or hides the PDF check-box row and moves the layout by its height.</summary>
    public void FitSettingsBoxes(int num, bool what)
    {
        // A missing row counts as hidden.
        var rowShown = ChkBoxMakePDF?.activeSelf == true;
        switch (num)
        {
            // Mode 2 sets the row's visibility and moves the layout without looking at the present
            // state, so call it only on a real change: two calls with true would move the layout
            // by 200.
            case 2:
                ChkBoxMakePDF?.SetActive(what);
                ShiftForPdfRow(what ? PdfRowShift : -PdfRowShift);
                break;
            // Mode 1 only moves the layout, and only if the row isn't yet in the wanted state; the
            // caller sets the visibility afterwards. Other mode numbers do nothing.
            case 1 when !rowShown && what:
                ShiftForPdfRow(PdfRowShift);
                break;
            case 1 when rowShown && !what:
                ShiftForPdfRow(-PdfRowShift);
                break;
        }
    }

    /// <summary>Opens the date picker on the birth date and takes the date it hands over.</summary>
    public IEnumerator PickDateBirthday()
    {
        // Cleared before the picker opens, or the flag left by an earlier pick would end the wait
        // at once with the old date.
        SelectedDate.SelectedDateFinished = false;
        void Take(DateTime picked)
        {
            // The date is set before the flag, so the waiting loop never goes on with a stale
            // date.
            SelectedDate.date = picked;
            SelectedDate.SelectedDateFinished = true;
        }
        // DateTime.MinValue stands for no valid birth date; the picker then opens on the default
        // one.
        var initial = DateOfBirth == DateTime.MinValue
            ? new DateTime(SettingsRules.DefaultBirthYear, SettingsRules.DefaultBirthMonth, SettingsRules.DefaultBirthDay)
            : DateOfBirth;
        // Both callbacks are the same function, so whichever one the picker calls ends the wait.
        DatePicker?.Open(initial, Take, Take);
        while (!SelectedDate.SelectedDateFinished)
            yield return new WaitForSeconds(0.2f);

        var general = SelectedDate.date.ToString(CultureInfo.InvariantCulture);
        dd.Log("ss: " + general);
        // The invariant text of 17 May 1980 is "05/17/1980 00:00:00". Without the blank it has 18
        // characters, and cutting the last 8, the time, leaves "05/17/1980".
        var withoutBlanks = general.Replace(" ", "", StringComparison.Ordinal);
        var shown = withoutBlanks.Length > 8 ? withoutBlanks[..^8] : withoutBlanks;
        dd.Log("ss2: " + shown);
        Toast?.Show("Picked date: " + shown, 2f);
        if (BTN_BirthdayText is not null)
            BTN_BirthdayText.text = shown;
        // The time of day is dropped. The date stays in memory until SaveData, and the button
        // keeps the month-first text until the next load writes it year first.
        DateOfBirth = SelectedDate.date.Date;
        dd.Log("DOB:" + DateOfBirth.ToString(CultureInfo.InvariantCulture));
    }

    private void LoadProfileFields()
    {
        // Name and e-mail are cut to their limits in memory too, so the next save stores the
        // shortened text.
        var name = Preferences.GetString(SettingsRules.UserName, SettingsRules.DefaultUserName);
        UserName = SettingsRules.Cut(name, SettingsRules.MaxNameLength);
        SetText(Name, UserName);
        UserEmail = SettingsRules.Cut(Preferences.GetString(SettingsRules.UserEmail, ""), SettingsRules.MaxEmailLength);
        SetText(Email, UserEmail);
        ShowWholeNumber(Weight, SettingsRules.Weight, SettingsRules.DefaultWeight, SettingsRules.NormalizeWeight);
        ShowWholeNumber(WaitTime, SettingsRules.PostVoidWait, SettingsRules.DefaultWait, SettingsRules.NormalizeWait);
        ShowWholeNumber(PreVoidWaitTime, SettingsRules.PreVoidWait, SettingsRules.DefaultWait, SettingsRules.NormalizeWait);
        // The density rule takes text, so the stored number is written in round-trip form, which
        // loses no digits before the rule is applied.
        var density = StoredDensity().ToString("R", CultureInfo.InvariantCulture);
        SetText(UrineDensity, SettingsRules.DensityText(SettingsRules.NormalizeDensitySaved(density)));
    }

    private void LoadBirthDate()
    {
        // Each part falls back to its own default when its key is missing. The parts are joined to
        // text and parsed, so an impossible date is caught without an exception: 1980, 2, 31 gives
        // "1980.02.31", which fails and leaves DateTime.MinValue.
        var text = BirthDateText(
            Preferences.GetInt(SettingsRules.BirthYear, SettingsRules.DefaultBirthYear),
            Preferences.GetInt(SettingsRules.BirthMonth, SettingsRules.DefaultBirthMonth),
            Preferences.GetInt(SettingsRules.BirthDay, SettingsRules.DefaultBirthDay));
        dd.Log("DATE1 " + text);
        var parsed = DateTime.TryParseExact(text, "yyyy.MM.dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date);
        DateOfBirth = parsed ? date : DateTime.MinValue;
        dd.Log("uspeh " + (parsed ? "True" : "False"));
        dd.Log("DATE2 " + DateOfBirth.ToString(CultureInfo.InvariantCulture));
        // After a failed parse the button reads "1-01-01", as the year isn't padded.
        if (BTN_BirthdayText is not null)
            BTN_BirthdayText.text = DateOfBirth.Year.ToString(CultureInfo.InvariantCulture) + "-" +
                                    DateOfBirth.Month.ToString("00", CultureInfo.InvariantCulture) + "-" +
                                    DateOfBirth.Day.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The text the birth date is parsed from: year "." month "." day, month and day with two digits.</summary>
    public static string BirthDateText(int year, int month, int day) =>
        year.ToString(CultureInfo.InvariantCulture) + "." + TwoDigits(month) + "." + TwoDigits(day);

    /// <summary>
    /// Pads only 0 to 9: 5 becomes "05", 12 stays "12", and -5 stays "-5", which the date parser
    /// then refuses.
    /// </summary>
    private static string TwoDigits(int value) => (value < 10 && value >= 0 ? "0" : "") + value.ToString(CultureInfo.InvariantCulture);

    private void LoadFlags()
    {
        var stored = Preferences.GetString(SettingsRules.Language, SettingsRules.DefaultLanguage);
        // A stored "SI" is replaced by the default language; the next save writes the replacement
        // to the store. This happens before the connection check, so the language loads without a
        // connection.
        Language = stored == "SI" ? SettingsRules.DefaultLanguage : stored;
        dd.d("L IN " + Language);
        if (connection is not { } c)
            return;
        // The second argument counts only while the key is missing, as on a first start: then
        // gender, sounds, smoothing and the sign-in form are on and the others off.
        c.HaveDevice = ReadFlag(SettingsRules.HaveDevice, false);
        c.Ounce = ReadFlag(SettingsRules.Ounce, false);
        c.MaleGender = ReadFlag(SettingsRules.MaleGender, true);
        c.UseSounds = ReadFlag(SettingsRules.Sounds, true);
        c.AutoSaveWhenRead = ReadFlag(SettingsRules.AutoSave, false);
        c.BoolSmoothflowGraph = ReadFlag(SettingsRules.Smooth, true);
        c.UseSpeech = ReadFlag(SettingsRules.Speech, false);
        c.DevelopmentProgram = ReadFlag(DevelopmentProgramKey, false);
        c.SigninForm = ReadFlag(SettingsRules.SigninForm, true);
        dd.Log("SIGNINl " + (c.SigninForm ? "True" : "False"));
    }

    private void LoadRecalibrationReminder()
    {
        // Warns when nothing is stored yet or the stored value is 1; another stored value keeps it
        // quiet.
        var warn = !Preferences.HasKey(SettingsRules.Recalibrate) || Preferences.GetInt(SettingsRules.Recalibrate) == 1;
        if (connection is not null)
            connection.WarnToRecalibrate = warn;
        if (warn)
            dd.Log("WARNING Recalibrate");
    }

    // The canvas counts down from the top, so the rows below the check boxes move down as the area grows.
    private void ShiftForPdfRow(float by)
    {
        // With 100, a height of 300 becomes 400 and a button row at Y 50 goes to 150; -100
        // reverses both. Each missing widget is passed over on its own.
        if (TogglesRectTransform is { } toggles)
            toggles.rect = toggles.rect with { Height = toggles.rect.Height + by };
        if (ButtonsRectTransform is { } buttons)
            buttons.rect = buttons.rect with { Y = buttons.rect.Y + by };
        if (TogglesBottomRectTransform is { } bottom)
            bottom.rect = bottom.rect with { Y = bottom.rect.Y + by };
    }

    // Groups 2 to 11 of a load: a failure names its group and ends the load.
    private static void Group(string tag, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            dd.LogError(tag);
            dd.LogException(e);
            throw;
        }
    }

    // Flags are stored as 1 and 0; only 1 reads as true.
    private static bool ReadFlag(string key, bool fallback) => Preferences.HasKey(key) ? Preferences.GetInt(key) == 1 : fallback;

    private static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    /// <summary>
    /// Gives the stored number as text because the normalize functions take text, so typed and
    /// stored values go through one rule.
    /// </summary>
    private static string StoredInt(string key, int fallback) => Preferences.GetInt(key, fallback).ToString(CultureInfo.InvariantCulture);

    private static float StoredDensity() => Preferences.GetFloat(SettingsRules.UrineDensity, SettingsRules.DefaultUrineDensity);

    // A number field's entry (or the stored value, without the field) goes through its rule into the store.
    private static void StoreWholeNumber(string key, InputField? field, int fallback, Func<string, int> normalize) =>
        Preferences.SetInt(key, normalize(field?.text ?? StoredInt(key, fallback)));

    /// <summary>
    /// Corrects only what is shown; an out-of-range number stays in the store until the next save
    /// writes the field back.
    /// </summary>
    private static void ShowWholeNumber(InputField? field, string key, int fallback, Func<string, int> normalize) =>
        SetText(field, normalize(StoredInt(key, fallback)).ToString(CultureInfo.InvariantCulture));

    private static void SetToggle(Toggle? toggle, bool? value)
    {
        // A null value means there is no connection to read from, and the check box then keeps its
        // state.
        if (toggle is not null && value is { } on)
            toggle.SetIsOnWithoutNotify(on);
    }

    private static void SetText(InputField? field, string text) => field?.SetTextWithoutNotify(text);
}
