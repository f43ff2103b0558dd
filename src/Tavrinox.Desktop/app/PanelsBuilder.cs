using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The panels and dialog cards of the main screen, built hidden: full-height menus with a title, their controls
/// in one column and OK and Cancel at the bottom; notices; and dialog cards centred over a dimmed screen.</summary>
internal static class PanelsBuilder
{
    private static readonly Rect FullHeight = new(0, 0, Canvas.Width, Canvas.Height);

    public static void BuildSettings(Scene scene, SceneObject screen)
    {
        var panel = Menu(scene, screen, "PanelSettings", "LBL_Settings");
        var o = panel.sceneObject;
        Controls.InputField(scene, o, "Name", new Rect(60, 220, 960, 110), ContentType.Name, "LBL_Name");
        Controls.InputField(scene, o, "Email", new Rect(60, 360, 960, 110), ContentType.EmailAddress, "LBL_Email");
        Controls.Toggle(scene, o, "ChkBoxHaveDevice", new Rect(60, 500, 960, 100), "LBL_HaveDevice");
        Controls.Toggle(scene, o, "ChkBoxUseSpeech", new Rect(60, 620, 960, 100), "LBL_UseSpeech");
        Controls.Dropdown(scene, o, "LanguageDropDown", new Rect(60, 760, 960, 110), ["EN"]);
        OkCancel(scene, o, "ButtonSettingsOK", "ButtonSettingsCancel");
        o.SetActive(false);
    }

    public static void BuildCalibration(Scene scene, SceneObject screen)
    {
        var panel = Menu(scene, screen, "PanelCalibration", "SetCalibrationAndWaitTimes");
        var o = panel.sceneObject;
        Controls.Text(scene, o, "LBL_InfoCalibration", new Rect(60, 180, 960, 150), "LBL_InfoCalibration", Theme.SmallSize);
        Controls.Button(scene, o, "ButtonCal1", new Rect(60, 340, 760, 120), "CalibrationStep1");
        var weight = Controls.Panel(scene, o, "InputWeight", new Rect(60, 475, 760, 100), Color.Transparent, 0f);
        weight.raycastTarget = false;
        Controls.InputField(scene, weight.sceneObject, "Weight", new Rect(0, 0, 760, 100), ContentType.IntegerNumber, "500");
        Controls.Button(scene, o, "ButtonCal2", new Rect(60, 590, 760, 120), "CalibrationStep2");
        Controls.Button(scene, o, "ButtonCal3", new Rect(60, 725, 760, 120), "CalibrationStep3");
        var cog = Controls.Image(scene, o, "CogCal", new Rect(850, 560, 180, 180), Theme.Accent);
        cog.shape = ImageShape.Cog;
        cog.sceneObject.AddComponent<Animation>().clipName = "CogCalAnim1";
        cog.sceneObject.AddComponent<Animation>().clipName = "CogCalAnim2";
        cog.sceneObject.SetActive(false);
        ParameterRow(scene, o, "PreVoidWaitTime", "ButtonPreVoidWait", "PreVoidWait", 880, ContentType.IntegerNumber);
        ParameterRow(scene, o, "WaitTime", "ButtonPostVoidWait", "PostVoidWait", 1010, ContentType.IntegerNumber);
        ParameterRow(scene, o, "UrineDensity", "ButtonUrineDensity", "SetUrineDensity", 1140, ContentType.DecimalNumber);
        Controls.Button(scene, o, "ButtonTempCalib", new Rect(60, 1290, 470, 110), "BTN_TempCalib", ButtonKind.Secondary, Theme.SmallSize);
        Controls.Button(scene, o, "ButtonResetOverstretched", new Rect(550, 1290, 470, 110), "BTN_ResetOverstretched",
            ButtonKind.Secondary, Theme.SmallSize);
        OkCancel(scene, o, "ButtonCalibrationOK", "ButtonCalibrationCancel");
        o.SetActive(false);
    }

    /// <summary>The report of the last measurement until the full report page exists: its values and a Close button.</summary>
    public static void BuildResult(Scene scene, SceneObject screen)
    {
        var panel = Menu(scene, screen, "PanelResult", "UroflowmetryReport");
        var o = panel.sceneObject;
        Controls.Text(scene, o, "ResultValues", new Rect(80, 220, 920, 1400), "", Theme.BodySize, TextAnchor.UpperLeft);
        Controls.Button(scene, o, "ButtonResultClose", new Rect(60, 1740, 960, 140), "BTN_Close");
        o.SetActive(false);
    }

    /// <summary>The short notice over the bottom of the screen.</summary>
    public static void BuildToast(Scene scene, SceneObject screen)
    {
        var toast = Controls.Panel(scene, screen, "PanelToast", new Rect(120, 1700, 840, 140), Theme.TextDark, Theme.PanelRadius);
        toast.raycastTarget = false;
        Controls.Text(scene, toast.sceneObject, "ToastText", new Rect(30, 10, 780, 120), "", Theme.SmallSize, TextAnchor.MiddleCenter,
            FontStyle.Regular, Theme.TextOnPrimary);
        toast.sceneObject.SetActive(false);
    }

    public static void BuildNotice(Scene scene, SceneObject screen, string name, string textKey, string? buttonKey)
    {
        var dim = Controls.Image(scene, screen, name, FullHeight, Theme.Dim);
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 620, 920, 680), Theme.Card);
        Controls.Text(scene, card.sceneObject, "Text", new Rect(50, 50, 820, buttonKey is null ? 580 : 420), textKey,
            Theme.BodySize, TextAnchor.MiddleCenter);
        if (buttonKey is not null)
            Controls.Button(scene, card.sceneObject, "Button", new Rect(210, 510, 500, 130), buttonKey);
        dim.sceneObject.SetActive(false);
    }

    public static void BuildDialog(Scene scene, SceneObject screen, string name, bool twoButtons)
    {
        var dim = Controls.Image(scene, screen, name, FullHeight, Theme.Dim);
        // A shown dialog takes every press; hidden, its canvas group lets them through.
        dim.raycastTarget = true;
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 600, 920, 720), Theme.Card);
        var o = card.sceneObject;
        Controls.Text(scene, o, "Title", new Rect(50, 40, 820, 110), "", Theme.HeadingSize, TextAnchor.MiddleCenter, FontStyle.Bold,
            Theme.Primary);
        Controls.Text(scene, o, "Message", new Rect(50, 170, 820, 360), "", Theme.BodySize, TextAnchor.MiddleCenter);
        if (twoButtons)
        {
            Controls.Button(scene, o, "ButtonYes", new Rect(50, 560, 400, 130), "BTN_Yes");
            Controls.Button(scene, o, "ButtonNo", new Rect(470, 560, 400, 130), "BTN_No", ButtonKind.Secondary);
        }
        else
        {
            Controls.Button(scene, o, "ButtonOK", new Rect(210, 560, 500, 130), "BTN_OK");
        }
        dim.sceneObject.SetActive(false);
    }

    private static void ParameterRow(Scene scene, SceneObject panel, string input, string button, string caption, float top,
        ContentType content)
    {
        Controls.InputField(scene, panel, input, new Rect(60, top, 460, 110), content, "");
        Controls.Button(scene, panel, button, new Rect(540, top, 480, 110), caption, ButtonKind.Secondary, Theme.SmallSize);
    }

    private static Panel Menu(Scene scene, SceneObject screen, string name, string titleKey)
    {
        var panel = Controls.Panel(scene, screen, name, FullHeight, Theme.Background, 0f);
        Controls.Text(scene, panel.sceneObject, "Title", new Rect(60, 50, 960, 120), titleKey, Theme.HeadingSize,
            TextAnchor.MiddleCenter, FontStyle.Bold, Theme.Primary);
        return panel;
    }

    private static void OkCancel(Scene scene, SceneObject panel, string ok, string cancel)
    {
        Controls.Button(scene, panel, ok, new Rect(60, 1740, 470, 140), "BTN_OK");
        Controls.Button(scene, panel, cancel, new Rect(550, 1740, 470, 140), "BTN_Cancel", ButtonKind.Secondary);
    }
}
