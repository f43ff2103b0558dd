using System.Numerics;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Places the main screen, its panels and its dialog cards for the canvas's current shape; the scene runs it before the
/// first frame and after every resize. Only rectangles change: every control keeps its object, name and state.
/// </summary>
internal sealed class MainScreenLayouter(MainScreen screen) : Behaviour, ICanvasLayout
{
    public void LayOut(Vector2 canvas)
    {
        var at = MainScreenLayout.For(canvas);
        screen.TitleBar.GetComponent<Widget>()!.rect = at.TitleBar;
        if (screen.TitleBar.Find(SimulatedDeviceMarker.MarkerName)?.GetComponent<Widget>() is { } marker)
            marker.rect = marker.rect with { X = (at.TitleBar.Width - marker.rect.Width) / 2f };
        Place(screen.PanelInfo, at.Status);
        Place(screen.PanelInfoBold, at.StatusBold);
        screen.ButtonStartMeasuring.rect = at.StartMeasuring;
        screen.ButtonHaveDeviceHint.rect = at.HaveDeviceHint;
        screen.PanelLiveFlow.Place(at.StartMeasuring);
        screen.ButtonRead.rect = at.Read;
        screen.ButtonHistory.rect = MainScreenBuilder.HistoryButton(at);
        screen.ButtonOpen.rect = at.Open;
        Place(screen.PanelSignalIsPoor, at.SignalIsPoor);
        Place(screen.PanelBoxRightMenu, at.Menu);
        Button[] menu = [screen.ButtonSettings, screen.ButtonCalibration, screen.ButtonReset, screen.ButtonExit, screen.ButtonSendForAnalysis];
        for (var i = 0; i < menu.Length; i++)
            menu[i].rect = at.MenuButtons[i];

        foreach (var column in new IScreenPart[] { screen.PanelSettings, screen.PanelResult, screen.SigninForm, screen.SigninChangeForm })
            Place(column.Root, at.Column());
        Diary.DiaryPanelBuilder.LayOut(screen.PanelDiary, at.Column());
        CalibrationLayout.Apply(screen.PanelCalibration, at);
        foreach (var card in new IScreenPart[]
                 {
                     screen.PanelPermission, screen.PanelWaitingForBLE, screen.PanelFirstStartup, screen.PanelDatePicker,
                     screen.WhenDoctorWindow, screen.Window1, screen.Window2,
                 })
            PlaceCard(card.Root, at);
        Place(screen.PanelToast.Root, new Rect((canvas.X - 840f) / 2f, canvas.Y - 220f, 840f, 140f));
    }

    internal static void Place(SceneObject o, Rect r) => o.GetComponent<Widget>()!.rect = r;

    // A card keeps its size in the middle of a dimmed canvas.
    private static void PlaceCard(SceneObject dim, MainScreenGeometry at)
    {
        dim.GetComponent<Widget>()!.fill = Insets.All(0);
        if (dim.Find("Card")?.GetComponent<Widget>() is { } card)
            card.rect = at.Centred(card.rect.Width, card.rect.Height);
    }
}

/// <summary>
/// The calibration panel for a canvas: one column when tall; when wide, the three steps on the left and the device's
/// wait times, density and the service actions on the right. The status line's copy stays under the title either way.
/// </summary>
internal static class CalibrationLayout
{
    private const float Wide = 2160f;
    private const float Row = 110f;

    public static void Apply(CalibrationPanel panel, MainScreenGeometry at)
    {
        var column = at.Landscape ? at.Column(Wide) : at.Column();
        var (width, height) = (column.Width, column.Height);
        MainScreenLayouter.Place(panel.Root, column);
        var inner = width - 120f;
        Set(panel.Root.Find("Title"), new Rect(60, 50, inner, 120));
        Set(panel.Root.Find(StatusEcho.Name), new Rect(60, 185, inner, Row));

        // Wide, the rows are taller: the panel has the height to spare and larger targets are easier to hit.
        var (row, gap) = at.Landscape ? (150f, 30f) : (Row, 15f);
        var half = at.Landscape ? (inner - 80f) / 2f : inner;
        var right = at.Landscape ? 60f + half + 80f : 60f;
        var stepWidth = half - 200f;
        panel.LBL_InfoCalibration.rect = new Rect(60, 315, half, at.Landscape ? 220 : 150);
        var y = at.Landscape ? 560f : 485f;
        panel.ButtonCal1.rect = new Rect(60, y, stepWidth, row);
        MainScreenLayouter.Place(panel.InputWeight, new Rect(60, y + row + gap, stepWidth, 100));
        panel.Weight.rect = new Rect(0, 0, stepWidth, 100);
        panel.ButtonCal2.rect = new Rect(60, y + row + 100 + 2 * gap, stepWidth, row);
        panel.ButtonCal3.rect = new Rect(60, y + 2 * row + 100 + 3 * gap, stepWidth, row);
        MainScreenLayouter.Place(panel.CogCal, new Rect(60 + stepWidth + 10, y + row + 100 + 2 * gap - 30, 180, 180));

        var top = at.Landscape ? 315f : y + 3 * row + 100 + 4 * gap + 20;
        var inputWidth = MathF.Round(half * 0.44f);
        (InputField Input, Button Set)[] rows =
        [
            (panel.PreVoidWaitTime, panel.ButtonPreVoidWait),
            (panel.WaitTime, panel.ButtonPostVoidWait),
            (panel.UrineDensity, panel.ButtonUrineDensity),
        ];
        foreach (var (input, set) in rows)
        {
            input.rect = new Rect(right, top, inputWidth, row);
            set.rect = new Rect(right + inputWidth + 20, top, half - inputWidth - 20, row);
            top += row + 20;
        }
        var service = (half - 20f) / 2f;
        panel.ButtonTempCalib.rect = new Rect(right, top + 20, service, row);
        panel.ButtonResetOverstretched.rect = new Rect(right + service + 20, top + 20, service, row);

        var buttons = (inner - 20f) / 2f;
        panel.ButtonCalibrationOK.rect = new Rect(60, height - 180, buttons, 140);
        panel.ButtonCalibrationCancel.rect = new Rect(80 + buttons, height - 180, buttons, 140);
    }

    private static void Set(SceneObject? o, Rect r)
    {
        if (o?.GetComponent<Widget>() is { } widget)
            widget.rect = r;
    }
}
