/*
 * Runs the link as a countdown: a callback, the link timer or a step stores a state and a delay,
 * Update subtracts the frame time, and RunState performs the action when the delay runs out. A
 * connection goes through scan (1), connect (3), MTU (4), subscribe (5) and repeated
 * signal-strength reads (8); state 7 disconnects. The link timer runs beside this and leads back
 * to state 3 when a connect stalls or the link goes quiet.
 */
using System.Collections;
using Zento.Scene;
using Zento.Timing;

namespace Tavrinox.Device;

public sealed partial class BLE
{
    /// <summary>Seconds of real time between requesting the subscriptions and the announce command (27).</summary>
    public const float AnnounceDelaySeconds = 2f;

    protected override void Update()
    {
        int? due = null;
        lock (_machineLock)
        {
            // Zero means nothing is pending, so a stored delay fires once: 0.5 s at 0.25 s per
            // frame goes to 0.25, then 0, and the action runs in the second frame.
            if (_timeout > 0)
            {
                _timeout -= scene.DeltaTime;
                if (_timeout <= 0)
                {
                    _timeout = 0;
                    due = _state;
                }
            }
        }
        // Runs outside the lock, so a slow BLE call does not hold up the link timer's thread.
        if (due is { } state)
            RunState(state);
    }

    private void RunState(int state)
    {
        switch (state)
        {
            case 1: Scan(); break;
            case 2: dd.d("BLE RSSI ???"); break;
            case 3: Connect(); break;
            case 4: RequestMtu(); break;
            case 5: Subscribe(); break;
            case 7: Disconnect(); break;
            case 8: ReadSignalStrength(); break;
        }
    }

    private void Scan()
    {
        try
        {
            PanelWaitingForBLE?.SetActive(false);
            StatusKept(T("scanningfor") + " " + DeviceName);
            _central.ScanForPeripherals(OnDeviceFound, OnAdvertisement, _rssiOnly, true, 255);
            if (_rssiOnly)
                Continue(2, 0.5f);
        }
        catch (Exception e)
        {
            dd.Log("X BLEscan: " + e.Message);
            if (e.Message.Contains("permission.BLUETOOTH_SCAN", StringComparison.Ordinal))
                OpenPermissionPanel();
        }
    }

    private void Connect()
    {
        try
        {
            StatusKept(T("connecting"));
            dd.Log("2.BTxxx");
            udpscript?.ButtonStartMeasuringOFF();
            // Must precede the connect: with all three flags left over from the last link, the
            // first characteristic reported for the service would already trigger the MTU step.
            ClearFoundFlags();
            _central.ConnectToPeripheral(_deviceAddress ?? throw new InvalidOperationException("No device to connect to."), OnCharacteristicDiscovered);
            // The 5 s run until RequestMtu re-arms the timer, and that step waits 2 s after the
            // last characteristic is found, so discovery has about 3 s before BLErecon schedules
            // state 3 again.
            ReplaceLinkTimer(5000);
        }
        catch (Exception e)
        {
            dd.Log("X BLEconnect: " + e.Message);
            throw;
        }
    }

    private void RequestMtu()
    {
        try
        {
            // From here the link timer watches for silence, not for the connect: a link that dies before its first
            // signal-strength answer (or whose MTU or subscription never comes) is still connected again.
            ArmSilenceCountdown();
            dd.Log("3.BTMTU");
            StatusKept(T("requestingmtu"));
            _central.RequestMtu(_deviceAddress!, 512, OnMtuGranted);
        }
        catch (Exception e)
        {
            dd.Log("X BLEmtu: " + e.Message);
            throw;
        }
    }

    private void Subscribe()
    {
        try
        {
            StatusKept(T("subscribing"));
            if (udpscript is not null)
                udpscript.StartTime = Clock.GetUtcNow();
            dd.Log("4.BTsub");
            var address = _deviceAddress!;
            // Device-to-phone values reach the dispatcher through the read callback only, so the subscription's does nothing.
            _central.SubscribeCharacteristic(address, ServiceUUID, UroflowToMobiUUID, OnUroflowToMobiSubscribed, (_, _, _) => { });
            _central.SubscribeCharacteristic(address, ServiceUUID, HWversionUUID, OnHWversionSubscribed, OnHWversionNotified);
            StartCoroutine(SendConnect());
        }
        catch (Exception e)
        {
            dd.Log("X BLEsub: " + e.Message);
            throw;
        }
    }

    private void Disconnect()
    {
        try
        {
            Status("commandeddisconnect", 6);
            // Both ways end in DeInitialize and then SetState(0, 0); Continue would be ignored
            // there because _leaving is set.
            if (_connected)
                _central.DisconnectPeripheral(_deviceAddress!, OnDisconnected);
            else
                _central.DeInitialize(() => SetState(0, 0));
        }
        catch (Exception e)
        {
            dd.Log("X BLEdiscon: " + e.Message);
            throw;
        }
    }

    private void ReadSignalStrength()
    {
        try
        {
            _central.ReadRssi(_deviceAddress!, OnSignalStrength);
        }
        catch (Exception e)
        {
            dd.Log("X BLErssi: " + e.Message);
        }
        // Polls again after 10 s even when the read failed. Only an answer re-arms the 25 s
        // countdown, so after an answer at 0 s, unanswered reads at 10 s and 20 s lead to a
        // reconnect at 25 s.
        Continue(8, 10);
    }

    /// <summary>The announce routine: command 27 two seconds of real time later.</summary>
    private IEnumerator SendConnect()
    {
        yield return new WaitForSecondsRealtime(AnnounceDelaySeconds);
        BLEsendByte(DeviceCommands.Announce);
    }

    private void ReplaceLinkTimer(double intervalMs)
    {
        var old = BLEtimer;
        var timer = new IntervalTimer(Clock, intervalMs);
        timer.Elapsed += BLEreconnect;
        // The new timer is published before the old one is disposed, so code reading BLEtimer
        // meanwhile does not pick up a disposed timer.
        BLEtimer = timer;
        old?.Dispose();
        timer.Start();
    }

    private void ClearFoundFlags()
    {
        _foundUroflowToMobiUUID = false;
        _foundHWversionUUID = false;
        _foundMobiToUroflowUUID = false;
    }
}
