using System.Runtime.InteropServices;

namespace Tarmac.Raylib;

/// <summary>Whether a window can be opened at all. raylib crashes inside InitWindow when it cannot reach a display, so ask first.</summary>
public static partial class Display
{
    public const string NoDisplayMessage = "no display: run with --headless or set DISPLAY";

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
