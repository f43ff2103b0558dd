using Tavrinox.App;
using Tavrinox.Diary;
using Tavrinox.Measurement;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App.Diary;

/// <summary>Puts the diary table on the scene over the panel's list, hands the panel to the measurement controller's
/// diary hooks and has the panel's captions translated.</summary>
internal static class DiaryWiring
{
    public static TableViewImplementation Attach(Scene scene, MainScreen screen, Udp udp, UdpConnection connection)
    {
        var panel = screen.PanelDiary;
        var table = scene.CreateObject("TableView").AddComponent(new TableViewImplementation
        {
            TableView = panel.DiaryTable,
            EventPictures = EventPictures.Build(),
        });
        connection.PanelDiary = panel.Root;
        panel.ButtonDiaryClose.onClick.AddListener(connection.DiaryViewClose);
        udp.AddCaption("VoidingDiary", text => Write(panel.Root.Find("Title")?.GetComponent<Text>(), text));
        udp.AddCaption("Close", text => Write(panel.ButtonDiaryClose.Caption, text));
        return table;
    }

    private static void Write(Text? control, string text)
    {
        if (control is not null)
            control.text = text;
    }
}
