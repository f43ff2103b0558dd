/*
 * Supplies the report tests with a controlled locale and a ready-made record. ReportCulture
 * switches the current culture and the shared translation table when built and must be disposed,
 * normally through using, because later tests on the same thread would otherwise inherit both.
 */
using System.Globalization;
using Tavrinox.App.I18n;
using Tavrinox.Records;

namespace Tavrinox.Tests.Report;

/// <summary>The current culture and language table for the length of a test.</summary>
internal sealed class ReportCulture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ReportCulture(string culture, IReadOnlyDictionary<string, string>? table = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Translations.Use(table ?? new Dictionary<string, string>());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        // Installs an empty table, not the one in use before, so a nested scope leaves the outer
        // one without its translations.
        Translations.Use(new Dictionary<string, string>());
    }
}

/// <summary>
/// Bell builds a new record on each call, so a test may change its copy freely.
/// </summary>
internal static class ReportRecords
{
    /// <summary>A plausible bell-shaped voiding of a man born in 1970, recorded on 5 March 2026.</summary>
    public static DataFormat Bell() => new()
    {
        Version = 5,
        Name = "Ann Lee",
        MaleGender = true,
        DateOfBirth = new DateTime(1970, 6, 1),
        TimeRec = new DateTime(2026, 3, 5, 14, 7, 9),
        VOL = 350.2,
        Vtime = 24.6m,
        Ftime = 23.9m,
        Fmax = 21.93,
        Favrg = 14.65,
        TaMaxFlow = 7.2m,
        Time_before_Fmax = 6900,
        Time_after_Fmax = 17700,
        Bell = true,
        Hesitancy = 1.4f,
        T10volume = 35.1,
        T50volume = 175.3,
        PlateauFavrgFmaxQr = 0.668,
        PlateauRelLengthTQ = 1.12,
        DTAT = 2.57,
        LCrtTime = "'0:00.00','0:00.10','0:00.20',",
        LCrt1 = "0.00,1.50,12.35,",
        LCrt2 = "0.00,15.00,21.93,",
    };
}
