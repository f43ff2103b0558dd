using Zento.Scene;

namespace Zento.UI;

/// <summary>
/// What a <see cref="ScrollList"/> asks of whoever owns its rows: how many, how tall, the space around each, and the row
/// views. Views are recycled: a view is filled before its row comes into sight and cleared after it leaves.
/// </summary>
public interface IListSource
{
    int RowCount { get; }

    float RowHeight(int row);

    /// <summary>Empty space above the row.</summary>
    float MarginBefore(int row);

    /// <summary>Empty space below the row.</summary>
    float MarginAfter(int row);

    /// <summary>Makes a new row view under <paramref name="parent"/>; the list places and shows it.</summary>
    Widget CreateCell(SceneObject parent);

    /// <summary>Shows row <paramref name="row"/> in the view.</summary>
    void FillCell(Widget cell, int row);

    /// <summary>The view's row went out of sight; the view waits for another row.</summary>
    void ClearCell(Widget cell);
}
