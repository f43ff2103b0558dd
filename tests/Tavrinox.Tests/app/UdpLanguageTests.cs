/*
 * Checks how Udp turns a position in the language list into a stored code, a loaded table and
 * rewritten captions. HandleInputLanguage takes the position, stores the code and loads the
 * language; LoadLanguage works from the Language property; TextToLanguage leads from that property
 * back to a position. The tests build a Udp without a scene and give it just the controls they
 * read. Translations and the preferences are shared by the process, so AppStatics.Reset runs
 * before and after a test.
 */
using System.Globalization;
using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Tests.App;

[Collection(SharedStaticsCollection.Name)]
public sealed class UdpLanguageTests : IDisposable
{
    private readonly Udp _udp;
    /// <summary>
    /// Receives the text of message dialogs, because the constructor hands it to ScriptW1 as its
    /// subject text.
    /// </summary>
    private readonly Text _dialogMessage = new();

    public UdpLanguageTests()
    {
        // Reset comes before the Udp is built, so that it starts without the language an earlier
        // test left behind.
        AppStatics.Reset();
        _udp = new Udp
        {
            BTNreadText = new Text(),
            LBL_TitleCalibration = new Text(),
            LBL_InfoCalibration = new Text(),
            BTN_BirthdayText = new Text(),
            LBL_DevelopmentProgramText = new Text(),
            LBL_YourEmailPlaceholder = new InputField(),
            ScriptW1 = new Window1Script { subjectText = _dialogMessage },
        };
    }

    public void Dispose() => AppStatics.Reset();

    [Fact]
    public void Choosing_German_stores_DE_and_rewrites_the_captions_in_German()
    {
        _udp.HandleInputLanguage(1);

        // The stored code is upper case, while Translations reports the same language in lower
        // case.
        Assert.Equal("DE", _udp.Language);
        Assert.Equal("DE", Preferences.GetString(Udp.LanguageKey));
        Assert.Equal("de", Translations.CurrentLanguage);
        Assert.Equal("Auslesen", _udp.BTNreadText!.text);
        Assert.Equal("KALIBRIERUNG UND WARTEZEITEN", _udp.LBL_TitleCalibration!.text);
        Assert.Equal("Ihre E-Mail-Adresse (für Neuigkeiten von uns)", _udp.LBL_YourEmailPlaceholder!.placeholder);
        Assert.StartsWith("Entwicklungsprogramm", _udp.LBL_DevelopmentProgramText!.text, StringComparison.Ordinal);
        Assert.Equal(1, _udp.TextToLanguage());
    }

    [Theory]
    [InlineData(33, "KALİBRASYON VE BEKLEME SÜRELERİ", "ÖLÇÜMÜ BAŞLAT")]
    [InlineData(14, "ΒΑΘΜΟΝΟΜΗΣΗ ΚΑΙ ΧΡΟΝΟΙ ΑΝΑΜΟΝΗΣ", "ΕΝΑΡΞΗ ΜΕΤΡΗΣΗΣ")]
    [InlineData(0, "CALIBRATION AND WAIT TIMES", "START MEASURING")]
    public void Captions_in_capitals_follow_the_chosen_language_not_the_computer_s(int position, string title, string start)
    {
        // The culture is pinned to en-US so that the outcome does not hang on the machine running
        // the test, and is put back in the finally block.
        var computer = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            _udp.BTN_StartMeasuringText = new Text();
            _udp.HandleInputLanguage(position);

            Assert.Equal(title, _udp.LBL_TitleCalibration!.text);
            Assert.Equal(start, _udp.BTN_StartMeasuringText.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = computer;
        }
    }

    [Fact]
    public void The_calibration_instruction_reads_as_a_sentence_then_the_step_to_press()
    {
        // With no language chosen the English captions load. The caption joins the instruction and
        // the name of the step, "1. Empty scale", into one text.
        _udp.LoadLanguage();
        Assert.Equal("Calibration step 1 of 3: make sure the funnel is empty and nothing touches the device, then press: 1. Empty scale",
            _udp.LBL_InfoCalibration!.text);
    }

    [Fact]
    public void A_chosen_birth_date_stays_and_an_empty_one_reads_Select()
    {
        _udp.LoadLanguage();
        Assert.Equal("Select", _udp.BTN_BirthdayText!.text);
        // The button's text doubles as the chosen date, so a reload may fill it only while it is
        // empty. Changing to German must leave 1970-01-01 alone.
        _udp.BTN_BirthdayText.text = "1970-01-01";
        _udp.Language = "DE";
        _udp.LoadLanguage();
        Assert.Equal("1970-01-01", _udp.BTN_BirthdayText.text);
    }

    [Fact]
    public void A_stored_older_code_loads_English_and_puts_the_list_on_its_language_until_it_is_chosen()
    {
        // SPA has no table, so English loads, yet the list still points at position 2. Choosing
        // that position again replaces the old code with ES.
        _udp.Language = "SPA";
        _udp.LoadLanguage();
        Assert.Equal("en", Translations.CurrentLanguage);
        Assert.Equal(2, _udp.TextToLanguage());

        _udp.HandleInputLanguage(_udp.TextToLanguage());
        Assert.Equal("ES", _udp.Language);
        Assert.Equal("ES", Preferences.GetString(Udp.LanguageKey));
    }

    [Theory]
    [InlineData(8, "AR", "There is no arabic language at the moment. If you want it, please send us an email.")]
    [InlineData(17, "HI", "There is no hindi language at the moment. If you want it, please send us an email.")]
    public void A_language_without_a_table_says_so_loads_English_and_stays_stored(int position, string code, string message)
    {
        // German is loaded first, so that the change to English can be seen in the caption.
        _udp.HandleInputLanguage(1);
        _udp.HandleInputLanguage(position);
        // The message is queued for the main thread; draining the queue runs it here, before the
        // text is read.
        MainThreadDispatcher.Drain();

        Assert.Equal(message, _dialogMessage.text);
        // The running language and the stored one part here: Language becomes EN, while the
        // preference keeps the code that was chosen.
        Assert.Equal("EN", _udp.Language);
        Assert.Equal(code, Preferences.GetString(Udp.LanguageKey));
        Assert.Equal("en", Translations.CurrentLanguage);
        Assert.Equal("Read", _udp.BTNreadText!.text);
    }

    /// <summary>
    /// Stored codes are matched exactly, unlike in Translations.Load, which trims and lower-cases.
    /// So "de" is not taken as German here, and a string shaped like a path never selects a table.
    /// The list position and the loaded table must agree: position 0 and English.
    /// </summary>
    [Theory]
    [InlineData(" de")]
    [InlineData("de")]
    [InlineData("../Localization-de")]
    [InlineData("")]
    [InlineData("SI")]
    [InlineData(null)]
    public void Any_other_stored_string_loads_English_as_the_list_shows(string? stored)
    {
        _udp.HandleInputLanguage(1);
        _udp.Language = stored!;
        _udp.LoadLanguage();

        Assert.Equal(0, _udp.TextToLanguage());
        Assert.Equal("en", Translations.CurrentLanguage);
        Assert.Equal("Read", _udp.BTNreadText!.text);
        Assert.StartsWith("Development programme", _udp.LBL_DevelopmentProgramText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_caption_that_fails_stops_the_later_ones_but_not_the_development_programme_text()
    {
        var later = "before";
        // Captions run in the order they were added. This one throws, so the one added after it
        // keeps "before", while the built-in ones ahead of it are already written. LoadLanguage
        // itself does not raise.
        _udp.AddCaption("Read", _ => throw new InvalidOperationException("no such control"));
        _udp.AddCaption("Open", text => later = text);

        _udp.LoadLanguage();

        Assert.Equal("Read", _udp.BTNreadText!.text);
        Assert.Equal("before", later);
        Assert.StartsWith("Development programme", _udp.LBL_DevelopmentProgramText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_negative_position_keeps_the_language_and_still_loads_it()
    {
        _udp.HandleInputLanguage(1);
        // The caption is cleared so that finding "Auslesen" again proves a reload, and not just
        // text left from the first call.
        _udp.BTNreadText!.text = "";
        _udp.HandleInputLanguage(-1);
        Assert.Equal("DE", _udp.Language);
        Assert.Equal("Auslesen", _udp.BTNreadText.text);
    }
}
