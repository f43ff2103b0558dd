using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Device;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.TestKit;

/// <summary>The process-wide statics of the app, put back to how a fresh start finds them.</summary>
public static class AppStatics
{
    /// <summary>Runs what earlier tests left queued, forgets the live controllers and the remembered device, puts the
    /// shared settings, the language table, the fixed settings, the permissions, the vibrator and the log's clock back
    /// to their defaults, and gives the app an empty preferences file of its own, whose path it returns.</summary>
    public static string Reset()
    {
        MainThreadDispatcher.Drain();
        BLE.instance = null;
        BLE.LOCK_deviceAddress = null;
        BLE.NEW_deviceAddress = null;
        BLE._deviceAddress = null;
        Udp.instance = null;
        AppSettings.Current = new AppSettings();
        Translations.Use(new Dictionary<string, string>());
        Global.SelectedFileName = "";
        Global.PDFfilePath = null;
        Global.TempFloat = 0;
        Global.TempBool = false;
        Global.WarnToRecalibrate = false;
        Global.ProDevice = false;
        Global.UrineDensity = 1020;
        Global.UseUrineDensity = true;
        Global.SigninUsernameString = AppSettings.Current.DefaultSigninUsername;
        Global.SigninPasswordString = AppSettings.Current.DefaultSigninPassword;
        SelectedDate.SelectedDateFinished = false;
        AndroidUtils.Permissions = new DesktopPermissions();
        Vibrator.Device = null;
        dd.Clock = TimeProvider.System;
        var preferences = Path.Combine(TestEnvironment.DataFolder, $"preferences-{Guid.NewGuid():N}.json");
        Preferences.Use(new PreferenceStore(preferences));
        return preferences;
    }
}
