using Zento.Scene;
using Zento.Services;

namespace Tavrinox.Platform;

/// <summary>
/// The per-frame queue through which any thread hands screen work to the main thread. The queue object is a
/// re-entrant lock held for the whole drain: an action posted by an action runs later in the same drain, and a
/// worker thread that posts meanwhile waits and sees its action run in the next frame.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    private static readonly Queue<Action> executionQueue = new();
    private static MainThreadDispatcher? _inst;

    /// <summary>Queues an action for the next drain; it never runs it at once, even on the main thread.</summary>
    public static void Post(Action? action)
    {
        lock (executionQueue)
        {
            if (action is not null)
                executionQueue.Enqueue(action);
        }
    }

    /// <summary>Runs every queued action in posting order; a failing action is reported and the rest still run.</summary>
    public static void Drain()
    {
        lock (executionQueue)
        {
            while (executionQueue.TryDequeue(out var action))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    ZentoConsole.LogException(e);
                }
            }
        }
    }

    /// <summary>Number of actions waiting; for tests and diagnostics.</summary>
    public static int PendingCount
    {
        get
        {
            lock (executionQueue)
                return executionQueue.Count;
        }
    }

    /// <summary>Creates the one dispatcher object of the app in <paramref name="scene"/>, unless a live one exists.</summary>
    public static MainThreadDispatcher Bootstrap(Zento.Scene.Scene scene)
    {
        if (_inst is { } existing && !existing.sceneObject.Destroyed)
            return existing;
        var holder = scene.CreateObject("MainThreadDispatcher");
        holder.SurvivesSceneChange = true;
        _inst = holder.AddComponent<MainThreadDispatcher>();
        return _inst;
    }

    protected override void Update() => Drain();
}
