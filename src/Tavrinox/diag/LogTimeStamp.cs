using System.Runtime.CompilerServices;

namespace Tavrinox.Diag;

/// <summary>
/// The "yyyy-MM-dd HH:mm:ss.fff" stamp of log lines, formatted once per millisecond: the lines of one analysis mostly
/// share their millisecond. Callers serialise the calls.
/// </summary>
internal sealed class LogTimeStamp
{
    public const int Length = 23;

    private readonly char[] _text = new char[Length];
    private long _millisecond = -1;

    /// <summary>The stamp of <paramref name="utc"/>, valid until the next call.</summary>
    public ReadOnlySpan<char> Format(DateTime utc)
    {
        long millisecond = utc.Ticks / TimeSpan.TicksPerMillisecond;
        if (millisecond != _millisecond)
        {
            _millisecond = millisecond;
            Write(utc);
        }
        return _text;
    }

    private void Write(DateTime utc)
    {
        ref char c = ref _text[0];
        int year = utc.Year;
        Pair(ref c, 0, year / 100);
        Pair(ref c, 2, year % 100);
        Unsafe.Add(ref c, 4) = '-';
        Pair(ref c, 5, utc.Month);
        Unsafe.Add(ref c, 7) = '-';
        Pair(ref c, 8, utc.Day);
        Unsafe.Add(ref c, 10) = ' ';
        Pair(ref c, 11, utc.Hour);
        Unsafe.Add(ref c, 13) = ':';
        Pair(ref c, 14, utc.Minute);
        Unsafe.Add(ref c, 16) = ':';
        Pair(ref c, 17, utc.Second);
        Unsafe.Add(ref c, 19) = '.';
        int millisecond = utc.Millisecond;
        Unsafe.Add(ref c, 20) = (char)('0' + millisecond / 100);
        Pair(ref c, 21, millisecond % 100);
    }

    private static void Pair(ref char c, int at, int value)
    {
        Unsafe.Add(ref c, at) = (char)('0' + value / 10);
        Unsafe.Add(ref c, at + 1) = (char)('0' + value % 10);
    }
}
