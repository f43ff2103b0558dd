/*
 * Creates the scene objects of the calibration, result, toast, notice and question panels and
 * hands each back as a typed bundle of its controls. A builder adds a root under the given screen
 * object, fills it with controls at fixed coordinates, switches the root off and returns the
 * bundle, so showing a panel is left to whoever holds that bundle. Menu and OkCancel give
 * full-height pages their common frame, also for ShellPanelsBuilder, and DialogCard does the same
 * for the one- and two-button dialogs. MainScreenLayouter later replaces some of these rectangles
 * and finds children by name, such as "Card" and "Title", so those names must stay in step with
 * it.
 */
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The panels and dialog cards of the main screen, built hidden: full-height menus with a title, their controls
/// in one column and OK and Cancel at the bottom; notices; and dialog cards centred over a dimmed screen.</summary>
internal static class PanelsBuilder
{
    /// <summary>
    /// Only a starting size: the layouter puts the calibration, result, settings and sign-in roots
    /// into a column, and a fill of zero insets stretches the dims and backdrops.
    /// </summary>
    internal static readonly Rect FullHeight = new(0, 0, Canvas.Width, Canvas.Height);

    /// <summary>
    /// CalibrationLayout.Apply replaces the rectangles given here before the first frame and after
    /// every resize, so a lasting change of position belongs there. What stays from this method is
    /// the objects, their names, captions, content types and styles.
    /// </summary>
    public static CalibrationPanel BuildCalibration(Scene scene, SceneObject screen)
    {
        var panel = Menu(scene, screen, "PanelCalibration", "SetCalibrationAndWaitTimes");
        var o = panel.sceneObject;
        StatusEcho.Build(scene, o);
        var info = Controls.Text(scene, o, "LBL_InfoCalibration", new Rect(60, 180, 960, 150), "LBL_InfoCalibration", Theme.SmallSize);
        var step1 = Controls.Button(scene, o, "ButtonCal1", new Rect(60, 340, 760, 120), "CalibrationStep1");
        // The row draws nothing and takes no presses; it exists so that the weight field can be
        // handled as one object through the returned panel. The field's rectangle is relative to
        // the row, so its (0, 0) is the panel's (60, 475).
        var weightRow = Controls.Panel(scene, o, "InputWeight", new Rect(60, 475, 760, 100), Color.Transparent, 0f);
        weightRow.raycastTarget = false;
        var weight = Controls.InputField(scene, weightRow.sceneObject, "Weight", new Rect(0, 0, 760, 100), ContentType.IntegerNumber, "500");
        var step2 = Controls.Button(scene, o, "ButtonCal2", new Rect(60, 590, 760, 120), "CalibrationStep2");
        var step3 = Controls.Button(scene, o, "ButtonCal3", new Rect(60, 725, 760, 120), "CalibrationStep3");
        var cog = Controls.Image(scene, o, "CogCal", new Rect(850, 560, 180, 180), Theme.Accent);
        cog.shape = ImageShape.Cog;
        // Both animations sit on the same object and differ only in clipName, so they are returned
        // separately; a lookup by component type could not tell them apart.
        var cogAnim1 = cog.sceneObject.AddComponent<Animation>();
        cogAnim1.clipName = "CogCalAnim1";
        var cogAnim2 = cog.sceneObject.AddComponent<Animation>();
        cogAnim2.clipName = "CogCalAnim2";
        cog.sceneObject.SetActive(false);
        var (preVoid, setPreVoid) = ParameterRow(scene, o, "PreVoidWaitTime", "ButtonPreVoidWait", "PreVoidWait", 880, ContentType.IntegerNumber);
        var (postVoid, setPostVoid) = ParameterRow(scene, o, "WaitTime", "ButtonPostVoidWait", "PostVoidWait", 1010, ContentType.IntegerNumber);
        var (density, setDensity) = ParameterRow(scene, o, "UrineDensity", "ButtonUrineDensity", "SetUrineDensity", 1140,
            ContentType.DecimalNumber);
        var tempCalib = Controls.Button(scene, o, "ButtonTempCalib", new Rect(60, 1290, 470, 110), "BTN_TempCalib", ButtonKind.Secondary,
            Theme.SmallSize);
        var resetOverstretched = Controls.Button(scene, o, "ButtonResetOverstretched", new Rect(550, 1290, 470, 110),
            "BTN_ResetOverstretched", ButtonKind.Secondary, Theme.SmallSize);
        var (ok, cancel) = OkCancel(scene, o, "ButtonCalibrationOK", "ButtonCalibrationCancel");
        o.SetActive(false);
        // The arguments are positional and neighbours often share a type, such as the two
        // animations or the buttons, so a swapped pair would still compile.
        return new CalibrationPanel(o, info, step1, weightRow.sceneObject, weight, step2, step3, cog.sceneObject, cogAnim1, cogAnim2,
            preVoid, setPreVoid, postVoid, setPostVoid, density, setDensity, tempCalib, resetOverstretched, ok, cancel);
    }

    /// <summary>The report of the last measurement until the full report page exists: its values and a Close button.</summary>
    public static ResultPanelControls BuildResult(Scene scene, SceneObject screen)
    {
        var panel = Menu(scene, screen, "PanelResult", "UroflowmetryReport");
        var o = panel.sceneObject;
        // Built empty; ReportBuilder hands this text to the ValuesPanel fallback. The layouter
        // places only the root of this panel, so these child rectangles last: the text ends at 220
        // + 1400 = 1620, leaving 120 clear above Close at 1740.
        var values = Controls.Text(scene, o, "ResultValues", new Rect(80, 220, 920, 1400), "", Theme.BodySize, TextAnchor.UpperLeft);
        var close = Controls.Button(scene, o, "ButtonResultClose", new Rect(60, 1740, 960, 140), "BTN_Close");
        o.SetActive(false);
        return new ResultPanelControls(o, values, close);
    }

    /// <summary>The short notice over the bottom of the screen.</summary>
    public static ToastPanel BuildToast(Scene scene, SceneObject screen)
    {
        // The layouter recomputes this rectangle from the canvas and keeps the size of 840 by 140.
        // On a canvas of 1080 by 1920 it gives the same place: (1080 - 840) / 2 = 120 and 1920 -
        // 220 = 1700.
        var toast = Controls.Panel(scene, screen, "PanelToast", new Rect(120, 1700, 840, 140), Theme.TextDark, Theme.PanelRadius);
        toast.raycastTarget = false;
        var text = Controls.Text(scene, toast.sceneObject, "ToastText", new Rect(30, 10, 780, 120), "", Theme.SmallSize, TextAnchor.MiddleCenter,
            FontStyle.Regular, Theme.TextOnPrimary);
        toast.sceneObject.SetActive(false);
        return new ToastPanel(toast.sceneObject, text);
    }

    /// <summary>
    /// A null buttonKey makes a notice without a button: the returned panel then carries a null
    /// button, and only code can close it.
    /// </summary>
    public static NoticePanel BuildNotice(Scene scene, SceneObject screen, string name, string textKey, string? buttonKey)
    {
        var dim = Controls.Image(scene, screen, name, FullHeight, Theme.Dim);
        dim.fill = Insets.All(0);
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 620, 920, 680), Theme.Card);
        // Without a button the text runs to 50 + 580 = 630, leaving a margin of 50 in the 680 high
        // card. With one it stops at 470, clear of the button that starts at 510.
        var text = Controls.Text(scene, card.sceneObject, "Text", new Rect(50, 50, 820, buttonKey is null ? 580 : 420), textKey,
            Theme.BodySize, TextAnchor.MiddleCenter);
        var button = buttonKey is null ? null : Controls.Button(scene, card.sceneObject, "Button", new Rect(210, 510, 500, 130), buttonKey);
        // With no button, submit is null and Enter has nothing to press; cancel is left unset in
        // both cases.
        dim.sceneObject.AddComponent(new KeyboardScope { submit = button });
        dim.sceneObject.SetActive(false);
        return new NoticePanel(dim.sceneObject, text, button);
    }

    public static OneButtonDialog BuildOneButtonDialog(Scene scene, SceneObject screen, string name)
    {
        var (root, card, title, message) = DialogCard(scene, screen, name);
        var ok = Controls.Button(scene, card, "ButtonOK", new Rect(210, 560, 500, 130), "BTN_OK");
        // With a single answer, Enter and Escape both lead to OK.
        root.AddComponent(new KeyboardScope { submit = ok, cancel = ok });
        root.SetActive(false);
        return new OneButtonDialog(root, title, message, ok);
    }

    public static TwoButtonDialog BuildTwoButtonDialog(Scene scene, SceneObject screen, string name)
    {
        var (root, card, title, message) = DialogCard(scene, screen, name);
        // Yes spans 50 to 450 and No 470 to 870, which keeps the card's side margins of 50 and a
        // gap of 20 between the answers.
        var yes = Controls.Button(scene, card, "ButtonYes", new Rect(50, 560, 400, 130), "BTN_Yes");
        var no = Controls.Button(scene, card, "ButtonNo", new Rect(470, 560, 400, 130), "BTN_No", ButtonKind.Secondary);
        // Enter takes the safe answer unless a button has the focus: a stray Enter must not answer a question such as Exit.
        root.AddComponent(new KeyboardScope { submit = no, cancel = no });
        root.SetActive(false);
        return new TwoButtonDialog(root, title, message, yes, no);
    }

    /// <summary>
    /// Returns the dim as Root because hiding, the keyboard scope and the layouter's search for
    /// "Card" all work from it; buttons go on Card, in card coordinates. The caller adds those
    /// buttons and the scope, then hides the root, which is still active on return.
    /// </summary>
    private static (SceneObject Root, SceneObject Card, Text Title, Text Message) DialogCard(Scene scene, SceneObject screen, string name)
    {
        var dim = Controls.Image(scene, screen, name, FullHeight, Theme.Dim);
        dim.fill = Insets.All(0);
        // A shown dialog takes every press; hidden, its canvas group lets them through.
        dim.raycastTarget = true;
        var card = Controls.Panel(scene, dim.sceneObject, "Card", new Rect(80, 600, 920, 720), Theme.Card);
        var o = card.sceneObject;
        var title = Controls.Text(scene, o, "Title", new Rect(50, 40, 820, 110), "", Theme.HeadingSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.Primary);
        // The message ends at 170 + 360 = 530, so a caller's buttons must start below that; both
        // dialogs use 560.
        var message = Controls.Text(scene, o, "Message", new Rect(50, 170, 820, 360), "", Theme.BodySize, TextAnchor.MiddleCenter);
        return (dim.sceneObject, o, title, message);
    }

    private static (InputField Input, Button Button) ParameterRow(Scene scene, SceneObject panel, string input, string button,
        string caption, float top, ContentType content) =>
        (Controls.InputField(scene, panel, input, new Rect(60, top, 460, 110), content, ""),
            Controls.Button(scene, panel, button, new Rect(540, top, 480, 110), caption, ButtonKind.Secondary, Theme.SmallSize));

    // The panel is a column the layout places; its backdrop covers the rest of the canvas and takes the presses there.
    internal static Panel Menu(Scene scene, SceneObject screen, string name, string titleKey)
    {
        // Transparent because the backdrop does the drawing: the panel itself may be only a column
        // of the canvas. It is returned active, so each builder hides it once its controls are in
        // place.
        var panel = Controls.Panel(scene, screen, name, FullHeight, Color.Transparent, 0f);
        var backdrop = Controls.Image(scene, panel.sceneObject, "Backdrop", FullHeight, Theme.Background);
        backdrop.fill = Insets.All(0);
        backdrop.fillsCanvas = true;
        Controls.Text(scene, panel.sceneObject, "Title", new Rect(60, 50, 960, 120), titleKey, Theme.HeadingSize,
            TextAnchor.MiddleCenter, FontStyle.Bold, Theme.Primary);
        return panel;
    }

    /// <summary>
    /// The two buttons span 60 to 530 and 550 to 1020, in line with the page's 960 wide controls.
    /// The second is always captioned BTN_Cancel; a caller that needs another word replaces it
    /// afterwards, as the sign-in form does.
    /// </summary>
    internal static (Button Ok, Button Cancel) OkCancel(Scene scene, SceneObject panel, string ok, string cancel) =>
        (Controls.Button(scene, panel, ok, new Rect(60, 1740, 470, 140), "BTN_OK"),
            Controls.Button(scene, panel, cancel, new Rect(550, 1740, 470, 140), "BTN_Cancel", ButtonKind.Secondary));
}
