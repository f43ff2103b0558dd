using System.Globalization;
using Tavrinox.Records;

namespace Tavrinox.History;

/// <summary>
/// The volume curve of a record as the read-out decoded it (<c>LCrt1_orig</c> over <c>LCrtTime_orig</c>), in seconds
/// and millilitres: the raw material of the clinician's values, untouched by the app's own filters.
/// </summary>
public sealed class StoredCurve
{
    private StoredCurve(double[] seconds, double[] volumeMl)
    {
        Seconds = seconds;
        VolumeMl = volumeMl;
    }

    public double[] Seconds { get; }

    public double[] VolumeMl { get; }

    public int Count => Seconds.Length;

    /// <summary>Reads the decoded curve of <paramref name="record"/>, packed or not; null with a reason when it cannot.</summary>
    public static StoredCurve? From(DataFormat record, out string reason)
    {
        string times, volumes;
        try
        {
            times = Unpacked(record.LCrtTime_orig);
            volumes = Unpacked(record.LCrt1_orig);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or ArgumentException or IOException)
        {
            reason = "the stored curve cannot be unpacked";
            return null;
        }
        return Parse(times, volumes, out reason);
    }

    /// <summary>Reads a time axis of quoted "m:ss.hh" entries and a volume curve of "0.00" entries.</summary>
    public static StoredCurve? Parse(string? timeAxis, string? volumeCurve, out string reason)
    {
        string[] times = Entries(timeAxis);
        string[] volumes = Entries(volumeCurve);
        int n = Math.Min(times.Length, volumes.Length);
        if (n < 2)
        {
            reason = "the stored curve is missing";
            return null;
        }

        var seconds = new double[n];
        var volumeMl = new double[n];
        long wrap = 0;
        long previous = 0;
        for (int i = 0; i < n; i++)
        {
            if (!TryMilliseconds(times[i], out long ms))
            {
                reason = $"time entry {i + 1} is not minutes:seconds.hundredths";
                return null;
            }
            // The axis drops whole hours; a step back of more than half an hour is the next hour.
            if (ms + wrap < previous - 1_800_000)
            {
                wrap += 3_600_000;
            }
            if (ms + wrap < previous)
            {
                reason = $"time entry {i + 1} goes back in time";
                return null;
            }
            previous = ms + wrap;
            seconds[i] = previous / 1000.0;
            if (!double.TryParse(volumes[i], NumberStyles.Float, CultureInfo.InvariantCulture, out volumeMl[i]) || !double.IsFinite(volumeMl[i]))
            {
                reason = $"volume entry {i + 1} is not a number";
                return null;
            }
        }
        reason = "";
        return new StoredCurve(seconds, volumeMl);
    }

    /// <summary>Reads a time-axis entry "'m:ss.hh'" as milliseconds.</summary>
    public static bool TryMilliseconds(string entry, out long milliseconds)
    {
        milliseconds = 0;
        ReadOnlySpan<char> text = entry.AsSpan().Trim().Trim('\'').Trim('"');
        int colon = text.IndexOf(':');
        int point = colon < 0 ? -1 : text[(colon + 1)..].IndexOf('.');
        if (colon <= 0 || point < 0)
        {
            return false;
        }
        point += colon + 1;
        if (!long.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out long minutes)
            || !long.TryParse(text[(colon + 1)..point], NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            || !long.TryParse(text[(point + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long hundredths)
            || seconds > 59 || hundredths > 99)
        {
            return false;
        }
        milliseconds = minutes * 60000 + seconds * 1000 + hundredths * 10;
        return true;
    }

    /// <summary>The entries of a curve text: values or quoted time stamps, each followed by a comma.</summary>
    public static string[] Entries(string? curve) =>
        string.IsNullOrEmpty(curve) ? [] : curve.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Unpacked(string? field) =>
        field is not null && field.StartsWith(StorageHandler.JEXCOMPflow, StringComparison.Ordinal)
            ? Pack.UnZip(field[StorageHandler.JEXCOMPflow.Length..])
            : field ?? "";
}
