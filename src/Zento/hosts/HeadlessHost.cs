using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zento.Audio;
using Zento.Events;
using Zento.Rendering;
using Zento.Services;
using Zento.Text;
using Zento.UI;

namespace Zento.Hosts;

/// <summary>
/// The frame loop without a window, for tests: each <see cref="Step"/> advances the fake clock by one frame time and runs
/// one frame, recording what it draws. Input is simulated by queueing events; sounds go to a silent backend; the
/// clipboard is the process's own.
/// </summary>
public sealed class HeadlessHost : ZentoHost
{
    private static readonly Lazy<ITextMeasurer> SystemFonts =
        new(() => (ITextMeasurer?)FontLibrary.LoadSystem() ?? new ApproximateTextMeasurer());

    public HeadlessHost(FakeTimeProvider? clock = null, ITextMeasurer? measurer = null)
        : this(new Scene.Scene(clock ?? new FakeTimeProvider(new DateTimeOffset(2026, 1, 5, 8, 0, 0, TimeSpan.Zero))), measurer)
    {
    }

    private HeadlessHost(Scene.Scene scene, ITextMeasurer? measurer)
        : base(scene, new DrawList(measurer ?? SystemFonts.Value), new MemoryClipboard(), new SilentAudioBackend())
    {
        Clock = (FakeTimeProvider)scene.Clock;
    }

    public FakeTimeProvider Clock { get; }

    /// <summary>Time between two frames: 16.6667 ms (60 frames a second, rounded up so that 60 frames make at least a
    /// second) unless a test says otherwise.</summary>
    public TimeSpan FrameTime { get; set; } = TimeSpan.FromTicks(166_667);

    /// <summary>Window pixels per canvas unit the host pretends to have (a 540 x 960 window unless a test says otherwise).</summary>
    public float PixelDensity { get; set; } = 0.5f;

    public override float PixelsPerUnit => PixelDensity;

    /// <summary>What the last frame drew, recorded call by call, for tests to look at.</summary>
    public new DrawList Renderer => (DrawList)base.Renderer;

    public SilentAudioBackend Sounds => (SilentAudioBackend)Audio;

    /// <summary>Advances the clock by one frame time and runs one frame.</summary>
    /// <remarks>The host's synchronization context is current only during the frame, so a test's own awaits between
    /// frames keep the test framework's context.</remarks>
    public void Step()
    {
        MakeCurrent();
        var previous = SynchronizationContext.Current;
        Context.InstallOnCurrentThread();
        try
        {
            Clock.Advance(FrameTime);
            Renderer.Clear();
            Loop.RunFrame((float)FrameTime.TotalSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        foreach (var path in TakeScreenshotRequests())
            ZentoConsole.LogWarning($"No screen to capture without a window; {path} was not written.");
    }

    /// <summary>Gives the scene the canvas of a window of this pixel size (540 x 960 unless a test says otherwise); the
    /// layout follows in the next frame.</summary>
    public void SetWindowSize(int width, int height) => Scene.Ui.SetCanvasSize(UI.Canvas.SizeFor(width, height));

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames at <see cref="FrameTime"/> until at least <paramref name="duration"/> has passed.</summary>
    public void Advance(TimeSpan duration)
    {
        var frames = (int)Math.Ceiling(duration.Ticks / (double)FrameTime.Ticks);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Queues a press and release at the point, delivered in the next frame.</summary>
    public void Click(Vector2 at)
    {
        Input.Enqueue(InputEvent.Down(at));
        Input.Enqueue(InputEvent.Up(at));
    }

    /// <summary>Queues a click in the middle of the widget's rectangle.</summary>
    public void Click(Widget widget) => Click(widget.ScreenRect.Center);

    public void PressKey(Key key, bool control = false, bool shift = false) =>
        Input.Enqueue(InputEvent.KeyPress(key, control, shift));

    /// <summary>Queues the text as typed characters.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            Input.Enqueue(InputEvent.Char(rune.Value));
    }
}
