using System.Numerics;
using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// A curve that grows as points are added: x to the right from 0, y upwards from 0. The axes stretch to the points
/// (never below <see cref="minXSpan"/> and <see cref="minYSpan"/>), so the whole curve stays in the rectangle.
/// </summary>
public sealed class LineChart : Widget
{
    private readonly List<Vector2> _points = [];
    private float _maxY;

    public IReadOnlyList<Vector2> Points => _points;

    public Color lineColor { get; set; } = Theme.Primary;

    public Color axisColor { get; set; } = Theme.Border;

    public float lineWidth { get; set; } = 8f;

    public float minXSpan { get; set; } = 10f;

    public float minYSpan { get; set; } = 10f;

    /// <summary>Adds a point; a point left of the last one is ignored, so the curve only grows to the right.</summary>
    public void Add(float x, float y)
    {
        if (_points.Count > 0 && x < _points[^1].X)
            return;
        var point = new Vector2(x, Math.Max(0f, y));
        _points.Add(point);
        _maxY = Math.Max(_maxY, point.Y);
    }

    public void Clear()
    {
        _points.Clear();
        _maxY = 0f;
    }

    /// <summary>Where a data point lies in canvas units for the current points.</summary>
    public Vector2 ToCanvas(Vector2 point)
    {
        var r = ScreenRect;
        var (xSpan, ySpan) = Spans();
        return new Vector2(r.X + point.X / xSpan * r.Width, r.Bottom - point.Y / ySpan * r.Height);
    }

    // Points only grow to the right, so the last one holds the largest x; the largest y is kept as points arrive,
    // so placing a point costs the same however long the curve has grown.
    private (float X, float Y) Spans() =>
        (Math.Max(minXSpan, _points.Count > 0 ? _points[^1].X : 0f), Math.Max(minYSpan, _maxY * 1.1f));

    protected internal override void Draw(DrawContext context)
    {
        var r = ScreenRect;
        var renderer = context.Renderer;
        renderer.FillRect(new Rect(r.X, r.Bottom - 2f, r.Width, 4f), axisColor.Fade(context.Alpha));
        renderer.FillRect(new Rect(r.X - 2f, r.Y, 4f, r.Height), axisColor.Fade(context.Alpha));
        var tint = lineColor.Fade(context.Alpha);
        // Long curves are thinned to about one segment per four units across; the eye sees no difference.
        var step = Math.Max(1, (int)(_points.Count / Math.Max(1f, r.Width / 4f)));
        for (var i = step; i < _points.Count; i += step)
            Segment(renderer, ToCanvas(_points[i - step]), ToCanvas(_points[i]), tint);
    }

    private void Segment(IRenderer renderer, Vector2 from, Vector2 to, Color tint)
    {
        var length = Vector2.Distance(from, to);
        if (length < 0.01f)
            return;
        var degrees = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        renderer.FillRotatedRect(new Rect(from.X, from.Y - lineWidth / 2f, length + lineWidth / 2f, lineWidth), from, degrees, tint);
    }
}
