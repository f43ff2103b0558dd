namespace Tavrinox.DeviceSim.Curves;

/// <summary>
/// How the device's load cell distorts the weight it reads: white noise, a slow drift and one knock on the funnel,
/// reproducible from a seed. The amounts are those of a healthy cell; the conditioning of the phone-side analysis
/// is meant to cope with them.
/// </summary>
public sealed record LoadCell
{
    /// <summary>Standard deviation of the reading noise, ml.</summary>
    public double NoiseMl { get; init; } = 0.01;

    /// <summary>Slow drift of the zero point (temperature creep), ml per minute.</summary>
    public double DriftMlPerMinute { get; init; } = 0.3;

    /// <summary>Height of the knock's first sample above the true weight, ml; 0 for no knock.</summary>
    public double KnockMl { get; init; } = 18;

    /// <summary>Seconds before the voiding begins at which the funnel is knocked.</summary>
    public double KnockLeadSeconds { get; init; } = 1.5;

    /// <summary>Reading of the empty funnel after taring, ml; keeps the noise from going below zero.</summary>
    public double BaselineMl { get; init; } = 0.05;

    public static LoadCell Clean { get; } = new() { NoiseMl = 0, DriftMlPerMinute = 0, KnockMl = 0, BaselineMl = 0 };

    /// <summary>The knock's damped ring, as multiples of <see cref="KnockMl"/> on consecutive samples.</summary>
    internal static readonly double[] KnockRing = [1.0, 0.35, -0.12, 0.04];
}
