/*
 * Turns a recorded DrawList into raylib calls, converting canvas units to window pixels with one
 * Scale and Offset. Resize sets that mapping and must run before a frame is drawn at a new window
 * size. For each presented frame the host then calls Clear, Play and, once drawing has ended,
 * EndFrame, which lets the glyph and picture caches free textures that the batched draws could
 * still have used. Clips live on a stack for the length of one Play, while the glyph atlases stay
 * across frames until the scale changes.
 */
using System.Numerics;
using Zento.Rendering;
using Zento.Text;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace Zento.Hosts.Raylib;

/// <summary>
/// Draws a frame's recorded calls into the window: every canvas rectangle is scaled by one factor, and the canvas takes
/// the window's shape (<see cref="UI.Canvas.SizeFor"/>), so it covers the window without bars. Text is drawn glyph by glyph from atlases made at the exact pixel size, with each
/// code point taken from the first face of the fallback chain that has it.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly FontLibrary? _fonts;
    private readonly RaylibGlyphCache _glyphs = new();
    private readonly RaylibFrameTextures _frames = new();
    /// <summary>
    /// Open clips in canvas units; each entry is already intersected with the ones below it, so the
    /// top alone is the area in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Scratch lists of one string's code points by face, reused between strings: the lists are
    /// emptied but their keys stay.
    /// </summary>
    private readonly Dictionary<FontFace, List<int>> _needed = [];

    public RaylibRenderer(FontLibrary? fonts)
    {
        _fonts = fonts;
        Text = (ITextMeasurer?)fonts ?? new ApproximateTextMeasurer();
    }

    public ITextMeasurer Text { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.5f;

    /// <summary>Window position of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The canvas size in units that covers the window.</summary>
    public Vector2 CanvasSize { get; private set; } = UI.Canvas.ReferenceSize;

    /// <summary>Fits the canvas to a window of the given pixel size; a new scale drops the atlases of the old one.</summary>
    public void Resize(int windowWidth, int windowHeight)
    {
        var scale = UI.Canvas.ScaleFor(windowWidth, windowHeight);
        // Without a positive scale the previous mapping stays in force, which also keeps ToCanvas
        // from dividing by zero.
        if (scale <= 0)
            return;
        // Atlases are keyed by pixel size, so those of the old scale would mostly go unused; the
        // cache only retires them here and frees them in EndFrame.
        if (Math.Abs(scale - Scale) > 1e-4f)
            _glyphs.Clear();
        Scale = scale;
        CanvasSize = UI.Canvas.SizeFor(windowWidth, windowHeight);
        // Splits the pixels the scaled canvas leaves over equally between opposite sides.
        Offset = new Vector2((windowWidth - CanvasSize.X * scale) / 2f, (windowHeight - CanvasSize.Y * scale) / 2f);
    }

    public Vector2 ToCanvas(Vector2 window) => (window - Offset) / Scale;

    public void Clear(Color letterbox, Color canvas)
    {
        RL.ClearBackground(ToRaylib(letterbox));
        RL.DrawRectangleRec(ToPixels(new Rect(0, 0, CanvasSize.X, CanvasSize.Y)), ToRaylib(canvas));
    }

    /// <summary>Draws the recorded calls of a frame, in order.</summary>
    public void Play(DrawList frame)
    {
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // A and B change meaning with the kind: for StrokeRect they are thickness and corner
            // radius, for FillRect A is the corner radius, for DrawText the size.
            switch (c.Kind)
            {
                case DrawCommandKind.FillRect:
                    FillRect(c.Rect, c.Color, c.A);
                    break;
                case DrawCommandKind.StrokeRect:
                    StrokeRect(c.Rect, c.Color, c.A, c.B);
                    break;
                case DrawCommandKind.FillRotatedRect:
                    FillRotatedRect(c.Rect, c.Point, c.A, c.Color);
                    break;
                case DrawCommandKind.FillCircle:
                    FillCircle(c.Point, c.A, c.Color);
                    break;
                case DrawCommandKind.DrawText:
                    DrawText(c.Text ?? "", c.Point, c.A, c.Style, c.Color);
                    break;
                case DrawCommandKind.PushClip:
                    PushClip(c.Rect);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip();
                    break;
                case DrawCommandKind.DrawFrame when c.Frame is not null:
                    DrawFrame(c.Frame, c.Rect);
                    break;
            }
        }
        // Clips the list left open are closed here, so the scissor does not carry over into the
        // next frame.
        while (_clips.Count > 0)
            PopClip();
    }

    private void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        var r = ToPixels(rect);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        if (cornerRadius <= 0f)
            RL.DrawRectangleRec(r, ToRaylib(color));
        else
            RL.DrawRectangleRounded(r, Roundness(rect, cornerRadius), 12, ToRaylib(color));
    }

    private void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f)
    {
        var r = ToPixels(rect);
        // At least one pixel, so thin lines survive a small scale: thickness 1 at scale 0.5 would
        // be half a pixel.
        var thick = Math.Max(1f, thickness * Scale);
        if (cornerRadius <= 0f)
            RL.DrawRectangleLinesEx(r, thick, ToRaylib(color));
        else
            RL.DrawRectangleRoundedLinesEx(r, Roundness(rect, cornerRadius), 12, thick, ToRaylib(color));
    }

    private void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color)
    {
        var p = Offset + pivot * Scale;
        // Raylib puts this origin, measured from the rectangle's corner, at p and turns about it.
        // At scale 0.5 with no offset, a rectangle at (100, 100) with pivot (200, 125) gives p
        // (100, 62.5) and origin (50, 12.5).
        var origin = (pivot - new Vector2(rect.X, rect.Y)) * Scale;
        RL.DrawRectanglePro(new RRect(p.X, p.Y, rect.Width * Scale, rect.Height * Scale), origin, degrees, ToRaylib(color));
    }

    private void FillCircle(Vector2 center, float radius, Color color) =>
        RL.DrawCircleV(Offset + center * Scale, radius * Scale, ToRaylib(color));

    private void DrawText(string text, Vector2 position, float size, FontStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0)
            return;
        var tint = ToRaylib(color);
        // Size 40 at scale 0.5 asks for a 20-pixel atlas; anything below 6 is raised to 6.
        var pixels = Math.Max(6, (int)MathF.Round(size * Scale));
        if (_fonts is null)
        {
            RL.DrawTextEx(RL.GetFontDefault(), text, Snap(Offset + position * Scale), pixels, pixels / 10f, tint);
            return;
        }

        // The whole string is sorted by face before any atlas is asked for, so new code points
        // cost one rebuild per face instead of one per glyph.
        foreach (var list in _needed.Values)
            list.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var face = _fonts.Resolve(rune.Value, style);
            if (!_needed.TryGetValue(face, out var list))
                _needed[face] = list = [];
            list.Add(rune.Value);
        }
        foreach (var (face, list) in _needed)
        {
            // Faces left over from earlier strings have empty lists and must not get an atlas at
            // this size.
            if (list.Count > 0)
                _glyphs.Get(face, pixels, list);
        }

        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var face = _fonts.Resolve(rune.Value, style);
            if (!System.Text.Rune.IsWhiteSpace(rune))
            {
                var font = _glyphs.Get(face, pixels, []);
                var y = position.Y + _fonts.BaselineShift(face, size, style);
                // Only the drawn position is snapped; x itself stays unrounded in canvas units, so
                // rounding errors do not add up along the line.
                RL.DrawTextCodepoint(font, rune.Value, Snap(Offset + new Vector2(x, y) * Scale), pixels, tint);
            }
            x += face.Advance(rune.Value, size);
        }
    }

    private void DrawFrame(PixelFrame frame, Rect rect)
    {
        var texture = _frames.Get(frame);
        RL.DrawTexturePro(texture, new RRect(0, 0, frame.Width, frame.Height), ToPixels(rect), Vector2.Zero, 0f, RColor.White);
    }

    private void PushClip(Rect rect)
    {
        // Intersecting with the enclosing clip means a nested clip can only narrow the area.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    private void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.Pop();
        // Raylib keeps a single scissor and ending it lifts all clipping, so the enclosing clip
        // has to be applied again.
        RL.EndScissorMode();
        if (_clips.Count > 0)
            ApplyClip(_clips.Peek());
    }

    /// <summary>Frees what the frame replaced; call after the frame is presented.</summary>
    public void EndFrame()
    {
        _glyphs.EndFrame();
        _frames.EndFrame();
    }

    public void Dispose()
    {
        _glyphs.Dispose();
        _frames.Dispose();
    }

    private void ApplyClip(Rect clip)
    {
        var r = ToPixels(clip);
        // The scissor takes whole pixels: x 10.6 and width 20.2 become 10 and 21.
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Raylib wants the corner as a fraction of half the shorter side: radius 20 on 200 x 80 gives
    /// 0.5, and radius 40 or more gives 1. Both lengths are in canvas units, so the scale cancels
    /// out.
    /// </summary>
    private float Roundness(Rect rect, float radius) => Math.Clamp(radius * 2f / Math.Max(1f, Math.Min(rect.Width, rect.Height)), 0f, 1f);

    private RRect ToPixels(Rect r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// Whole-pixel positions line the atlas texels up with the screen, so bilinear filtering does
    /// not blur the glyphs.
    /// </summary>
    private static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
