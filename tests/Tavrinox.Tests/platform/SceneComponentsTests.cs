using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Tests.Platform;

[Collection(SharedStaticsCollection.Name)]
public sealed class SceneComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private readonly List<string> _console = [];

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        /// <summary>
        /// Reports success without starting a browser.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    private sealed class RecordingVibrator : IVibratorDevice
    {
        public List<string> Calls { get; } = [];

        public void Vibrate(long milliseconds) => Calls.Add($"vibrate {milliseconds}");

        public void VibrateDefault() => Calls.Add("default");
    }

    public SceneComponentsTests()
    {
        ZentoConsole.LogMessageReceived += OnConsole;
    }

    public void Dispose()
    {
        ZentoConsole.LogMessageReceived -= OnConsole;
        Application.UrlOpener = _previousOpener;
        // Device goes back to null, not to a saved value, so later tests start with no vibrator.
        Vibrator.Device = null;
    }

    private void OnConsole(string message, string stack, LogType type) => _console.Add(message);

    [Fact]
    public void Without_a_vibrator_a_request_only_logs_no_vibrator()
    {
        Vibrator.Device = null;
        Vibrator.Vibrate(500);
        Assert.Contains("No vibrator!", _console);
    }

    [Fact]
    public void With_a_vibrator_the_standard_vibration_runs_until_the_service_is_fetched()
    {
        var device = new RecordingVibrator();
        Vibrator.Device = device;
        Vibrator.Vibrate(250);
        // The requested 250 ms do not reach the device: before the service is fetched, the call
        // falls back to the default vibration.
        Assert.Equal(["default"], device.Calls);
        Assert.DoesNotContain("No vibrator!", _console);
    }

    [Fact]
    public void A_second_vibrator_component_removes_itself()
    {
        var first = _host.Scene.CreateObject("A").AddComponent<Vibrator>();
        var second = _host.Scene.CreateObject("B").AddComponent<Vibrator>();
        Assert.Same(first, Vibrator.Instance);
        // Only the component goes; its object B stays in the scene and can still be queried.
        Assert.Null(second.sceneObject.GetComponent<Vibrator>());
        first.sceneObject.Destroy();
        // Destroying the owner must clear the static instance, or the next Vibrator would count as
        // a second one and remove itself.
        Assert.Null(Vibrator.Instance);
    }

    [Fact]
    public void The_two_beeps_are_distinct_generated_sounds_played_silently_here()
    {
        var sfx = _host.Scene.CreateObject("SFX").AddComponent<SFX>();
        sfx.Play_Bebeep();
        sfx.Play_BeBebeep();
        Assert.Equal(["Bebeep", "BeBebeep"], _host.Sounds.Played);
        Assert.True(sfx.Bebeep!.clip!.LengthSeconds is > 0.1 and < 0.5);
        // The two sounds must differ in length as well as in name, with the second one longer.
        Assert.True(sfx.BeBebeep!.clip!.LengthSeconds > sfx.Bebeep.clip.LengthSeconds);
    }

    [Fact]
    public void The_links_open_the_makers_pages_as_one_url_each()
    {
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        var links = _host.Scene.CreateObject("Links").AddComponent<OpenLink>();
        links.OpenHomePage();
        links.OpenPrivacyPolicy();
        links.OpenEula();
        // The configured address may or may not end in a slash; trimming it first gives exactly
        // one slash before each path.
        var site = AppSettings.Current.MakerWebSite.TrimEnd('/');
        Assert.Equal([site + "/", site + "/app-privacy-policy/", site + "/eula/"], opener.Opened);
    }

    [Fact]
    public void Agreeing_to_the_terms_stores_Frun_at_once_and_hides_the_first_start_panel()
    {
        var file = AppStatics.Reset();
        var firstStart = _host.Scene.CreateObject("PanelFirstStartup");
        var permission = _host.Scene.CreateObject("PanelPermission");
        var links = _host.Scene.CreateObject("Links").AddComponent<OpenLink>();
        links.PanelFirstStartup = firstStart;
        links.PanelPermission = permission;

        links.AgreedToAppTerms();
        // A new store opened on the same file sees only what has reached the disk, which proves
        // that the value was saved at once and not just kept in memory.
        Assert.Equal(1, new PreferenceStore(file).GetInt("Frun"));
        Assert.False(firstStart.activeSelf);
        Assert.True(permission.activeSelf);

        // Agreeing leaves the permission panel open, and only this second confirmation hides it.
        links.PermissionOK();
        Assert.False(permission.activeSelf);
    }
}
