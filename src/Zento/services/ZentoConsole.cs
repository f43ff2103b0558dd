namespace Zento.Services;

/// <summary>Kind of a message written to the engine's log console.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's log console: messages go to standard error and to every subscriber of
/// <see cref="LogMessageReceived"/>. It never throws to the caller; a failing subscriber is dropped from that call.
/// </summary>
public static class ZentoConsole
{
    /// <summary>Raised for every message, on the thread that logged it: (message, stack trace, type).</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Whether messages are echoed to standard error; tests switch it off to keep their output short.</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static void Log(string message) => Write(message, LogType.Log);

    /// <summary>Logs text held in a buffer; a string of it is made only when someone listens.</summary>
    public static void Log(ReadOnlySpan<char> message)
    {
        if (EchoToStandardError)
        {
            try
            {
                Console.Error.WriteLine(message);
            }
            catch (IOException)
            {
                // A closed standard error must not take the app down with it.
            }
        }
        if (LogMessageReceived is not null)
            Notify(message.ToString(), "", LogType.Log);
    }

    public static void LogWarning(string message) => Write(message, LogType.Warning);

    public static void LogError(string message) => Write(message, LogType.Error);

    public static void LogException(Exception exception) =>
        Write(exception.ToString(), LogType.Exception, exception.StackTrace ?? "");

    private static void Write(string message, LogType type, string stackTrace = "")
    {
        if (EchoToStandardError)
        {
            try
            {
                Console.Error.WriteLine(type == LogType.Log ? message : $"{type}: {message}");
            }
            catch (IOException)
            {
                // A closed standard error must not take the app down with it.
            }
        }

        Notify(message, stackTrace, type);
    }

    private static void Notify(string message, string stackTrace, LogType type)
    {
        var handlers = LogMessageReceived;
        if (handlers is null)
            return;
        foreach (Action<string, string, LogType> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (EchoToStandardError)
                    Console.Error.WriteLine($"Log handler failed: {e.Message}");
            }
        }
    }
}
