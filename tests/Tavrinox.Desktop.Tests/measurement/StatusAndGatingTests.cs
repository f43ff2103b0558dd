/*
 * Checks how status texts appear, fade and disappear, and how controls are enabled, on an offline
 * harness whose frames the tests run by hand. A call on Connection shows on screen only once a
 * frame has run, so tests step a frame or advance the time before they look. The times in the step
 * names count from the moment the text was shown, while each Advance adds only the difference. The
 * fade is read from the alpha of the normal line's panel image; the bold panel is looked at
 * separately.
 */
namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The status line with its fade-out on the frame clock, the bold panel, and gating from any thread.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class StatusAndGatingTests
{
    private static byte Alpha(MeasurementHarness app) => app.Connection.PanelInfoImage!.color.A;

    [Fact]
    public void A_three_second_text_fades_in_three_steps_of_a_second_and_is_then_erased()
    {
        using var app = MeasurementHarness.Offline();
        // Taken before any text is shown, as the reference for the fractions below and for the
        // restored colour at the end.
        var full = app.Connection.StartPanelInfoImageColor.A;

        app.Step("show a text for 3 s", () => app.Connection.StatusTextAndErase("Hello", false));
        app.Host.Step();
        app.Step("it shows at full colour", () =>
        {
            Assert.Equal("Hello", app.Status);
            Assert.Equal(full, Alpha(app));
        });
        // Each wait resumes in the first frame at or after its second, so the steps may lag by a frame each.
        app.Advance("1 s", TimeSpan.FromSeconds(1.03));
        // Integer arithmetic with a margin of 2 for rounding: a full alpha of 255 gives 170, so
        // 168 to 172 passes.
        app.Step("two thirds", () => Assert.InRange(Alpha(app), full * 2 / 3 - 2, full * 2 / 3 + 2));
        app.Advance("2 s", TimeSpan.FromSeconds(1.02));
        // Two of the three steps are done: 255 gives 85, so 83 to 87 passes.
        app.Step("one third", () => Assert.InRange(Alpha(app), full / 3 - 2, full / 3 + 2));
        app.Advance("3 s", TimeSpan.FromSeconds(1.02));
        app.Step("erased, with the colour restored for the next text", () =>
        {
            Assert.Equal("", app.Status);
            Assert.False(app.Connection.PanelInfo!.activeSelf);
            // The erase must put the alpha back as well as hide the panel, or the next text would
            // start out faded.
            Assert.Equal(full, Alpha(app));
        });
    }

    [Fact]
    public void A_twenty_second_text_stays_twenty_seconds()
    {
        using var app = MeasurementHarness.Offline();

        app.Step("show a text for 20 s", () => app.Connection.StatusTextAndEraseLong("Long", 20, false));
        app.Advance("19.9 s", TimeSpan.FromSeconds(19.9));
        app.Step("still shown, faded to a twentieth", () =>
        {
            Assert.Equal("Long", app.Status);
            // After 19.9 s, 19 of the 20 steps are done. With a full alpha of 255 that leaves
            // about 12, so 1 to 14 passes; the lower limit of 1 shows that the panel has not faded
            // out completely.
            Assert.InRange(Alpha(app), 1, app.Connection.StartPanelInfoImageColor.A / 20 + 2);
        });
        // Brings the total to 20.5 s, half a second past the end, which leaves room for waits that
        // resume a frame late.
        app.Advance("20.5 s", TimeSpan.FromSeconds(0.6));
        app.Step("gone", () => Assert.Equal("", app.Status));
    }

    [Fact]
    public void Zero_seconds_and_the_erase_clear_the_line_at_once()
    {
        using var app = MeasurementHarness.Offline();

        app.Step("a text for 0 s", () => app.Connection.StatusTextAndEraseLong("Gone", 0, false));
        // One frame is enough: with no seconds to count down, the text is shown and erased within
        // it.
        app.Host.Step();
        app.Step("is erased in the same frame", () => Assert.Equal("", app.Status));
        app.Step("a kept text, then the erase", () =>
        {
            app.Connection.StatusTextNoErase("Kept", false);
            app.Host.Step();
            // Asserted between the two calls, so that the empty line at the end is the work of the
            // erase and not of a text that never showed.
            Assert.Equal("Kept", app.Status);
            app.Connection.StatusTextErase(false);
        });
        app.Host.Step();
        app.Step("is erased", () => Assert.Equal("", app.Status));
    }

    [Fact]
    public void A_kept_text_after_a_three_second_one_is_erased_by_the_first_fade_out()
    {
        using var app = MeasurementHarness.Offline();

        app.Step("a 3 s text", () => app.Connection.StatusTextAndErase("First", false));
        app.Advance("1 s later", TimeSpan.FromSeconds(1));
        app.Step("a kept text", () => app.Connection.StatusTextNoErase("Second", false));
        // 2.9 s after the first text, just before its erase is due; the next advance goes to 3.1
        // s. The kept text starts no countdown of its own and does not cancel the one already
        // running.
        app.Advance("1.9 s later", TimeSpan.FromSeconds(1.9));
        app.Step("the kept text still shows", () => Assert.Equal("Second", app.Status));
        app.Advance("2.1 s later", TimeSpan.FromSeconds(0.2));
        app.Step("the first text's erase took it", () => Assert.Equal("", app.Status));
    }

    [Fact]
    public void A_bold_text_disappears_in_one_step_and_leaves_the_normal_line_alone()
    {
        using var app = MeasurementHarness.Offline();
        // An inactive panel counts as empty, since its text component may still hold the old
        // words.
        string Bold() => app.Connection.PanelInfoBold!.activeSelf ? app.Connection.StatusTextBold!.text : "";

        app.Step("a normal kept text and a bold 2 s text", () =>
        {
            app.Connection.StatusTextNoErase("Normal", false);
            app.Connection.StatusTextAndEraseLong("Bold", 2, true);
        });
        // Just before the 2 s are over. The bold panel does not fade, so the text is either fully
        // there or gone.
        app.Advance("1.9 s", TimeSpan.FromSeconds(1.9));
        app.Step("both show", () =>
        {
            Assert.Equal("Bold", Bold());
            Assert.Equal("Normal", app.Status);
        });
        app.Advance("2.1 s", TimeSpan.FromSeconds(0.2));
        app.Step("only the bold one is gone", () =>
        {
            Assert.Equal("", Bold());
            Assert.Equal("Normal", app.Status);
        });
    }

    [Fact]
    public void Status_and_gating_from_another_thread_show_at_the_next_frame()
    {
        using var app = MeasurementHarness.Offline();
        // The worker sets the opposite of this value, so the change can be seen whichever state
        // Read starts in.
        var readBefore = app.ReadEnabled;

        // Waits for the worker to finish within the step. What the next step finds unchanged is
        // then held back for the frame, not merely late.
        app.Step("a worker thread shows a text and gates Read and step 2", () => Task.Run(() =>
        {
            app.Connection.StatusTextNoErase("From a worker", false);
            app.Connection.SetControlEnabled_BTN_read(!readBefore);
            app.Connection.SetControlEnabled_BTN_cal2(true);
        }).Wait());
        app.Step("nothing changed yet", () =>
        {
            Assert.NotEqual("From a worker", app.Status);
            Assert.Equal(readBefore, app.ReadEnabled);
        });
        app.Host.Step();
        app.Step("the next frame shows it", () =>
        {
            Assert.Equal("From a worker", app.Status);
            Assert.Equal(!readBefore, app.ReadEnabled);
            Assert.True(app.Step2Enabled);
            // Nobody set the weight input directly: it follows the enabling of step 2, here on and
            // further down off.
            Assert.True(app.Connection.InputWeight!.activeSelf);
        });
        app.Step("step 2 off", () => app.Connection.SetControlEnabled_BTN_cal2(false));
        app.Host.Step();
        app.Step("also hides the reference-weight input", () =>
        {
            Assert.False(app.Step2Enabled);
            Assert.False(app.Connection.InputWeight!.activeSelf);
        });
    }

    [Fact]
    public void The_controller_starts_with_Read_and_the_steps_off_and_Open_on()
    {
        using var app = MeasurementHarness.Offline();

        // No frame is stepped here, because the harness has already run the first ones when
        // Offline returns. The timers, the store folder and the toast are therefore what the
        // controller's start left behind.
        app.Step("the first frames ran", () =>
        {
            Assert.False(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
            Assert.False(app.Step1Enabled);
            Assert.False(app.Step2Enabled);
            Assert.False(app.Step3Enabled);
            Assert.False(app.Connection.CogCal!.activeSelf);
            Assert.NotNull(app.Connection.TimerTimedEventMeasuring);
            Assert.NotNull(app.Connection.wd);
            Assert.True(Directory.Exists(Platform.Global.DeviceStoreFolder));
            Assert.Equal("STARTING", app.Toast);
        });
    }
}
