namespace Tavrinox.Platform;

/// <summary>Remembers which thread is the main thread and its synchronization context.</summary>
public static class ZentoThread
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static SynchronizationContext? _zentoContext;

    /// <summary>Records the calling thread as the main thread; the host calls it once before the first frame.</summary>
    public static void Init()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _zentoContext = SynchronizationContext.Current;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static SynchronizationContext? Context => _zentoContext;
}
