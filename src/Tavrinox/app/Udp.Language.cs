using Tavrinox.App.I18n;
using Zento.Services;
using Zento.UI;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.App;

// The language part of the scene controller: the user's language code, the language list, loading the table and
// writing the controller's own captions.
public sealed partial class Udp
{
    public const string LanguageKey = SettingsRules.Language;
    public const string DefaultLanguage = SettingsRules.DefaultLanguage;

    private const string NoArabic = "There is no arabic language at the moment. If you want it, please send us an email.";
    private const string NoHindi = "There is no hindi language at the moment. If you want it, please send us an email.";

    private bool _languageListBound;

    // Captions of controls the scene has beyond the controller's own fields, written after them in this order.
    private readonly List<(string Key, Action<string> Write)> _captions = [];

    /// <summary>The interface language's code as stored ("EN", "DE", ...); it may hold any string a settings file held.</summary>
    public string Language { get; set; } = DefaultLanguage;

    /// <summary>Words the scene supplies (created empty); the start button's voice label needs "FIN_LINE" among them.</summary>
    public List<string> words { get; } = [];

    IReadOnlyCollection<string> Measurement.ISceneControllerInputs.words => words;

    /// <summary>The language list of the settings panel (37 entries, <see cref="LanguageList"/>).</summary>
    public Dropdown? LanguageDropDown { get; set; }

    public Text? BTNreadText { get; set; }
    public Text? BTNopenText { get; set; }
    public Text? BTN_ExitProgram { get; set; }
    public Text? BTN_ExitCalibration { get; set; }
    public Text? BTN_Signin_Exit { get; set; }
    public Text? BTN_Calibration { get; set; }
    public Text? LBL_TitleCalibration { get; set; }
    public Text? LBL_InfoWaitTimes { get; set; }
    public Text? LBL_InfoUrineDensity { get; set; }
    public Text? BTN_CalibrationStep1 { get; set; }
    public Text? BTN_CalibrationStep2 { get; set; }
    public Text? BTN_CalibrationStep3 { get; set; }
    public Text? BTN_PreVoidWait { get; set; }
    public Text? BTN_PostVoidWait { get; set; }
    public Text? BTN_SetUrineDensity { get; set; }
    public Text? BTN_IFU { get; set; }
    public Text? BTN_ExportPDF { get; set; }
    public Text? BTN_DeleteSettings { get; set; }
    public Text? LBL_SignalIsPoor { get; set; }
    public Text? BTN_StartMeasuringText { get; set; }
    public Text? BTN_Rebond { get; set; }
    public Text? BTNresetText { get; set; }
    public Text? BTN_disclaimerText { get; set; }
    public Text? BTN_changeconsentText { get; set; }
    public Text? BTN_sendforanalysisText { get; set; }
    public Text? LBL_Birthday { get; set; }
    public Text? LBL_Ounces { get; set; }
    public Text? LBL_MaleGender { get; set; }
    public Text? LBL_SigninForm { get; set; }
    public Text? LBL_BtnChangeSignin { get; set; }
    public Text? LBL_SigninChangeFormTitle { get; set; }
    public Text? LBL_SigninForgot { get; set; }
    public Text? LBL_CurrentUsername { get; set; }
    public Text? LBL_CurrentPassword { get; set; }
    public Text? LBL_NewUsername { get; set; }
    public Text? LBL_NewPassword { get; set; }
    public Text? LBL_ConfirmPassword { get; set; }
    public Text? BTN_BirthdayText { get; set; }
    public Text? LBL_WaitingForBluetooth { get; set; }
    public Text? BTN_WhenToSeeDoctor { get; set; }
    public Text? BTN_OK { get; set; }
    public Text? BTN_OK_Permissions { get; set; }
    public Text? BTN_OK_DevelopmentProgram { get; set; }
    public Text? BTN_Signin_OK { get; set; }
    public Text? BTN_Signin_OK2 { get; set; }
    public Text? BTN_Signin_Cancel { get; set; }
    public Text? BTN_Cancel { get; set; }
    public Text? LBL_UseSpeech { get; set; }
    public Text? LBL_DevelopmentProgram { get; set; }
    public Text? LBL_UserName { get; set; }
    public Text? LBL_YourEmail { get; set; }
    public InputField? LBL_YourEmailPlaceholder { get; set; }
    public Text? LBL_IHaveDevice { get; set; }
    public Text? LBL_Language { get; set; }
    public Text? LBL_WindowHaveDeviceText { get; set; }
    public Text? LBL_FirstStartUp_EULA { get; set; }
    public Text? LBL_Permissions_EULA { get; set; }
    public Text? LBL_FirstStartUp_PrivacyPolicy { get; set; }
    public Text? LBL_Permissions_PrivacyPolicy { get; set; }
    public Text? LBL_Permissions_Text { get; set; }
    public Text? LBL_DevelopmentProgramText { get; set; }

    /// <summary>Has <paramref name="write"/> receive the text of <paramref name="key"/> each time a language loads.</summary>
    public void AddCaption(string key, Action<string> write) => _captions.Add((key, write));

    /// <summary>
    /// Reads the stored language (a stored "SI" reads as "EN"), loads it and puts the language list on its entry without
    /// a choice; an older stored code is written anew in its current form.
    /// </summary>
    public void LoadStoredLanguage()
    {
        Language = Preferences.GetString(LanguageKey, DefaultLanguage);
        if (Language == "SI")
            Language = DefaultLanguage;
        LoadLanguage();
        BindLanguageDropDown();
        if (LanguageDropDown is null)
            return;
        // Putting the list on its entry is not a choice: a choice saves every setting, and before the start-up stages
        // have read the stored ones that save wrote the empty panel over the user's profile. An older code of an entry
        // ("SPA") is still stored anew in its current form.
        var position = TextToLanguage();
        LanguageDropDown.SetValueWithoutNotify(position);
        if (LanguageList.IsListed(Language) && LanguageList.CodeAt(position) is { } current && current != Language)
        {
            Language = current;
            Preferences.SetString(LanguageKey, Language);
        }
    }

    // The list is filled and hooked once, the first time the language is read.
    private void BindLanguageDropDown()
    {
        if (LanguageDropDown is null || _languageListBound)
            return;
        _languageListBound = true;
        LanguageDropDown.options.Clear();
        LanguageDropDown.options.AddRange(LanguageList.Captions);
        LanguageDropDown.SetValueWithoutNotify(0);
        LanguageDropDown.onValueChanged.AddListener(HandleInputLanguage);
    }

    /// <summary>The language list's change handler; <paramref name="val"/> is the chosen position.</summary>
    public void HandleInputLanguage(int val)
    {
        if (LanguageList.CodeAt(val) is { } code)
            Language = code;
        dd.Log("Load Language HIL: " + Language);
        try
        {
            SaveData();
        }
        catch (Exception e)
        {
            // Already logged by the save; the chosen language still loads.
            dd.d("HIL save: " + e.Message);
        }
        LoadLanguage();
    }

    /// <summary>The list position for <see cref="Language"/>; English's 0 for every code not in the list.</summary>
    public byte TextToLanguage() => LanguageList.PositionOf(Language);

    /// <summary>Makes the table of <see cref="Language"/> current and rewrites the controller's captions.</summary>
    public void LoadLanguage()
    {
        if (Language == "AR")
        {
            Language = DefaultLanguage;
            OpenDialog("INFO", NoArabic, T("OK"), null);
        }
        if (Language == "HI")
        {
            Language = DefaultLanguage;
            OpenDialog("INFO", NoHindi, T("OK"), null);
        }
        dd.d("Lang: " + Language);
        var code = TableCode(Language);
        try
        {
            LoadFromEmbeddedJson(code);
            dd.d("Lang loaded: " + CurrentLanguage);
        }
        catch (Exception e)
        {
            dd.LogError("X LoadLanX");
            dd.LogException(e);
        }
        WriteCaptions();
        WriteDevelopmentProgramText(code);
    }

    // The list shows English for a code it does not hold, so such a code loads English texts too: a list and texts
    // that disagree would show one language and offer another.
    private static string TableCode(string? code) => LanguageList.IsListed(code) ? code! : DefaultLanguage;

    private void WriteCaptions()
    {
        try
        {
            Set(BTNreadText, T("Read"));
            Set(BTNopenText, T("Open"));
            Set(BTN_ExitProgram, T("Exit"));
            Set(BTN_ExitCalibration, T("Exit"));
            Set(BTN_Signin_Exit, T("Exit"));
            Set(BTN_Calibration, T("SetCalibrationAndWaitTimes"));
            Set(LBL_TitleCalibration, Upper(T("SetCalibrationAndWaitTimes")));
            Set(LBL_InfoCalibration, ComposedTexts.CalibrationInstruction(1));
            Set(LBL_InfoWaitTimes, T("WaitTimesInfo"));
            Set(LBL_InfoUrineDensity, T("UrineDensityInfo"));
            Set(BTN_CalibrationStep1, T("CalibrationStep1"));
            Set(BTN_CalibrationStep2, T("CalibrationStep2"));
            Set(BTN_CalibrationStep3, T("CalibrationStep3"));
            Set(BTN_PreVoidWait, T("PreVoidWait"));
            Set(BTN_PostVoidWait, T("PostVoidWait"));
            Set(BTN_SetUrineDensity, T("SetUrineDensity"));
            Set(BTN_IFU, T("IFU"));
            Set(BTN_ExportPDF, T("ExportPDF"));
            Set(BTN_DeleteSettings, T("DeleteSettings"));
            Set(LBL_SignalIsPoor, T("SignalIsPoor"));
            Set(BTN_StartMeasuringText, Upper(T("StartMeasuring")));
            connection?.BTN_StartMeasuringText_SpeechExistsAndActivated(ChkBoxUseSpeech?.isOn ?? false);
            Set(BTN_Rebond, T("rebond"));
            Set(BTNresetText, T("Reset"));
            Set(BTN_disclaimerText, T("Disclaimer"));
            Set(BTN_changeconsentText, T("changeconsent"));
            Set(BTN_sendforanalysisText, T("SendDataForAnalysis"));
            Set(LBL_Birthday, T("Birthday"));
            Set(LBL_Ounces, T("UseOunces"));
            Set(LBL_MaleGender, T("MaleGender"));
            Set(LBL_SigninForm, T("SigninForm"));
            Set(LBL_BtnChangeSignin, T("BtnChangeSignin"));
            Set(LBL_SigninChangeFormTitle, T("SigninChangeFormTitle"));
            Set(LBL_SigninForgot, T("ForgotSignin"));
            Set(LBL_CurrentUsername, T("CurrentUsername"));
            Set(LBL_CurrentPassword, T("CurrentPassword"));
            Set(LBL_NewUsername, T("NewUsername"));
            Set(LBL_NewPassword, T("Password"));
            Set(LBL_ConfirmPassword, T("ConfirmPassword"));
            if (BTN_BirthdayText is { text.Length: 0 })
                BTN_BirthdayText.text = T("Select");
            Set(LBL_WaitingForBluetooth, T("WaitingForBluetooth"));
            Set(BTN_WhenToSeeDoctor, T("WhenToVisitDoc"));
            Set(BTN_OK, T("OK"));
            Set(BTN_OK_Permissions, T("OK"));
            Set(BTN_OK_DevelopmentProgram, T("OK"));
            Set(BTN_Signin_OK, T("OK"));
            Set(BTN_Signin_OK2, T("OK"));
            Set(BTN_Signin_Cancel, T("Cancel"));
            Set(BTN_Cancel, T("Cancel"));
            Set(LBL_UseSpeech, T("UseSpeech"));
            Set(LBL_DevelopmentProgram, T("DevelopmentProgram"));
            Set(LBL_UserName, T("UserName"));
            Set(LBL_YourEmail, T("YourEmailForPromotions"));
            if (LBL_YourEmailPlaceholder is not null)
                LBL_YourEmailPlaceholder.placeholder = T("YourEmailForPromotions");
            Set(LBL_IHaveDevice, T("IHaveTheDevice"));
            Set(LBL_Language, T("Language"));
            Set(LBL_WindowHaveDeviceText, T("ConfirmedHaveDevice"));
            Set(LBL_FirstStartUp_EULA, T("EULA"));
            Set(LBL_Permissions_EULA, T("EULA"));
            Set(LBL_FirstStartUp_PrivacyPolicy, T("PrivacyPolicy"));
            Set(LBL_Permissions_PrivacyPolicy, T("PrivacyPolicy"));
            Set(LBL_Permissions_Text, T("PermissionsText"));
            foreach (var (key, write) in _captions)
                write(T(key));
        }
        catch (Exception e)
        {
            dd.LogError("X LoadLan: " + e.Message);
        }
    }

    // A control the screen does not have has no caption to write.
    private static void Set(Text? control, string text)
    {
        if (control is not null)
            control.text = text;
    }

    /// <summary>A text in capitals, as the status line, the start control and the panel titles show it.</summary>
    public static string Upper(string text) => LanguageCase.Upper(text);

    private void WriteDevelopmentProgramText(string code)
    {
        try
        {
            var text = EmbeddedResourceReader.ReadText(DevelopmentProgramResource(code));
            Set(LBL_DevelopmentProgramText, text);
        }
        catch (Exception e)
        {
            dd.LogError("X LL2: " + e.Message);
        }
    }

    /// <summary>The development programme's text resource for a code; English's when the code has none of its own.</summary>
    internal static string DevelopmentProgramResource(string code)
    {
        var name = "cons_" + code + ".txt";
        return EmbeddedResourceReader.Exists(EmbeddedResourceReader.Prefix + name.Trim().ToLowerInvariant()) ? name : "cons_EN.txt";
    }
}
