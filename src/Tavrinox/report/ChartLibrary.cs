namespace Tavrinox.Report;

/// <summary>The chart library the report page draws with, carried by the program.</summary>
public static class ChartLibrary
{
    public const string ResourceName = "Tavrinox_Library.Resources.chart.umd.min.js";

    /// <summary>The tag of the template that loads the library.</summary>
    public const string ScriptTag = "<script src=\"chart.umd.min.js\"></script>";

    private static readonly Lazy<string> _script = new(() =>
    {
        using var stream = typeof(ChartLibrary).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("Resource '" + ResourceName + "' not found.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    public static string Script => _script.Value;
}
