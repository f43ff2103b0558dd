using System.Collections;

namespace Zento.Scene;

public abstract partial class Behaviour
{
    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after the given
    /// seconds of scaled scene time, in the first frame at or after that time.</summary>
    public void Invoke(string methodName, float seconds) => scene.Scheduler.Invoke(this, methodName, seconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => scene.Scheduler.CancelInvoke(this, null);

    /// <summary>Cancels the pending delayed calls of this component to the named method.</summary>
    public void CancelInvoke(string methodName) => scene.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Whether any delayed call of this component is pending.</summary>
    public bool IsInvoking() => scene.Scheduler.IsInvoking(this, null);

    /// <summary>Whether a delayed call of this component to the named method is pending.</summary>
    public bool IsInvoking(string methodName) => scene.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a routine that waits across frames; it runs at once up to its first yield. It stops when the
    /// component's object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return scene.Scheduler.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
            scene.Scheduler.Stop(coroutine);
    }

    public void StopAllCoroutines() => scene.Scheduler.StopAll(this);
}
