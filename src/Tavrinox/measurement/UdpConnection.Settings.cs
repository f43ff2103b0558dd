namespace Tavrinox.Measurement;

public sealed partial class UdpConnection
{
    /// <summary>The user has the measuring device: the link starts at start-up.</summary>
    public bool HaveDevice;

    /// <summary>The user prefers fluid ounces for volumes; only loaded, shown and stored.</summary>
    public bool Ounce;

    /// <summary>Save each measurement right after its read-out; only loaded and stored.</summary>
    public bool AutoSaveWhenRead;

    /// <summary>Smooth the flow graph; only loaded and stored.</summary>
    public bool BoolSmoothflowGraph = true;

    /// <summary>The user takes part in the development programme.</summary>
    public bool DevelopmentProgram;

    /// <summary>The report view offers PDF and picture export; every load of the settings sets it.</summary>
    public bool MakePNGandPDF;
}
