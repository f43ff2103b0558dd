using System.Runtime.InteropServices;

namespace Zento.Hosts.Raylib;

/// <summary>
/// Whether the X display can be reached. Raylib goes on with its GL set-up when the window system could not be opened
/// and then crashes, so the window is opened only after this says yes.
/// </summary>
internal static partial class XDisplay
{
    private const string Library = "libX11.so.6";

    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);
}
