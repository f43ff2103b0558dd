namespace Tavrinox.Measurement;

/// <summary>Voice start: listens for a start word and then sends the start command itself.</summary>
public interface IVoiceStart
{
    void StartRecording();
}
