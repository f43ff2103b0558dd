using System.Collections;

namespace Tavrinox.Platform;

public static class Permissions
{
    public const string READ_MEDIA_IMAGES = "android.permission.READ_MEDIA_IMAGES";
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>
    /// A routine over frames that asks for the permission to read the user's pictures and files and ends once it is
    /// granted; a refusal leaves it waiting.
    /// </summary>
    public static IEnumerator RequestStoragePermission()
    {
        var service = AndroidUtils.Permissions;
        var permission = service.SdkLevel > 32 ? READ_MEDIA_IMAGES : READ_EXTERNAL_STORAGE;
        if (service.HasPermission(permission))
            yield break;
        service.Request(permission, () => { }, () => { }, () => { });
        while (!service.HasPermission(permission))
            yield return null;
    }
}
