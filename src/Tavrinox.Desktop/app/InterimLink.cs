using Tavrinox.Device;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Stands in for the measurement controller until it is in the scene: shows the link's status texts on the status
/// line and gates the Read control, and says "Connected" and shows Start Measuring when the device connects. It
/// interprets no other message.
/// </summary>
public sealed class InterimMeasurementLink(SceneObject screen) : IMeasurementLink
{
    private const byte ConnectedOpcode = 18;

    public void StartConnection() => dd.Log("StartConnection");

    public void ListenForMessages(byte[] notification)
    {
        if (notification is not [ConnectedOpcode])
            return;
        StatusTextNoErase("Connected", false);
        Platform.MainThreadDispatcher.Post(() => screen.Find("ButtonStartMeasuring")?.SetActive(true));
    }

    public void SetControlEnabled_BTN_read(bool value) =>
        Platform.MainThreadDispatcher.Post(() =>
        {
            if (screen.Find("ButtonRead")?.GetComponent<Button>() is { } read)
                read.interactable = value;
        });

    public void StatusTextNoErase(string text, bool bold) => Show(text);

    public void StatusTextAndEraseLong(string text, int seconds, bool bold) => Show(text);

    private void Show(string text) =>
        Platform.MainThreadDispatcher.Post(() =>
        {
            screen.Find("PanelInfo")?.SetActive(true);
            if (screen.Find("StatusText")?.GetComponent<Text>() is { } status)
                status.text = text;
        });
}

/// <summary>Stands in for the scene controller until it is in the scene: holds the device's version state and hides Start Measuring.</summary>
public sealed class InterimSceneController(SceneObject screen) : ISceneControllerLink
{
    public string UroflowMAC { get; set; } = "";
    public decimal UroflowVERSION_HW2 { get; set; }
    public int UroflowVERSION { get; set; }
    public int UroflowVERSION_SW_INT { get; set; } = 99;
    public DateTimeOffset StartTime { get; set; }

    // The stored settings and the language tables are not loaded by this stand-in; texts stay their keys.
    public void LoadSavedDataAndLanguageAtStartup()
    {
    }

    public void ButtonStartMeasuringOFF() => screen.Find("ButtonStartMeasuring")?.SetActive(false);

    // The main screen has no poor-signal panel yet.
    public void SignalIsPoor(bool on)
    {
    }
}

/// <summary>Starts the link once the link controller has started, as the scene controller's start-up does when the user has a device.</summary>
public sealed class InterimLinkStarter(BLE ble) : Behaviour
{
    protected override void Start() => ble.StartProcess();
}
