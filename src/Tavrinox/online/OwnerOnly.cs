namespace Tavrinox.Online;

/// <summary>File modes that keep a patient's data away from other local users.</summary>
public static class OwnerOnly
{
    public const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A new folder inside the system's temporary folder, named by a fresh GUID, open to the owner only.</summary>
    public static string CreateTempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("D"));
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, Folder);
        return path;
    }

    /// <summary>Options that create a new file (or truncate one) readable by the owner only.</summary>
    public static FileStreamOptions CreateFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = File;
        return options;
    }
}

