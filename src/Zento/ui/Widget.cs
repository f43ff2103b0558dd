using Zento.Rendering;
using Zento.Scene;

namespace Zento.UI;

/// <summary>What a widget draws with: the renderer, the alpha of its canvas groups and the scene's unscaled time.</summary>
public readonly record struct DrawContext(IRenderer Renderer, float Alpha, double Time);

/// <summary>
/// A visible control of the canvas. Its <see cref="rect"/> is relative to the nearest ancestor widget's rectangle, or to
/// the canvas for a top widget; a widget with <see cref="fill"/> set ignores its rect and covers that rectangle (or the
/// whole canvas, with <see cref="fillsCanvas"/>) less the insets, so it follows its parent through every layout.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Layout rectangle relative to the parent widget.</summary>
    public Rect rect { get; set; }

    /// <summary>Whether the widget catches the pointer (and so hides what lies beneath it).</summary>
    public bool raycastTarget { get; set; }

    /// <summary>When set, the widget covers its parent widget's rectangle less these insets.</summary>
    public Insets? fill { get; set; }

    /// <summary>With <see cref="fill"/>: cover the whole canvas instead of the parent (a backdrop behind a column).</summary>
    public bool fillsCanvas { get; set; }

    /// <summary>Whether the widget's descendants are drawn and hit only inside its rectangle (a scrolling list).</summary>
    public bool clipsChildren { get; set; }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = fillsCanvas ? null : ParentWidget();
            if (fill is { } f)
            {
                var outer = parent?.ScreenRect ?? CanvasRect;
                return new Rect(outer.X + f.Left, outer.Y + f.Top, Math.Max(0, outer.Width - f.Left - f.Right),
                    Math.Max(0, outer.Height - f.Top - f.Bottom));
            }
            if (parent is null)
                return rect;
            var origin = parent.ScreenRect;
            return rect.Offset(origin.X, origin.Y);
        }
    }

    private Rect CanvasRect
    {
        get
        {
            var size = scene.Ui.CanvasSize;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    private Widget? ParentWidget()
    {
        for (var parent = sceneObject.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<Widget>() is { } owner)
                return owner;
        }
        return null;
    }

    /// <summary>Draws the widget; called once per frame while its object is active.</summary>
    protected internal abstract void Draw(DrawContext context);

    /// <summary>Whether the widget is changing on its own and wants full-rate frames (a blinking caret, a spinning cog).</summary>
    protected internal virtual bool IsAnimating(double time) => false;
}
