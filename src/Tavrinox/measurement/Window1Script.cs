using System.Collections;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>
/// The one-button dialog window: a title, a text and one button. It is shown and hidden through the canvas group of
/// its root; opening it while it is shown replaces its texts and its action at once.
/// </summary>
public sealed class Window1Script : Behaviour
{
    public SceneObject? root { get; set; }
    public CanvasGroup? cg { get; set; }
    public Text? titleText { get; set; }
    public Text? subjectText { get; set; }
    public Text? buttonText { get; set; }
    public Button? button { get; set; }

    /// <summary>Whether the window is on screen and takes input.</summary>
    public bool IsShown => root is { activeInHierarchy: true } && cg is { alpha: 1f, interactable: true };

    public void Open(string title, string message, string ok, Action? okAction)
    {
        dd.Log("Window 1");
        MainThreadDispatcher.Post(() => Fill(title, message, ok, okAction));
    }

    private void Fill(string title, string message, string ok, Action? okAction)
    {
        if (cg is null && root is not null)
            cg = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        ZentoConsole.Log($"Open(w1) thread id = {Environment.CurrentManagedThreadId}");
        if (titleText is not null)
            titleText.text = title;
        if (subjectText is not null)
            subjectText.text = message;
        if (buttonText is not null)
            buttonText.text = ok;
        if (button is not null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => OnClick(okAction));
        }
        DialogWindow.Show(root, cg);
        if (button is not null)
            button.interactable = true;
    }

    public void OnClick(Action? action)
    {
        dd.Log("Window 1 clicked");
        if (button is not { interactable: true })
            return;
        button.interactable = false;
        StartCoroutine(HideThenRun(action));
    }

    private IEnumerator HideThenRun(Action? action)
    {
        yield return null;
        DialogWindow.Hide(cg);
        yield return null;
        if (action is null)
            yield break;
        try
        {
            action();
        }
        catch (Exception e)
        {
            dd.LogException(e);
        }
    }
}
