namespace Tavrinox.DeviceSim.Curves;

/// <summary>
/// The exact flow of one voiding: a shape stretched so that it voids <see cref="VolumeMl"/> with a highest flow of
/// <see cref="QmaxMlPerS"/>. Its volume is the integral of its flow, computed once on a 1 ms grid.
/// </summary>
public sealed class VoidingCurve
{
    private const double GridSeconds = 0.001;
    private readonly FlowShape _shape;
    private readonly double _scale;
    private readonly double[] _volume;

    public VoidingCurve(FlowShape shape, double volumeMl, double qmaxMlPerS)
    {
        _shape = shape;
        VolumeMl = volumeMl;
        QmaxMlPerS = qmaxMlPerS;
        const int unitSteps = 100000;
        double max = 0, area = 0;
        for (var i = 0; i <= unitSteps; i++)
        {
            var f = shape.At((double)i / unitSteps);
            max = Math.Max(max, f);
            area += f / unitSteps;
        }
        _scale = qmaxMlPerS / max;
        DurationSeconds = volumeMl / (_scale * area);

        var steps = (int)Math.Ceiling(DurationSeconds / GridSeconds) + 1;
        _volume = new double[steps + 1];
        for (var i = 1; i <= steps; i++)
            _volume[i] = _volume[i - 1] + 0.5 * (FlowAt((i - 1) * GridSeconds) + FlowAt(i * GridSeconds)) * GridSeconds;
        // The grid sum is off from the target by the integration error only; scale it away so the curve voids exactly its volume.
        var total = _volume[^1];
        for (var i = 0; i < _volume.Length; i++)
            _volume[i] *= volumeMl / total;
    }

    public double VolumeMl { get; }

    public double QmaxMlPerS { get; }

    public double DurationSeconds { get; }

    /// <summary>Flow in ml/s at <paramref name="seconds"/> after the voiding began.</summary>
    public double FlowAt(double seconds) =>
        seconds <= 0 || seconds >= DurationSeconds ? 0 : _scale * _shape.At(seconds / DurationSeconds);

    /// <summary>Volume voided by <paramref name="seconds"/> after the voiding began, in ml.</summary>
    public double VolumeAt(double seconds)
    {
        if (seconds <= 0)
            return 0;
        var position = seconds / GridSeconds;
        var index = (int)position;
        if (index >= _volume.Length - 1)
            return VolumeMl;
        var fraction = position - index;
        return _volume[index] + fraction * (_volume[index + 1] - _volume[index]);
    }
}
