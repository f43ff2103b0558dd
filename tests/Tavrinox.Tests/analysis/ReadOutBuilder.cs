/*
 * Builds the byte layouts that the analysis tests decode, from raw integers exactly as they are
 * sent. RawSample and RawParameterBlock hold unscaled values; Build writes the header, then the
 * records, then optionally the marker and the bytes of ToBytes. Nothing is validated, so tests can
 * produce contradictory counts and impossible results. InBuffer places a finished read-out in a
 * full-size buffer.
 */
using System.Buffers.Binary;

namespace Tavrinox.Tests.Analysis;

/// <summary>One sample record as the device sends it: volume ×100, time stamp in ms, flow ×500.</summary>
internal readonly record struct RawSample(uint VolumeX100, uint StampMs, ushort FlowX500 = 0);

/// <summary>The device's own results, as raw integers of the parameter block.</summary>
internal sealed class RawParameterBlock
{
    public byte TimeBetweenMeasurements { get; set; }
    public ushort FmaxIndex { get; set; }
    /// <summary>
    /// Fields ending in X100 hold hundredths, so 20_000 here means 200 ml/s. They are signed, which
    /// lets tests send negative values.
    /// </summary>
    public int FmaxX100 { get; set; }
    public uint TimeAtMaxFlowMs { get; set; }
    public int TimeBeforeFmaxX100 { get; set; }
    public int TimeAfterFmaxX100 { get; set; }
    public int VolX100 { get; set; }
    public int FavrgX100 { get; set; }
    public int HesitancyX100 { get; set; }
    public ushort InterruptionsNum { get; set; }
    public ushort FluctuationsNum { get; set; }
    public int QrX100 { get; set; }
    public int TqX100 { get; set; }
    public int DtatX100 { get; set; }
    public int FtimeX100 { get; set; }
    public int VtimeX100 { get; set; }
    public ushort T10Div10 { get; set; }
    public ushort T50Div10 { get; set; }
    public ushort T10VolumeX10 { get; set; }
    public ushort T50VolumeX10 { get; set; }
    public byte PlateauTimeLength { get; set; }
    /// <summary>
    /// Flags are bytes rather than bool so that a test can send values such as 2, which the decoder
    /// must not take for true.
    /// </summary>
    public byte Interruptions { get; set; }
    public byte Fluctuations { get; set; }
    public byte Plateau { get; set; }
    public byte Bell { get; set; }
    public ushort ArtefactsNumber { get; set; }
    public uint PlateauStart { get; set; }
    public uint PlateauEnd { get; set; }
    public uint PlateauLength { get; set; }
    public int TimeStartX100 { get; set; }
    /// <summary>
    /// The array has no setter and its length must stay 30, because ToBytes writes exactly that
    /// many entries.
    /// </summary>
    public ushort[] Peaks { get; } = new ushort[30];

    public byte[] ToBytes()
    {
        // The fields are packed without padding: 86 bytes of single values and 30 peaks of 2 bytes
        // make 146. Inserting or widening a field moves every later offset, and the decoder must
        // move with it.
        var b = new byte[146];
        var s = b.AsSpan();
        b[0] = TimeBetweenMeasurements;
        // Everything in the block is little-endian, unlike the count and counter in the header.
        // The odd offsets come from the single byte in front.
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], FmaxIndex);
        BinaryPrimitives.WriteInt32LittleEndian(s[3..], FmaxX100);
        BinaryPrimitives.WriteUInt32LittleEndian(s[7..], TimeAtMaxFlowMs);
        BinaryPrimitives.WriteInt32LittleEndian(s[11..], TimeBeforeFmaxX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[15..], TimeAfterFmaxX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[19..], VolX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[23..], FavrgX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[27..], HesitancyX100);
        BinaryPrimitives.WriteUInt16LittleEndian(s[31..], InterruptionsNum);
        BinaryPrimitives.WriteUInt16LittleEndian(s[33..], FluctuationsNum);
        BinaryPrimitives.WriteInt32LittleEndian(s[35..], QrX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[39..], TqX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[43..], DtatX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[47..], FtimeX100);
        BinaryPrimitives.WriteInt32LittleEndian(s[51..], VtimeX100);
        BinaryPrimitives.WriteUInt16LittleEndian(s[55..], T10Div10);
        BinaryPrimitives.WriteUInt16LittleEndian(s[57..], T50Div10);
        BinaryPrimitives.WriteUInt16LittleEndian(s[59..], T10VolumeX10);
        BinaryPrimitives.WriteUInt16LittleEndian(s[61..], T50VolumeX10);
        b[63] = PlateauTimeLength;
        b[64] = Interruptions;
        b[65] = Fluctuations;
        b[66] = Plateau;
        b[67] = Bell;
        BinaryPrimitives.WriteUInt16LittleEndian(s[68..], ArtefactsNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(s[70..], PlateauStart);
        BinaryPrimitives.WriteUInt32LittleEndian(s[74..], PlateauEnd);
        BinaryPrimitives.WriteUInt32LittleEndian(s[78..], PlateauLength);
        BinaryPrimitives.WriteInt32LittleEndian(s[82..], TimeStartX100);
        for (int k = 0; k < 30; k++)
        {
            // The peaks take offsets 86 to 145; the last one starts at 86 + 2 * 29 = 144 and ends
            // the block.
            BinaryPrimitives.WriteUInt16LittleEndian(s[(86 + 2 * k)..], Peaks[k]);
        }
        return b;
    }
}

/// <summary>
/// Writes read-out buffers in the device's layout: a 12-byte header (big-endian count, average flow ×100,
/// big-endian counter), 10-byte sample records and, for the second generation, the marked parameter block.
/// </summary>
internal static class ReadOutBuilder
{
    /// <summary>
    /// Must match the marker the decoder looks for, or second-generation read-outs no longer yield
    /// a result.
    /// </summary>
    public static readonly byte[] Marker = "JEX007"u8.ToArray();

    /// <summary>
    /// Record k starts at 12 + 10 * k and the marker at 12 + 10 * n + gapBeforeBlock for n samples.
    /// Without a block the gap is ignored and the read-out ends after the last record, as in the
    /// first generation.
    /// </summary>
    public static byte[] Build(IReadOnlyList<RawSample> samples, RawParameterBlock? block = null, ushort? headerCount = null,
        int averageFlowX100 = 0, ushort counter = 7, int gapBeforeBlock = 0)
    {
        var bytes = new List<byte>();
        var header = new byte[12];
        // headerCount replaces the true number without adding or removing records. Otherwise the
        // cast keeps the low 16 bits, so 65536 samples would be announced as 0.
        BinaryPrimitives.WriteUInt16BigEndian(header, headerCount ?? (ushort)samples.Count);
        // Bytes 2 to 5 stay zero. The average flow at 6 to 9 is little-endian although the count
        // and the counter around it are big-endian.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(6), averageFlowX100);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(10), counter);
        bytes.AddRange(header);
        // One scratch array serves all records: each pass overwrites its 10 bytes and AddRange
        // copies them into the list.
        var record = new byte[10];
        foreach (var s in samples)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(record, s.VolumeX100);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(4), s.StampMs);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(8), s.FlowX500);
            bytes.AddRange(record);
        }
        if (block is not null)
        {
            // Zero bytes between the last record and the marker, for decoders that must search for
            // the marker rather than expect it at once.
            bytes.AddRange(new byte[gapBeforeBlock]);
            bytes.AddRange(Marker);
            bytes.AddRange(block.ToBytes());
        }
        return bytes.ToArray();
    }

    /// <summary>The controller's 150000-byte buffer with the read-out at its start.</summary>
    public static byte[] InBuffer(byte[] readOut)
    {
        // The rest of the buffer stays zero. A read-out longer than 150000 bytes makes CopyTo
        // throw; 10000 samples with a block need 100164.
        var buffer = new byte[150000];
        readOut.CopyTo(buffer, 0);
        return buffer;
    }
}
