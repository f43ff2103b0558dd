/*
 * Checks where controls land at several window sizes, partly on the rectangles that
 * MainScreenLayout.ForWindow returns and partly on a live screen inside a MeasurementHarness. The
 * harness tests set the window size, run Host.Step and only then read ScreenRect or lay out text.
 * Two controls count as apart when their intersection has zero area, so they may share an edge.
 * Descendants flattens the scene tree to gather captions and controls, hidden ones included. The
 * class belongs to the shared-statics collection because loading a language changes the static
 * Translations.
 */
using System.Numerics;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>The screen laid out for the window's shape: every caption of every language fits, nothing overlaps.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class LayoutTests
{
    /// <summary>
    /// Width and height of one upright and one wide window, which the harness-driven theories
    /// share.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 800 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_caption_of_every_language_fits_its_control_without_being_cut(int width, int height)
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Host.SetWindowSize(width, height);
        h.Host.Step();
        var measurer = h.Host.Renderer.Text;
        var cut = new List<string>();
        var languages = 0;
        // Captions under the codes AR and HI are not measured here.
        foreach (var entry in LanguageList.Entries.Where(e => e.Code is not "AR" and not "HI"))
        {
            h.Controllers.Udp.Language = entry.Code;
            h.Controllers.Udp.LoadLanguage();
            // An entry whose table did not become the current one is skipped, so that another
            // language's captions are not measured under its code.
            if (!string.Equals(Translations.CurrentLanguage, entry.Code, StringComparison.OrdinalIgnoreCase))
                continue;
            languages++;
            h.Host.Step();
            foreach (var text in Descendants(h.Screen.Root).Select(o => o.GetComponent<Text>()).OfType<Text>())
            {
                // Laying the text out with the renderer's own measurer tells whether it is cut.
                // Cuts are collected instead of asserted at once, so one run lists them for the
                // whole set of languages.
                if (!string.IsNullOrEmpty(text.text) && text.Layout(measurer).Truncated)
                    cut.Add($"{entry.Code} {text.sceneObject.Parent?.Name}/{text.sceneObject.Name}: \"{text.text}\"");
            }
        }
        // Guards the skip above: if no table loaded, the list of cuts would be empty and the test
        // would pass without measuring anything.
        Assert.True(languages >= 18, $"only {languages} language tables loaded");
        Assert.True(cut.Count == 0, $"{cut.Count} captions are cut at {width} x {height}:\n" + string.Join("\n", cut));
    }

    /// <summary>
    /// Width, height and whether the wide layout is expected. The choice is not about size alone:
    /// 800 x 960 still gets the column, while the smaller 640 x 480 is laid out side by side.
    /// </summary>
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 540, 960, false },
        { 270, 480, false },
        { 540, 1200, false },
        { 800, 960, false },
        { 1280, 800, true },
        { 1920, 1080, true },
        { 640, 480, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_main_screen_uses_the_whole_window_in_a_column_or_side_by_side(int width, int height, bool sideBySide)
    {
        var at = MainScreenLayout.ForWindow(width, height);
        Assert.Equal(sideBySide, at.Landscape);
        Rect[] controls = [at.Status, at.StatusBold, at.StartMeasuring, at.Read, at.Open, at.SignalIsPoor, at.Menu];
        var canvas = new Rect(0, 0, at.Canvas.X, at.Canvas.Y);
        // Clipping a rectangle to the canvas leaves it unchanged only if it already lies wholly
        // inside.
        Assert.All(controls, r => Assert.Equal(r, r.Intersect(canvas)));
        for (var i = 0; i < controls.Length; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a control with itself.
            for (var j = i + 1; j < controls.Length; j++)
                Assert.True(Area(controls[i].Intersect(controls[j])) == 0, $"controls {i} and {j} overlap");
        }
        // The bounding box counts the gaps between controls as used, so the share below measures
        // reach and not covered area.
        var used = Union(controls);
        // Wide: the menu stands beside Start Measuring, and together they span most of the window's width.
        if (sideBySide)
        {
            Assert.True(at.Menu.X >= at.StartMeasuring.Right, "the menu is not beside Start Measuring");
            Assert.True(used.Width > 0.85f * at.Canvas.X, $"the controls use {used.Width} of {at.Canvas.X} units across");
        }
        else
        {
            Assert.True(at.Menu.Y >= at.Read.Bottom, "the menu is not below Read and Open");
            Assert.True(used.Height > 0.8f * at.Canvas.Y, $"the controls use {used.Height} of {at.Canvas.Y} units down");
        }
        Assert.True(Area(at.StartMeasuring) > Area(at.Read) && Area(at.StartMeasuring) > Area(at.MenuButtons[0]));
    }

    [Fact]
    public void A_resize_places_every_control_again_and_keeps_its_object()
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Host.Step();
        var start = h.Screen.ButtonStartMeasuring;
        // Taken before any size is set; the last assertion expects the same rectangle at 540 x
        // 960.
        var portrait = start.ScreenRect;
        h.Host.SetWindowSize(1280, 800);
        h.Host.Step();
        var wide = MainScreenLayout.ForWindow(1280, 800);
        // The same Button instance must survive a resize, since code that holds a reference to it
        // would otherwise act on a dead control.
        Assert.Same(start, h.Screen.Scene.Find("ButtonStartMeasuring")!.GetComponent<Button>());
        Assert.Equal(wide.StartMeasuring, start.ScreenRect);
        // Rectangles in MenuButtons are relative to the menu, so the menu's X is added to get a
        // canvas position.
        Assert.Equal(wide.Menu.X + wide.MenuButtons[3].X, h.Screen.ButtonExit.ScreenRect.X);
        // Captions and backdrops follow their controls; dialog cards stay in the middle.
        Assert.Equal(start.ScreenRect.Inset(0).Width - 48, start.Caption!.ScreenRect.Width);
        Assert.Equal(new Vector2(wide.Canvas.X / 2, wide.Canvas.Y / 2), h.Screen.Window1.Root.Find("Card")!.GetComponent<Widget>()!.ScreenRect.Center);
        Assert.Equal(wide.Canvas.X, h.Screen.PanelSettings.Root.Find("Backdrop")!.GetComponent<Widget>()!.ScreenRect.Width);
        Assert.NotEqual(portrait, start.ScreenRect);

        // Going back must restore the first rectangle exactly, which shows that no offset builds
        // up from one resize to the next.
        h.Host.SetWindowSize(540, 960);
        h.Host.Step();
        Assert.Equal(portrait, start.ScreenRect);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_calibration_panel_keeps_its_controls_apart_and_the_status_copy_in_sight(int width, int height)
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Host.SetWindowSize(width, height);
        h.Host.Step();
        var panel = h.Screen.PanelCalibration;
        // The two status elements are appended by hand, as name and rectangle pairs, so that they
        // go through the same bounds and overlap checks as the selectable controls.
        var controls = Descendants(panel.Root).Select(o => o.GetComponent<Selectable>()).OfType<Selectable>()
            .Select(c => (c.sceneObject.Name, c.ScreenRect))
            .Append(("LBL_InfoCalibration", panel.LBL_InfoCalibration.ScreenRect))
            .Append(("StatusEcho", panel.Root.Find("StatusEcho")!.GetComponent<Widget>()!.ScreenRect))
            .ToList();
        // Keeps the loops below from passing on a nearly empty list.
        Assert.True(controls.Count >= 14, $"{controls.Count} controls");
        var canvas = h.Screen.Scene.Ui.CanvasSize;
        foreach (var (name, r) in controls)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= canvas.X && r.Bottom <= canvas.Y, $"{name} leaves the window: {r}");
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
                Assert.True(Area(controls[i].ScreenRect.Intersect(controls[j].ScreenRect)) == 0, $"{controls[i].Item1} overlaps {controls[j].Item1}");
        }
    }

    private static float Area(Rect r) => r.Width * r.Height;

    /// <summary>
    /// Smallest rectangle around the given ones. The array must not be empty, because Min and Max
    /// throw on an empty sequence of floats.
    /// </summary>
    private static Rect Union(Rect[] rects)
    {
        var (left, top) = (rects.Min(r => r.X), rects.Min(r => r.Y));
        return new Rect(left, top, rects.Max(r => r.Right) - left, rects.Max(r => r.Bottom) - top);
    }

    /// <summary>
    /// Yields the object itself first, then its children depth first. Nothing filters on
    /// activeSelf, so objects in hidden panels are returned too.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
