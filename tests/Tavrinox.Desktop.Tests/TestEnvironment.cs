using System.Runtime.CompilerServices;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.Desktop.Tests;

/// <summary>Keeps every file the app writes during tests inside a temporary folder, and the console quiet.</summary>
internal static class TestEnvironment
{
    public static string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tavrinox-desktop-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Initialize()
    {
        Directory.CreateDirectory(DataFolder);
        DataFolders.PersistentDataPath = DataFolder;
        Global.DeviceStoreFolder = Path.Combine(DataFolder, "files");
        Global.DeviceStoreFolderWithSlash = Global.DeviceStoreFolder + "/";
        dd.LogFilePath = Path.Combine(DataFolder, "log.log");
        ZentoConsole.EchoToStandardError = false;
    }
}

/// <summary>Tests that drive the app's process-wide statics (main-thread queue, link statics, preferences) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStaticsCollection
{
    public const string Name = "Shared statics";
}
