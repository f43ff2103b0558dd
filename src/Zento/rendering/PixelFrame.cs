namespace Zento.Rendering;

/// <summary>
/// A picture made outside the engine (a video frame, a page drawn by an off-screen browser): RGBA bytes with straight
/// alpha, row by row from the top. A frame is never changed once handed over; the next picture is a new frame, so
/// drawing lists can tell two pictures apart by reference.
/// </summary>
public sealed class PixelFrame
{
    private readonly byte[] _pixels;

    public PixelFrame(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width} x {height} frame needs {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The colour of one pixel, for tests and probes.</summary>
    public Color this[int x, int y]
    {
        get
        {
            var i = ((long)y * Width + x) * 4;
            return new Color(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
    }
}
