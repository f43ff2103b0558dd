/*
 * Shows a dialog with two choices and runs the action of the pressed button. Both Open overloads
 * post Fill to the main thread, which sets the texts, replaces the listeners and shows the window.
 * A press then disables both buttons and hides the window before the action starts: plain actions
 * go through OnClick and a coroutine, asynchronous ones through RunAsync, which is guarded by
 * busy.
 */
using System.Collections;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>The two-button dialog window: a title, a text, a left and a right button, each with its own action.</summary>
public sealed class Window2Script : Behaviour
{
    public SceneObject? root { get; set; }
    public CanvasGroup? cg { get; set; }
    public Text? titleText { get; set; }
    public Text? subjectText { get; set; }
    public Text? buttonTextL { get; set; }
    public Text? buttonTextR { get; set; }
    public Button? buttonL { get; set; }
    public Button? buttonR { get; set; }

    /// <summary>An asynchronous button action is running.</summary>
    public bool busy { get; private set; }

    /// <summary>
    /// A missing root or canvas group reads as not shown, and so does an alpha below 1.
    /// </summary>
    public bool IsShown => root is { activeInHierarchy: true } && cg is { alpha: 1f, interactable: true };

    public void Open(string title, string message, string buttontextL, string buttontextR, Action? okActionL, Action? okActionR)
    {
        ZentoConsole.Log("Window 2");
        MainThreadDispatcher.Post(() => Fill(title, message, buttontextL, buttontextR,
            () => OnClick(okActionL), () => OnClick(okActionR)));
    }

    /// <summary>The same window with actions that run asynchronously; a second press while one runs is ignored.</summary>
    public void Open(string title, string msg, string left, string right, Func<Task>? leftAsync, Func<Task>? rightAsync)
    {
        ZentoConsole.Log("Window 2");
        MainThreadDispatcher.Post(() => Fill(title, msg, left, right, () => _ = RunAsync(leftAsync), () => _ = RunAsync(rightAsync)));
    }

    private void Fill(string title, string message, string left, string right, Action pressLeft, Action pressRight)
    {
        if (titleText is not null)
            titleText.text = title;
        if (subjectText is not null)
            subjectText.text = message;
        if (buttonTextL is not null)
            buttonTextL.text = left;
        if (buttonTextR is not null)
            buttonTextR.text = right;
        // Listeners add up, so without this a reopened window would also run the actions of its
        // earlier opening.
        buttonL?.onClick.RemoveAllListeners();
        buttonR?.onClick.RemoveAllListeners();
        buttonL?.onClick.AddListener(pressLeft);
        buttonR?.onClick.AddListener(pressRight);
        ZentoConsole.Log($"Open(W2) thread id = {Environment.CurrentManagedThreadId}");
        DialogWindow.Show(root, cg);
        // The last press left both buttons disabled.
        SetButtons(true);
    }

    public void OnClick(Action? action)
    {
        ZentoConsole.Log("Window 2 clicked");
        // SetButtons switches both together, so one enabled button is enough to accept the press;
        // a button that is null counts as disabled.
        if (buttonL is not { interactable: true } && buttonR is not { interactable: true })
            return;
        SetButtons(false);
        StartCoroutine(HideThenRun(action));
    }

    private IEnumerator HideThenRun(Action? action)
    {
        yield return null;
        // Hiding comes before the action, so an action that opens this window again does not have
        // it hidden afterwards.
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
            ZentoConsole.LogException(e);
        }
    }

    private async Task RunAsync(Func<Task>? function)
    {
        ZentoConsole.Log("RunAsync");
        if (busy)
            return;
        // No await lies between the check and this line, so a second press on the same thread
        // finds the flag set.
        busy = true;
        SetButtons(false);
        try
        {
            await Task.Yield();
            DialogWindow.Hide(cg);
            ZentoConsole.Log("RunAsync 2");
            if (function is not null)
                await function();
        }
        catch (Exception e)
        {
            // The listeners discard the returned task, so an exception not caught here would go
            // unnoticed.
            ZentoConsole.LogException(e);
        }
        finally
        {
            // Cleared after a failure too; otherwise every later asynchronous press would be
            // ignored.
            busy = false;
            ZentoConsole.Log("RunAsync END");
        }
    }

    private void SetButtons(bool value)
    {
        if (buttonL is not null)
            buttonL.interactable = value;
        if (buttonR is not null)
            buttonR.interactable = value;
    }
}
