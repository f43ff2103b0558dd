/*
 * Measures the contrast of the texts on the app's screen against the colour painted behind them
 * and fails when one drops below the required ratio. One test opens the panels and checks the
 * texts with the buttons enabled and again with them disabled; the other follows the status bar
 * frame by frame while it fades. CheckTexts walks the scene through Descendants and asks Behind
 * for the background, which it blends from the widgets above the text. Both tests run the app
 * without a device link.
 */
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>Every text reads at a contrast of at least 4.5:1 against what lies behind it, in every state of its control.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ContrastTests
{
    private const double Needed = 4.5;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_text_of_the_screen_and_its_panels_reads_against_its_background(bool controlsEnabled)
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Host.StepFrames(3);
        h.Controllers.Udp.LoadStoredLanguage();
        var s = h.Screen;
        var poor = new List<string>();
        // The main screen alone first: without the device it shows the hint, which every panel opened below covers.
        SetInteractable(s, controlsEnabled);
        h.Host.Step();
        // Makes sure the first pass really covers the hint, since a hidden text would be skipped
        // without notice.
        Assert.True(s.ButtonHaveDeviceHint.sceneObject.activeInHierarchy, "the have-the-device hint is not shown");
        var checkedTexts = CheckTexts(h, poor);
        foreach (var part in new IScreenPart[]
                 {
                     s.PanelSettings, s.PanelCalibration, s.PanelResult, s.PanelPermission, s.SigninForm, s.SigninChangeForm, s.PanelDatePicker,
                     s.PanelFirstStartup, s.WhenDoctorWindow, s.Window1, s.Window2, s.PanelToast,
                 })
            part.Root.SetActive(true);
        s.PanelSignalIsPoor.SetActive(true);
        s.PanelInfoBold.SetActive(true);
        // Texts that are empty are skipped by the check, so these are given content first.
        s.StatusText.text = "Measuring";
        s.StatusTextBold.text = "Measuring";
        s.PanelToast.ToastText.text = "Saved";
        s.Window1.Title.text = s.Window1.Message.text = "Info";
        SetInteractable(s, controlsEnabled);
        h.Host.Step();

        checkedTexts += CheckTexts(h, poor);
        // Guards against passing because hardly anything was shown. The count adds both passes, so
        // a text visible in both counts twice.
        Assert.True(checkedTexts > 30, $"only {checkedTexts} texts checked");
        // A text that is too faint in both passes is listed once.
        Assert.True(poor.Count == 0, string.Join("\n", poor.Distinct()));
    }

    private static void SetInteractable(MainScreen s, bool enabled)
    {
        // An object without a button yields null, which OfType drops.
        foreach (var button in Descendants(s.Root).Select(o => o.GetComponent<Button>()).OfType<Button>())
            button.interactable = enabled;
    }

    // The shown texts checked, each too faint one added to poor.
    private static int CheckTexts(MeasurementHarness h, List<string> poor)
    {
        var checkedTexts = 0;
        foreach (var text in Descendants(h.Screen.Scene.Roots).Select(o => o.GetComponent<Text>()).OfType<Text>())
        {
            if (string.IsNullOrEmpty(text.text) || !text.sceneObject.activeInHierarchy)
                continue;
            checkedTexts++;
            // A translucent text colour is first painted over its background, so the ratio is that
            // of the colour seen on screen.
            var ratio = Color.ContrastRatio(text.color.Over(Behind(text.sceneObject)), Behind(text.sceneObject));
            if (ratio < Needed)
                poor.Add($"{text.sceneObject.Parent?.Name}/{text.sceneObject.Name} \"{text.text}\": {ratio:F2}:1");
        }
        return checkedTexts;
    }

    [Fact]
    public void The_status_text_keeps_its_contrast_through_the_whole_fade_on_the_screen_and_in_the_calibration_panel()
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Host.StepFrames(2);
        h.Screen.PanelCalibration.Root.SetActive(true);
        h.Connection.StatusTextAndErase("Step 1 done", false);
        var echoText = (Text)h.Screen.PanelCalibration.Root.Find("StatusEchoText")!.GetComponent<Text>()!;
        var echoBar = h.Screen.PanelCalibration.Root.Find("StatusEchoImage")!.GetComponent<Image>()!;
        // Collects the distinct alpha values of the bar, to prove below that it faded in steps and
        // did not simply vanish.
        var alphas = new HashSet<byte>();
        var lowest = double.MaxValue;
        h.Host.Step();
        // Runs until the panel hides itself at the end of the fade. Each frame is checked, so the
        // lowest ratio covers the whole fade, and the calibration panel's echo must match the main
        // bar in text and colour throughout.
        while (h.Screen.PanelInfo.activeSelf)
        {
            var bar = h.Screen.PanelInfoImage.color;
            alphas.Add(bar.A);
            lowest = Math.Min(lowest, Color.ContrastRatio(h.Screen.StatusText.color, bar.Over(Theme.Background)));
            Assert.Equal(h.Screen.StatusText.text, echoText.text);
            Assert.Equal(bar, echoBar.color);
            h.Host.Step();
        }
        Assert.True(alphas.Count >= 3, $"the bar faded through {alphas.Count} steps"); // 255, two thirds, one third
        Assert.True(lowest >= Needed, $"the status text falls to {lowest:F2}:1 while the bar fades");
        // The echo must be empty once the bar is gone, or the calibration panel would go on
        // showing an old status.
        Assert.Equal("", echoText.text);
    }

    // The opaque colour under an object: the nearest filled widget above it, painted over what lies under that.
    private static Color Behind(SceneObject o)
    {
        // The walk starts at the parent, so a widget on the object itself does not count as its
        // own background.
        for (var parent = o.Parent; parent is not null; parent = parent.Parent)
        {
            switch (parent.GetComponent<Widget>())
            {
                case Button button:
                    // A button ends the search with its theme colour, and being disabled takes
                    // precedence over its kind.
                    return !button.IsInteractable() ? Theme.Disabled : button.kind == ButtonKind.Primary ? Theme.Primary : Theme.Secondary;
                // Images that are fully transparent or not rectangles are passed over. A
                // half-transparent one is blended over whatever the same search finds further up,
                // down to the theme background.
                case Image { color.A: > 0, shape: ImageShape.Rectangle } image:
                    return image.color.Over(Behind(parent));
            }
        }
        return Theme.Background;
    }

    private static IEnumerable<SceneObject> Descendants(IEnumerable<SceneObject> roots) => roots.SelectMany(Descendants);

    /// <summary>
    /// Yields the object itself and then its children, depth first, whether or not they are active;
    /// CheckTexts does the filtering for visibility.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
