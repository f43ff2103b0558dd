using Tavrinox.Analysis;
using Tavrinox.App.I18n;
using Tavrinox.Device;
using Tavrinox.Platform;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    public const int UserNameVibrationMs = 250;

    /// <summary>The user name must be a first name and a surname: without a blank the action only says so.</summary>
    private bool UserNameAccepted()
    {
        var name = UserName;
        if (!string.IsNullOrEmpty(name) && name.Contains(' ', StringComparison.Ordinal))
            return true;
        ShowToast(LanguageCase.Upper(T("EnterUserNameInSettingsFirst")), 2);
        Vibrator.Vibrate(UserNameVibrationMs);
        return false;
    }

    public void Press_BTN_StartMeasuring()
    {
        if (!UserNameAccepted())
            return;
        ShowStartMeasuring(false);
        SetControlEnabled_BTN_read(false);
        if (UseSpeech && VoiceStart is { } voice)
        {
            voice.StartRecording();
            SpeechRecognizerTimer.Restart();
            return;
        }
        ble?.BLEsendByte(DeviceCommands.StartMeasuring);
    }

    public void Press_BTN_read()
    {
        if (!UserNameAccepted())
            return;
        try
        {
            SetControlEnabled_BTN_read(false);
            SetControlEnabled_BTN_open(false);
            ShowStartMeasuring(false);
            StatusTextNoErase(T("Reading"), false);
            dd.Log("btn read");
            WebPageText = "";
            EnterReadout();
            SendByte(DeviceCommands.ReadOut);
        }
        catch (Exception e)
        {
            dd.LogError(string.Format(Invariant, "X BTNRead: {0}", e));
        }
    }

    // The timeout runs from the start, so a device that never answers still ends the read-out.
    private void EnterReadout()
    {
        _readoutClosed = false;
        ReadRunning = true;
        RestartTimer(TimerTimedEventReadTimeout, ReadTimeoutMs);
    }

    private void OnWatchdogTimedOut()
    {
        dd.Log("WD TIMEDOUT");
        StartMeasuringTimer(WatchdogFinishedDelayMs);
        wd?.Disable();
    }

    private void StartMeasuringTimer(double intervalMs)
    {
        if (TimerTimedEventMeasuring is not { } timer)
            return;
        timer.Enabled = true;
        timer.Interval = intervalMs;
        timer.Start();
    }

    /// <summary>End of the measurement, on the timer's thread: the read-out is asked for on the main thread.</summary>
    public void TimedEventMeasuring()
    {
        try
        {
            wd?.Disable();
            wd?.Reset();
            dd.Log("FIN MEAS a");
            TimerTimedEventMeasuring?.Stop();
            MainThreadDispatcher.Post(() =>
            {
                StatusTextAndErase(T("DoneMeasuring"), false);
                MeasuringCnt = 0;
                Press_BTN_read();
                if (UseSounds)
                    Sfx?.Play_Bebeep();
            });
            dd.Log("FIN MEAS");
        }
        catch (Exception e)
        {
            dd.Log("X TEM: " + e.Message);
        }
    }

    /// <summary>The read-out has been quiet for 3 s, on the timer's thread: analyse it here.</summary>
    public void TimedEventRead()
    {
        if (!CloseReadout())
            return;
        dd.Log("TIMEDEVENTREAD");
        ProcessData();
    }

    /// <summary>Analyses the read-out on the calling (timer) thread and hands the result to the main thread. Never raises.</summary>
    public void ProcessData()
    {
        int? result = null;
        lock (_readoutLock)
        {
            _readoutClosed = true;
            try
            {
                dd.Log("PD1");
                Zento.Services.ZentoConsole.Log("PD main thread: " + ZentoThread.IsMainThread);
                if (SoftwareGeneration == 1)
                {
                    ProcessData_Version1();
                    return;
                }
                dd.Log("PD2");
                result = TavrinoxUroflow.ProcessData2(receiveBytes, ArrayIN, ArrayDif, ArrayStamp, ref RecAverageFlow,
                    ref MeasurementsCount, ref ArrayOLD, DFOR, ref TimeBetweenMeasurements, ref FmaxIndex, ref RecFlowMAX,
                    ref TimeAtMaxFlow, ref WholeFlowTime, true);
                dd.Log("PD3 " + result.Value.ToString(Invariant));
            }
            catch (Exception e)
            {
                dd.LogError("X ProcessDataG: " + e);
                ClearAnalysis();
                var indexError = e.ToString().Contains("IndexOutOfRange", StringComparison.Ordinal);
                MainThreadDispatcher.Post(() =>
                {
                    ShowStartMeasuring(ConnectionEnabled);
                    if (indexError)
                        StatusTextAndEraseLong("Index Out Of Range", 6, false);
                });
            }
        }
        // Posted once the read-out is released, so the result handling never waits for it.
        if (result is { } r)
            MainThreadDispatcher.Post(() => HandleResult(r));
    }

    /// <summary>The first-generation path: decoding on this thread, then the report step on the main thread.</summary>
    /// <remarks>Read-out mode lasts until the decoding is done, so that a notification meanwhile is dropped as late
    /// rather than run as a command against a buffer being decoded.</remarks>
    public void ProcessData_Version1()
    {
        try
        {
            MaxBlockReceived = 0;
            double deviceAverageFlow = 0;
            var r = TavrinoxUroflow.ProcessData_Version1(receiveBytes, ArrayIN, ArrayDif, ArrayStamp, DFOR, ref RecAverageFlow,
                ref deviceAverageFlow, ref WholeFlowTime, ref MeasurementsCount, ref TimeBetweenMeasurements, ref ArrayOLD);
            if (MeasurementsCount % 50 == 49)
            {
                dd.Log("Warning reCalib");
                OpenDialog(T("Info"), T("TimeToRecalibrate"), T("OK"), null);
            }
            if (r != 0)
            {
                ErrorClearAll_ProcessData(true);
            }
            else
            {
                dd.Log("DONE PROCESSING");
                MainThreadDispatcher.Post(ShowReport);
                dd.Log("DONE DISPLAYING");
            }
            ReceiveBufferOffset = 0;
            Array.Clear(receiveBytes);
            ReadRunning = false;
            MaxBlockReceived = 0;
            SetControlEnabled_BTN_read(true);
        }
        catch (Exception e)
        {
            dd.Log("X ProcessData " + e);
            ClearAnalysis();
            if (e.ToString().Contains("IndexOutOfRange", StringComparison.Ordinal))
                ShowToast("IndexOutOfRange", 2);
            MainThreadDispatcher.Post(() => ShowStartMeasuring(ConnectionEnabled));
            throw;
        }
    }

    private void ClearAnalysis()
    {
        RecAverageFlow = 0;
        RecFlowMAX = 0;
        ArrayOLD = 0;
        WholeFlowTime = 0;
        DFOR.Fmax = 0;
        Array.Clear(ArrayIN);
        Array.Clear(ArrayStamp);
        Array.Clear(ArrayDif);
        Array.Clear(receiveBytes);
        ReceiveBufferOffset = 0;
    }

    /// <summary>What the version-2 analysis's result code leads to, on the main thread.</summary>
    public void HandleResult(int r)
    {
        var error = false;
        switch (r)
        {
            case TavrinoxUroflow.ResultOk:
                dd.Log("PD4");
                break;
            case TavrinoxUroflow.ResultNoSamples or TavrinoxUroflow.ResultEmptyVolume:
                ErrorClearAll_ProcessData(true);
                error = true;
                break;
            case TavrinoxUroflow.ResultVolumeTooHigh:
                dd.Log("Error 4: Weight to high ?!?!?!?!?!?!?");
                StatusTextAndEraseLong(LanguageCase.Upper(T("WeightToHigh")), 6, false);
                GotError();
                OpenDialog(T("Error"), T("WeightToHigh"), T("OK"), null);
                ErrorClearAll_ProcessData(true);
                error = true;
                break;
            case TavrinoxUroflow.ResultFailed:
                ReceiveBufferOffset = 0;
                ShowStartMeasuring(ConnectionEnabled);
                dd.Log("PD4");
                break;
            case TavrinoxUroflow.ResultIndexOutOfRange:
                ReceiveBufferOffset = 0;
                StatusTextAndEraseLong("Index Out Of Range", 6, false);
                ShowStartMeasuring(ConnectionEnabled);
                dd.Log("PD4");
                break;
            default:
                dd.Log("PD4");
                break;
        }

        MainThreadDispatcher.Post(SetButtonsAndMenusAfterSuccessfulDisplay);
        StatusTextErase(false);
        dd.Log("PD5");
        if (!error)
        {
            dd.Log("DONE PROCESSING");
            StatusTextAndErase(T("ReadFinishedMakingPage"), false);
            ShowReport();
            dd.Log("DONE DISPLAYING");
        }
        SetButtonsAndMenusAfterSuccessfulDisplay();
        dd.Log("PD6");
    }

    private void ShowReport()
    {
        if (Report is { } report)
            report.MakeAndDisplayPage(this);
        else
            dd.LogWarning("No report step: the analysed measurement is not shown.");
    }

    /// <summary>The read-out did not end within 60 s of its last notification, on the timer's thread.</summary>
    /// <remarks>Back to the connected state: Start Measuring and Open come back with Read.</remarks>
    public void TimedEventReadTimeout()
    {
        if (!CloseReadout())
            return;
        MainThreadDispatcher.Post(() =>
        {
            ReadRunning = false;
            ClearReadout();
            SetControlEnabled_BTN_read(true);
            SetControlEnabled_BTN_open(true);
            ShowStartMeasuring(ConnectionEnabled);
            StatusTextAndErase(T("TimeoutTryAgain"), false);
            OpenDialog(T("Info"), T("TimeoutTryAgain"), T("OK"), () => { });
        });
        dd.Log("READ TIMEOUT ?!?!?!?!?!?!?!?!?");
    }

    /// <summary>Clears the read-out and the analysis after an invalid measurement; with <paramref name="notification"/> it says so.</summary>
    public void ErrorClearAll_ProcessData(bool notification)
    {
        try
        {
            TimerTimedEventReadTimeout?.Stop();
            ReadRunning = false;
            ClearReadout();
            SetControlEnabled_BTN_open(true);
            RecAverageFlow = 0;
            RecFlowMAX = 0;
            ArrayOLD = 0;
            WholeFlowTime = 0;
            DFOR.Fmax = 0;
            Array.Clear(ArrayIN);
            Array.Clear(ArrayStamp);
            Array.Clear(ArrayDif);
            if (notification)
            {
                dd.Log("Measurement invalid! Clearing all variables.");
                StatusTextAndEraseLong(LanguageCase.Upper(T("MeasurementIsInvalid")), 6, false);
                OpenDialog(T("Info"), T("MeasurementIsInvalid"), T("OK"), null);
            }
            ShowStartMeasuring(ConnectionEnabled);
        }
        catch (Exception e)
        {
            dd.LogError("X ECAPD", e.ToString());
            throw;
        }
    }

    /// <summary>Stops the measurement timers after a device or analysis error, beeps, and gives the controls back.</summary>
    public void GotError()
    {
        TimerTimedEventMeasuring?.Stop();
        TimerTimedEventReadTimeout?.Stop();
        TimerTimedEventRead?.Stop();
        MeasuringCnt = 0;
        if (UseSounds)
            Sfx?.Play_Bebeep();
        GiveControlsBack();
    }

    // Start Measuring hid the control and switched Read off; after a refusal or an error nothing else brings them back,
    // so without this the user could not measure again until the device reconnected.
    private void GiveControlsBack() => MainThreadDispatcher.Post(() =>
    {
        SetControlEnabled_BTN_read(ConnectionEnabled);
        ShowStartMeasuring(ConnectionEnabled);
    });

    /// <summary>The device said it is connected (opcode 18).</summary>
    public void SssConnectedCommon()
    {
        try
        {
            MainThreadDispatcher.Post(() =>
            {
                SetControlEnabled_BTN_cal1(true);
                SetControlEnabled_BTN_cal2(false);
                SetControlEnabled_BTN_cal3(false);
                SetControlEnabled_BTN_read(true);
                ShowStartMeasuring(true);
                ConnectionEnabled = true;
            });
        }
        catch (Exception e)
        {
            dd.LogError("X SssCon", e.ToString());
            throw;
        }
    }

    /// <summary>A connection event with the greeting and today's date for the device; no flow of the app calls it.</summary>
    public void SssConnected()
    {
        try
        {
            dd.Log("SSS Connected");
            MainThreadDispatcher.Post(() =>
            {
                StatusTextAndErase(T("Connected"), false);
                SssConnectedCommon();
            });
            ble?.BLE_SendTimeNow();
        }
        catch (Exception e)
        {
            dd.LogError("X SssCon", e.ToString());
            throw;
        }
    }

    public void SssDisconnected()
    {
        try
        {
            dd.Log("SSS Disconnected");
            MainThreadDispatcher.Post(() =>
            {
                AbandonReadout();
                StatusTextAndErase(T("Disconnected"), false);
                SetControlEnabled_BTN_read(false);
                SetControlEnabled_BTN_cal1(false);
                SetControlEnabled_BTN_cal2(false);
                SetControlEnabled_BTN_cal3(false);
                ShowStartMeasuring(false);
                ConnectionEnabled = false;
            });
        }
        catch (Exception e)
        {
            dd.LogError("X SssDiscon", e.ToString());
            throw;
        }
    }

    // A read-out cut off by a lost link cannot be completed, and its first part alone would be analysed into a wrong
    // result. The device keeps the measurement, so it is dropped here and read again once the link is back.
    private void AbandonReadout()
    {
        if (!ReadRunning || _readoutClosed || !CloseReadout())
            return;
        ReadRunning = false;
        ClearReadout();
        SetControlEnabled_BTN_open(true);
        dd.Log("READ ABANDONED, link lost");
        OpenDialog(T("Info"), T("TimeoutTryAgain"), T("OK"), () => { });
    }

    /// <summary>The link controller has started connecting.</summary>
    public void StartConnection()
    {
        dd.Log("StartConnection");
        SetControlEnabled_BTN_cal1(false);
        SetControlEnabled_BTN_cal2(false);
        SetControlEnabled_BTN_cal3(false);
    }

    public void Press_BTN_reset()
    {
        try
        {
            ble?.BLEsendByte(DeviceCommands.Reset);
            SssDisconnected();
            OpenDialog(T("Reset"), T("ReconnectIn1Min"), T("OK"), () => { });
        }
        catch (Exception e)
        {
            dd.LogError("X BTNrst", e.ToString());
            throw;
        }
    }

    public void Press_BTN_exit()
    {
        try
        {
            OpenDialog_2(T("Exit") + "?", T("AreYouSureToExit"), LanguageCase.Upper(T("Exit")),
                LanguageCase.Upper(T("Return")),
                () =>
                {
                    dd.Log("KLK e1");
                    Quit();
                },
                () => dd.Log("KLK e2"));
        }
        catch (Exception e)
        {
            dd.Log("Exit Error: " + e.Message);
            Quit();
            throw;
        }
    }

    private void Quit()
    {
        ble?.SetState(7, 0.001f);
        dd.Flush();
        Zento.Services.Application.Quit();
    }

    public void ResetOverstretched() => ble?.BLEsend2Byte(DeviceCommands.ResetOverstretched, DeviceCommands.ResetOverstretchedValue);

    /// <summary>Stops the measurement timers; the scene controller calls it when the app shuts down.</summary>
    public void Stop()
    {
        TimerTimedEventMeasuring?.Dispose();
        TimerTimedEventRead?.Dispose();
    }
}
