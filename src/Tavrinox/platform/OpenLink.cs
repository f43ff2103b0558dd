using Zento.Scene;
using Zento.Services;

namespace Tavrinox.Platform;

/// <summary>Links to the maker's web pages, opened in the browser, and the two notice panels' confirmations.</summary>
public sealed class OpenLink : Behaviour
{
    public const string HomePath = "/";
    public const string PrivacyPolicyPath = "/app-privacy-policy/";
    public const string EulaPath = "/eula/";

    /// <summary>The first-start panel, hidden once the user agrees to the terms.</summary>
    public SceneObject? PanelFirstStartup { get; set; }

    /// <summary>The Bluetooth permission panel.</summary>
    public SceneObject? PanelPermission { get; set; }

    public void OpenHomePage() => Open(HomePath);

    public void OpenPrivacyPolicy() => Open(PrivacyPolicyPath);

    public void OpenEula() => Open(EulaPath);

    /// <summary>Remembers that the terms were accepted ("Frun" = 1, saved at once) and hides the first-start panel.</summary>
    public void AgreedToAppTerms()
    {
        Preferences.SetInt("Frun", 1);
        Preferences.Save();
        PanelFirstStartup?.SetActive(false);
    }

    public void PermissionOK() => PanelPermission?.SetActive(false);

    /// <summary>The full address of a page of the maker's web site.</summary>
    public static string PageUrl(string path) => AppSettings.Current.MakerWebSite.TrimEnd('/') + path;

    private static void Open(string path) => Application.OpenURL(PageUrl(path));
}
