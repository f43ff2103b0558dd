using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Tavrinox.Desktop.Web;

/// <summary>How the report browser is started: headless, its own throw-away profile, and nothing that reaches the network.</summary>
public static class ChromiumFlags
{
    /// <summary>Switches that stop Chromium's own traffic: updates, sync, metrics, safe-browsing lists, QUIC probes.</summary>
    public static readonly IReadOnlyList<string> Offline =
    [
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
        "--disable-quic",
        "--disable-domain-reliability",
        "--disable-client-side-phishing-detection",
        "--disable-default-apps",
        "--disable-extensions",
        "--disable-breakpad",
        "--no-first-run",
        "--no-default-browser-check",
        "--no-pings",
        "--safebrowsing-disable-auto-update",
        "--metrics-recording-only",
        "--password-store=basic",
        "--disable-features=Translate,OptimizationHints,MediaRouter,AutofillServerCommunication,CertificateTransparencyComponentUpdater",
    ];

    /// <summary>The pages the browser may fetch: local files only (data URLs need no fetch).</summary>
    public static readonly string[] Allowed = ["file://*"];

    /// <summary>The switches for one start; <paramref name="runningAsRoot"/> adds <c>--no-sandbox</c>.</summary>
    public static IReadOnlyList<string> For(bool runningAsRoot)
    {
        var flags = new List<string>(Offline);
        // Chromium refuses to start its sandbox as root (it needs an unprivileged user for the namespaces), so a root
        // session, as on CI machines, can only run it without one. It only ever opens the app's own local pages.
        if (runningAsRoot)
            flags.Add("--no-sandbox");
        return flags;
    }

    public static LaunchOptions Launch(string executable, string userDataDir) => new()
    {
        ExecutablePath = executable,
        Headless = true,
        UserDataDir = userDataDir,
        Args = [.. For(IsRoot)],
        Allowlist = Allowed,
        // Over a pipe the browser sees its end close when this process dies, however it dies, and quits with it.
        Pipe = true,
        Timeout = 30_000,
        ProtocolTimeout = 30_000,
        DefaultViewport = null,
    };

    public static bool IsRoot => geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();
}
