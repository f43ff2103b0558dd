using System.Numerics;
using Zento.Rendering;

namespace Tavrinox.Desktop.App.History;

/// <summary>Where the history panel's controls sit on a canvas of one size; all but <see cref="Panel"/> inside the panel.</summary>
public sealed record HistoryGeometry(
    bool TwoColumns,
    Rect Panel,
    Rect Title,
    Rect ProgressTrack,
    Rect ProgressText,
    Rect Rows,
    Rect Newer,
    Rect Older,
    Rect Report,
    Rect Trend,
    Rect Curves,
    Rect Clinician,
    Rect Acceleration,
    Rect Notice,
    Rect ExportProgress,
    Rect ExportCsv,
    Rect ExportFhir,
    Rect Close)
{
    public const float RowHeight = 58f;
    public const float RowGap = 6f;

    public Rect Row(int i) => new(0, i * (RowHeight + RowGap), Rows.Width, RowHeight);
}

/// <summary>
/// The history panel for a canvas: one phone-like column while the canvas is narrow, and when it is wide enough for two,
/// the list, the clinician's section and the buttons on the left with the three charts stacked on the right.
/// </summary>
public static class HistoryLayout
{
    private const float Left = 60f;
    private const float ColumnWidth = 960f;
    private const float ListTop = 245f;
    private const float ButtonWidth = 300f;
    private const float ButtonGap = 30f;

    /// <summary>The narrowest canvas that takes two columns: the list's and a chart column as wide.</summary>
    public const float TwoColumnWidth = 2160f;

    public static HistoryGeometry For(Vector2 canvas) => canvas.X >= TwoColumnWidth ? TwoColumns(canvas) : OneColumn(canvas);

    private static HistoryGeometry OneColumn(Vector2 canvas)
    {
        // A canvas taller than the reference gives its extra height to the two charts of the series.
        float extra = Math.Max(0, canvas.Y - Zento.UI.Canvas.Height);
        float nav = ListTop + Rows();
        float trend = 280 + extra / 2, curves = 270 + extra / 2;
        float section = nav + 90 + trend + 10 + curves + 10;
        float bottom = canvas.Y - 130;
        return new HistoryGeometry(false,
            new Rect((canvas.X - Zento.UI.Canvas.Width) / 2f, 0, Zento.UI.Canvas.Width, canvas.Y),
            new Rect(Left, 50, ColumnWidth, 120),
            new Rect(Left, 175, ColumnWidth, 16),
            new Rect(Left, 195, ColumnWidth, 44),
            new Rect(Left, ListTop, ColumnWidth, Rows()),
            Button(0, nav, 80), Button(1, nav, 80), Button(2, nav, 80),
            new Rect(40, nav + 90, 1000, trend),
            new Rect(40, nav + 90 + trend + 10, 1000, curves),
            new Rect(50, section, 520, bottom - 100 - section),
            new Rect(580, section, 460, bottom - 100 - section),
            Notice(bottom), ExportProgress(bottom),
            Button(0, bottom, 110), Button(1, bottom, 110), Button(2, bottom, 110));
    }

    private static HistoryGeometry TwoColumns(Vector2 canvas)
    {
        float nav = ListTop + Rows();
        float bottom = canvas.Y - 130;
        float chartsLeft = Left + ColumnWidth + 80, chartsWidth = canvas.X - chartsLeft - 60;
        float top = 175, room = canvas.Y - 30 - top - 2 * 20;
        float trend = MathF.Round(room * 0.36f), curves = MathF.Round(room * 0.36f);
        return new HistoryGeometry(true,
            new Rect(0, 0, canvas.X, canvas.Y),
            new Rect(Left, 50, canvas.X - 2 * Left, 120),
            new Rect(Left, top, ColumnWidth, 16),
            new Rect(Left, 195, ColumnWidth, 44),
            new Rect(Left, ListTop, ColumnWidth, Rows()),
            Button(0, nav, 80), Button(1, nav, 80), Button(2, nav, 80),
            new Rect(chartsLeft, top, chartsWidth, trend),
            new Rect(chartsLeft, top + trend + 20, chartsWidth, curves),
            new Rect(Left, nav + 100, ColumnWidth, bottom - 100 - (nav + 100)),
            new Rect(chartsLeft, top + trend + curves + 40, chartsWidth, room - trend - curves),
            Notice(bottom), ExportProgress(bottom),
            Button(0, bottom, 110), Button(1, bottom, 110), Button(2, bottom, 110));
    }

    // The export's notice over the buttons, and under it the bar that sweeps while an export is written.
    private static Rect Notice(float buttons) => new(Left, buttons - 92, ColumnWidth, 64);

    private static Rect ExportProgress(float buttons) => new(Left, buttons - 22, ColumnWidth, 10);

    private static float Rows() => HistoryPanelBuilder.RowsPerPage * (HistoryGeometry.RowHeight + HistoryGeometry.RowGap);

    private static Rect Button(int column, float y, float height) => new(Left + column * (ButtonWidth + ButtonGap), y, ButtonWidth, height);
}
