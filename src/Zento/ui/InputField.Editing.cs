/*
 * Turns key events and clipboard text into edits of a one-line field. The selection lies between
 * _anchor and _caret, both UTF-16 indexes into _text, and is empty when they are equal. OnKeyboard
 * sends each event to a caret move or an edit, and edits end in Type, which replaces the
 * selection; erasing is typing an empty string over it. A read-only field refuses edits but still
 * lets the caret move and text be copied.
 */
using System.Text;
using Zento.Events;
using Zento.Services;

namespace Zento.UI;

public sealed partial class InputField
{
    /// <summary>Types text at the caret as the keyboard would, replacing the selection; characters the content type
    /// refuses are dropped.</summary>
    public void Type(string typed)
    {
        if (readOnly)
            return;
        // The caret may stand on either side of the anchor, depending on which way the selection
        // was extended.
        var start = Math.Min(_caret, _anchor);
        var end = Math.Max(_caret, _anchor);
        var result = new StringBuilder(_text.Remove(start, end - start));
        var at = start;
        foreach (var rune in typed.EnumerateRunes())
        {
            // The limit counts UTF-16 units, so an emoji of two units does not fit after "abcd"
            // with a limit of 5. The first rune that doesn't fit ends the input; zero or less
            // means no limit.
            if (characterLimit > 0 && result.Length + rune.Utf16SequenceLength > characterLimit)
                break;
            // Each rune is judged against the text built so far, so typing "1.2.3" into an empty
            // DecimalNumber field leaves "1.23".
            if (!Accepts(rune, result, at))
                continue;
            var piece = rune.ToString();
            result.Insert(at, piece);
            at += piece.Length;
        }
        // The start index is valid in both the old and the new text, while the final caret
        // position may lie beyond the old text's end, so it is set only after SetText.
        _caret = _anchor = start;
        SetText(result.ToString(), notify: true);
        _caret = _anchor = at;
    }

    protected internal override void OnKeyboard(InputEvent e)
    {
        if (e.Kind == InputEventKind.Character)
        {
            Type(char.ConvertFromUtf32(e.Character));
            return;
        }
        if (e.Kind != InputEventKind.KeyDown)
            return;
        switch (e.Key)
        {
            case Key.Enter:
                DeactivateInputField();
                break;
            case Key.Backspace:
                Erase(backwards: true, e.Control);
                break;
            case Key.Delete:
                Erase(backwards: false, e.Control);
                break;
            case Key.Left:
                MoveCaret(Step(_caret, -1), e.Shift);
                break;
            case Key.Right:
                MoveCaret(Step(_caret, +1), e.Shift);
                break;
            case Key.Home:
                MoveCaret(0, e.Shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, e.Shift);
                break;
            case Key.A when e.Control:
                SelectAll();
                break;
            case Key.C when e.Control:
                CopySelection();
                break;
            case Key.X when e.Control:
                CopySelection();
                // A password is not copied, so cutting it would lose the text; the selection is
                // left alone.
                if (!readOnly && contentType != ContentType.Password)
                    Type("");
                break;
            case Key.V when e.Control:
                Paste();
                break;
        }
    }

    /// <summary>Types the clipboard's text, without its line breaks (the field has one line).</summary>
    public void Paste()
    {
        var pasted = Clipboard.GetText();
        // The pair "\r\n" is replaced first so that it becomes one space, not two.
        if (!string.IsNullOrEmpty(pasted))
            Type(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    private void CopySelection()
    {
        // A password is never put on the clipboard.
        if (_caret != _anchor && contentType != ContentType.Password)
            Clipboard.SetText(SelectedText);
    }

    private void MoveCaret(int to, bool extend)
    {
        // An unextended move drops the selection and counts from the caret, not from the
        // selection's edge.
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
            _anchor = _caret;
    }

    private void Erase(bool backwards, bool word)
    {
        if (readOnly)
            return;
        if (_caret == _anchor)
        {
            var to = word ? WordEdge(_caret, backwards ? -1 : 1) : Step(_caret, backwards ? -1 : 1);
            if (to == _caret)
                return;
            // With nothing selected, the stretch to erase becomes the selection, which Type then
            // removes. At the text's edge there is no stretch and the method has already returned.
            _anchor = to;
        }
        Type("");
    }

    /// <summary>The next caret stop, never inside a surrogate pair.</summary>
    private int Step(int from, int direction)
    {
        var to = Math.Clamp(from + direction, 0, _text.Length);
        // In "a😀b" a step right from 1 lands on 2, between the surrogates, and goes on to 3; a
        // step left from 3 goes on to 1.
        if (to > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
            to += direction;
        return Math.Clamp(to, 0, _text.Length);
    }

    /// <summary>
    /// Passes blanks first, then the word behind them: in "ab cd", going left from 3 gives 0 and
    /// going right from 2 gives 5. Leftward it looks at the character before the index, rightward
    /// at the one on it.
    /// </summary>
    private int WordEdge(int from, int direction)
    {
        var i = from;
        while (i + direction >= 0 && i + direction <= _text.Length && IsBlankAt(direction < 0 ? i - 1 : i))
            i += direction;
        while (i + direction >= 0 && i + direction <= _text.Length && !IsBlankAt(direction < 0 ? i - 1 : i))
            i += direction;
        return i;
    }

    private bool IsBlankAt(int index) => index < 0 || index >= _text.Length || char.IsWhiteSpace(_text[index]);

    private bool Accepts(Rune rune, StringBuilder current, int at)
    {
        if (Rune.IsControl(rune))
            return false;
        var c = rune.Value;
        var text = current.ToString();
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // The 128 bound keeps out digits of other scripts, which Rune.IsDigit accepts.
                return (Rune.IsDigit(rune) && c < 128) || (c == '-' && at == 0 && !text.Contains('-'));
            case ContentType.DecimalNumber:
                if (Rune.IsDigit(rune) && c < 128)
                    return true;
                if (c == '-')
                    return at == 0 && !text.Contains('-');
                // Point and comma share one place: after "1,5" neither is accepted again.
                return (c == '.' || c == ',') && !text.Contains('.') && !text.Contains(',');
            case ContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(rune);
            case ContentType.Name:
                return Rune.IsLetter(rune) || c is ' ' or '-' or '\'' or '.';
            case ContentType.EmailAddress:
                return !Rune.IsWhiteSpace(rune);
            default:
                return true;
        }
    }
}
