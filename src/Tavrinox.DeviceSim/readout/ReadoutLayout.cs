/*
 * Serialises a recording into the byte array that a simulated device sends as its read-out. Build
 * runs DeviceAnalysis, sizes the array for the generation, then fills header, sample records and,
 * from generation 2, marker and parameter block. Values are scaled to integers, and bytes that are
 * not written stay zero. The sample count and measurement counter are big-endian, the other
 * multi-byte numbers little-endian, so a reader has to follow each field's order.
 */
using System.Buffers.Binary;
using Tavrinox.DeviceSim.Curves;

namespace Tavrinox.DeviceSim.Readout;

/// <summary>
/// The bytes of a read-out as the device lays them out: a 12-byte header, a 10-byte record per sample and, for the
/// second generation, the marker "JEX007" followed by the 146-byte parameter block.
/// </summary>
public static class ReadoutLayout
{
    public const int HeaderLength = 12;
    public const int SampleLength = 10;
    public const int ParameterBlockLength = 146;
    /// <summary>
    /// Thirty two-byte entries from offset 86 end exactly at 146, the block length; raising this
    /// alone would overrun the block.
    /// </summary>
    public const int PeakEntries = 30;

    /// <summary>
    /// Six bytes with no terminator; its length goes into both the total size and the block's
    /// position.
    /// </summary>
    public static readonly byte[] Marker = "JEX007"u8.ToArray();

    /// <summary>
    /// First-generation devices stamp samples with their own uptime; the phone subtracts the first stamp. A zero
    /// stamp would end the curve there, so the uptime is never near zero.
    /// </summary>
    public const uint FirstGenerationUptimeMs = 1_234_500;

    /// <summary>
    /// With 200 samples the result has 12 + 2000 = 2012 bytes for generation 1 and 6 + 146 more,
    /// 2164, for generation 2.
    /// </summary>
    public static byte[] Build(Recording recording, int generation, ushort measurementCounter)
    {
        // Needed for the first generation too, since its header also carries the average flow.
        var analysis = DeviceAnalysis.Of(recording);
        var n = recording.Count;
        var length = HeaderLength + SampleLength * n + (generation >= 2 ? Marker.Length + ParameterBlockLength : 0);
        var bytes = new byte[length];
        var span = bytes.AsSpan();

        // The 16-bit count can express at most 65535 samples, about 109 minutes of recording.
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)n);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], Hundredths(analysis.AverageFlow));
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], measurementCounter);

        var stampBase = generation >= 2 ? 0u : FirstGenerationUptimeMs;
        for (var k = 0; k < n; k++)
        {
            var record = span.Slice(HeaderLength + SampleLength * k, SampleLength);
            // Hundredths of a millilitre, so 18.05 ml becomes 1805. Recording clamps readings at
            // zero, which keeps the unsigned cast valid.
            BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)Math.Round(recording.MeasuredVolume[k] * 100));
            // Sample 3 is stamped 300 in the second generation and 1234800 in the first.
            BinaryPrimitives.WriteUInt32LittleEndian(record[4..], stampBase + Recording.TimeMs(k));
            // Units of 1/500 ml/s: 20 ml/s becomes 10000. The cap holds anything above 131.07 ml/s
            // at 65535, which would otherwise not fit the field.
            BinaryPrimitives.WriteUInt16LittleEndian(record[8..], (ushort)Math.Min(ushort.MaxValue, Math.Round(recording.DeviceFlow[k] * 500)));
        }

        if (generation >= 2)
        {
            var at = HeaderLength + SampleLength * n;
            Marker.CopyTo(span[at..]);
            // The slice makes offsets in the block relative to its own start and lets a write past
            // its end throw instead of spilling over.
            WriteParameterBlock(span.Slice(at + Marker.Length, ParameterBlockLength), analysis);
        }
        return bytes;
    }

    /// <summary>
    /// Offsets are fixed by the format, so a field that changes width shifts nothing by itself and
    /// would overlap its neighbour.
    /// </summary>
    private static void WriteParameterBlock(Span<byte> block, DeviceAnalysis a)
    {
        // Compiles without a cast because the interval is a constant that fits a byte; above 255
        // it would not.
        block[0] = Recording.IntervalMs;
        BinaryPrimitives.WriteUInt16LittleEndian(block[1..], (ushort)a.FmaxIndex);
        BinaryPrimitives.WriteInt32LittleEndian(block[3..], Hundredths(a.Fmax));
        BinaryPrimitives.WriteUInt32LittleEndian(block[7..], a.TimeAtMaxFlow);
        // The source is in milliseconds, so 2500 ms goes out as 250000, while Hesitancy, Ftime and
        // Vtime are hundredths of a second.
        BinaryPrimitives.WriteInt32LittleEndian(block[11..], Hundredths(a.TimeBeforeFmax));
        BinaryPrimitives.WriteInt32LittleEndian(block[15..], Hundredths(a.TimeAfterFmax));
        BinaryPrimitives.WriteInt32LittleEndian(block[19..], Hundredths(a.Volume));
        BinaryPrimitives.WriteInt32LittleEndian(block[23..], Hundredths(a.AverageFlow));
        BinaryPrimitives.WriteInt32LittleEndian(block[27..], Hundredths(a.Hesitancy));
        BinaryPrimitives.WriteUInt16LittleEndian(block[31..], (ushort)a.InterruptionsNum);
        BinaryPrimitives.WriteUInt16LittleEndian(block[33..], (ushort)a.FluctuationsNum);
        BinaryPrimitives.WriteInt32LittleEndian(block[35..], Hundredths(a.Qr));
        BinaryPrimitives.WriteInt32LittleEndian(block[39..], Hundredths(a.TQ));
        BinaryPrimitives.WriteInt32LittleEndian(block[43..], Hundredths(a.DTAT));
        BinaryPrimitives.WriteInt32LittleEndian(block[47..], Hundredths(a.Ftime));
        BinaryPrimitives.WriteInt32LittleEndian(block[51..], Hundredths(a.Vtime));
        // Steps of 10 ms stretch 16 bits to about 655 s: 8300 ms goes out as 830. The volumes at
        // these moments follow in tenths of a millilitre.
        BinaryPrimitives.WriteUInt16LittleEndian(block[55..], (ushort)(a.T10 / 10));
        BinaryPrimitives.WriteUInt16LittleEndian(block[57..], (ushort)(a.T50 / 10));
        BinaryPrimitives.WriteUInt16LittleEndian(block[59..], (ushort)Math.Round(a.T10Volume * 10));
        BinaryPrimitives.WriteUInt16LittleEndian(block[61..], (ushort)Math.Round(a.T50Volume * 10));
        block[63] = Flag(a.PlateauTimeLength);
        block[64] = Flag(a.InterruptionsNum > 0);
        block[65] = Flag(a.FluctuationsNum > 0);
        block[66] = Flag(a.Plateau);
        block[67] = Flag(a.Bell);
        BinaryPrimitives.WriteUInt16LittleEndian(block[68..], (ushort)a.ArtefactsNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(block[70..], a.PlateauStart);
        BinaryPrimitives.WriteUInt32LittleEndian(block[74..], a.PlateauEnd);
        // The end is at or after the start, so the unsigned difference cannot wrap.
        BinaryPrimitives.WriteUInt32LittleEndian(block[78..], a.PlateauEnd - a.PlateauStart);
        BinaryPrimitives.WriteInt32LittleEndian(block[82..], Hundredths(a.TimeStart));
        // Peaks beyond the thirtieth are left out here, though the fluctuation count above still
        // includes them; unused entries stay zero.
        for (var i = 0; i < Math.Min(PeakEntries, a.Peaks.Count); i++)
            BinaryPrimitives.WriteUInt16LittleEndian(block[(86 + 2 * i)..], (ushort)a.Peaks[i]);
    }

    // A value the block carries as hundredths; a ratio without a finite value (no time before the maximum) goes out as 0.
    private static int Hundredths(double value) =>
        double.IsFinite(value) ? (int)Math.Round(value * 100, MidpointRounding.AwayFromZero) : 0;

    private static byte Flag(bool value) => value ? (byte)1 : (byte)0;
}
