/*
 * Checks the diary table from the text of a row to the recycled views that show it.
 * CreateTableEntry turns a time, a kind, a volume and two ratings into a row; CreateField adds
 * rows to a table, which a ScrollList shows through ImageCell views. The table test runs on a
 * HeadlessHost and calls host.Step after each change, because the list's height and visible rows
 * are read as they stand after a step.
 */
using System.Globalization;
using Tavrinox.Diary;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Tests.Diary;

public class TableViewImplementationTests
{
    private static readonly DateTime At = new(2024, 3, 5, 7, 30, 0);

    /// <summary>
    /// Filled marks come in from the right and stop at three, so 5 reads the same as 3. Zero gives
    /// an empty text, not three hollow marks.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, "◌◌●")]
    [InlineData(2u, "◌●●")]
    [InlineData(5u, "●●●")]
    public void Ratings_read_as_three_marks(uint marks, string dots) => Assert.Equal(dots, TableViewImplementation.NumToDots(marks));

    /// <summary>
    /// The ounce flag changes the unit's label without converting the number: 250 stays 250 as "oz"
    /// or "ml". Ratings 2 and 3 are passed for each kind here, but only Urinate prints them; Sleep
    /// and WakeUp leave out the volume as well.
    /// </summary>
    [Theory]
    [InlineData(EnumImages.Urinate, true, "DATE: 03/05/2024 ★ 07:30\nURINATE: 250oz\nLEAK: ◌●● URGENCY: ●●●")]
    [InlineData(EnumImages.Coffee, false, "DATE: 03/05/2024 ★ 07:30\nCOFFEE: 250ml")]
    [InlineData(EnumImages.Sleep, false, "DATE: 03/05/2024 ★ 07:30")]
    [InlineData(EnumImages.WakeUp, true, "DATE: 03/05/2024 ★ 07:30")]
    public void A_row_tells_the_time_and_for_most_kinds_the_volume_and_for_voiding_the_ratings(EnumImages kind, bool ounce, string text)
    {
        var row = TableViewImplementation.CreateTableEntry(At, kind, 250, ounce, 2, 3, CultureInfo.InvariantCulture);

        Assert.Equal(text, row.text);
        Assert.Equal(((int)kind, (int)kind, 250f, false), (row.spriteIndex, row.NrOfWhatHappenedEnum, row.scalar, row.isFavorite));
    }

    [Fact]
    public void The_table_has_margins_before_the_first_and_after_the_last_row_and_its_view_follows_appends_and_clearing()
    {
        var host = new HeadlessHost(measurer: new ApproximateTextMeasurer());
        var list = host.Scene.CreateObject("List").AddComponent<ScrollList>();
        list.rect = new Rect(0, 0, 1000, 1500);
        var table = host.Scene.CreateObject("Table").AddComponent(new TableViewImplementation { TableView = list, EventPictures = EventPictures.Build() });
        host.Step();

        table.CreateField(At, EnumImages.Water, 200, false, true, true, 0, 0);
        table.CreateField(At, EnumImages.Urinate, 300, false, false, false, 1, 1);
        table.CreateField(At, EnumImages.Leak, 5, false, false, false, 0, 0);
        host.Step();

        Assert.Equal(3, table.NumberOfRows);
        // The first row was created with two true flags, yet it must not start as a favourite.
        Assert.False(table._tab1DataList[0].isFavorite);
        Assert.Equal((100f, 0f, 0f, 100f), (table.MarginBefore(0), table.MarginAfter(0), table.MarginBefore(2), table.MarginAfter(2)));
        Assert.Equal(250f, table.HeightForRow(1));
        // 100 + 750 + 100 = 950, which is less than the list's height of 1500, so the three rows
        // are visible together without scrolling.
        Assert.Equal(100f + 3 * 250f + 100f, list.ContentHeight);
        Assert.Equal([0, 1, 2], list.VisibleRows);
        Assert.Equal(table._tab1DataList[1].text, ((ImageCell)list.CellOf(1)!).DescriptionText.text);

        table.ClearTable();
        host.Step();
        Assert.Equal(0, table.NumberOfRows);
        Assert.Empty(list.VisibleRows);
    }

    [Fact]
    public void A_row_view_shows_its_row_in_blue_or_as_a_favourite_in_red_with_its_picture_scaled_into_the_box()
    {
        var host = new HeadlessHost(measurer: new ApproximateTextMeasurer());
        var pictures = EventPictures.Build();
        var cell = ImageCell.Build(host.Scene, host.Scene.CreateObject("List"), pictures);
        cell.rect = new Rect(0, 0, 1000, 250);
        var row = TableViewImplementation.CreateTableEntry(At, EnumImages.Coffee, 150, false, 0, 0, CultureInfo.InvariantCulture);

        cell.UpdateData(row, 4);
        // The index passed in counts from zero and the one shown counts from one, so 4 appears as
        // "5".
        Assert.Equal(("5", row.text), (cell.IndexText.text, cell.DescriptionText.text));
        Assert.Same(pictures[(int)EnumImages.Coffee], cell.EventPicture.sprite);
        Assert.Equal(ImageCell.PictureBox / EventPictures.Size, cell.EventPicture.scale);
        Assert.Equal((128f, 128f), (cell.EventPicture.rect.Width, cell.EventPicture.rect.Height));
        Assert.All(cell.DeepImages, image => Assert.Equal(ImageCell.DeepBlue, image.color));
        Assert.All(cell.PaleImages, image => Assert.Equal(ImageCell.PaleBlue, image.color));

        // The press sets the flag on the row object given to UpdateData, so the choice is kept
        // outside the view. The colours must change at once, without another UpdateData.
        Assert.True(cell.FavouriteButton.Press());
        Assert.True(row.isFavorite);
        Assert.All(cell.DeepImages, image => Assert.Equal(ImageCell.DeepRed, image.color));
        Assert.All(cell.PaleImages, image => Assert.Equal(ImageCell.PaleRed, image.color));

        cell.ClearUp();
        Assert.Equal((null, 1f), (cell.EventPicture.sprite, cell.EventPicture.scale));
        // A recycled view shows its new row's colours, not the favourite it showed before.
        cell.UpdateData(TableViewImplementation.CreateTableEntry(At, EnumImages.Sleep, 0, false, 0, 0, CultureInfo.InvariantCulture), 0);
        Assert.All(cell.DeepImages, image => Assert.Equal(ImageCell.DeepBlue, image.color));
        Assert.Same(pictures[(int)EnumImages.Sleep], cell.EventPicture.sprite);
    }
}
