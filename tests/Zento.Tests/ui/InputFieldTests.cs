/*
 * Drives a single-line text field with queued clicks, keys and typed text, then checks its text,
 * caret, selection and events. Input queued before a Step is handled in order within it, so one
 * Step can cover a whole editing sequence. The constructor creates the field and records each
 * finished edit; most tests call Focus first, because typed text goes to the focused field.
 */
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Services;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.UI;

public class InputFieldTests
{
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());
    private readonly InputField _field;
    private readonly List<string> _ended = [];

    public InputFieldTests()
    {
        _field = Controls.InputField(_host.Scene, null, "Name", new Rect(60, 200, 960, 110));
        _field.onEndEdit.AddListener(_ended.Add);
        _host.Step();
    }

    private void Focus()
    {
        _host.Click(_field);
        _host.Step();
    }

    [Fact]
    public void Typing_after_a_click_inserts_at_the_caret_and_enter_ends_the_edit_once()
    {
        var changes = new List<string>();
        _field.onValueChanged.AddListener(changes.Add);
        Focus();
        Assert.True(_field.isFocused);
        _host.Type("Ana Nvak");
        _host.Step();
        // Three steps back from the end of eight characters put the caret at 5, after "Ana N"; the
        // inserted "o" moves it to 6.
        for (var i = 0; i < 3; i++)
            _host.PressKey(Key.Left);
        _host.Type("o");
        _host.PressKey(Key.Enter);
        _host.Step();

        Assert.Equal("Ana Novak", _field.text);
        Assert.Equal(6, _field.caretPosition);
        Assert.False(_field.isFocused);
        Assert.Equal(["Ana Novak"], _ended);
        Assert.Equal("Ana Novak", changes[^1]);
    }

    [Fact]
    public void Shift_with_the_arrows_selects_and_typing_or_backspace_replaces_the_selection()
    {
        _field.text = "1020 g";
        Focus();
        _host.PressKey(Key.End);
        // From the end of "1020 g", two shifted steps select the last two characters, which "ml"
        // then replaces to give "1020ml".
        _host.PressKey(Key.Left, shift: true);
        _host.PressKey(Key.Left, shift: true);
        _host.Step();
        Assert.Equal(" g", _field.SelectedText);

        _host.Type("ml");
        _host.PressKey(Key.Home);
        // Selects the leading "1"; Backspace removes the selection and leaves the caret at its
        // start, 0.
        _host.PressKey(Key.Right, shift: true);
        _host.PressKey(Key.Backspace);
        _host.Step();
        Assert.Equal("020ml", _field.text);
        Assert.Equal(0, _field.caretPosition);
    }

    [Fact]
    public void Select_all_copy_and_paste_go_through_the_clipboard_without_line_breaks()
    {
        _field.text = "first";
        Focus();
        _host.PressKey(Key.A, control: true);
        _host.PressKey(Key.C, control: true);
        // End drops the selection, so the paste appends; with everything still selected it would
        // replace the text.
        _host.PressKey(Key.End);
        _host.PressKey(Key.V, control: true);
        _host.Step();
        Assert.Equal("firstfirst", _field.text);
        Assert.Equal("first", _host.Clipboard.GetText());

        // The field holds one line, so the pasted line break becomes a blank.
        _host.Clipboard.SetText("two\nlines");
        _host.PressKey(Key.A, control: true);
        _host.PressKey(Key.V, control: true);
        _host.Step();
        Assert.Equal("two lines", _field.text);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_and_keys_no_longer_reach_the_field()
    {
        Focus();
        _host.Type("abc");
        _host.Click(new System.Numerics.Vector2(500, 1500));
        _host.Step();
        // The click has already taken the focus away, so these characters go nowhere and no second
        // end of edit is recorded.
        _host.Type("zzz");
        _host.Step();
        Assert.Equal("abc", _field.text);
        Assert.Equal(["abc"], _ended);
    }

    /// <summary>
    /// Refusal can depend on position: a minus passes at the start but not later, and a second
    /// decimal separator is dropped after the first. The name row loses its digit yet keeps the
    /// trailing blank.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1,02.5x", "1,025")]
    [InlineData(ContentType.EmailAddress, "ana @ex.com", "ana@ex.com")]
    [InlineData(ContentType.Name, "Ana-Marie 2", "Ana-Marie ")]
    [InlineData(ContentType.Standard, "tab\there", "tabhere")]
    public void The_content_type_drops_the_characters_it_refuses(ContentType type, string typed, string expected)
    {
        _field.contentType = type;
        Focus();
        _host.Type(typed);
        _host.Step();
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_a_password_is_never_copied()
    {
        _field.characterLimit = 4;
        _field.contentType = ContentType.Password;
        // A known marker on the clipboard: if the copy worked on a password, the marker would be
        // overwritten.
        _host.Clipboard.SetText("untouched");
        Focus();
        _host.Type("secret");
        _host.PressKey(Key.A, control: true);
        _host.PressKey(Key.C, control: true);
        _host.Step();
        // Typing past the limit keeps the first four characters instead of refusing the whole
        // input.
        Assert.Equal("secr", _field.text);
        Assert.Equal("untouched", Clipboard.GetText());
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_field_and_ends_the_edit_of_the_first()
    {
        var second = Controls.InputField(_host.Scene, null, "Email", new Rect(60, 400, 960, 110));
        Focus();
        _host.Type("Ana");
        // Tab takes effect between the two typed texts although all are queued for one Step, so
        // the second text lands in the second field.
        _host.PressKey(Key.Tab);
        _host.Type("a@b.c");
        _host.Step();
        Assert.Equal(["Ana"], _ended);
        Assert.True(second.isFocused);
        Assert.Equal("a@b.c", second.text);

        _host.PressKey(Key.Tab, shift: true);
        _host.Step();
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_gap_between_characters()
    {
        _field.text = "abcdef";
        var area = _field.ScreenRect;
        // Far right of the short text, so the caret goes behind the last of the six characters.
        _host.Click(new System.Numerics.Vector2(area.Right - 10, area.Center.Y));
        _host.Step();
        Assert.Equal(6, _field.caretPosition);
        // The field's text starts 20 units in; at 44 units a character is 24.2 wide, so 50 units in lies past "a".
        _host.Click(new System.Numerics.Vector2(area.X + 20 + 30, area.Center.Y));
        _host.Step();
        // 30 units into the text is 30 / 24.2, about 1.24 characters, so the gap after the first
        // is nearest.
        Assert.Equal(1, _field.caretPosition);
    }

    [Fact]
    public void Backspace_never_splits_a_character_outside_the_basic_plane()
    {
        Focus();
        // The emoji is two UTF-16 code units; removing just one would leave half a surrogate pair
        // behind the "a".
        _host.Type("a😀");
        _host.PressKey(Key.Backspace);
        _host.Step();
        Assert.Equal("a", _field.text);
    }
}
