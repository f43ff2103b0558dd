using System.Globalization;
using Tavrinox.App.I18n;

namespace Tavrinox.Desktop.Cli;

/// <summary>Makes a language's table and number format current for a verb.</summary>
internal static class LanguageTable
{
    /// <summary>False for a code the language list does not offer; the table in use stays then.</summary>
    public static bool TryUse(string code, out CultureInfo culture)
    {
        culture = CultureInfo.InvariantCulture;
        var listed = code.Trim().ToUpperInvariant();
        if (!LanguageList.IsListed(listed))
            return false;
        Translations.LoadFromEmbeddedJson(listed);
        try
        {
            culture = CultureInfo.GetCultureInfo(listed.ToLowerInvariant());
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        return true;
    }
}
