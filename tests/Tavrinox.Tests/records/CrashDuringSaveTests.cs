/*
 * Kills a separate process while it saves records and checks that the folder still holds only
 * whole files. Each round starts a child, lets it report a few saves, kills it at a varying moment
 * and then inspects the folder. Names and hashes carry over between rounds, so a later crash must
 * neither lose nor alter an earlier file.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class CrashDuringSaveTests
{
    private const int Rounds = 8;

    [Fact]
    public void A_process_killed_while_saving_leaves_every_file_whole_and_loses_none()
    {
        using var folder = new TempFolder();
        // The fixed seed repeats the save counts and spin lengths, though the exact moment of each
        // kill still varies with the machine.
        var random = new Random(20240305);
        var seen = new Dictionary<string, string>();

        for (int round = 0; round < Rounds; round++)
        {
            using Process child = StartChild(folder.Path);
            // The upper bound is exclusive, so this gives one to three saves.
            int savesBeforeKill = random.Next(1, 4);
            for (int i = 0; i < savesBeforeKill; i++)
            {
                // Blocks until the child reports a save. A child that ended early gives null and
                // fails the test here.
                Assert.Equal("saved", child.StandardOutput.ReadLine());
            }
            // Spin a random while so the kill lands at different points of the next save.
            Thread.SpinWait(random.Next(0, 2_000_000));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            foreach ((string name, string hash) in seen)
            {
                string path = Path.Combine(folder.Path, name);
                Assert.True(File.Exists(path), $"round {round}: {name} was lost");
                Assert.Equal(hash, Hash(path));
            }

            foreach (string path in Directory.GetFiles(folder.Path, "*.avif"))
            {
                string name = Path.GetFileName(path);
                Assert.True(DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, false),
                    $"round {round}: {name} is not whole ({code} {message})");
                seen.TryAdd(name, Hash(path));
            }
        }

        // Guards against passing with nothing checked, as would happen if no file ever appeared.
        Assert.NotEmpty(seen);
    }

    private static Process StartChild(string folder)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tavrinox.SaveChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("The save child did not start.");
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
