using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tavrinox.Analysis;

/// <summary>
/// The uroflow analysis: decoding of the device's read-out, conditioning of the curves, the flow
/// parameters, the nomogram grades and the two decoding pipelines. It keeps no state of its own; the
/// arrays and the record are the measurement controller's and are passed in.
/// </summary>
public static partial class TavrinoxUroflow
{
    /// <summary>Capacity of the read-out buffer the dispatcher fills.</summary>
    public const int ReadOutBufferLength = 150000;

    /// <summary>Capacity of the volume, flow and time-stamp arrays.</summary>
    public const int SampleArrayLength = 6000;

    /// <summary>Largest sample count a read-out header may announce.</summary>
    public const int MaxHeaderCount = 10000;

    internal const int HeaderLength = 12;
    internal const int SampleRecordLength = 10;
    internal const int ParameterBlockLength = 146;

    private static readonly byte[] ParameterBlockMarker = "JEX007"u8.ToArray();

    // The read-outs are read byte by byte with array indexing: a read past the end must raise the
    // index error that the pipelines turn into their own result codes.
    internal static ushort ReadU16BigEndian(byte[] b, int offset) => (ushort)((b[offset] << 8) | b[offset + 1]);

    internal static ushort ReadU16(byte[] b, int offset) => (ushort)(b[offset] | (b[offset + 1] << 8));

    internal static uint ReadU32(byte[] b, int offset) =>
        (uint)(b[offset] | (b[offset + 1] << 8) | (b[offset + 2] << 16) | (b[offset + 3] << 24));

    internal static int ReadS32(byte[] b, int offset) => unchecked((int)ReadU32(b, offset));

    /// <summary>How many of <paramref name="count"/> whole sample records the buffer holds after its header.</summary>
    internal static int SamplesInBuffer(byte[] b, int count) =>
        Math.Clamp((b.Length - HeaderLength) / SampleRecordLength, 0, count);

    /// <summary>
    /// Decodes whole version-2 sample records, checked once for their length instead of per byte. Returns the index of
    /// the first volume above the device's limit, having written the samples before it, or −1.
    /// </summary>
    internal static int DecodeSamples(ReadOnlySpan<byte> records, Span<float> volumes, Span<uint> stamps, Span<float> flows)
    {
        int count = volumes.Length;
        // The one bounds check: each slice fails when its span is shorter than the samples need.
        ref byte r = ref MemoryMarshal.GetReference(records[..(SampleRecordLength * count)]);
        ref float volume = ref MemoryMarshal.GetReference(volumes);
        ref uint stamp = ref MemoryMarshal.GetReference(stamps[..count]);
        ref float flow = ref MemoryMarshal.GetReference(flows[..count]);
        int tooHigh = -1;
        // The raw values as floats first; the divisions then go eight at a time.
        for (int k = 0; k < count; k++)
        {
            ref byte record = ref Unsafe.Add(ref r, SampleRecordLength * k);
            uint hundredths = VolumeHundredths(LittleEndianU32(ref record));
            // Exactly the volumes whose float is above 10000 ml.
            if (hundredths > MaxSampleHundredths)
            {
                tooHigh = k;
                break;
            }
            Unsafe.Add(ref volume, k) = hundredths;
            Unsafe.Add(ref stamp, k) = LittleEndianU32(ref Unsafe.Add(ref record, 4));
            Unsafe.Add(ref flow, k) = LittleEndianU16(ref Unsafe.Add(ref record, 8));
        }
        int decoded = tooHigh < 0 ? count : tooHigh;
        Divide(volumes[..decoded], 100f);
        Divide(flows[..decoded], 500f);
        return tooHigh;
    }

    private const uint MaxSampleHundredths = 1_000_000;

    /// <summary><paramref name="offset"/> taken off each value, eight at a time where the hardware allows.</summary>
    private static void Subtract(Span<float> values, float offset)
    {
        ref float v = ref MemoryMarshal.GetReference(values);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<float>.Count <= values.Length; i += Vector256<float>.Count)
            {
                (Vector256.LoadUnsafe(ref v, (nuint)i) - Vector256.Create(offset)).StoreUnsafe(ref v, (nuint)i);
            }
        }
        for (; i < values.Length; i++)
        {
            Unsafe.Add(ref v, i) -= offset;
        }
    }

    /// <summary>Each value divided by <paramref name="divisor"/>, eight at a time where the hardware allows.</summary>
    private static void Divide(Span<float> values, float divisor)
    {
        ref float v = ref MemoryMarshal.GetReference(values);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<float>.Count <= values.Length; i += Vector256<float>.Count)
            {
                (Vector256.LoadUnsafe(ref v, (nuint)i) / divisor).StoreUnsafe(ref v, (nuint)i);
            }
        }
        for (; i < values.Length; i++)
        {
            Unsafe.Add(ref v, i) /= divisor;
        }
    }

    /// <summary>
    /// Decodes whole version-1 sample records relative to the first, as the sample loop of
    /// <see cref="ProcessData_Version1"/> does, and answers its sample count: the index before the last zero stamp
    /// after the first record, or all of them.
    /// </summary>
    internal static int DecodeVersion1Samples(ReadOnlySpan<byte> records, Span<float> volumes, Span<uint> stamps)
    {
        int count = volumes.Length;
        if (count == 0)
        {
            return 0;
        }
        ref byte r = ref MemoryMarshal.GetReference(records[..(SampleRecordLength * count)]);
        ref float volume = ref MemoryMarshal.GetReference(volumes);
        ref uint stamp = ref MemoryMarshal.GetReference(stamps[..count]);
        uint stampOffset = LittleEndianU32(ref Unsafe.Add(ref r, 4));
        int samples = count;
        // The hundredths as floats first; the divisions then go eight at a time.
        for (int k = 0; k < count; k++)
        {
            ref byte record = ref Unsafe.Add(ref r, SampleRecordLength * k);
            Unsafe.Add(ref volume, k) = VolumeHundredths(LittleEndianU32(ref record));
            uint s = LittleEndianU32(ref Unsafe.Add(ref record, 4));
            // Relative to the first stamp; an earlier stamp wraps like the device's counter.
            Unsafe.Add(ref stamp, k) = s != 0 ? unchecked(s - stampOffset) : 0;
            if (s == 0 && k > 0)
            {
                samples = k - 1;
            }
        }
        Divide(volumes, 100f);
        Subtract(volumes, volumes[0]);
        volumes[0] = 0;
        return samples;
    }

    internal static uint LittleEndianU32(ref byte source) =>
        BitConverter.IsLittleEndian ? Unsafe.ReadUnaligned<uint>(ref source)
            : BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref source));

    private static ushort LittleEndianU16(ref byte source) =>
        BitConverter.IsLittleEndian ? Unsafe.ReadUnaligned<ushort>(ref source)
            : BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ushort>(ref source));

    /// <summary>A sample volume: the u32 in hundredths of a millilitre as a 32-bit float.</summary>
    /// <remarks>
    /// A raw value with the top bit set is a negative device volume (a load cell below its tare, or the
    /// four 0xFF bytes of an empty record) and counts as 0: read as unsigned it would be some 42.9 million ml.
    /// </remarks>
    internal static float DecodeVolume(uint raw) => (float)VolumeHundredths(raw) / 100f;

    /// <summary>A sample's volume in hundredths of a millilitre, a negative device volume counting as 0.</summary>
    internal static uint VolumeHundredths(uint raw) => (int)raw < 0 ? 0 : raw;

    /// <summary>The header's average flow: hundredths of ml/s, rounded to one decimal with ties to even.</summary>
    internal static double DecodeHeaderAverageFlow(byte[] b) =>
        Conversions.RoundDoubleToOneDecimal(ReadS32(b, 6) / 100.0);
}
