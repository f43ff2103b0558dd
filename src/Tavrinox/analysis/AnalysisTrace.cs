using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tavrinox.Diag;

namespace Tavrinox.Analysis;

/// <summary>
/// The diagnostic trace lines of the analysis. The log redirection turns each line into an INFO line.
/// </summary>
/// <remarks>
/// Per-sample lines would cost more than the analysis itself, so a line is only formatted when a listener
/// other than the platform default is installed; loops read <see cref="Enabled"/> once before they start.
/// When the log redirection is the only listener, a line goes from its buffer straight into the log, as the
/// listener itself would pass it, without a string of its own.
/// </remarks>
public static class AnalysisTrace
{
    public static bool Enabled
    {
        get
        {
            var listeners = Trace.Listeners;
            int count = listeners.Count;
            return count > 1 || (count == 1 && listeners[0] is not DefaultTraceListener);
        }
    }

    public static void Line(string text)
    {
        switch (Route())
        {
            case Destination.Log:
                dd.Log(text);
                break;
            case Destination.Listeners:
                Trace.WriteLine(text);
                break;
        }
    }

    public static void Line([InterpolatedStringHandlerArgument] ref TraceLineHandler line)
    {
        if (!line.IsEnabled)
        {
            return;
        }
        try
        {
            if (line.ToLog)
            {
                dd.Log(line.Text);
            }
            else
            {
                Trace.WriteLine(line.Text.ToString());
            }
        }
        finally
        {
            line.Release();
        }
    }

    internal enum Destination
    {
        None,
        Log,
        Listeners,
    }

    internal static Destination Route()
    {
        var listeners = Trace.Listeners;
        int count = listeners.Count;
        if (count == 1)
        {
            return listeners[0] switch
            {
                ZentoDebugListener => Destination.Log,
                DefaultTraceListener => Destination.None,
                _ => Destination.Listeners,
            };
        }
        return count > 1 ? Destination.Listeners : Destination.None;
    }
}

/// <summary>Builds a trace line from an interpolated string only when tracing is on; numbers in invariant culture.</summary>
[InterpolatedStringHandler]
public ref struct TraceLineHandler
{
    private LogMessage _inner;

    public TraceLineHandler(int literalLength, int formattedCount, out bool shouldAppend)
    {
        var route = AnalysisTrace.Route();
        IsEnabled = route != AnalysisTrace.Destination.None;
        ToLog = route == AnalysisTrace.Destination.Log;
        shouldAppend = IsEnabled;
        _inner = IsEnabled ? new LogMessage(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    internal bool IsEnabled { get; }

    internal bool ToLog { get; }

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // The type tests are constants of each instantiation; the casts through object do not box.
        int written;
        if (typeof(T) == typeof(float))
        {
            if (TraceNumberFormat.TryWrite((float)(object)value!, format, _inner.Free(TraceNumberFormat.MaxLength), out written))
            {
                _inner.Advance(written);
                return;
            }
        }
        else if (typeof(T) == typeof(int) || typeof(T) == typeof(uint))
        {
            long whole = typeof(T) == typeof(int) ? (int)(object)value! : (uint)(object)value!;
            if (whole >= 0 && TraceNumberFormat.TryWriteZeroPadded((uint)whole, format, _inner.Free(16), out written))
            {
                _inner.Advance(written);
                return;
            }
        }
        _inner.AppendFormatted(value, format);
    }

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal void Release() => _inner.Release();
}
