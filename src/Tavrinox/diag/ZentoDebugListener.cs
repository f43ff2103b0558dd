using System.Diagnostics;

namespace Tavrinox.Diag;

/// <summary>Turns every trace call into one "INFO" line of the app's log, a <c>Write</c> without line end included.</summary>
public sealed class ZentoDebugListener : TraceListener
{
    public override void Write(string? message) => dd.Log(message ?? "");

    public override void WriteLine(string? message) => dd.Log(message ?? "");
}
