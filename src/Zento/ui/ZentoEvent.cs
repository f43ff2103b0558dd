using Zento.Services;

namespace Zento.UI;

/// <summary>A control's event: listeners run in the order they were added; a failing listener is logged and the rest run.</summary>
public sealed class ZentoEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                ZentoConsole.LogException(e);
            }
        }
    }
}

/// <summary>A control's event with a value (the new text, state or index).</summary>
public sealed class ZentoEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                ZentoConsole.LogException(e);
            }
        }
    }
}
