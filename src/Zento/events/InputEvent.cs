/*
 * Carries every kind of input in one immutable value. The factories set Kind and the fields that
 * kind uses, leaving the rest at defaults, so readers such as InputState test Kind first.
 */
using System.Numerics;

namespace Zento.Events;

/// <summary>Keys the engine reports; Escape is the phone's back key.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Tab,
    A,
    C,
    V,
    X,
}

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    Character,
    Wheel,
}

/// <summary>One input event; pointer positions are in reference-canvas units.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    Key Key = Key.None,
    int Character = 0,
    float Wheel = 0f,
    bool Control = false,
    bool Shift = false)
{
    public static InputEvent Move(Vector2 at) => new(InputEventKind.PointerMove, at);

    public static InputEvent Down(Vector2 at) => new(InputEventKind.PointerDown, at);

    public static InputEvent Up(Vector2 at) => new(InputEventKind.PointerUp, at);

    /// <summary>
    /// Position stays (0, 0) here, so it must not be read as a pointer location.
    /// </summary>
    public static InputEvent KeyPress(Key key, bool control = false, bool shift = false) =>
        new(InputEventKind.KeyDown, Key: key, Control: control, Shift: shift);

    /// <summary>
    /// An int holds a whole code point, such as 128512, which would need two chars.
    /// </summary>
    public static InputEvent Char(int codepoint) => new(InputEventKind.Character, Character: codepoint);

    /// <summary>
    /// InputState sums the amounts of a frame but does not move PointerPosition to this point.
    /// </summary>
    public static InputEvent Scroll(float amount, Vector2 at) => new(InputEventKind.Wheel, at, Wheel: amount);
}
