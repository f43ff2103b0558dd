using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>Reads a measurement file for the verbs, with a reason for people when it cannot be read.</summary>
internal static class MeasurementFile
{
    /// <summary>The unpacked record, or null after writing the reason to <paramref name="error"/>.</summary>
    internal static DataFormat? Read(FileInfo file, TextWriter error)
    {
        DataFormat? record = Read(file, out string? problem);
        if (record is null)
        {
            error.WriteLine("error: " + problem);
        }
        return record;
    }

    /// <summary>The unpacked record, or null with the reason in <paramref name="problem"/>.</summary>
    internal static DataFormat? Read(FileInfo file, out string? problem)
    {
        problem = null;
        if (!file.Exists)
        {
            problem = $"{file.FullName} does not exist";
            return null;
        }

        string folder = file.DirectoryName ?? ".";
        DataFormat? record = null;
        StorageHandler.Load(ref folder, ref record, file.Name, "avif");
        if (record is null)
        {
            DataFormat.ValidateDataFormatFile(file.FullName, file.Extension, out int code, out string message, out _, SkipExtensionCheck: true);
            string reason = code is <= -1 and >= -5 ? message : "it holds no measurement record";
            problem = $"cannot read {file.Name}: {reason}";
        }
        return record;
    }
}
