using System.Numerics;
using Zento.Events;
using Zento.Rendering;
using Zento.Text;

namespace Zento.UI;

/// <summary>
/// The immediate-mode overlay for <c>OnGUI</c>: controls drawn and hit-tested in the call that names them, on top of every
/// widget, in canvas units. <see cref="Button"/> returns true in the frame the pointer is released on it after going down
/// on it. Outside <c>OnGUI</c> nothing is drawn and no button is pressed.
/// </summary>
public static class GUI
{
    private const float PaddingX = 12f;
    private const float PaddingY = 8f;
    // Per thread: each host runs its frames on its own thread, and tests run hosts side by side.
    [ThreadStatic] private static IRenderer? _renderer;
    [ThreadStatic] private static IReadOnlyList<InputEvent>? _events;
    [ThreadStatic] private static List<Rect>? _drawn;
    [ThreadStatic] private static Rect? _hot;
    [ThreadStatic] private static bool _pointerHeld;

    /// <summary>The size of a button whose caption is <paramref name="text"/> at <paramref name="fontSize"/>, padding included.</summary>
    public static Vector2 CalcSize(string text, float fontSize = 32f)
    {
        var measurer = _renderer?.Text ?? Fallback;
        return new Vector2(measurer.MeasureWidth(text, fontSize, FontStyle.Regular) + 2 * PaddingX,
            measurer.LineHeight(fontSize) + 2 * PaddingY);
    }

    public static bool Button(Rect position, string text, float fontSize = 32f)
    {
        if (_renderer is null)
            return false;
        _drawn?.Add(position);
        var clicked = false;
        var events = _events ?? [];
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.PointerDown && position.Contains(e.Position))
                _hot = position;
            else if (e.Kind == InputEventKind.PointerUp && _hot == position && position.Contains(e.Position))
                clicked = true;
        }
        var pressed = clicked || (_hot == position && _pointerHeld);
        _renderer.FillRect(position, pressed ? Theme.PrimaryPressed : Theme.Primary, Theme.ButtonRadius * 0.6f);
        DrawCentred(position, text, fontSize, Theme.TextOnPrimary);
        return clicked;
    }

    public static void Label(Rect position, string text, float fontSize = 32f)
    {
        if (_renderer is null)
            return;
        DrawCentred(position, text, fontSize, Theme.TextDark);
    }

    private static ITextMeasurer Fallback { get; } = new ApproximateTextMeasurer();

    private static void DrawCentred(Rect position, string text, float fontSize, Color tint)
    {
        var fit = TextWrapping.Fit(text, position.Width - 2 * PaddingX, position.Height, fontSize, Theme.MinTextSize, false,
            _renderer!.Text, FontStyle.Regular);
        UI.Text.DrawLines(_renderer, position with { X = position.X + PaddingX, Width = position.Width - 2 * PaddingX },
            fit, TextAnchor.MiddleCenter, FontStyle.Regular, tint);
    }

    /// <summary>Opens the overlay for this frame's <c>OnGUI</c> calls.</summary>
    internal static void Begin(IRenderer renderer, InputState input, List<Rect> drawnRects)
    {
        _renderer = renderer;
        _events = input.Events;
        _pointerHeld = input.PointerHeld;
        _drawn = drawnRects;
        _drawn.Clear();
    }

    internal static void End()
    {
        var events = _events ?? [];
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == InputEventKind.PointerUp)
                _hot = null;
        }
        _renderer = null;
        _events = null;
        _drawn = null;
    }
}
