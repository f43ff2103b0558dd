using Raylib_cs;
using Zento.Rendering;
using Zento.Services;
using Zento.Text;
using Zento.UI;
using RL = Raylib_cs.Raylib;

namespace Zento.Hosts.Raylib;

/// <summary>Window settings of <see cref="RaylibHost"/>.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Zento";

    /// <summary>Initial window size in pixels; the window is resizable and the canvas takes its shape.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>The smallest size the user can make the window.</summary>
    public int MinWidth { get; init; } = 270;

    public int MinHeight { get; init; } = 480;

    /// <summary>Frames a second while something moves or input arrives.</summary>
    public int ActiveFps { get; init; } = 60;

    /// <summary>Frames a second when nothing changes, so an idle window costs little CPU.</summary>
    public int IdleFps { get; init; } = 15;
}

/// <summary>
/// Runs the scene in a real window through Raylib. The canvas takes the window's shape (its short side 1080 or 1920 units)
/// and the scene lays itself out again on every resize. Escape does not close the window: it is the back key. Without an audio device sounds stay silent.
/// </summary>
public sealed class RaylibHost : ZentoHost, IDisposable
{
    /// <summary>Even an unchanged screen is drawn again this often, in case the window system lost its pixels.</summary>
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer;
    private bool _inputArrived;
    private readonly RaylibRenderer _window;
    private readonly DrawList _shown;

    public RaylibHost(Scene.Scene scene, RaylibHostOptions? options = null, FontLibrary? fonts = null)
        : this(scene, options, new RaylibRenderer(fonts ?? FontLibrary.LoadSystem()))
    {
    }

    private RaylibHost(Scene.Scene scene, RaylibHostOptions? options, RaylibRenderer window)
        : base(scene, new DrawList(window.Text), new RaylibClipboard(), new RaylibAudio())
    {
        _window = window;
        _shown = new DrawList(window.Text);
        _options = options ?? new RaylibHostOptions();
        _pacer = new FramePacer(scene.Clock, _options.ActiveFps, _options.IdleFps);
        MakeCurrent(primary: true);
        Context.InstallOnCurrentThread();
    }

    /// <summary>Frames run so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames run at the idle rate so far.</summary>
    public long IdleFrames { get; private set; }

    /// <summary>Frames whose pixels were drawn and shown; the others were the same as the last one shown.</summary>
    public long FramesPresented { get; private set; }

    private DrawList Frame => (DrawList)Renderer;

    public override float PixelsPerUnit => _window.Scale;

    /// <summary>
    /// Opens the window ahead of <see cref="Run"/>, before the host is made, so the GL set-up overlaps other start-up
    /// work. Call it on the thread that will call <see cref="Run"/>: the GL context belongs to it.
    /// </summary>
    public static void OpenWindow(RaylibHostOptions options)
    {
        if (!XDisplay.CanOpen())
            throw new InvalidOperationException("The window could not be opened (is the X display reachable?).");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is the X display reachable?).");
    }

    /// <summary>Closes a window <see cref="OpenWindow"/> opened when no host came to run it.</summary>
    public static void CloseOpenWindow()
    {
        if (RL.IsWindowReady())
            RL.CloseWindow();
    }

    /// <summary>Opens the window unless <see cref="OpenWindow"/> did, and runs frames until it is closed or the app quits.</summary>
    public void Run()
    {
        MakeCurrent(primary: true);
        Context.InstallOnCurrentThread();
        if (!RL.IsWindowReady())
            OpenWindow(_options);
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
            // Raylib's own frame limiter busy-waits part of each frame; the pacer blocks instead.
            RL.SetTargetFPS(0);
            ((RaylibAudio)Audio).Open();
            RunFrames();
            Shutdown();
        }
        finally
        {
            _window.Dispose();
            ((RaylibAudio)Audio).Dispose();
            RL.CloseWindow();
        }
    }

    private void RunFrames()
    {
        var last = Scene.Clock.GetTimestamp();
        var lastPresent = last;
        var size = (0, 0);
        var presented = false;
        var paused = false;
        while (!QuitRequested && !RL.WindowShouldClose())
        {
            var now = Scene.Clock.GetTimestamp();
            var delta = (float)Scene.Clock.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            var current = (RL.GetScreenWidth(), RL.GetScreenHeight());
            var resized = current != size;
            if (resized)
            {
                size = current;
                _window.Resize(current.Item1, current.Item2);
                Scene.Ui.SetCanvasSize(_window.CanvasSize);
            }
            // A minimised or unfocused window is the desktop's app in the background: components get OnApplicationPause.
            if ((RL.IsWindowMinimized() || !RL.IsWindowFocused()) != paused)
            {
                paused = !paused;
                Scene.Pause(paused);
            }
            _pacer.BeginFrame(_inputArrived || resized || Loop.IsAnimating);

            Frame.Clear();
            Loop.RunFrame(Math.Clamp(delta, 0f, 0.25f));
            var screenshots = TakeScreenshotRequests();
            var stale = Scene.Clock.GetElapsedTime(lastPresent) >= RefreshInterval;
            if (!presented || resized || stale || screenshots.Count > 0 || !Frame.SameAs(_shown))
            {
                Present(screenshots);
                _shown.CopyFrom(Frame);
                lastPresent = Scene.Clock.GetTimestamp();
                presented = true;
            }
            else
            {
                // Nothing to draw: only take in the window's events, which ending a drawn frame would have done.
                RL.PollInputEvents();
            }
            // Each poll forgets what the one before it took in, so its input is read before the next poll.
            _inputArrived = _input.Poll(Input, _window);

            FramesDrawn++;
            _pacer.WaitForNextFrame(PollInputBetweenFrames);
            if (_pacer.IsIdle)
                IdleFrames++;
        }
    }

    private bool PollInputBetweenFrames()
    {
        RL.PollInputEvents();
        var arrived = _input.Poll(Input, _window);
        _inputArrived |= arrived;
        return arrived;
    }

    private void Present(IReadOnlyList<string> screenshots)
    {
        RL.BeginDrawing();
        _window.Clear(Theme.Letterbox, Theme.Background);
        _window.Play(Frame);
        foreach (var path in screenshots)
            Capture(path);
        RL.EndDrawing();
        _window.EndFrame();
        FramesPresented++;
    }

    private static void Capture(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Draws are batched until the frame ends; flush them so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var written = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (written)
                ZentoConsole.Log($"Screenshot written to {path}");
            else
                ZentoConsole.LogError($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZentoConsole.LogError($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public void Dispose() => _pacer.Dispose();
}
