using Raylib_cs;
using Zento.Services;
using Zento.Text;
using Zento.UI;
using RL = Raylib_cs.Raylib;

namespace Zento.Hosts.Raylib;

/// <summary>Window settings of <see cref="RaylibHost"/>.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Zento";

    /// <summary>Initial window size in pixels; the window is resizable and the canvas keeps its proportions.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Frames a second while something moves or input arrives.</summary>
    public int ActiveFps { get; init; } = 60;

    /// <summary>Frames a second when nothing changes, so an idle window costs little CPU.</summary>
    public int IdleFps { get; init; } = 15;
}

/// <summary>
/// Runs the scene in a real window through Raylib. The portrait reference canvas (1080 x 1920) is scaled into the window
/// and letterboxed. Escape does not close the window: it is the back key. Without an audio device sounds stay silent.
/// </summary>
public sealed class RaylibHost : ZentoHost, IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer;

    public RaylibHost(Scene.Scene scene, RaylibHostOptions? options = null, FontLibrary? fonts = null)
        : base(scene, new RaylibRenderer(fonts ?? FontLibrary.LoadSystem()), new RaylibClipboard(), new RaylibAudio())
    {
        _options = options ?? new RaylibHostOptions();
        _pacer = new FramePacer(scene.Clock, _options.ActiveFps, _options.IdleFps);
        MakeCurrent(primary: true);
        Context.InstallOnCurrentThread();
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames drawn at the idle rate so far.</summary>
    public long IdleFrames { get; private set; }

    private RaylibRenderer Window => (RaylibRenderer)Renderer;

    /// <summary>Opens the window and runs frames until it is closed or the app quits.</summary>
    public void Run()
    {
        MakeCurrent(primary: true);
        Context.InstallOnCurrentThread();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is the X display reachable?).");
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(270, 480);
            // Raylib's own frame limiter busy-waits part of each frame; the pacer blocks instead.
            RL.SetTargetFPS(0);
            ((RaylibAudio)Audio).Open();
            RunFrames();
            Shutdown();
        }
        finally
        {
            Window.Dispose();
            ((RaylibAudio)Audio).Dispose();
            RL.CloseWindow();
        }
    }

    private void RunFrames()
    {
        var last = Scene.Clock.GetTimestamp();
        var size = (0, 0);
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
                Window.Resize(current.Item1, current.Item2);
            }
            var input = _input.Poll(Input, Window);
            _pacer.BeginFrame(input || resized || Loop.IsAnimating);

            RL.BeginDrawing();
            Window.Clear(Theme.Letterbox, Theme.Background);
            Loop.RunFrame(Math.Clamp(delta, 0f, 0.25f));
            foreach (var path in TakeScreenshotRequests())
                Capture(path);
            RL.EndDrawing();
            Window.EndFrame();

            FramesDrawn++;
            _pacer.WaitForNextFrame();
            if (_pacer.IsIdle)
                IdleFrames++;
        }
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
