namespace Zento.Rendering;

/// <summary>An sRGB colour with straight alpha, one byte per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Alpha as a fraction from 0 to 1.</summary>
    public float a => A / 255f;

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>The colour with its alpha multiplied by <paramref name="factor"/> (a canvas group's alpha).</summary>
    public Color Fade(float factor) => this with { A = ToByte(A / 255f * factor) };

    /// <summary>Mixes towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this colour).</summary>
    public Color Lerp(Color other, float t) => new(Mix(R, other.R, t), Mix(G, other.G, t), Mix(B, other.B, t), Mix(A, other.A, t));

    /// <summary>This colour painted over an opaque <paramref name="background"/>: what the eye sees.</summary>
    public Color Over(Color background) => background.Lerp(this with { A = 255 }, a) with { A = 255 };

    /// <summary>Relative luminance of the opaque colour, 0 for black to 1 for white (sRGB, as contrast guidelines define it).</summary>
    public double Luminance => 0.2126 * Linear(R) + 0.7152 * Linear(G) + 0.0722 * Linear(B);

    /// <summary>Contrast ratio of two opaque colours, from 1 (equal) to 21 (black on white).</summary>
    public static double ContrastRatio(Color x, Color y)
    {
        var (lx, ly) = (x.Luminance, y.Luminance);
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static Color FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static byte Mix(byte from, byte to, float t) => ToByte((from + (to - from) * Math.Clamp(t, 0f, 1f)) / 255f);

    private static byte ToByte(float fraction) => (byte)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 255f);
}
