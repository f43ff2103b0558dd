using System.Numerics;
using Zento.Rendering;

namespace Tavrinox.Desktop.App;

/// <summary>Where the main screen's controls sit on a canvas of one size, in canvas units.</summary>
public sealed record MainScreenGeometry(
    Vector2 Canvas,
    bool Landscape,
    Rect TitleBar,
    Rect Status,
    Rect StatusBold,
    Rect StartMeasuring,
    Rect Read,
    Rect Open,
    Rect SignalIsPoor,
    Rect Menu,
    IReadOnlyList<Rect> MenuButtons)
{
    /// <summary>The hint that stands in Start Measuring's place while measuring is off: as wide, no taller than its
    /// sentence needs, in the middle of the space.</summary>
    public Rect HaveDeviceHint
    {
        get
        {
            var height = Math.Min(StartMeasuring.Height, 400f);
            return StartMeasuring with { Y = StartMeasuring.Y + (StartMeasuring.Height - height) / 2f, Height = height };
        }
    }

    /// <summary>A full-height panel: a centred column of the reference width, or a wider one when the panel asks.</summary>
    public Rect Column(float width = Zento.UI.Canvas.Width) =>
        new((Canvas.X - Math.Min(width, Canvas.X)) / 2f, 0, Math.Min(width, Canvas.X), Canvas.Y);

    /// <summary>A card of this size in the middle of the canvas.</summary>
    public Rect Centred(float width, float height) => new((Canvas.X - width) / 2f, (Canvas.Y - height) / 2f, width, height);
}

/// <summary>
/// The main screen's shape for a canvas: a phone-like column while the window is taller than wide, and side by side
/// when it is wide, as on most laptops: the status line, Start Measuring, Read and Open on the left, the menu on the
/// right.
/// </summary>
public static class MainScreenLayout
{
    /// <summary>The window size the app opens with, in pixels.</summary>
    public static readonly (int Width, int Height) DefaultWindow = (540, 960);

    private const float TitleHeight = 190f;
    private const float Margin = 40f;
    private const float Gap = 20f;

    public static MainScreenGeometry For(Vector2 canvas) =>
        canvas.X >= canvas.Y ? Landscape(canvas) : Portrait(canvas);

    public static MainScreenGeometry ForWindow(int width, int height) => For(Zento.UI.Canvas.SizeFor(width, height));

    private static MainScreenGeometry Portrait(Vector2 canvas)
    {
        // A canvas wider than the reference keeps a centred column; a taller one gives the extra height to Start Measuring.
        var x = (canvas.X - Zento.UI.Canvas.Width) / 2f;
        var extra = canvas.Y - Zento.UI.Canvas.Height;
        var menu = new Rect(x + 40, 1420 + extra, 1000, 460);
        return new MainScreenGeometry(canvas, false,
            new Rect(0, 0, canvas.X, TitleHeight),
            new Rect(x + 40, 214, 1000, 132),
            new Rect(x + 40, 362, 1000, 132),
            new Rect(x + 90, 530, 900, 560 + extra),
            new Rect(x + 90, 1130 + extra, 435, 180),
            new Rect(x + 555, 1130 + extra, 435, 180),
            new Rect(x + 40, 1325 + extra, 1000, 80),
            menu,
            MenuCells(Grid(menu, columns: 2, rows: 3), sendRow: [2, 3]));
    }

    private static MainScreenGeometry Landscape(Vector2 canvas)
    {
        var left = MathF.Round(canvas.X * 0.58f);
        var paneWidth = left - 2 * Margin - 40;
        var x = Margin + 40;
        var bottom = canvas.Y - Margin;
        var rowHeight = 200f;
        var readTop = bottom - 100 - Gap - rowHeight;
        var half = (paneWidth - 40) / 2f;
        var menu = new Rect(left, 214, canvas.X - left - Margin - 40, bottom - 214);
        return new MainScreenGeometry(canvas, true,
            new Rect(0, 0, canvas.X, TitleHeight),
            new Rect(x, 214, paneWidth, 132),
            new Rect(x, 362, paneWidth, 132),
            new Rect(x, 530, paneWidth, readTop - 40 - 530),
            new Rect(x, readTop, half, rowHeight),
            new Rect(x + half + 40, readTop, half, rowHeight),
            new Rect(x, bottom - 100, paneWidth, 80),
            menu,
            MenuCells(Grid(menu, columns: 1, rows: 5), sendRow: [2]));
    }

    // Settings, calibration, reset and exit, then send-for-analysis across the middle row: its cells joined into one.
    private static Rect[] MenuCells(Rect[] grid, int[] sendRow)
    {
        var rest = grid.Where((_, i) => !sendRow.Contains(i)).ToArray();
        var first = grid[sendRow[0]];
        var last = grid[sendRow[^1]];
        return [.. rest, new Rect(first.X, first.Y, last.Right - first.X, first.Height)];
    }

    private static Rect[] Grid(Rect area, int columns, int rows)
    {
        var width = (area.Width - (columns + 1) * Gap) / columns;
        var height = (area.Height - (rows + 1) * Gap) / rows;
        var cells = new Rect[columns * rows];
        for (var i = 0; i < cells.Length; i++)
        {
            var (column, row) = (i % columns, i / columns);
            cells[i] = new Rect(Gap + column * (width + Gap), Gap + row * (height + Gap), width, height);
        }
        return cells;
    }
}
