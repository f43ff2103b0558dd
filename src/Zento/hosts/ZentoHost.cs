using Zento.Audio;
using Zento.Events;
using Zento.Rendering;
using Zento.Services;
using Zento.Threading;

namespace Zento.Hosts;

/// <summary>
/// Owns the main thread and the frame loop of one scene. Both hosts run the same <see cref="FrameLoop"/>; they differ only
/// in where input comes from, how time passes and whether pixels are drawn.
/// </summary>
public abstract class ZentoHost
{
    [ThreadStatic] private static ZentoHost? _threadCurrent;
    private static ZentoHost? _primary;
    private readonly List<string> _screenshots = [];

    protected ZentoHost(Scene.Scene scene, IRenderer renderer, IClipboard clipboard, IAudioBackend audio)
    {
        Scene = scene;
        Renderer = renderer;
        Clipboard = clipboard;
        Audio = audio;
        Context = new ZentoSynchronizationContext();
        Loop = new FrameLoop(scene, renderer, Input, Context);
        scene.Host = this;
        scene.Ui.Measurer = renderer.Text;
    }

    /// <summary>The host of the calling thread (the one whose frame runs), else the last window host made.</summary>
    public static ZentoHost? Current => _threadCurrent ?? _primary;

    public Scene.Scene Scene { get; }

    public InputState Input { get; } = new();

    public ZentoSynchronizationContext Context { get; }

    public IRenderer Renderer { get; }

    public IClipboard Clipboard { get; }

    public IAudioBackend Audio { get; }

    protected FrameLoop Loop { get; }

    /// <summary>Window pixels per canvas unit; pictures made for the screen (an off-screen page) are made at this density.</summary>
    public virtual float PixelsPerUnit => 0.5f;

    // A signal handler asks from another thread.
    private volatile bool _quitRequested;

    /// <summary>Whether <see cref="RequestQuit"/> was called; the loop ends after the current frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the loop to end after the current frame; any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Asks for the next finished frame to be written to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Makes this host the one the static services (input, clipboard, quit) reach from the calling thread.</summary>
    protected void MakeCurrent(bool primary = false)
    {
        _threadCurrent = this;
        if (primary)
            _primary = this;
    }

    /// <summary>Takes the screenshots asked for since the last frame.</summary>
    protected IReadOnlyList<string> TakeScreenshotRequests()
    {
        if (_screenshots.Count == 0)
            return [];
        var taken = _screenshots.ToArray();
        _screenshots.Clear();
        return taken;
    }

    /// <summary>Ends the run: <c>OnApplicationQuit</c> for every component, then the stored preferences are saved.</summary>
    protected void Shutdown()
    {
        Scene.Quit();
        Preferences.Save();
    }
}
