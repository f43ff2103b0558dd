namespace Tavrinox.History;

/// <summary>Whether a voided volume lets the flow be judged: flow rates depend on the volume, and both ends mislead.</summary>
public enum VolumeValidity
{
    Valid,

    /// <summary>Below 150 ml: the bladder was not full enough for the maximum flow to mean much.</summary>
    TooSmall,

    /// <summary>Above 600 ml: an overfilled bladder voids more weakly than usual.</summary>
    TooLarge,
}

public static class VolumeValidityRules
{
    public const double SmallestJudgedMl = 150;
    public const double LargestJudgedMl = 600;

    public static VolumeValidity Of(double volumeMl) =>
        volumeMl < SmallestJudgedMl ? VolumeValidity.TooSmall
        : volumeMl > LargestJudgedMl ? VolumeValidity.TooLarge
        : VolumeValidity.Valid;

    /// <summary>The reason in English, for tables and logs; the screen shows the translated caption of the same key.</summary>
    public static string Reason(VolumeValidity validity) => validity switch
    {
        VolumeValidity.TooSmall => "below 150 ml: too small a volume to judge the flow",
        VolumeValidity.TooLarge => "above 600 ml: an overfilled bladder voids weakly, the flow may read low",
        _ => "",
    };
}
