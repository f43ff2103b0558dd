namespace Tavrinox.Report.Platform;

/// <summary>
/// The page-to-app bridge: the global functions a web view puts into every page it shows, and the saving of the
/// pictures a page hands over as data URLs.
/// </summary>
public static class WebViewBridge
{
    /// <summary><c>window.tavrinoxMessage(text)</c>: raises <see cref="IWebView.MessageReceived"/>.</summary>
    public const string MessageFunction = "tavrinoxMessage";

    /// <summary>
    /// <c>window.tavrinoxSaveDataUrl(fileName, dataUrl)</c>: writes the data into the download folder under the file
    /// name; the promise it returns gives true when the file was written.
    /// </summary>
    public const string SaveDataUrlFunction = "tavrinoxSaveDataUrl";

    /// <summary>
    /// Writes the Base64 payload of <paramref name="dataUrl"/> into <paramref name="folder"/> as
    /// <paramref name="fileName"/>. The page is outside input: a name with a folder part, a hidden name or a payload
    /// that is not Base64 writes nothing. The file appears under its name only when it is whole, so a reader that waits
    /// for it never sees half a picture. False when nothing was written.
    /// </summary>
    public static bool SaveDataUrl(string folder, string fileName, string dataUrl)
    {
        if (!IsPlainFileName(fileName))
            return false;
        var comma = dataUrl.IndexOf(',', StringComparison.Ordinal);
        if (!dataUrl.StartsWith("data:", StringComparison.Ordinal) || comma < 0
            || !dataUrl.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
            return false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(dataUrl[(comma + 1)..]);
        }
        catch (FormatException)
        {
            return false;
        }

        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, fileName);
        var temporary = target + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, target, overwrite: true);
        return true;
    }

    private static bool IsPlainFileName(string fileName) =>
        fileName.Length is > 0 and <= 200 && fileName[0] != '.' && fileName == Path.GetFileName(fileName)
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !fileName.Contains('\\', StringComparison.Ordinal);
}
