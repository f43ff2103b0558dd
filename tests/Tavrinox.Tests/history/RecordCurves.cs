using System.Globalization;

namespace Tavrinox.Tests.History;

/// <summary>Curve texts in the stored form: "0.00" values and quoted "m:ss.hh" stamps, each followed by a comma.</summary>
internal static class RecordCurves
{
    public static string Values(int count, Func<int, double> value) =>
        string.Concat(Enumerable.Range(0, count).Select(i => value(i).ToString("0.00", CultureInfo.InvariantCulture) + ","));

    public static string TimeAxis(int count, int intervalMs = 100, int startMs = 0) =>
        string.Concat(Enumerable.Range(0, count).Select(i => Stamp(startMs + i * intervalMs) + ","));

    public static string Stamp(long ms) => $"'{ms / 60000 % 60}:{ms / 1000 % 60:00}.{ms % 1000 / 10:00}'";
}
