using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Tavrinox.Records;

/// <summary>
/// One gzip member (RFC 1952) in memory: made with the platform's deflate, read back with checks of the
/// stated length and of the checksum that the cut trailer still carries.
/// </summary>
internal static class GzipMember
{
    /// <summary>Deflate cannot expand more than about 1032:1; a stated length beyond that is no real member.</summary>
    internal const int MaxDeflateRatio = 1032;

    /// <summary>Upper bound of an unpacked text; a record with full 6000-sample curves is well under 1 MiB.</summary>
    internal const int MaxInflatedLength = 16 * 1024 * 1024;

    // What a standard compressor writes for empty input: header, an empty final block, CRC 0 and size 0.
    // The platform's stream writes no bytes at all for empty input, which would leave nothing to cut.
    private static readonly byte[] EmptyMember =
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>Appends the whole member of <paramref name="data"/> to <paramref name="output"/>.</summary>
    internal static void Compress(ReadOnlySpan<byte> data, Stream output)
    {
        if (data.IsEmpty)
        {
            output.Write(EmptyMember);
            return;
        }

        using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
        gzip.Write(data);
    }

    /// <summary>Throws <see cref="InvalidDataException"/> for a stated length that <paramref name="count"/> compressed bytes cannot hold.</summary>
    internal static void CheckStatedLength(int statedLength, int count)
    {
        if (statedLength < 0 || statedLength > MaxInflatedLength || (long)statedLength > (long)count * MaxDeflateRatio)
        {
            throw new InvalidDataException($"The stated length {statedLength} does not fit {count} compressed bytes.");
        }
    }

    /// <summary>
    /// Inflates a member (with or without the end of its trailer) into <paramref name="result"/>, which it must fill
    /// exactly. Throws <see cref="InvalidDataException"/> for a length that cannot be real, for data longer or shorter
    /// than that, and for a checksum that does not match.
    /// </summary>
    internal static void Inflate(byte[] buffer, int offset, int count, Span<byte> result)
    {
        int statedLength = result.Length;
        CheckStatedLength(statedLength, count);
        using (var gzip = new GZipStream(new MemoryStream(buffer, offset, count, writable: false), CompressionMode.Decompress))
        {
            int filled = 0;
            while (filled < statedLength)
            {
                int read = gzip.Read(result[filled..]);
                if (read == 0)
                {
                    throw new InvalidDataException($"The compressed data ends after {filled} of {statedLength} bytes.");
                }
                filled += read;
            }
            Span<byte> probe = stackalloc byte[1];
            if (gzip.Read(probe) != 0)
            {
                throw new InvalidDataException($"The compressed data is longer than the stated {statedLength} bytes.");
            }
        }

        CheckTrailer(buffer.AsSpan(offset, count), result);
    }

    // The writer cuts only the last byte of the member, so its end still holds the CRC-32 and three size bytes;
    // a member from a standard tool holds all eight. Where neither shape is there, nothing is required.
    private static void CheckTrailer(ReadOnlySpan<byte> member, ReadOnlySpan<byte> data)
    {
        uint size = unchecked((uint)data.Length);
        uint crc = Crc32.HashToUInt32(data);

        if (member.Length >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(member[^4..]) == size)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(member[^8..^4]) == crc)
            {
                return;
            }
        }

        if (member.Length >= 19 && SizeLowBytesMatch(member[^3..], size))
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(member[^7..^3]) != crc)
            {
                throw new InvalidDataException("The checksum of the compressed data does not match.");
            }
        }
    }

    private static bool SizeLowBytesMatch(ReadOnlySpan<byte> threeBytes, uint size) =>
        threeBytes[0] == (byte)size && threeBytes[1] == (byte)(size >> 8) && threeBytes[2] == (byte)(size >> 16);
}
