using System.Diagnostics;

namespace Tavrinox.Diag;

public static class LoggerRedirector
{
    /// <summary>Replaces every listener of the trace output by one that writes to the app's log.</summary>
    public static void RedirectDebugWriteLine()
    {
        Trace.Listeners.Clear();
        Trace.Listeners.Add(new ZentoDebugListener());
    }
}
