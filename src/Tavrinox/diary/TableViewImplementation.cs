using System.Globalization;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Diary;

/// <summary>
/// The diary table: its rows, and what the table view asks of them (how many, how tall, the margins before the first
/// and after the last row, and the row views, made from <see cref="ImageCell"/> and recycled).
/// </summary>
public sealed class TableViewImplementation : Behaviour, IListSource
{
    public const float RowHeight = 250f;
    public const float EndMargin = 100f;

    public readonly List<ImageData> _tab1DataList = [];

    /// <summary>The scrolling list that shows the rows.</summary>
    public ScrollList? TableView { get; set; }

    /// <summary>The pictures of the event kinds that every row view shows from.</summary>
    public PixelFrame[] EventPictures { get; set; } = [];

    public int NumberOfRows => _tab1DataList.Count;

    public float HeightForRow(int row) => _tab1DataList[row].scalar;

    public float MarginBefore(int row) => row == 0 ? EndMargin : 0f;

    public float MarginAfter(int row) => row == _tab1DataList.Count - 1 ? EndMargin : 0f;

    int IListSource.RowCount => NumberOfRows;

    float IListSource.RowHeight(int row) => HeightForRow(row);

    Widget IListSource.CreateCell(SceneObject parent) => ImageCell.Build(parent.Scene, parent, EventPictures);

    void IListSource.FillCell(Widget cell, int row) => ((ImageCell)cell).UpdateData(_tab1DataList[row], row);

    void IListSource.ClearCell(Widget cell) => ((ImageCell)cell).ClearUp();

    protected override void Awake()
    {
        if (TableView is not null)
            TableView.source = this;
    }

    protected override void Start()
    {
        TableView?.ReloadData();
        TableView?.ScrollToRow(0);
    }

    /// <summary>Appends the row of one event; favourite and expanded are not kept.</summary>
    public void CreateField(DateTime time, EnumImages kind, uint volume, bool ounce, bool favourite, bool expanded, uint leak,
        uint urgency)
    {
        try
        {
            dd.Log(string.Format(CultureInfo.InvariantCulture, "CRFI {0} {1} {2} {3} {4} {5} {6} {7}", time, kind, volume, ounce,
                favourite, expanded, leak, urgency));
            _tab1DataList.Add(CreateTableEntry(time, kind, volume, ounce, leak, urgency, CultureInfo.CurrentCulture));
            TableView?.ReloadData();
        }
        catch (Exception ex)
        {
            dd.Log("X CRFI: " + ex.Message);
        }
    }

    public void ClearTable()
    {
        try
        {
            _tab1DataList.Clear();
            TableView?.ReloadData();
        }
        catch (Exception ex)
        {
            dd.Log("X CT: " + ex.Message);
        }
    }

    /// <summary>The row of one event, its date and time in <paramref name="culture"/>'s short forms.</summary>
    public static ImageData CreateTableEntry(DateTime time, EnumImages kind, uint volume, bool ounce, uint leak, uint urgency,
        CultureInfo culture)
    {
        string text = "DATE: " + time.ToString("d", culture) + " ★ " + time.ToString("t", culture);
        if (kind is not (EnumImages.Sleep or EnumImages.WakeUp))
        {
            text += "\n" + kind.ToString().ToUpperInvariant() + ": " + volume.ToString(culture) + (ounce ? "oz" : "ml");
            if (kind == EnumImages.Urinate)
                text += "\nLEAK: " + NumToDots(leak) + " URGENCY: " + NumToDots(urgency);
        }
        return new ImageData { text = text, NrOfWhatHappenedEnum = (int)kind, spriteIndex = (int)kind, scalar = RowHeight };
    }

    /// <summary>A rating as three marks: 0 none, 1 "◌◌●", 2 "◌●●", 3 or more "●●●".</summary>
    public static string NumToDots(uint marks) => marks switch
    {
        0 => "",
        1 => "◌◌●",
        2 => "◌●●",
        _ => "●●●",
    };
}
