/*
 * Records console messages through a static event, from construction until Dispose unsubscribes.
 * The handler may be called from several threads, so it drops messages from other threads and
 * guards the list with a lock.
 */
using Zento.Services;

namespace Zento.Tests;

/// <summary>Collects the engine console's messages logged on the test's own thread while it lives.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Message, LogType Type)> _messages = [];

    public ConsoleCapture()
    {
        ZentoConsole.EchoToStandardError = false;
        ZentoConsole.LogMessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Messages
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while further messages arrive.
            lock (_messages)
                return _messages.ToList();
        }
    }

    public void Dispose() => ZentoConsole.LogMessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_messages)
            _messages.Add((message, type));
    }
}
