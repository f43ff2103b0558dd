/*
 * Checks the simulated measurement read-out along its whole path. A scenario becomes a Recording,
 * ReadoutLayout encodes it as bytes, ReadoutStream cuts those into notifications for an MTU, and
 * ReadoutCollector joins them again. DeviceAnalysis is checked on the same recordings for the
 * figures the device derives itself. The property class at the end repeats the cutting and joining
 * with random bytes.
 */
using System.Buffers.Binary;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim.Tests;

public sealed class ReadoutTests
{
    /// <summary>
    /// The fixed default seed gives every test the same noise, so exact comparisons and narrow
    /// ranges hold from run to run.
    /// </summary>
    private static Recording RecordingOf(string scenario, int seed = 1)
    {
        var s = ScenarioCatalog.Find(scenario)!;
        return Recording.Create(s.Curve, s.PreVoidSeconds, s.PostVoidSeconds, s.Cell, seed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_header_and_the_sample_records_follow_the_layout(int generation)
    {
        var recording = RecordingOf("bell");
        var bytes = ReadoutLayout.Build(recording, generation, 0x0130);
        var n = recording.Count;

        Assert.Equal(n, BinaryPrimitives.ReadUInt16BigEndian(bytes));
        Assert.Equal(0x0130, BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(10)));
        // First-generation stamps count from a non-zero uptime, second-generation stamps from
        // zero.
        var stampBase = generation == 1 ? ReadoutLayout.FirstGenerationUptimeMs : 0;
        // Samples every 97th record. Records are 10 bytes long after a 12-byte header, so k = 97
        // starts at byte 982 and, in generation 2, carries the stamp 9700.
        for (var k = 0; k < n; k += 97)
        {
            var record = bytes.AsSpan(12 + 10 * k);
            Assert.Equal(recording.MeasuredVolume[k], BinaryPrimitives.ReadUInt32LittleEndian(record) / 100.0, 6);
            Assert.Equal(stampBase + (uint)(100 * k), BinaryPrimitives.ReadUInt32LittleEndian(record[4..]));
            // Flow is stored in steps of 1/500, that is 0.002, so it is compared to two decimals
            // only.
            Assert.Equal(recording.DeviceFlow[k], BinaryPrimitives.ReadUInt16LittleEndian(record[8..]) / 500.0, 2);
        }
        // The second generation adds a 6-byte marker and a 146-byte parameter block.
        Assert.Equal(12 + 10 * n + (generation == 2 ? 6 + 146 : 0), bytes.Length);
    }

    [Fact]
    public void A_first_generation_read_out_has_no_marker_and_no_zero_stamp()
    {
        var bytes = ReadoutLayout.Build(RecordingOf("bell"), 1, 1);

        // The marker must not turn up by chance inside the sample bytes either.
        Assert.Equal(-1, bytes.AsSpan().IndexOf(ReadoutLayout.Marker));
        for (var at = 12 + 4; at < bytes.Length; at += 10)
            Assert.NotEqual(0u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)));
    }

    [Fact]
    public void The_second_generation_parameter_block_follows_the_samples_after_its_marker()
    {
        var recording = RecordingOf("bell");
        var bytes = ReadoutLayout.Build(recording, 2, 1);
        var marker = bytes.AsSpan().IndexOf(ReadoutLayout.Marker);
        var block = bytes.AsSpan(marker + 6);
        var exactQmax = recording.ExactFlow.Max();

        // The search returns the first match, so this also proves that no sample bytes before the
        // end look like the marker.
        Assert.Equal(12 + 10 * recording.Count, marker);
        Assert.Equal(Recording.IntervalMs, block[0]);
        var fmaxIndex = BinaryPrimitives.ReadUInt16LittleEndian(block[1..]);
        // Compares the flow at the index, not the index itself, so any of several equal maxima is
        // accepted.
        Assert.Equal(exactQmax, recording.ExactFlow[fmaxIndex]);
        Assert.Equal(Math.Round(exactQmax * 100), BinaryPrimitives.ReadInt32LittleEndian(block[3..]));
        // The time of the peak is its sample index times 100 ms: index 123 gives 12300.
        Assert.Equal(100u * fmaxIndex, BinaryPrimitives.ReadUInt32LittleEndian(block[7..]));
        Assert.Equal(35000, BinaryPrimitives.ReadInt32LittleEndian(block[19..]));
        Assert.Equal(1, block[67]);
        Assert.Equal(0, block[66]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(block[68..]));
    }

    [Theory]
    [InlineData("intermittent", 2, 0)]
    [InlineData("fluctuating", 0, 2)]
    [InlineData("plateau", 0, 0)]
    public void The_device_counts_interruptions_and_fluctuations_of_its_curve(string scenario, int interruptions, int fluctuations)
    {
        // Three bursts make two stops; four cycles over the dome leave three maxima where they outweigh its flanks,
        // two more than the one peak every voiding has.
        var analysis = DeviceAnalysis.Of(RecordingOf(scenario));

        Assert.Equal(interruptions, analysis.InterruptionsNum);
        Assert.Equal(fluctuations, analysis.FluctuationsNum);
        Assert.Equal(scenario == "plateau", analysis.Plateau);
    }

    /// <summary>
    /// Taken from the catalogue, so a voiding scenario added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Voidings => new(ScenarioCatalog.Voidings.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Voidings))]
    public void The_devices_flow_time_is_never_longer_than_its_voiding_time(string scenario)
    {
        var analysis = DeviceAnalysis.Of(RecordingOf(scenario));

        Assert.InRange(analysis.Ftime, analysis.Vtime * 0.5, analysis.Vtime);
        // Only the intermittent curve has pauses that count towards voiding time but not flow
        // time; elsewhere the two must agree.
        if (scenario != "intermittent")
            Assert.Equal(analysis.Vtime, analysis.Ftime, 6);
    }

    [Fact]
    public void The_large_scenario_stays_just_under_6000_samples_and_the_low_volume_one_under_150_ml()
    {
        // At 100 ms a sample, 5999 samples are just under ten minutes.
        Assert.InRange(RecordingOf("large").Count, 5800, 5999);
        Assert.InRange(RecordingOf("low-volume").ExactVolume[^1], 100, 149.99);
    }

    [Fact]
    public void The_same_seed_gives_the_same_read_out_and_another_seed_other_noise()
    {
        var first = ReadoutLayout.Build(RecordingOf("bell", 7), 2, 1);
        var again = ReadoutLayout.Build(RecordingOf("bell", 7), 2, 1);
        var other = ReadoutLayout.Build(RecordingOf("bell", 8), 2, 1);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void The_load_cell_adds_a_knock_noise_and_drift_to_the_exact_curve()
    {
        var recording = RecordingOf("bell");
        var error = recording.MeasuredVolume.Zip(recording.ExactVolume, (m, e) => m - e).ToArray();
        // The knock is the largest excess over the exact curve, so the position of the maximum
        // locates it.
        var knock = Array.IndexOf(error, error.Max());

        Assert.InRange(error.Max(), 17, 19);
        Assert.Equal(recording.VoidingStartIndex - 15, knock);
        // The final error is an offset of 0.05 plus a drift of 0.3 per 600 samples: after 600
        // samples 0.35 is expected, and 0.30 to 0.40 accepted.
        Assert.InRange(error[^1], 0.05 + 0.3 * recording.Count / 600.0 - 0.05, 0.05 + 0.3 * recording.Count / 600.0 + 0.05);
        // Before the knock at least one sample must stray from the constant offset, which proves
        // that there is noise.
        Assert.Contains(error.Take(knock - 1), e => Math.Abs(e - 0.05) >= 0.01);
    }

    [Theory]
    [InlineData(23, 0)]
    [InlineData(185, 0)]
    [InlineData(247, 0)]
    [InlineData(247, 1)]
    [InlineData(247, 2)]
    [InlineData(23, 19)]
    public void Slices_fit_the_MTU_pings_separate_the_parts_and_the_collector_gets_the_read_out_back(int mtu, int trim)
    {
        var full = ReadoutLayout.Build(RecordingOf("bell"), 2, 1);
        // Cut the read-out so that its last slice would be one or two bytes long.
        var length = full.Length - full.Length % (mtu - 3) + trim;
        // With MTU 247 a slice holds 244 bytes: a read-out of 1000 is rounded down to 976, and a
        // trim of 1 gives 977. Min keeps the whole read-out when the trim would reach past its
        // end.
        var readout = full.AsSpan(0, Math.Min(full.Length, length)).ToArray();
        var notifications = ReadoutStream.Notifications(readout, mtu).ToList();
        var collector = new ReadoutCollector();
        notifications.ForEach(collector.Add);

        Assert.Equal(readout, collector.ToArray());
        // A slice of one byte must not occur, since the collector could take a lone 111 for "no
        // measurement".
        Assert.All(notifications, n => Assert.InRange(n.Length, 2, mtu - 3));
        var pings = notifications.Where(n => n is [ReadoutStream.PingOpcode, _]).ToList();
        Assert.NotEmpty(pings);
        // Whatever is two bytes or shorter has to be a ping, so data can never be mistaken for one
        // by its length.
        Assert.All(notifications.Where(n => n.Length <= 2), n => Assert.Contains(n, pings));
        var slices = notifications.Count - pings.Count;
        // Pings stand only between parts: exactly NotificationsPerPart slices need none, one slice
        // more needs one.
        Assert.Equal((slices - 1) / ReadoutStream.NotificationsPerPart, pings.Count);
    }

    [Fact]
    public void The_collector_treats_a_lone_111_at_the_start_as_no_measurement_and_later_as_data()
    {
        var empty = new ReadoutCollector();
        empty.Add([111]);
        var later = new ReadoutCollector();
        later.Add([1, 2, 3]);
        later.Add([111]);

        Assert.True(empty.Invalid);
        // The byte sets the flag but is not stored as data.
        Assert.Equal(0, empty.Offset);
        Assert.Equal(new byte[] { 1, 2, 3, 111 }, later.ToArray());
    }

    [Fact]
    public void The_collector_drops_a_value_that_would_overflow_its_150000_bytes()
    {
        var collector = new ReadoutCollector();
        collector.Add(new byte[149_999]);
        collector.Add([1]);
        // The buffer is exactly full after 149,999 + 1 bytes, so this value is dropped whole and
        // the offset stays put.
        collector.Add([2, 3, 4]);

        Assert.Equal(150_000, collector.Offset);
    }
}

public sealed class ReadoutStreamProperties
{
    [FsCheck.Xunit.Property(MaxTest = 200)]
    public bool Any_read_out_at_any_MTU_collects_back_to_itself(byte[] readout, byte mtuSeed)
    {
        // Read-outs below three bytes are outside the property and count as passed.
        if (readout.Length < 3)
            return true;
        // Maps the seed 0 to 255 onto the odd MTUs from 23 to 533.
        var mtu = 23 + mtuSeed * 2;
        var collector = new ReadoutCollector();
        foreach (var notification in ReadoutStream.Notifications(readout, mtu))
            collector.Add(notification);
        return collector.ToArray().AsSpan().SequenceEqual(readout);
    }
}
