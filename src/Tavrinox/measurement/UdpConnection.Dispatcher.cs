/*
 * Receives every notification from the device and sends it one of two ways, depending on
 * ReadRunning. During a read-out, ReceiveReadout and Store append the raw bytes to receiveBytes
 * and keep the timers running until CloseReadout ends the transfer. Otherwise Dispatch takes the
 * first byte as an opcode and updates the controls, status line, dialogs and global state. The
 * buffer, its offset and the closed flag are shared with the timers and the analysis, so they
 * depend on _readoutLock; the opcode path does not take it.
 */
using System.Globalization;
using System.Text;
using Tavrinox.Analysis;
using Tavrinox.App.I18n;
using Tavrinox.Platform;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    /// <summary>
    /// Counts as a marker only when it is the single byte of the first notification in a read-out;
    /// anywhere else 111 is stored as data.
    /// </summary>
    public const byte NoValidMeasurement = 111;
    public const byte IntraReadPing = 73;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // Held by the analysis for its whole run, by every append to the read-out buffer and by the closing of a read-out,
    // so the buffer is never appended to and decoded at the same time.
    private readonly object _readoutLock = new();

    // Set once the quiet timer or the timeout has ended the read-out; from then until read-out mode ends, a late
    // notification is dropped and restarts neither timer, instead of growing a buffer that is being decoded or already was.
    private volatile bool _readoutClosed;

    /// <summary>One value of the device-to-phone characteristic, on the main thread. Never raises.</summary>
    public void ListenForMessages(byte[] notification)
    {
        // The handlers index into the message without checking its length, so an empty or too
        // short one throws and ends up here: it is logged and the next notification is handled
        // normally. Steps a handler took before the throw stay in effect.
        try
        {
            if (ReadRunning)
                ReceiveReadout(notification);
            else
                Dispatch(notification);
        }
        catch (Exception e)
        {
            dd.Log("LFM Error rx from client: " + e.Message);
        }
    }

    private void ReceiveReadout(byte[] notification)
    {
        dd.Log("RX read running");
        if (notification.Length == 0)
            return;
        // The main thread never waits for the analysis: while it holds the read-out, a notification is dropped.
        if (_readoutClosed || !Monitor.TryEnter(_readoutLock))
        {
            dd.LogWarning("RX after the read-out ended, dropped: " + notification.Length.ToString(Invariant));
            return;
        }
        try
        {
            // The flag is checked again because CloseReadout may have run between the first check
            // and taking the lock. Without this, a late notification could be appended and start
            // the timers again after they were stopped.
            if (_readoutClosed)
                dd.LogWarning("RX after the read-out ended, dropped: " + notification.Length.ToString(Invariant));
            else
                Store(notification);
        }
        finally
        {
            Monitor.Exit(_readoutLock);
        }
    }

    /// <summary>Ends the read-out once, for whichever of the quiet timer and the timeout comes first. Any thread.</summary>
    /// <returns>False when it had already ended.</returns>
    private bool CloseReadout()
    {
        // Store restarts the timers under the same lock, so it has either finished, and its timers
        // are stopped here, or it comes later and finds the flag set. When the quiet timer and the
        // timeout fire close together, the first caller gets true and the second false, so the
        // follow-up work can run once.
        lock (_readoutLock)
        {
            if (_readoutClosed)
                return false;
            _readoutClosed = true;
            TimerTimedEventReadTimeout?.Stop();
            TimerTimedEventRead?.Stop();
            return true;
        }
    }

    // Only the analysis holds the read-out while it is closed, and it leaves the buffer cleared itself: the main thread
    // then leaves it alone rather than wait.
    private void ClearReadout()
    {
        // Buffer and offset are reset together under the lock, so that the next Store starts at 0
        // with no old bytes behind the new ones.
        if (!Monitor.TryEnter(_readoutLock))
            return;
        try
        {
            Array.Clear(receiveBytes);
            ReceiveBufferOffset = 0;
        }
        finally
        {
            Monitor.Exit(_readoutLock);
        }
    }

    /// <summary>
    /// The caller must hold _readoutLock. Order matters: the marker and the ping are sorted out
    /// first and return, so that neither becomes part of the measurement data.
    /// </summary>
    private void Store(byte[] notification)
    {
        // Any accepted notification pushes the timeout back, pings included, so a device that is
        // still preparing data is not timed out.
        RestartTimer(TimerTimedEventReadTimeout, ReadTimeoutMs);
        dd.Log(Invariant, $"rrr len{notification.Length}");

        if (notification.Length == 1 && ReceiveBufferOffset == 0 && notification[0] == NoValidMeasurement)
        {
            SetControlEnabled_BTN_read(true);
            SetControlEnabled_BTN_open(true);
            ErrorClearAll_ProcessData(true);
            return;
        }
        // A two-byte notification is a ping when it starts with 73, at any offset, and is not
        // stored. Other two-byte notifications are only logged here and then stored like the rest.
        if (notification.Length == 2)
        {
            if (notification[0] == IntraReadPing)
            {
                dd.Log("GOT INTRA PING: " + notification[0].ToString(Invariant) + " & " + notification[1].ToString(Invariant));
                SetControlEnabled_BTN_read(ConnectionEnabled);
                return;
            }
            dd.Log(string.Format(Invariant, " TWO BYTES: {0}, {1}", notification[0], notification[1]));
        }

        var start = ReceiveBufferOffset;
        // This value is for the log only; the same two bytes are still copied into the buffer
        // below.
        if (start == 0 && notification.Length >= 2)
            dd.Log("ArrayOLD: " + TavrinoxUroflow.ReadU16BigEndian(notification, 0).ToString(Invariant));
        dd.Log(Invariant, $" Start Offset: {start} ending at {start + notification.Length} with dif {notification.Length}");
        // Appends at the current end: with 40 bytes stored, a notification of 20 fills positions
        // 40 to 59 and the offset becomes 60. If it does not fit, BlockCopy throws before the
        // offset moves, so nothing is stored in part and ListenForMessages logs the error.
        Buffer.BlockCopy(notification, 0, receiveBytes, start, notification.Length);
        ReceiveBufferOffset = start + notification.Length;

        // Only stored data gets this far, so pings and the no-measurement marker do not arm the
        // quiet timer.
        if (TimerTimedEventRead is { } quiet)
        {
            quiet.Enabled = true;
            quiet.Interval = ReadQuietMs;
            quiet.Start();
        }
    }

    /// <summary>
    /// Stops the timer before setting it, so that the full interval counts from now; a missing
    /// timer is ignored.
    /// </summary>
    private static void RestartTimer(Zento.Timing.IntervalTimer? timer, double intervalMs)
    {
        if (timer is null)
            return;
        timer.Stop();
        timer.Enabled = true;
        timer.Interval = intervalMs;
        timer.Start();
    }

    /// <summary>
    /// Byte 0 is the opcode and the payload starts at index 1. Flags in the payload count as true
    /// only when the byte is exactly 1.
    /// </summary>
    private void Dispatch(byte[] m)
    {
        var opcode = m[0];
        switch (opcode)
        {
            case 1:
                dd.Log("WTF #1 ?!?!?!?!?!?!?");
                break;
            case 10:
                dd.Log("Encrypted " + m[1].ToString(Invariant) + " ");
                break;
            case 17:
                dd.Log("disconnected " + opcode.ToString(Invariant));
                SssDisconnected();
                break;
            case 18:
                Connected(opcode);
                break;
            case 33:
                EnterReadout();
                dd.Log("READ ON");
                break;
            case 41:
                TavrinoxUroflow.ReceiveBytes41(m);
                break;
            case 48:
                dd.Log("rTempCorr: " + (m[1] == 1 ? "True" : "False"));
                break;
            case 50:
                TavrinoxUroflow.ReceiveBytes50(m);
                break;
            case 61:
                TavrinoxUroflow.ReceiveBytes61(m);
                break;
            case 62:
                TavrinoxUroflow.ReceiveBytes62(m);
                break;
            // The same value as IntraReadPing, here arriving outside a read-out; it has the same
            // effect on the Read button.
            case 73:
                dd.Log("(~)");
                SetControlEnabled_BTN_read(ConnectionEnabled);
                break;
            case 77 or 127 or 128:
                LiveFlow(m);
                break;
            case 84:
                var preVoid = TavrinoxUroflow.ReadU16BigEndian(m, 1).ToString(Invariant);
                SetInput(udp?.PreVoidWaitTime, preVoid);
                dd.Log("rPreVW " + preVoid + " ");
                break;
            case 85:
                dd.Log("PreVW set OK ");
                break;
            case 87:
                var postVoid = TavrinoxUroflow.ReadU16BigEndian(m, 1).ToString(Invariant);
                SetInput(udp?.WaitTime, postVoid);
                dd.Log("rPVW " + postVoid);
                break;
            case 88:
                dd.Log("PVW set OK ");
                break;
            case 89 or 96:
                CalibrationStep2Confirmed();
                break;
            case 90:
                TavrinoxUroflow.ReceiveBytes90(m);
                break;
            case 93:
                TavrinoxUroflow.ReceiveBytes93(m);
                break;
            case 95:
                CalibrationStep1Confirmed();
                break;
            case 97:
                CalibrationStep3Confirmed();
                break;
            case 120:
                Counter(m);
                break;
            case 122:
                var factor = TavrinoxUroflow.ReceiveOneFloat(m).ToString(CultureInfo.CurrentCulture);
                dd.Log("CALIBRATION FACTOR:" + factor);
                StatusTextAndEraseLong("Calibration factor: " + factor, 6, false);
                OpenDialog(T("Info"), "Calibration factor: " + factor, T("OK"), null);
                break;
            // The end of a measurement is not handled at once but left to the measuring timer,
            // started with FinishedMeasuringDelayMs.
            case 139:
                dd.Log("GOT FIN MEAS");
                StartMeasuringTimer(FinishedMeasuringDelayMs);
                break;
            case 140:
                StartWeightTooHigh(m);
                break;
            case 170:
                DeviceError(m);
                break;
            // The device gets an acknowledgement only when ReceiveBytes201 returns true; opcode
            // 211 updates the same three pre-heating values without one.
            case 201:
                if (TavrinoxUroflow.ReceiveBytes201(m, ref PreHeatingCurVal, ref PreHeatingMIN, ref PreHeatingMAX))
                    SendByte(Device.DeviceCommands.PreHeatingAcknowledge);
                break;
            // The global density is read after ReceiveBytes207 has handled the message. It is in
            // thousandths, the reverse of SetUrineDensity: 1020 is divided to 1.02 before being
            // normalised for the text field.
            case 207:
                TavrinoxUroflow.ReceiveBytes207(m);
                SetInput(udp?.UrineDensity,
                    Global.NormalizeToThreeDecimals((Global.UrineDensity / 1000.0).ToString(Invariant)));
                break;
            case 211:
                TavrinoxUroflow.ReceiveBytes211(m, ref PreHeatingCurVal, ref PreHeatingMIN, ref PreHeatingMAX);
                break;
            case 231:
                var processing = m[1] == 1 ? "True" : "False";
                dd.d(" Value:" + processing);
                OpenDialog("title", "Process data is " + processing, T("OK"), null);
                break;
            // Both states are logged, but only a 1 opens the reset dialog and gives the controls
            // back. Code 4 in DeviceError leads to the same dialog.
            case 233:
                var overstretched = m[1] == 1;
                dd.d("Error 5: 233 Overstretched: " + (overstretched ? "True" : "False"));
                if (overstretched)
                {
                    OverstretchedOfferingReset();
                    GiveControlsBack();
                }
                break;
            case 234:
                Global.ProDevice = m[1] == 1;
                dd.d("PRO: " + (Global.ProDevice ? "True" : "False"));
                break;
            // Ignored on purpose of its own case: in the default branch it would add to the count
            // kept by Unrecognised.
            case 240:
                break;
            default:
                Unrecognised(m);
                break;
        }
    }

    /// <summary>
    /// The common connection work runs for every generation; only 99 goes on to ask for the version
    /// and send the Mtu command. Its bytes 2 and 0, in the high-low order used by SendParameter,
    /// make 512.
    /// </summary>
    private void Connected(byte opcode)
    {
        dd.Log("connected " + opcode.ToString(Invariant));
        SssConnectedCommon();
        dd.Log("SW INT = " + SoftwareGeneration.ToString(Invariant));
        if (SoftwareGeneration != 99)
            return;
        dd.Log("GV");
        GetVersion();
        ble?.BLEsend3Byte(Device.DeviceCommands.Mtu, 2, 0);
    }

    /// <summary>
    /// Each live value enables and resets wd and zeroes MeasuringCnt, so the count in Unrecognised
    /// starts over while flow arrives. Open stays usable while Read is off.
    /// </summary>
    private void LiveFlow(byte[] m)
    {
        wd?.Enable();
        wd?.Reset();
        dd.Log("RX measuring " + m[0].ToString(Invariant));
        StatusTextNoErase(T("Measuring"), false);
        MeasuringCnt = 0;
        SetControlEnabled_BTN_read(false);
        SetControlEnabled_BTN_open(true);
        ShowStartMeasuring(false);
        // The signed raw value is in thousandths and negative flow is raised to 0. Only flow above
        // 1.0 is logged: 12340 becomes 12.34 and is logged as 12.3, with a point even where the
        // user's format has a comma.
        var flow = Math.Max(0, TavrinoxUroflow.ReadS32(m, 1) / 1000.0);
        if (flow > 1.0)
        {
            var shown = Conversions.RoundDoubleToOneDecimal(flow).ToString(CultureInfo.CurrentCulture).Replace(",", ".", StringComparison.Ordinal);
            dd.Log("Flow: " + shown + "f");
        }
    }

    /// <summary>
    /// Needs at least 10 bytes, since the flag is at index 9. The count is assigned first, so a
    /// shorter message updates it and then throws, leaving Starina as it was.
    /// </summary>
    private void Counter(byte[] m)
    {
        MeasurementsCount = TavrinoxUroflow.ReadU32(m, 1);
        Starina = m[9] == 1;
        dd.Log("MCNT:" + MeasurementsCount.ToString(Invariant) + " star:" + (Starina ? "True" : "False"));
        if (Starina)
            StatusAndDialog("AgingDev", "Info", T("AgingDev"));
    }

    /// <summary>
    /// The status line carries only the general text; the dialog adds the weight in grams, rounded
    /// to one decimal in the user's number format.
    /// </summary>
    private void StartWeightTooHigh(byte[] m)
    {
        var weight = TavrinoxUroflow.ReceiveOneFloat(m);
        dd.Log("RECEIVED INITIAL WEIGHT TOO HIGH: " + weight.ToString(CultureInfo.CurrentCulture));
        GotError();
        StatusAndDialog("StartOverweight", "Info",
            T("StartOverweight") + " (" + Conversions.RoundFloatToOneDecimal(weight).ToString(CultureInfo.CurrentCulture) + " g)");
    }

    /// <summary>
    /// Errors and button states are reset before the code in byte 1 is looked at, so a code with no
    /// case here still has that effect, without a dialog. Code 5 is a reminder: its warning flag
    /// stays set until CalibrationStep3Confirmed clears it.
    /// </summary>
    private void DeviceError(byte[] m)
    {
        dd.Log("ERROR !!!!!!!");
        GotError();
        SetButtonsAndMenusAfterSuccessfulDisplay();
        switch (m[1])
        {
            case 1:
                dd.Log("Error 1: STILL PROCESSING DATA ?!?!?!?!?!?!?");
                OpenDialog(T("Error"), T("StillProcessingData"), T("OK"), null);
                break;
            case 2:
                dd.Log("Error 2: Load sensor error (probably disconnection) ?!?!?!?!?!?!?");
                StatusAndDialog("LoadCellWireError", "Error", T("LoadCellWireError"));
                break;
            case 3:
                dd.Log("Error 3: No data cells error ?!?!?!?!?!?!?");
                StatusAndDialog("NoDataError", "Error", T("NoDataError"));
                break;
            case 4:
                dd.Log("Error 5: Overstretched ?!?!?!?!?!?!?");
                OverstretchedOfferingReset();
                break;
            case 5:
                dd.Log("INFO: It is time to calibrate!");
                StatusAndDialog("TimeToRecalibrate", "Warn", T("TimeToRecalibrate"));
                Global.WarnToRecalibrate = true;
                break;
        }
    }

    /// <summary>
    /// Tolerates five unknown messages and acts on the sixth: the count reaches 6, the status text
    /// is erased by a coroutine, Read is enabled and the count returns to 0. They need not come in
    /// a row, since most other opcodes leave the count alone here.
    /// </summary>
    private void Unrecognised(byte[] m)
    {
        dd.Log("RPR " + m[0].ToString(Invariant) + " - " + Encoding.ASCII.GetString(m));
        MeasuringCnt++;
        if (MeasuringCnt <= 5)
            return;
        dd.Log("CALL FROM 9");
        StartCoroutine(DelayedInfoErase(3));
        SetControlEnabled_BTN_read(true);
        MeasuringCnt = 0;
    }

    // The status line shows the upper-cased translation of key for 6 s, and a one-button dialog says text.
    private void StatusAndDialog(string statusKey, string titleKey, string text)
    {
        StatusTextAndEraseLong(LanguageCase.Upper(T(statusKey)), 6, false);
        OpenDialog(T(titleKey), text, T("OK"), null);
    }

    // The next step for an overloaded scale is a control, so the dialog offers it beside closing; the device hears
    // of it only when the user presses reset, with the same command as the calibration panel's reset.
    private void OverstretchedOfferingReset()
    {
        // Passes ResetOverstretched as the action of the left button and none for closing, so
        // closing sends nothing.
        StatusTextAndEraseLong(LanguageCase.Upper(T("Overstretched")), 6, false);
        OpenDialog_2(T("Error"), T("Overstretched"), T("ResetOverstretched"), T("Close"), ResetOverstretched, null);
    }

    private static void SetInput(Zento.UI.InputField? field, string text)
    {
        if (field is not null)
            field.text = text;
    }
}
