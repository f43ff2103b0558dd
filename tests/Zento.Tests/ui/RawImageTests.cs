/*
 * Checks a widget that shows pixel frames and passes input on to whoever listens. The constructor
 * places one image on a headless host and collects what its onInput raises in _received. The tests
 * then set frames or queue input, step the host, and look at the renderer's draw commands or the
 * collected events. Input and new frames show their effect only after a step.
 */
using System.Numerics;
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.UI;

public class RawImageTests
{
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());
    private readonly List<InputEvent> _received = [];
    private readonly RawImage _image;

    public RawImageTests()
    {
        _image = _host.Scene.CreateObject("View").AddComponent<RawImage>();
        _image.rect = new Rect(0, 100, 1080, 1720);
        _image.onInput.AddListener(_received.Add);
    }

    /// <summary>
    /// Writes four bytes per pixel in the order R, G, B, A, so a 4 by 3 frame takes 48 bytes.
    /// </summary>
    private static PixelFrame Solid(int width, int height, Color c)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }
        return new PixelFrame(width, height, pixels);
    }

    [Fact]
    public async Task A_frame_set_from_another_thread_is_drawn_over_the_rectangle_and_a_new_one_changes_the_drawing()
    {
        _host.Step();
        // With no frame set, the image's rectangle is still filled.
        Assert.Contains(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.FillRect && c.Rect == _image.ScreenRect);
        Assert.DoesNotContain(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.DrawFrame);

        var first = Solid(4, 3, Color.Black);
        // Awaiting the task makes sure the assignment is finished before the host steps, so the
        // test does not depend on timing.
        await Task.Run(() => _image.frame = first);
        _host.Step();
        var drawn = Assert.Single(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.DrawFrame);
        Assert.Same(first, drawn.Frame);
        Assert.Equal(_image.ScreenRect, drawn.Rect);
        Assert.True(_host.Scene.Ui.IsAnimating, "a new picture keeps the host at full rate for a moment");

        // The commands are copied because the next step draws again, and the two drawings have to
        // be compared.
        var shown = new DrawList(_host.Renderer.Text);
        shown.CopyFrom(_host.Renderer);
        _image.frame = Solid(4, 3, Color.Black);
        _host.Step();
        Assert.False(_host.Renderer.SameAs(shown), "the same pixels in a new frame are a new picture to draw");

        _host.Advance(TimeSpan.FromSeconds(1.5));
        Assert.False(_host.Scene.Ui.IsAnimating);
    }

    [Fact]
    public void Pointer_wheel_and_keys_reach_the_source_in_the_images_own_units_and_the_overlay_keeps_its_own()
    {
        _host.Scene.CreateObject("Overlay").AddComponent<OverlayButton>();
        _host.Step();

        _host.Input.Enqueue(InputEvent.Move(new Vector2(300, 400)));
        _host.Click(new Vector2(300, 400));
        _host.Input.Enqueue(InputEvent.Scroll(-2f, new Vector2(500, 600)));
        _host.PressKey(Key.PageDown);
        _host.Type("a");
        _host.Step();

        // The image starts at y 100, so a pointer at y 400 arrives as 300 and the wheel at 600 as
        // 500. The wheel amount stays -2, and events keep the order they were queued in.
        Assert.Equal(
        [
            InputEvent.Move(new Vector2(300, 300)), InputEvent.Down(new Vector2(300, 300)), InputEvent.Up(new Vector2(300, 300)),
            InputEvent.Scroll(-2f, new Vector2(500, 500)), InputEvent.KeyPress(Key.PageDown), InputEvent.Char('a'),
        ], _received);
        // The click gave the image the focus, which is why the key and the character went to it.
        Assert.Same(_image, _host.Scene.Ui.Focused);

        _received.Clear();
        // This point is on the overlay button, which spans y 1800 to 1860, and below the image's
        // bottom edge at 1820.
        _host.Click(new Vector2(50, 1830));
        _host.Input.Enqueue(InputEvent.Scroll(1f, new Vector2(50, 1830)));
        _host.Step();
        Assert.Empty(_received);
    }

    [Fact]
    public void A_hidden_or_refusing_image_takes_no_input_and_a_frame_of_the_wrong_size_is_refused()
    {
        _host.Step();
        _image.interactable = false;
        _host.Click(new Vector2(300, 400));
        _host.Input.Enqueue(InputEvent.Scroll(-1f, new Vector2(300, 400)));
        _host.Step();
        // Input is allowed again before hiding, so the second click is held back by the inactive
        // object alone.
        _image.interactable = true;
        _image.sceneObject.SetActive(false);
        _host.Click(new Vector2(300, 400));
        _host.Step();
        Assert.Empty(_received);
        Assert.DoesNotContain(_host.Renderer.Commands, c => c.Rect == _image.ScreenRect);

        // Two by two pixels need 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => new PixelFrame(2, 2, new byte[15]));
    }

    private sealed class OverlayButton : Behaviour
    {
        protected internal override void OnGUI() => GUI.Button(new Rect(10, 1800, 200, 60), "Save");
    }
}
