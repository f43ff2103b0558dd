/*
 * Drives the three-step device calibration and sends the related settings over the ble link. Each
 * button handler sends its command and disables its own button; the private Confirmed methods,
 * called from Dispatch when the device answers, then choose the buttons and the instruction for
 * the next step. The sequence is circular: confirming step 3 brings back the instruction and
 * button of step 1. The settings come from text fields, fall back to defaults and go out as a
 * command byte followed by two value bytes.
 */
using System.Globalization;
using Tavrinox.Device;
using Tavrinox.Platform;
using Tavrinox.App.I18n;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    public const ushort DefaultReferenceWeight = 500;
    public const ushort DefaultWaitSeconds = 30;
    public const float DefaultUrineDensity = 1.02f;

    /// <summary>
    /// The button goes off here and CalibrationStep1Confirmed leaves it off;
    /// CalibrationStep3Confirmed turns it on again.
    /// </summary>
    public void Calibrate1()
    {
        SetCalibrationInfo(1);
        SendByte(DeviceCommands.Calibrate1);
        SetControlEnabled_BTN_cal1(false);
    }

    /// <summary>
    /// Sends the reference weight from the text field, high byte first: 500 goes out as 1 and 244.
    /// The cog animation starts only after the send has returned, and CalibrationStep2Confirmed
    /// ends it through StopCog. A failure is logged and passed on to the caller.
    /// </summary>
    public void Calibrate2()
    {
        try
        {
            var weight = ParseWholeNumber(udp?.Weight?.text, DefaultReferenceWeight);
            var (high, low) = DeviceCommands.BigEndian16(weight);
            ble?.BLEsend3Byte(DeviceCommands.Calibrate2, high, low);
            SetControlEnabled_BTN_cal2(false);
            CogCalAnim1?.Play();
            CogCalAnim2?.Play();
            CogCal?.SetActive(true);
        }
        catch (Exception e)
        {
            dd.Log("CAL2: " + e.Message);
            throw;
        }
    }

    public void Calibrate3()
    {
        SendByte(DeviceCommands.Calibrate3);
        SetControlEnabled_BTN_cal3(false);
    }

    public void Press_BTN_TempCalib()
    {
        dd.Log("BTN TEMPCALIB");
        SendByte(DeviceCommands.TemperatureCalibration);
    }

    public void SetPreVoidWait()
    {
        try
        {
            SendParameter(DeviceCommands.SetPreVoidWait, ParseWholeNumber(udp?.PreVoidWaitTime?.text, DefaultWaitSeconds), "pre ");
        }
        catch (Exception e)
        {
            dd.Log("PreVW: " + e.Message);
            throw;
        }
    }

    public void SetPostVoidWait()
    {
        try
        {
            SendParameter(DeviceCommands.SetPostVoidWait, ParseWholeNumber(udp?.WaitTime?.text, DefaultWaitSeconds), "post ");
        }
        catch (Exception e)
        {
            dd.Log("PostVW: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Sends the density as whole thousandths. Text that is not a number in the user's format, or
    /// no text, gives 1.02, which becomes 1020 and goes out as 3 and 252. The cast cuts off
    /// whatever lies beyond the third decimal.
    /// </summary>
    public void SetUrineDensity()
    {
        try
        {
            var text = udp?.UrineDensity?.text;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var density))
                density = DefaultUrineDensity;
            // Only the low 16 bits of the product reach the device.
            var thousandths = (int)(density * 1000f);
            SendParameter(DeviceCommands.SetUrineDensity, thousandths, "UD post ");
        }
        catch (Exception e)
        {
            dd.Log("PostUD: " + e.Message);
            throw;
        }
    }

    /// <summary>Writes a one-byte command.</summary>
    public void SendByte(byte code)
    {
        // The code is logged before the send, so the log shows the attempt even when the send
        // fails; with no ble object, logging is all that happens.
        try
        {
            dd.Log(string.Format(Invariant, "Send BT: {0}", code));
            ble?.BLEsendByte(code);
        }
        catch (Exception e)
        {
            dd.LogError("X SendByte", e.ToString());
            throw;
        }
    }

    /// <summary>Asks the device for its hardware and version record.</summary>
    public void GetVersion()
    {
        SendByte(DeviceCommands.GetVersion);
        dd.Log("RETRIEVE VERSION");
    }

    /// <summary>
    /// Splits the value into two bytes, so 30 goes out as 0 and 30. It catches nothing itself: the
    /// public setters log a failure under their own tag and rethrow it.
    /// </summary>
    private void SendParameter(byte code, int value, string logPrefix)
    {
        var (high, low) = DeviceCommands.BigEndian16(value);
        dd.Log(logPrefix + "number " + value.ToString(Invariant));
        dd.Log(logPrefix + "upper " + high.ToString(Invariant));
        dd.Log(logPrefix + "lower " + low.ToString(Invariant));
        ble?.BLEsend3Byte(code, high, low);
    }

    // A whole number from 0 to 65535 in the user's number format; anything else gives the default.
    private static int ParseWholeNumber(string? text, ushort fallback) =>
        ushort.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : fallback;

    private void SetCalibrationInfo(int step)
    {
        var text = ComposedTexts.CalibrationInstruction(step);
        if (udp?.LBL_InfoCalibration is { } label)
            label.text = text;
    }

    /// <summary>
    /// Only the button for step 2 is left on. Read is off from here until step 3 is confirmed, so
    /// no read-out is started from it halfway through a calibration.
    /// </summary>
    private void CalibrationStep1Confirmed()
    {
        dd.Log("RecOK Cal1");
        SetCalibrationInfo(2);
        StatusTextAndErase(T("Cal1Done"), false);
        SetControlEnabled_BTN_cal1(false);
        SetControlEnabled_BTN_cal2(true);
        SetControlEnabled_BTN_cal3(false);
        SetControlEnabled_BTN_read(false);
    }

    /// <summary>
    /// Reached from two opcodes, 89 and 96.
    /// </summary>
    private void CalibrationStep2Confirmed()
    {
        dd.Log("RecOK Cal2");
        StopCog();
        SetCalibrationInfo(3);
        StatusTextAndErase(T("Cal2Done"), false);
        SetControlEnabled_BTN_cal1(false);
        SetControlEnabled_BTN_cal2(false);
        SetControlEnabled_BTN_cal3(true);
        SetControlEnabled_BTN_read(false);
    }

    /// <summary>
    /// Finishes the round: Read comes back, and the recalibration warning that DeviceError raises
    /// for code 5 is cleared.
    /// </summary>
    private void CalibrationStep3Confirmed()
    {
        dd.Log("RecOK Cal3");
        SetCalibrationInfo(1);
        StatusTextAndErase(T("Cal3Done"), false);
        SetControlEnabled_BTN_cal1(true);
        SetControlEnabled_BTN_cal2(false);
        SetControlEnabled_BTN_cal3(false);
        SetControlEnabled_BTN_read(true);
        Global.WarnToRecalibrate = false;
    }
}
