using System.Diagnostics;
using System.Text;
using Tavrinox.Platform;
using Tavrinox.Records;

namespace Tavrinox.App;

/// <summary>
/// The sign-in credentials file: one UTF-8 line, the scrambled user name, ":", the scrambled password. It is created
/// with the default pair on first use, and is readable by its owner only.
/// </summary>
public static class Dovolko
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the file into <paramref name="user"/> and <paramref name="password"/>, or creates it with the
    /// defaults when it is missing. Never throws: a damaged file keeps whatever was read and writes a trace line.</summary>
    public static void SignIn_LoadCredentials(string path, ref string user, ref string password)
    {
        try
        {
            var settings = AppSettings.Current;
            if (!File.Exists(path))
            {
                if (string.IsNullOrEmpty(user))
                    user = settings.DefaultSigninUsername;
                if (string.IsNullOrEmpty(password))
                    password = settings.DefaultSigninPassword;
                SignIn_SaveCredentials(path, user, password);
                return;
            }

            var line = ReadLine(path);
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
                throw new InvalidDataException("the credentials line holds no ':'");
            var scrambledUser = line[..colon];
            // The password runs to the end of the line: its scrambled form may itself hold a ':'.
            var scrambledPassword = line[(colon + 1)..];
            user = scrambledUser.Length == 0 ? settings.DefaultSigninUsername : Pack.EncryptDecrypt(scrambledUser, settings.ScrambleKey);
            password = scrambledPassword.Length == 0
                ? settings.DefaultSigninPassword
                : Pack.EncryptDecrypt(scrambledPassword, settings.ScrambleKey);
        }
        catch (Exception e)
        {
            Trace.WriteLine("XL SILC " + e.Message);
        }
    }

    /// <summary>Writes the pair crash-safe (temporary file, flush, rename) with owner-only permissions. Never throws.</summary>
    public static void SignIn_SaveCredentials(string path, string user, string password)
    {
        try
        {
            var key = AppSettings.Current.ScrambleKey;
            var line = Pack.EncryptDecrypt(user, key) + ":" + Pack.EncryptDecrypt(password, key) + Environment.NewLine;
            WriteOwnerOnly(path, Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e)
        {
            Trace.WriteLine("XL SISC " + e.Message);
        }
    }

    /// <summary>Whether <paramref name="user"/> reads back as saved: its scrambled form must hold no ":", which ends it.</summary>
    public static bool CanStoreUserName(string user) =>
        !Pack.EncryptDecrypt(user, AppSettings.Current.ScrambleKey).Contains(':', StringComparison.Ordinal);

    // The line is the whole text but its closing line end: a scrambled password may hold line-end characters itself.
    private static string ReadLine(string path)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        if (text.Length == 0)
            throw new InvalidDataException("the credentials file is empty");
        return text.EndsWith(Environment.NewLine, StringComparison.Ordinal) ? text[..^Environment.NewLine.Length] : text;
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + SafeFile.TemporarySuffix);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }
}
