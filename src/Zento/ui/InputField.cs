/*
 * Holds a string with a caret and a selection anchor, both kept as UTF-16 indices between 0 and
 * the text length, and draws them as a one-line box. Text set from code goes through `SetText`,
 * which cuts it, pulls both indices back inside and then raises the change event. A click asks the
 * `UiSystem` for focus and turns the pointer's x into an index. Drawing settles the horizontal
 * scroll that the next click is measured against, so the two must use the same text area, shown
 * string and font measurements.
 */
using System.Numerics;
using Zento.Rendering;
using Zento.Text;

namespace Zento.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
}

/// <summary>
/// A one-line text field: a press gives it the keyboard, typing inserts at the caret (filtered by
/// <see cref="contentType"/>), shift with the arrows selects, Ctrl+A/C/X/V select all, copy, cut and paste through the
/// clipboard. Enter, a press elsewhere or losing the focus ends the edit and raises <see cref="onEndEdit"/>.
/// </summary>
public sealed partial class InputField : Selectable
{
    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _focusTime;
    private float _scrollX;

    public ZentoEvent<string> onValueChanged { get; } = new();

    public ZentoEvent<string> onEndEdit { get; } = new();

    public ContentType contentType { get; set; }

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public string placeholder { get; set; } = "";

    public float fontSize { get; set; } = Theme.BodySize;

    public bool readOnly { get; set; }

    public bool isFocused { get; private set; }

    /// <summary>The text; setting it from code raises <see cref="onValueChanged"/> and keeps the caret inside it.</summary>
    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Caret position in UTF-16 code units.</summary>
    public int caretPosition
    {
        get => _caret;
        // Moves both ends, so setting the caret drops the selection; to select a range, set this
        // first and `selectionAnchorPosition` after it.
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The other end of the selection; equal to <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public string SelectedText => _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)];

    /// <summary>Gives the field the keyboard, as a press on it does.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        UiSystem.Of(scene).Focus(this);
    }

    /// <summary>Takes the keyboard away and ends the edit.</summary>
    public void DeactivateInputField() => UiSystem.Of(scene).Focus(null);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    protected override void OnClick(Vector2 at)
    {
        ActivateInputField();
        caretPosition = CaretIndexAt(at.X);
    }

    protected internal override bool WantsFocus => !readOnly;

    internal void GainFocus()
    {
        isFocused = true;
        // Restarts the blink, so the caret is visible as soon as the field is entered.
        _focusTime = scene.RealtimeSinceStartup;
    }

    protected internal override void OnFocusLost()
    {
        if (!isFocused)
            return;
        // Cleared before the event is raised, so a handler that leads back here returns early and
        // the edit ends only once.
        isFocused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// The caret blinks without any input, so the field counts as animating for as long as it has
    /// focus.
    /// </summary>
    protected internal override bool IsAnimating(double time) => isFocused || base.IsAnimating(time);

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        // Compared after the cut: with a limit of 3 and "abc" held, setting "abcd" changes nothing
        // and raises no event.
        var changed = value != _text;
        _text = value;
        // Both indices are clamped before the event, so handlers can slice the new text with them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (changed && notify)
            onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// One bullet per UTF-16 unit keeps the indices into the shown string equal to those into
    /// `_text`.
    /// </summary>
    private string Shown => contentType == ContentType.Password ? new string('•', _text.Length) : _text;

    private int CaretIndexAt(float x)
    {
        var renderer = UiSystem.Of(scene).Measurer;
        if (renderer is null)
            return _text.Length;
        var left = TextArea.X - _scrollX;
        var shown = Shown;
        for (var i = 0; i < shown.Length; i++)
        {
            // The caret goes to the nearer edge of a character: for one spanning 30 to 40, x = 34
            // gives the index before it and x = 36 moves on to the next.
            var mid = left + renderer.MeasureWidth(shown.AsSpan(0, i), fontSize, FontStyle.Regular) +
                      renderer.MeasureWidth(shown.AsSpan(i, 1), fontSize, FontStyle.Regular) / 2f;
            if (x < mid)
                return i;
        }
        return shown.Length;
    }

    private Rect TextArea
    {
        get
        {
            var r = ScreenRect;
            return new Rect(r.X + 20f, r.Y, Math.Max(0, r.Width - 40f), r.Height);
        }
    }

    protected internal override void Draw(DrawContext context)
    {
        var renderer = context.Renderer;
        var r = ScreenRect;
        var usable = IsInteractable();
        renderer.FillRect(r, (usable ? Theme.Card : Theme.PanelBackground).Fade(context.Alpha), Theme.FieldRadius);
        var edge = isFocused ? Theme.Accent : usable ? Theme.Border : Theme.Disabled;
        renderer.StrokeRect(r, edge.Fade(context.Alpha), isFocused ? Theme.BorderWidth + 2f : Theme.BorderWidth, Theme.FieldRadius);

        var area = TextArea;
        var shown = Shown;
        var size = fontSize;
        // Centres the line, then moves down a tenth of the size for the leading above the glyphs.
        var y = area.Y + (area.Height - renderer.Text.LineHeight(size)) / 2f + size * 0.1f;
        var caretX = renderer.Text.MeasureWidth(shown.AsSpan(0, _caret), size, FontStyle.Regular);
        // Scrolls only as far as the caret requires. With an area 200 wide and the caret at 300,
        // the range is 104 to 300, so an offset of 0 becomes 104 and the caret shows at 196,
        // leaving room for its 3 units.
        _scrollX = Math.Clamp(_scrollX, Math.Max(0, caretX - area.Width + 4f), caretX);
        renderer.PushClip(area);
        if (shown.Length == 0 && !isFocused)
        {
            renderer.DrawText(placeholder, new Vector2(area.X, y), size, FontStyle.Regular, Theme.TextMuted.Fade(context.Alpha));
        }
        else
        {
            if (_caret != _anchor)
            {
                var from = renderer.Text.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, _anchor)), size, FontStyle.Regular);
                var to = renderer.Text.MeasureWidth(shown.AsSpan(0, Math.Max(_caret, _anchor)), size, FontStyle.Regular);
                renderer.FillRect(new Rect(area.X - _scrollX + from, y - size * 0.05f, to - from, size * 1.1f), Theme.Selection);
            }
            renderer.DrawText(shown, new Vector2(area.X - _scrollX, y), size, FontStyle.Regular,
                (usable ? Theme.TextDark : Theme.DisabledText).Fade(context.Alpha));
        }
        var blinkOn = ((context.Time - _focusTime) % 1.06) < 0.53;
        if (isFocused && blinkOn)
            renderer.FillRect(new Rect(area.X - _scrollX + caretX, y - size * 0.05f, 3f, size * 1.1f), Theme.TextDark.Fade(context.Alpha));
        renderer.PopClip();
    }
}
