using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>A read-out buffer as the dispatcher might hand it over, of any content up to the buffer's size.</summary>
public sealed record ReadOutBytes(byte[] Bytes)
{
    public override string ToString() => $"{Bytes.Length} bytes, count {(Bytes.Length >= 2 ? Bytes[0] << 8 | Bytes[1] : -1)}";
}

public static class ReadOutArbitrary
{
    /// <summary>
    /// Random bytes of any length up to 150000, and read-outs with a header count around the limits, random
    /// sample records and sometimes a marker somewhere. Contents come from a seeded generator so large buffers stay cheap.
    /// </summary>
    public static Arbitrary<ReadOutBytes> ReadOuts()
    {
        var noise =
            from length in Gen.Frequency((3, Gen.Choose(0, 64)), (2, Gen.Choose(0, 150000)))
            from seed in Gen.Choose(0, int.MaxValue)
            select Noise(length, seed);
        var structured =
            from count in Gen.OneOf(Gen.Choose(0, 45), Gen.Choose(0, 6200), Gen.Choose(5990, 10005), Gen.Elements(0, 1, 2, 39, 40, 41, 6000, 6001, 10000, 10001, 65535))
            from spare in Gen.Choose(0, 400)
            from markerAt in Gen.Choose(-1, 200)
            from seed in Gen.Choose(0, int.MaxValue)
            select Structured(count, spare, markerAt, seed);
        return Gen.OneOf(noise, structured).Select(b => new ReadOutBytes(b)).ToArbitrary();
    }

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Structured(int count, int spare, int markerAt, int seed)
    {
        var random = new Random(seed);
        int length = Math.Min(150000, 12 + 10 * count + spare);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        bytes[0] = (byte)(count >> 8);
        bytes[1] = (byte)count;
        // Mostly plausible volumes and rising stamps; now and then the random bytes stay.
        bool plausible = random.Next(4) != 0;
        for (int k = 0; plausible && k < count && 12 + 10 * k + 10 <= length; k++)
        {
            int o = 12 + 10 * k;
            BitConverter.TryWriteBytes(bytes.AsSpan(o), (uint)random.Next(0, 200000));
            BitConverter.TryWriteBytes(bytes.AsSpan(o + 4), (uint)(k * 100 + random.Next(0, 3)));
        }
        int at = markerAt < 0 ? -1 : Math.Min(length - 6, 12 + 10 * count + markerAt);
        if (at >= 0)
        {
            "JEX007"u8.CopyTo(bytes.AsSpan(at));
        }
        return bytes;
    }
}

public class PipelinePropertyTests
{
    private static readonly int[] Version2Codes = [0, -1, -2, 4, 7, 9];

    [Property(Arbitrary = [typeof(ReadOutArbitrary)], MaxTest = 300)]
    public bool Version2_returns_one_of_its_codes_and_never_throws(ReadOutBytes readOut)
    {
        var run = new AnalysisRun { Buffer = readOut.Bytes };
        return Version2Codes.Contains(run.Version2());
    }

    [Property(Arbitrary = [typeof(ReadOutArbitrary)], MaxTest = 300)]
    public bool Version1_returns_0_or_1_never_throws_and_its_analysis_runs(ReadOutBytes readOut)
    {
        var run = new AnalysisRun { Buffer = readOut.Bytes };
        int code = run.Version1Decode();
        if (code == 0)
        {
            run.Version1Analyse();
        }
        return code is 0 or 1;
    }
}
