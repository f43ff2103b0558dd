using System.Globalization;
using System.Text;

namespace Tavrinox.App.I18n;

/// <summary>Capitals as the language of the current table writes them (Turkish dotted İ, German SS, Greek without accents).</summary>
public static class LanguageCase
{
    private const char Tonos = '\u0301';
    private const char Perispomeni = '\u0342';
    private const char Dialytika = '\u0308';

    /// <summary>The text in capitals of the current language.</summary>
    public static string Upper(string text) => Upper(text, Translations.CurrentLanguage);

    /// <summary>The text in capitals of the language <paramref name="languageCode"/> ("tr", "el", ...).</summary>
    public static string Upper(string text, string languageCode)
    {
        ArgumentNullException.ThrowIfNull(text);
        var code = Translations.Normalise(languageCode);
        var source = code == "el" ? WithoutGreekAccents(text) : text;
        // The culture's mapping is one character to one; the German sharp s has no such capital and becomes SS.
        return source.ToUpper(Culture(code)).Replace("ß", "SS", StringComparison.Ordinal);
    }

    private static CultureInfo Culture(string code)
    {
        try
        {
            return CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    // Greek capitals carry no accents. An accent that kept two vowels apart (άι, όυ) turns into a dialytika on the
    // second, so the capitals still do not read as a diphthong; the word ή ("or") keeps its accent.
    private static string WithoutGreekAccents(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var result = new StringBuilder(decomposed.Length);
        for (var i = 0; i < decomposed.Length; i++)
        {
            var c = decomposed[i];
            if (c is not (Tonos or Perispomeni))
            {
                result.Append(c);
                continue;
            }
            if (IsLoneEta(decomposed, i))
            {
                result.Append(c);
            }
            else if (i + 1 < decomposed.Length && SplitsDiphthong(result, decomposed[i + 1])
                     && (i + 2 >= decomposed.Length || decomposed[i + 2] != Dialytika))
            {
                result.Append(decomposed[i + 1]).Append(Dialytika);
                i++;
            }
        }
        return result.ToString().Normalize(NormalizationForm.FormC);
    }

    private static bool IsLoneEta(string text, int accent) =>
        accent >= 1 && text[accent - 1] is 'η' or 'Η'
        && (accent < 2 || !char.IsLetter(text[accent - 2]))
        && (accent + 1 >= text.Length || !char.IsLetter(text[accent + 1]));

    // Only α, ε, ο and υ form a diphthong with a following ι or υ (ου, αυ, ευ, αι, ει, οι, υι).
    private static bool SplitsDiphthong(StringBuilder before, char next) =>
        before.Length > 0 && "αεουΑΕΟΥ".Contains(before[^1], StringComparison.Ordinal) && next is 'ι' or 'υ' or 'Ι' or 'Υ';
}
