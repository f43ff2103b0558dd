/*
 * Runs the app in a window inside the test process and walks through the diary table as a list of
 * named steps. Do steps act, Until steps wait for a state, and Shot steps save a picture. The
 * steps share local variables: a row index and two card positions noted along the way are used by
 * later steps and by the checks after Run. Those checks compare the saved pictures with the
 * expected card colours.
 */
using Tavrinox.Diary;
using Zento.Events;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>The diary table in a real window: rows of every event kind with their pictures, scrolled by the wheel, a row
/// marked as a favourite, and Escape closing the panel; screenshots in artifacts/screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class DiaryWindowTests(XvfbDisplay display)
{
    [Fact]
    public void The_diary_table_shows_its_rows_scrolls_by_the_wheel_marks_a_favourite_and_closes_with_Escape()
    {
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var top = Path.Combine(Uroflow.ScreenshotFolder, "diary.png");
        var scrolled = Path.Combine(Uroflow.ScreenshotFolder, "diary-scrolled.png");
        // The display is chosen before the app is made, since the window opens in this process and
        // not in a child.
        display.UseInThisProcess();
        using var app = new WindowedApp();
        var panel = app.Screen.PanelDiary;
        var list = panel.DiaryTable;
        var table = app.Scene.Roots.Single(o => o.Name == "TableView").GetComponent<TableViewImplementation>()!;
        var connection = app.App.Controllers.Connection;
        var at = new DateTime(2026, 3, 5, 6, 40, 0);
        Rect firstCard = default, favouriteCard = default;
        // Row index that the favourite step fills in. It starts at -1, so the check for more than
        // 0 also shows that the step has run.
        var firstAfterScroll = -1;

        app.Do("the diary opens with a day of events", () =>
        {
            // One row for each event kind, 50 minutes apart. Row 4, for example, is at 10:00 with
            // the value 200, and its last index is back at 0 because of the remainder by 4.
            foreach (var (kind, i) in Enum.GetValues<EnumImages>().Select((kind, i) => (kind, i)))
                table.CreateField(at.AddMinutes(50 * i), kind, (uint)(100 + 25 * i), kind == EnumImages.Beer, false, false, (uint)i % 4, 2);
            connection.DiaryView();
        });
        app.Until("the first rows have views", () => list.VisibleRows.Count > 3);
        // The position is noted before the wheel turns, because the first picture shows the table
        // unscrolled.
        app.Do("note where the first row's card shows", () => firstCard = CardPoint((ImageCell)list.CellOf(0)!));
        app.Shot("the first rows", top);
        app.Do("the wheel turns down over the table", () =>
        {
            for (var notch = 0; notch < 6; notch++)
                app.Host.Input.Enqueue(InputEvent.Scroll(-1f, list.ScreenRect.Center));
        });
        app.Until("the table has scrolled", () => list.ScrollOffset > 0f);
        app.Do("the second row in sight is made a favourite", () =>
        {
            // The index is stored here because the steps below and the checks must mean the same
            // row even if the visible range changes.
            firstAfterScroll = list.VisibleRows[0];
            var favourite = ((ImageCell)list.CellOf(firstAfterScroll + 1)!).FavouriteButton;
            app.Host.Input.Enqueue(InputEvent.Down(favourite.ScreenRect.Center));
            app.Host.Input.Enqueue(InputEvent.Up(favourite.ScreenRect.Center));
        });
        app.Until("the row is a favourite", () => table._tab1DataList[firstAfterScroll + 1].isFavorite);
        // Scrolling has moved the cards, so the position is taken anew, just before the second
        // picture.
        app.Do("note where the favourite's card shows", () => favouriteCard = CardPoint((ImageCell)list.CellOf(firstAfterScroll + 1)!));
        app.Shot("scrolled, with a favourite", scrolled);
        app.Do("Escape", () => app.Host.Input.Enqueue(InputEvent.KeyPress(Key.Escape)));
        app.Until("the panel is closed", () => !panel.Root.activeSelf);
        app.Run();

        // Exactly six steps: a lost notch, or a table too short to scroll that far, would give a
        // smaller offset.
        Assert.Equal(6 * ScrollList.WheelStep, list.ScrollOffset);
        Assert.True(firstAfterScroll > 0);
        // Picture pixels per canvas unit, needed because the card positions are in canvas units.
        var scale = PngImage.Read(top).Width / app.Scene.Ui.CanvasSize.X;
        Assert.Equal(Rgb(ImageCell.PaleBlue), Pixel(PngImage.Read(top), firstCard, scale));
        Assert.Equal(Rgb(ImageCell.PaleRed), Pixel(PngImage.Read(scrolled), favouriteCard, scale));
        // One favourite among the first 18 rows means that the click marked no other row there.
        Assert.True(Enumerable.Range(0, 18).Count(i => table._tab1DataList[i].isFavorite) == 1);
    }

    // A point of the card between the picture and the text, where only the card's colour shows.
    private static Rect CardPoint(ImageCell cell) => new(cell.ScreenRect.X + 255f, cell.ScreenRect.Center.Y, 1f, 1f);

    /// <summary>
    /// Takes the rectangle's upper left corner and cuts off the fraction: x 255 at a scale of 0.5
    /// is read at pixel 127.
    /// </summary>
    private static (byte, byte, byte) Pixel(PngImage image, Rect at, float scale) =>
        image[(int)(at.X * scale), (int)(at.Y * scale)];

    private static (byte, byte, byte) Rgb(Color c) => (c.R, c.G, c.B);
}
