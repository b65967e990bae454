using System.Runtime.InteropServices;

namespace Pathora.Platform;

/// <summary>Long work on threads of its own that must not take time from the frame loop's threads.</summary>
public static class Background
{
    /// <summary>
    /// Lowers the calling thread's scheduling priority (nice 10 on Linux, where it is a per-thread setting) so a long
    /// computation yields to the game's and the renderer's threads on a busy machine. Best effort: nothing happens
    /// where the system refuses it. Call it only on a thread the caller owns, never on a pool thread.
    /// </summary>
    public static void LowerThisThread()
    {
        try
        {
            if (OperatingSystem.IsLinux()) setpriority(0 /* PRIO_PROCESS: with 0, the calling thread */, 0, 10);
            else Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException or ThreadStateException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int prio);
}
