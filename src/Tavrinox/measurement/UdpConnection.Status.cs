using System.Collections;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    public const int DefaultEraseSeconds = 3;

    /// <summary>Shows an already translated text until something replaces or erases it. Any thread.</summary>
    public void StatusTextNoErase(string text, bool bold) => MainThreadDispatcher.Post(() => ShowStatus(text, bold, null));

    /// <summary>Shows an already translated text and erases it after 3 s. Any thread.</summary>
    public void StatusTextAndErase(string text, bool bold) => MainThreadDispatcher.Post(() => ShowStatus(text, bold, DefaultEraseSeconds));

    /// <summary>Shows an already translated text and erases it after <paramref name="seconds"/>. Any thread.</summary>
    public void StatusTextAndEraseLong(string text, int seconds, bool bold) => MainThreadDispatcher.Post(() => ShowStatus(text, bold, seconds));

    /// <summary>Erases the line now. Any thread.</summary>
    public void StatusTextErase(bool bold) =>
        MainThreadDispatcher.Post(() => StartCoroutine(bold ? DelayedInfoEraseBold(0) : DelayedInfoErase(0)));

    private void ShowStatus(string text, bool bold, int? eraseAfter)
    {
        if (bold)
        {
            if (StatusTextBold is not null)
                StatusTextBold.text = text;
            PanelInfoBold?.SetActive(true);
            if (eraseAfter is { } seconds)
                StartCoroutine(DelayedInfoEraseBold(seconds));
            return;
        }
        if (StatusText is not null)
            StatusText.text = text;
        PanelInfo?.SetActive(true);
        if (PanelInfoImage is not null)
            PanelInfoImage.color = StartPanelInfoImageColor;
        if (eraseAfter is { } steps)
            StartCoroutine(DelayedInfoErase(steps));
    }

    /// <summary>Fades the status panel out over <paramref name="steps"/> seconds, one step a second, then clears it.
    /// A routine started for an earlier text runs to its end and so also erases a newer one.</summary>
    public IEnumerator DelayedInfoErase(int steps)
    {
        if (steps > 0 && PanelInfoImage is { } image)
        {
            var decrement = image.color.A / (float)steps;
            var working = StartPanelInfoImageColor;
            var alpha = (float)working.A;
            for (var i = 0; i < steps; i++)
            {
                yield return new WaitForSeconds(1f);
                alpha = Math.Max(0f, alpha - decrement);
                working = working with { A = (byte)MathF.Round(alpha) };
                image.color = working;
            }
        }
        else if (steps > 0)
        {
            yield return new WaitForSeconds(steps);
        }
        if (StatusText is not null)
            StatusText.text = "";
        if (PanelInfoImage is not null)
            PanelInfoImage.color = StartPanelInfoImageColor;
        PanelInfo?.SetActive(false);
    }

    /// <summary>Hides the bold panel after <paramref name="steps"/> seconds, in one step.</summary>
    public IEnumerator DelayedInfoEraseBold(int steps)
    {
        if (steps != 0)
            yield return new WaitForSeconds(steps);
        if (StatusTextBold is not null)
            StatusTextBold.text = "";
        PanelInfoBold?.SetActive(false);
    }

    public void SetControlEnabled_BTN_read(bool value) => Gate("btnread: ", () => SetInteractable(ButtonRead, value));

    public void SetControlEnabled_BTN_open(bool value) => Gate("btnopen: ", () => SetInteractable(ButtonOpen, value));

    public void SetControlEnabled_BTN_cal1(bool value) => Gate("btncal1: ", () => SetInteractable(ButtonCal1, value));

    public void SetControlEnabled_BTN_cal2(bool value) => Gate("btncal2: ", () =>
    {
        SetInteractable(ButtonCal2, value);
        InputWeight?.SetActive(value);
    });

    public void SetControlEnabled_BTN_cal3(bool value) => Gate("btncal3: ", () => SetInteractable(ButtonCal3, value));

    public void SetControlEnabled_BTN_settings(bool value) => Gate("btnset: ", () => SetInteractable(ButtonSettings, value));

    /// <summary>Shows or hides the Start Measuring control. Any thread.</summary>
    public void ShowStartMeasuring(bool shown) => MainThreadDispatcher.Post(() => ButtonStartMeasuring?.SetActive(shown));

    /// <summary>The report was closed: the controls follow the connection again. Any thread.</summary>
    public void EnableButtonsAfterDisplay() => MainThreadDispatcher.Post(() =>
    {
        SetControlEnabled_BTN_read(ConnectionEnabled);
        SetControlEnabled_BTN_open(true);
        ButtonStartMeasuring?.SetActive(ConnectionEnabled);
    });

    /// <summary>Leaves read-out mode with an empty buffer, on the calling thread; only the Read gating is posted.</summary>
    public void SetButtonsAndMenusAfterSuccessfulDisplay()
    {
        wd?.Disable();
        wd?.Reset();
        ClearReadout();
        ReadRunning = false;
        SetControlEnabled_BTN_read(true);
    }

    private static void Gate(string logPrefix, Action change)
    {
        try
        {
            MainThreadDispatcher.Post(change);
        }
        catch (Exception e)
        {
            dd.Log(logPrefix + e.Message);
            throw;
        }
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
            button.interactable = value;
    }
}
