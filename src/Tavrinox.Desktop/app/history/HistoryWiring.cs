/*
 * Connects the history screen to the rest of the application. Attach creates the controller with
 * its panel and translator, gives it the way to the report page, binds it, and only then lets the
 * main screen's button open it. The caption callbacks registered last put translated texts on the
 * buttons and the title through Write.
 */
using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Report;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>Puts the history screen's controller on the scene, binds its buttons and has its captions translated.</summary>
internal static class HistoryWiring
{
    public static HistoryScreen Attach(Scene scene, MainScreen screen, Udp udp, ReportPage report)
    {
        var panel = screen.PanelHistory;
        var history = scene.CreateObject("HistoryScreen").AddComponent(new HistoryScreen { Panel = panel, T = Translations.T });
        // The report opens through the same checks as a file chosen with Open; closing it returns to the main screen.
        history.OpenReport = path =>
        {
            // The history panel is hidden first, then the report page gets the bare file name
            // without its folder.
            panel.Root.SetActive(false);
            report.OpenChosenFile(Path.GetFileName(path));
        };
        history.Bind();
        screen.ButtonHistory.onClick.AddListener(() =>
        {
            // Catches what Open itself throws and logs it under the button's name; failures while
            // reading are handled on the worker inside Open.
            try
            {
                history.Open();
            }
            catch (Exception e)
            {
                dd.LogException(e, screen.ButtonHistory.sceneObject.Name);
            }
        });

        udp.AddCaption("BTN_History", text => Write(screen.ButtonHistory.Caption, text));
        udp.AddCaption("MeasurementHistory", text => Write(panel.Root.Find("Title")?.GetComponent<Text>(), text));
        udp.AddCaption("BTN_Newer", text => Write(panel.ButtonHistoryNewer.Caption, text));
        udp.AddCaption("BTN_Older", text => Write(panel.ButtonHistoryOlder.Caption, text));
        udp.AddCaption("UroflowmetryReport", text => Write(panel.ButtonHistoryReport.Caption, text));
        udp.AddCaption("Close", text => Write(panel.ButtonHistoryClose.Caption, text));
        udp.AddCaption("HistoryExportCsv", text => Write(panel.ButtonHistoryCsv.Caption, text));
        udp.AddCaption("HistoryExportFhir", text => Write(panel.ButtonHistoryFhir.Caption, text));
        return history;
    }

    /// <summary>
    /// A button without a caption, or a panel without a Title object, is passed over.
    /// </summary>
    private static void Write(Text? control, string text)
    {
        if (control is not null)
            control.text = text;
    }
}
