namespace Tavrinox.Platform;

/// <summary>Shared paths and settings of the whole app: paths derived from the data folder, and settings set up on first use.</summary>
public static class Global
{
    public static string SelectedFileName = "";

    // The paths follow the data folder, so a folder chosen after start-up (or by a test) moves them all.
    public static string DeviceStoreFolder => DataFolders.PersistentDataPath + "/files";
    public static string DeviceStoreFolderWithSlash => DeviceStoreFolder + "/";
    public static string CompiledFileToShow => Path.Combine(DataFolders.PersistentDataPath, "Assembly.bin");
    public static string UserPassFile => Path.Combine(DataFolders.PersistentDataPath, "Tavrinox.doo");

    public static string? PDFfilePath;
    public static float TempFloat;
    public static bool TempBool;
    public static bool WarnToRecalibrate;
    public static bool ProDevice;

    /// <summary>Urine density in thousandths of g/ml, as the device reports it.</summary>
    public static int UrineDensity = 1020;

    public static bool UseUrineDensity = true;
    public static string SigninUsernameString = AppSettings.Current.DefaultSigninUsername;
    public static string SigninPasswordString = AppSettings.Current.DefaultSigninPassword;

    /// <summary>A number text with three decimals and a point; anything unreadable gives "0.000".</summary>
    public static string NormalizeToThreeDecimals(string? input)
    {
        if (string.IsNullOrWhiteSpace(input))
            return "0.000";
        var text = input.Replace(",", ".");
        return double.TryParse(text, System.Globalization.NumberStyles.Any, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)
            : "0.000";
    }
}
