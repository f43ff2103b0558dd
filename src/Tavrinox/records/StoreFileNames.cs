using System.Text;

namespace Tavrinox.Records;

/// <summary>Turns a name from the user's profile into a safe part of a file name in the store folder.</summary>
public static class StoreFileNames
{
    /// <summary>Long enough for any real name, short enough that the whole file name stays within 255 bytes.</summary>
    public const int MaxUserPartLength = 60;

    /// <summary>
    /// The name with every blank as "_" (the form the store uses), and every path separator, "..", control character
    /// or character that file systems refuse also as "_", so the result can never leave the folder it is put in.
    /// </summary>
    public static string UserPart(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var part = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            part.Append(IsRefused(c) ? '_' : c);
        }

        string text = part.ToString();
        while (text.Contains("..", StringComparison.Ordinal))
        {
            text = text.Replace("..", "__", StringComparison.Ordinal);
        }
        if (text == ".")
        {
            text = "_";
        }

        if (text.Length > MaxUserPartLength)
        {
            int cut = char.IsHighSurrogate(text[MaxUserPartLength - 1]) ? MaxUserPartLength - 1 : MaxUserPartLength;
            text = text[..cut];
        }
        return text;
    }

    private static bool IsRefused(char c) =>
        c is ' ' or '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c);
}
