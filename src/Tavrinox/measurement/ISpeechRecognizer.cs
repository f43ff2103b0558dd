namespace Tavrinox.Measurement;

/// <summary>Answers to the recogniser's request for access to the microphone.</summary>
public enum SpeechAuthorization
{
    Authorized,
    Denied,
    NotDetermined,
    Restricted,
}

/// <summary>
/// The speech recogniser as the measurement controller uses it: whether one is present, access, recording, and its
/// events. Events arrive on the main thread.
/// </summary>
public interface ISpeechRecognizer : IVoiceStart
{
    /// <summary>A recogniser and something to listen with are installed.</summary>
    bool IsPresent { get; }

    bool IsRecording { get; }

    event Action<SpeechAuthorization>? AuthorizationStatusFetched;
    event Action<bool>? AvailabilityChanged;
    event Action<string>? Error;
    event Action<string>? PartialResult;
    event Action<string>? FinalResult;
    event Action? EndOfSpeech;

    /// <summary>Asks for access; the answer arrives as <see cref="AuthorizationStatusFetched"/>.</summary>
    void RequestAuthorization();

    void StopRecording();
}
