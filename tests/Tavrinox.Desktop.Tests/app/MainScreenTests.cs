using Tavrinox.Desktop.App;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

public class MainScreenTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _screen;

    public MainScreenTests()
    {
        _screen = MainScreenBuilder.Build(_host.Scene);
        _host.Step();
    }

    private SceneObject Find(string name) => _host.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"{name} is missing");

    private T Get<T>(string name) where T : class => Find(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{name} has no {typeof(T).Name}");

    [Theory]
    [InlineData("PanelInfo", true)]
    [InlineData("PanelInfoImage", true)]
    [InlineData("StatusText", true)]
    [InlineData("PanelInfoBold", false)]
    [InlineData("StatusTextBold", true)]
    [InlineData("ButtonStartMeasuring", true)]
    [InlineData("ButtonRead", true)]
    [InlineData("ButtonOpen", true)]
    [InlineData("ButtonSettings", true)]
    [InlineData("ButtonReset", true)]
    [InlineData("ButtonExit", true)]
    [InlineData("PanelBoxRightMenu", true)]
    [InlineData("PanelSettings", false)]
    [InlineData("PanelCalibration", false)]
    [InlineData("ButtonCal1", true)]
    [InlineData("ButtonCal2", true)]
    [InlineData("ButtonCal3", true)]
    [InlineData("CogCal", false)]
    [InlineData("PanelPermission", false)]
    [InlineData("PanelWaitingForBLE", false)]
    [InlineData("PanelFirstStartup", false)]
    [InlineData("Window1", false)]
    [InlineData("Window2", false)]
    public void The_named_objects_are_there_with_later_panels_hidden(string name, bool activeSelf) =>
        Assert.Equal(activeSelf, Find(name).activeSelf);

    [Fact]
    public void Start_Measuring_is_the_largest_control_with_Read_and_Open_side_by_side_below_it()
    {
        var start = Get<Button>("ButtonStartMeasuring").ScreenRect;
        var read = Get<Button>("ButtonRead").ScreenRect;
        var open = Get<Button>("ButtonOpen").ScreenRect;
        var area = (Rect r) => r.Width * r.Height;
        var buttons = _screen.Scene.Roots.SelectMany(Descendants).Select(o => o.GetComponent<Selectable>()).OfType<Selectable>()
            .Where(b => b.sceneObject.Name != "ButtonStartMeasuring").ToList();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(area(b.ScreenRect) < area(start), $"{b.sceneObject.Name} is larger"));
        Assert.Equal(read.Y, open.Y);
        Assert.True(read.Y >= start.Bottom && read.Right <= open.X);
        Assert.True(Get<Image>("PanelInfoImage").ScreenRect.Bottom <= start.Y);
    }

    [Fact]
    public void Every_caption_is_a_translation_key_that_fits_its_button_without_being_cut()
    {
        foreach (var button in _screen.Scene.Roots.SelectMany(Descendants).Select(o => o.GetComponent<Button>()).OfType<Button>())
        {
            var caption = button.Caption!;
            Assert.DoesNotContain(' ', caption.text);
            Assert.False(caption.Layout(_host.Renderer.Text).Truncated, $"{caption.text} is cut");
        }
        Assert.Equal("BTN_StartMeasuring", Get<Button>("ButtonStartMeasuring").Caption!.text);
    }

    [Theory]
    [InlineData("ButtonStartMeasuring")]
    [InlineData("ButtonRead")]
    [InlineData("ButtonExit")]
    public void Pressing_a_main_control_draws_it_pressed_for_a_moment(string name)
    {
        var button = Get<Button>(name);
        var pressedColour = button.kind == ButtonKind.Primary ? Theme.PrimaryPressed : Theme.SecondaryPressed;
        bool DrawnPressed() => _host.Renderer.Commands.Any(c => c.Kind == DrawCommandKind.FillRect && c.Color == pressedColour);

        Assert.False(DrawnPressed());
        _host.Click(button);
        _host.Step();
        Assert.True(DrawnPressed());
        _host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(DrawnPressed());
    }

    [Fact]
    public void The_first_start_and_permission_panels_close_through_their_buttons()
    {
        var firstStart = Find("PanelFirstStartup");
        var permission = Find("PanelPermission");
        firstStart.SetActive(true);
        permission.SetActive(true);
        var previous = Zento.Services.Preferences.Store;
        var folder = Directory.CreateTempSubdirectory("uroflow-prefs-").FullName;
        try
        {
            Zento.Services.Preferences.Use(new Zento.Services.PreferenceStore(Path.Combine(folder, "preferences.json")));
            var permissionButton = permission.Find("Button")!.GetComponent<Button>()!;
            _host.Click(permissionButton);
            _host.Step();
            Assert.True(permission.activeSelf, "the first-start panel lies on top and takes the press");

            _host.Click(firstStart.Find("Button")!.GetComponent<Button>()!);
            _host.Step();
            Assert.False(firstStart.activeSelf);
            Assert.Equal(1, Zento.Services.Preferences.GetInt("Frun"));

            _host.Click(permissionButton);
            _host.Step();
            Assert.False(permission.activeSelf);
        }
        finally
        {
            Zento.Services.Preferences.Use(previous);
            Directory.Delete(folder, recursive: true);
        }
        Assert.NotNull(_host.Scene.Find("AppServices")!.GetComponent<OpenLink>());
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
