using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tavrinox.Analysis;

/// <summary>
/// The diagnostic trace lines of the analysis. The log redirection turns each line into an INFO line.
/// </summary>
/// <remarks>
/// Per-sample lines would cost more than the analysis itself, so a line is only formatted when a listener
/// other than the platform default is installed; loops read <see cref="Enabled"/> once before they start.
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
        if (Enabled)
        {
            Trace.WriteLine(text);
        }
    }

    public static void Line([InterpolatedStringHandlerArgument] ref TraceLineHandler line)
    {
        if (line.IsEnabled)
        {
            Trace.WriteLine(line.ToStringAndClear());
        }
    }
}

/// <summary>Builds a trace line from an interpolated string only when tracing is on; numbers in invariant culture.</summary>
[InterpolatedStringHandler]
public ref struct TraceLineHandler
{
    private DefaultInterpolatedStringHandler _inner;

    public TraceLineHandler(int literalLength, int formattedCount, out bool shouldAppend)
    {
        IsEnabled = AnalysisTrace.Enabled;
        shouldAppend = IsEnabled;
        _inner = IsEnabled
            ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture)
            : default;
    }

    internal bool IsEnabled { get; }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal string ToStringAndClear() => _inner.ToStringAndClear();
}
