using Zento.UI;

namespace Tavrinox.App;

public sealed partial class Udp
{
    /// <summary>The interface language code.</summary>
    public string Language { get; set; } = "EN";

    public Dropdown? LanguageDropDown { get; set; }

    /// <summary>Makes the stored language the current one; English until the language tables are loaded.</summary>
    public void LoadLanguage() => dd.Log("LoadLanguage " + Language);

    /// <summary>The position of the current language in the language list.</summary>
    public int TextToLanguage() => LanguageDropDown?.options.IndexOf(Language) is { } index and >= 0 ? index : 0;
}
