/*
 * Checks a scrolling list that keeps views only for the rows in sight and reuses them as it moves.
 * The constructor connects the list to Rows, a source that records which rows were filled, which
 * views were cleared and which buttons were pressed. The tests scroll, click or press keys, step
 * the host so that the queued input and the new offset take effect, and then compare offsets,
 * visible rows and those records. Row positions are content coordinates, which ScreenY turns into
 * screen ones.
 */
using System.Numerics;
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.UI;

public class ScrollListTests
{
    // 20 rows of 100 with 50 above the first and below the last: 2100 of content in a list 1000 tall.
    private static readonly Rect ListRect = new(100, 200, 800, 1000);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, the rows and the
    /// records start out fresh.
    /// </summary>
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());
    private readonly Rows _rows = new(20);
    private readonly ScrollList _list;
    private readonly List<int> _clicked = [];

    public ScrollListTests()
    {
        _list = _host.Scene.CreateObject("List").AddComponent<ScrollList>();
        _list.rect = ListRect;
        _list.source = _rows;
        _list.onRowClicked.AddListener(_clicked.Add);
        // The first step creates and fills the views, which the tests expect to find already in
        // place.
        _host.Step();
    }

    /// <summary>Rows whose views are a see-through panel with the row's name and a small button at the bottom.</summary>
    private sealed class Rows(int count) : IListSource
    {
        public int Count = count;
        public int Created;
        public readonly List<int> Filled = [];
        public readonly List<string> Cleared = [];
        public readonly List<string> Pins = [];

        public int RowCount => Count;

        public float RowHeight(int row) => 100f;

        /// <summary>
        /// The margins depend on Count, so when the row count drops the 50 below the last row moves
        /// along with the new last row.
        /// </summary>
        public float MarginBefore(int row) => row == 0 ? 50f : 0f;

        public float MarginAfter(int row) => row == Count - 1 ? 50f : 0f;

        public Widget CreateCell(SceneObject parent)
        {
            Created++;
            var cell = Controls.Panel(parent.Scene, parent, "Cell", new Rect(0, 0, 700, 100), Color.Transparent, 0f);
            // The panel covers its whole row. Leaving it out of hit tests lets a click beside the
            // button reach the list, which then reports the row.
            cell.raycastTarget = false;
            Controls.Text(parent.Scene, cell.sceneObject, "Name", new Rect(10, 0, 400, 60), "");
            var pin = Controls.Button(parent.Scene, cell.sceneObject, "Pin", new Rect(500, 60, 150, 40), "Pin");
            // The handler is attached once per view, but a view serves different rows over time.
            // It therefore reads the label when clicked instead of remembering a row number.
            pin.onClick.AddListener(() => Pins.Add(cell.sceneObject.Find("Name")!.GetComponent<Zento.UI.Text>()!.text));
            return cell;
        }

        public void FillCell(Widget cell, int row)
        {
            Filled.Add(row);
            cell.sceneObject.Find("Name")!.GetComponent<Zento.UI.Text>()!.text = "row " + row;
        }

        /// <summary>
        /// Records the label the view still carries, so the entry names the row that is leaving
        /// only if clearing comes before refilling.
        /// </summary>
        public void ClearCell(Widget cell) => Cleared.Add(cell.sceneObject.Find("Name")!.GetComponent<Zento.UI.Text>()!.text);
    }

    /// <summary>
    /// Ordinal order puts "row 10" before "row 2", so the result matches a numeric sequence only
    /// while the names have equally many digits, as with 0 to 9 or 10 to 19.
    /// </summary>
    private IEnumerable<string> DrawnRowNames() =>
        _host.Renderer.Commands.Where(c => c is { Kind: DrawCommandKind.DrawText, Text: not null } && c.Text.StartsWith("row ", StringComparison.Ordinal))
            .Select(c => c.Text!).Order(StringComparer.Ordinal);

    /// <summary>The screen's y of a content position, at the list's current offset.</summary>
    private float ScreenY(float content) => ListRect.Y + content - _list.ScrollOffset;

    [Fact]
    public void Only_the_rows_in_sight_have_views_and_are_drawn_and_the_offset_stays_within_the_content()
    {
        // Row 9 spans 950 to 1050 and is cut by the edge at 1000, yet counts as in sight; row 10
        // starts at 1050 and does not.
        Assert.Equal(Enumerable.Range(0, 10), _list.VisibleRows);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "row " + i), DrawnRowNames());
        Assert.Equal((2100f, 1100f), (_list.ContentHeight, _list.MaxScrollOffset));

        _list.ScrollTo(-50);
        Assert.Equal(0f, _list.ScrollOffset);
        _list.ScrollTo(5000);
        _host.Step();

        Assert.Equal(1100f, _list.ScrollOffset);
        Assert.Equal(Enumerable.Range(10, 10), _list.VisibleRows);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => "row " + i), DrawnRowNames());
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "row " + i), _rows.Cleared);
        // Views are recycled: the rows that came into sight took the views the others left.
        Assert.Equal(10, _rows.Created);

        // Row 0 starts at 50, but the list goes back to 0, so the margin above the row comes into
        // view with it.
        _list.ScrollToRow(0);
        Assert.Equal(0f, _list.ScrollOffset);
    }

    [Fact]
    public void The_wheel_scrolls_even_over_a_button_in_a_row_and_a_drag_scrolls_without_clicking()
    {
        var pin = _list.CellOf(0)!.sceneObject.Find("Pin")!.GetComponent<Button>()!;
        // A positive wheel amount scrolls towards the top, where the list already is, so the
        // offset stays 0.
        _host.Input.Enqueue(InputEvent.Scroll(1f, pin.ScreenRect.Center));
        _host.Step();
        Assert.Equal(0f, _list.ScrollOffset);

        _host.Input.Enqueue(InputEvent.Scroll(-2f, pin.ScreenRect.Center));
        _host.Step();
        Assert.Equal(2 * ScrollList.WheelStep, _list.ScrollOffset);

        // The pointer travels from 900 to 600, and the full 300 is added to the offset, including
        // the first move that starts the drag.
        var start = new Vector2(300, 900);
        _host.Input.Enqueue(InputEvent.Down(start));
        _host.Input.Enqueue(InputEvent.Move(start with { Y = 800 }));
        _host.Input.Enqueue(InputEvent.Move(start with { Y = 600 }));
        _host.Input.Enqueue(InputEvent.Up(start with { Y = 600 }));
        _host.Step();
        Assert.Equal(2 * ScrollList.WheelStep + 300f, _list.ScrollOffset);

        // This drag asks for 3900 more, far past the end, and stops at the largest offset.
        _host.Input.Enqueue(InputEvent.Down(start));
        _host.Input.Enqueue(InputEvent.Move(start with { Y = -3000 }));
        _host.Input.Enqueue(InputEvent.Up(start with { Y = -3000 }));
        _host.Step();
        Assert.Equal(_list.MaxScrollOffset, _list.ScrollOffset);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void A_click_names_the_row_under_it_and_rows_are_hit_only_inside_the_list()
    {
        _list.ScrollTo(300);
        _host.Step();

        // Row 5 spans 550 to 650 of the content.
        _host.Click(new Vector2(300, ScreenY(600)));
        _host.Step();
        Assert.Equal([5], _clicked);
        Assert.Equal(5, _list.selectedRow);

        _list.ScrollTo(0);
        _host.Step();
        // Content position 25 lies in the 50 margin above row 0, so no row is clicked and the
        // record keeps its single entry.
        _host.Click(new Vector2(300, ScreenY(25)));
        _host.Step();
        Assert.Equal([5], _clicked);

        // Row 9 runs past the list's bottom edge; its button lies below the edge, where the list ends.
        var pin = _list.CellOf(9)!.sceneObject.Find("Pin")!.GetComponent<Button>()!;
        // Row 9 starts at content 950 and its button 60 lower, at 1010. On screen that is 1210,
        // just past the list's bottom at 1200.
        Assert.True(pin.ScreenRect.Y >= ListRect.Bottom);
        Assert.NotSame(pin, _host.Scene.Ui.HitTest(pin.ScreenRect.Center));
        var inSight = _list.CellOf(3)!.sceneObject.Find("Pin")!.GetComponent<Button>()!;
        _host.Click(inSight);
        _host.Step();
        Assert.Equal(["row 3"], _rows.Pins);
        Assert.Contains(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.PushClip && c.Rect == ListRect);
    }

    [Fact]
    public void The_keyboard_moves_the_chosen_row_keeps_it_in_sight_and_Enter_opens_it()
    {
        _host.Click(new Vector2(300, ScreenY(100)));
        _host.Step();
        Assert.True(_list.HasKeyboardFocus);

        (Key Key, int Row, float Offset)[] steps =
        [
            (Key.Down, 1, 0f),
            (Key.End, 19, 1100f),
            (Key.Up, 18, 1100f),
            (Key.Home, 0, 0f),
            (Key.PageDown, 9, 50f),
            (Key.PageUp, 0, 0f),
        ];
        // Each key continues from the state the last one left. Up from row 19 needs no scrolling,
        // as row 18 spans 1850 to 1950 and is in view. PageDown reaches row 9, which ends at 1050,
        // so the offset moves just far enough, to 50.
        foreach (var (key, row, offset) in steps)
        {
            _host.PressKey(key);
            _host.Step();
            Assert.Equal((key, row, offset), (key, _list.selectedRow, _list.ScrollOffset));
        }
        _host.PressKey(Key.Enter);
        _host.Step();
        // The first 0 comes from the mouse click that gave the list the focus, the second from
        // Enter; moving the choice by key adds none.
        Assert.Equal([0, 0], _clicked);
    }

    [Fact]
    public void Reloading_after_rows_were_removed_keeps_the_offset_within_the_shorter_content_and_refills_the_views()
    {
        _list.ScrollTo(1100);
        _host.Step();
        _rows.Count = 12;
        // Emptied so that the record holds only what the reload fills.
        _rows.Filled.Clear();
        _list.ReloadData();
        _host.Step();

        // Twelve rows make 50 + 1200 + 50 = 1300 of content, which leaves 300 to scroll. Row 2,
        // spanning 250 to 350, is then the first one in sight.
        Assert.Equal(300f, _list.ScrollOffset);
        Assert.Equal(Enumerable.Range(2, 10), _list.VisibleRows);
        Assert.Equal(Enumerable.Range(2, 10), _rows.Filled);

        _rows.Count = 0;
        _list.ReloadData();
        _host.Step();
        Assert.Empty(_list.VisibleRows);
        Assert.Equal((0f, 0f), (_list.ContentHeight, _list.ScrollOffset));
    }
}
