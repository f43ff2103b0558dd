using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    public static void MakeStringFromArray(float[] values, out string text, uint count)
    {
        int n = checked((int)count);
        ReadOnlySpan<float> curve = values.AsSpan(0, n);
        // First pass: each value as its rounded hundredths, or the marker of a value the general formatter writes.
        ulong[] hundredths = ArrayPool<ulong>.Shared.Rent(Math.Max(n, 1));
        try
        {
            long total = 0;
            bool allFast = true;
            for (int i = 0; i < curve.Length; i++)
            {
                ulong h = CurveValueFormat.Hundredths(curve[i]);
                hundredths[i] = h;
                if (h == CurveValueFormat.NotFast)
                {
                    allFast = false;
                    break;
                }
                total += CurveValueFormat.Length(h) + 1;
            }
            text = allFast
                ? string.Create(checked((int)total), hundredths, static (span, h) => WriteAll(span, h))
                : WriteWithFormatter(curve);
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(hundredths);
        }
    }

    public static void MakeStringFromArrayTime(uint[] stamps, out string text, uint count)
    {
        int n = checked((int)count);
        ReadOnlySpan<uint> curve = stamps.AsSpan(0, n);
        int total = 0;
        foreach (uint stamp in curve)
        {
            total += stamp / 60000 % 60 >= 10 ? 11 : 10;
        }
        text = string.Create(total, stamps, static (span, s) =>
        {
            ref char c = ref MemoryMarshal.GetReference(span);
            int length = 0;
            for (int i = 0; length < span.Length; i++)
            {
                Unsafe.Add(ref c, length++) = '\'';
                length += WriteReadable(s[i], ref Unsafe.Add(ref c, length));
                Unsafe.Add(ref c, length++) = '\'';
                Unsafe.Add(ref c, length++) = ',';
            }
        });
    }

    /// <summary>Minutes (whole hours dropped), two-digit seconds and two-digit hundredths: 65432 gives "1:05.43".</summary>
    public static string TimeToReadable(uint milliseconds)
    {
        Span<char> span = stackalloc char[8];
        int length = WriteReadable(milliseconds, ref MemoryMarshal.GetReference(span));
        return new string(span[..length]);
    }

    // The whole text is measured before it is written, so each entry is written without a bounds check of its own.
    private static void WriteAll(Span<char> span, ulong[] hundredths)
    {
        ref char c = ref MemoryMarshal.GetReference(span);
        int length = 0;
        ref ulong h = ref MemoryMarshal.GetArrayDataReference(hundredths);
        for (int i = 0; length < span.Length; i++)
        {
            ulong value = Unsafe.Add(ref h, i);
            length += CurveValueFormat.Write(value, CurveValueFormat.Length(value), ref Unsafe.Add(ref c, length));
            Unsafe.Add(ref c, length++) = ',';
        }
    }

    private static string WriteWithFormatter(ReadOnlySpan<float> curve)
    {
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(CurveValueFormat.MaxLength + 1, curve.Length * 8));
        try
        {
            int length = 0;
            foreach (float value in curve)
            {
                if (buffer.Length - length <= CurveValueFormat.MaxLength)
                {
                    buffer = Grow(buffer, length);
                }
                length += CurveValueFormat.Write(value, buffer.AsSpan(length));
                buffer[length++] = ',';
            }
            return new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static int WriteReadable(uint milliseconds, ref char c)
    {
        uint minutes = milliseconds / 60000 % 60;
        uint seconds = milliseconds / 1000 % 60;
        uint hundredths = milliseconds % 1000 / 10;
        int length = 0;
        if (minutes >= 10)
        {
            Unsafe.Add(ref c, length++) = (char)('0' + minutes / 10);
        }
        Unsafe.Add(ref c, length++) = (char)('0' + minutes % 10);
        Unsafe.Add(ref c, length++) = ':';
        DigitPairs.Write(seconds, ref Unsafe.Add(ref c, length));
        Unsafe.Add(ref c, length + 2) = '.';
        DigitPairs.Write(hundredths, ref Unsafe.Add(ref c, length + 3));
        return length + 5;
    }

    private static char[] Grow(char[] buffer, int used)
    {
        char[] larger = ArrayPool<char>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, used).CopyTo(larger);
        ArrayPool<char>.Shared.Return(buffer);
        return larger;
    }
}
