using Zento.Scene;

namespace Tavrinox.Online;

/// <summary>
/// The maker's remote switch of the development programme, with two further remote values. One component per app;
/// the values change only when a fetch brings them freshly from the service, so an unreachable service leaves the
/// programme off.
/// </summary>
public sealed class RemoteConfig : Behaviour
{
    public static RemoteConfig? Instance { get; private set; }

    public bool RemoteDevelopmentProgram { get; private set; }

    public string RemoteADstring1 { get; private set; } = "";

    public float RemoteADstring1time { get; private set; }

    /// <summary>The settings row holding the development-programme check box.</summary>
    public SceneObject? DevelopmentProgramChkBoxGO { get; set; }

    /// <summary>The remote configuration service; without one nothing is fetched.</summary>
    public IRemoteConfigService? Service { get; set; }

    /// <summary>The start-up fetch, for whoever wants to wait for it.</summary>
    public Task? StartupFetch { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            sceneObject.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (Instance == this)
            StartupFetch = FetchAtStartAsync();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Takes the values of a completed fetch when they are fresh, and shows the check-box row exactly when the
    /// programme is on.</summary>
    public void ApplyRemoteSettings(ConfigResponse configResponse)
    {
        switch (configResponse.Origin)
        {
            case ConfigOrigin.Remote:
                dd.Log("Remote Values loaded");
                RemoteDevelopmentProgram = configResponse.GetBool("RemoteDevelopmentProgram", false);
                RemoteADstring1 = configResponse.GetString("RemoteADstring1", "");
                RemoteADstring1time = configResponse.GetFloat("RemoteADstring1time", 0f);
                break;
            case ConfigOrigin.Cached:
                dd.Log("Cached values used from prev session. Not loaded.");
                break;
            default:
                dd.Log("Default values used. Not loaded.");
                break;
        }
        try
        {
            DevelopmentProgramChkBoxGO?.SetActive(RemoteDevelopmentProgram);
        }
        catch (Exception ex)
        {
            dd.LogException(ex, "RCE");
            throw;
        }
    }

    // Runs on the main thread's context: the fetch itself is on the network, the values are applied back here.
    private async Task FetchAtStartAsync()
    {
        if (Service is null)
            return;
        try
        {
            var response = await Service.FetchAsync(new UserAttributes(10)).ConfigureAwait(true);
            if (Instance == this)
                ApplyRemoteSettings(response);
        }
        catch (Exception ex)
        {
            dd.LogException(ex, "RCE");
        }
    }
}
