using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>Builds the history panel, hidden: a full-height panel of the list, the two charts and the clinician's section.</summary>
internal static class HistoryPanelBuilder
{
    public const int RowsPerPage = 6;
    private const float RowHeight = 70f;

    public static HistoryPanel Build(Scene scene, SceneObject screen)
    {
        var panel = PanelsBuilder.Menu(scene, screen, "PanelHistory", "MeasurementHistory");
        var o = panel.sceneObject;
        Controls.Image(scene, o, "HistoryProgressTrack", new Rect(60, 175, 960, 16), Theme.Secondary, 8f);
        var bar = Controls.Image(scene, o, "HistoryProgressBar", new Rect(60, 175, 0, 16), Theme.Accent, 8f);
        var progress = Controls.Text(scene, o, "HistoryProgressText", new Rect(60, 195, 960, 44), "HistoryReading", Theme.SmallSize - 4,
            TextAnchor.MiddleLeft, FontStyle.Regular, Theme.TextMuted);

        var list = Controls.Panel(scene, o, "HistoryRows", new Rect(60, 245, 960, RowsPerPage * (RowHeight + 6)), Color.Transparent, 0f);
        list.raycastTarget = false;
        var rows = new Button[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            rows[i] = Controls.Button(scene, list.sceneObject, "HistoryRow" + i, new Rect(0, i * (RowHeight + 6), 960, RowHeight), "",
                ButtonKind.Secondary, Theme.SmallSize - 6);
            rows[i].sceneObject.SetActive(false);
        }
        float below = 245 + RowsPerPage * (RowHeight + 6);
        var newer = Controls.Button(scene, o, "ButtonHistoryNewer", new Rect(60, below, 300, 80), "BTN_Newer", ButtonKind.Secondary, Theme.SmallSize - 4);
        var older = Controls.Button(scene, o, "ButtonHistoryOlder", new Rect(390, below, 300, 80), "BTN_Older", ButtonKind.Secondary, Theme.SmallSize - 4);
        var report = Controls.Button(scene, o, "ButtonHistoryReport", new Rect(720, below, 300, 80), "UroflowmetryReport", ButtonKind.Primary, Theme.SmallSize - 4);

        var trend = Chart<TrendChart>(scene, o, "HistoryTrend", new Rect(40, below + 94, 1000, 320));
        var curves = Chart<LineChart>(scene, o, "HistoryCurves", new Rect(40, below + 424, 1000, 290));
        var clinician = Controls.Text(scene, o, "HistoryClinician", new Rect(50, below + 724, 520, 350), "", Theme.SmallSize - 10,
            TextAnchor.UpperLeft);
        var acceleration = Chart<LineChart>(scene, o, "HistoryAcceleration", new Rect(580, below + 724, 460, 350));
        acceleration.signed = true;
        acceleration.step = 2;
        var close = Controls.Button(scene, o, "ButtonHistoryClose", new Rect(60, 1790, 960, 110), "BTN_Close");
        o.SetActive(false);
        return new HistoryPanel(o, bar, progress,
            new HistoryRowButtons(list.sceneObject, rows[0], rows[1], rows[2], rows[3], rows[4], rows[5]), newer, older, report, trend, curves, clinician, acceleration, close);
    }

    private static T Chart<T>(Scene scene, SceneObject parent, string name, Rect rect) where T : Widget, new()
    {
        var chart = scene.CreateObject(name, parent).AddComponent<T>();
        chart.rect = rect;
        return chart;
    }
}
