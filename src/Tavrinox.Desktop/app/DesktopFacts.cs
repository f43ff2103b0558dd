using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.Desktop.App;

/// <summary>The machine's facts for the start-up banner, read from the system the window runs on.</summary>
internal static class DesktopFacts
{
    private const uint GL_VENDOR = 0x1F00;
    private const uint GL_RENDERER = 0x1F01;

    public static DeviceFacts Read()
    {
        var assembly = Assembly.GetEntryAssembly();
        return new DeviceFacts
        {
            BuildGuid = assembly?.ManifestModule.ModuleVersionId.ToString("N") ?? "",
            InstallerName = "none",
            DeviceModel = AppInfo.deviceModel,
            UniqueIdentifier = MachineId(),
            GraphicsDeviceName = GraphicsDevice,
            ProcessorFrequencyMHz = ProcessorMHz(),
            ProcessorType = RuntimeInformation.ProcessArchitecture.ToString(),
        };
    }

    // The D-Bus machine identifier: 32 hexadecimal digits that stay the same on one installation.
    private static string MachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next place may hold it; without any the start-up takes its fallback number.
            }
        }
        return "";
    }

    private static int ProcessorMHz()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("cpu MHz", StringComparison.Ordinal) &&
                    double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                    return (int)Math.Round(mhz);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some systems hide the processor's clock; the banner then says 0.
        }
        return 0;
    }

    // Asked on the main thread once the window's GL context is current.
    private static string GraphicsDevice()
    {
        try
        {
            var vendor = Marshal.PtrToStringUTF8(glGetString(GL_VENDOR)) ?? "";
            var renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) ?? "";
            return (vendor + " " + renderer).Trim();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown (" + e.GetType().Name + ")";
        }
    }

    [DllImport("libGL.so.1")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr glGetString(uint name);
}
