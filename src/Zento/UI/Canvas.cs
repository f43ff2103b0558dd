namespace Zento.UI;

/// <summary>The reference canvas every layout rectangle is given in: portrait, 1080 x 1920 units, scaled to the window.</summary>
public static class Canvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}
