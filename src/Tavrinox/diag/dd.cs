using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tavrinox.Diag;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;

namespace Tavrinox;

// The short lower-case name is what every component of the app calls.
#pragma warning disable CS8981

/// <summary>
/// The app's own log file. Every call echoes to the engine console, then buffers one UTC-stamped line; the buffer
/// is taken when it reaches 1000 characters or 2000 ms have passed since the last flush, and a buffered line is
/// written within 2000 ms even when nothing else is logged. Never throws.
/// </summary>
/// <remarks>
/// The file append happens outside the lock, so two batches flushed at once land whole, in either order. A batch
/// taken for its size is held by the writer (up to 64 KB) until the idle flush, a flush, a later batch taken for its
/// age, or the end of the process: a trace of thousands of lines costs a few writes instead of one per batch.
/// </remarks>
public static class dd
#pragma warning restore CS8981
{
    public const int BufferLimitChars = 1000;
    public const int FlushIntervalMs = 2000;

    private static readonly object _lock = new();

    // Batches are taken under _lock but appended outside it; this keeps two appends from interleaving in the file.
    private static readonly object _appendLock = new();
    private static readonly LogFileWriter _writer = new();
    private static readonly LogTimeStamp _stamp = new();

    // A batch is taken by swapping in the spare buffer, and the written batch becomes the next spare: no copy, no string.
    private static StringBuilder _buf = new(1256);
    private static StringBuilder? _spare = new(1256);
    private static TimeProvider _clock = TimeProvider.System;
    private static DateTimeOffset _lastFlushUtc = _clock.GetUtcNow();

    // One-shot, armed when a line waits in an empty buffer: an idle app still writes its last lines on time, and no
    // thread waits for them.
    private static ITimer? _idleFlush;
    private static bool _idleFlushArmed;

    // Held lines must not die with the process: a normal exit, a signal that ends it and an unhandled exception all
    // write them out.
    static dd()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => Flush();
    }

    public static string LogFilePath { get; set; } = DefaultLogFilePath();

    /// <summary>The clock of the time stamps and of the flush interval; tests give a fake one.</summary>
    public static TimeProvider Clock
    {
        get => _clock;
        set
        {
            lock (_lock)
            {
                _idleFlush?.Dispose();
                _idleFlush = null;
                _idleFlushArmed = false;
                _clock = value;
                _lastFlushUtc = value.GetUtcNow();
            }
        }
    }

    public static void d(string message)
    {
        try
        {
            ZentoConsole.Log(message);
            Write("", message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.d ", e);
        }
    }

    public static void Log(string message)
    {
        try
        {
            ZentoConsole.Log(message);
            Write("INFO", message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.log ", e);
        }
    }

    /// <summary>An "INFO" line formatted without a string of its own: <c>dd.Log(CultureInfo.InvariantCulture, $"rrr len{n}")</c>.</summary>
    public static void Log(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogMessage message)
    {
        try
        {
            ZentoConsole.Log(message.Text);
            Write("INFO", message.Text);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.log ", e);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>An "INFO" line of text held in a buffer, such as a trace line of the analysis.</summary>
    internal static void Log(ReadOnlySpan<char> message)
    {
        try
        {
            ZentoConsole.Log(message);
            Write("INFO", message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.log ", e);
        }
    }

    public static void LogWarning(string message)
    {
        try
        {
            ZentoConsole.LogWarning(message);
            Write("WARN", message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.logw ", e);
        }
    }

    public static void LogError(string message)
    {
        try
        {
            ZentoConsole.LogError(message);
            Write("ERROR", message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.loge1 ", e);
        }
    }

    public static void LogError(string message, string? context)
    {
        try
        {
            ZentoConsole.LogError(message);
            Write("ERROR", string.IsNullOrEmpty(context) ? message : context + "\n" + message);
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.loge2 ", e);
        }
    }

    public static void LogError(string message, SceneObject? context)
    {
        try
        {
            ZentoConsole.LogError(message);
            Write("ERROR", context is null ? message : string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", context, message));
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.loge3 ", e);
        }
    }

    public static void LogException(Exception exception, string? context = null)
    {
        try
        {
            ZentoConsole.LogException(exception);
            Write("EX", string.IsNullOrEmpty(context) ? exception.ToString() : string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", context, exception));
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.logex ", e);
        }
    }

    public static void LogException(Exception exception, SceneObject? context)
    {
        try
        {
            ZentoConsole.LogException(exception);
            Write("EX", context is null ? exception.ToString() : string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", context, exception));
        }
        catch (Exception e)
        {
            ReportOwnFailure("ERR dd.logex2 ", e);
        }
    }

    /// <summary>Writes out whatever is buffered; called when the app pauses and when it quits.</summary>
    public static void Flush()
    {
        try
        {
            StringBuilder? batch = null;
            lock (_lock)
            {
                if (_buf.Length > 0)
                {
                    batch = TakeBuffer();
                    _lastFlushUtc = _clock.GetUtcNow();
                }
            }
            AppendBatch(batch, commit: true);
        }
        catch (Exception e)
        {
            ZentoConsole.LogWarning("FileLogger Flush failed: " + e.Message);
        }
    }

    private static void FlushWhenIdle()
    {
        lock (_lock)
            _idleFlushArmed = false;
        Flush();
    }

    public static void AppendToFile(string text)
    {
        lock (_appendLock)
            _writer.Append(LogFilePath, text);
    }

    /// <summary>Cuts the file back to roughly its last third, starting at a whole line, when it is longer than <paramref name="maxBytes"/>.</summary>
    public static void TrimIfTooLarge(long maxBytes)
    {
        try
        {
            ZentoConsole.Log("LOG PATH: " + LogFilePath);
            if (!File.Exists(LogFilePath))
                return;
            ZentoConsole.Log("LOG FILE EXISTS");
            if (new FileInfo(LogFilePath).Length <= maxBytes)
                return;
            lock (_lock)
            {
                if (new FileInfo(LogFilePath).Length <= maxBytes)
                    return;
                lock (_appendLock)
                    _writer.Close();
                var text = File.ReadAllText(LogFilePath, Encoding.UTF8);
                var start = 2 * text.Length / 3;
                var lineFeed = text.IndexOf('\n', start);
                if (lineFeed >= 0 && lineFeed < text.Length - 1)
                    start = lineFeed + 1;
                File.WriteAllText(LogFilePath, text[start..], new UTF8Encoding(false));
            }
        }
        catch (Exception e)
        {
            LogWarning("FileLogger.TrimIfTooLarge failed: " + e.Message);
        }
    }

    private static void Write(string level, ReadOnlySpan<char> message)
    {
        try
        {
            if (string.IsNullOrEmpty(LogFilePath))
                LogFilePath = DefaultLogFilePath();
            var now = _clock.GetUtcNow();
            StringBuilder? batch = null;
            bool due = false;
            lock (_lock)
            {
                // Formatted straight into the buffer: a line costs no string of its own.
                _buf.Append(_stamp.Format(now.UtcDateTime)).Append(" [").Append(level).Append("] ")
                    .Append(message).Append(Environment.NewLine);
                var sinceFlushMs = (long)(now - _lastFlushUtc).TotalMilliseconds;
                due = sinceFlushMs >= FlushIntervalMs;
                if (due || _buf.Length >= BufferLimitChars)
                {
                    batch = TakeBuffer();
                    _lastFlushUtc = now;
                }
                else
                {
                    ArmIdleFlush(FlushIntervalMs - sinceFlushMs);
                }
            }
            if (batch is not null)
            {
                AppendBatch(batch, commit: due);
                if (!due)
                {
                    // The held batch reaches the file by the idle flush at the latest.
                    lock (_lock)
                        ArmIdleFlush(FlushIntervalMs);
                }
            }
        }
        catch (Exception e)
        {
            ZentoConsole.LogWarning("FileLogger failed to buffer/write log file: " + e.Message);
        }
    }

    /// <summary>Arms the one-shot idle flush unless it is armed already; called under <c>_lock</c>.</summary>
    private static void ArmIdleFlush(long dueMs)
    {
        if (_idleFlushArmed)
            return;
        _idleFlushArmed = true;
        _idleFlush ??= _clock.CreateTimer(static _ => FlushWhenIdle(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _idleFlush.Change(TimeSpan.FromMilliseconds(dueMs), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Takes the buffered lines and leaves an empty buffer in their place; called under <c>_lock</c>.</summary>
    private static StringBuilder TakeBuffer()
    {
        var batch = _buf;
        _buf = _spare ?? new StringBuilder(1256);
        _spare = null;
        return batch;
    }

    /// <summary>
    /// Hands a taken batch to the writer, outside <c>_lock</c>, and keeps its buffer as the next spare; with
    /// <paramref name="commit"/> everything held goes to the file now.
    /// </summary>
    private static void AppendBatch(StringBuilder? batch, bool commit)
    {
        try
        {
            lock (_appendLock)
            {
                if (batch is not null)
                    _writer.Hold(LogFilePath, batch);
                if (commit)
                    _writer.Commit();
            }
        }
        finally
        {
            if (batch is not null)
            {
                batch.Clear();
                lock (_lock)
                    _spare ??= batch;
            }
        }
    }

    private static void ReportOwnFailure(string tag, Exception e)
    {
        try
        {
            ZentoConsole.LogError(tag + e);
        }
        catch
        {
            // The console is the last resort; logging never raises to its caller.
        }
    }

    private static string DefaultLogFilePath() => Path.Combine(DataFolders.PersistentDataPath, "log.log");
}
