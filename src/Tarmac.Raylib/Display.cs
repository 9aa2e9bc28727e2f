using System.Runtime.InteropServices;

namespace Tarmac.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib crashes inside InitWindow when it cannot reach a display or the
/// display has no OpenGL, so ask first and say why in one line.
/// </summary>
public static partial class Display
{
    public const string NoDisplayMessage = "no display: run with --headless or set DISPLAY";

    public static bool IsAvailable() => Problem() is null;

    /// <summary>Why no window can be made here, or null when one can.</summary>
    public static string? Problem()
    {
        var problem = Hold(out var connection);
        connection?.Dispose();
        return problem;
    }

    /// <summary>
    /// Like <see cref="Problem"/>, but a display that can be used stays connected in <paramref name="connection"/>
    /// until it is disposed. Hold it while the window opens: an X server whose last client leaves resets itself and
    /// refuses connections for a moment, and a window library that is refused there crashes the process.
    /// </summary>
    public static string? Hold(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        var d = IntPtr.Zero;
        try
        {
            // a server that is resetting refuses for a moment: ask again a few times before giving up
            for (var attempt = 0; attempt < 8 && d == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(25 * attempt);
                if (string.IsNullOrEmpty(name)) break;
                d = XOpenDisplay(IntPtr.Zero);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is missing; run with --headless";
        }
        if (d == IntPtr.Zero) return string.IsNullOrEmpty(name) ? NoDisplayMessage : $"no display: cannot reach display '{name}'; run with --headless or set DISPLAY";
        var problem = Check(d, name);
        if (problem is null) connection = new Connection(d);
        else XCloseDisplay(d);
        return problem;
    }

    /// <summary>
    /// The size of the X display's default screen in pixels, or null where there is none to ask (not X11, no
    /// display). A window larger than this cannot be shown and may not be made at all.
    /// </summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            try
            {
                var screen = XDefaultScreen(d);
                var (w, h) = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
                return w > 0 && h > 0 ? (w, h) : null;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static string? Check(IntPtr d, string? name)
    {
        if (!XQueryExtension(d, "GLX", out _, out _, out _))
            return $"cannot open a window: display '{name}' has no OpenGL (GLX extension missing); run with --headless";
        try
        {
            if (!glXQueryVersion(d, out var major, out var minor) || major < 1 || (major == 1 && minor < 3))
                return $"cannot open a window: display '{name}' offers no usable OpenGL (GLX 1.3 or later); run with --headless";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot open a window: no OpenGL library (libGL.so.1); install Mesa or run with --headless";
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(IntPtr display, out int major, out int minor);
}
