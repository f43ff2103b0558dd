namespace Zento.Services;

/// <summary>Text on the system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process only: the headless host's, and the window's where the system has none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The clipboard of the running host.</summary>
public static class Clipboard
{
    private static readonly MemoryClipboard Fallback = new();

    public static string GetText() => Current.GetText();

    public static void SetText(string text) => Current.SetText(text);

    private static IClipboard Current => Hosts.ZentoHost.Current?.Clipboard ?? Fallback;
}
