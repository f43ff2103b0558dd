using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tavrinox.Tests.Records;

/// <summary>Collects the trace lines written while it is alive (other tests may add lines of their own).</summary>
internal sealed class TraceCapture : IDisposable
{
    private readonly Listener _listener = new();

    public TraceCapture() => Trace.Listeners.Add(_listener);

    public IReadOnlyCollection<string> Lines => _listener.Lines;

    public bool Contains(string fragment) => _listener.Lines.Any(line => line.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Trace.Listeners.Remove(_listener);

    private sealed class Listener : TraceListener
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public override void Write(string? message) => Lines.Enqueue(message ?? "");

        public override void WriteLine(string? message) => Lines.Enqueue(message ?? "");
    }
}
