using System.Runtime.InteropServices;

namespace Tavrinox.Records;

/// <summary>The target of a write that must not replace an existing file already exists.</summary>
public sealed class FileAlreadyExistsException(string path)
    : IOException($"The file '{path}' already exists.")
{
    public string Path { get; } = path;
}

/// <summary>
/// Writes a whole file or nothing: the bytes go to a temporary file in the same folder, are flushed to disk, and the
/// temporary file then takes the target's name. A crash at any point leaves the old state or the whole new file.
/// </summary>
public static partial class SafeFile
{
    private const int EEXIST = 17;

    /// <summary>Temporary files end in this; no measurement or diary pattern matches it.</summary>
    public const string TemporarySuffix = ".part";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="replaceExisting"/> false the
    /// name is taken atomically, so of two writers racing for one name exactly one gets it and the other gets
    /// <see cref="FileAlreadyExistsException"/>.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool replaceExisting)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        string temporary = System.IO.Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (replaceExisting)
            {
                File.Move(temporary, path, overwrite: true);
            }
            else
            {
                MoveWithoutReplacing(temporary, path);
            }
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that a crash left in <paramref name="folder"/>, those last written before
    /// <paramref name="writtenBefore"/>; a write in progress takes milliseconds, so an old one is never in use.
    /// Best effort: a file that cannot be removed stays.
    /// </summary>
    public static void RemoveLeftovers(string folder, DateTimeOffset writtenBefore)
    {
        var hidden = new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (string path in Directory.EnumerateFiles(folder, ".*" + TemporarySuffix, hidden))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(path) < writtenBefore.UtcDateTime)
                {
                    File.Delete(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // On Linux a hard link fails with EEXIST when the name is taken, in one step; the temporary name is then dropped.
    // File.Move without overwrite checks and renames in two steps, so it is only the fallback.
    private static void MoveWithoutReplacing(string temporary, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            MoveChecked(temporary, path);
            return;
        }

        if (link(temporary, path) == 0)
        {
            File.Delete(temporary);
            return;
        }

        int error = Marshal.GetLastPInvokeError();
        if (error == EEXIST)
        {
            throw new FileAlreadyExistsException(path);
        }

        // File systems without hard links (EPERM, ENOTSUP and the like) still get the checked move.
        MoveChecked(temporary, path);
    }

    private static void MoveChecked(string temporary, string path)
    {
        if (File.Exists(path))
        {
            throw new FileAlreadyExistsException(path);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new FileAlreadyExistsException(path);
        }
    }

#pragma warning disable SYSLIB1054 // a plain import keeps the project free of unsafe code
    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);
#pragma warning restore SYSLIB1054
}
