using System.Numerics;
using Zento.Events;
using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// A vertical list of rows of any height that scrolls by wheel, drag and keyboard. Only the rows in sight have views,
/// recycled from rows that left; rows are clipped to the list's rectangle. A click or Enter on a row raises
/// <see cref="onRowClicked"/>; Up, Down, Page Up, Page Down, Home and End move the chosen row and keep it in sight.
/// </summary>
public sealed class ScrollList : Selectable
{
    /// <summary>How far one wheel notch scrolls, in canvas units.</summary>
    public const float WheelStep = 120f;

    /// <summary>How far the pointer must travel before a press becomes a drag rather than a click.</summary>
    public const float DragThreshold = 24f;

    /// <summary>The lane at the right edge that holds the scroll bar; rows end before it.</summary>
    public const float Gutter = 24f;

    private readonly Dictionary<int, Widget> _shown = [];
    private readonly Stack<Widget> _spare = new();
    private readonly List<int> _leaving = [];
    private IListSource? _source;
    private float[] _tops = [];
    private float _contentHeight;
    private bool _reload = true;
    private float _offset;
    private (float Offset, float Width, float Height)? _placed;
    private Vector2 _downAt;
    private float _offsetAtDown;
    private bool _dragging;

    public ScrollList()
    {
        clipsChildren = true;
    }

    /// <summary>Where the rows come from; setting it reloads the list.</summary>
    public IListSource? source
    {
        get => _source;
        set
        {
            _source = value;
            ReloadData();
        }
    }

    /// <summary>Raised with the row's index when a row is clicked, or chosen with the keyboard and confirmed.</summary>
    public ZentoEvent<int> onRowClicked { get; } = new();

    public Color background { get; set; } = Color.Transparent;

    /// <summary>The row last clicked or moved to with the keyboard; −1 for none.</summary>
    public int selectedRow { get; private set; } = -1;

    /// <summary>How far the content is scrolled, in canvas units from its top.</summary>
    public float ScrollOffset
    {
        get
        {
            Measure();
            return _offset;
        }
    }

    public float ContentHeight
    {
        get
        {
            Measure();
            return _contentHeight;
        }
    }

    public float MaxScrollOffset => Math.Max(0f, ContentHeight - ScreenRect.Height);

    /// <summary>The rows that have a view now, in order.</summary>
    public IReadOnlyList<int> VisibleRows
    {
        get
        {
            PlaceCells();
            var rows = _shown.Keys.ToList();
            rows.Sort();
            return rows;
        }
    }

    /// <summary>The view showing <paramref name="row"/>, or null when the row is out of sight.</summary>
    public Widget? CellOf(int row)
    {
        PlaceCells();
        return _shown.GetValueOrDefault(row);
    }

    /// <summary>The row count or the rows changed: every view is filled again and the offset kept where it still fits.</summary>
    public void ReloadData() => _reload = true;

    public void ScrollTo(float offset)
    {
        Measure();
        _offset = Math.Clamp(offset, 0f, MaxScrollOffset);
    }

    /// <summary>Scrolls so that the row, with the space above it, starts at the top of the list.</summary>
    public void ScrollToRow(int row)
    {
        Measure();
        if (row >= 0 && row < _tops.Length)
            ScrollTo(_tops[row] - _source!.MarginBefore(row));
    }

    /// <summary>The row under a point in canvas units, or −1.</summary>
    public int RowAt(Vector2 at)
    {
        var r = ScreenRect;
        if (!r.Contains(at) || at.X >= r.Right - Gutter)
            return -1;
        Measure();
        var y = at.Y - r.Y + _offset;
        var row = FirstRowEndingAfter(y);
        return row < _tops.Length && _tops[row] <= y ? row : -1;
    }

    /// <summary>Makes the views of the rows in sight, before the frame collects what to draw and hit.</summary>
    internal void PlaceCells()
    {
        Measure();
        var r = ScreenRect;
        var key = (_offset, r.Width, r.Height);
        if (_placed == key)
            return;
        _placed = key;
        var (first, last) = RowsInSight(r.Height);
        _leaving.Clear();
        foreach (var row in _shown.Keys)
        {
            if (row < first || row > last)
                _leaving.Add(row);
        }
        foreach (var row in _leaving)
            Release(row);
        for (var row = first; row <= last; row++)
        {
            var place = new Rect(0f, _tops[row] - _offset, Math.Max(0f, r.Width - Gutter), _source!.RowHeight(row));
            if (_shown.TryGetValue(row, out var cell))
            {
                cell.rect = place;
                continue;
            }
            cell = _spare.Count > 0 ? _spare.Pop() : _source.CreateCell(sceneObject);
            cell.fill = null;
            cell.rect = place;
            cell.sceneObject.SetActive(true);
            _source.FillCell(cell, row);
            _shown[row] = cell;
        }
    }

    private void Measure()
    {
        if (!_reload)
            return;
        _reload = false;
        _placed = null;
        foreach (var row in _shown.Keys.ToList())
            Release(row);
        var count = _source?.RowCount ?? 0;
        _tops = new float[count];
        var y = 0f;
        for (var row = 0; row < count; row++)
        {
            y += _source!.MarginBefore(row);
            _tops[row] = y;
            y += _source.RowHeight(row) + _source.MarginAfter(row);
        }
        _contentHeight = y;
        _offset = Math.Clamp(_offset, 0f, MaxScrollOffset);
        selectedRow = Math.Min(selectedRow, count - 1);
    }

    private void Release(int row)
    {
        var cell = _shown[row];
        _shown.Remove(row);
        _source?.ClearCell(cell);
        cell.sceneObject.SetActive(false);
        _spare.Push(cell);
    }

    private (int First, int Last) RowsInSight(float height)
    {
        var first = FirstRowEndingAfter(_offset);
        var last = first - 1;
        while (last + 1 < _tops.Length && _tops[last + 1] < _offset + height)
            last++;
        return (first, last);
    }

    // Rows are in order, so a binary search finds the first one whose bottom lies below the content position.
    private int FirstRowEndingAfter(float y)
    {
        int low = 0, high = _tops.Length;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (_tops[mid] + _source!.RowHeight(mid) <= y)
                low = mid + 1;
            else
                high = mid;
        }
        return low;
    }

    private Rect RowRect(int row)
    {
        var r = ScreenRect;
        return new Rect(r.X, r.Y + _tops[row] - _offset, Math.Max(0f, r.Width - Gutter), _source!.RowHeight(row));
    }

    protected internal override bool WantsFocus => true;

    protected internal override bool TakesWheel => true;

    protected override void OnPointerDown(Vector2 at)
    {
        _downAt = at;
        _offsetAtDown = ScrollOffset;
        _dragging = false;
    }

    protected override void OnPointerMove(Vector2 at)
    {
        if (!IsPointerDown)
            return;
        var moved = at.Y - _downAt.Y;
        _dragging |= Math.Abs(moved) >= DragThreshold;
        if (_dragging)
            ScrollTo(_offsetAtDown - moved);
    }

    protected override void OnClick(Vector2 at)
    {
        if (_dragging)
            return;
        var row = RowAt(at);
        if (row < 0)
            return;
        selectedRow = row;
        onRowClicked.Invoke(row);
    }

    protected override void OnScroll(float amount, Vector2 at) => ScrollTo(ScrollOffset - amount * WheelStep);

    protected internal override void OnKeyboard(InputEvent e)
    {
        Measure();
        if (_tops.Length == 0)
            return;
        if (IsActivation(e))
        {
            if (selectedRow >= 0)
                onRowClicked.Invoke(selectedRow);
            return;
        }
        if (e.Kind != InputEventKind.KeyDown)
            return;
        var page = Math.Max(1, (int)(ScreenRect.Height / Math.Max(1f, _contentHeight / _tops.Length)));
        var target = e.Key switch
        {
            Key.Up => selectedRow - 1,
            Key.Down => selectedRow + 1,
            Key.PageUp => selectedRow - page,
            Key.PageDown => selectedRow + page,
            Key.Home => 0,
            Key.End => _tops.Length - 1,
            _ => (int?)null,
        };
        if (target is { } row)
            Select(Math.Clamp(row, 0, _tops.Length - 1));
    }

    private void Select(int row)
    {
        selectedRow = row;
        var viewHeight = ScreenRect.Height;
        var top = _tops[row] - _source!.MarginBefore(row);
        var bottom = _tops[row] + _source.RowHeight(row) + _source.MarginAfter(row);
        if (top < _offset)
            ScrollTo(top);
        else if (bottom > _offset + viewHeight)
            ScrollTo(bottom - viewHeight);
    }

    protected internal override void Draw(DrawContext context)
    {
        Measure();
        var r = ScreenRect;
        if (background.A > 0)
            context.Renderer.FillRect(r, background.Fade(context.Alpha), Theme.FieldRadius);
        DrawFocusRing(context, r, Theme.FieldRadius);
        context.Renderer.PushClip(r);
        if (selectedRow >= 0 && _shown.ContainsKey(selectedRow))
            context.Renderer.StrokeRect(RowRect(selectedRow).Inset(2f), Theme.Accent.Fade(context.Alpha), 6f, Theme.FieldRadius);
        if (_contentHeight > r.Height)
        {
            var lane = new Rect(r.Right - Gutter + 6f, r.Y, Gutter - 12f, r.Height);
            context.Renderer.FillRect(lane, Theme.Secondary.Fade(context.Alpha), lane.Width / 2f);
            var thumb = Math.Max(60f, r.Height * r.Height / _contentHeight);
            var y = lane.Y + (MaxScrollOffset <= 0f ? 0f : _offset / MaxScrollOffset * (r.Height - thumb));
            context.Renderer.FillRect(lane with { Y = y, Height = thumb }, Theme.Primary.Fade(context.Alpha), lane.Width / 2f);
        }
        context.Renderer.PopClip();
    }
}
