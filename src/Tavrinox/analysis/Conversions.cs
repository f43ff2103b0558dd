using System.Globalization;

namespace Tavrinox.Analysis;

/// <summary>Date and rounding helpers shared by the whole program.</summary>
public static class Conversions
{
    /// <summary>The date as "yyyyMMdd", the date part of measurement, PDF and archive file names.</summary>
    public static string DateToDatenameString(DateTime date) =>
        date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>Value × 10 rounded to the nearest integer, ties to even, divided by 10.</summary>
    public static double RoundDoubleToOneDecimal(double value) =>
        Math.Round(value * 10, MidpointRounding.ToEven) / 10;

    /// <summary>Value × 10 rounded to the nearest integer, ties to even, divided by 10, in 32-bit floats.</summary>
    public static float RoundFloatToOneDecimal(float value) =>
        MathF.Round(value * 10, MidpointRounding.ToEven) / 10;
}
