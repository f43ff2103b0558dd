namespace Tavrinox.Device;

/// <summary>What the link controller calls on the measurement controller: the inbound messages, the status line and the Read gating.</summary>
public interface IMeasurementLink
{
    /// <summary>The link controller has started connecting.</summary>
    void StartConnection();

    /// <summary>One value of the device-to-phone characteristic, in arrival order, on the main thread.</summary>
    void ListenForMessages(byte[] notification);

    /// <summary>The link is gone: the screen shows the device as disconnected until it says "connected" again.</summary>
    void SssDisconnected();

    void SetControlEnabled_BTN_read(bool value);

    /// <summary>Shows an already translated text on the status line until it is replaced.</summary>
    void StatusTextNoErase(string text, bool bold);

    /// <summary>Shows an already translated text on the status line and erases it after <paramref name="seconds"/>.</summary>
    void StatusTextAndEraseLong(string text, int seconds, bool bold);
}
