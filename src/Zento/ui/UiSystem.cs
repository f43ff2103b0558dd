using Zento.Events;
using Zento.Rendering;
using Zento.Text;

namespace Zento.UI;

/// <summary>
/// Routes the frame's input to the scene's controls and draws them. Controls are drawn depth first in scene order, so
/// later objects lie on top; the pointer goes to the topmost widget that catches it, and an open drop-down list comes
/// before everything.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene.Scene _scene;
    private readonly List<Item> _items = [];
    private Selectable? _pressed;
    private Dropdown? _popup;
    private bool _animating;
    private bool _spinning;

    internal UiSystem(Scene.Scene scene)
    {
        _scene = scene;
    }

    /// <summary>One widget to draw and hit; <see cref="Clip"/> is the rectangle an ancestor limits it to.</summary>
    private readonly record struct Item(Widget Widget, float Alpha, bool Raycastable, KeyboardScope? Scope, Rect? Clip);

    private KeyboardScope? _topScope;

    /// <summary>The canvas's size in units; the host sets it from the window's shape (<see cref="Canvas.SizeFor"/>).</summary>
    public System.Numerics.Vector2 CanvasSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>The canvas size the layout components last placed their controls for.</summary>
    private System.Numerics.Vector2? _laidOutFor;

    /// <summary>Sets the canvas size; the layout runs again before the next frame's input when it changed.</summary>
    public void SetCanvasSize(System.Numerics.Vector2 size)
    {
        if (size.X > 0 && size.Y > 0)
            CanvasSize = size;
    }

    /// <summary>Asks for the layout to run again before the next frame (controls were added or rebuilt).</summary>
    public void RequestLayout() => _laidOutFor = null;

    /// <summary>Runs every <see cref="ICanvasLayout"/> component, active or not, when the canvas changed since the last run.</summary>
    internal void LayOutIfNeeded()
    {
        if (_laidOutFor == CanvasSize)
            return;
        _laidOutFor = CanvasSize;
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            LayOut(roots[i]);
    }

    private void LayOut(Scene.SceneObject o)
    {
        if (o.Destroyed)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasLayout layout)
                layout.LayOut(CanvasSize);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            LayOut(children[i]);
    }

    /// <summary>Text metrics of the host, for controls that place a caret.</summary>
    public ITextMeasurer? Measurer { get; internal set; }

    /// <summary>The control that has the keyboard.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether some control changes on its own (caret, spin, press flash) and wants full-rate frames.</summary>
    public bool IsAnimating => _animating || _popup is not null;

    internal static UiSystem Of(Scene.Scene scene) => scene.Ui;

    /// <summary>Rectangles the per-frame overlay drew last frame; the pointer there belongs to the overlay.</summary>
    internal List<Rect> OverlayRects { get; } = [];

    public void Focus(Selectable? control)
    {
        if (Focused == control)
            return;
        var previous = Focused;
        Focused = control;
        previous?.OnFocusLost();
        if (control is InputField field)
            field.GainFocus();
    }

    internal void OpenPopup(Dropdown dropdown) => _popup = dropdown;

    /// <summary>The topmost widget that catches the pointer at <paramref name="at"/>.</summary>
    public Widget? HitTest(System.Numerics.Vector2 at)
    {
        Collect();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Raycastable && item.Widget.raycastTarget && item.Widget.ScreenRect.Contains(at) && (item.Clip?.Contains(at) ?? true))
                return item.Widget;
        }
        return null;
    }

    internal void Dispatch(InputState input)
    {
        if (Focused is not null && !Focused.sceneObject.activeInHierarchy)
            Focus(null);
        if (_popup is not null && (!_popup.IsExpanded || !_popup.sceneObject.activeInHierarchy))
            _popup = null;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerDown(e);
                    break;
                case InputEventKind.PointerUp:
                    _pressed?.PointerUp(e.Position);
                    _pressed = null;
                    break;
                case InputEventKind.PointerMove:
                    (_pressed ?? Under(e.Position))?.PointerMoved(e.Position);
                    break;
                case InputEventKind.Wheel when _popup is not null:
                    _popup.PopupScroll(e.Wheel);
                    break;
                case InputEventKind.Wheel:
                    WheelTarget(e.Position)?.Scrolled(e.Wheel, e.Position);
                    break;
                case InputEventKind.KeyDown when e.Key == Key.Tab:
                    FocusNextControl(backwards: e.Shift);
                    break;
                case InputEventKind.KeyDown when e.Key == Key.Escape && TopScope()?.cancel is { } cancel:
                    Focus(null);
                    cancel.Press();
                    break;
                case InputEventKind.KeyDown when e.Key == Key.Enter && Focused is null or Toggle && TopScope()?.submit is { } submit:
                    submit.Press();
                    break;
                case InputEventKind.KeyDown or InputEventKind.Character:
                    if (Focused is not null && Focused.IsInteractable())
                        Focused.OnKeyboard(e);
                    break;
            }
        }
    }

    private void PointerDown(InputEvent e)
    {
        if (_popup is not null)
        {
            _popup.PopupPress(e.Position);
            _popup = null;
            return;
        }
        if (OnOverlay(e.Position))
            return;
        var hit = HitTest(e.Position) as Selectable;
        if (hit is null || !hit.IsInteractable())
        {
            Focus(null);
            return;
        }
        _pressed?.CancelPointer();
        _pressed = hit;
        Focus(hit.WantsFocus ? hit : null);
        hit.PointerDown(e.Position);
    }

    /// <summary>The interactable control under the pointer, unless the overlay or a widget that is not a control covers it.</summary>
    private Selectable? Under(System.Numerics.Vector2 at) =>
        !OnOverlay(at) && HitTest(at) is Selectable hit && hit.IsInteractable() ? hit : null;

    /// <summary>The control under the pointer that takes the wheel: the one hit, or the nearest one holding it (a list
    /// under its rows).</summary>
    private Selectable? WheelTarget(System.Numerics.Vector2 at)
    {
        if (OnOverlay(at))
            return null;
        for (var o = HitTest(at)?.sceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is { TakesWheel: true } control && control.IsInteractable())
                return control;
        }
        return null;
    }

    private bool OnOverlay(System.Numerics.Vector2 at)
    {
        foreach (var overlay in OverlayRects)
        {
            if (overlay.Contains(at))
                return true;
        }
        return false;
    }

    /// <summary>Tab moves the keyboard to the next control of the topmost keyboard region (Shift+Tab to the one before),
    /// in drawing order; from outside the region it goes to the region's first control.</summary>
    private void FocusNextControl(bool backwards)
    {
        Collect();
        var controls = new List<Selectable>();
        foreach (var item in _items)
        {
            if (item.Scope == _topScope && item.Raycastable && IsKeyboardControl(item.Widget) && ((Selectable)item.Widget).IsInteractable())
                controls.Add((Selectable)item.Widget);
        }
        if (controls.Count == 0)
            return;
        var at = Focused is null ? -1 : controls.IndexOf(Focused);
        var next = at < 0
            ? (backwards ? controls.Count - 1 : 0)
            : (at + (backwards ? controls.Count - 1 : 1)) % controls.Count;
        Focus(controls[next]);
        // As on every desktop, a field reached with Tab has its text selected, so typing replaces it.
        if (controls[next] is InputField field)
            field.SelectAll();
    }

    private static bool IsKeyboardControl(Widget widget) =>
        widget is InputField { readOnly: false } or Button or Toggle or Dropdown or ScrollList;

    private KeyboardScope? TopScope()
    {
        Collect();
        return _topScope;
    }

    internal void Draw(IRenderer renderer)
    {
        Collect();
        var time = _scene.RealtimeSinceStartup;
        var context = new DrawContext(renderer, 1f, time);
        var animating = false;
        Rect? clip = null;
        foreach (var item in _items)
        {
            if (item.Clip != clip)
            {
                if (clip is not null)
                    renderer.PopClip();
                if (item.Clip is { } limit)
                    renderer.PushClip(limit);
                clip = item.Clip;
            }
            item.Widget.Draw(context with { Alpha = item.Alpha });
            animating |= item.Widget.IsAnimating(time);
        }
        if (clip is not null)
            renderer.PopClip();
        if (_popup is { IsExpanded: true } popup && popup.sceneObject.activeInHierarchy)
            popup.DrawPopup(renderer);
        _animating = animating || _spinning;
    }

    private void Collect()
    {
        _items.Clear();
        _spinning = false;
        _topScope = null;
        // Index loops: a foreach over the read-only lists would allocate an enumerator per object every frame.
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], 1f, true, null, null);
    }

    private void Collect(Scene.SceneObject o, float alpha, bool raycastable, KeyboardScope? scope, Rect? clip)
    {
        if (!o.activeSelf || o.Destroyed)
            return;
        var components = o.Components;
        KeyboardScope? region = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group:
                    alpha *= group.alpha;
                    raycastable &= group.blocksRaycasts;
                    break;
                case Animation { isPlaying: true }:
                    _spinning = true;
                    break;
                case KeyboardScope found:
                    region = found;
                    break;
            }
        }
        // A region faded out or letting presses through (a hidden dialog) is not where the keyboard is.
        if (region is not null && raycastable && alpha > 0f)
        {
            scope = region;
            _topScope = region;
        }
        var childClip = clip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget { enabled: true } widget)
                continue;
            _items.Add(new Item(widget, alpha, raycastable, scope, clip));
            // A list makes the views of its rows in sight before they are collected below.
            if (widget is ScrollList list)
                list.PlaceCells();
            if (widget.clipsChildren)
                childClip = childClip is { } outer ? outer.Intersect(widget.ScreenRect) : widget.ScreenRect;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], alpha, raycastable, scope, childClip);
    }
}
