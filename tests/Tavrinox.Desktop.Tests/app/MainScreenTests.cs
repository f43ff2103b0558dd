/*
 * Builds the main screen alone in a headless host and checks its names, its starting visibility,
 * its proportions, its captions and how its buttons react. The constructor builds the screen and
 * runs one step, so the tests start from a screen that has been through a frame. xUnit creates a
 * new instance for each test case, so a panel opened in one case is not open in the next. Only the
 * panel-closing test adds AppServices, because it needs the application's reaction to a press and
 * not just the button's.
 */
using Tavrinox.Desktop.App;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

[Collection(SharedStaticsCollection.Name)]
public class MainScreenTests
{
    private readonly HeadlessHost _host = new();
    private readonly MainScreen _screen;

    /// <summary>
    /// The step after building comes before the tests read ScreenRect or the renderer's draw
    /// commands.
    /// </summary>
    public MainScreenTests()
    {
        _screen = MainScreenBuilder.Build(_host.Scene);
        _host.Step();
    }

    [Fact]
    public void Every_control_of_the_screen_carries_the_name_the_app_knows_it_by()
    {
        var checkedNames = new List<string>();
        // Walks a screen part by reflection and compares each property's name with the name of the
        // object it holds. A property that holds another IScreenPart is walked in turn under its
        // own name, so a renamed property or scene object fails at any depth.
        void Check(IScreenPart part, string name)
        {
            Assert.Equal(name, part.Root.Name);
            checkedNames.Add(name);
            // Root is compared separately above, and Scene is not a named control, so both are
            // left out.
            foreach (var property in part.GetType().GetProperties().Where(p => p.Name is not "Root" and not "Scene"))
            {
                var (value, expected) = (property.GetValue(part), property.Name);
                // The cases are tried from top to bottom, so an Animation is judged by its
                // clipName and not by the object it sits on.
                switch (value)
                {
                    case IScreenPart inner:
                        Check(inner, expected);
                        break;
                    case Animation clip:
                        Assert.Equal(expected, clip.clipName);
                        break;
                    case Behaviour component:
                        Assert.Equal(expected, component.sceneObject.Name);
                        break;
                    case SceneObject o:
                        Assert.Equal(expected, o.Name);
                        break;
                    // Null is accepted only for a property called Button; elsewhere it falls
                    // through to the failure below.
                    case null when property.Name == nameof(NoticePanel.Button):
                        break;
                    default:
                        // A property of a type not listed above fails the test, so a new kind of
                        // member on a screen part needs its own case here.
                        throw new Xunit.Sdk.XunitException($"{part.Root.Name}.{property.Name} holds {value?.GetType().Name ?? "nothing"}");
                }
                // An inner part is recorded twice, once by its own Check and once here. That does
                // no harm, since the list is only searched with Contains.
                checkedNames.Add(expected);
            }
        }

        Check(_screen, "MainScreen");
        // These two names prove that the walk really reached controls and did not pass by visiting
        // nothing.
        Assert.Contains("ButtonStartMeasuring", checkedNames);
        Assert.Contains("CogCalAnim2", checkedNames);
    }

    /// <summary>
    /// A label for the failure message, a way to reach the object, and its expected activeSelf.
    /// That flag is the object's own and ignores its parents: the calibration step buttons are true
    /// although the calibration panel around them is false.
    /// </summary>
    public static TheoryData<string, Func<MainScreen, SceneObject>, bool> Shown => new()
    {
        { "status", s => s.PanelInfo, true },
        { "status colour", s => s.PanelInfoImage.sceneObject, true },
        { "status text", s => s.StatusText.sceneObject, true },
        { "bold status", s => s.PanelInfoBold, false },
        { "bold status text, inside its hidden panel", s => s.StatusTextBold.sceneObject, true },
        { "Start Measuring", s => s.ButtonStartMeasuring.sceneObject, true },
        { "Read", s => s.ButtonRead.sceneObject, true },
        { "Open", s => s.ButtonOpen.sceneObject, true },
        { "menu", s => s.PanelBoxRightMenu, true },
        { "Settings", s => s.ButtonSettings.sceneObject, true },
        { "Reset", s => s.ButtonReset.sceneObject, true },
        { "Exit", s => s.ButtonExit.sceneObject, true },
        { "poor signal", s => s.PanelSignalIsPoor, false },
        { "settings", s => s.PanelSettings.Root, false },
        { "calibration", s => s.PanelCalibration.Root, false },
        { "calibration step 1", s => s.PanelCalibration.ButtonCal1.sceneObject, true },
        { "calibration step 2", s => s.PanelCalibration.ButtonCal2.sceneObject, true },
        { "calibration step 3", s => s.PanelCalibration.ButtonCal3.sceneObject, true },
        { "cog", s => s.PanelCalibration.CogCal, false },
        { "result", s => s.PanelResult.Root, false },
        { "permission", s => s.PanelPermission.Root, false },
        { "waiting for Bluetooth", s => s.PanelWaitingForBLE.Root, false },
        { "first start", s => s.PanelFirstStartup.Root, false },
        { "dialog", s => s.Window1.Root, false },
        { "two-button dialog", s => s.Window2.Root, false },
        { "toast", s => s.PanelToast.Root, false },
    };

    /// <summary>
    /// The message names the opposite of the expected state, because it is printed only when the
    /// two differ: expecting true and finding false reads "is hidden".
    /// </summary>
    [Theory]
    [MemberData(nameof(Shown))]
    public void The_main_controls_show_and_the_later_panels_start_hidden(string what, Func<MainScreen, SceneObject> control, bool activeSelf) =>
        Assert.True(activeSelf == control(_screen).activeSelf, $"{what} is {(activeSelf ? "hidden" : "shown")}");

    [Fact]
    public void Start_Measuring_is_the_largest_control_with_Read_and_Open_side_by_side_below_it()
    {
        var start = _screen.ButtonStartMeasuring.ScreenRect;
        var read = _screen.ButtonRead.ScreenRect;
        var open = _screen.ButtonOpen.ScreenRect;
        var area = (Rect r) => r.Width * r.Height;
        // Hidden panels are searched too, so a button that appears later may not outgrow Start
        // Measuring either.
        var buttons = _screen.Scene.Roots.SelectMany(Descendants).Select(o => o.GetComponent<Selectable>()).OfType<Selectable>()
            // A scrolling list holds rows rather than being a control to press.
            .Where(b => b != _screen.ButtonStartMeasuring && b is not ScrollList).ToList();
        // Assert.All passes on an empty list, so the list is checked first.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(area(b.ScreenRect) < area(start), $"{b.sceneObject.Name} is larger"));
        // Read and Open must share the same top edge exactly, with Open starting at or after
        // Read's right edge.
        Assert.Equal(read.Y, open.Y);
        Assert.True(read.Y >= start.Bottom && read.Right <= open.X);
        Assert.True(_screen.PanelInfoImage.ScreenRect.Bottom <= start.Y);
    }

    [Fact]
    public void Every_caption_is_a_translation_key_that_fits_its_button_without_being_cut()
    {
        // With no language loaded by this fixture the captions still hold their keys, such as
        // BTN_StartMeasuring. A space would mean that finished wording was put in place of a key.
        foreach (var button in _screen.Scene.Roots.SelectMany(Descendants).Select(o => o.GetComponent<Button>()).OfType<Button>())
        {
            var caption = button.Caption!;
            Assert.DoesNotContain(' ', caption.text);
            Assert.False(caption.Layout(_host.Renderer.Text).Truncated, $"{caption.text} is cut");
        }
        Assert.Equal("BTN_StartMeasuring", _screen.ButtonStartMeasuring.Caption!.text);
    }

    public static TheoryData<string, Func<MainScreen, Button>> MainControls => new()
    {
        { "Start Measuring", s => s.ButtonStartMeasuring },
        { "Read", s => s.ButtonRead },
        { "Exit", s => s.ButtonExit },
    };

    [Theory]
    [MemberData(nameof(MainControls))]
    public void Pressing_a_main_control_draws_it_pressed_for_a_moment(string what, Func<MainScreen, Button> control)
    {
        var button = control(_screen);
        // Only the Primary kind has its own pressed colour here; other kinds are expected in the
        // secondary one.
        var pressedColour = button.kind == ButtonKind.Primary ? Theme.PrimaryPressed : Theme.SecondaryPressed;
        // Looks for any filled rectangle of that colour on the whole screen, not just at the
        // button. The check before the click is therefore needed to show that nothing else is
        // drawn in it.
        bool DrawnPressed() => _host.Renderer.Commands.Any(c => c.Kind == DrawCommandKind.FillRect && c.Color == pressedColour);

        Assert.False(DrawnPressed());
        _host.Click(button);
        _host.Step();
        Assert.True(DrawnPressed(), $"{what} is not drawn pressed");
        // Half a second of host time must be enough for the pressed look to end by itself.
        _host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(DrawnPressed());
    }

    [Fact]
    public void The_first_start_and_permission_panels_close_through_their_buttons()
    {
        var services = AppServices.Build(_host.Scene, _screen);
        var firstStart = _screen.PanelFirstStartup.Root;
        var permission = _screen.PanelPermission.Root;
        // Both panels are opened together so that one covers the other.
        firstStart.SetActive(true);
        permission.SetActive(true);
        AppStatics.Reset();
        var permissionButton = _screen.PanelPermission.Button!;
        _host.Click(permissionButton);
        _host.Step();
        Assert.True(permission.activeSelf, "the first-start panel lies on top and takes the press");

        _host.Click(_screen.PanelFirstStartup.Button!);
        _host.Step();
        Assert.False(firstStart.activeSelf);
        Assert.Equal(1, Zento.Services.Preferences.GetInt("Frun"));

        // The same click that had no effect on the permission panel now closes it, because the
        // panel on top is gone.
        _host.Click(permissionButton);
        _host.Step();
        Assert.False(permission.activeSelf);
        Assert.Same(services.Links, services.Root.GetComponent<OpenLink>());
    }

    /// <summary>
    /// The object itself, then everything below it, whether active or not.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
