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
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return NoRaylib();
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
        var problem = Check(d, name) ?? NoRaylib();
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

    /// <summary>
    /// Whether raylib's own library loads. Raylib-cs ships it for linux-x64, osx-x64, osx-arm64, win-x64 and win-x86
    /// only: elsewhere (linux-arm64) the game runs headless unless a raylib built for the machine is put beside it.
    /// </summary>
    private static string? NoRaylib()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) return null;
        var rid = RuntimeInformation.RuntimeIdentifier;
        string[] shipped = ["linux-x64", "osx-x64", "osx-arm64", "win-x64", "win-x86"];
        var file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        return shipped.Contains(rid)
            ? $"cannot open a window: raylib's library ({file}) is missing or does not load; run with --headless"
            : $"cannot open a window: Raylib-cs ships no raylib library for {rid} (only {string.Join(", ", shipped)}); run with --headless, or build raylib 5.5 as {file} and put it beside the game";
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
