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

    public static Color FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static byte Mix(byte from, byte to, float t) => ToByte((from + (to - from) * Math.Clamp(t, 0f, 1f)) / 255f);

    private static byte ToByte(float fraction) => (byte)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 255f);
}
