using System.Numerics;
using Zento.Events;
using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// Shows a picture supplied from outside the engine (<see cref="PixelFrame"/>) stretched over its rectangle, and passes
/// on the pointer, wheel and keys it receives, with positions relative to its own top-left corner, so that whatever
/// makes the pictures can react (an off-screen page scrolls, a video pauses). A press gives it the keyboard.
/// </summary>
public sealed class RawImage : Selectable
{
    /// <summary>How long after a new picture the host keeps drawing at full rate, so a stream of pictures looks smooth.</summary>
    private const double LivelySeconds = 1.0;

    private volatile PixelFrame? _frame;
    private PixelFrame? _drawn;
    private double _changedAt = double.NegativeInfinity;

    /// <summary>The picture to show; settable from any thread, shown from the next frame on.</summary>
    public PixelFrame? frame
    {
        get => _frame;
        set => _frame = value;
    }

    /// <summary>Filled where no picture is shown yet.</summary>
    public Color background { get; set; } = Theme.Background;

    /// <summary>Pointer, wheel, key and typed-character events that reached the image; positions in its own units.</summary>
    public ZentoEvent<InputEvent> onInput { get; } = new();

    protected internal override bool WantsFocus => true;

    protected internal override bool TakesWheel => true;

    protected internal override void Draw(DrawContext context)
    {
        if (context.Alpha <= 0f)
            return;
        var r = ScreenRect;
        var picture = _frame;
        if (!ReferenceEquals(picture, _drawn))
        {
            _drawn = picture;
            _changedAt = context.Time;
        }
        if (picture is null)
            context.Renderer.FillRect(r, background.Fade(context.Alpha));
        else
            context.Renderer.DrawFrame(picture, r);
    }

    protected internal override bool IsAnimating(double time) =>
        base.IsAnimating(time) || !ReferenceEquals(_frame, _drawn) || time < _changedAt + LivelySeconds;

    protected override void OnPointerDown(Vector2 at) => onInput.Invoke(InputEvent.Down(Local(at)));

    protected override void OnPointerUp(Vector2 at) => onInput.Invoke(InputEvent.Up(Local(at)));

    protected override void OnPointerMove(Vector2 at) => onInput.Invoke(InputEvent.Move(Local(at)));

    protected override void OnScroll(float amount, Vector2 at) => onInput.Invoke(InputEvent.Scroll(amount, Local(at)));

    protected internal override void OnKeyboard(InputEvent e) => onInput.Invoke(e);

    private Vector2 Local(Vector2 at)
    {
        var r = ScreenRect;
        return new Vector2(at.X - r.X, at.Y - r.Y);
    }
}
