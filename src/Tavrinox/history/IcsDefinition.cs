namespace Tavrinox.History;

/// <summary>
/// One uroflow value as the International Continence Society defines it: the column name a table carries it under,
/// its unit and the definition followed, said so that a clinician can check it.
/// </summary>
public sealed record IcsDefinition(string Column, string Unit, string Definition)
{
    public static readonly IcsDefinition VoidedVolume = new("ics_voided_volume_ml", "ml",
        "ICS voided volume: volume expelled via the urethra, level after flow end minus level before flow onset");

    public static readonly IcsDefinition MaximumFlow = new("ics_qmax_2s_smoothed_ml_s", "ml/s",
        "ICS maximum flow rate: highest flow after 2-second sliding smoothing, artefacts removed");

    public static readonly IcsDefinition AverageFlow = new("ics_qave_ml_s", "ml/s",
        "ICS average flow rate: voided volume divided by flow time");

    public static readonly IcsDefinition FlowTime = new("ics_flow_time_s", "s",
        "ICS flow time: time during which measurable flow occurs, intervals of no flow excluded");

    public static readonly IcsDefinition VoidingTime = new("ics_voiding_time_s", "s",
        "ICS voiding time: total duration of micturition from flow onset to flow end, interruptions included");

    public static readonly IcsDefinition TimeToMaximumFlow = new("ics_time_to_qmax_s", "s",
        "ICS time to maximum flow: from flow onset to the maximum flow rate");

    public static readonly IcsDefinition FlowAcceleration = new("ics_max_flow_acceleration_ml_s2", "ml/s²",
        "Flow acceleration dQ/dt: highest rise of the smoothed flow between flow onset and maximum flow");

    public static IReadOnlyList<IcsDefinition> All { get; } =
        [VoidedVolume, MaximumFlow, AverageFlow, FlowTime, VoidingTime, TimeToMaximumFlow, FlowAcceleration];
}
