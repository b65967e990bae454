using System.Runtime.InteropServices;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Whether a window can be had at all, asked before raylib is: without a display it crashes in native code
/// with no word of why.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is there to open a window on, else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A Wayland session may still serve the window library; let it try.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
            return "no display to open the window on: DISPLAY is not set (start the game in a desktop session, or under Xvfb)";
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return "the display '" + display + "' cannot be reached (DISPLAY names no running X server that lets us in)";
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library will say for itself.
        }
        return null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
