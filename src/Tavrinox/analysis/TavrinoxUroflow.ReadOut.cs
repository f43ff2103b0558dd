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

    /// <summary>A sample volume: the u32 in hundredths of a millilitre as a 32-bit float.</summary>
    /// <remarks>
    /// A raw value with the top bit set is a negative device volume (a load cell below its tare, or the
    /// four 0xFF bytes of an empty record) and counts as 0: read as unsigned it would be some 42.9 million ml.
    /// </remarks>
    internal static float DecodeVolume(uint raw) => (int)raw < 0 ? 0f : (float)raw / 100f;

    /// <summary>The header's average flow: hundredths of ml/s, rounded to one decimal with ties to even.</summary>
    internal static double DecodeHeaderAverageFlow(byte[] b) =>
        Conversions.RoundDoubleToOneDecimal(ReadS32(b, 6) / 100.0);
}
