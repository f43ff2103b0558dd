using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// A copy of the main screen's status line inside a full-height panel that covers it, so that the device's answers
/// (the calibration steps' confirmations) stay in sight while the panel is open. It shows what the status line shows,
/// in the same colours and with the same fade, and changes nothing of it.
/// </summary>
internal sealed class StatusEcho : Widget
{
    public const string Name = "StatusEcho";

    private Image _bar = null!;
    private Text _text = null!;

    public SceneObject? SourcePanel { get; set; }

    public Image? SourceImage { get; set; }

    public Text? SourceText { get; set; }

    public static StatusEcho Build(Scene scene, SceneObject panel)
    {
        var o = panel.CreateChild(Name);
        var echo = o.AddComponent<StatusEcho>();
        echo.rect = new Rect(60, 185, 960, 110);
        echo._bar = Controls.Image(scene, o, "StatusEchoImage", new Rect(0, 0, 960, 110), Color.Transparent, Theme.PanelRadius);
        echo._bar.fill = Insets.All(0);
        echo._bar.raycastTarget = false;
        echo._text = Controls.Text(scene, o, "StatusEchoText", new Rect(36, 6, 888, 98), "", Theme.SmallSize, TextAnchor.MiddleCenter);
        echo._text.fill = Insets.Symmetric(36, 6);
        return echo;
    }

    // Copied as the frame is drawn, after every status change of the frame, so the copy is never a frame late.
    protected override void Draw(DrawContext context)
    {
        var shown = SourcePanel is { activeInHierarchy: true } && SourceText is { text.Length: > 0 };
        _text.text = shown ? SourceText!.text : "";
        _text.color = SourceText?.color ?? Theme.TextDark;
        _bar.color = shown && SourceImage is not null ? SourceImage.color : Color.Transparent;
    }
}
