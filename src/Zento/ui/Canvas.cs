using System.Numerics;

namespace Zento.UI;

/// <summary>
/// The canvas every layout rectangle is given in. Its short side keeps the reference size (1080 units across a portrait
/// window, 1920 units down a landscape one) and the other side follows the window's shape, so a wide window gets a
/// wide canvas instead of a portrait strip between bars.
/// </summary>
public static class Canvas
{
    /// <summary>The reference width: a portrait window of 9:16 shows exactly 1080 x 1920 units.</summary>
    public const float Width = 1080f;

    public const float Height = 1920f;

    public static Vector2 ReferenceSize => new(Width, Height);

    /// <summary>Window pixels per canvas unit for a window of the given pixel size.</summary>
    public static float ScaleFor(int windowWidth, int windowHeight) =>
        Math.Min(windowWidth / Width, windowHeight / Height);

    /// <summary>The canvas size, in units, that exactly covers a window of the given pixel size.</summary>
    public static Vector2 SizeFor(int windowWidth, int windowHeight)
    {
        var scale = ScaleFor(windowWidth, windowHeight);
        return scale <= 0 ? ReferenceSize : new Vector2(Math.Max(Width, windowWidth / scale), Math.Max(Height, windowHeight / scale));
    }
}

/// <summary>
/// A component that places controls for the canvas's current size. The scene runs <see cref="LayOut"/> of every such
/// component before the first frame and again whenever the window's shape changes.
/// </summary>
public interface ICanvasLayout
{
    void LayOut(Vector2 canvas);
}

/// <summary>Distances from the edges of the rectangle a widget fills.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float by) => new(by, by, by, by);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}
