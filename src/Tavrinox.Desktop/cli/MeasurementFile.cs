using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>Reads a measurement file for the verbs, with a reason for people when it cannot be read.</summary>
internal static class MeasurementFile
{
    /// <summary>The unpacked record, or null after writing the reason to <paramref name="error"/>.</summary>
    internal static DataFormat? Read(FileInfo file, TextWriter error)
    {
        if (!file.Exists)
        {
            error.WriteLine($"error: {file.FullName} does not exist");
            return null;
        }

        string folder = file.DirectoryName ?? ".";
        DataFormat? record = null;
        StorageHandler.Load(ref folder, ref record, file.Name, "avif");
        if (record is null)
        {
            DataFormat.ValidateDataFormatFile(file.FullName, file.Extension, out int code, out string message, out _, SkipExtensionCheck: true);
            string reason = code is <= -1 and >= -5 ? message : "it holds no measurement record";
            error.WriteLine($"error: cannot read {file.Name}: {reason}");
        }
        return record;
    }
}
