using System.Runtime.CompilerServices;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.BlueZ.Tests;

/// <summary>Keeps every file the app writes during tests inside a temporary folder, and the console quiet.</summary>
internal static class TestEnvironment
{
    public static string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tavrinox-bluez-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Initialize()
    {
        Directory.CreateDirectory(DataFolder);
        DataFolders.PersistentDataPath = DataFolder;
        dd.LogFilePath = Path.Combine(DataFolder, "log.log");
        ZentoConsole.EchoToStandardError = false;
    }
}

/// <summary>Tests that touch the app's process-wide statics (log, main-thread queue, link statics) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStaticsCollection
{
    public const string Name = "Shared statics";
}
