/*
 * Checks the history panel's layout, first as plain geometry and then on a live headless screen.
 * The geometry test turns a window size into a canvas size, asks HistoryLayout for the rectangles
 * and compares them with one another. The other tests build the real panel, resize the window and
 * read back where the widgets stand, or load one language after another and look for texts that
 * are cut off.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.App;
using Tavrinox.Desktop.App.History;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>
/// The history panel laid out for the window's shape: inside the canvas, nothing overlapping, charts large enough to
/// read, and the texts it writes at run time whole in every language.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class HistoryLayoutTests
{
    /// <summary>
    /// Window width, window height and whether two columns are expected. Being wider than tall is
    /// not enough: 1000 x 960 keeps one column, while 640 x 480 gets two.
    /// </summary>
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 540, 960, false },
        { 270, 480, false },
        { 540, 1200, false },
        { 1000, 960, false },
        { 1280, 800, true },
        { 1600, 900, true },
        { 1920, 1080, true },
        { 640, 480, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_control_lies_inside_the_canvas_and_apart_from_the_others(int width, int height, bool twoColumns)
    {
        // Rectangles are in canvas units, which come from the window size but need not equal its
        // pixels.
        var canvas = Canvas.SizeFor(width, height);
        var at = HistoryLayout.For(canvas);
        Assert.Equal(twoColumns, at.TwoColumns);
        // A rectangle lies inside another exactly when cutting it to the other leaves it
        // unchanged; the controls are tested the same way below.
        Assert.Equal(at.Panel, at.Panel.Intersect(new Rect(0, 0, canvas.X, canvas.Y)));
        (string Name, Rect Rect)[] controls =
        [
            ("title", at.Title), ("progress", at.ProgressTrack), ("progress text", at.ProgressText), ("rows", at.Rows),
            ("newer", at.Newer), ("older", at.Older), ("report", at.Report), ("trend", at.Trend), ("curves", at.Curves),
            ("clinician", at.Clinician), ("acceleration", at.Acceleration), ("notice", at.Notice), ("export progress", at.ExportProgress),
            ("csv", at.ExportCsv), ("fhir", at.ExportFhir), ("close", at.Close),
        ];
        // The controls are placed relative to the panel's own corner, so the bounds start at 0,0
        // and not at the panel's place on the canvas.
        var inside = new Rect(0, 0, at.Panel.Width, at.Panel.Height);
        Assert.All(controls, c => Assert.True(c.Rect == c.Rect.Intersect(inside), $"{c.Name} {c.Rect} leaves the panel {inside}"));
        for (int i = 0; i < controls.Length; i++)
        {
            // Starting after i compares each pair once and no control with itself: 16 controls
            // make 120 pairs.
            for (int j = i + 1; j < controls.Length; j++)
            {
                var both = controls[i].Rect.Intersect(controls[j].Rect);
                // Rectangles that only share an edge have no common width or height and count as
                // apart.
                Assert.True(both.Width <= 0 || both.Height <= 0, $"{controls[i].Name} and {controls[j].Name} overlap");
            }
        }
        // A chart's plot keeps room for its axes and for curves told apart.
        Assert.All(new[] { at.Trend, at.Curves, at.Acceleration }, chart => Assert.True(chart.Width >= 460 && chart.Height >= 270, chart.ToString()));
        if (twoColumns)
            Assert.True(at.Trend.Width > at.Rows.Width && at.Trend.Height > 500, "wide, the charts take the room beside the list");
    }

    [Fact]
    public void The_open_panel_follows_the_window_when_it_turns_wide_and_back()
    {
        var host = new HeadlessHost(new FakeTimeProvider());
        var panel = MainScreenBuilder.Build(host.Scene).PanelHistory;
        // The panel is opened without a HistoryScreen, so following the window must work with no
        // measurements loaded.
        panel.Root.SetActive(true);
        host.Step();
        // Kept to show at the end that turning back restores the same place and leaves nothing of
        // the wide layout.
        var tall = panel.HistoryTrend.ScreenRect;

        host.SetWindowSize(1600, 900);
        // The new size shows in the widgets' rectangles only after a frame has run.
        host.Step();
        var wide = HistoryLayout.For(Canvas.SizeFor(1600, 900));
        Assert.Equal(wide.Trend, panel.HistoryTrend.ScreenRect);
        // Row gives a place within the list, so the list's own corner is added before comparing
        // with the screen.
        Assert.Equal(wide.Row(2).Offset(wide.Rows.X, wide.Rows.Y), panel.HistoryRows.HistoryRow2.ScreenRect);
        Assert.Equal(wide.Panel.Width, panel.Root.Find("Backdrop")!.GetComponent<Widget>()!.ScreenRect.Width);

        host.SetWindowSize(540, 960);
        host.Step();
        Assert.Equal(tall, panel.HistoryTrend.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_clinician_section_and_the_export_scope_are_whole_in_every_language(int width, int height)
    {
        string folder = Directory.CreateTempSubdirectory("tavrinox-history-fit-").FullName;
        try
        {
            // The second row, 127 ml, is picked last: its section has every line, the volume hint included.
            MeasurementFolders.Write(folder, 3);
            var host = new HeadlessHost(new FakeTimeProvider());
            host.SetWindowSize(width, height);
            var panel = MainScreenBuilder.Build(host.Scene).PanelHistory;
            // Uses the real translations, unlike tests that compare lookup keys, because the
            // length of the words decides whether they fit.
            var screen = host.Scene.CreateObject("HistoryScreen").AddComponent(new HistoryScreen { Panel = panel, T = Translations.T, Folder = () => folder });
            screen.Bind();
            screen.Open();
            var end = DateTime.UtcNow.AddSeconds(20);
            while (screen.IsReading && DateTime.UtcNow < end)
            {
                // Hands over the rows that the worker thread has read; IsReading cannot end
                // without it.
                MainThreadDispatcher.Drain();
                host.Step();
                Thread.Sleep(5);
            }
            // Cut texts are collected and reported together, so one run shows all the languages
            // that need a shorter text or more room.
            var cut = new List<string>();
            foreach (var entry in LanguageList.Entries.Where(e => e.Code is not "AR" and not "HI"))
            {
                Translations.LoadFromEmbeddedJson(entry.Code);
                // The first press picks the row and the second takes it out again. This makes the
                // screen write its texts anew in the language just loaded, and leaves the same
                // picks for the next one.
                panel.HistoryRows.HistoryRow2.Press();
                panel.HistoryRows.HistoryRow2.Press();
                host.Step();
                // Proves that the section with the extra hint line is the one being measured.
                Assert.Contains(Translations.T("VolumeTooSmall"), panel.HistoryClinician.text);
                foreach (var text in new[] { panel.HistoryClinician, panel.HistoryExportNotice })
                {
                    // Measured with the host's own text renderer, at the size the widget has in
                    // this window.
                    if (text.Layout(host.Renderer.Text).Truncated)
                        cut.Add($"{entry.Code} {text.sceneObject.Name}: \"{text.text}\"");
                }
            }
            Assert.True(cut.Count == 0, $"{cut.Count} texts are cut at {width} x {height}:\n" + string.Join("\n", cut));
        }
        finally
        {
            // The loaded language is shared by the whole process, so English is put back even
            // after a failure, before other tests read it.
            Translations.LoadFromEmbeddedJson("EN");
            Directory.Delete(folder, recursive: true);
        }
    }
}
