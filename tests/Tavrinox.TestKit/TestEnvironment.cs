using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.TestKit;

/// <summary>Keeps every file the app writes during tests inside one temporary folder per test process, and the console quiet.</summary>
public static class TestEnvironment
{
    public static string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tavrinox-tests-" + Environment.ProcessId);

    /// <summary>Runs once per test assembly, before any test touches the app (see TestAssembly.cs); the log, the store
    /// folder and the other paths of the app follow the data folder.</summary>
    public static void Initialize()
    {
        Directory.CreateDirectory(DataFolder);
        DataFolders.PersistentDataPath = DataFolder;
        ZentoConsole.EchoToStandardError = false;
    }
}
