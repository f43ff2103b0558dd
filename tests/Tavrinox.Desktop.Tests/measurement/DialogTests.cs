/*
 * Checks the one-button window (ScriptW1, opened by OpenDialog) and the two-button window
 * (ScriptW2) on a harness without a device. Opening is a request that shows on a later frame; a
 * press hides the window on the next frame and runs the action on the one after. The tests
 * therefore count frames with Host.Step and StepFrames between an act and its check, and changing
 * those counts changes what is proved. The harness shares static state with other tests, hence the
 * collection.
 */
using Zento.Events;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The one- and two-button windows: opening from any thread, replacement, the press that hides and then acts.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class DialogTests
{
    /// <summary>
    /// Looks the button up at each call and returns it for a direct Press, whose result tells
    /// whether the press was accepted.
    /// </summary>
    private static Button Ok(MeasurementHarness app) => app.Connection.ScriptW1!.button!;

    [Fact]
    public void The_action_runs_once_two_frames_after_the_press_one_frame_after_the_window_hid()
    {
        using var app = MeasurementHarness.Offline();
        var runs = 0;
        var hiddenBeforeAction = false;

        // Wait blocks until the worker has made the request, so the next frame is sure to find it.
        // The action records whether the window was still shown when it ran.
        app.Step("open a dialog from a worker thread", () => Task.Run(() => app.Connection.OpenDialog("T", "M", "OK", () =>
        {
            runs++;
            hiddenBeforeAction = !app.DialogShown;
        })).Wait());
        app.Host.Step();
        app.Step("it shows its texts", () =>
        {
            Assert.Equal("T", app.DialogTitle);
            Assert.Equal("M", app.DialogText);
            Assert.Equal("OK", app.Connection.ScriptW1!.buttonText!.text);
        });
        app.Step("press OK twice at once", () =>
        {
            Assert.True(Ok(app).Press());
            // The second press comes before any frame and is refused, which is what keeps the
            // action from running twice.
            Assert.False(Ok(app).Press());
        });
        // With the press at frame n, the window is hidden at n + 1 and the action runs at n + 2.
        app.Host.Step();
        app.Step("one frame later the window hid, the action waits", () =>
        {
            Assert.False(app.DialogShown);
            Assert.Equal(0, runs);
        });
        app.Host.Step();
        app.Step("the next frame ran the action once", () =>
        {
            Assert.Equal(1, runs);
            Assert.True(hiddenBeforeAction);
        });
        app.Host.StepFrames(5);
        app.Step("and never again", () => Assert.Equal(1, runs));
    }

    [Fact]
    public void A_second_dialog_replaces_the_first_whose_action_never_runs()
    {
        using var app = MeasurementHarness.Offline();
        var first = 0;
        var second = 0;

        app.Step("open two dialogs in a row", () =>
        {
            // No frame passes between the two requests, so the later one takes the place of the
            // earlier, which is dropped with its action and not queued.
            app.Connection.OpenDialog("One", "first", "OK", () => first++);
            app.Connection.OpenDialog("Two", "second", "OK", () => second++);
        });
        app.Host.Step();
        app.Step("only the second is seen", () => Assert.Equal("second", app.DialogText));
        app.CloseDialog("press OK");
        app.Step("only its action ran", () =>
        {
            Assert.Equal(0, first);
            Assert.Equal(1, second);
        });
    }

    [Fact]
    public void An_action_may_open_the_next_dialog_and_one_that_raises_leaves_the_window_hidden()
    {
        using var app = MeasurementHarness.Offline();

        // This works because the window hides before its action runs. If it hid afterwards, it
        // would close the dialog that the action had just opened.
        app.Step("a dialog whose action opens another", () =>
            app.Connection.OpenDialog("One", "first", "OK", () => app.Connection.OpenDialog("Two", "second", "OK", null)));
        app.Host.Step();
        app.CloseDialog("press OK");
        app.Step("the window shows the next dialog", () => Assert.Equal("second", app.DialogText));
        // The window is already hidden when the action throws. The exception ends up in the log,
        // and the frames stepped below show that the loop goes on.
        app.Step("a dialog whose action raises", () =>
            app.Connection.OpenDialog("Three", "third", "OK", () => throw new InvalidOperationException("boom")));
        app.Host.Step();
        app.CloseDialog("press OK");
        app.Step("the window is hidden and the app runs on", () =>
        {
            Assert.False(app.DialogShown);
            Assert.Contains(app.Log, l => l.Contains("boom", StringComparison.Ordinal));
            app.Host.StepFrames(3);
        });
        // A null action is allowed: the press then just closes the window.
        app.Step("a dialog without an action", () => app.Connection.OpenDialog("Four", "fourth", "OK", null));
        app.Host.Step();
        app.CloseDialog("press OK");
        app.Step("closes", () => Assert.False(app.DialogShown));
    }

    [Fact]
    public void A_hidden_dialog_lets_presses_through_and_a_shown_one_takes_them()
    {
        using var app = MeasurementHarness.Offline();
        var exits = 0;
        // Counts the presses that reach the Settings button itself.
        app.Screen.ButtonSettings.onClick.AddListener(() => exits++);

        app.Step("open a dialog", () => app.Connection.OpenDialog("T", "M", "OK", null));
        // The dialog has to be on screen before it can take presses, so the frame must come before
        // the click.
        app.Host.Step();
        app.Click("press Settings behind the dialog", s => s.ButtonSettings);
        app.Step("the press did not reach it", () => Assert.Equal(0, exits));
        app.CloseDialog("press OK");
        app.Click("press Settings again", s => s.ButtonSettings);
        app.Step("now it did", () => Assert.Equal(1, exits));
    }

    [Fact]
    public void Exit_asks_first_and_Return_only_closes_the_question()
    {
        using var app = MeasurementHarness.Offline();
        var w2 = app.Connection.ScriptW2!;

        // Exit opens a question instead of quitting. The left button confirms and the right one
        // returns.
        app.Click("press Exit", s => s.ButtonExit);
        app.Host.Step();
        app.Step("the two-button window asks", () =>
        {
            Assert.True(w2.IsShown);
            Assert.Equal("Exit?", w2.titleText!.text);
            Assert.Equal("AreYouSureToExit", w2.subjectText!.text);
            Assert.Equal("EXIT", w2.buttonTextL!.text);
            Assert.Equal("RETURN", w2.buttonTextR!.text);
        });
        app.Step("press Return", () => w2.buttonR!.Press());
        // Three frames cover the hide and the action after it, so the log line and the quit flag
        // are final when checked.
        app.Host.StepFrames(3);
        app.Step("the question is gone and the app runs", () =>
        {
            Assert.False(w2.IsShown);
            Assert.True(app.Logged("KLK e2"));
            Assert.False(app.Host.QuitRequested);
        });
        app.Click("press Exit again", s => s.ButtonExit);
        app.Host.Step();
        app.Step("press Exit in the question", () => w2.buttonL!.Press());
        app.Host.StepFrames(3);
        app.Step("the app disconnects and quits", () =>
        {
            Assert.True(app.Logged("KLK e1"));
            Assert.Equal(7, app.Controllers.Ble.State);
            // The headless host records the request to quit, so the test can still inspect the app
            // afterwards.
            Assert.True(app.Host.QuitRequested);
        });
    }

    [Fact]
    public void The_asynchronous_form_ignores_a_press_while_its_action_runs()
    {
        using var app = MeasurementHarness.Offline();
        var w2 = app.Connection.ScriptW2!;
        // Holds the action at its await until the test completes it, which keeps the busy state
        // open for inspection.
        var release = new TaskCompletionSource();
        var runs = 0;

        app.Step("open the asynchronous form", () => w2.Open("T", "M", "L", "R", async () =>
        {
            runs++;
            await release.Task;
        }, null));
        app.Host.Step();
        app.Step("press left", () => app.Host.Click(w2.buttonL!));
        app.Host.StepFrames(3);
        app.Step("it is busy with the window hidden", () =>
        {
            Assert.True(w2.busy);
            Assert.False(w2.IsShown);
        });
        // The window is hidden, so a click could not reach the button. Raising the event directly
        // delivers the second press while the first action still runs, and busy must make it a
        // no-op.
        app.Step("a second press, as the press event would deliver it", () => w2.buttonL!.onClick.Invoke());
        app.Step("release the action", () => release.SetResult());
        // Completing the task is not enough: the window needs frames to finish the action and
        // clear busy.
        app.Host.StepFrames(3);
        app.Step("it ran once and is free again", () =>
        {
            Assert.Equal(1, runs);
            Assert.False(w2.busy);
        });
    }

    /// <summary>
    /// With two buttons both keys give the right-hand answer, so Enter cannot confirm an exit by
    /// accident. With one button both keys press it.
    /// </summary>
    public static TheoryData<bool, Key, string> Keys => new()
    {
        { true, Key.Enter, "no" },
        { true, Key.Escape, "no" },
        { false, Key.Enter, "ok" },
        { false, Key.Escape, "ok" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Enter_and_Escape_answer_a_shown_dialog_with_its_safe_button_once(bool twoButtons, Key key, string expected)
    {
        using var app = MeasurementHarness.Offline();
        var ran = new List<string>();
        // Pressed before anything is open, the key must not be remembered; otherwise it would
        // answer the dialog opened in the next step.
        app.Step("a key without a dialog does nothing", () =>
        {
            app.Host.PressKey(key);
            app.Host.StepFrames(3);
            Assert.Empty(ran);
        });
        app.Step("open the dialog", () =>
        {
            if (twoButtons)
                app.Connection.OpenDialog_2("Exit?", "Sure?", "EXIT", "RETURN", () => ran.Add("yes"), () => ran.Add("no"));
            else
                app.Connection.OpenDialog("Info", "Done", "OK", () => ran.Add("ok"));
            app.Host.StepFrames(2);
        });
        app.Step("the key answers it once", () =>
        {
            // Both presses come before a frame. The comparison with a list of one entry fails if
            // the second is counted as well.
            app.Host.PressKey(key);
            app.Host.PressKey(key);
            app.Host.StepFrames(4);
            Assert.Equal([expected], ran);
            Assert.False(twoButtons ? app.Connection.ScriptW2!.IsShown : app.DialogShown);
        });
        app.Step("the hidden dialog takes no more keys", () =>
        {
            // The list must still hold the single answer, so a hidden window no longer listens to
            // keys.
            app.Host.PressKey(key);
            app.Host.StepFrames(4);
            Assert.Equal([expected], ran);
        });
    }
}
