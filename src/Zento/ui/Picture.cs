using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// A still picture (<see cref="PixelFrame"/>) over its rectangle, turned neither into a control nor a target for the
/// pointer. <see cref="scale"/> sizes it about the rectangle's centre; <see cref="SetNativeSize"/> gives the rectangle
/// the picture's own size in canvas units.
/// </summary>
public sealed class Picture : Widget
{
    public PixelFrame? sprite { get; set; }

    /// <summary>Uniform scale about the centre; 1 draws the picture over its rectangle.</summary>
    public float scale { get; set; } = 1f;

    /// <summary>Keeps the rectangle's centre and gives it the picture's size, one canvas unit per pixel.</summary>
    public void SetNativeSize()
    {
        if (sprite is not { } picture)
            return;
        var centre = rect.Center;
        rect = new Rect(centre.X - picture.Width / 2f, centre.Y - picture.Height / 2f, picture.Width, picture.Height);
    }

    protected internal override void Draw(DrawContext context)
    {
        if (sprite is not { } picture || context.Alpha <= 0f || scale <= 0f)
            return;
        var r = ScreenRect;
        var (width, height) = (r.Width * scale, r.Height * scale);
        context.Renderer.DrawFrame(picture, new Rect(r.Center.X - width / 2f, r.Center.Y - height / 2f, width, height));
    }
}
