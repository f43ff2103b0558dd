using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    // "'mm:ss.hh',": the longest time entry.
    private const int TimeEntryLength = 11;

    public static void MakeStringFromArray(float[] values, out string text, uint count)
    {
        int n = checked((int)count);
        ReadOnlySpan<float> curve = values.AsSpan(0, n);
        ulong[] hundredths = ArrayPool<ulong>.Shared.Rent(n);
        try
        {
            text = CurveValueFormat.Hundredths(curve, hundredths) ? WriteHundredths(hundredths.AsSpan(0, n)) : WriteWithFormatter(curve);
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(hundredths);
        }
    }

    /// <summary>
    /// The volume text of decoded version-2 samples straight from their records' raw hundredths, with the first
    /// entry 0 as the decoding leaves it: the same text as <see cref="MakeStringFromArray"/> of the decoded volumes,
    /// since every volume up to the device's 10000 ml is its hundredths to the float's precision.
    /// </summary>
    internal static void MakeStringFromVolumeRecords(ReadOnlySpan<byte> records, uint count, out string text)
    {
        int n = checked((int)count);
        // The one bounds check for the loop below.
        ref byte record = ref MemoryMarshal.GetReference(records[..(TavrinoxUroflow.SampleRecordLength * n)]);
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, n * CurveValueFormat.MaxFastLength));
        try
        {
            ref char c = ref MemoryMarshal.GetArrayDataReference(buffer);
            int length = 0;
            for (int i = 0; i < n; i++)
            {
                ulong h = i == 0 ? 0 : TavrinoxUroflow.VolumeHundredths(
                    TavrinoxUroflow.LittleEndianU32(ref Unsafe.Add(ref record, TavrinoxUroflow.SampleRecordLength * i)));
                length += WriteEntry(h << 1, ref Unsafe.Add(ref c, length));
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
        ReadOnlySpan<uint> curve = stamps.AsSpan(0, n);
        // One character more: an entry's last store spills one character past it.
        char[] buffer = ArrayPool<char>.Shared.Rent(n * TimeEntryLength + 1);
        try
        {
            ref char c = ref MemoryMarshal.GetArrayDataReference(buffer);
            int length = 0;
            foreach (uint stamp in curve)
            {
                length += WriteTimeEntry(stamp, ref Unsafe.Add(ref c, length));
            }
            text = new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>Minutes (whole hours dropped), two-digit seconds and two-digit hundredths: 65432 gives "1:05.43".</summary>
    public static string TimeToReadable(uint milliseconds)
    {
        Span<char> span = stackalloc char[8];
        int length = WriteReadable(milliseconds, ref MemoryMarshal.GetReference(span));
        return new string(span[..length]);
    }

    /// <summary>
    /// One time entry, "'m:ss.hh'," or "'mm:ss.hh',", in two stores: the quote, minutes and colon, then the rest from
    /// a table of every hundredth of a minute, which writes one character past the entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteTimeEntry(uint milliseconds, ref char c)
    {
        if (!BitConverter.IsLittleEndian)
        {
            c = '\'';
            int written = 1 + WriteReadable(milliseconds, ref Unsafe.Add(ref c, 1));
            Unsafe.Add(ref c, written) = '\'';
            Unsafe.Add(ref c, written + 1) = ',';
            return written + 2;
        }
        uint hundredths = milliseconds / 10;
        uint wholeMinutes = hundredths / HundredthsPerMinute;
        uint ofMinute = hundredths - wholeMinutes * HundredthsPerMinute;
        uint minutes = wholeMinutes < 60 ? wholeMinutes : wholeMinutes % 60;
        ref byte b = ref Unsafe.As<char, byte>(ref c);
        int prefix;
        // Four characters to a word, the first in the lowest bits; the table's text overwrites the fourth of "'m:".
        if (minutes < 10)
        {
            Unsafe.WriteUnaligned(ref b, Quote | ((ulong)('0' + minutes) << 16) | (Colon << 32));
            prefix = 3;
        }
        else
        {
            Unsafe.WriteUnaligned(ref b, Quote | ((ulong)DigitPairs.Get(minutes) << 16) | (Colon << 48));
            prefix = 4;
        }
        ref byte rest = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetArrayDataReference(MinuteTexts));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 2 * prefix),
            Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref rest, 2 * MinuteTextLength * (int)ofMinute)));
        return prefix + MinuteTextLength - 1;
    }

    private const uint HundredthsPerMinute = 6000;

    // "ss.hh'," and a spare character.
    private const int MinuteTextLength = 8;

    private static readonly char[] MinuteTexts = BuildMinuteTexts();

    private static char[] BuildMinuteTexts()
    {
        var texts = new char[MinuteTextLength * HundredthsPerMinute];
        for (int k = 0; k < HundredthsPerMinute; k++)
        {
            string.Create(CultureInfo.InvariantCulture, $"{k / 100:00}.{k % 100:00}',").CopyTo(texts.AsSpan(MinuteTextLength * k));
        }
        return texts;
    }

    private const ulong Quote = '\'';
    private const ulong Colon = ':';

    /// <summary>The value entries of hundredths as <see cref="CurveValueFormat.Hundredths(float)"/> gives them.</summary>
    private static string WriteHundredths(ReadOnlySpan<ulong> hundredths)
    {
        // Written into a reused buffer, then copied once: cheaper than measuring the text first.
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, hundredths.Length * CurveValueFormat.MaxFastLength));
        try
        {
            ref char c = ref MemoryMarshal.GetArrayDataReference(buffer);
            int length = 0;
            foreach (ulong h in hundredths)
            {
                length += WriteEntry(h, ref Unsafe.Add(ref c, length));
            }
            return new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>One value entry and its comma.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteEntry(ulong hundredths, ref char c)
    {
        if (hundredths < SmallLimit << 1 && BitConverter.IsLittleEndian)
        {
            int sign = (int)(hundredths & 1);
            // A positive value's digits overwrite the sign.
            c = '-';
            return sign + WriteSmallEntry((uint)(hundredths >> 1), ref Unsafe.Add(ref c, sign));
        }
        int length = CurveValueFormat.Write(hundredths, CurveValueFormat.Length(hundredths), ref c);
        Unsafe.Add(ref c, length) = ',';
        return length + 1;
    }

    private const uint SmallLimit = 1_000_000;

    /// <summary>An entry of hundredths below <see cref="SmallLimit"/> in two stores of four characters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteSmallEntry(uint n, ref char c)
    {
        uint whole = n / 100;
        uint fraction = n - whole * 100;
        ulong wholeDigits;
        int digits;
        if (whole < CountedWholeParts)
        {
            ulong counted = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(CountedDigits), (nint)whole);
            wholeDigits = counted;
            digits = (int)(counted >> 48);
        }
        else
        {
            wholeDigits = DigitsWord(whole, 4);
            digits = 4;
        }
        // The point, the decimals and the comma overwrite the characters after the digits.
        ref byte b = ref Unsafe.As<char, byte>(ref c);
        Unsafe.WriteUnaligned(ref b, wholeDigits);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 2 * digits), Point | ((ulong)DigitPairs.Get(fraction) << 16) | (Comma << 48));
        return digits + 4;
    }

    private const int CountedWholeParts = 1000;

    // The whole parts below 1000 ml, most volumes, from a table: their digits, and their count in the fourth
    // character, which the point overwrites.
    private static readonly ulong[] CountedDigits = [.. Enumerable.Range(0, CountedWholeParts).Select(w =>
    {
        int digits = w < 10 ? 1 : w < 100 ? 2 : 3;
        return DigitsWord((uint)w, digits) | ((ulong)digits << 48);
    })];

    /// <summary>The last <paramref name="digits"/> digits of a number below 10^4 in one word, the first in the lowest bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong DigitsWord(uint whole, int digits)
    {
        uint high = whole / 100;
        uint low = whole - high * 100;
        return (DigitPairs.Get(high) | ((ulong)DigitPairs.Get(low) << 32)) >> (16 * (4 - digits));
    }

    private const ulong Point = '.';
    private const ulong Comma = ',';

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
        uint wholeSeconds = milliseconds / 1000;
        uint hundredths = (milliseconds - wholeSeconds * 1000) / 10;
        uint wholeMinutes = wholeSeconds / 60;
        uint seconds = wholeSeconds - wholeMinutes * 60;
        // A voiding lasts minutes: the hours' division is rarely needed.
        uint minutes = wholeMinutes < 60 ? wholeMinutes : wholeMinutes % 60;
        int length;
        if (minutes >= 10)
        {
            DigitPairs.Write(minutes, ref c);
            length = 2;
        }
        else
        {
            c = (char)('0' + minutes);
            length = 1;
        }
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
