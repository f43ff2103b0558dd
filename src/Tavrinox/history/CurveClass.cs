using Tavrinox.Records;

namespace Tavrinox.History;

/// <summary>The shape a record's own analysis gave its curve, one word for a list.</summary>
public enum CurveClass
{
    Unclassified,
    Bell,
    Plateau,
    Interrupted,
    Fluctuating,
}

public static class CurveClasses
{
    /// <summary>Interruption outweighs the shape flags: an interrupted voiding is neither a good bell nor a plateau.</summary>
    public static CurveClass Of(DataFormat record) =>
        record.Interruptions ? CurveClass.Interrupted
        : record.Plateau ? CurveClass.Plateau
        : record.Bell ? CurveClass.Bell
        : record.Fluctuations ? CurveClass.Fluctuating
        : CurveClass.Unclassified;
}
