namespace Tavrinox.Analysis;

/// <remarks>
/// The Siroky nomogram lines are piecewise linear in the voided volume with breakpoints every 100 ml up to
/// 500 ml and constant beyond. A negative or NaN volume gives NaN, and every grade against NaN lines is 1.
/// </remarks>
public static partial class TavrinoxUroflow
{
    public static double SirokyGoodAverageFlowLimit(double volumeMl) =>
        Line(volumeMl, 4, 0.06, 10, 0.05, 15, 0.035, 18.5, 0.025, 21, 0.02, 23);

    public static double SirokyBorderlineAverageFlowLimit(double volumeMl) =>
        Line(volumeMl, 1.5, 0.055, 7, 0.04, 11, 0.03, 14, 0.025, 16.5, 0.015, 18);

    public static double SirokyBadAverageFlowLimit(double volumeMl) =>
        Line(volumeMl, 0, 0.04, 4, 0.035, 7.5, 0.025, 10, 0.02, 12, 0.01, 13);

    public static double SirokyGoodMaximumFlowLimit(double volumeMl) =>
        Line(volumeMl, 7.5, 0.09, 16.5, 0.065, 23, 0.037, 26.7, 0.023, 29, 0.01, 30);

    public static double SirokyBorderlineMaximumFlowLimit(double volumeMl) =>
        Line(volumeMl, 7, 0.06, 13, 0.045, 17.5, 0.025, 20, 0.02, 22, 0.01, 23);

    public static double SirokyBadMaximumFlowLimit(double volumeMl) =>
        Line(volumeMl, 5, 0.045, 9.5, 0.025, 12, 0.02, 14, 0.01, 15, 0.005, 15.5);

    /// <summary>−2 at or below the bad line, −1 below the borderline, 0 below the good line, else 1.</summary>
    public static int HowGoodIsTheAverageFlow(double favg, double volumeMl) =>
        Grade(favg, SirokyBadAverageFlowLimit(volumeMl), SirokyBorderlineAverageFlowLimit(volumeMl), SirokyGoodAverageFlowLimit(volumeMl));

    /// <summary>−2 at or below the bad line, −1 below the borderline, 0 below the good line, else 1.</summary>
    public static int HowGoodIsTheMaximumFlow(double qmax, double volumeMl)
    {
        double bad = SirokyBadMaximumFlowLimit(volumeMl);
        double borderline = SirokyBorderlineMaximumFlowLimit(volumeMl);
        double good = SirokyGoodMaximumFlowLimit(volumeMl);
        AnalysisTrace.Line($"Fvol {volumeMl}");
        AnalysisTrace.Line($"Fmax {qmax}");
        AnalysisTrace.Line($"Fmax bad {bad}");
        AnalysisTrace.Line($"Fmax bored {borderline}");
        AnalysisTrace.Line($"Fmax good {good}");
        return Grade(qmax, bad, borderline, good);
    }

    /// <summary>Whole years from the birth date to today (the local date of <paramref name="clock"/>).</summary>
    public static int Age(DateTime birthDate, TimeProvider clock) => Age(birthDate, clock.GetLocalNow().DateTime);

    /// <summary>Whole years between two dates; 0 when the later date is not in a later year.</summary>
    public static int Age(DateTime birthDate, DateTime laterDate)
    {
        int years = laterDate.Year - birthDate.Year;
        if (years <= 0)
        {
            return 0;
        }
        // AddYears moves 29 February to 28 February in a year without it.
        if (laterDate.Date < birthDate.Date.AddYears(years))
        {
            years--;
        }
        return years;
    }

    /// <summary>True when lower ≤ x ≤ upper.</summary>
    public static bool IsInbetween(decimal x, decimal lower, decimal upper) => lower <= x && x <= upper;

    private static int Grade(double flow, double bad, double borderline, double good)
    {
        if (flow <= bad)
        {
            return -2;
        }
        if (flow < borderline)
        {
            return -1;
        }
        if (flow < good)
        {
            return 0;
        }
        return 1;
    }

    private static double Line(double v, double a0, double b0, double a1, double b1, double a2, double b2,
        double a3, double b3, double a4, double b4, double beyond)
    {
        if (!(v >= 0))
        {
            return double.NaN;
        }
        if (v <= 100)
        {
            return a0 + b0 * v;
        }
        if (v <= 200)
        {
            return a1 + b1 * (v - 100);
        }
        if (v <= 300)
        {
            return a2 + b2 * (v - 200);
        }
        if (v <= 400)
        {
            return a3 + b3 * (v - 300);
        }
        if (v <= 500)
        {
            return a4 + b4 * (v - 400);
        }
        return beyond;
    }
}
