using System.Numerics;

namespace Zento.UI;

public enum ButtonKind
{
    /// <summary>Deep blue with white text: the main actions.</summary>
    Primary,
    /// <summary>Pale blue with dark text: the other actions.</summary>
    Secondary,
}

/// <summary>A push button: its caption is a <see cref="UI.Text"/> child; <see cref="onClick"/> runs when it is pressed.</summary>
public sealed class Button : Selectable
{
    public ZentoEvent onClick { get; } = new();

    public ButtonKind kind { get; set; } = ButtonKind.Primary;

    public float cornerRadius { get; set; } = Theme.ButtonRadius;

    /// <summary>The caption child, when the button has one.</summary>
    public Text? Caption
    {
        get
        {
            var children = sceneObject.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GetComponent<Text>() is { } caption)
                    return caption;
            }
            return null;
        }
    }

    /// <summary>Presses the button as a click would: nothing happens while it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable())
            return false;
        FlashPressed();
        onClick.Invoke();
        return true;
    }

    protected override void OnClick(Vector2 at) => Press();

    protected internal override void OnKeyboard(Events.InputEvent e)
    {
        if (IsActivation(e))
            Press();
    }

    protected internal override void Draw(DrawContext context)
    {
        var usable = IsInteractable();
        var pressed = usable && IsPressedLook(context.Time);
        var fill = !usable ? Theme.Disabled
            : kind == ButtonKind.Primary ? (pressed ? Theme.PrimaryPressed : Theme.Primary)
            : (pressed ? Theme.SecondaryPressed : Theme.Secondary);
        var r = ScreenRect;
        if (pressed)
            r = r.Inset(4f);
        context.Renderer.FillRect(r, fill.Fade(context.Alpha), cornerRadius);
        DrawFocusRing(context, ScreenRect, cornerRadius);
        if (Caption is { } caption)
        {
            var textColour = !usable ? Theme.DisabledText : kind == ButtonKind.Primary ? Theme.TextOnPrimary : Theme.Primary;
            caption.color = textColour;
        }
    }
}
