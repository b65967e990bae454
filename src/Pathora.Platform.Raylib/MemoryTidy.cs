using System.Runtime;
using System.Runtime.InteropServices;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Gives memory back once the game comes to rest after a burst of work (art drawn, a level loaded, textures
/// replaced): the large-object heap is compacted, which the collector otherwise leaves full of holes from the art's
/// big short-lived buffers, the collector gives back the memory it kept committed for the next burst, and the C heap
/// returns its free pages (texture copies let go). Done only at rest, when nothing is being drawn, so its pause
/// (about 25 ms) shows nowhere.
/// </summary>
sealed class MemoryTidy
{
    /// <summary>Rest needed before tidying.</summary>
    internal static readonly TimeSpan RestBefore = TimeSpan.FromSeconds(1);
    /// <summary>Managed bytes allocated since the last tidy that make another worth it.</summary>
    internal const long AllocatedEnough = 16L << 20;

    long _allocatedAt = -1;
    ulong _resourcesAt;
    bool _trimFailed;

    /// <summary>Managed bytes allocated by the process when it last ran (-1: never).</summary>
    internal long AllocatedAtLastRun => _allocatedAt;

    /// <summary>Times it ran.</summary>
    public int Runs { get; private set; }

    /// <summary>Whether enough happened since the last tidy: that many bytes allocated, or textures or fonts made or let go.</summary>
    internal bool Due(long allocated, ulong resources) =>
        _allocatedAt < 0 || allocated - _allocatedAt >= AllocatedEnough || resources != _resourcesAt;

    /// <summary>Tidies if the window has rested long enough and enough happened since the last time (main thread).</summary>
    public void AtRest(TimeSpan rested, ulong resources)
    {
        if (rested < RestBefore) return;
        var allocated = GC.GetTotalAllocatedBytes(false);
        if (!Due(allocated, resources)) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        _allocatedAt = GC.GetTotalAllocatedBytes(false);
        _resourcesAt = resources;
        Runs++;
    }

    void TrimNativeHeap()
    {
        if (_trimFailed || !OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimFailed = true; // not glibc: its heap gives pages back on its own terms
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
