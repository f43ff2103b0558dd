namespace Zento.Services;

/// <summary>The running application: quitting and opening URLs.</summary>
public static class Application
{
    /// <summary>How URLs are opened; tests put a recording opener here.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new XdgUrlOpener();

    /// <summary>Asks the host to end the frame loop; the components get <c>OnApplicationQuit</c> first.</summary>
    public static void Quit() => Hosts.ZentoHost.Current?.RequestQuit();

    public static bool OpenURL(string url) => UrlOpener.Open(url);
}

/// <summary>Screen pictures written to PNG files by the host at the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the next finished frame to <paramref name="path"/>; the headless host, having no pixels, logs and skips.</summary>
    public static void CaptureScreenshot(string path) => Hosts.ZentoHost.Current?.RequestScreenshot(path);
}

/// <summary>The frame's input for components: keys pressed this frame (Escape is the back key), pointer and wheel.</summary>
public static class Input
{
    public static bool GetKeyDown(Events.Key key) => Hosts.ZentoHost.Current?.Input.GetKeyDown(key) ?? false;

    public static System.Numerics.Vector2 pointerPosition => Hosts.ZentoHost.Current?.Input.PointerPosition ?? default;

    public static bool pointerHeld => Hosts.ZentoHost.Current?.Input.PointerHeld ?? false;

    public static float wheelDelta => Hosts.ZentoHost.Current?.Input.WheelDelta ?? 0f;
}
