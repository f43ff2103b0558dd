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
    // "'mm:ss.hh',": the longest time entry.
    private const int TimeEntryLength = 11;

    public static void MakeStringFromArray(float[] values, out string text, uint count)
    {
        int n = checked((int)count);
        ReadOnlySpan<float> curve = values.AsSpan(0, n);
        // Written into a reused buffer, then copied once: cheaper than measuring the text first.
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, n * CurveValueFormat.MaxFastLength));
        try
        {
            ref char c = ref MemoryMarshal.GetArrayDataReference(buffer);
            int length = 0;
            foreach (float value in curve)
            {
                ulong h = CurveValueFormat.Hundredths(value);
                if (h == CurveValueFormat.NotFast)
                {
                    text = WriteWithFormatter(curve);
                    return;
                }
                length += WriteEntry(h, ref Unsafe.Add(ref c, length));
            }
            text = new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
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
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, n * TimeEntryLength));
        try
        {
            ref char c = ref MemoryMarshal.GetArrayDataReference(buffer);
            int length = 0;
            foreach (uint stamp in curve)
            {
                Unsafe.Add(ref c, length++) = '\'';
                length += WriteReadable(stamp, ref Unsafe.Add(ref c, length));
                Unsafe.Add(ref c, length) = '\'';
                Unsafe.Add(ref c, length + 1) = ',';
                length += 2;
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

    /// <summary>One value entry, hundredths as <see cref="CurveValueFormat.Hundredths"/> gives them, and its comma.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteEntry(ulong hundredths, ref char c)
    {
        int length = CurveValueFormat.WriteSmall(hundredths, ref c);
        if (length == 0)
        {
            length = CurveValueFormat.Write(hundredths, CurveValueFormat.Length(hundredths), ref c);
        }
        Unsafe.Add(ref c, length) = ',';
        return length + 1;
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
