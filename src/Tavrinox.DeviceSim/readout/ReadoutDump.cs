using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim.Readout;

/// <summary>The read-out buffer the app's dispatcher would hold after one measurement of a scenario, or why it holds none.</summary>
public sealed record ReadoutDump(Scenario Scenario, int Generation, int Seed, int Mtu)
{
    /// <summary>The bytes stored in the read-out buffer, in order; empty when nothing was stored.</summary>
    public byte[] Buffer { get; init; } = [];

    public int Samples { get; init; }

    public int Notifications { get; init; }

    public int Pings { get; init; }

    /// <summary>Why the buffer is empty or partial; null for a complete read-out.</summary>
    public string? Problem { get; init; }

    /// <summary>
    /// Measures once with the simulated device and reads the result out at the MTU the app would negotiate,
    /// collecting the notifications as the dispatcher does.
    /// </summary>
    public static ReadoutDump Of(Scenario scenario, int generation, int seed)
    {
        using var scheduler = new SimScheduler(TimeProvider.System);
        var device = new SimulatedUroflowmeter(scenario, generation, seed, scheduler);
        var mtu = Math.Min(512, device.MaxMtu);
        var dump = new ReadoutDump(scenario, generation, seed, mtu);
        if (device.MeasureAtOnce() is { } refusal)
            return dump with { Problem = $"The device refused to measure (opcode {refusal}); there is no read-out." };

        var (notifications, linkDrops) = device.AnswerToReadout(mtu);
        var collector = new ReadoutCollector();
        foreach (var notification in notifications)
            collector.Add(notification);
        var pings = notifications.Count(n => n is [ReadoutStream.PingOpcode, _]);
        var problem = collector.Invalid ? "The device holds no valid measurement (111); nothing was stored."
            : collector.Offset == 0 ? "The read-out stalled after a ping; nothing was stored."
            : linkDrops ? "The link dropped during the read-out; the buffer holds its first part only."
            : null;
        return dump with
        {
            Buffer = collector.ToArray(),
            Samples = device.LastRecording?.Count ?? 0,
            Notifications = notifications.Count,
            Pings = pings,
            Problem = problem,
        };
    }
}
