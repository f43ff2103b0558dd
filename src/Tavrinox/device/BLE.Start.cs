/*
 * Brings the Bluetooth LE layer up, and up again after a failure. StartProcess clears the state
 * machine, asks for the scan permission and initialises the layer without looking at the answer;
 * OnInitialized then schedules state 1, the scan. When the layer reports that Bluetooth is off or
 * a permission is missing, OnInitializeError calls ReStartBLE, which shuts the layer down and
 * invokes StartProcess again after a delay.
 */
using System.Globalization;
using Tavrinox.Platform;

namespace Tavrinox.Device;

public sealed partial class BLE
{
    /// <summary>
    /// Both texts are compared exactly with the layer's error, so a single changed letter would
    /// lose the automatic restart.
    /// </summary>
    private const string NotEnabledError = "Bluetooth LE Not Enabled";
    private const string NotPermittedError = "Permissions Not Granted";

    /// <summary>Resets the link and initialises the BLE layer; the success callback starts the scan.</summary>
    public void StartProcess()
    {
        _connected = false;
        // Clearing _leaving lets Continue work again; while it is set, Continue ignores
        // OnInitialized and no scan would follow.
        lock (_machineLock)
        {
            _leaving = false;
            _state = 0;
            _timeout = 0;
        }
        _rssi = 0;
        ClearFoundFlags();
        // 99 stands until ProcessHWversion stores 1 or 2 from the device's record.
        if (udpscript is not null)
            udpscript.UroflowVERSION_SW_INT = 99;

        try
        {
            udpconnection?.StartConnection();
            AskForScanPermission();
        }
        catch (Exception e)
        {
            dd.LogError("X SPBLE1: " + e.Message);
            throw;
        }

        try
        {
            _central.Initialize(true, false, OnInitialized, OnInitializeError);
            dd.Log("BLE STARTED");
        }
        catch (Exception e)
        {
            dd.LogError("X SPBLE2: " + e.Message);
            throw;
        }
    }

    /// <summary>De-initialises the BLE layer and starts again after <paramref name="delay"/> seconds.</summary>
    public void ReStartBLE(float delay)
    {
        try
        {
            var since = udpscript is null ? TimeSpan.Zero : Clock.GetUtcNow() - udpscript.StartTime;
            dd.LogWarning("RUN TIME: " + since.ToString("c", CultureInfo.InvariantCulture));
            OnDeinitializeButton();
            Invoke(nameof(StartProcess), delay);
        }
        catch (Exception e)
        {
            dd.Log("X ODBLE: " + e.Message);
            throw;
        }
    }

    /// <summary>Shuts the BLE layer down and says so on the status line.</summary>
    public void OnDeinitializeButton() => _central.DeInitialize(() => Status("DeInitialize", 6));

    private void AskForScanPermission()
    {
        const string permission = AndroidUtils.PERMISSION_BLUETOOTH_SCAN;
        if (AndroidUtils.Permissions.HasPermission(permission))
        {
            dd.Log("SCAN is granted #1.");
            return;
        }
        // Only the rationale case opens the panel, which itself requests the permission twice; the
        // request at the end goes out in both cases.
        var rationale = _system.ShouldShowRequestPermissionRationale(permission);
        dd.Log(rationale ? "SCAN NOT granted #1." : "SCAN not required #1.");
        if (rationale)
            OpenPermissionPanel();
        AndroidUtils.RequestPermission(permission);
    }

    private void OnInitialized() => Continue(1, 0.3f);

    private void OnInitializeError(string error)
    {
        // The two restart cases also go on to show the error and hide the start button.
        if (error == NotEnabledError)
        {
            dd.Log("Živa");
            PanelWaitingForBLE?.SetActive(true);
            ReStartBLE(5);
        }
        else if (error == NotPermittedError)
        {
            dd.Log("Grm");
            ReStartBLE(2);
        }
        else if (error.Contains("ailed to write", StringComparison.Ordinal)
            || error.Contains("ailed to get", StringComparison.Ordinal)
            || error.Contains("is not supported", StringComparison.Ordinal))
        {
            // The two "ailed" texts leave out the first letter, so the ordinal comparison matches
            // both "Failed" and "failed". These errors end here without reaching the screen.
            return;
        }

        udpconnection?.StatusTextNoErase(T("errorduringinit") + ": " + error, false);
        ButtonStartMeasuring?.SetActive(false);
        dd.Log("BLE ERR ");
    }

    /// <summary>Explains the scan permission and asks for it, twice, through both permission paths.</summary>
    public void OpenPermissionPanel()
    {
        const string permission = AndroidUtils.PERMISSION_BLUETOOTH_SCAN;
        // Each step has its own try block, so a failure in the panel or the first request is
        // logged and the next request still goes out.
        try
        {
            PanelPermission?.SetActive(true);
            udpscript?.LoadSavedDataAndLanguageAtStartup();
            PanelPermissionText?.Invoke(T("PermissionsText") + ": " + permission);
        }
        catch (Exception e)
        {
            dd.Log("X BLEpermit: " + e.Message);
        }

        try
        {
            dd.Log("try1");
            AndroidUtils.Permissions.Request(permission, () => { }, () => { }, () => { });
        }
        catch (Exception e)
        {
            dd.Log("X BLEpermit2: " + e.Message);
        }

        try
        {
            dd.Log("try1");
            AndroidUtils.RequestPermission(permission);
        }
        catch (Exception e)
        {
            dd.Log("X BLEpermit3: " + e.Message);
        }
    }
}
