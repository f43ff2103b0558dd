using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Report.Platform;
using Zento.Events;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.UI;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// The report's web-view host: shows the finished report file full-screen, draws Exit, Save, Make PDF and the charts'
/// PDF over the bottom strip, and reads the back key.
/// </summary>
public sealed class SampleWebView : Behaviour
{
    public const string DisplayedFileName = "indexX.html";
    private const float ButtonFontSize = 32f;
    private const float ButtonHeight = 60f;
    private const float BackPressResetSeconds = 0.5f;

    public SampleWebView(IWebView webView) => this.webView = webView;

    /// <summary>The plug-in's web view.</summary>
    public IWebView webView { get; }

    public UdpConnection? connection { get; set; }

    /// <summary>The report actions the overlay buttons call.</summary>
    public ReportPage? report { get; set; }

    private bool _loading;
    private bool _loadFailed;

    public int NrBackPress;
    public bool ShowWebExitButton;
    public int zoom = 150;
    public string Url = "";
    public UdpConnection? UDPCon;

    /// <summary>The user agent the page reported after loading.</summary>
    public string UserAgent { get; private set; } = "";

    public static string DisplayedFile => Path.Combine(DataFolders.PersistentDataPath, DisplayedFileName);

    protected override void Awake()
    {
        webView.MessageReceived += OnPageMessage;
        webView.Error += OnError;
        webView.HttpError += m => dd.Log("CallOnHttpError[" + m + "]");
        webView.Loaded += m =>
        {
            _loading = false;
            dd.Log("CallOnLoaded[" + m + "]");
            webView.EvaluateJS("window." + WebViewBridge.MessageFunction + "&&window." + WebViewBridge.MessageFunction
                + "('ua='+navigator.userAgent)");
        };
        webView.SetMargins(0, 100, 200, 100);
        webView.SetTextZoom(150);
    }

    /// <summary>Moves the report file into place and shows it; a missing report file shows nothing old.</summary>
    public void ShowPageFlow()
    {
        var dest = DisplayedFile;
        dd.Log("SRep");
        if (File.Exists(Global.CompiledFileToShow))
        {
            dd.Log("EXISTS: " + Global.CompiledFileToShow);
            File.Move(Global.CompiledFileToShow, dest, overwrite: true);
        }
        else
        {
            // The page on display would be the previous measurement's, perhaps another patient's: it is never shown again.
            dd.Log("NOT EXISTS: " + Global.CompiledFileToShow);
            if (File.Exists(dest))
                File.Delete(dest);
            connection?.StatusTextAndErase(T("PressRead"), false);
            return;
        }

        webView.SetMargins(0, 0, 0, 100);
        webView.SetTextZoom(zoom);
        Url = "file://" + dest.Replace(" ", "%20", StringComparison.Ordinal);
        _loading = true;
        _loadFailed = false;
        webView.Load(Url);
        if (_loadFailed)
            return;
        webView.CleanCache();
        webView.ClearCookies();
        webView.SetVisibility(true);
        ShowWebExitButton = true;
    }

    /// <summary>Shows or hides the web view and the overlay buttons together.</summary>
    public void WWWvisible(bool visible)
    {
        webView.SetVisibility(visible);
        ShowWebExitButton = visible;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape))
            return;
        webView.SetVisibility(false);
        NrBackPress++;
        CancelInvoke(nameof(ResetBackPresses));
        Invoke(nameof(ResetBackPresses), BackPressResetSeconds);
        if (NrBackPress > 3)
            connection?.Press_BTN_exit();
    }

    public void ResetBackPresses() => NrBackPress = 0;

    protected override void OnGUI()
    {
        if (!ShowWebExitButton)
            return;
        var makePdf = connection?.MakePNGandPDF ?? false;
        foreach (var (button, rect) in OverlayButtons(makePdf, makePdf && (report?.PicturesAreTheUsers ?? false), GUI.CalcSize))
        {
            if (GUI.Button(rect, Caption(button), ButtonFontSize))
                Press(button);
        }
    }

    public enum OverlayButton { Exit, Save, MakePdf, PicturePdf }

    /// <summary>The overlay buttons and where they stand on the canvas; the picture PDF only with Make PDF.</summary>
    public static IReadOnlyList<(OverlayButton Button, Rect Rect)> OverlayButtons(bool makePdf, bool picturePdf,
        Func<string, float, System.Numerics.Vector2> measure)
    {
        const float w = Canvas.Width, h = Canvas.Height;
        var top = h - 80;
        var exitWidth = 2 * measure(Caption(OverlayButton.Exit), ButtonFontSize).X;
        var exitLeft = w - exitWidth - 10;
        var saveWidth = 2 * measure(Caption(OverlayButton.Save), ButtonFontSize).X;
        var buttons = new List<(OverlayButton, Rect)>
        {
            (OverlayButton.Exit, new Rect(exitLeft, top, exitWidth, ButtonHeight)),
            (OverlayButton.Save, new Rect(10, top, saveWidth, ButtonHeight)),
        };
        if (!makePdf)
            return buttons;
        var pdfWidth = 1.2f * measure(Caption(OverlayButton.MakePdf), ButtonFontSize).X;
        var pdfLeft = (w - pdfWidth) / 2;
        if (pdfLeft + pdfWidth > exitLeft)
            pdfLeft = saveWidth + 20;
        if (!picturePdf)
        {
            buttons.Add((OverlayButton.MakePdf, new Rect(pdfLeft, top, pdfWidth, ButtonHeight)));
            return buttons;
        }
        // The charts' PDF stands beside Make PDF where there is room; otherwise the two share the space between Save and
        // Exit as a centred pair, narrowed alike when even that is short (their captions are then drawn smaller).
        var (from, to) = (10 + saveWidth + 10, exitLeft - 10);
        var chartsWidth = 1.2f * measure(Caption(OverlayButton.PicturePdf), ButtonFontSize).X;
        float chartsLeft;
        if (pdfLeft + pdfWidth + 10 + chartsWidth <= to)
        {
            chartsLeft = pdfLeft + pdfWidth + 10;
        }
        else if (pdfLeft - 10 - chartsWidth >= from)
        {
            chartsLeft = pdfLeft - 10 - chartsWidth;
        }
        else
        {
            var scale = Math.Min(1f, (to - from - 10) / (pdfWidth + chartsWidth));
            (pdfWidth, chartsWidth) = (pdfWidth * scale, chartsWidth * scale);
            pdfLeft = from + (to - from - pdfWidth - 10 - chartsWidth) / 2;
            chartsLeft = pdfLeft + pdfWidth + 10;
        }
        buttons.Add((OverlayButton.MakePdf, new Rect(pdfLeft, top, pdfWidth, ButtonHeight)));
        buttons.Add((OverlayButton.PicturePdf, new Rect(chartsLeft, top, chartsWidth, ButtonHeight)));
        return buttons;
    }

    private static string Caption(OverlayButton button) => button switch
    {
        OverlayButton.Exit => T("Exit"),
        OverlayButton.Save => T("Save"),
        OverlayButton.PicturePdf => T("ChartsPDF"),
        _ => T("MakePDF"),
    };

    /// <summary>What a press of an overlay button does.</summary>
    public void Press(OverlayButton button)
    {
        switch (button)
        {
            case OverlayButton.Exit:
                webView.SetVisibility(false);
                connection?.EnableButtonsAfterDisplay();
                ShowWebExitButton = false;
                report?.DeletePNGs();
                break;
            case OverlayButton.Save:
                ShowWebExitButton = false;
                webView.SetVisibility(false);
                report?.Press_BTN_save();
                report?.DeletePNGs();
                break;
            case OverlayButton.PicturePdf:
                // Like Make PDF, the report gives way: the status line tells where the PDF went.
                ShowWebExitButton = false;
                webView.SetVisibility(false);
                report?.Press_BTN_makePDF_From_View();
                break;
            default:
                ShowWebExitButton = false;
                webView.SetVisibility(false);
                report?.MakePDFfromHTMLReport();
                break;
        }
    }

    // A page that cannot be shown must not leave the patient with nothing: the values are shown instead.
    private void OnError(string message)
    {
        dd.Log("CallOnError[" + message + "]");
        if (!_loading && !ShowWebExitButton)
            return;
        _loadFailed = _loading;
        _loading = false;
        webView.SetVisibility(false);
        ShowWebExitButton = false;
        report?.ShowValuesInstead(message);
    }

    private void OnPageMessage(string message)
    {
        if (message.StartsWith("ua=", StringComparison.Ordinal))
            UserAgent = message[3..];
    }
}
