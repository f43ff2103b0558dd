using System.Globalization;

namespace Tavrinox.App.I18n;

/// <summary>Texts put together from more than one key, composed in one place so every screen reads them alike.</summary>
public static class ComposedTexts
{
    /// <summary>The instruction for a calibration step (1–3): what to do, then the step's control to press.</summary>
    public static string CalibrationInstruction(int step)
    {
        var number = step.ToString(CultureInfo.InvariantCulture);
        return Translations.T("InstructionsForStepCalibration" + number) + " " + Translations.T("CalibrationStep" + number);
    }
}
