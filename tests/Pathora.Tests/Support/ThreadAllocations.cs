namespace Pathora.Tests.Support;

/// <summary>Counting what frames allocate on the test's thread.</summary>
static class ThreadAllocations
{
    /// <summary>
    /// This thread's allocated bytes so far, taken after a collection. The runtime counts the unused rest of a thread's
    /// allocation buffer as allocated when a collection retires the buffer; one started by another test's allocations
    /// inside the measured frames would otherwise add up to a buffer's size (8 KB) to frames that allocate nothing.
    /// </summary>
    public static long Start()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
