using Tavrinox.Diary;
using Tavrinox.Online;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.App;

/// <summary>The maker's server as the app reaches it: the uploads, the mail request and the remote configuration.</summary>
public sealed class OnlineServices : IDisposable
{
    private OnlineServices(Network network, HttpsRemoteConfigService remoteConfig)
    {
        Network = network;
        RemoteConfigService = remoteConfig;
    }

    public Network Network { get; }

    /// <summary>The remote configuration document the <see cref="RemoteConfig"/> component fetches at start-up.</summary>
    public HttpsRemoteConfigService RemoteConfigService { get; }

    /// <summary>Reaches the host of the settings, trusting the system's roots and <paramref name="trust"/>'s extra ones.</summary>
    public static OnlineServices Build(AppSettings settings, ServerTrust trust)
    {
        var network = new Network(new ServerEndpoints(settings.ServerHost), trust, Network.DefaultTimeout);
        var remoteConfig = new HttpsRemoteConfigService(settings.RemoteConfigAddress,
            Path.Combine(DataFolders.PersistentDataPath, "remote_config.json"), trust, HttpsRemoteConfigService.DefaultTimeout);
        return new OnlineServices(network, remoteConfig);
    }

    /// <summary>Sends the development copies of <paramref name="saver"/> to the server while the maker's remote switch and
    /// the user's own setting are both on.</summary>
    public void ConnectDevelopmentUploads(FileSaver saver, Func<bool> userDevelopmentProgram)
    {
        saver.Uploader = Network;
        saver.RemoteDevelopmentProgram = RemoteDevelopmentProgram;
        saver.UserDevelopmentProgram = userDevelopmentProgram;
    }

    /// <summary>The maker's remote switch, off until a fetch brings it fresh.</summary>
    public static bool RemoteDevelopmentProgram() => RemoteConfig.Instance?.RemoteDevelopmentProgram == true;

    public void Dispose()
    {
        Network.Dispose();
        RemoteConfigService.Dispose();
    }
}
