namespace Tavrinox.Records;

/// <summary>Background upload of one file to the maker's server, used for the development-programme copies of a save.</summary>
public interface IAnalysisUploader
{
    /// <summary>Starts the upload and returns at once; the task's errors are the uploader's to log.</summary>
    Task StartUploadFileAsync(string file, bool DeleteFile, bool OverwriteUpload);
}

/// <summary>The uploader in force until the online services are wired: it sends nothing and keeps the file.</summary>
public sealed class NoAnalysisUploader : IAnalysisUploader
{
    public static readonly NoAnalysisUploader Instance = new();

    public Task StartUploadFileAsync(string file, bool DeleteFile, bool OverwriteUpload) => Task.CompletedTask;
}
