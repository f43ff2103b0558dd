using Tavrinox.App;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Services;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>A user who has not ticked "I have the device" is told, in Start Measuring's place, how to measure, and the
/// hint takes them to the settings; it goes once the box is ticked and saved, and comes back when it is cleared.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class HaveDeviceHintTests
{
    private const string Hint = "To measure, open “Settings” and tick “I have the device”.";

    // A returning user whose stored settings say the device is not confirmed; the link controller is there to start.
    private static MeasurementHarness WithoutTheDevice()
    {
        var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!);
        Preferences.SetInt(SettingsRules.HaveDevice, 0);
        app.Controllers.Udp.LoadStoredLanguage();
        app.Host.StepFrames(2);
        return app;
    }

    private static bool HintShown(MeasurementHarness app) => app.Screen.ButtonHaveDeviceHint.sceneObject.activeInHierarchy;

    // Frames until the condition holds; on every frame the hint and Start Measuring never stand in the same place together.
    private static void Until(MeasurementHarness app, string name, Func<bool> condition, TimeSpan limit) =>
        app.Until(name, () =>
        {
            Assert.False(HintShown(app) && app.StartMeasuringShown, "the hint and Start Measuring show together");
            return condition();
        }, limit);

    private static void SetHaveDeviceAndConfirm(MeasurementHarness app, bool ticked)
    {
        app.Click("press the hint", s => s.ButtonHaveDeviceHint);
        app.Step("the settings open over the hint", () =>
        {
            Assert.True(app.Screen.PanelSettings.Root.activeSelf);
            Assert.False(HintShown(app));
        });
        if (app.Screen.PanelSettings.ChkBoxHaveDevice.isOn != ticked)
            app.Click(ticked ? "tick I have the device" : "clear I have the device", s => s.PanelSettings.ChkBoxHaveDevice);
        app.Click("press OK", s => s.PanelSettings.ButtonSettingsOK);
    }

    [Fact]
    public void Without_the_device_the_hint_says_what_to_do_and_ticking_the_box_in_the_settings_starts_the_link()
    {
        using var app = WithoutTheDevice();
        app.Advance("a while on the main screen", TimeSpan.FromSeconds(5));
        app.Step("the hint stands where Start Measuring would, and the link stays off", () =>
        {
            Assert.True(HintShown(app));
            Assert.Equal(Hint, app.Screen.ButtonHaveDeviceHint.Caption!.text);
            Assert.True(app.Screen.ButtonHaveDeviceHint.IsInteractable());
            Assert.False(app.StartMeasuringShown);
            var (start, hint) = (app.Screen.ButtonStartMeasuring.ScreenRect, app.Screen.ButtonHaveDeviceHint.ScreenRect);
            Assert.Equal(hint, hint.Intersect(start));
            Assert.False(app.Logged("BLE STARTED"));
        });

        SetHaveDeviceAndConfirm(app, ticked: true);
        app.Step("the hint is gone as the settings close", () =>
        {
            Assert.False(app.Screen.PanelSettings.Root.activeSelf);
            Assert.False(HintShown(app));
            Assert.Equal(1, Preferences.GetInt(SettingsRules.HaveDevice));
        });
        Until(app, "the link starts, connects and Start Measuring shows", () => app.Connection.ConnectionEnabled && app.StartMeasuringShown,
            TimeSpan.FromSeconds(20));
        Assert.True(app.Logged("BLE STARTED"));
        Assert.False(HintShown(app));
    }

    [Fact]
    public void The_hint_comes_back_when_the_box_is_cleared_and_not_after_a_cancel_that_kept_it()
    {
        using var app = WithoutTheDevice();
        SetHaveDeviceAndConfirm(app, ticked: true);
        Assert.False(HintShown(app));

        app.Click("open the settings", s => s.ButtonSettings);
        app.Click("clear I have the device", s => s.PanelSettings.ChkBoxHaveDevice);
        app.Click("press Cancel", s => s.PanelSettings.ButtonSettingsCancel);
        Assert.False(HintShown(app), "a cancelled change brought the hint back");

        app.Click("open the settings", s => s.ButtonSettings);
        app.Click("clear I have the device", s => s.PanelSettings.ChkBoxHaveDevice);
        app.Click("press OK", s => s.PanelSettings.ButtonSettingsOK);
        app.Step("cleared and saved, the hint is back", () =>
        {
            Assert.Equal(0, Preferences.GetInt(SettingsRules.HaveDevice));
            Assert.True(HintShown(app));
        });
        // The link restarted when the box was ticked and goes on: once connected, Start Measuring takes the place back.
        Until(app, "the device connects", () => app.Connection.ConnectionEnabled && app.StartMeasuringShown, TimeSpan.FromSeconds(20));
        Assert.False(HintShown(app));
    }
}
