using System.Collections;
using Zento.Services;

namespace Zento.Scene;

/// <summary>
/// A routine of a component that waits across frames. Started by <see cref="Behaviour.StartCoroutine"/>, it runs at once up
/// to its first yield and is then resumed by the scene after the frame's <c>Update</c> calls. Yielding another
/// <see cref="IEnumerator"/> runs it as a nested routine; yielding a <see cref="Coroutine"/> waits for it to finish.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private long _yieldFrame;
    private double _resumeAt;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    /// <summary>Whether the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    /// <summary>Whether this routine waits for <paramref name="other"/> to finish.</summary>
    internal bool WaitsFor(Coroutine other) => ReferenceEquals(_waitingFor, other);

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance(Scene scene)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                ZentoConsole.LogException(e);
                return;
            }
            if (IsDone)
                return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                    IsDone = true;
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            BeginWait(top.Current, scene);
            return;
        }
    }

    /// <summary>Whether the thing the routine waits for has come about in this frame.</summary>
    internal bool IsReady(Scene scene)
    {
        if (scene.FrameCount <= _yieldFrame)
            return false;
        return _waitingFor switch
        {
            WaitForSeconds => scene.Time >= _resumeAt,
            WaitForSecondsRealtime => scene.RealtimeSinceStartup >= _resumeAt,
            WaitUntil until => until.Condition(),
            Coroutine other => other.IsDone,
            _ => true,
        };
    }

    private void BeginWait(object? instruction, Scene scene)
    {
        _waitingFor = instruction;
        _yieldFrame = scene.FrameCount;
        _resumeAt = instruction switch
        {
            WaitForSeconds w => scene.Time + w.Seconds,
            WaitForSecondsRealtime w => scene.RealtimeSinceStartup + w.Seconds,
            _ => 0,
        };
    }
}
