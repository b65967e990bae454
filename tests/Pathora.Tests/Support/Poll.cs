using System.Diagnostics;

namespace Pathora.Tests.Support;

/// <summary>
/// Waiting for what a worker does (a store written, an event delivered, a download done), bounded: a loaded machine
/// may need far longer than usual, so the bound is generous and the wait ends as soon as the condition holds.
/// </summary>
public static class Poll
{
    /// <summary>Whether condition came true within the given seconds.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return condition();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Waits until condition holds; fails the test naming what it waited for when the seconds pass first.</summary>
    public static void Until(Func<bool> condition, double seconds = 15, string what = "the condition")
    {
        Assert.True(WaitFor(condition, seconds), what + " not reached in " + seconds + " s");
    }
}
