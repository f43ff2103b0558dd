using System.Runtime.CompilerServices;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>
/// Compares text that people read with an approved file beside the test; on a difference it writes the new text
/// to a .received file next to it and fails, so that a meant change is approved by renaming the file.
/// </summary>
internal static class Approvals
{
    public static void Verify(string actual, string name, [CallerFilePath] string testFile = "")
    {
        string folder = Path.Combine(Path.GetDirectoryName(testFile)!, "approved");
        string approved = Path.Combine(folder, name + ".approved.txt");
        string received = Path.Combine(folder, name + ".received.txt");
        string normalised = actual.ReplaceLineEndings("\n");
        if (File.Exists(approved) && File.ReadAllText(approved) == normalised)
        {
            File.Delete(received);
            return;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(received, normalised);
        Assert.Fail($"Output differs from {approved}; the new output is in {received}.");
    }
}

internal static class Fixtures
{
    public static string ReadOut(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", "readouts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("read-out fixture not found", name);
    }
}
