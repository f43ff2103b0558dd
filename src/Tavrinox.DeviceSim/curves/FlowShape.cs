namespace Tavrinox.DeviceSim.Curves;

/// <summary>
/// The shape of a voiding's flow over the voiding's own time, scaled from 0 to 1; <see cref="VoidingCurve"/> stretches
/// it to a volume and a maximum flow. Shapes start and end at zero flow.
/// </summary>
public abstract class FlowShape
{
    /// <summary>Relative flow at <paramref name="u"/> in [0, 1]; 0 outside.</summary>
    public abstract double At(double u);

    /// <summary>Rises quickly, peaks at about a third of the voiding and tails off: the normal curve.</summary>
    public static FlowShape Bell { get; } = new BellShape();

    /// <summary>Rises to a long flat top and stays there: the compressive obstruction.</summary>
    public static FlowShape Plateau { get; } = new PlateauShape();

    /// <summary>Bursts of flow separated by stops, each burst with a flat top.</summary>
    public static FlowShape Intermittent(params double[] burstHeights) => new BurstShape(burstHeights);

    /// <summary>A broad dome whose flow rises and falls <paramref name="cycles"/> times by <paramref name="depth"/> around it.</summary>
    public static FlowShape Fluctuating(double depth, double cycles) => new FluctuatingShape(depth, cycles);

    private static double SmoothStep(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    private sealed class BellShape : FlowShape
    {
        public override double At(double u)
        {
            if (u <= 0 || u >= 1)
                return 0;
            var s = Math.Sin(Math.PI * Math.Pow(u, 0.7));
            return s * s;
        }
    }

    private sealed class PlateauShape : FlowShape
    {
        public override double At(double u)
        {
            if (u <= 0 || u >= 1)
                return 0;
            // A slight sag along the top, as a real plateau never stays perfectly level.
            var top = 1 - 0.03 * Math.Abs(u - 0.45);
            return top * SmoothStep(u / 0.1) * SmoothStep((1 - u) / 0.12);
        }
    }

    private sealed class BurstShape(double[] heights) : FlowShape
    {
        // Each burst takes a share of the time, the stops between them one fifth of a burst each.
        private const double Stop = 0.2;

        public override double At(double u)
        {
            if (u <= 0 || u >= 1)
                return 0;
            var slots = heights.Length + Stop * (heights.Length - 1);
            var x = u * slots;
            for (var i = 0; i < heights.Length; i++)
            {
                if (x < 1)
                {
                    var edges = SmoothStep(x / 0.15) * SmoothStep((1 - x) / 0.15);
                    var dome = 1 - 0.08 * Math.Pow(2 * x - 1, 2);
                    return heights[i] * edges * dome;
                }
                x -= 1;
                if (x < Stop)
                    return 0;
                x -= Stop;
            }
            return 0;
        }
    }

    private sealed class FluctuatingShape(double depth, double cycles) : FlowShape
    {
        // The dome is broad so that the rises and falls, not its flanks, make the local maxima.
        public override double At(double u) =>
            u <= 0 || u >= 1 ? 0 : Math.Sqrt(Math.Sin(Math.PI * u)) * (1 + depth * Math.Sin(2 * Math.PI * cycles * u));
    }
}
