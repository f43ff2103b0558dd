namespace Tavrinox.Device;

/// <summary>What the link controller reads and writes on the scene controller: the device's version state and a few screen steps.</summary>
public interface ISceneControllerLink
{
    /// <summary>Device identifier, 16 lower-case hexadecimal digits.</summary>
    string UroflowMAC { get; set; }

    /// <summary>Hardware version, a whole number and a tenths digit.</summary>
    decimal UroflowVERSION_HW2 { get; set; }

    /// <summary>Firmware release date as yymmdd.</summary>
    int UroflowVERSION { get; set; }

    /// <summary>Firmware generation: 99 = not learned yet, 1 = first, 2 = second.</summary>
    int UroflowVERSION_SW_INT { get; set; }

    /// <summary>When the link last started subscribing; the restart log line reports the time since.</summary>
    DateTimeOffset StartTime { get; set; }

    /// <summary>Loads the stored settings and the language, so that texts can be translated early.</summary>
    void LoadSavedDataAndLanguageAtStartup();

    /// <summary>Hides the Start Measuring control at once (main thread).</summary>
    void ButtonStartMeasuringOFF();

    /// <summary>Shows or hides the poor-signal panel (main thread).</summary>
    void SignalIsPoor(bool on);
}
