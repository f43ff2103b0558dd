/*
 * Kills a separate process in the middle of repeated credential saves and checks that the file
 * still loads as one complete pair. StartChild launches the saving program, whose output lines
 * pace the test. The same file is used for six rounds, so each new child starts from what the last
 * kill left.
 */
using System.Diagnostics;
using Tavrinox.App;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.App;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialsCrashTests
{
    [Fact]
    public void A_process_killed_while_writing_the_sign_in_file_leaves_one_whole_pair_readable_by_its_owner_only()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "Tavrinox.doo");
        // The seed repeats the chosen counts; where the kill lands still depends on timing.
        var random = new Random(20260305);
        for (var round = 0; round < 6; round++)
        {
            using var child = StartChild(file);
            // Waits for 1 to 39 reported saves, so at least one has been announced before the
            // kill.
            for (var i = random.Next(1, 40); i > 0; i--)
                Assert.Equal("saved", child.StandardOutput.ReadLine());
            // A short spin of varying length spreads the kills over different points of a save.
            Thread.SpinWait(random.Next(0, 200_000));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var (user, password) = ("", "");
            Dovolko.SignIn_LoadCredentials(file, ref user, ref password);
            // Name and password are compared as a pair, so halves from two different saves fail,
            // as would the empty starting values.
            Assert.Contains((user, password), new[] { ("ann", "first-secret"), ("bob", "second-secret") });
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    private static Process StartChild(string file)
    {
        // Prefers the host named by the environment, else the dotnet found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrinox.SaveChild.dll"));
        start.ArgumentList.Add("credentials");
        start.ArgumentList.Add(file);
        return Process.Start(start) ?? throw new InvalidOperationException("The save child did not start.");
    }
}
