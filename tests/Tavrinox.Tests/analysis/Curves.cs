namespace Tavrinox.Tests.Analysis;

/// <summary>
/// Flow curves with a closed-form volume, sampled like the device: the volume is the exact integral of the
/// flow rounded to hundredths of a millilitre, the flow field the flow ×500.
/// </summary>
internal static class Curves
{
    /// <summary>A flow curve q(t) in ml/s and its integral V(t) in ml, t in seconds.</summary>
    internal sealed record Shape(Func<double, double> Flow, Func<double, double> Volume);

    /// <summary>A half-sine bell of peak <paramref name="qmax"/> from <paramref name="start"/> for <paramref name="duration"/> s.</summary>
    public static Shape Bell(double qmax, double start, double duration) => new(
        t => t <= start || t >= start + duration ? 0 : qmax * Math.Sin(Math.PI * (t - start) / duration),
        t => qmax * duration / Math.PI * (1 - Math.Cos(Math.PI * (Math.Clamp(t, start, start + duration) - start) / duration)));

    /// <summary>A linear rise over <paramref name="ramp"/> s to <paramref name="level"/>, a flat top of <paramref name="flat"/> s and a linear fall.</summary>
    public static Shape Trapezoid(double level, double start, double ramp, double flat)
    {
        double top = start + ramp;
        double fall = top + flat;
        double end = fall + ramp;
        return new(
            t => t <= start || t >= end ? 0 : t < top ? level * (t - start) / ramp : t <= fall ? level : level * (end - t) / ramp,
            t =>
            {
                if (t <= start) return 0;
                if (t < top) return level * (t - start) * (t - start) / (2 * ramp);
                if (t <= fall) return level * ramp / 2 + level * (t - top);
                if (t < end) return level * ramp / 2 + level * flat + level * ramp / 2 - level * (end - t) * (end - t) / (2 * ramp);
                return level * (ramp + flat);
            });
    }

    public static Shape Sum(Shape a, Shape b) => new(t => a.Flow(t) + b.Flow(t), t => a.Volume(t) + b.Volume(t));

    /// <summary>Samples every <paramref name="intervalMs"/> from 0 to <paramref name="totalSeconds"/>, with offsets the device adds.</summary>
    public static List<RawSample> Sample(Shape shape, double totalSeconds, uint intervalMs = 100, double volumeOffset = 0, uint stampOffset = 0)
    {
        var samples = new List<RawSample>();
        int count = (int)Math.Round(totalSeconds * 1000 / intervalMs) + 1;
        for (int k = 0; k < count; k++)
        {
            double t = k * intervalMs / 1000.0;
            samples.Add(new RawSample(
                (uint)Math.Round((shape.Volume(t) + volumeOffset) * 100),
                stampOffset + (uint)(k * intervalMs),
                (ushort)Math.Round(shape.Flow(t) * 500)));
        }
        return samples;
    }
}
