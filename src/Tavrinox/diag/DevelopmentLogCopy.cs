namespace Tavrinox.Diag;

/// <summary>
/// The per-user copy of the engine's log for the development programme: one line per engine message, in the store
/// folder, in a file named after the user.
/// </summary>
public static class DevelopmentLogCopy
{
    /// <summary>The copy's path: the store folder (with its closing separator), the user name with blanks as "_", ".txt".</summary>
    public static string PathFor(string storeFolderWithSlash, string userName) =>
        storeFolderWithSlash + userName.Replace(' ', '_') + ".txt";

    /// <summary>Messages the copy leaves out: the font engine's noise about characters it cannot show.</summary>
    public static bool IsIgnored(string message) =>
        message.Contains("use SByte", StringComparison.Ordinal) || message.Contains("character with Unicode", StringComparison.Ordinal);

    public static void Append(string path, string message)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, message + Environment.NewLine);
    }
}
