/*
 * Decodes a PNG into a flat byte array so that tests can look up the colour at a point. Read walks
 * the chunks, takes size and format from IHDR, gathers the IDAT data and inflates it. Unfilter
 * then rebuilds the rows from top to bottom, since a row may be predicted from the finished one
 * above it. The private constructor receives only fully decoded pixels, which the indexer reads by
 * column and row.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Reads the 8-bit RGB or RGBA, non-interlaced PNG files the app's screen capture writes.</summary>
internal sealed class PngImage
{
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows lie end to end without padding: with width 10 and 3 channels, pixel (2, 1)
            // starts at (1 * 10 + 2) * 3 = 36. An alpha byte is stepped over, not returned.
            var at = (y * Width + x) * _channels;
            return (_pixels[at], _pixels[at + 1], _pixels[at + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // The first 8 bytes are the PNG signature. A chunk is a 4-byte length, 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + length; the checksum is not verified.
        for (var at = 8; at < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0 || data[9] is not (2 or 6))
                    throw new NotSupportedException("Only 8-bit RGB or RGBA, non-interlaced.");
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                compressed.Write(data);
            }
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // The extra byte per row holds that row's filter number.
        var raw = new byte[height * (stride + 1)];
        inflater.ReadExactly(raw);
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
            Unfilter(raw.AsSpan(y * (stride + 1), stride + 1), pixels.AsSpan(y * stride, stride), y == 0 ? [] : pixels.AsSpan((y - 1) * stride, stride), channels);
        return new PngImage(width, height, channels, pixels);
    }

    private static void Unfilter(ReadOnlySpan<byte> line, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        var filter = line[0];
        var data = line[1..];
        for (var i = 0; i < row.Length; i++)
        {
            // a is the same channel one pixel to the left, b the one above, c the one above left;
            // neighbours outside the picture count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = above.IsEmpty ? 0 : above[i], c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The sum wraps modulo 256, as the format requires: 200 + 100 gives 44.
            row[i] = unchecked((byte)(data[i] + predictor));
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the order must stay for decoding to match. For a = 10,
        // b = 20, c = 15, p is 15, the distances are 5, 5 and 0, and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
