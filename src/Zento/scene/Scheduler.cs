/*
 * Holds a scene's running coroutines and pending delayed calls and moves both on in Step. Start
 * and Invoke fill the two live lists, while Stop, CancelInvoke and Forget flag entries and take
 * them out. The code run from here may start, stop or cancel others, so Step walks copies, checks
 * the IsDone and Cancelled flags before each entry, and sweeps the live lists afterwards. Due
 * times are compared with the scaled scene.Time, so a time scale of 0 holds back calls not yet
 * due.
 */
using System.Collections;
using System.Reflection;
using Zento.Services;

namespace Zento.Scene;

/// <summary>The scene's coroutines and delayed calls, stepped once per frame after the <c>Update</c> calls.</summary>
internal sealed class Scheduler(Scene scene)
{
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<Coroutine> _coroutineStep = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _callStep = [];
    private long _sequence;

    private sealed class DelayedCall(Behaviour owner, string name, MethodInfo method, double due, long sequence)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; } = due;
        public long Sequence { get; } = sequence;
        public bool Cancelled { get; set; }
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        // Listed before its first run, so that StopAll finds the routine if that run deactivates
        // its own object.
        _coroutines.Add(coroutine);
        coroutine.Advance(scene);
        if (coroutine.IsDone)
            _coroutines.Remove(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        coroutine.Stop();
        _coroutines.Remove(coroutine);
    }

    /// <summary>
    /// Deactivating an object leads here but not to CancelInvoke, so its delayed calls stay
    /// pending.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var coroutine in _coroutines.Where(c => c.Owner == owner).ToList())
            Stop(coroutine);
    }

    public void Invoke(Behaviour owner, string methodName, float seconds)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            ZentoConsole.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // A negative delay counts as 0. A call added while Step runs delayed calls is not in its
        // copy and waits for the next Step, even with delay 0.
        _calls.Add(new DelayedCall(owner, methodName, method, scene.Time + Math.Max(0f, seconds), _sequence++));
    }

    public void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var call in _calls)
        {
            // The flag also reaches a call already copied into _callStep, which removal from
            // _calls alone would not stop.
            if (call.Owner == owner && (methodName is null || call.Name == methodName))
                call.Cancelled = true;
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    public bool IsInvoking(Behaviour owner, string? methodName) =>
        _calls.Any(c => !c.Cancelled && c.Owner == owner && (methodName is null || c.Name == methodName));

    public void Forget(Behaviour owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    /// <summary>Runs the delayed calls that are due, oldest due time first, then resumes every coroutine whose wait is over.</summary>
    public void Step()
    {
        if (_calls.Count > 0)
        {
            _callStep.Clear();
            foreach (var call in _calls)
            {
                if (call.Due <= scene.Time)
                    _callStep.Add(call);
            }
            // List.Sort is not stable, so the sequence settles ties: (due 2, no. 5), (due 1.5, no.
            // 7), (due 2, no. 3) run as 7, 3, 5.
            _callStep.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            foreach (var call in _callStep)
            {
                if (call.Cancelled)
                    continue;
                // Set before running, so the method sees itself as no longer pending and can
                // Invoke itself again; the new entry survives the sweep below.
                call.Cancelled = true;
                Run(call);
            }
            _calls.RemoveAll(c => c.Cancelled);
        }

        if (_coroutines.Count == 0)
            return;
        _coroutineStep.Clear();
        _coroutineStep.AddRange(_coroutines);
        foreach (var coroutine in _coroutineStep)
        {
            if (!coroutine.IsDone && coroutine.IsReady(scene))
                Resume(coroutine);
        }
        _coroutines.RemoveAll(c => c.IsDone);
    }

    /// <summary>Advances a routine; when it ends, the routines waiting for it go on in the same frame.</summary>
    private void Resume(Coroutine coroutine)
    {
        coroutine.Advance(scene);
        if (!coroutine.IsDone)
            return;
        // Skips IsReady, so a waiter that Step has already passed still goes on this frame. If A
        // waits for B and B for C, the end of C can finish B and then A.
        foreach (var waiter in _coroutines.ToList())
        {
            if (!waiter.IsDone && waiter.WaitsFor(coroutine))
                Resume(waiter);
        }
    }

    private static void Run(DelayedCall call)
    {
        try
        {
            call.Method.Invoke(call.Owner, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method threw; the inner exception is logged and the
            // remaining calls still run.
            ZentoConsole.LogException(e.InnerException);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Private methods of a base class are not reported for a derived type, hence the walk
        // upwards one type at a time, where the most derived match wins.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethods(flags).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);
            if (method is not null)
                return method;
        }
        return null;
    }
}
