using System.Buffers;
using System.Globalization;

namespace Tavrinox.Analysis;

/// <summary>
/// The text forms of a curve stored in the record and handed to the report's chart script:
/// values as "0.00" with a point and a comma after each, time stamps as quoted minute:second.hundredths.
/// </summary>
/// <remarks>
/// The chart script parses these texts, so they are written in invariant culture: a point as the decimal
/// separator and an ASCII minus sign whatever the user's locale.
/// </remarks>
public static class CurveText
{
    // Longest "0.00" form of a float (39 integer digits, sign, point, two decimals) and the comma.
    private const int ValueEntryMaxLength = 48;

    public static void MakeStringFromArray(float[] values, out string text, uint count)
    {
        int n = checked((int)count);
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(ValueEntryMaxLength, n * 8));
        try
        {
            int length = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer.Length - length < ValueEntryMaxLength)
                {
                    buffer = Grow(buffer, length);
                }
                length += WriteValue(values[i], buffer.AsSpan(length));
                buffer[length++] = ',';
            }
            text = new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    public static void MakeStringFromArrayTime(uint[] stamps, out string text, uint count)
    {
        int n = checked((int)count);
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            total += stamps[i] / 60000 % 60 >= 10 ? 11 : 10;
        }
        text = string.Create(total, stamps, (span, s) =>
        {
            int length = 0;
            for (int i = 0; length < span.Length; i++)
            {
                span[length++] = '\'';
                length += WriteReadable(s[i], span[length..]);
                span[length++] = '\'';
                span[length++] = ',';
            }
        });
    }

    /// <summary>Writes the value as "0.00" would, with a shortcut for the device's hundredths.</summary>
    /// <remarks>
    /// Implementation note: "0.00" first takes 7 significant digits of a float. A float that is the nearest one
    /// to n/100 with |n| ≤ 1000000 has n/100 as those digits (its half-ulp is below half a unit of the 7th digit),
    /// so the text is n with a point before its last two digits. Every other value goes through the formatter.
    /// </remarks>
    private static int WriteValue(float value, Span<char> span)
    {
        double scaled = Math.Round(value * 100.0);
        if (Math.Abs(scaled) <= 1000000 && (float)scaled / 100f == value && !(value == 0 && float.IsNegative(value)))
        {
            return WriteHundredths((int)scaled, span);
        }
        value.TryFormat(span, out int written, "0.00", CultureInfo.InvariantCulture);
        return written;
    }

    private static int WriteHundredths(int hundredths, Span<char> span)
    {
        int length = 0;
        if (hundredths < 0)
        {
            span[length++] = '-';
            hundredths = -hundredths;
        }
        int whole = hundredths / 100;
        int fraction = hundredths % 100;
        whole.TryFormat(span[length..], out int written, default, CultureInfo.InvariantCulture);
        length += written;
        span[length++] = '.';
        span[length++] = (char)('0' + fraction / 10);
        span[length++] = (char)('0' + fraction % 10);
        return length;
    }

    /// <summary>Minutes (whole hours dropped), two-digit seconds and two-digit hundredths: 65432 gives "1:05.43".</summary>
    public static string TimeToReadable(uint milliseconds)
    {
        Span<char> span = stackalloc char[8];
        int length = WriteReadable(milliseconds, span);
        return new string(span[..length]);
    }

    private static int WriteReadable(uint milliseconds, Span<char> span)
    {
        uint minutes = milliseconds / 60000 % 60;
        uint seconds = milliseconds / 1000 % 60;
        uint hundredths = milliseconds % 1000 / 10;
        int length = 0;
        if (minutes >= 10)
        {
            span[length++] = (char)('0' + minutes / 10);
        }
        span[length++] = (char)('0' + minutes % 10);
        span[length++] = ':';
        span[length++] = (char)('0' + seconds / 10);
        span[length++] = (char)('0' + seconds % 10);
        span[length++] = '.';
        span[length++] = (char)('0' + hundredths / 10);
        span[length++] = (char)('0' + hundredths % 10);
        return length;
    }

    private static char[] Grow(char[] buffer, int used)
    {
        char[] larger = ArrayPool<char>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, used).CopyTo(larger);
        ArrayPool<char>.Shared.Return(buffer);
        return larger;
    }
}
