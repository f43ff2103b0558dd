namespace Tavrinox.Platform;

/// <summary>
/// Runtime permissions and the system level as the phone reports them. The desktop grants everything at once;
/// tests use fakes that refuse.
/// </summary>
public interface IPlatformPermissions
{
    /// <summary>The platform's API level (the phone's SDK level).</summary>
    int SdkLevel { get; }

    bool HasPermission(string permission);

    /// <summary>Asks for a permission; exactly one of the handlers runs later, on the main thread.</summary>
    void Request(string permission, Action granted, Action denied, Action deniedAndDontAskAgain);
}

/// <summary>The desktop has no runtime permissions: every request is granted at the next drain of the main-thread queue.</summary>
public sealed class DesktopPermissions : IPlatformPermissions
{
    /// <summary>Reported as a current phone's level so that every permission path of the app runs.</summary>
    public int SdkLevel => 34;

    public bool HasPermission(string permission) => true;

    public void Request(string permission, Action granted, Action denied, Action deniedAndDontAskAgain) =>
        MainThreadDispatcher.Post(granted);
}
