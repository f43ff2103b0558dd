/*
 * Creates the history panel's controls once and sizes them separately, so one set of widgets
 * serves both the narrow and the wide arrangement. The builder makes every control below the
 * panel's root with an empty rectangle, hides the root and gathers the controls in a HistoryPanel.
 * It then attaches a layouter to the root and runs it once. On each run the layouter asks
 * HistoryLayout for the geometry of the canvas and copies it onto the controls. Progress is
 * carried across a run through the widths of the bar and its track, which both runs share.
 */
using System.Numerics;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>Builds the history panel, hidden: the list, the two charts, the clinician's section and the exports.</summary>
internal static class HistoryPanelBuilder
{
    /// <summary>
    /// Sets the list's height in HistoryLayout too: 6 rows of 58 plus a gap of 6 each make 384,
    /// which puts the buttons below at 245 + 384 = 629. The row buttons are handed over one by one
    /// in Build, so a change here needs a change there: with fewer, rows[5] would throw; with more,
    /// the extra rows would stay hidden and unplaced.
    /// </summary>
    public const int RowsPerPage = 6;

    public static HistoryPanel Build(Scene scene, SceneObject screen)
    {
        var panel = PanelsBuilder.Menu(scene, screen, "PanelHistory", "MeasurementHistory");
        var o = panel.sceneObject;
        var track = Controls.Image(scene, o, "HistoryProgressTrack", default, Theme.Secondary, 8f);
        var bar = Controls.Image(scene, o, "HistoryProgressBar", default, Theme.Accent, 8f);
        var progress = Controls.Text(scene, o, "HistoryProgressText", default, "HistoryReading", Theme.SmallSize - 4,
            TextAnchor.MiddleLeft, FontStyle.Regular, Theme.TextMuted);

        var list = Controls.Panel(scene, o, "HistoryRows", default, Color.Transparent, 0f);
        // The transparent backing takes no pointer hits itself; the row buttons are separate
        // controls inside it.
        list.raycastTarget = false;
        var rows = new Button[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            rows[i] = Controls.Button(scene, list.sceneObject, "HistoryRow" + i, default, "", ButtonKind.Secondary, Theme.SmallSize - 6);
            // Hidden until there is a measurement to show in the row.
            rows[i].sceneObject.SetActive(false);
        }
        var newer = Controls.Button(scene, o, "ButtonHistoryNewer", default, "BTN_Newer", ButtonKind.Secondary, Theme.SmallSize - 4);
        var older = Controls.Button(scene, o, "ButtonHistoryOlder", default, "BTN_Older", ButtonKind.Secondary, Theme.SmallSize - 4);
        var report = Controls.Button(scene, o, "ButtonHistoryReport", default, "UroflowmetryReport", ButtonKind.Primary, Theme.SmallSize - 4);

        var trend = Chart<TrendChart>(scene, o, "HistoryTrend");
        var curves = Chart<LineChart>(scene, o, "HistoryCurves");
        var clinician = Controls.Text(scene, o, "HistoryClinician", default, "", Theme.SmallSize - 10, TextAnchor.UpperLeft);
        var acceleration = Chart<LineChart>(scene, o, "HistoryAcceleration");
        acceleration.signed = true;
        acceleration.step = 2;
        var notice = Controls.Text(scene, o, "HistoryExportNotice", default, "", Theme.SmallSize - 8, TextAnchor.MiddleLeft,
            FontStyle.Regular, Theme.TextMuted);
        // Stays hidden until HistoryExport starts writing a file, and is hidden again when that
        // ends, whether or not it succeeded.
        var writing = scene.CreateObject("HistoryExportProgress", o).AddComponent<ProgressBar>();
        writing.sceneObject.SetActive(false);
        var csv = Controls.Button(scene, o, "ButtonHistoryCsv", default, "HistoryExportCsv", ButtonKind.Secondary, Theme.SmallSize - 4);
        var fhir = Controls.Button(scene, o, "ButtonHistoryFhir", default, "HistoryExportFhir", ButtonKind.Secondary, Theme.SmallSize - 4);
        var close = Controls.Button(scene, o, "ButtonHistoryClose", default, "BTN_Close");
        o.SetActive(false);
        // Arguments go by position, and neighbours such as newer and older are both buttons, so a
        // swap would still compile.
        var built = new HistoryPanel(o, track, bar, progress,
            new HistoryRowButtons(list.sceneObject, rows[0], rows[1], rows[2], rows[3], rows[4], rows[5]), newer, older, report, trend, curves,
            clinician, acceleration, notice, writing, csv, fhir, close);
        // Laid out here for the reference canvas, so a panel built without frames already has its places.
        o.AddComponent(new HistoryPanelLayouter(built)).LayOut(Canvas.ReferenceSize);
        return built;
    }

    private static T Chart<T>(Scene scene, SceneObject parent, string name) where T : Widget, new() =>
        scene.CreateObject(name, parent).AddComponent<T>();
}

/// <summary>Places the history panel's controls for the canvas's shape, before the first frame and after every resize.</summary>
internal sealed class HistoryPanelLayouter(HistoryPanel panel) : Behaviour, ICanvasLayout
{
    public void LayOut(Vector2 canvas)
    {
        var at = HistoryLayout.For(canvas);
        MainScreenLayouter.Place(panel.Root, at.Panel);
        if (panel.Root.Find("Title")?.GetComponent<Widget>() is { } title)
            title.rect = at.Title;
        // Must be read before the next two assignments overwrite the widths it is worked out from.
        float filled = Filled();
        panel.HistoryProgressTrack.rect = at.ProgressTrack;
        panel.HistoryProgressBar.rect = at.ProgressTrack with { Width = at.ProgressTrack.Width * filled };
        panel.HistoryProgressText.rect = at.ProgressText;
        // Rows are placed relative to this list, not to the panel: row 5 starts at 5 × 64 = 320
        // and ends at 378, inside the list's 384.
        MainScreenLayouter.Place(panel.HistoryRows.Root, at.Rows);
        var rows = panel.HistoryRows.All();
        for (int i = 0; i < rows.Length; i++)
            rows[i].rect = at.Row(i);
        panel.ButtonHistoryNewer.rect = at.Newer;
        panel.ButtonHistoryOlder.rect = at.Older;
        panel.ButtonHistoryReport.rect = at.Report;
        panel.HistoryTrend.rect = at.Trend;
        panel.HistoryCurves.rect = at.Curves;
        panel.HistoryClinician.rect = at.Clinician;
        // Two columns give the clinician's section the list's width and more height: a larger type reads better there.
        panel.HistoryClinician.fontSize = at.TwoColumns ? Theme.SmallSize - 4 : Theme.SmallSize - 10;
        panel.HistoryAcceleration.rect = at.Acceleration;
        panel.HistoryExportNotice.rect = at.Notice;
        panel.HistoryExportProgress.rect = at.ExportProgress;
        panel.ButtonHistoryCsv.rect = at.ExportCsv;
        panel.ButtonHistoryFhir.rect = at.ExportFhir;
        panel.ButtonHistoryClose.rect = at.Close;
    }

    // The bar keeps how far it had come when the window changes shape under it.
    private float Filled()
    {
        // A bar of 480 on a track of 960 gives 0.5. On the first run the track still has no width,
        // so the result is 0 rather than a division by zero, and the bar starts empty.
        float track = panel.HistoryProgressTrack.rect.Width;
        return track > 0 ? Math.Clamp(panel.HistoryProgressBar.rect.Width / track, 0, 1) : 0;
    }
}
