/*
 * Keeps an on/off state that a click or the space bar flips. Both go through the isOn setter, so
 * listeners hear of user changes and code changes alike, and Draw picks its colours and the mark
 * from the same field.
 */
using System.Numerics;
using Zento.Rendering;

namespace Zento.UI;

/// <summary>A check box: a box at the left of its rectangle, its label a <see cref="UI.Text"/> child.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public ZentoEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            // Setting the current value again raises nothing, so a listener that writes the state
            // back does not loop.
            if (_isOn == value)
                return;
            // Stored before the event is raised, so a listener that reads isOn sees the new state.
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected override void OnClick(Vector2 at)
    {
        FlashPressed();
        isOn = !isOn;
    }

    // Space ticks the box; Enter is left to the panel, which confirms with it.
    protected internal override void OnKeyboard(Events.InputEvent e)
    {
        if (e is not { Kind: Events.InputEventKind.Character, Character: ' ' })
            return;
        FlashPressed();
        isOn = !isOn;
    }

    protected internal override void Draw(DrawContext context)
    {
        var r = ScreenRect;
        // A height of 60 gives a box of 42; a height of 120 gives 72, not 84.
        var side = Math.Min(r.Height * 0.7f, 72f);
        var box = new Rect(r.X, r.Y + (r.Height - side) / 2f, side, side);
        var usable = IsInteractable();
        var edge = usable ? Theme.Accent : Theme.Disabled;
        // On wins over pressed, so the soft press colour shows only while the box is off.
        var fill = _isOn ? edge : IsPressedLook(context.Time) ? Theme.AccentSoft : Theme.Card;
        context.Renderer.FillRect(box, fill.Fade(context.Alpha), 10f);
        context.Renderer.StrokeRect(box, edge.Fade(context.Alpha), Theme.BorderWidth + 1f, 10f);
        DrawFocusRing(context, r, Theme.FieldRadius);
        if (_isOn)
        {
            var c = box.Center;
            var mark = Theme.TextOnPrimary.Fade(context.Alpha);
            context.Renderer.FillRotatedRect(new Rect(c.X - side * 0.28f, c.Y, side * 0.3f, side * 0.12f), new Vector2(c.X - side * 0.28f, c.Y), 45f, mark);
            context.Renderer.FillRotatedRect(new Rect(c.X - side * 0.1f, c.Y + side * 0.2f, side * 0.5f, side * 0.12f), new Vector2(c.X - side * 0.1f, c.Y + side * 0.2f), -50f, mark);
        }
    }
}
