/*
 * Creates the settings page, the date picker, the two sign-in forms, the first-start card and the
 * doctor window, and returns each as a bundle of its controls. The pages start from
 * PanelsBuilder.Menu, while the cards sit on a dimmed image of their own; each builder then adds a
 * KeyboardScope to the root and switches it off. Nothing here reacts to a press or reads a value:
 * that is left to the code that holds the returned bundle. MainScreenLayouter moves the page roots
 * and centres the cards, but leaves the controls inside them where these builders put them.
 */
using Tavrinox.App;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The scene controller's panels, built hidden: the settings, the date picker, the sign-in forms and the
/// when-to-see-a-doctor window. Each is a keyboard region: Tab walks its controls top to bottom, Enter confirms and
/// Escape cancels where the panel has a Cancel.
/// </summary>
internal static class ShellPanelsBuilder
{
    /// <summary>
    /// Left and Width put the controls of a page between 60 and 1020, the same edges that
    /// PanelsBuilder.OkCancel uses.
    /// </summary>
    private const float Left = 60f;
    private const float Width = 960f;
    private const float FieldHeight = 100f;
    /// <summary>
    /// The distance from one toggle to the next, not the height of a toggle: each is 6 lower, which
    /// leaves a gap between rows.
    /// </summary>
    private const float ToggleHeight = 90f;
    private const float PdfRowHeight = 100f;

    /// <summary>
    /// The page is stacked by hand: the fields end at 670, the toggles run from 690 to 1330, the
    /// bottom group from 1340 to 1680 and the buttons from 1740 to 1880. A taller block therefore
    /// needs the ones under it moved too.
    /// </summary>
    public static SettingsPanel BuildSettings(Scene scene, SceneObject screen)
    {
        var o = PanelsBuilder.Menu(scene, screen, "PanelSettings", "LBL_Settings").sceneObject;
        var name = LabelledField(scene, o, "Name", "UserName", 190, ContentType.Name);
        // The limit is taken from SettingsRules, as is the one for the email, so the field and the
        // rules share one number.
        name.characterLimit = SettingsRules.MaxNameLength;
        var email = LabelledField(scene, o, "Email", "YourEmailForPromotions", 355, ContentType.EmailAddress);
        email.characterLimit = SettingsRules.MaxEmailLength;
        Label(scene, o, "LBL_Birthday", "Birthday", 520);
        var birthday = Controls.Button(scene, o, "ButtonBirthday", new Rect(Left, 570, Width, FieldHeight), "", ButtonKind.Secondary,
            Theme.BodySize);

        // The 6 must equal the number of entries in boxes below: 6 * 90 + 100 = 640 covers the
        // toggles and the PDF row. One more toggle would need 90 more, while only 10 are free
        // before the bottom group.
        var toggles = Area(scene, o, "TogglesRectTransform", new Rect(Left, 690, Width, 6 * ToggleHeight + PdfRowHeight));
        // boxes and labels are paired by index, and the same order decides which toggle reaches
        // which SettingsPanel argument through made[0] to made[5]. Inserting or reordering an
        // entry means changing all three places.
        string[] boxes = ["ChkBoxMaleGender", "ChkBoxHaveDevice", "ChkBoxOunce", "ChkBoxUseSpeech", "ChkBoxSigninForm", "ChkBoxDevelopmentProgram"];
        string[] labels = ["MaleGender", "IHaveTheDevice", "UseOunces", "UseSpeech", "SigninForm", "DevelopmentProgram"];
        var made = new Toggle[boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
            made[i] = Controls.Toggle(scene, toggles.sceneObject, boxes[i], new Rect(0, i * ToggleHeight, Width, ToggleHeight - 6), labels[i]);
        // Starts right after the last toggle, at 6 * 90 = 540 within the area, and so follows the
        // length of boxes by itself.
        var pdfRow = Area(scene, toggles.sceneObject, "ChkBoxMakePDF", new Rect(0, boxes.Length * ToggleHeight, Width, PdfRowHeight));
        // The PDF export sits in the PDF row beside its check box, and shows and hides with it.
        var makePdf = Controls.Toggle(scene, pdfRow.sceneObject, "ChkBoxMakePNGandPDF", new Rect(0, 0, 560, ToggleHeight - 6), "MakePDF");
        // ReportBuilder switches this button off on its own when there is no document export,
        // while the check box in the same row stays. It takes the rest of the row, 960 - 580 =
        // 380.
        var exportPdf = Controls.Button(scene, pdfRow.sceneObject, "ButtonExportPDF", new Rect(580, 0, Width - 580, ToggleHeight - 6),
            "ExportPDF", ButtonKind.Secondary, Theme.SmallSize);

        // Children use the area's own coordinates, so they move with it. The rows start at 0, 120
        // and 240, and the last ends at 340, exactly the area's height.
        var bottom = Area(scene, o, "TogglesBottomRectTransform", new Rect(Left, 1340, Width, 340));
        Controls.Text(scene, bottom.sceneObject, "LBL_Language", new Rect(0, 0, 300, FieldHeight), "Language", Theme.BodySize);
        var language = Controls.Dropdown(scene, bottom.sceneObject, "LanguageDropDown", new Rect(320, 0, 640, FieldHeight), ["EN"]);
        var changeSignin = Controls.Button(scene, bottom.sceneObject, "ButtonChangeSignin", new Rect(0, 120, 470, FieldHeight),
            "BtnChangeSignin", ButtonKind.Secondary, Theme.SmallSize);
        var delete = Controls.Button(scene, bottom.sceneObject, "ButtonDeleteSettings", new Rect(490, 120, 470, FieldHeight),
            "DeleteSettings", ButtonKind.Secondary, Theme.SmallSize);
        var doctor = Controls.Button(scene, bottom.sceneObject, "BTN_WhenToSeeDoctor", new Rect(0, 240, 470, FieldHeight),
            "WhenToVisitDoc", ButtonKind.Secondary, Theme.SmallSize);
        var instructions = Controls.Button(scene, bottom.sceneObject, "ButtonIFU", new Rect(490, 240, 470, FieldHeight), "IFU",
            ButtonKind.Secondary, Theme.SmallSize);

        // OkCancel is not used because these two buttons must be children of an area the panel can
        // move. Their places on the page come out the same: 60 + 0 = 60 and 60 + 490 = 550.
        var buttons = Area(scene, o, "ButtonsRectTransform", new Rect(Left, 1740, Width, 140));
        var ok = Controls.Button(scene, buttons.sceneObject, "ButtonSettingsOK", new Rect(0, 0, 470, 140), "OK");
        var cancel = Controls.Button(scene, buttons.sceneObject, "ButtonSettingsCancel", new Rect(490, 0, 470, 140), "Cancel", ButtonKind.Secondary);
        o.AddComponent(new KeyboardScope { submit = ok, cancel = cancel });
        o.SetActive(false);
        return new SettingsPanel(o, name, email, birthday, toggles, made[0], made[1], made[2], made[3], made[4], made[5],
            pdfRow.sceneObject, makePdf, exportPdf, bottom, language, changeSignin, delete, doctor, instructions, buttons, ok, cancel);
    }

    public static DatePickerControls BuildDatePicker(Scene scene, SceneObject screen)
    {
        // No fill is set here, unlike in PanelsBuilder.DialogCard: the layouter's PlaceCard sets
        // it when it stretches the dim and centres the card.
        var dim = Controls.Image(scene, screen, "PanelDatePicker", PanelsBuilder.FullHeight, Theme.Dim);
        dim.raycastTarget = true;
        // The layouter looks this object up by the name "Card" and keeps its width and height, so
        // the size is final while the position is only a start.
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 520, 920, 820), Theme.Card).sceneObject;
        Controls.Text(scene, card, "Title", new Rect(50, 30, 820, 100), "Birthday", Theme.HeadingSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.Primary);
        // The fields come first, so that Tab goes day, month, year before the step buttons.
        string[] parts = ["Day", "Month", "Year"];
        var fields = new InputField[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // Gives 50, 330 and 610: columns of 260 with gaps of 20, the last ending at 870 and
            // leaving a margin of 50 in the 920 wide card. The second loop repeats the formula, so
            // both must change together to keep the steppers in line with their fields.
            var x = 50f + i * 280f;
            Controls.Text(scene, card, "LBL_" + parts[i], new Rect(x, 150, 260, 60), parts[i], Theme.SmallSize, TextAnchor.MiddleCenter,
                FontStyle.Regular, Theme.TextMuted);
            fields[i] = Controls.InputField(scene, card, parts[i], new Rect(x, 335, 260, 110), ContentType.IntegerNumber);
            // Index 2 is the year, which takes four digits; day and month take two. Reordering
            // parts would need this test changed as well.
            fields[i].characterLimit = i == 2 ? 4 : 2;
        }
        var steppers = new List<(InputField Field, Button Down, Button Up)>();
        for (var i = 0; i < parts.Length; i++)
        {
            var x = 50f + i * 280f;
            var up = Controls.Button(scene, card, parts[i] + "Up", new Rect(x, 220, 260, 100), "+", ButtonKind.Secondary);
            var down = Controls.Button(scene, card, parts[i] + "Down", new Rect(x, 460, 260, 100), "−", ButtonKind.Secondary);
            // The entries follow parts, so index 0 is the day, 1 the month and 2 the year, which
            // is how they are unpacked below. The tuple holds Down before Up, while the result is
            // passed Up first; using the element names keeps the two from being exchanged.
            steppers.Add((fields[i], down, up));
        }
        var ok = Controls.Button(scene, card, "ButtonDateOK", new Rect(50, 640, 400, 130), "OK");
        var cancel = Controls.Button(scene, card, "ButtonDateCancel", new Rect(470, 640, 400, 130), "Cancel", ButtonKind.Secondary);
        dim.sceneObject.AddComponent(new KeyboardScope { submit = ok, cancel = cancel });
        dim.sceneObject.SetActive(false);
        var (day, month, year) = (steppers[0], steppers[1], steppers[2]);
        return new DatePickerControls(dim.sceneObject, day.Field, day.Up, day.Down, month.Field, month.Up, month.Down, year.Field, year.Up,
            year.Down, ok, cancel);
    }

    /// <summary>
    /// The fields and the forgotten sign-in button follow each other with gaps of 20: the username
    /// field ends at 410, the password block runs from 430 to 580 and the button starts at 600.
    /// </summary>
    public static SigninFormPanel BuildSigninForm(Scene scene, SceneObject screen)
    {
        var o = PanelsBuilder.Menu(scene, screen, "SigninForm", "SigninForm").sceneObject;
        var user = LabelledField(scene, o, "SigninUsername", "UserName", 260, ContentType.Standard);
        var password = LabelledField(scene, o, "SigninPassword", "Password", 430, ContentType.Password);
        var forgot = Controls.Button(scene, o, "ButtonSigninForgot", new Rect(Left, 600, Width, FieldHeight), "ForgotSignin",
            ButtonKind.Secondary, Theme.SmallSize);
        var (ok, exit) = PanelsBuilder.OkCancel(scene, o, "ButtonSigninOK", "ButtonSigninExit");
        // OkCancel has captioned this button BTN_Cancel; here it leaves the form by Exit instead.
        // A button without a caption is left as it is.
        if (exit.Caption is { } caption)
            caption.text = "Exit";
        // No cancel button is named, so Escape is not tied to Exit.
        o.AddComponent(new KeyboardScope { submit = ok });
        o.SetActive(false);
        return new SigninFormPanel(o, user, password, ok, exit, forgot);
    }

    public static SigninChangePanel BuildSigninChangeForm(Scene scene, SceneObject screen)
    {
        var o = PanelsBuilder.Menu(scene, screen, "SigninChangeForm", "SigninChangeFormTitle").sceneObject;
        // The five blocks start 170 apart: each takes 150 for label and field, then a gap of 20,
        // so the last one ends at 880 + 150 = 1030, well above the OK and Cancel row at 1740.
        var current = LabelledField(scene, o, "SigninCngCurUsername", "CurrentUsername", 200, ContentType.Standard);
        var currentPassword = LabelledField(scene, o, "SigninCngCurPassword", "CurrentPassword", 370, ContentType.Password);
        var user = LabelledField(scene, o, "SigninCngNewUsername", "NewUsername", 540, ContentType.Standard);
        var password = LabelledField(scene, o, "SigninCngNewPassword", "Password", 710, ContentType.Password);
        var confirm = LabelledField(scene, o, "SigninCngNewPasswordConfirm", "ConfirmPassword", 880, ContentType.Password);
        var (ok, cancel) = PanelsBuilder.OkCancel(scene, o, "ButtonSigninChangeOK", "ButtonSigninChangeCancel");
        o.AddComponent(new KeyboardScope { submit = ok, cancel = cancel });
        o.SetActive(false);
        return new SigninChangePanel(o, current, currentPassword, user, password, confirm, ok, cancel);
    }

    public static FirstStartPanel BuildFirstStart(Scene scene, SceneObject screen)
    {
        var dim = Controls.Image(scene, screen, "PanelFirstStartup", PanelsBuilder.FullHeight, Theme.Dim);
        dim.raycastTarget = true;
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 520, 920, 880), Theme.Card).sceneObject;
        // This text and the captions of the three buttons are built empty, so the holder of the
        // returned FirstStartPanel has to fill them before the card is shown.
        var text = Controls.Text(scene, card, "Text", new Rect(50, 50, 820, 300), "", Theme.HeadingSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.Primary);
        var eula = Controls.Button(scene, card, "ButtonEula", new Rect(50, 380, 820, 110), "", ButtonKind.Secondary, Theme.SmallSize);
        var privacy = Controls.Button(scene, card, "ButtonPrivacyPolicy", new Rect(50, 510, 820, 110), "", ButtonKind.Secondary, Theme.SmallSize);
        var agree = Controls.Button(scene, card, "Button", new Rect(210, 700, 500, 130), "");
        // Only agreeing is bound to a key; with no cancel button in the scope, Escape has no
        // answer to give here.
        dim.sceneObject.AddComponent(new KeyboardScope { submit = agree });
        dim.sceneObject.SetActive(false);
        return new FirstStartPanel(dim.sceneObject, text, eula, privacy, agree);
    }

    public static DoctorWindow BuildDoctorWindow(Scene scene, SceneObject screen)
    {
        var dim = Controls.Image(scene, screen, "WhenDoctorWindow", PanelsBuilder.FullHeight, Theme.Dim);
        dim.raycastTarget = true;
        // The layouter keeps this height of 1400 on every canvas. Inside it the text ends at 170 +
        // 1040 = 1210 and Close runs from 1240 to 1370, leaving 30 below.
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 260, 920, 1400), Theme.Card).sceneObject;
        Controls.Text(scene, card, "Title", new Rect(50, 40, 820, 110), "WhenToVisitDoc", Theme.HeadingSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.Primary);
        var text = Controls.Text(scene, card, "TextWhenDoctorWindow", new Rect(50, 170, 820, 1040), "", Theme.BodySize,
            TextAnchor.UpperLeft);
        var close = Controls.Button(scene, card, "ButtonCloseDoctor", new Rect(210, 1240, 500, 130), "OK");
        // Closing is the only action, so Enter and Escape share it.
        dim.sceneObject.AddComponent(new KeyboardScope { submit = close, cancel = close });
        dim.sceneObject.SetActive(false);
        return new DoctorWindow(dim.sceneObject, text, close);
    }

    /// <summary>
    /// Takes 150 in all from top: the label is 46 high and the field runs from top + 50 to top +
    /// 150. With top 190, the field spans 240 to 340. The label object is named after the field
    /// with "LBL_" in front, so a distinct field name gives a distinct label name.
    /// </summary>
    private static InputField LabelledField(Scene scene, SceneObject panel, string name, string labelKey, float top, ContentType content)
    {
        Label(scene, panel, "LBL_" + name, labelKey, top);
        return Controls.InputField(scene, panel, name, new Rect(Left, top + 50, Width, FieldHeight), content);
    }

    /// <summary>
    /// The label is indented by 8 and narrowed by the same amount, so its right edge stays at 68 +
    /// 952 = 1020, level with the field below.
    /// </summary>
    private static void Label(Scene scene, SceneObject panel, string name, string key, float top) =>
        Controls.Text(scene, panel, name, new Rect(Left + 8, top, Width - 8, 46), key, Theme.SmallSize, TextAnchor.MiddleLeft,
            FontStyle.Regular, Theme.TextMuted);

    // A layout rectangle the panel moves as a whole; it draws nothing and lets presses through to its controls.
    private static Panel Area(Scene scene, SceneObject parent, string name, Rect rect)
    {
        var area = Controls.Panel(scene, parent, name, rect, Color.Transparent, 0f);
        area.raycastTarget = false;
        return area;
    }
}
