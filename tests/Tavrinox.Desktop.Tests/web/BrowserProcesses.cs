using System.Globalization;

namespace Tavrinox.Desktop.Tests.Web;

/// <summary>The Chromium processes this test process started, found through /proc by their parent chain.</summary>
internal static class BrowserProcesses
{
    /// <summary>Process ids of every live Chromium process below this one.</summary>
    public static IReadOnlyList<int> Ours()
    {
        var parents = new Dictionary<int, (int Parent, string Name)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                // A process that has ended but is not reaped yet ("Z") is no longer running.
                if (fields[0] != "Z")
                    parents[pid] = (int.Parse(fields[1], CultureInfo.InvariantCulture), stat[(open + 1)..close]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone while we looked.
            }
        }
        var ours = new List<int>();
        foreach (var (pid, (_, name)) in parents)
        {
            if (!name.StartsWith("chrom", StringComparison.Ordinal))
                continue;
            for (var p = pid; parents.TryGetValue(p, out var entry) && p > 1; p = entry.Parent)
            {
                if (entry.Parent == Environment.ProcessId)
                {
                    ours.Add(pid);
                    break;
                }
            }
        }
        return ours;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the count to come back to <paramref name="expected"/>; the last count seen.</summary>
    public static async Task<int> SettleAt(int expected, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        int count;
        while ((count = Ours().Count) != expected && DateTime.UtcNow < end)
            await Task.Delay(50);
        return count;
    }
}

/// <summary>Browser tests that count Chromium processes run alone, so no other test's browser is counted.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BrowserProcessCollection
{
    public const string Name = "Browser processes";
}
