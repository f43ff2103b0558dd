using Zento.Rendering;

namespace Zento.UI;

public enum ImageShape
{
    Rectangle,
    Circle,
    /// <summary>A toothed wheel, the "working" indicator.</summary>
    Cog,
}

/// <summary>A coloured shape; <see cref="rotation"/> turns it about its centre (an <see cref="Animation"/> drives it).</summary>
public class Image : Widget
{
    public Image()
    {
        raycastTarget = true;
    }

    public Color color { get; set; } = Color.White;

    public float cornerRadius { get; set; }

    public ImageShape shape { get; set; }

    /// <summary>Turn in degrees, clockwise.</summary>
    public float rotation { get; set; }

    protected internal override void Draw(DrawContext context)
    {
        var tint = color.Fade(context.Alpha);
        if (tint.A == 0)
            return;
        var r = ScreenRect;
        switch (shape)
        {
            case ImageShape.Circle:
                context.Renderer.FillCircle(r.Center, Math.Min(r.Width, r.Height) / 2f, tint);
                break;
            case ImageShape.Cog:
                DrawCog(context.Renderer, r, tint);
                break;
            default:
                context.Renderer.FillRect(r, tint, cornerRadius);
                break;
        }
    }

    private void DrawCog(IRenderer renderer, Rect r, Color tint)
    {
        var center = r.Center;
        var radius = Math.Min(r.Width, r.Height) / 2f;
        var tooth = radius * 0.36f;
        for (var i = 0; i < 4; i++)
        {
            var bar = new Rect(center.X - tooth / 2f, center.Y - radius, tooth, radius * 2f);
            renderer.FillRotatedRect(bar, center, rotation + i * 45f, tint);
        }
        renderer.FillCircle(center, radius * 0.74f, tint);
        renderer.FillCircle(center, radius * 0.3f, Theme.Background.Fade(tint.a));
    }
}

/// <summary>A background card for a group of controls: full-height menus, dialog cards and the status bar.</summary>
public class Panel : Image
{
    public Panel()
    {
        color = Theme.PanelBackground;
        cornerRadius = Theme.PanelRadius;
    }
}
