using Tavrinox.Platform;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    /// <summary>Opens the one-button window; a dialog already open is replaced and its action dropped. Any thread.</summary>
    public void OpenDialog(string title, string message, string ok, Action? okAction)
    {
        try
        {
            dd.Log("OpenDialog 1");
            MainThreadDispatcher.Post(() => ScriptW1?.Open(title, message, ok, okAction));
        }
        catch (Exception e)
        {
            dd.Log("OD1 " + e.Message);
        }
    }

    /// <summary>Opens the two-button window; <paramref name="yes"/> is the left button. Any thread.</summary>
    public void OpenDialog_2(string title, string message, string yes, string no, Action? yesAction, Action? noAction)
    {
        try
        {
            dd.Log("OpenDialog 2");
            MainThreadDispatcher.Post(() => ScriptW2?.Open(title, message, yes, no, yesAction, noAction));
        }
        catch (Exception e)
        {
            dd.Log("OD2 " + e.Message);
        }
    }

    /// <summary>A short notice at the bottom of the screen. Any thread.</summary>
    public void ShowToast(string text, float seconds) => Toast?.Show(text, seconds);
}
