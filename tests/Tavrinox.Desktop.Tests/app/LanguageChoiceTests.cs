/*
 * Checks that the screen's captions follow the chosen language, whether it was stored earlier or
 * picked from the settings list. Each test builds the whole screen, loads the stored language and
 * reads captions back. KeysShown walks the visible objects and reports texts that were never
 * translated, using a fixture list of lookup keys and a pattern for the builder's placeholders.
 */
using System.Text.RegularExpressions;
using Tavrinox.App;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>The composed screen in the language stored and in the one the user picks from the settings panel's list.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed partial class LanguageChoiceTests
{
    private static readonly HashSet<string> Keys = File.ReadAllLines(Path.Combine(RepositoryRoot(), "tests", "fixtures", "i18n", "looked-up-keys.txt"))
        .Where(line => line.Length > 0).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Matches only when the whole text is a placeholder, such as BTN_Read. The body is generated
    /// at build time, which is why the class is partial.
    /// </summary>
    [GeneratedRegex(@"^(?:BTN|LBL)_\w+$")]
    private static partial Regex PlaceholderCaption();

    [Fact]
    public void The_stored_language_writes_every_caption_and_the_list_shows_it()
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        // Must be stored before LoadStoredLanguage, which reads it.
        Preferences.SetString(Udp.LanguageKey, "DE");
        h.Controllers.Udp.LoadStoredLanguage();

        Assert.Equal("Auslesen", h.Screen.ButtonRead.Caption!.text);
        Assert.Equal("Deutsch", h.Screen.PanelSettings.LanguageDropDown.CaptionText);
        Assert.Equal(37, h.Screen.PanelSettings.LanguageDropDown.options.Count);
        // Covers only what shows at the start; the panels are opened below and the walk is
        // repeated, since it skips hidden objects.
        Assert.Empty(KeysShown(h.Screen.Root));
        h.Screen.PanelSettings.Root.SetActive(true);
        h.Screen.PanelCalibration.Root.SetActive(true);
        foreach (var panel in new[] { h.Screen.SigninForm.Root, h.Screen.SigninChangeForm.Root, h.Screen.WhenDoctorWindow.Root, h.Screen.PanelDatePicker.Root })
            panel.SetActive(true);
        Assert.Empty(KeysShown(h.Screen.Root));
        Assert.Equal("EINSTELLUNGEN", TitleOf(h.Screen.PanelSettings.Root));
    }

    [Fact]
    public void Choosing_an_entry_of_the_list_stores_its_code_and_rewrites_the_captions()
    {
        using var h = new MeasurementHarness(ScenarioCatalog.Find("bell")!, withLink: false);
        h.Controllers.Udp.LoadStoredLanguage();
        Assert.Equal("Read", h.Screen.ButtonRead.Caption!.text);

        // Setting the value stands for the user's choice. LoadStoredLanguage is not called again,
        // so the change alone must store the code and rewrite the captions.
        h.Screen.PanelSettings.LanguageDropDown.value = 1;

        Assert.Equal("DE", Preferences.GetString(Udp.LanguageKey));
        Assert.Equal("Auslesen", h.Screen.ButtonRead.Caption!.text);
        Assert.Equal("1. Waage leer", h.Screen.PanelCalibration.ButtonCal1.Caption!.text);

        h.Screen.PanelSettings.LanguageDropDown.value = 0;
        Assert.Equal("EN", Preferences.GetString(Udp.LanguageKey));
        Assert.Equal("Read", h.Screen.ButtonRead.Caption!.text);
    }

    // Texts of shown objects that are a lookup key or a builder's caption placeholder instead of words.
    private static List<string> KeysShown(SceneObject root)
    {
        var shown = new List<string>();
        void Walk(SceneObject o)
        {
            // A hidden object hides its children too, so the whole branch is left out.
            if (!o.activeSelf)
                return;
            foreach (var text in o.Components.OfType<Text>())
            {
                // "OK" and "Name" are lookup keys that are also proper words, so they pass. The
                // exception belongs to the key test alone; a placeholder is reported in any case.
                if (Keys.Contains(text.text) && text.text is not ("OK" or "Name") || PlaceholderCaption().IsMatch(text.text))
                    shown.Add(o.Name + ": " + text.text);
            }
            foreach (var child in o.Children)
                Walk(child);
        }
        Walk(root);
        return shown;
    }

    private static string? TitleOf(SceneObject panel) => panel.Find("Title")?.GetComponent<Text>()?.text;

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding the solution file, so the
    /// fixture is found whatever the build's folder depth.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrinox.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Tavrinox.slnx not found above " + AppContext.BaseDirectory);
    }
}
