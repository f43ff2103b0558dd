using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Tavrinox.Benchmarks;

/// <summary>
/// Runs every job of a benchmark under the desktop app's own garbage-collector settings, read from its runtime
/// configuration: the app raises the large-object threshold, so the curve-sized strings an analysis or a file makes
/// are small objects there, and a benchmark with the platform default would time full collections the app never has.
/// </summary>
public sealed class AppRuntimeConfig : ManualConfig
{
    private const string AppRuntimeConfigFile = "uroflow.runtimeconfig.json";

    public AppRuntimeConfig()
    {
        long threshold = LargeObjectThreshold();
        AddJob(Job.Default
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCLOHThreshold", threshold.ToString("X", CultureInfo.InvariantCulture)))
            .AsMutator());
    }

    private static long LargeObjectThreshold()
    {
        string path = Path.Combine(AppContext.BaseDirectory, AppRuntimeConfigFile);
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties")
            .GetProperty("System.GC.LOHThreshold").GetInt64();
    }
}
