using System.Runtime.InteropServices;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Whether a window can be had at all, asked before raylib is: without a display it crashes in native code
/// with no word of why. The same visit to the X server reads the work area the window must fit in. It runs on a
/// worker from the start of the process, so the answer is there by the time the window opens.
/// </summary>
public static class DisplayCheck
{
    static Task<(string? problem, (int width, int height)? area)>? s_probe;

    /// <summary>Starts asking the display (once); <see cref="Problem"/> and the window's size then wait for the answer.</summary>
    public static void Start() => s_probe ??= Task.Run(Probe);

    /// <summary>Null when a display is there to open a window on, else what is missing.</summary>
    public static string? Problem()
    {
        Start();
        return s_probe!.GetAwaiter().GetResult().problem;
    }

    /// <summary>The usable size of the X screen, or null without an X display.</summary>
    internal static (int width, int height)? WorkArea()
    {
        Start();
        return s_probe!.GetAwaiter().GetResult().area;
    }

    static (string?, (int, int)?) Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (null, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A Wayland session may still serve the window library; let it try.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return (null, null);
            return ("no display to open the window on: DISPLAY is not set (start the game in a desktop session, or under Xvfb)", null);
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return ("the display '" + display + "' cannot be reached (DISPLAY names no running X server that lets us in)", null);
            try
            {
                return (null, RaylibBackend.WorkArea.Of(d));
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library will say for itself.
            return (null, null);
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
