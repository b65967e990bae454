using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Engine;

/// <summary>The window gives memory back at rest, once per burst of work, never while it draws.</summary>
// Measures the process's own large-object heap, which other tests' big buffers (the readers' fuzzing) would fill: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
public class MemoryTidyTests
{
    [Fact]
    public void It_tidies_only_after_a_rest_and_then_only_when_something_happened_since()
    {
        var tidy = new MemoryTidy();
        tidy.AtRest(MemoryTidy.RestBefore / 2, 7);
        Assert.Equal(0, tidy.Runs);
        tidy.AtRest(MemoryTidy.RestBefore, 7);
        Assert.Equal(1, tidy.Runs);
        var at = tidy.AllocatedAtLastRun;
        Assert.True(at > 0);
        Assert.False(tidy.Due(at + MemoryTidy.AllocatedEnough - 1, 7), "due with nothing new");
        Assert.True(tidy.Due(at + MemoryTidy.AllocatedEnough, 7), "not due after that much allocated");
        Assert.True(tidy.Due(at, 8), "not due after a texture or font changed");
        tidy.AtRest(MemoryTidy.RestBefore * 3, 8);
        Assert.Equal(2, tidy.Runs);
    }

    [Fact]
    public void It_gives_back_the_holes_big_short_lived_buffers_leave()
    {
        // A burst like the art's: big buffers, most dropped, a few kept between them.
        var kept = new List<byte[]>();
        for (int i = 0; i < 64; i++)
        {
            var b = new byte[1 << 20];
            b[0] = 1;
            if (i % 8 == 0) kept.Add(b);
        }
        GC.Collect(); // an ordinary collection leaves the large-object heap as it is
        var before = GC.GetGCMemoryInfo().GenerationInfo[3].FragmentationAfterBytes;
        new MemoryTidy().AtRest(MemoryTidy.RestBefore, 0);
        var after = GC.GetGCMemoryInfo().GenerationInfo[3].FragmentationAfterBytes;
        Assert.True(before > 16 << 20, "the burst left " + before + " bytes of holes");
        Assert.True(after < before / 4, "large-object heap holes " + before + " then " + after);
        Assert.Equal(8, kept.Count);
        GC.KeepAlive(kept);
    }
}
