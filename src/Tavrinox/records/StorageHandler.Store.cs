using System.Diagnostics;
using System.Globalization;

namespace Tavrinox.Records;

public static partial class StorageHandler
{
    /// <summary>
    /// The leading number part of the most recently written file with the extension <paramref name="ending"/>: the
    /// name up to its first "_" (when that comes before the first "."), else up to the first "."; "0" when there is none.
    /// </summary>
    public static string FindLastFileSave_Mobile(ref string DeviceStoreFolder, string ending)
    {
        try
        {
            string? latest = null;
            DateTime latestTime = DateTime.MinValue;
            foreach (string path in Directory.EnumerateFiles(DeviceStoreFolder, "*." + ending, SearchOption.TopDirectoryOnly))
            {
                DateTime written = File.GetLastWriteTimeUtc(path);
                if (latest is null || written > latestTime)
                {
                    latest = path;
                    latestTime = written;
                }
            }

            if (latest is not null)
            {
                Trace.WriteLine("Last saved file was: " + latest);
                string result = NumberPart(Path.GetFileName(latest), trace: true);
                Trace.WriteLine("-------------------------------- NR:" + result);
                return result;
            }
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL FLFS: " + ex.Message);
        }

        Trace.WriteLine("NO Last saved ." + ending + " file.");
        return "0";
    }

    /// <summary>
    /// The highest running number among the files with the extension <paramref name="ending"/> whose number part is
    /// a plain decimal number; −1 when there is none.
    /// </summary>
    public static long HighestNumberPresent(string DeviceStoreFolder, string ending)
    {
        long highest = -1;
        foreach (string path in Directory.EnumerateFiles(DeviceStoreFolder, "*." + ending, SearchOption.TopDirectoryOnly))
        {
            string part = NumberPart(Path.GetFileName(path), trace: false);
            if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out long number) && number > highest)
            {
                highest = number;
            }
        }
        return highest;
    }

    /// <summary>
    /// Replaces <paramref name="data"/> with the measurement record read from <paramref name="filename"/> (with its
    /// extension), unpacked, or with null when the file is missing, is no measurement record or cannot be unpacked.
    /// Never throws.
    /// </summary>
    public static void Load(ref string DeviceStoreFolder, ref DataFormat? data, string filename, string ending)
    {
        try
        {
            Trace.WriteLine("Loading file...");
            data = LoadData(ref DeviceStoreFolder, filename, ending) as DataFormat;
            Trace.WriteLine("File loaded.");
            if (data is null)
            {
                Trace.WriteLine("File is null.");
                return;
            }

            if (HasPackedField(data))
            {
                Trace.WriteLine("coded");
                UnZipDFOR(data);
            }
            Trace.WriteLine("Loading finished.");
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL LaD: " + ex.Message);
            // A record whose fields are still packed would be shown as gibberish.
            data = null;
        }
    }

    /// <summary>The length of the file in bytes, or −1 when it does not exist.</summary>
    public static long IzpisiVelikostDatoteke(ref string pot)
    {
        if (!File.Exists(pot))
        {
            Trace.WriteLine("No file: " + pot);
            return -1;
        }
        long length = new FileInfo(pot).Length;
        Trace.WriteLine(string.Format(CultureInfo.InvariantCulture, "Length: {0} B.", length));
        return length;
    }

    private static string NumberPart(string fileName, bool trace)
    {
        int dot = fileName.IndexOf('.');
        int us = fileName.IndexOf('_');
        int cut = us > 0 && us < dot ? us : dot;
        if (trace)
        {
            Trace.WriteLine("to=" + dot + " to2=" + us);
            Trace.WriteLine("dodo=" + cut);
        }
        return cut < 0 ? fileName : fileName[..cut];
    }
}
