using System.Runtime.InteropServices;

namespace Pathora;

/// <summary>
/// The Windows build is a window program, so Windows gives it no console. Run from a console, what it prints
/// (--help, --version, a benchmark's figures, why it cannot start) goes to that console; started from the
/// desktop, a start-up problem is shown in a message box instead of vanishing.
/// </summary>
static class WindowsConsole
{
    static bool s_attached;

    /// <summary>
    /// Joins the console of the program that started this one, when there is one and the output is not already
    /// going somewhere (a pipe or a file). Must run before anything touches <see cref="Console"/>.
    /// </summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || s_attached) return;
        try
        {
            if (Native.GetStdHandle(Native.STD_OUTPUT_HANDLE) != IntPtr.Zero && Native.GetStdHandle(Native.STD_ERROR_HANDLE) != IntPtr.Zero) return;
            s_attached = Native.AttachConsole(Native.ATTACH_PARENT_PROCESS);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>True when a start-up problem can be printed: not Windows, or a console or redirected output is there.</summary>
    public static bool HasOutput
    {
        get
        {
            if (!OperatingSystem.IsWindows()) return true;
            try
            {
                return s_attached || Native.GetStdHandle(Native.STD_ERROR_HANDLE) != IntPtr.Zero;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

    /// <summary>A message box for a problem that stops the game before its window opens (Windows only).</summary>
    public static void ShowProblem(string message)
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            Native.MessageBoxW(IntPtr.Zero, message, "Pathora", Native.MB_OK | Native.MB_ICONWARNING);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    static class Native
    {
        public const int ATTACH_PARENT_PROCESS = -1;
        public const int STD_OUTPUT_HANDLE = -11;
        public const int STD_ERROR_HANDLE = -12;
        public const uint MB_OK = 0, MB_ICONWARNING = 0x30;

        [DllImport("kernel32.dll")]
        public static extern bool AttachConsole(int processId);

        [DllImport("kernel32.dll")]
        public static extern IntPtr GetStdHandle(int which);

        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        public static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
    }
}
