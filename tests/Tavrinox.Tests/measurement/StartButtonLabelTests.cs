/*
 * Checks which caption the start button gets from the voice-start setting, the available words and
 * the state of the recogniser. The theory calls the label method on a bare UdpConnection with stub
 * inputs, covering the combinations directly. The second test drives the same caption through an
 * offline app: settings, a change of language, then a refused microphone. Both work on shared
 * static state such as the translations, so they belong to the shared-statics collection.
 */
using Tavrinox.App.I18n;
using Tavrinox.Measurement;
using Zento.UI;

namespace Tavrinox.Tests.Measurement;

/// <summary>The start button's label with voice start chosen or not, with or without a recogniser.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class StartButtonLabelTests
{
    /// <summary>
    /// A start text that no translation yields, so a caption left alone can be told from one that
    /// was rewritten.
    /// </summary>
    private const string Untouched = "untouched";

    /// <summary>
    /// Supplies what the label method needs: the button's text and the word list, in which finLine
    /// decides whether "FIN_LINE" is present. The other fields are null.
    /// </summary>
    private sealed class SceneInputs(bool finLine) : ISceneControllerInputs
    {
        public string UserName => "Ann Lee";
        public int UroflowVERSION_SW_INT => 2;
        public InputField? Weight => null;
        public InputField? PreVoidWaitTime => null;
        public InputField? WaitTime => null;
        public InputField? UrineDensity => null;
        public Text? LBL_InfoCalibration => null;
        public Text BTN_StartMeasuringText { get; } = new() { text = Untouched };

        /// <summary>
        /// The interface allows null here. The public property of the same name is non-nullable, so
        /// the test can read the text without a null check.
        /// </summary>
        Text? ISceneControllerInputs.BTN_StartMeasuringText => BTN_StartMeasuringText;
        public IReadOnlyCollection<string> words { get; } = finLine ? ["WORD", "FIN_LINE"] : ["WORD"];
    }

    /// <summary>A recogniser that is there or not and never hears anything.</summary>
    private sealed class Recogniser(bool present) : ISpeechRecognizer
    {
        public bool IsPresent => present;
        public bool IsRecording => false;
        /// <summary>
        /// The empty accessors drop any handler, so this recogniser cannot raise an event. A test
        /// that needs one calls the connection's handler itself.
        /// </summary>
        public event Action<SpeechAuthorization>? AuthorizationStatusFetched { add { } remove { } }
        public event Action<bool>? AvailabilityChanged { add { } remove { } }
        public event Action<string>? Error { add { } remove { } }
        public event Action<string>? PartialResult { add { } remove { } }
        public event Action<string>? FinalResult { add { } remove { } }
        public event Action? EndOfSpeech { add { } remove { } }
        public void RequestAuthorization() { }
        public void StartRecording() { }
        public void StopRecording() { }
    }

    /// <summary>
    /// Separates having no recogniser object from having one that reports itself absent; both must
    /// lead to the plain label. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Device
    {
        NoRecogniser,
        AbsentRecogniser,
        Recogniser,
    }

    /// <summary>
    /// Without "FIN_LINE" the text is not touched, whatever the state. With it, the voice label
    /// needs both a true state and a present recogniser; otherwise the plain start label is
    /// written.
    /// </summary>
    [Theory]
    [InlineData(true, true, Device.Recogniser, "VOICE START say START")]
    [InlineData(true, true, Device.AbsentRecogniser, "START MEASURING")]
    [InlineData(true, true, Device.NoRecogniser, "START MEASURING")]
    [InlineData(true, false, Device.Recogniser, "START MEASURING")]
    [InlineData(false, true, Device.Recogniser, Untouched)]
    [InlineData(false, false, Device.NoRecogniser, Untouched)]
    public void The_label_names_voice_start_only_when_it_is_chosen_and_a_recogniser_exists(bool finLine, bool state, Device device,
        string label)
    {
        AppStatics.Reset();
        // The translations are in mixed case so that the casing shows: "Voice start" is put in
        // capitals, while the spoken command "say START" is kept as it is.
        Translations.Use(new Dictionary<string, string>
        {
            ["StartMeasuring"] = "Start measuring",
            ["VoiceActivation"] = "Voice start",
            ["VoiceActivationCommands"] = "say START",
        });
        var scene = new SceneInputs(finLine);
        var connection = new UdpConnection
        {
            udp = scene,
            SpeechRecognizer = device == Device.NoRecogniser ? null : new Recogniser(device == Device.Recogniser),
        };

        connection.BTN_StartMeasuringText_SpeechExistsAndActivated(state);

        Assert.Equal(label, scene.BTN_StartMeasuringText.text);
    }

    [Fact]
    public void The_label_follows_the_check_box_through_the_settings_a_language_and_voice_start_switched_off()
    {
        using var app = MeasurementHarness.Offline();
        var udp = app.Controllers.Udp;
        var caption = app.Screen.ButtonStartMeasuring.Caption!;
        app.Connection.SpeechRecognizer = new Recogniser(present: true);
        udp.LoadLanguage();
        // A recogniser is present by now, but voice start has not been chosen, so the plain label
        // is expected.
        Assert.Equal("START MEASURING", caption.text);

        app.Step("voice start chosen and the settings confirmed", () =>
        {
            udp.Press_BTN_settings();
            app.Screen.PanelSettings.ChkBoxUseSpeech.isOn = true;
            Assert.True(app.Screen.PanelSettings.ButtonSettingsOK.Press());
        });
        Assert.Equal("VOICE START say START", caption.text);

        app.Step("German chosen", () => udp.HandleInputLanguage(LanguageList.PositionOf("DE")));
        Assert.Equal("SPRACHSTART sagen Sie START", caption.text);

        // The handler is called directly with the refusal. It must switch UseSpeech off and bring
        // back the plain label in the language now chosen, which is German.
        app.Step("the microphone refused", () => app.Connection.OnAuthorizationStatusFetched_Speech(SpeechAuthorization.Denied));
        Assert.Equal(LanguageCase.Upper(Translations.T("StartMeasuring")), caption.text);
        Assert.False(app.Connection.UseSpeech);
    }
}
