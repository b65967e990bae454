using System.Runtime.InteropServices;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// The part of the screen a window may take (without panels and docks), and window sizes fitted into it.
/// Read from the X server (the desktop's _NET_WORKAREA, else the whole screen) before the window opens.
/// </summary>
static class WorkArea
{
    /// <summary>Room left for the title bar when a window manager reports a work area.</summary>
    const int TitleBar = 40;

    /// <summary>The requested size scaled down, keeping its shape, to fit <paramref name="area"/>; unchanged when it fits.</summary>
    public static (int width, int height) Fit(int width, int height, (int width, int height) area)
    {
        if (area.width <= 0 || area.height <= 0 || (width <= area.width && height <= area.height)) return (width, height);
        var scale = Math.Min((double)area.width / width, (double)area.height / height);
        // Rounded down, less a hair: 984/1200 of 1200 is 984, not the 983 that floating point makes of it.
        return (Math.Max(1, (int)Math.Floor(width * scale + 1e-6)), Math.Max(1, (int)Math.Floor(height * scale + 1e-6)));
    }

    /// <summary>The usable size of the screen of an open X display.</summary>
    internal static (int width, int height) Of(IntPtr display)
    {
        var screen = XDefaultScreen(display);
        int w = XDisplayWidth(display, screen), h = XDisplayHeight(display, screen);
        var atom = XInternAtom(display, "_NET_WORKAREA", true);
        if (atom != IntPtr.Zero
            && XGetWindowProperty(display, XRootWindow(display, screen), atom, 0, 4, false, (IntPtr)6 /* CARDINAL */,
                out _, out var format, out var items, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            try
            {
                // 32-bit properties arrive as C longs.
                if (format == 32 && items >= 4)
                {
                    var aw = (int)Marshal.ReadIntPtr(data, 2 * IntPtr.Size);
                    var ah = (int)Marshal.ReadIntPtr(data, 3 * IntPtr.Size);
                    if (aw > 0 && ah > TitleBar) return (Math.Min(w, aw), Math.Min(h, ah - TitleBar));
                }
            }
            finally
            {
                XFree(data);
            }
        }
        return (w, h);
    }

    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XFree(IntPtr data);

    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
