using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tavrinox.Analysis;

/// <summary>
/// Writes a float exactly as <c>float.ToString("0.00", CultureInfo.InvariantCulture)</c> does, without the general
/// formatter for every value below 10^8 in magnitude: that covers every value either read-out decoding can produce.
/// </summary>
/// <remarks>
/// Implementation note: "0.00" first rounds the float's exact value to 7 significant digits (ties to the even digit),
/// then rounds that digit string to two decimals, a 5 rounding up, and keeps the sign of a negative value that rounds
/// to zero. <c>|v| × 100</c> is exact in double (24 + 7 bits), so both roundings are done on it: from 10^4 up the first
/// rounding already lands on hundredths or coarser; below 10^4 it only decides whether a fraction just under one half
/// of a hundredth rounds up, which is a comparison against 0.5 − 50·10^(d−6) for the value's decade d. An exhaustive
/// comparison with the formatter over every float in range pins this.
/// </remarks>
internal static class CurveValueFormat
{
    /// <summary>Longest "0.00" form of any float (39 integer digits, sign, point, two decimals).</summary>
    public const int MaxLength = 48;

    /// <summary>Longest text of hundredths below 10^10 (every value below 10^8): ten digits, sign, point and a separator.</summary>
    public const int MaxFastLength = 13;

    /// <summary>What <see cref="Hundredths(float)"/> answers for a value the general formatter must write.</summary>
    public const ulong NotFast = ulong.MaxValue;

    private const double FastLimit = 1e8;

    // 0.5 − 50·10^(d−6) for the decades d = 3, 2, 1, 0, −1, −2, −3; below 10^−3 nothing reaches half a hundredth.
    private static ReadOnlySpan<double> RoundUpFractions =>
        [0.45, 0.495, 0.4995, 0.49995, 0.499995, 0.4999995, 0.49999995];

    private static ReadOnlySpan<double> DecadeFloors => [1000, 100, 10, 1, 0.1, 0.01, 0.001];

    /// <summary>The value rounded to hundredths, shifted left by one with the sign in the low bit; <see cref="NotFast"/> otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Hundredths(float value)
    {
        double magnitude = Math.Abs((double)value);
        if (!(magnitude < FastLimit))
        {
            return NotFast;
        }
        double scaled = magnitude * 100;
        double rounded;
        if (magnitude >= 1e4)
        {
            rounded = magnitude < 1e5 ? Math.Round(scaled)
                : magnitude < 1e6 ? Math.Round(scaled / 10) * 10
                : magnitude < 1e7 ? Math.Round(magnitude) * 100
                : Math.Round(magnitude / 10) * 1000;
        }
        else
        {
            double whole = Math.Floor(scaled);
            // Exact: both lie within one unit of each other.
            double fraction = scaled - whole;
            rounded = fraction >= 0.5 ? whole + 1 : whole;
            // Every decade's threshold lies in [0.45, 0.5): only a fraction there needs the value's decade.
            if (fraction >= RoundUpFractions[0] && fraction < 0.5)
            {
                ReadOnlySpan<double> floors = DecadeFloors;
                for (int d = 0; d < floors.Length; d++)
                {
                    if (magnitude >= floors[d])
                    {
                        if (fraction >= RoundUpFractions[d])
                        {
                            rounded = whole + 1;
                        }
                        break;
                    }
                }
            }
        }
        // Through long: a double converts to it in one instruction, and the value is far below its limit.
        return ((ulong)(long)rounded << 1) | (float.IsNegative(value) ? 1UL : 0UL);
    }

    /// <summary>
    /// <see cref="Hundredths(float)"/> of every value, four at a time; false at the first value the general formatter
    /// must write.
    /// </summary>
    /// <remarks>
    /// Values below 10^4 take the same steps in each lane, the round-up threshold of the value's decade picked by
    /// comparisons instead of the search (0.5 below the smallest decade); a group holding any other value goes value
    /// by value.
    /// </remarks>
    public static bool Hundredths(ReadOnlySpan<float> values, Span<ulong> hundredths)
    {
        int count = values.Length;
        hundredths = hundredths[..count];
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref float value = ref MemoryMarshal.GetReference(values);
            ref ulong result = ref MemoryMarshal.GetReference(hundredths);
            for (; i + Vector128<float>.Count <= count; i += Vector128<float>.Count)
            {
                Vector128<float> group = Vector128.LoadUnsafe(ref value, (nuint)i);
                Vector256<double> magnitude = Vector256.Abs(Vector256.WidenLower(group.ToVector256Unsafe()));
                if (!Vector256.LessThanAll(magnitude, Vector256.Create(1e4)))
                {
                    if (!HundredthsOneByOne(values.Slice(i, Vector128<float>.Count), hundredths.Slice(i, Vector128<float>.Count)))
                    {
                        return false;
                    }
                    continue;
                }
                Vector256<double> scaled = magnitude * 100;
                Vector256<double> whole = Vector256.Floor(scaled);
                Vector256<double> threshold = Vector256.Create(0.5);
                ReadOnlySpan<double> floors = DecadeFloors;
                ReadOnlySpan<double> fractions = RoundUpFractions;
                for (int d = floors.Length - 1; d >= 0; d--)
                {
                    threshold = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(magnitude, Vector256.Create(floors[d])),
                        Vector256.Create(fractions[d]), threshold);
                }
                Vector256<double> roundUp = Vector256.GreaterThanOrEqual(scaled - whole, threshold);
                Vector256<long> rounded = Vector256.ConvertToInt64(whole + (roundUp & Vector256<double>.One));
                Vector256<ulong> sign = Vector256.WidenLower(group.AsUInt32().ToVector256Unsafe()) >> 31;
                ((rounded.AsUInt64() << 1) | sign).StoreUnsafe(ref result, (nuint)i);
            }
        }
        return HundredthsOneByOne(values[i..], hundredths[i..]);
    }

    private static bool HundredthsOneByOne(ReadOnlySpan<float> values, Span<ulong> hundredths)
    {
        for (int i = 0; i < values.Length; i++)
        {
            ulong h = Hundredths(values[i]);
            if (h == NotFast)
            {
                return false;
            }
            hundredths[i] = h;
        }
        return true;
    }

    /// <summary>
    /// Characters <see cref="Write(ulong, ref char)"/> writes for these hundredths: at least <paramref name="digits"/>
    /// digits, 3 for "0.00" and 5 for "000.00".
    /// </summary>
    public static int Length(ulong hundredths, int digits = 3) =>
        Math.Max(digits, CountDigits(hundredths >> 1)) + 1 + (int)(hundredths & 1);

    /// <summary>Writes hundredths from <see cref="Hundredths(float)"/>; the caller has room for <see cref="Length"/> characters.</summary>
    public static int Write(ulong hundredths, ref char destination) => Write(hundredths, Length(hundredths), ref destination);

    /// <summary>Writes hundredths whose <see cref="Length"/> the caller has already taken.</summary>
    public static int Write(ulong hundredths, int length, ref char destination)
    {
        ulong n = hundredths >> 1;
        int position = length;
        // Digits from the right: the two decimals, the point, then the whole part by pairs.
        DigitPairs.Write((uint)(n % 100), ref Unsafe.Add(ref destination, position - 2));
        Unsafe.Add(ref destination, position - 3) = '.';
        position -= 3;
        n /= 100;
        while (n >= 100)
        {
            position -= 2;
            DigitPairs.Write((uint)(n % 100), ref Unsafe.Add(ref destination, position));
            n /= 100;
        }
        if (n >= 10)
        {
            position -= 2;
            DigitPairs.Write((uint)n, ref Unsafe.Add(ref destination, position));
        }
        else
        {
            Unsafe.Add(ref destination, --position) = (char)('0' + n);
        }
        // The leading zeros of a longer pattern such as "000.00".
        int sign = (int)(hundredths & 1);
        while (position > sign)
        {
            Unsafe.Add(ref destination, --position) = '0';
        }
        if ((hundredths & 1) != 0)
        {
            Unsafe.Add(ref destination, --position) = '-';
        }
        return length;
    }

    /// <summary>Writes any float as "0.00" would; <paramref name="destination"/> holds at least <see cref="MaxLength"/> characters.</summary>
    public static int Write(float value, Span<char> destination) => Write(value, destination, padded: false);

    /// <summary>Writes any float as "0.00", or with <paramref name="padded"/> as "000.00", would.</summary>
    public static int Write(float value, Span<char> destination, bool padded)
    {
        ulong hundredths = Hundredths(value);
        if (hundredths != NotFast)
        {
            return Write(hundredths, Length(hundredths, padded ? 5 : 3), ref destination[0]);
        }
        value.TryFormat(destination, out int written, padded ? "000.00" : "0.00", CultureInfo.InvariantCulture);
        return written;
    }

    private static int CountDigits(ulong n)
    {
        // Integer log10 from the bit length, corrected by one comparison.
        int digits = ((64 - BitOperations.LeadingZeroCount(n | 1)) * 1233) >> 12;
        return digits + (n >= PowersOfTen[digits] ? 1 : 0);
    }

    private static ReadOnlySpan<ulong> PowersOfTen =>
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000, 100000000000,
        1000000000000, 10000000000000, 100000000000000, 1000000000000000, 10000000000000000, 100000000000000000,
        1000000000000000000, 10000000000000000000,
    ];
}

/// <summary>Two decimal digits at a time: each pair's two characters are stored as one 32-bit word.</summary>
internal static class DigitPairs
{
    private static readonly uint[] Pairs = BuildPairs();

    /// <summary>Writes <paramref name="value"/> (0–99) as two digits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(uint value, ref char destination) =>
        Unsafe.WriteUnaligned(ref Unsafe.As<char, byte>(ref destination),
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pairs), (nint)value));

    /// <summary>The two characters of <paramref name="value"/> (0–99) as one word, the first at the lower address.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Get(uint value) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pairs), (nint)value);

    private static uint[] BuildPairs()
    {
        var pairs = new uint[100];
        for (int i = 0; i < pairs.Length; i++)
        {
            uint tens = (uint)('0' + i / 10), ones = (uint)('0' + i % 10);
            // The first character at the lower address.
            pairs[i] = BitConverter.IsLittleEndian ? tens | (ones << 16) : (tens << 16) | ones;
        }
        return pairs;
    }
}
