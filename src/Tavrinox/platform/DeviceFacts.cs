using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Tavrinox.Platform;

/// <summary>What the start-up banner tells about the machine and the program; the desktop reads them from the system.</summary>
public sealed record DeviceFacts
{
    public string CompanyName { get; init; } = "Tavrinox";
    public string ProductName { get; init; } = "Tavrinox Uroflow";
    public string BuildGuid { get; init; } = "";
    public string Identifier { get; init; } = "com.tavrinox.uroflow";
    public string InstallerName { get; init; } = "";
    public string Platform { get; init; } = RuntimeInformation.OSDescription;
    public string DeviceModel { get; init; } = "";
    public string DeviceName { get; init; } = Environment.MachineName;
    public string DeviceType { get; init; } = "Desktop";

    /// <summary>A hexadecimal text that stays the same on one machine.</summary>
    public string UniqueIdentifier { get; init; } = "";
    public int GraphicsDeviceId { get; init; }

    /// <summary>Asked when the banner is written: the graphics device is known only once the window is open.</summary>
    public Func<string> GraphicsDeviceName { get; init; } = static () => "";
    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;
    public string OperatingSystemFamily { get; init; } = System.OperatingSystem.IsLinux() ? "Linux" : "Other";
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public int ProcessorFrequencyMHz { get; init; }
    public string ProcessorType { get; init; } = RuntimeInformation.ProcessArchitecture.ToString();
    public bool Is64BitProcess { get; init; } = Environment.Is64BitProcess;

    /// <summary>The reachability name of the internet now: "NotReachable", "ReachableViaLocalAreaNetwork" or
    /// "ReachableViaCarrierDataNetwork".</summary>
    public Func<string> InternetReachability { get; init; } = static () =>
        NetworkInterface.GetIsNetworkAvailable() ? "ReachableViaLocalAreaNetwork" : "NotReachable";

    /// <summary>The architecture line of the banner: the ARM names when the processor type says ARM, else the x86 names.</summary>
    public string ArchitectureName =>
        ProcessorType.Contains("ARM", StringComparison.OrdinalIgnoreCase)
            ? (Is64BitProcess ? "ARM64" : "ARM")
            : (Is64BitProcess ? "x86_64" : "x86");
}
