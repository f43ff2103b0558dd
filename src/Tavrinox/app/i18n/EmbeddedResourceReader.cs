using System.Reflection;
using System.Text;

namespace Tavrinox.App.I18n;

/// <summary>
/// The app's read-only text resources, addressed by "Tavrinox_Library.Resources." and a file name. File names are
/// trimmed and lowered first, so names that differ only in case name the same resource.
/// </summary>
public static class EmbeddedResourceReader
{
    public const string Prefix = "Tavrinox_Library.Resources.";

    private static readonly Assembly Resources = typeof(EmbeddedResourceReader).Assembly;

    /// <summary>The whole text of the resource <paramref name="filename"/> (UTF-8 unless a byte-order mark says otherwise).</summary>
    /// <exception cref="ArgumentException">The name holds no dot.</exception>
    /// <exception cref="FileNotFoundException">No such resource.</exception>
    public static string ReadText(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var name = filename.Trim().ToLowerInvariant();
        if (!name.Contains('.', StringComparison.Ordinal))
            throw new ArgumentException("filename must contain dots, e.g. 'filename.txt'.", nameof(filename));
        return ReadResource(Prefix + name)
            ?? throw new FileNotFoundException("Embedded resource not found: " + Prefix + name, Prefix + name);
    }

    /// <summary>The whole text of the resource with this full name, or null when there is none.</summary>
    internal static string? ReadResource(string resourceName)
    {
        using var stream = Resources.GetManifestResourceStream(resourceName);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Whether a resource of this full name is packaged.</summary>
    internal static bool Exists(string resourceName) => Resources.GetManifestResourceInfo(resourceName) is not null;
}
