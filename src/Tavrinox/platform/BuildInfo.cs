namespace Tavrinox.Platform;

public static class BuildInfo
{
    /// <summary>Build date written to the log at start-up.</summary>
    public const string BUILD_TIME = "30/05/2026";
}
