using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Every press and release of the main mouse button and every pointer move that the window system delivered to
/// raylib's window, in order. raylib keeps only the button's state and the pointer's place between two polls, so a
/// tap whose press and release arrive together (a touchpad tap, a quick click in a slow frame) leaves no trace there,
/// and a drag that turns a corner within one slow frame looks like a straight stroke; its gesture recogniser and event
/// recorder are fed from the same state. Its window library's callbacks are not exported either, so each desktop's own
/// event path is tapped beside raylib: on X11 Xlib's conversion of wire events on the window's own connection, on
/// Windows the window's message procedure, on macOS a local event monitor. Each passes every event on unchanged.
/// There is one window per process, so the queue is the process's. The X11 hook also hears when the window is
/// wholly covered, which raylib does not tell.
/// </summary>
static unsafe class NativeClicks
{
    // Made with the hook, before any callback can run.
    static DeliveredPointer? s_delivered;
    static bool s_installed;

    /// <summary>Which hook delivers the clicks ("x11", "win32", "cocoa"), or null when none could be set.</summary>
    public static string? Source { get; private set; }

    /// <summary>Sets the hook for this desktop once the window is open (main thread); false when none holds.</summary>
    public static bool Install()
    {
        if (s_installed) return Source != null;
        s_installed = true;
        s_delivered = new DeliveredPointer();
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) Source = X11.Install() ? "x11" : null;
            else if (OperatingSystem.IsWindows()) Source = Win32.Install() ? "win32" : null;
            else if (OperatingSystem.IsMacOS()) Source = Cocoa.Install() ? "cocoa" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Warning("Mouse clicks are read from the window system's queue: " + e.Message);
            Source = null;
        }
        return Source != null;
    }

    /// <summary>
    /// Whether the window system reports the window wholly covered by others (X11 without a compositor; a
    /// compositor keeps every window's pixels and never reports it, nor do the other desktops' hooks).
    /// </summary>
    public static bool fullyCovered { get; private set; }

    /// <summary>
    /// Moves the events delivered since the last call into <paramref name="into"/>; returns the pointer's place as of
    /// the last of them, or null while the hook has heard no move.
    /// </summary>
    public static Vector2? Drain(List<Delivered> into) => s_delivered?.Drain(into);

    static void Deliver(bool down, float x, float y) => s_delivered?.Button(down, new Vector2(x, y));

    static void DeliverMove(bool held, float x, float y) => s_delivered?.Move(held, new Vector2(x, y));

    static readonly List<Vector2> s_secondary = new();

    /// <summary>Moves the presses of the secondary button delivered since the last call into <paramref name="into"/>.</summary>
    public static void DrainSecondary(List<Vector2> into)
    {
        lock (s_secondary)
        {
            into.AddRange(s_secondary);
            s_secondary.Clear();
        }
    }

    static void DeliverSecondary(float x, float y)
    {
        // A window that is not read (a test's stopped loop) must not grow without end.
        lock (s_secondary)
            if (s_secondary.Count < 64) s_secondary.Add(new Vector2(x, y));
    }

    /// <summary>Xlib's wire-to-event converters for ButtonPress, ButtonRelease and MotionNotify on the display of raylib's GL context.</summary>
    static class X11
    {
        const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, VisibilityNotify = 15, FullyObscured = 2;
        const uint Button1Mask = 1 << 8;
        static readonly IntPtr[] s_previous = new IntPtr[VisibilityNotify + 1];

        [StructLayout(LayoutKind.Sequential)]
        struct XVisibilityEvent
        {
            public int type;
            public nuint serial;
            public int send_event;
            public IntPtr display;
            public nuint window;
            public int state;
        }

        // A motion event lies as a button event does up to its state, which is all the motion hook reads.
        [StructLayout(LayoutKind.Sequential)]
        struct XButtonEvent
        {
            public int type;
            public nuint serial;
            public int send_event;
            public IntPtr display;
            public nuint window, root, subwindow, time;
            public int x, y, x_root, y_root;
            public uint state, button;
            public int same_screen;
        }

        public static bool Install()
        {
            // The window library opened its own connection; its GL context is current on this thread and names it.
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return false;
            XLockDisplay(display);
            try
            {
                delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int> hook = &Convert;
                s_previous[ButtonPress] = XESetWireToEvent(display, ButtonPress, (IntPtr)hook);
                s_previous[ButtonRelease] = XESetWireToEvent(display, ButtonRelease, (IntPtr)hook);
                delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int> moved = &Motion;
                s_previous[MotionNotify] = XESetWireToEvent(display, MotionNotify, (IntPtr)moved);
                delegate* unmanaged[Cdecl]<IntPtr, XVisibilityEvent*, byte*, int> seen = &Visibility;
                s_previous[VisibilityNotify] = XESetWireToEvent(display, VisibilityNotify, (IntPtr)seen);
            }
            finally
            {
                XUnlockDisplay(display);
            }
            return s_previous[ButtonPress] != IntPtr.Zero && s_previous[ButtonRelease] != IntPtr.Zero;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int Convert(IntPtr display, XButtonEvent* ev, byte* wire)
        {
            var type = wire[0] & 0x7f;
            var previous = (delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int>)s_previous[type];
            var kept = previous(display, ev, wire);
            // Button 1 is the main button after the pointer's button map; 4 to 7 are the wheel. Sent events count
            // as the window library takes them too.
            if (kept != 0 && ev->button == 1)
                Deliver(ev->type == ButtonPress, ev->x, ev->y);
            else if (kept != 0 && ev->button == 3 && ev->type == ButtonPress)
                DeliverSecondary(ev->x, ev->y);
            return kept;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int Motion(IntPtr display, XButtonEvent* ev, byte* wire)
        {
            var previous = (delegate* unmanaged[Cdecl]<IntPtr, XButtonEvent*, byte*, int>)s_previous[MotionNotify];
            var kept = previous(display, ev, wire);
            // The state is the buttons held as the move happened, after the button map, as for presses.
            if (kept != 0) DeliverMove((ev->state & Button1Mask) != 0, ev->x, ev->y);
            return kept;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int Visibility(IntPtr display, XVisibilityEvent* ev, byte* wire)
        {
            var previous = (delegate* unmanaged[Cdecl]<IntPtr, XVisibilityEvent*, byte*, int>)s_previous[VisibilityNotify];
            var kept = previous(display, ev, wire);
            if (kept != 0) fullyCovered = ev->state == FullyObscured;
            return kept;
        }

        [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
        [DllImport("libX11.so.6")] static extern IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
        [DllImport("libX11.so.6")] static extern void XLockDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern void XUnlockDisplay(IntPtr display);
    }

    /// <summary>
    /// The window's message procedure, subclassed: client-area presses, releases and moves pass through it in order.
    /// Windows merges the moves that queue up between two reads into the newest, so a held move also takes the points
    /// before it from the system's mouse history.
    /// </summary>
    static class Win32
    {
        const int GWLP_WNDPROC = -4, HistorySize = 64;
        const uint WM_MOUSEMOVE = 0x0200, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203, WM_RBUTTONDOWN = 0x0204, WM_RBUTTONDBLCLK = 0x0206;
        const uint GMMP_USE_DISPLAY_POINTS = 1;
        const long MK_LBUTTON = 0x0001;
        static IntPtr s_previous;
        static CoalescedMoves.Point s_since;
        static bool s_noHistory, s_historyTold;
        static readonly List<Vector2> s_between = new(HistorySize);

        [StructLayout(LayoutKind.Sequential)] struct POINT { public int x, y; }

        [StructLayout(LayoutKind.Sequential)]
        struct MOUSEMOVEPOINT
        {
            public int x, y;
            public uint time;
            public nuint dwExtraInfo;
        }

        public static bool Install()
        {
            var hwnd = (IntPtr)Raylib.GetWindowHandle();
            if (hwnd == IntPtr.Zero) return false;
            delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr> proc = &WindowProc;
            s_previous = SetWindowLongPtrW(hwnd, GWLP_WNDPROC, (IntPtr)proc);
            return s_previous != IntPtr.Zero;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
        static IntPtr WindowProc(IntPtr hwnd, uint msg, IntPtr wParam, IntPtr lParam)
        {
            // Client pixels as signed 16-bit halves: a captured release or drag can lie left of or above the window.
            var l = (long)lParam;
            short x = (short)(l & 0xffff), y = (short)((l >> 16) & 0xffff);
            if (msg is WM_LBUTTONDOWN or WM_LBUTTONUP or WM_LBUTTONDBLCLK)
            {
                if (msg != WM_LBUTTONUP) s_since = Screen(hwnd, x, y, (uint)GetMessageTime());
                Deliver(msg != WM_LBUTTONUP, x, y);
            }
            else if (msg is WM_RBUTTONDOWN or WM_RBUTTONDBLCLK) DeliverSecondary(x, y);
            else if (msg == WM_MOUSEMOVE)
            {
                var held = ((long)wParam & MK_LBUTTON) != 0;
                if (held && !s_noHistory) DeliverHistory(hwnd, x, y);
                DeliverMove(held, x, y);
            }
            return CallWindowProcW(s_previous, hwnd, msg, wParam, lParam);
        }

        static CoalescedMoves.Point Screen(IntPtr hwnd, int x, int y, uint time)
        {
            var p = new POINT { x = x, y = y };
            ClientToScreen(hwnd, &p);
            return new CoalescedMoves.Point(p.x & 0xffff, p.y & 0xffff, time);
        }

        /// <summary>Delivers the held moves the message queue merged into this one, oldest first.</summary>
        static void DeliverHistory(IntPtr hwnd, int x, int y)
        {
            var origin = new POINT();
            ClientToScreen(hwnd, &origin);
            var now = Screen(hwnd, x, y, (uint)GetMessageTime());
            var input = new MOUSEMOVEPOINT { x = now.x, y = now.y, time = now.time };
            var buffer = stackalloc MOUSEMOVEPOINT[HistorySize];
            int n = GetMouseMovePointsEx((uint)sizeof(MOUSEMOVEPOINT), &input, buffer, HistorySize, GMMP_USE_DISPLAY_POINTS);
            if (n < 0 && Marshal.GetLastPInvokeError() == ERROR_POINT_NOT_FOUND)
            {
                // The move's own time can differ from its history entry's: the newest point at that place instead.
                input.time = 0;
                n = GetMouseMovePointsEx((uint)sizeof(MOUSEMOVEPOINT), &input, buffer, HistorySize, GMMP_USE_DISPLAY_POINTS);
            }
            if (n < 0 && Marshal.GetLastPInvokeError() is var error and not ERROR_POINT_NOT_FOUND)
            {
                s_noHistory = true;
                Log.Info("The mouse history cannot be read (error " + error + "): each move as its message brings it");
                return;
            }
            if (n <= 0)
            {
                s_since = now; // what came before this move is not looked for again
                return;
            }
            Span<CoalescedMoves.Point> history = stackalloc CoalescedMoves.Point[n];
            for (int i = 0; i < n; i++) history[i] = new CoalescedMoves.Point(buffer[i].x, buffer[i].y, buffer[i].time);
            s_between.Clear();
            CoalescedMoves.Between(history, s_since, new Vector2(origin.x, origin.y), s_between);
            foreach (var p in s_between) DeliverMove(true, p.X, p.Y);
            if (s_between.Count > 0 && !s_historyTold)
            {
                s_historyTold = true;
                Log.Info("Mouse moves merged by the message queue are taken from the mouse history");
            }
            s_since = history[0];
        }

        const int ERROR_POINT_NOT_FOUND = 1171;

        [DllImport("user32.dll")] static extern IntPtr SetWindowLongPtrW(IntPtr hwnd, int index, IntPtr value);
        [DllImport("user32.dll")] static extern IntPtr CallWindowProcW(IntPtr previous, IntPtr hwnd, uint msg, IntPtr wParam, IntPtr lParam);
        [DllImport("user32.dll")] static extern int GetMessageTime();
        [DllImport("user32.dll")] static extern int ClientToScreen(IntPtr hwnd, POINT* point);
        [DllImport("user32.dll", SetLastError = true)]
        static extern int GetMouseMovePointsEx(uint size, MOUSEMOVEPOINT* point, MOUSEMOVEPOINT* buffer, int count, uint resolution);
    }

    /// <summary>An NSEvent local monitor for left-button downs, ups, drags and moves in raylib's NSWindow; it returns each event unchanged.</summary>
    static class Cocoa
    {
        const string ObjC = "/usr/lib/libobjc.A.dylib";
        const ulong LeftMouseDownMask = 1 << 1, LeftMouseUpMask = 1 << 2, RightMouseDownMask = 1 << 3, MouseMovedMask = 1 << 5, LeftMouseDraggedMask = 1 << 6;
        const nuint LeftMouseDown = 1, LeftMouseUp = 2, RightMouseDown = 3, MouseMoved = 5, LeftMouseDragged = 6;
        static IntPtr s_window, s_send, s_selType, s_selWindow, s_selLocation;

        /// <summary>Window content height in points and pixels per point, for turning AppKit's bottom-up points into pixels.</summary>
        public static float heightPoints, scale = 1f;

        [StructLayout(LayoutKind.Sequential)] struct NSPoint { public double x, y; }
        [StructLayout(LayoutKind.Sequential)] struct BlockDescriptor { public nuint reserved, size; }

        [StructLayout(LayoutKind.Sequential)]
        struct BlockLiteral
        {
            public IntPtr isa;
            public int flags, reserved;
            public IntPtr invoke;
            public BlockDescriptor* descriptor;
        }

        public static bool Install()
        {
            s_window = (IntPtr)Raylib.GetWindowHandle();
            if (s_window == IntPtr.Zero) return false;
            var system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
            // A global block lives for the whole process: AppKit's copy of it is the block itself.
            var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
            descriptor->size = (nuint)sizeof(BlockLiteral);
            var block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
            block->isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
            block->flags = 1 << 28; // BLOCK_IS_GLOBAL
            delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> invoke = &Handle;
            block->invoke = (IntPtr)invoke;
            block->descriptor = descriptor;
            s_selType = sel_registerName("type");
            s_selWindow = sel_registerName("window");
            s_selLocation = sel_registerName("locationInWindow");
            s_send = NativeLibrary.GetExport(NativeLibrary.Load(ObjC), "objc_msgSend");
            var monitor = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, ulong, IntPtr, IntPtr>)s_send)(objc_getClass("NSEvent"), sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"),
                LeftMouseDownMask | LeftMouseUpMask | RightMouseDownMask | MouseMovedMask | LeftMouseDraggedMask, (IntPtr)block);
            // AppKit merges the moves that queue up while the app is busy into one: a slow frame's drag round a
            // corner would come as a straight move. Each move is wanted here.
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte, void>)s_send)(objc_getClass("NSEvent"), sel_registerName("setMouseCoalescingEnabled:"), 0);
            return monitor != IntPtr.Zero;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static IntPtr Handle(IntPtr block, IntPtr ev)
        {
            var send = s_send;
            var window = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)send)(ev, s_selWindow);
            if (window != s_window) return ev;
            var type = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint>)send)(ev, s_selType);
            var at = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, NSPoint>)send)(ev, s_selLocation);
            var y = heightPoints - (float)at.y;
            // A press on the title bar moves the window; only presses in the content count.
            if (type == LeftMouseDown && y >= 0) Deliver(true, (float)at.x * scale, y * scale);
            else if (type == LeftMouseUp) Deliver(false, (float)at.x * scale, y * scale);
            else if (type is MouseMoved or LeftMouseDragged) DeliverMove(type == LeftMouseDragged, (float)at.x * scale, y * scale);
            else if (type == RightMouseDown && y >= 0) DeliverSecondary((float)at.x * scale, y * scale);
            return ev;
        }

        [DllImport(ObjC)] static extern IntPtr objc_getClass(string name);
        [DllImport(ObjC)] static extern IntPtr sel_registerName(string name);
    }

    /// <summary>Tells the macOS hook the window's content height in points and its pixels per point.</summary>
    public static void SetWindowMetrics(float heightPoints, float scale)
    {
        Cocoa.heightPoints = heightPoints;
        Cocoa.scale = scale;
    }
}
