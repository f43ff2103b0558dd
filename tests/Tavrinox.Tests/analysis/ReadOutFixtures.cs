namespace Tavrinox.Tests.Analysis;

/// <summary>
/// The whole read-outs kept under tests/fixtures/readouts, built from closed-form curves so that the expected
/// results follow from the curve (its integral, its peak) rather than from the analysis.
/// </summary>
internal static class ReadOutFixtures
{
    /// <summary>Half-sine bell, 20 ml/s peak, flow from 1 s to 21 s: volume 2·20·20/π = 254.65 ml.</summary>
    public static readonly Curves.Shape BellShape = Curves.Bell(20, 1, 20);

    /// <summary>Rise over 2 s to 10 ml/s, 30 s flat, fall over 2 s, from 1 s: volume 10·32 = 320 ml.</summary>
    public static readonly Curves.Shape PlateauShape = Curves.Trapezoid(10, 1, 2, 30);

    /// <summary>Two half-sine bells of 15 ml/s for 10 s each with 3 s without flow between: 2·(2·15·10/π) = 190.99 ml.</summary>
    public static readonly Curves.Shape InterruptedShape = Curves.Sum(Curves.Bell(15, 1, 10), Curves.Bell(15, 14, 10));

    public const double BellVolume = 800 / Math.PI;

    // The first generation reports volumes above its tare and stamps from its own reference point.
    private const double Tare = 3.5;
    private const uint DeviceClock = 123456;

    public static readonly (string Name, Func<byte[]> Build)[] All =
    [
        ("v1_bell.bin", () => ReadOutBuilder.Build(Curves.Sample(BellShape, 25, volumeOffset: Tare, stampOffset: DeviceClock))),
        ("v1_plateau.bin", () => ReadOutBuilder.Build(Curves.Sample(PlateauShape, 38, volumeOffset: Tare, stampOffset: DeviceClock))),
        ("v1_interrupted.bin", () => ReadOutBuilder.Build(Curves.Sample(InterruptedShape, 28, volumeOffset: Tare, stampOffset: DeviceClock))),
        ("v2_bell.bin", () => ReadOutBuilder.Build(Curves.Sample(BellShape, 25), BellBlock(), averageFlowX100: 1273, counter: 12, gapBeforeBlock: 20)),
        ("v2_no_marker.bin", () => ReadOutBuilder.Build(Curves.Sample(BellShape, 25), averageFlowX100: 1273, counter: 12)),
        ("malformed_count.bin", () => ReadOutBuilder.Build(Curves.Sample(BellShape, 5), BellBlock(), headerCount: 0xFFFF)),
    ];

    public static string Folder { get; } = FindFixtureFolder();

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    /// <summary>What a device computes for the bell: peak at 11 s, 10 s either side, flow and voiding time 20 s.</summary>
    public static RawParameterBlock BellBlock()
    {
        var block = new RawParameterBlock
        {
            TimeBetweenMeasurements = 100,
            FmaxIndex = 110,
            FmaxX100 = 2000,
            TimeAtMaxFlowMs = 11000,
            TimeBeforeFmaxX100 = 1000000,
            TimeAfterFmaxX100 = 1000000,
            VolX100 = (int)Math.Round(BellVolume * 100),
            FavrgX100 = (int)Math.Round(BellVolume / 20 * 100),
            HesitancyX100 = 279,
            QrX100 = 64,
            TqX100 = 100,
            DtatX100 = 100,
            FtimeX100 = 2000,
            VtimeX100 = 2000,
            T10Div10 = 300,
            T50Div10 = 1100,
            T10VolumeX10 = (ushort)Math.Round(BellShape.Volume(3) * 10),
            T50VolumeX10 = (ushort)Math.Round(BellShape.Volume(11) * 10),
            Bell = 1,
            TimeStartX100 = 100,
        };
        block.Peaks[0] = 110;
        return block;
    }

    private static string FindFixtureFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", "readouts");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/fixtures/readouts not found above " + AppContext.BaseDirectory);
    }
}
