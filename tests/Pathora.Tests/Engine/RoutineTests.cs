/*
 * Checks how a component's routines advance with the scene's frames, using a test component whose
 * iterators write to a log that the assertions read. The constructor builds a fresh world, adds
 * the component and steps once, so the test bodies begin in frame 1. They then start routines,
 * move the frames on with Step and compare log entries or their counts. The last test leaves
 * routines aside and checks that an awaited delay comes back on the thread that steps the world.
 */
using Pathora.Platform;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

sealed class Runner : Component
{
    public readonly List<string> log = new();

    /// <summary>
    /// Each entry ends in the frame it was written in, so begin@1 followed by seconds@6 tells a
    /// test how long the wait took.
    /// </summary>
    public IEnumerator<Wait> Waits(float seconds)
    {
        log.Add("begin@" + scene.frameCount);
        yield return Wait.Seconds(seconds);
        log.Add("seconds@" + scene.frameCount);
        yield return Wait.NextFrame;
        log.Add("frame@" + scene.frameCount);
    }

    /// <summary>
    /// Logs before it yields, so it writes one entry on starting and one more for each frame it
    /// resumes in: ten steps give eleven.
    /// </summary>
    public IEnumerator<Wait> Forever(string tag)
    {
        while (true)
        {
            log.Add(tag);
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> UntilFlag(Func<bool> flag)
    {
        yield return Wait.Until(flag);
        log.Add("until@" + scene.frameCount);
    }

    public IEnumerator<Wait> Failing()
    {
        log.Add("before");
        yield return Wait.NextFrame;
        // Thrown on the first resume, so the error comes up while the world is stepping and not
        // inside StartCoroutine.
        throw new InvalidOperationException("routine broke");
    }
}

public class RoutineTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly Runner _r;

    public RoutineTests()
    {
        _r = new GameObject(_w.scene, "R").AddComponent<Runner>();
        _w.Step(); // frame 1
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Seconds_count_scaled_game_time_and_next_frame_waits_one_frame()
    {
        _r.StartCoroutine(_r.Waits(0.1f)); // runs to its first wait at once
        Assert.Equal(new[] { "begin@1" }, _r.log);
        _w.Step(5, 0.02f); // 0.1 s by frame 6 (float sums may need one more)
        _w.Step(1, 0.02f);
        // Index 1 is the entry written when the seconds wait ended, in frame 6 or 7. Measuring the
        // next entry from this number keeps the one-frame check exact in either case.
        var resumed = int.Parse(_r.log[1].Split('@')[1]);
        Assert.InRange(resumed, 6, 7);
        _w.Step();
        Assert.Equal("frame@" + (resumed + 1), _r.log[2]);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_second_waits_but_not_frame_waits()
    {
        _w.scene.timeScale = 0;
        _r.StartCoroutine(_r.Waits(0.05f));
        _r.StartCoroutine(_r.Forever("tick"));
        _w.Step(10);
        Assert.Single(_r.log, l => l.StartsWith("begin"));
        Assert.DoesNotContain(_r.log, l => l.StartsWith("seconds"));
        Assert.Equal(11, _r.log.Count(l => l == "tick"));
        _w.scene.timeScale = 1;
        // Four steps of 0.02 s make 0.08 s, which is past the 0.05 s wait now that time runs
        // again.
        _w.Step(4, 0.02f);
        Assert.Contains(_r.log, l => l.StartsWith("seconds"));
    }

    [Fact]
    public void Until_resumes_in_the_first_frame_the_condition_holds()
    {
        var flag = false;
        _r.StartCoroutine(_r.UntilFlag(() => flag));
        _w.Step(3);
        Assert.Empty(_r.log);
        // The constructor's step and the three above end at frame 4, so the condition first holds
        // in frame 5.
        flag = true;
        _w.Step();
        Assert.Equal(new[] { "until@5" }, _r.log);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_every_one()
    {
        var a = _r.StartCoroutine(_r.Forever("a"));
        _r.StartCoroutine(_r.Forever("b"));
        _w.Step();
        _r.StopCoroutine(a);
        _r.log.Clear();
        _w.Step(2);
        Assert.Equal(new[] { "b", "b" }, _r.log);
        Assert.False(a!.IsRunning);

        _r.StopAllCoroutines();
        _r.log.Clear();
        _w.Step(2);
        Assert.Empty(_r.log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("destroy-component")]
    public void Routines_end_with_their_object(string how)
    {
        var routine = _r.StartCoroutine(_r.Forever("x"));
        _w.Step();
        switch (how)
        {
            case "destroy": GameObject.Destroy(_r.gameObject); break;
            case "deactivate": _r.gameObject.SetActive(false); break;
            default: GameObject.DestroyImmediate(_r); break;
        }
        _w.Step();
        _r.log.Clear();
        // Reactivating must not revive a routine that deactivation ended. The log was cleared just
        // before, so any entry from here on would be a revival.
        if (how == "deactivate") _r.gameObject.SetActive(true);
        _w.Step(3);
        Assert.Empty(_r.log);
        Assert.False(routine!.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        _r.gameObject.SetActive(false);
        Assert.Null(_r.StartCoroutine(_r.Forever("x")));
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("inactive"));
    }

    [Fact]
    public void An_error_ends_only_the_failing_routine()
    {
        _r.StartCoroutine(_r.Failing());
        _r.StartCoroutine(_r.Forever("alive"));
        _w.Step(3);
        Assert.Equal(4, _r.log.Count(l => l == "alive"));
        Assert.Contains(_w.Lines(LogLevel.Error), l => l.Contains("routine broke"));
    }

    [Fact]
    public void Awaited_delays_resume_on_the_main_thread_inside_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int? resumedInFrame = null;
        async Task Work()
        {
            await Task.Delay(100);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = _w.scene.frameCount;
        }
        var task = Work();
        // Read once Work has returned at its first await, so the delay must end in a later frame
        // than this one.
        var startFrame = _w.scene.frameCount;
        Assert.True(_w.StepUntilReal(() => task.IsCompleted));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame > startFrame);
    }
}
