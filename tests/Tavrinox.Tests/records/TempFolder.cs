/*
 * Gives a test its own GUID-named directory, so parallel tests don't meet; File fills it and
 * returns full paths, and Dispose deletes the tree.
 */
namespace Tavrinox.Tests.Records;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavrinox-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relativePath, string content)
    {
        string full = System.IO.Path.Combine(Path, relativePath);
        // relativePath may name subfolders, which must exist before the write.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        // A failed delete, even of a folder already gone, doesn't fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
