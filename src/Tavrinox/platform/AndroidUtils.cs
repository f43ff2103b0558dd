namespace Tavrinox.Platform;

/// <summary>The platform services that the engine does not wrap: the system level and runtime permissions.</summary>
public static class AndroidUtils
{
    /// <summary>The first API level with runtime permissions.</summary>
    public const int RUNTIME_PERMISSIONS_MIN_SDK_LEVEL = 23;

    public const string PERMISSION_BLUETOOTH_SCAN = "android.permission.BLUETOOTH_SCAN";

    /// <summary>The permission service in force; the desktop's unless a test swaps it.</summary>
    public static IPlatformPermissions Permissions { get; set; } = new DesktopPermissions();

    public static int GetSDKLevel() => Permissions.SdkLevel;

    /// <summary>Asks for a runtime permission and logs the answer; below the runtime-permission level there is nothing to ask.</summary>
    public static void RequestPermission(string permission)
    {
        if (GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL)
            return;
        Permissions.Request(permission,
            () => dd.Log(permission + " PermissionCallbacks_PermissionGranted"),
            () => dd.Log(permission + " PermissionCallbacks_PermissionDenied"),
            () => dd.Log(permission + " PermissionDeniedAndDontAskAgain"));
    }
}
