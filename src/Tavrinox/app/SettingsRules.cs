using System.Globalization;

namespace Tavrinox.App;

/// <summary>
/// The stored preferences' keys, defaults and ranges, and the one rule that turns a typed or stored entry into a value
/// in range: a field handler, a save and a load all go through it, so nothing out of range reaches the device.
/// </summary>
public static class SettingsRules
{
    public const string UserName = "UserName";
    public const string UserEmail = "UserEmail";
    public const string Weight = "Weight";
    public const string PostVoidWait = "PVW";
    public const string PreVoidWait = "PreVW";
    public const string UrineDensity = "UD";
    public const string BirthDay = "BdayD";
    public const string BirthMonth = "BdayM";
    public const string BirthYear = "BdayY";
    public const string Language = "Language";
    public const string HaveDevice = "Device";
    public const string Ounce = "Ounce";
    public const string MaleGender = "MaleGender";
    public const string Sounds = "Sounds";
    public const string AutoSave = "AutoSave";
    public const string Smooth = "Smooth";
    public const string Speech = "Speech";
    public const string SigninForm = "SIForm";
    public const string Recalibrate = "ReCal";
    public const string FirstRun = "Frun";

    public const string DefaultUserName = "Anonymous";
    public const int DefaultWeight = 500;
    public const int DefaultWait = 30;
    public const float DefaultUrineDensity = 1.02f;
    public const int DefaultBirthDay = 15;
    public const int DefaultBirthMonth = 6;
    public const int DefaultBirthYear = 1960;
    public const string DefaultLanguage = "EN";

    /// <summary>Longest name and e-mail address kept; a stored value may be anything a file holds.</summary>
    public const int MaxNameLength = 100;
    public const int MaxEmailLength = 254;

    /// <summary>The development-programme key of this phone: "DP" and the per-device number.</summary>
    public static string DevelopmentProgramKey(uint deviceNumber) => "DP" + deviceNumber.ToString(CultureInfo.InvariantCulture);

    public static int NormalizeWeight(string? text) => NormalizeInteger(text, DefaultWeight, 100, 1000);

    public static int NormalizeWait(string? text) => NormalizeInteger(text, DefaultWait, 5, 30);

    /// <summary>The density as the field handler reads it: any number style, "," a group separator (1,02 is 102).</summary>
    public static decimal NormalizeDensityTyped(string? text) =>
        decimal.TryParse(text?.Trim(), NumberStyles.Any, CultureInfo.InvariantCulture, out var value)
            ? ClampDensity(value)
            : (decimal)DefaultUrineDensity;

    /// <summary>The density as a save reads it: the plain float style (blanks, sign, decimal point, exponent).</summary>
    public static float NormalizeDensitySaved(string? text)
    {
        if (!float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            return DefaultUrineDensity;
        return Math.Clamp(value, 1.005f, 1.04f);
    }

    /// <summary>The three-decimal form the density field shows.</summary>
    public static string DensityText(decimal value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    public static string DensityText(float value) => DensityText(float.IsFinite(value) ? (decimal)value : (decimal)DefaultUrineDensity);

    public static string Cut(string text, int length) => text.Length <= length ? text : text[..length];

    private static decimal ClampDensity(decimal value) => Math.Clamp(value, 1.005m, 1.04m);

    private static int NormalizeInteger(string? text, int fallback, int low, int high)
    {
        if (!long.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return fallback;
        return (int)Math.Clamp(value, low, high);
    }
}
