using System.Numerics;
using Zento.Rendering;
using Zento.Text;

namespace Zento.UI;

/// <summary>
/// A drop-down list: shows the chosen option; a press opens the list over everything else, a press on an entry chooses
/// it, a press elsewhere closes the list. The wheel scrolls a list taller than the screen.
/// </summary>
public sealed class Dropdown : Selectable
{
    private const float MaxListHeight = 1400f;
    private int _value;
    private int _scroll;

    public List<string> options { get; } = [];

    /// <summary>Raised with the new index when the user (or code) changes the choice.</summary>
    public ZentoEvent<int> onValueChanged { get; } = new();

    public float fontSize { get; set; } = Theme.BodySize;

    public int value
    {
        get => _value;
        set
        {
            var clamped = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (clamped == _value)
                return;
            _value = clamped;
            onValueChanged.Invoke(clamped);
        }
    }

    public void SetValueWithoutNotify(int index) => _value = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);

    public bool IsExpanded { get; private set; }

    public string CaptionText => _value < options.Count ? options[_value] : "";

    public void Show()
    {
        if (!IsInteractable())
            return;
        IsExpanded = true;
        UiSystem.Of(scene).OpenPopup(this);
        _scroll = Math.Max(0, Math.Min(_value, options.Count - VisibleRows));
    }

    public void Hide() => IsExpanded = false;

    /// <summary>The rectangle of the entry at <paramref name="index"/> while the list is open, or null when it is scrolled away.</summary>
    public Rect? ItemRect(int index)
    {
        var row = index - _scroll;
        if (row < 0 || row >= VisibleRows)
            return null;
        var r = ListRect;
        return new Rect(r.X, r.Y + row * RowHeight, r.Width, RowHeight);
    }

    internal Rect ListRect
    {
        get
        {
            var r = ScreenRect;
            var height = VisibleRows * RowHeight;
            var below = r.Bottom + height <= scene.Ui.CanvasSize.Y;
            return new Rect(r.X, below ? r.Bottom : Math.Max(0, r.Y - height), r.Width, height);
        }
    }

    private float RowHeight => Math.Max(ScreenRect.Height * 0.8f, 60f);

    private int VisibleRows => Math.Max(1, Math.Min(options.Count, (int)(MaxListHeight / RowHeight)));

    protected override void OnClick(Vector2 at)
    {
        FlashPressed();
        Show();
    }

    /// <summary>Up and Down choose the entry before or after; Enter or Space open or close the list.</summary>
    protected internal override void OnKeyboard(Events.InputEvent e)
    {
        if (IsActivation(e))
        {
            if (IsExpanded)
                Hide();
            else
                Show();
        }
        else if (e is { Kind: Events.InputEventKind.KeyDown, Key: Events.Key.Up or Events.Key.Down })
        {
            value += e.Key == Events.Key.Up ? -1 : 1;
        }
    }

    /// <summary>A press while the list is open: choose the entry under it (if any) and close.</summary>
    internal void PopupPress(Vector2 at)
    {
        for (var i = _scroll; i < Math.Min(options.Count, _scroll + VisibleRows); i++)
        {
            if (ItemRect(i) is { } item && item.Contains(at))
            {
                value = i;
                break;
            }
        }
        Hide();
    }

    internal void PopupScroll(float wheel) =>
        _scroll = Math.Clamp(_scroll - Math.Sign(wheel), 0, Math.Max(0, options.Count - VisibleRows));

    protected internal override void Draw(DrawContext context)
    {
        var r = ScreenRect;
        var usable = IsInteractable();
        context.Renderer.FillRect(r, (IsPressedLook(context.Time) ? Theme.Secondary : Theme.Card).Fade(context.Alpha), Theme.FieldRadius);
        context.Renderer.StrokeRect(r, (usable ? Theme.Border : Theme.Disabled).Fade(context.Alpha), Theme.BorderWidth, Theme.FieldRadius);
        DrawFocusRing(context, r, Theme.FieldRadius);
        var inner = new Rect(r.X + 24f, r.Y, r.Width - 100f, r.Height);
        DrawLabel(context.Renderer, inner, CaptionText, (usable ? Theme.TextDark : Theme.DisabledText).Fade(context.Alpha));
        var arrow = new Rect(r.Right - 70f, r.Y, 50f, r.Height);
        DrawLabel(context.Renderer, arrow, "▼", Theme.Primary.Fade(context.Alpha));
    }

    internal void DrawPopup(IRenderer renderer)
    {
        var list = ListRect;
        renderer.FillRect(list.Offset(0, 6f), new Color(0, 0, 0, 40), Theme.FieldRadius);
        renderer.FillRect(list, Theme.Card, Theme.FieldRadius);
        renderer.StrokeRect(list, Theme.Border, Theme.BorderWidth, Theme.FieldRadius);
        for (var i = _scroll; i < Math.Min(options.Count, _scroll + VisibleRows); i++)
        {
            if (ItemRect(i) is not { } item)
                continue;
            if (i == _value)
                renderer.FillRect(item.Inset(4f), Theme.AccentSoft, Theme.FieldRadius);
            DrawLabel(renderer, new Rect(item.X + 24f, item.Y, item.Width - 48f, item.Height), options[i], Theme.TextDark);
        }
    }

    private void DrawLabel(IRenderer renderer, Rect area, string label, Color tint)
    {
        var fit = TextWrapping.Fit(label, area.Width, area.Height, fontSize, Theme.MinTextSize, false, renderer.Text, FontStyle.Regular);
        Text.DrawLines(renderer, area, fit, TextAnchor.MiddleLeft, FontStyle.Regular, tint);
    }
}
