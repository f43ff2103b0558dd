namespace Tavrinox.Platform;

/// <summary>Runs one of the desktop's helper programs (xdg-open, xdg-email) with each argument passed as one argument,
/// never through a shell.</summary>
public interface IDesktopTools
{
    /// <summary>The program's exit code, or null when the program is not installed.</summary>
    Task<int?> RunAsync(string tool, IReadOnlyList<string> arguments);
}
