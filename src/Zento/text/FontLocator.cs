using System.Diagnostics;
using Zento.Services;

namespace Zento.Text;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>, <c>fc-list</c>, run with their arguments as a list). Only
/// <c>.ttf</c> and <c>.otf</c> files are taken: the rasteriser reads no <c>.ttc</c> collections.
/// </summary>
public static class FontLocator
{
    private const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Font files for the style, best first: DejaVu Sans for Latin, Greek and Cyrillic, then a face for Chinese
    /// and Japanese (Droid Sans Fallback), then one for Korean (Nanum Gothic), each the first usable file fontconfig names.</summary>
    public static IReadOnlyList<string> FindChain(FontStyle style)
    {
        var bold = style == FontStyle.Bold;
        IEnumerable<string?>[] scripts = [LatinCandidates(bold), ChineseCandidates(), KoreanCandidates(bold)];
        // Each script's search waits on fontconfig processes, so the three run side by side.
        var found = new string?[scripts.Length];
        Parallel.For(0, scripts.Length, i => found[i] = scripts[i].FirstOrDefault(IsUsable));
        var chain = new List<string>();
        foreach (var path in found)
        {
            if (path is not null && !chain.Contains(path))
                chain.Add(path);
        }
        return chain;
    }

    // The candidates are produced one by one, so a list is asked for only when the file before it is not usable.
    private static IEnumerable<string?> LatinCandidates(bool bold)
    {
        yield return Match(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        yield return bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }

    private static IEnumerable<string?> ChineseCandidates()
    {
        yield return Match("Droid Sans Fallback");
        yield return DroidFallback;
        foreach (var path in ListFiles(":lang=zh-cn"))
            yield return path;
    }

    private static IEnumerable<string?> KoreanCandidates(bool bold)
    {
        yield return Match(bold ? "NanumGothic:bold" : "NanumGothic");
        foreach (var path in ListFiles(":lang=ko"))
            yield return path;
    }

    private static bool IsUsable(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        var extension = System.IO.Path.GetExtension(path);
        return extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    private static string? Match(string pattern) => Run("fc-match", "-f", "%{file}", pattern) is [var first, ..] ? first : null;

    private static IEnumerable<string> ListFiles(string pattern) => Run("fc-list", pattern, "file")
        .Select(line => line.TrimEnd().TrimEnd(':'))
        .Order(StringComparer.Ordinal);

    private static IReadOnlyList<string> Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return [];
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return [];
            }
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            ZentoConsole.LogWarning($"Fontconfig is not available ({program}): {e.Message}");
            return [];
        }
    }
}
