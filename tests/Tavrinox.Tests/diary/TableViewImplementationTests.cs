using System.Globalization;
using Tavrinox.Diary;

namespace Tavrinox.Tests.Diary;

public class TableViewImplementationTests
{
    private static readonly DateTime At = new(2024, 3, 5, 7, 30, 0);

    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, "◌◌●")]
    [InlineData(2u, "◌●●")]
    [InlineData(5u, "●●●")]
    public void Ratings_read_as_three_marks(uint marks, string dots) => Assert.Equal(dots, TableViewImplementation.NumToDots(marks));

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
    public void The_table_has_margins_before_the_first_and_after_the_last_row_and_clears()
    {
        var table = new TableViewImplementation();
        int changes = 0;
        table.DataChanged += () => changes++;

        table.CreateField(At, EnumImages.Water, 200, false, true, true, 0, 0);
        table.CreateField(At, EnumImages.Urinate, 300, false, false, false, 1, 1);
        table.CreateField(At, EnumImages.Leak, 5, false, false, false, 0, 0);

        Assert.Equal(3, table.NumberOfRows);
        Assert.False(table._tab1DataList[0].isFavorite);
        Assert.Equal((100f, 0f, 0f, 100f), (table.MarginBefore(0), table.MarginAfter(0), table.MarginBefore(2), table.MarginAfter(2)));
        Assert.Equal(250f, table.HeightForRow(1));
        table.ClearTable();
        Assert.Equal((0, 4), (table.NumberOfRows, changes));
    }
}
