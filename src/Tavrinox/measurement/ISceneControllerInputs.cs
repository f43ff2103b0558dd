using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>What the measurement controller reads and fills on the scene controller: the user's name, the firmware
/// generation, and the settings inputs and calibration label of the calibration panel.</summary>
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
}
