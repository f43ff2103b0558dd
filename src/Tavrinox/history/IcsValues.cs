namespace Tavrinox.History;

/// <summary>
/// The uroflow values of one voiding computed from its decoded volume curve by the International Continence
/// Society's definitions (<see cref="IcsDefinition"/>), with the smoothed flow and its acceleration as curves.
/// Times are seconds from the start of the recording unless named "from onset".
/// </summary>
public sealed record IcsValues
{
    /// <summary>No flow above the measurable-flow threshold was found.</summary>
    public bool HasFlow { get; init; }

    public double VoidedVolumeMl { get; init; }

    public double MaximumFlowMlPerS { get; init; }

    public double AverageFlowMlPerS { get; init; }

    public double FlowTimeS { get; init; }

    public double VoidingTimeS { get; init; }

    /// <summary>From flow onset.</summary>
    public double TimeToMaximumFlowS { get; init; }

    public double MaximumFlowAccelerationMlPerS2 { get; init; }

    public double FlowOnsetS { get; init; }

    public double FlowEndS { get; init; }

    /// <summary>Seconds from flow onset of the points of <see cref="SmoothedFlow"/> and <see cref="FlowAcceleration"/>.</summary>
    public double[] SecondsFromOnset { get; init; } = [];

    /// <summary>Flow after 2-second sliding smoothing, ml/s.</summary>
    public double[] SmoothedFlow { get; init; } = [];

    /// <summary>dQ/dt of the smoothed flow, ml/s².</summary>
    public double[] FlowAcceleration { get; init; } = [];

    /// <summary>The value that follows <paramref name="definition"/>.</summary>
    public double ValueOf(IcsDefinition definition) =>
        definition == IcsDefinition.VoidedVolume ? VoidedVolumeMl
        : definition == IcsDefinition.MaximumFlow ? MaximumFlowMlPerS
        : definition == IcsDefinition.AverageFlow ? AverageFlowMlPerS
        : definition == IcsDefinition.FlowTime ? FlowTimeS
        : definition == IcsDefinition.VoidingTime ? VoidingTimeS
        : definition == IcsDefinition.TimeToMaximumFlow ? TimeToMaximumFlowS
        : definition == IcsDefinition.FlowAcceleration ? MaximumFlowAccelerationMlPerS2
        : throw new ArgumentOutOfRangeException(nameof(definition), definition.Column, "not an ICS value");
}
