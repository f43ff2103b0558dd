using System.Runtime.CompilerServices;

namespace Tavrinox.TestKit;

// Compiled into each test project (module initialisers and collection definitions only work in the test assembly itself).
internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Initialize() => TestEnvironment.Initialize();
}

/// <summary>Tests that touch the app's process-wide statics (log, main-thread queue, link statics, preferences) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStaticsCollection
{
    public const string Name = "Shared statics";
}
