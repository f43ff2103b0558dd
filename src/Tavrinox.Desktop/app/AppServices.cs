using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>The app's sound, vibration, notice and web-link components, on one scene object beside the screen.</summary>
public sealed record AppServices(SceneObject Root, Vibrator Vibrator, SFX Sfx, Toast Toast, OpenLink Links)
{
    /// <summary>Puts the services into the scene, with the toast on its panel and the notice panels' buttons wired to
    /// their confirmations.</summary>
    public static AppServices Build(Scene scene, MainScreen screen)
    {
        var root = scene.CreateObject("AppServices");
        var vibrator = root.AddComponent<Vibrator>();
        var sfx = root.AddComponent<SFX>();
        var toast = root.AddComponent<Toast>();
        toast.Panel = screen.PanelToast.Root;
        toast.Message = screen.PanelToast.ToastText;
        var links = root.AddComponent<OpenLink>();
        links.PanelFirstStartup = screen.PanelFirstStartup.Root;
        links.PanelPermission = screen.PanelPermission.Root;
        screen.PanelFirstStartup.Button.onClick.AddListener(links.AgreedToAppTerms);
        screen.PanelFirstStartup.ButtonEula.onClick.AddListener(links.OpenEula);
        screen.PanelFirstStartup.ButtonPrivacyPolicy.onClick.AddListener(links.OpenPrivacyPolicy);
        screen.PanelPermission.Button?.onClick.AddListener(links.PermissionOK);
        return new AppServices(root, vibrator, sfx, toast, links);
    }
}
