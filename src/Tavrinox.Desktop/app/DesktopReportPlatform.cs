using Tavrinox.Desktop.Dialogs;
using Tavrinox.Desktop.Pdf;
using Tavrinox.Desktop.Web;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The report's platform on the desktop: the shared Chromium for the page and its printing, PDFsharp for the composed
/// PDF, and the app's own file dialog as file browser and document picker. It is made before the screen and placed
/// in it afterwards: the page lies over the main screen and under its dialogs, the file dialog over everything.
/// </summary>
public sealed class DesktopReportPlatform
{
    private readonly FileDialog _dialog;

    private DesktopReportPlatform(ReportPlatform platform, ChromiumWebView webView, FileDialog dialog)
    {
        Platform = platform;
        WebView = webView;
        _dialog = dialog;
    }

    public ReportPlatform Platform { get; }

    public ChromiumWebView WebView { get; }

    /// <summary>The app's own file dialog, which the history's exports save through as well.</summary>
    public FileDialog Dialog => _dialog;

    public static DesktopReportPlatform Create(Scene scene, BrowserSession browser)
    {
        var main = scene.Host?.Context ?? throw new InvalidOperationException("The report needs the scene's host.");
        var webView = new ChromiumWebView(browser, () => DataFolders.DownloadFolder, main, scene.Clock);
        webView.FirstFrame += ms => dd.Log($"WV first frame {ms:0} ms after the load");
        var dialog = FileDialog.Create(scene);
        var platform = new ReportPlatform(
            webView,
            new ChromiumPdfPrinter(browser, () => DataFolders.DownloadFolder, main),
            new PdfSharpComposer(DataFolders.PersistentDataPath),
            new ZentoFileBrowser(dialog, () => Global.DeviceStoreFolder),
            new ZentoDocumentPicker(dialog, () => DataFolders.DownloadFolder));
        return new DesktopReportPlatform(platform, webView, dialog);
    }

    /// <summary>Places the page under the screen's dialogs and the file dialog on top of the composed screen.</summary>
    public void Place(MainScreen screen)
    {
        var view = WebView.AttachTo(screen.Scene, screen.Root);
        view.SetSiblingIndex(screen.Window1.Root.GetSiblingIndex());
        _dialog.sceneObject.SetSiblingIndex(int.MaxValue);
    }
}
