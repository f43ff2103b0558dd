using Tavrinox.App.I18n;
using Tavrinox.Device;
using Zento.Timing;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    public const double SpeechEndTimeoutMs = 4500;

    /// <summary>The start words, tested in this order as plain substrings of the upper-cased transcript.</summary>
    public static readonly string[] StartWords =
    [
        "ZAČNI", "MERI", "START", "MEASURE", "GO", "ANFANGEN", "MESSEN", "COMMENCER", "MESURER", "POČNI", "POČETAK", "MJERI",
        "INICIO", "COMENZAR", "MEDIDA", "EMPEZAR", "INIZIARE", "INIZIO", "MISURARE", "BEGIN", "MEETEENHEID", "BIG IN",
        "YABDA'U", "YAQISA", "NACHINAT", "MERA", "SHUROO KARANA", "UPAAY",
    ];

    private ISpeechRecognizer? _subscribedRecognizer;

    public IntervalTimer? SpeechTimer;

    /// <summary>The recogniser behind voice start; none means the device has no speech recogniser.</summary>
    public ISpeechRecognizer? SpeechRecognizer
    {
        get => VoiceStart as ISpeechRecognizer;
        set => VoiceStart = value;
    }

    /// <summary>Switches voice start off in the settings and saves them; the scene controller supplies it.</summary>
    public Action? TurnSpeechCheckboxOffAndSave { get; set; }

    /// <summary>Checks that a recogniser is present and may listen; run whenever the settings load with voice start on.</summary>
    public void CheckSpeechExistenceAndPermissions()
    {
        try
        {
            if (SpeechRecognizer is not { IsPresent: true } recognizer)
            {
                StatusTextAndEraseLong(T("NoSpeechSupport"), 6, false);
                TurnSpeechCheckboxOffAndSave?.Invoke();
                return;
            }
            // One subscription per recogniser, however often the settings load.
            if (!ReferenceEquals(_subscribedRecognizer, recognizer))
            {
                Unsubscribe();
                recognizer.AuthorizationStatusFetched += OnAuthorizationStatusFetched_Speech;
                recognizer.AvailabilityChanged += OnAvailabilityChange_Speech;
                recognizer.Error += OnError_Speech;
                recognizer.PartialResult += OnPartialResult_Speech;
                recognizer.FinalResult += OnFinalResult_Speech;
                recognizer.EndOfSpeech += OnEndOfSpeech_Speech;
                _subscribedRecognizer = recognizer;
            }
            recognizer.RequestAuthorization();
        }
        catch (Exception e)
        {
            dd.Log("CSEAP2 " + e.Message);
            throw;
        }
    }

    /// <summary>True when the transcript holds a start word; then the measurement starts as the start button would start it.</summary>
    public bool CheckResult_Speech(string transcript)
    {
        StatusTextAndEraseLong(transcript, 6, false);
        string upper = transcript.ToUpperInvariant();
        if (!StartWords.Any(word => upper.Contains(word, StringComparison.Ordinal)))
            return false;
        StatusTextAndEraseLong(upper + "!!!!", 6, false);
        if (SpeechRecognizer is { IsRecording: true } recognizer)
            recognizer.StopRecording();
        if (SpeechTimer is { } timer)
        {
            timer.Stop();
            timer.Dispose();
            SpeechTimer = null;
            dd.Log("Timer Speech OFF 23");
        }
        ble?.BLEsendByte(DeviceCommands.StartMeasuring);
        return true;
    }

    public void OnAuthorizationStatusFetched_Speech(SpeechAuthorization status)
    {
        if (status == SpeechAuthorization.Authorized)
            return;
        TurnSpeechCheckboxOffAndSave?.Invoke();
        StatusTextAndEraseLong(T("SpeechAuthorization") + " " + status, 6, false);
    }

    public void OnAvailabilityChange_Speech(bool available)
    {
        if (available)
        {
            StatusTextAndEraseLong(T("StartMeasuring"), 6, false);
            return;
        }
        StatusTextAndEraseLong(T("NoSpeechAvailable"), 6, false);
        TurnSpeechCheckboxOffAndSave?.Invoke();
    }

    public void OnError_Speech(string error)
    {
        dd.Log("SERR: " + error);
        ShowStartMeasuring(ConnectionEnabled);
    }

    public void OnPartialResult_Speech(string transcript) => CheckResult_Speech(transcript);

    public void OnFinalResult_Speech(string transcript) => dd.Log("GUZA OFR " + transcript);

    public void OnEndOfSpeech_Speech()
    {
        try
        {
            dd.Log("OEOS");
            if (SpeechTimer is null)
            {
                dd.Log("Timer Speech START");
                SpeechTimer = new IntervalTimer(Clock, SpeechEndTimeoutMs);
                SpeechTimer.Elapsed += (_, _) => SpeechEndTimeout();
            }
            SpeechTimer.Interval = SpeechEndTimeoutMs;
            SpeechTimer.Start();
        }
        catch (Exception e)
        {
            dd.Log("SE " + e.Message);
        }
    }

    /// <summary>No start word within the time after the end of speech: the start button comes back.</summary>
    public void SpeechEndTimeout()
    {
        dd.Log("Timer Speech TRIGGERED");
        var timer = SpeechTimer;
        SpeechTimer = null;
        timer?.Stop();
        timer?.Dispose();
        ShowStartMeasuring(ConnectionEnabled);
    }

    /// <summary>
    /// Writes the start button's label for voice start chosen (<paramref name="state"/>) or not: with a recogniser, voice
    /// start names itself and its commands; otherwise the button reads Start Measuring. Acts only once the scene's word
    /// list holds "FIN_LINE".
    /// </summary>
    public void BTN_StartMeasuringText_SpeechExistsAndActivated(bool state)
    {
        try
        {
            if (udp is not { } scene || !scene.words.Contains("FIN_LINE"))
                return;
            string label;
            if (state)
            {
                dd.Log("******************** SPEECH --------------------- TRUE");
                label = SpeechRecognizer is { IsPresent: true }
                    ? LanguageCase.Upper(T("VoiceActivation")) + " " + T("VoiceActivationCommands")
                    : LanguageCase.Upper(T("StartMeasuring"));
            }
            else
            {
                dd.Log("******************** SPEECH --------------------- FALSE");
                label = LanguageCase.Upper(T("StartMeasuring"));
            }
            if (scene.BTN_StartMeasuringText is { } text)
                text.text = label;
        }
        catch (Exception e)
        {
            dd.Log("BSMTSEAA " + e.Message);
            throw;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedRecognizer is not { } old)
            return;
        old.AuthorizationStatusFetched -= OnAuthorizationStatusFetched_Speech;
        old.AvailabilityChanged -= OnAvailabilityChange_Speech;
        old.Error -= OnError_Speech;
        old.PartialResult -= OnPartialResult_Speech;
        old.FinalResult -= OnFinalResult_Speech;
        old.EndOfSpeech -= OnEndOfSpeech_Speech;
        _subscribedRecognizer = null;
    }
}
