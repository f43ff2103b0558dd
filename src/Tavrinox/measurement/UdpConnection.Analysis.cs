using System.Collections;
using System.Globalization;
using Tavrinox.Online;
using static Tavrinox.App.I18n.Translations;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection : IStatusLine
{
    /// <summary>The send-for-analysis flow; without it the button does nothing but log.</summary>
    public AnalysisSending? Analysis { get; set; }

    /// <summary>The date picker the send-for-analysis button opens.</summary>
    public IDatePicker? DatePicker { get; set; }

    /// <summary>The running send-for-analysis upload, for whoever wants to wait for it.</summary>
    public Task<bool>? AnalysisRun { get; private set; }

    public void Press_BTN_sendforanalysis()
    {
        if (Analysis is null)
        {
            dd.Log("X sendforanalysis: no analysis service");
            return;
        }
        // The upload no longer holds the window, so the button can be pressed again while it runs; one at a time.
        if (AnalysisRun is { IsCompleted: false })
        {
            dd.Log("X sendforanalysis: still sending");
            return;
        }
        if (string.IsNullOrEmpty(Analysis.UserEmail()))
        {
            ShowToast(T("CheckEmail"), 2);
            OpenDialog("", T("CheckEmail"), T("OK"), null);
            return;
        }
        StartCoroutine(PickDateAnalysis());
    }

    /// <summary>Waits across frames for the day the user picks, then sends that day and the three before it.</summary>
    public IEnumerator PickDateAnalysis()
    {
        SelectedDate.SelectedDateFinished = false;
        SelectedDate.date = Clock.GetLocalNow().DateTime;
        DatePicker?.Open(SelectedDate.date.Date, picked => Take(picked, "dX: "), picked => Take(picked, "dX2: "));
        while (!SelectedDate.SelectedDateFinished)
            yield return new WaitForSeconds(0.2f);

        dd.Log("SEL " + SelectedDate.date.ToString(CultureInfo.InvariantCulture));
        var date = SelectedDate.date.AddDays(1);
        var general = date.ToString(CultureInfo.InvariantCulture);
        dd.Log("ds: " + general);
        var withoutBlanks = general.Replace(" ", "", StringComparison.Ordinal);
        var shown = withoutBlanks.Length > 8 ? withoutBlanks[..^8] : withoutBlanks;
        dd.Log("ds2: " + shown);
        StatusTextNoErase(T("PickedDate") + " " + shown, true);
        if (Analysis is not null)
            AnalysisRun = Analysis.PrapareAndSendToAnalysis(date);
    }

    private static void Take(DateTime picked, string logTag)
    {
        SelectedDate.date = picked;
        SelectedDate.SelectedDateFinished = true;
        dd.Log(logTag + picked.ToString(CultureInfo.InvariantCulture));
    }
}
