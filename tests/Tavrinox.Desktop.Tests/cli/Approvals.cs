using System.CommandLine;
using System.Runtime.CompilerServices;
using Tavrinox.Desktop.Cli;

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

/// <summary>Runs <c>uroflow</c> in process, with the commands the program builds for these arguments, its output and errors caught.</summary>
internal static class Uroflow
{
    public static (int Exit, string Output, string Error) Run(params string[] args) => Run(CommandLineApp.Create(args), args);

    public static (int Exit, string Output, string Error) Run(RootCommand commands, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = commands.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }
}

internal static class Fixtures
{
    public static string File(string name) => Find(Path.Combine("files", name));

    public static string ReadOut(string name) => Find(Path.Combine("readouts", name));

    private static string Find(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", name);
            if (System.IO.File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("fixture not found", name);
    }
}
