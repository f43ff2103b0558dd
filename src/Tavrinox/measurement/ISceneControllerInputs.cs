using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>What the measurement controller reads and fills on the scene controller: the user's name, the firmware
/// generation, the settings inputs and calibration label of the calibration panel, and the start button's label.</summary>
public interface ISceneControllerInputs
{
    string UserName { get; }

    /// <summary>Firmware generation: 99 = not learned yet, 1 = first, 2 = second.</summary>
    int UroflowVERSION_SW_INT { get; }

    InputField? Weight { get; }
    InputField? PreVoidWaitTime { get; }
    InputField? WaitTime { get; }
    InputField? UrineDensity { get; }
    Text? LBL_InfoCalibration { get; }

    /// <summary>The start button's label.</summary>
    Text? BTN_StartMeasuringText { get; }

    /// <summary>Words the scene supplies; the start button's label is written only when they hold "FIN_LINE".</summary>
    IReadOnlyCollection<string> words { get; }
}
