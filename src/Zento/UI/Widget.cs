using Zento.Rendering;
using Zento.Scene;

namespace Zento.UI;

/// <summary>What a widget draws with: the renderer, the alpha of its canvas groups and the scene's unscaled time.</summary>
public readonly record struct DrawContext(IRenderer Renderer, float Alpha, double Time);

/// <summary>
/// A visible control of the reference canvas (1080 x 1920 units, portrait). Its <see cref="rect"/> is relative to the
/// nearest ancestor widget's rectangle, or to the canvas for a top widget.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Layout rectangle relative to the parent widget.</summary>
    public Rect rect { get; set; }

    /// <summary>Whether the widget catches the pointer (and so hides what lies beneath it).</summary>
    public bool raycastTarget { get; set; }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = rect;
            for (var parent = sceneObject.Parent; parent is not null; parent = parent.Parent)
            {
                if (parent.GetComponent<Widget>() is { } owner)
                {
                    var origin = owner.ScreenRect;
                    return r.Offset(origin.X, origin.Y);
                }
            }
            return r;
        }
    }

    /// <summary>Draws the widget; called once per frame while its object is active.</summary>
    protected internal abstract void Draw(DrawContext context);

    /// <summary>Whether the widget is changing on its own and wants full-rate frames (a blinking caret, a spinning cog).</summary>
    protected internal virtual bool IsAnimating(double time) => false;
}
