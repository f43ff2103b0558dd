using System.Diagnostics;

namespace Zento.Services;

/// <summary>Opens a URL in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the URL was refused or the browser could not be started.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens URLs with <c>xdg-open</c>, the URL passed as one argument and no shell in between. Only absolute http, https and
/// mailto URLs are opened, so a text from outside cannot pass an option to the opener or start a local program.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase) &&
        !url!.Any(char.IsControl);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            ZentoConsole.LogWarning($"Refused to open the URL \"{url}\".");
            return false;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            ZentoConsole.LogError($"Could not open {url}: {e.Message}");
            return false;
        }
    }
}
