using System.Globalization;
using Zento.Services;

namespace Tavrinox.Device;

public sealed partial class BLE
{
    /// <summary>Preference key of the remembered device address.</summary>
    public const string LockedAddressKey = "LDA";

    /// <summary>Milliseconds without a sign of the device after which the link is connected again.</summary>
    public const double SilenceLimitMs = 25000;

    /// <summary>Signal strengths below this many dBm show the poor-signal panel.</summary>
    public const int PoorSignalLimit = -70;

    private void OnDeviceFound(string address, string name)
    {
        if (!name.Contains(DeviceName, StringComparison.Ordinal))
            return;
        dd.Log("1.ADRx:" + address);
        StatusKept(T("found") + " - " + name);
        if (!_rssiOnly)
            CheckLOCKAddress(address, name);
    }

    private void OnAdvertisement(string address, string name, int rssi, byte[] bytes)
    {
        if (!name.Contains(DeviceName, StringComparison.Ordinal))
            return;
        dd.Log("1.ADR:" + address);
        StatusKept(T("found") + " - " + name);
        if (_rssiOnly)
            _rssi = rssi;
        else
            CheckLOCKAddress(address, name);
    }

    /// <summary>Remembers the first candidate ever seen and connects only to the remembered device.</summary>
    public void CheckLOCKAddress(string address, string name)
    {
        dd.Log("LD2$ " + LOCK_deviceAddress);
        if (LOCK_deviceAddress is null)
        {
            if (Preferences.HasKey(LockedAddressKey))
            {
                LOCK_deviceAddress = Preferences.GetString(LockedAddressKey);
                dd.Log("LDABLE! " + LOCK_deviceAddress);
                NEW_deviceAddress = address;
            }
            else
            {
                LOCK_deviceAddress = address;
                Status("bonded", 20);
                SaveLockedAddress();
                dd.LogWarning("LK2)" + address);
            }
        }

        if (address.Contains(LOCK_deviceAddress, StringComparison.Ordinal))
        {
            udpconnection?.StatusTextAndEraseLong(T("found") + " - " + name, 20, false);
            dd.Log("EQL");
            _central.StopScan();
            _deviceAddress = address;
            Continue(3, 0.5f);
        }
    }

    /// <summary>Makes the newly seen device the remembered one and connects to it.</summary>
    public void ReBond()
    {
        if (NEW_deviceAddress is null)
            return;
        if (LOCK_deviceAddress is not null && NEW_deviceAddress.Contains(LOCK_deviceAddress, StringComparison.Ordinal))
        {
            dd.Log("old same adr");
            return;
        }
        LOCK_deviceAddress = NEW_deviceAddress;
        Status("bonded", 20);
        SaveLockedAddress();
        dd.LogWarning("ReBnd " + LOCK_deviceAddress);
        _central.StopScan();
        _deviceAddress = LOCK_deviceAddress;
        Continue(3, 0.5f);
    }

    private void SaveLockedAddress()
    {
        Preferences.SetString(LockedAddressKey, LOCK_deviceAddress!);
        Preferences.Save();
    }

    private void OnCharacteristicDiscovered(string address, string service, string characteristic)
    {
        StatusKept(T("Connected"));
        if (!IsEqual(service, ServiceUUID))
            return;
        StatusKept(T("foundservice"));
        if (!_foundUroflowToMobiUUID && IsEqual(characteristic, UroflowToMobiUUID))
            _foundUroflowToMobiUUID = true;
        if (!_foundHWversionUUID && IsEqual(characteristic, HWversionUUID))
            _foundHWversionUUID = true;
        if (!_foundMobiToUroflowUUID && IsEqual(characteristic, MobiToUroflowUUID))
            _foundMobiToUroflowUUID = true;
        if (_foundUroflowToMobiUUID && _foundHWversionUUID && _foundMobiToUroflowUUID)
        {
            _connected = true;
            Continue(4, 2);
        }
    }

    private void OnMtuGranted(string address, int mtu)
    {
        StatusKept(T("mtuset") + ": " + mtu);
        MTU = mtu;
        dd.Log("MTU: " + mtu);
        Continue(5, 0.1f);
    }

    private void OnUroflowToMobiSubscribed(string address, string characteristic)
    {
        Status("prepared", 10);
        lock (_machineLock)
        {
            if (!_leaving)
                _state = 0;
        }
        udpconnection?.SetControlEnabled_BTN_read(true);
        _central.ReadCharacteristic(address, ServiceUUID, UroflowToMobiUUID, OnUroflowToMobiValue);
    }

    private void OnUroflowToMobiValue(string characteristic, byte[] bytes)
    {
        dd.Log("B");
        udpconnection?.ListenForMessages(bytes);
        // Every notification postpones the next signal-strength read to 1 s after it.
        Continue(8, 1);
        RestartSilenceCountdown();
    }

    // While notifications stream no signal strength is read, so they themselves show that the link is alive;
    // otherwise every measurement longer than the silence limit would be cut by a reconnect.
    private void RestartSilenceCountdown()
    {
        if (BLEtimer is { Enabled: true } timer && timer.Interval == SilenceLimitMs)
            timer.Interval = SilenceLimitMs;
    }

    private void OnHWversionSubscribed(string address, string characteristic) =>
        _central.ReadCharacteristic(address, ServiceUUID, HWversionUUID, (_, bytes) => ProcessHWversion(bytes));

    private void OnHWversionNotified(string address, string characteristic, byte[] bytes)
    {
        dd.Log("HWV");
        ProcessHWversion(bytes);
    }

    private void OnSignalStrength(string address, int rssi)
    {
        RSSItext?.Invoke(rssi.ToString(CultureInfo.InvariantCulture));
        udpscript?.SignalIsPoor(rssi < PoorSignalLimit);
        ArmSilenceCountdown();
    }

    private void ArmSilenceCountdown()
    {
        if (BLEtimer is { } timer)
        {
            timer.Enabled = true;
            timer.Interval = SilenceLimitMs;
            timer.Start();
        }
    }

    // The layer saw the link drop: the screen shows the device as gone at once, and the link is connected again as
    // after a silence, so the device sees the same reconnect as before, only sooner.
    private void OnLinkLost(string address)
    {
        if (_deviceAddress is null || !string.Equals(address, _deviceAddress, StringComparison.OrdinalIgnoreCase))
            return;
        lock (_machineLock)
        {
            if (_leaving)
                return;
        }
        dd.Log("LINK LOST " + address);
        _connected = false;
        udpconnection?.SssDisconnected();
        BLErecon();
    }

    private void OnDisconnected(string address)
    {
        Status("Disconnected", 6);
        _central.DeInitialize(() =>
        {
            _connected = false;
            SetState(0, 0);
            if (udpscript is not null)
                udpscript.UroflowVERSION_SW_INT = 99;
        });
    }

    /// <summary>The link timer's expiry handler, on a worker thread.</summary>
    public void BLEreconnect(object? sender, EventArgs e) => BLErecon();

    /// <summary>Connects again: the connect attempt stalled or the link went quiet.</summary>
    public void BLErecon()
    {
        BLEtimer?.Stop();
        udpconnection?.SetControlEnabled_BTN_read(false);
        Continue(3, 0.1f);
    }
}
