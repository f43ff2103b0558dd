using System.Runtime.CompilerServices;

namespace Tavrinox.Analysis;

/// <summary>
/// Writes the numbers of trace lines exactly as the general formatter does (invariant culture), without it for the
/// values a trace mostly holds: a trace of thousands of samples spent most of its time in the formatter.
/// </summary>
/// <remarks>
/// Implementation note: a float's default text is the shortest decimal that reads back as the same float. A value
/// with at most three decimals is found by rounding <c>|v| × 10^k</c> (exact in double) for k = 0…3 and reading
/// the candidate back; the first that matches is that shortest text, trailing zeros being impossible (they would
/// have matched one k earlier). Values from 10^7 up and anything else go to the formatter. The tool
/// <c>bench/Tavrinox.Benchmarks check-curve-values</c> compares every float below 10^7 with the formatter.
/// </remarks>
internal static class TraceNumberFormat
{
    /// <summary>Room a caller gives <see cref="TryWrite(float, string?, Span{char}, out int)"/>.</summary>
    public const int MaxLength = CurveValueFormat.MaxLength;

    private const double ShortestLimit = 1e7;

    private static ReadOnlySpan<double> Scales => [1, 10, 100, 1000];

    /// <summary>Writes the float as <c>ToString(format)</c> would for a null, "0.00" or "000.00" format; false otherwise.</summary>
    public static bool TryWrite(float value, string? format, Span<char> destination, out int written)
    {
        switch (format)
        {
            case null:
                return TryWriteShortest(value, destination, out written);
            case "0.00":
            case "000.00":
                written = CurveValueFormat.Write(value, destination, padded: format.Length == 6);
                return true;
            default:
                written = 0;
                return false;
        }
    }

    /// <summary>Writes a non-negative whole number as a format of zeros only ("000", "00000") would; false for any other format.</summary>
    public static bool TryWriteZeroPadded(uint value, string? format, Span<char> destination, out int written)
    {
        written = 0;
        if (format is null || format.Length == 0 || format.AsSpan().ContainsAnyExcept('0'))
        {
            return false;
        }
        int digits = Math.Max(format.Length, CountDigits(value));
        if (destination.Length < digits)
        {
            return false;
        }
        WriteDigits(value, destination[..digits]);
        written = digits;
        return true;
    }

    /// <summary>The float's shortest round-trip text when it has at most three decimals; false otherwise.</summary>
    public static bool TryWriteShortest(float value, Span<char> destination, out int written)
    {
        written = 0;
        double magnitude = Math.Abs((double)value);
        if (!(magnitude < ShortestLimit))
        {
            return false;
        }
        float target = Math.Abs(value);
        ReadOnlySpan<double> scales = Scales;
        for (int k = 0; k < scales.Length; k++)
        {
            double scaled = magnitude * scales[k];
            double whole = Math.Floor(scaled);
            double candidate = Math.Round(scaled);
            bool readsBack = (float)(candidate / scales[k]) == target;
            if (scaled - whole == 0.5)
            {
                // Halfway between two candidates: when they read back, which one is shortest is the formatter's
                // choice; when they do not, the value is exact one decimal further on.
                if (readsBack)
                {
                    return false;
                }
                continue;
            }
            if (readsBack)
            {
                written = Write((ulong)candidate, k, float.IsNegative(value), destination);
                return true;
            }
        }
        return false;
    }

    private static int Write(ulong digits, int decimals, bool negative, Span<char> destination)
    {
        int length = (negative ? 1 : 0) + Math.Max(CountDigits(digits), decimals + 1) + (decimals > 0 ? 1 : 0);
        Span<char> text = destination[..length];
        int position = length;
        for (int d = 0; d < decimals; d++)
        {
            text[--position] = (char)('0' + (int)(digits % 10));
            digits /= 10;
        }
        if (decimals > 0)
        {
            text[--position] = '.';
        }
        do
        {
            text[--position] = (char)('0' + (int)(digits % 10));
            digits /= 10;
        }
        while (digits != 0);
        if (negative)
        {
            text[0] = '-';
        }
        return length;
    }

    private static void WriteDigits(uint value, Span<char> text)
    {
        for (int position = text.Length - 1; position >= 0; position--)
        {
            text[position] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CountDigits(ulong value)
    {
        int digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }
        return digits;
    }
}
