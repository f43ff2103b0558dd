using System.Globalization;
using Tavrinox.Analysis;
using Tavrinox.App.I18n;
using Tavrinox.Measurement;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The measuring screen, in the place of Start Measuring while that is hidden: the cue that voiding may start,
/// the flow as a number and a growing curve, and, during the read-out, how far it has come.</summary>
public sealed record LiveFlowPanel(SceneObject Root, Text LBL_VoidNow, Text LiveFlowValue, LineChart LiveFlowCurve,
    ProgressBar ReadoutProgress) : IScreenPart
{
    public static LiveFlowPanel Build(Scene scene, SceneObject screen, Rect at)
    {
        var panel = Controls.Panel(scene, screen, "PanelLiveFlow", at, Theme.Background, Theme.PanelRadius);
        panel.raycastTarget = false;
        var o = panel.sceneObject;
        var cue = Controls.Text(scene, o, "LBL_VoidNow", new Rect(0, 0, at.Width, 120), "VoidNow", Theme.HeadingSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.AccentText);
        var value = Controls.Text(scene, o, "LiveFlowValue", new Rect(0, 130, at.Width, 110), "", Theme.TitleSize, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.Primary);
        var curve = o.CreateChild("LiveFlowCurve").AddComponent<LineChart>();
        curve.minXSpan = 30f;
        curve.minYSpan = 15f;
        var progress = o.CreateChild("ReadoutProgress").AddComponent<ProgressBar>();
        o.SetActive(false);
        var built = new LiveFlowPanel(o, cue, value, curve, progress);
        built.Place(at);
        return built;
    }

    /// <summary>Fits the parts to the panel's rectangle: cue and number on top, the curve under them, the bar at the foot.</summary>
    public void Place(Rect at)
    {
        Root.GetComponent<Widget>()!.rect = at;
        var inner = at.Width - 80f;
        LBL_VoidNow.rect = new Rect(40, 10, inner, 120);
        LiveFlowValue.rect = new Rect(40, 130, inner, 110);
        LiveFlowCurve.rect = new Rect(60, 260, inner - 40, Math.Max(60f, at.Height - 260 - 100));
        ReadoutProgress.rect = new Rect(40, at.Height - 70, inner, 40);
    }
}

/// <summary>
/// Shows <see cref="LiveFlowPanel"/> while the device measures and reads out: it opens at the first live-flow
/// notification, adds each flow to the curve, and closes when the read-out has ended (the report takes over) or no
/// notification came for longer than the flow watchdog waits.
/// </summary>
internal sealed class LiveFlowView(LiveFlowPanel panel, UdpConnection connection) : Behaviour
{
    // A little longer than the watchdog's 6 s, so the automatic read-out starts before the panel would close.
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(7);

    // The unit as clinicians write it in every language of the tables, as the report does.
    private const string FlowUnit = "ml/s";

    private long _started;
    private long _lastFlow;
    private bool _measuring;
    private bool _reading;

    protected override void Awake() => connection.LiveFlowReceived += OnFlow;

    protected override void OnDestroy() => connection.LiveFlowReceived -= OnFlow;

    private void OnFlow(byte opcode, double flow)
    {
        var now = Clock.GetTimestamp();
        if (!_measuring)
        {
            _measuring = true;
            _reading = false;
            _started = now;
            panel.LiveFlowCurve.Clear();
            panel.Root.SetActive(true);
        }
        _lastFlow = now;
        panel.LiveFlowCurve.Add((float)Clock.GetElapsedTime(_started, now).TotalSeconds, (float)flow);
        panel.LiveFlowValue.text = Conversions.RoundDoubleToOneDecimal(flow).ToString("0.0", CultureInfo.CurrentCulture) + " " + FlowUnit;
        panel.LBL_VoidNow.text = Translations.T("VoidNow");
        panel.ReadoutProgress.sceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_measuring && !_reading)
            return;
        if (connection.ReadRunning)
        {
            if (!_reading)
            {
                _reading = true;
                _measuring = false;
                panel.LBL_VoidNow.text = Translations.T("Reading");
                panel.ReadoutProgress.value = null;
                panel.ReadoutProgress.sceneObject.SetActive(true);
            }
            return;
        }
        if (_reading || Clock.GetElapsedTime(_lastFlow) > Quiet)
        {
            _reading = _measuring = false;
            panel.Root.SetActive(false);
        }
    }
}
