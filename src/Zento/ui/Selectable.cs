using System.Numerics;
using Zento.Events;
using Zento.Rendering;

namespace Zento.UI;

/// <summary>A control that takes presses: it shows when it is pressed and refuses input while not interactable.</summary>
public abstract class Selectable : Widget
{
    private double _flashUntil;

    protected Selectable()
    {
        raycastTarget = true;
    }

    /// <summary>Whether the control accepts presses (the app's gating switches it).</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the pointer went down on the control and has not been released yet.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the control looks pressed: held, or clicked a moment ago.</summary>
    public bool IsPressedLook(double time) => IsPointerDown || time < _flashUntil;

    /// <summary>Whether a press would be taken now: interactable, active, and no canvas group above it refuses.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !sceneObject.activeInHierarchy || !enabled)
            return false;
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { interactable: false })
                return false;
        }
        return true;
    }

    /// <summary>Whether the control has the keyboard (Tab reached it).</summary>
    public bool HasKeyboardFocus => UiSystem.Of(scene).Focused == this;

    /// <summary>The ring around a control that has the keyboard, so that keyboard users see where they are.</summary>
    protected void DrawFocusRing(DrawContext context, Rect around, float radius)
    {
        if (HasKeyboardFocus)
            context.Renderer.StrokeRect(around.Inset(-8f), Theme.Accent.Fade(context.Alpha), Theme.BorderWidth + 3f, radius + 8f);
    }

    /// <summary>Enter or Space: what a press would do.</summary>
    protected static bool IsActivation(InputEvent e) =>
        e is { Kind: InputEventKind.KeyDown, Key: Key.Enter } or { Kind: InputEventKind.Character, Character: ' ' };

    protected void FlashPressed() => _flashUntil = scene.RealtimeSinceStartup + Theme.PressFlashSeconds;

    internal void PointerDown(Vector2 at)
    {
        IsPointerDown = true;
        OnPointerDown(at);
    }

    internal void PointerUp(Vector2 at)
    {
        var wasDown = IsPointerDown;
        IsPointerDown = false;
        if (!wasDown)
            return;
        OnPointerUp(at);
        if (ScreenRect.Contains(at) && IsInteractable())
            OnClick(at);
    }

    internal void PointerMoved(Vector2 at) => OnPointerMove(at);

    internal void Scrolled(float amount, Vector2 at) => OnScroll(amount, at);

    internal void CancelPointer() => IsPointerDown = false;

    protected virtual void OnPointerDown(Vector2 at) { }

    protected virtual void OnClick(Vector2 at) { }

    /// <summary>The release of a press that began on the control, wherever the pointer is now.</summary>
    protected virtual void OnPointerUp(Vector2 at) { }

    /// <summary>The pointer moved over the control, or anywhere while a press that began on it is held.</summary>
    protected virtual void OnPointerMove(Vector2 at) { }

    /// <summary>The wheel turned over the control; positive is away from the user.</summary>
    protected virtual void OnScroll(float amount, Vector2 at) { }

    /// <summary>A key or typed character while the control has the keyboard focus.</summary>
    protected internal virtual void OnKeyboard(InputEvent e) { }

    protected internal virtual void OnFocusLost() { }

    protected internal virtual bool WantsFocus => false;

    /// <summary>Whether the wheel over the control (or over what it holds) is meant for it.</summary>
    protected internal virtual bool TakesWheel => false;

    protected internal override bool IsAnimating(double time) => IsPressedLook(time);
}
