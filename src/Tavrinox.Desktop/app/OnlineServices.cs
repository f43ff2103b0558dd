using Tavrinox.Diary;
using Tavrinox.Online;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.App;

/// <summary>The maker's server as the app reaches it, and the measurement saver whose development copies go there.</summary>
public sealed class OnlineServices : IDisposable
{
    private OnlineServices(Network network, FileSaver saver, HttpsRemoteConfigService remoteConfig)
    {
        Network = network;
        Saver = saver;
        RemoteConfigService = remoteConfig;
    }

    public Network Network { get; }

    /// <summary>The remote configuration document the <see cref="RemoteConfig"/> component fetches at start-up.</summary>
    public HttpsRemoteConfigService RemoteConfigService { get; }

    /// <summary>The saver the report's Save uses; its development copies are uploaded through <see cref="Network"/>.</summary>
    public FileSaver Saver { get; }

    /// <summary>Reaches the host of the settings, trusting the system's roots and <paramref name="trust"/>'s extra ones.</summary>
    public static OnlineServices Build(AppSettings settings, ServerTrust trust, TimeProvider clock)
    {
        var network = new Network(new ServerEndpoints(settings.ServerHost), trust, Network.DefaultTimeout);
        var saver = new FileSaver(clock) { Uploader = network };
        var remoteConfig = new HttpsRemoteConfigService(settings.RemoteConfigAddress,
            Path.Combine(DataFolders.PersistentDataPath, "remote_config.json"), trust, HttpsRemoteConfigService.DefaultTimeout);
        return new OnlineServices(network, saver, remoteConfig);
    }

    public void Dispose()
    {
        Network.Dispose();
        RemoteConfigService.Dispose();
    }
}
