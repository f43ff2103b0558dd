using System.Numerics;

namespace Zento.Events;

/// <summary>
/// The input of one frame. A host queues events as they arrive (from the window, or simulated by a test); at the start
/// of each frame they become the frame's events, in arrival order.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _pending = [];
    private readonly List<InputEvent> _frame = [];
    private readonly object _lock = new();

    /// <summary>Last known pointer position in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer button is held after this frame's events.</summary>
    public bool PointerHeld { get; private set; }

    public IReadOnlyList<InputEvent> Events => _frame;

    public void Enqueue(InputEvent e)
    {
        lock (_lock)
            _pending.Add(e);
    }

    /// <summary>Whether the key was pressed in this frame.</summary>
    public bool GetKeyDown(Key key)
    {
        foreach (var e in _frame)
        {
            if (e.Kind == InputEventKind.KeyDown && e.Key == key)
                return true;
        }
        return false;
    }

    /// <summary>Whether the pointer went down in this frame.</summary>
    public bool PointerPressed => _frame.Any(e => e.Kind == InputEventKind.PointerDown);

    public float WheelDelta => _frame.Where(e => e.Kind == InputEventKind.Wheel).Sum(e => e.Wheel);

    /// <summary>Whether anything arrived in this frame.</summary>
    public bool HadEvents => _frame.Count > 0;

    internal void BeginFrame()
    {
        _frame.Clear();
        lock (_lock)
        {
            _frame.AddRange(_pending);
            _pending.Clear();
        }
        foreach (var e in _frame)
        {
            if (e.Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp)
                PointerPosition = e.Position;
            if (e.Kind == InputEventKind.PointerDown)
                PointerHeld = true;
            else if (e.Kind == InputEventKind.PointerUp)
                PointerHeld = false;
        }
    }
}
