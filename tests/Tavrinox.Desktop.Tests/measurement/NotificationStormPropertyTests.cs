using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>A storm of device notifications, drawn from a seed so that ten thousand of them stay cheap to make and to shrink.</summary>
public sealed record NotificationStorm(int Seed, int Count, int Generation)
{
    /// <summary>The real opcodes but 33, which the storm sends on its own, and the length at which all their fields are present.</summary>
    private static readonly (byte Opcode, int Length)[] Opcodes =
    [
        (1, 1), (10, 2), (17, 1), (18, 1), (41, 5), (48, 2), (50, 17), (61, 5), (62, 5), (73, 1), (73, 2),
        (77, 5), (127, 5), (128, 5), (84, 3), (85, 1), (87, 3), (88, 1), (89, 1), (90, 9), (93, 25), (95, 1), (96, 1),
        (97, 1), (111, 1), (120, 10), (122, 5), (139, 1), (140, 5), (170, 2), (201, 17), (207, 6), (211, 29), (231, 2),
        (233, 2), (234, 2), (240, 1), (2, 1), (99, 1), (255, 1),
    ];

    /// <summary>Longer than any read-out may last after its last notification.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(61);

    public override string ToString() => $"{Count} notifications from seed {Seed}, generation {Generation}";

    /// <summary>
    /// The notifications in order, each with how long the app runs after it: mostly nothing or one frame, now and then
    /// the read-out's quiet period, rarely a minute of silence. Now and then the device starts a read-out itself (33)
    /// and sends a few notifications, or none, before it falls quiet or silent. Each opcode comes at its full length,
    /// one byte short, or longer, with random payload; now and then an empty notification.
    /// </summary>
    public IEnumerable<(byte[] Notification, TimeSpan After)> Play()
    {
        var random = new Random(Seed);
        var sent = 0;
        while (sent < Count)
        {
            if (random.Next(300) == 0)
            {
                var kind = random.Next(4);
                yield return ([33], TimeSpan.Zero);
                sent++;
                for (var k = kind == 0 ? 0 : random.Next(1, 40); k > 0; k--, sent++)
                    yield return (Any(random), random.Next(16) == 0 ? MeasurementHarness.FrameTime : TimeSpan.Zero);
                yield return ([], kind < 2 ? Silence : TimeSpan.FromSeconds(3.5));
                continue;
            }
            var roll = random.Next(1500);
            var after = roll switch
            {
                0 => Silence,
                < 15 => TimeSpan.FromSeconds(3.5),
                < 110 => MeasurementHarness.FrameTime,
                _ => TimeSpan.Zero,
            };
            yield return (Any(random), after);
            sent++;
        }
    }

    private static byte[] Any(Random random)
    {
        if (random.Next(200) == 0)
            return [];
        var (opcode, length) = Opcodes[random.Next(Opcodes.Length)];
        var size = random.Next(4) switch
        {
            0 => Math.Max(1, length - 1),
            1 => length + random.Next(1, 250),
            _ => length,
        };
        var notification = new byte[size];
        random.NextBytes(notification);
        notification[0] = opcode;
        return notification;
    }
}

public static class NotificationStormArbitrary
{
    public static Arbitrary<NotificationStorm> Storms() =>
        (from seed in Gen.Choose(0, int.MaxValue)
         from count in Gen.Choose(10_000, 11_000)
         from generation in Gen.Elements(1, 2)
         select new NotificationStorm(seed, count, generation)).ToArbitrary();
}

/// <summary>
/// Whatever the device sends, in read-out mode and out of it, the app stays able to measure: after the storm, once the
/// device says it is connected again, one real measurement ends in its result.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class NotificationStormPropertyTests
{
    [Property(Arbitrary = [typeof(NotificationStormArbitrary)], MaxTest = 10)]
    public void After_any_storm_of_notifications_a_real_measurement_still_ends_in_its_result(NotificationStorm storm)
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, storm.Generation).Connected();

        var index = 0;
        foreach (var (notification, after) in storm.Play())
        {
            app.Connection.ListenForMessages(notification);
            index++;
            if (after == TimeSpan.Zero)
                continue;
            app.Host.Advance(after);
            if (after == NotificationStorm.Silence)
                app.Step($"after notification {index} and a minute of silence nothing is left running", () => AssertSettled(app));
        }
        app.Advance("every read-out and measurement the storm started ends", NotificationStorm.Silence);
        app.Step("nothing is left running", () => AssertSettled(app));
        app.Step("the device says it is connected", () =>
        {
            app.Connection.ListenForMessages([18]);
            app.Host.StepFrames(2);
        });
        app.DismissDialogs("the dialogs the storm left");
        if (app.ResultShown)
            app.CloseResult("close a result the storm left");
        app.Step("no result is on screen", () => Assert.False(app.ResultShown));
        app.Step("Start Measuring is usable", () => Assert.True(app.StartMeasuringShown));

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(120));
        app.Step("it holds the voiding", () =>
        {
            Assert.False(app.DialogShown, app.DialogText);
            Assert.InRange(app.Connection.DFOR.VOL, 340, 360);
            Assert.InRange(app.Connection.DFOR.Fmax, 20, 24);
        });
    }

    private static void AssertSettled(MeasurementHarness app)
    {
        var c = app.Connection;
        Assert.False(c.ReadRunning, "still in read-out mode");
        Assert.False(c.TimerTimedEventRead!.Enabled, "quiet timer armed");
        Assert.False(c.TimerTimedEventReadTimeout!.Enabled, "read-out timeout armed");
        Assert.False(c.TimerTimedEventMeasuring!.Enabled, "end-of-measurement timer armed");
        Assert.False(c.wd!.Enabled, "flow watchdog armed");
    }
}
