/*
 * Decodes a PNG file into four bytes per pixel so that window tests can read colours by
 * coordinate. Load checks the signature, walks the chunks, joins the compressed image data and
 * inflates it, and Unfilter then rebuilds the rows with the help of Paeth. Files that are not
 * 8-bit RGB or RGBA without interlacing are refused with an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the window writes, so tests can look at pixels.</summary>
internal sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels lie row by row, four bytes each: with a width of 10, x 3 and y 2 start at byte (2 *
    /// 10 + 3) * 4 = 92. Alpha is left out of the result.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colourType = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at < data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colourType = body[9];
                // Bytes 8, 9 and 12 of the header are bit depth, colour type and interlace method;
                // colour type 2 is RGB and 6 is RGBA.
                if (body[8] != 8 || colourType is not (2 or 6) || body[12] != 0)
                    throw new InvalidDataException("Only 8-bit RGB/RGBA PNGs without interlacing are read.");
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several chunks at any byte, so they are joined
                // before inflating.
                compressed.Write(body);
            }
            // The 12 bytes around the body are length, type and checksum, 4 each. A 13-byte header
            // chunk starting at 8 thus leads to 33. The checksum is not compared.
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, colourType == 6 ? 4 : 3));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        // Each raw row carries one filter byte before its samples, so a 2-pixel RGB row has a
        // stride of 6 but takes 7 raw bytes.
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = raw[y * (stride + 1) + 1 + x];
                // Neighbours come from the rows already rebuilt, not from the raw data, so rows
                // and bytes must be handled in ascending order. Outside the image they count as 0.
                int left = x >= channels ? pixels[y * stride + x - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int corner = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                // Sums are formed as int and wrap to a byte only at the end: 200 + 100 gives 44,
                // while the average of 255 and 255 stays 255.
                pixels[y * stride + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + left),
                    2 => (byte)(value + up),
                    3 => (byte)(value + (left + up) / 2),
                    4 => (byte)(value + Paeth(left, up, corner)),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
            }
        }
        if (channels == 4)
            return pixels;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * 3];
            rgba[i * 4 + 1] = pixels[i * 3 + 1];
            rgba[i * 4 + 2] = pixels[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
