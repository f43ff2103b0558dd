using System.Globalization;
using System.Text.Json;
using Tavrinox.App.I18n;

namespace Tavrinox.Desktop.Cli;

/// <summary>Makes a language's table and number format current for a verb.</summary>
internal static class LanguageTable
{
    private const string Prefix = "Tavrinox_Library.Resources.Localization-";

    /// <summary>False when the program carries no table for <paramref name="code"/>; the table in use stays then.</summary>
    public static bool TryUse(string code, out CultureInfo culture)
    {
        culture = CultureInfo.InvariantCulture;
        var assembly = typeof(Translations).Assembly;
        var name = assembly.GetManifestResourceNames().FirstOrDefault(n => string.Equals(n, Prefix + code + ".json", StringComparison.OrdinalIgnoreCase));
        if (name is null)
            return false;
        using (var stream = assembly.GetManifestResourceStream(name)!)
            Translations.Use(JsonSerializer.Deserialize<Dictionary<string, string>>(stream) ?? []);
        try
        {
            culture = CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        return true;
    }
}
