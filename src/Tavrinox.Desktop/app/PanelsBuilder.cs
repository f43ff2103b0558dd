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
        var panel = Menu(scene, screen, "PanelCalibration", "LBL_Calibration");
        var o = panel.sceneObject;
        Controls.Text(scene, o, "LBL_InfoCalibration", new Rect(60, 200, 960, 200), "LBL_InfoCalibration");
        Controls.Button(scene, o, "ButtonCal1", new Rect(60, 430, 960, 150), "CalibrationStep1");
        var weight = Controls.Panel(scene, o, "InputWeight", new Rect(60, 610, 960, 120), Color.Transparent, 0f);
        weight.raycastTarget = false;
        Controls.InputField(scene, weight.sceneObject, "Weight", new Rect(0, 0, 960, 120), ContentType.IntegerNumber, "500");
        Controls.Button(scene, o, "ButtonCal2", new Rect(60, 760, 960, 150), "CalibrationStep2");
        Controls.Button(scene, o, "ButtonCal3", new Rect(60, 940, 960, 150), "CalibrationStep3");
        var cog = Controls.Image(scene, o, "CogCal", new Rect(440, 1130, 200, 200), Theme.Accent);
        cog.shape = ImageShape.Cog;
        cog.sceneObject.AddComponent<Animation>().clipName = "CogCalAnim1";
        cog.sceneObject.AddComponent<Animation>().clipName = "CogCalAnim2";
        cog.sceneObject.SetActive(false);
        OkCancel(scene, o, "ButtonCalibrationOK", "ButtonCalibrationCancel");
        o.SetActive(false);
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
