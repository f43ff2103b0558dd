using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App.Diary;

/// <summary>Builds the diary panel, hidden: a full-height panel of the scrolling diary table and a Close button.</summary>
internal static class DiaryPanelBuilder
{
    public static DiaryPanel Build(Scene scene, SceneObject screen)
    {
        var panel = PanelsBuilder.Menu(scene, screen, "PanelDiary", "VoidingDiary");
        var o = panel.sceneObject;
        var table = o.CreateChild("DiaryTable").AddComponent<ScrollList>();
        table.rect = new Rect(40, 190, 1000, 1530);
        table.background = Theme.PanelBackground;
        var close = Controls.Button(scene, o, "ButtonDiaryClose", new Rect(60, 1750, 960, 130), "Close");
        // Escape closes the panel, as the back key does.
        o.AddComponent(new KeyboardScope { cancel = close });
        o.SetActive(false);
        return new DiaryPanel(o, table, close);
    }

    /// <summary>The table fills the column between the title and the Close button, whatever the column's size.</summary>
    public static void LayOut(DiaryPanel panel, Rect column)
    {
        MainScreenLayouter.Place(panel.Root, column);
        if (panel.Root.Find("Title")?.GetComponent<Widget>() is { } title)
            title.rect = new Rect(60, 50, column.Width - 120, 120);
        panel.DiaryTable.rect = new Rect(40, 190, column.Width - 80, column.Height - 190 - 200);
        panel.ButtonDiaryClose.rect = new Rect(60, column.Height - 170, column.Width - 120, 130);
    }
}
