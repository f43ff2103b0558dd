using System.Text;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Export;

/// <summary>Writes an export's text whole or not at all: a failed write leaves no half file and an older file as it was.</summary>
internal static class ExportFile
{
    public static ExportOutcome Write(string target, string text, int count)
    {
        try
        {
            SafeFile.WriteAllBytes(target, Encoding.UTF8.GetBytes(text), replaceExisting: true);
            return ExportOutcome.Done(count);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ExportOutcome.Failed(ExportFailure.NotWritten, ex.Message);
        }
    }
}
