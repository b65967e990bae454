/*
 * Runs particle effects and animators in a TestWorld whose Step takes a number of frames and a
 * fixed frame time, so the expected values can be worked out exactly. ParticleTests builds a
 * seeded system with NewSystem, emits a burst or a stream and reads the result from aliveCount and
 * from the pooled Image children. AnimatorTests first checks curves and tracks by themselves, then
 * lets Setup make an object with two states and follows the values they write to image and
 * transforms. Frame times such as 0.0625 are exact in binary, so sums of frames hit round times
 * without drift.
 */
using System.Numerics;
using Pathora.Art;
using Pathora.Tests.Support;

namespace Pathora.Tests.Art;

public class ParticleTests
{
    /// <summary>
    /// Capacity and sprite are set before Build, after which the pool has one child per slot. A
    /// fadeStart of 1 puts the fade at the very end of life, which keeps it out of tests that do
    /// not ask for it. The fixed seed makes random values repeat.
    /// </summary>
    static ParticleSystem NewSystem(TestWorld w, int capacity = 20)
    {
        var canvas = w.Canvas();
        var o = new GameObject(w.scene, "Effect", canvas);
        var ps = o.AddComponent<ParticleSystem>();
        ps.capacity = capacity;
        ps.sprite = ArtBook.Shared.SoftDot;
        ps.fadeStart = 1f;
        ps.Build();
        ps.Seed(3);
        return ps;
    }

    /// <summary>
    /// Dead particles leave their Image in the pool but disabled, so enabled images are counted and
    /// not children.
    /// </summary>
    static int ShownImages(ParticleSystem ps)
    {
        int n = 0;
        foreach (var img in ps.GetComponentsInChildren<Image>()) if (img.enabled) n++;
        return n;
    }

    [Theory]
    [InlineData(5, 20, 5)]
    [InlineData(20, 20, 20)]
    [InlineData(35, 20, 20)]
    public void A_burst_fills_the_pool_up_to_its_capacity(int asked, int capacity, int expected)
    {
        using var w = new TestWorld();
        var ps = NewSystem(w, capacity);
        // Emit returns how many particles it really started: 35 asked of a pool of 20 gives 20,
        // and the rest are dropped.
        Assert.Equal(expected, ps.Emit(asked));
        Assert.Equal(expected, ps.aliveCount);
        Assert.Equal(expected, ShownImages(ps));
        Assert.Equal(capacity, ps.transform.childCount);
    }

    [Theory]
    [InlineData(0.5f, 0.0625f, 8)]
    [InlineData(1f, 0.0625f, 16)]
    [InlineData(0.3f, 0.1f, 3)]
    public void Particles_live_their_lifetime_counted_in_frames_of_game_time(float lifetime, float dt, int frames)
    {
        using var w = new TestWorld();
        var ps = NewSystem(w);
        ps.lifetimeMin = ps.lifetimeMax = lifetime;
        ps.Emit(6);
        // Stops one frame short of the end, where the whole burst must still live. The next frame
        // brings the age up to the lifetime and ends it: 0.5 s at 0.0625 s takes 8 frames.
        w.Step(frames - 1, dt);
        Assert.Equal(6, ps.aliveCount);
        w.Step(1, dt);
        Assert.Equal(0, ps.aliveCount);
        Assert.Equal(0, ShownImages(ps));
    }

    [Fact]
    public void A_particle_falls_under_gravity_turns_shrinks_and_fades()
    {
        using var w = new TestWorld();
        var ps = NewSystem(w, 1);
        ps.gravity = new Vector2(0, -100);
        ps.spinMin = ps.spinMax = 90;
        ps.lifetimeMin = ps.lifetimeMax = 2f;
        ps.endScale = 0.5f;
        ps.fadeStart = 0.5f;
        ps.Emit(1);
        var img = ps.GetComponentsInChildren<Image>()[0];
        // The start angle is read and not assumed to be zero; the spin is checked as a change from
        // it.
        float turn0 = img.rectTransform.localEulerAngles.Z;
        const float dt = 0.0625f;
        // With these numbers y ends at -117.19, while the continuous formula would give -112.5.
        // Swapping the order of velocity and position in the update would change the result.
        w.Step(24, dt); // 1.5 s
        // Velocity first, then position, every frame: y = -g dt^2 n (n + 1) / 2.
        Assert.Equal(-100 * dt * dt * 24 * 25 / 2, img.rectTransform.anchoredPosition.Y, 2);
        Assert.Equal(0f, img.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(turn0 + 90 * 1.5f, img.rectTransform.localEulerAngles.Z, 2);
        // 1.5 s of 2 s is 0.75 of the life, and scale runs from 1 to endScale over the whole of
        // it: 1 - 0.5 * 0.75 = 0.625. The fade starts at half the life, so the same moment is
        // halfway through it.
        Assert.Equal(1f - 0.5f * 0.75f, img.rectTransform.localScale.Y, 3);
        Assert.Equal(0.5f, img.color.a, 3); // halfway through its fade
    }

    [Fact]
    public void A_stream_emits_at_its_rate_around_the_orbit_and_stops_when_told()
    {
        using var w = new TestWorld();
        var ps = NewSystem(w, 60);
        ps.emissionRate = 40;
        // The lifetime is longer than the two seconds run here, so nothing dies and the live count
        // equals the number emitted.
        ps.lifetimeMin = ps.lifetimeMax = 10f;
        ps.orbitRadius = 50;
        ps.orbitSpeed = 90;
        ps.Play();
        // 40 per second is 2.5 per frame. The fraction has to carry over to the next frame:
        // rounding down each time would give 32 instead of 40.
        w.Step(16, 0.0625f); // one second
        Assert.Equal(40, ps.aliveCount);
        // Every dot starts on the orbit.
        foreach (var img in ps.GetComponentsInChildren<Image>())
            if (img.enabled) Assert.Equal(50f, img.rectTransform.anchoredPosition.Length(), 2);
        // Stop ends the emission but leaves live particles alone, so the count neither grows nor
        // drops in the next second.
        ps.Stop();
        w.Step(16, 0.0625f);
        Assert.Equal(40, ps.aliveCount);
    }

    [Fact]
    public void Deactivating_the_effect_clears_it_and_stepping_allocates_nothing()
    {
        using var w = new TestWorld();
        var ps = NewSystem(w, 160);
        ParticlePresets.Confetti(ps, Theme.Neon);
        ps.Seed(5);
        Assert.Equal(120, ps.Emit(120));
        // One step is taken before measuring, so that costs of the first call do not count.
        ps.Step(1f / 60);
        long before = Pathora.Tests.Support.ThreadAllocations.Start();
        // Steps the system directly and not through the world, so that just its own allocations
        // are measured. Anything that allocates in this loop would fail the test.
        for (int i = 0; i < 60; i++) ps.Step(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(120, ps.aliveCount);
        // Deactivating must clear both the live count and the enabled images, or old particles
        // would show again when the effect is switched back on.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.aliveCount);
        Assert.Equal(0, ShownImages(ps));
    }

    [Fact]
    public void Confetti_flies_up_then_falls_and_the_loader_keeps_a_steady_ring()
    {
        using var w = new TestWorld();
        var confetti = NewSystem(w);
        ParticlePresets.Confetti(confetti, Theme.Dark);
        confetti.Seed(11);
        confetti.Emit(100);
        // Six frames are a tenth of a second, early enough that the burst is still above its start
        // point.
        w.Step(6, 1f / 60);
        var imgs = confetti.GetComponentsInChildren<Image>().Where(i => i.enabled).ToList();
        Assert.True(imgs.Average(i => i.rectTransform.anchoredPosition.Y) > 100, "confetti did not rise");
        w.Step(150, 1f / 60); // 2.6 s: all gone
        Assert.Equal(0, confetti.aliveCount);

        var loader = new GameObject(w.scene, "Loading", w.Canvas()).AddComponent<ParticleSystem>();
        ParticlePresets.Loading(loader, Theme.Neon);
        loader.Play();
        // Two seconds let the ring fill up first; after that, births and deaths should balance
        // over the next half second.
        w.Step(120, 1f / 60);
        int a = loader.aliveCount;
        w.Step(30, 1f / 60);
        Assert.Equal(a, loader.aliveCount, 1f);
        // As many alive as are made in one lifetime.
        float steady = loader.emissionRate * loader.lifetimeMax;
        // Particles come in whole numbers, so the count may sit slightly off rate times lifetime.
        // At 20 per second and 1.5 s, for instance, 28 to 31 would pass.
        Assert.InRange(a, steady - 2, steady + 1);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// The expected values fit u * u for In, 1 - (1 - u)² for Out, 3u² - 2u³ for InOut and sin(u *
    /// π / 2) for Sine. For InOut at 0.25 that is 0.1875 - 0.03125 = 0.15625. Hold stays at 0
    /// during the segment.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.In, 0.5f, 0.25f)]
    [InlineData(Ease.Out, 0.5f, 0.75f)]
    [InlineData(Ease.InOut, 0.25f, 0.15625f)]
    [InlineData(Ease.InOut, 0.5f, 0.5f)]
    [InlineData(Ease.Sine, 0.5f, 0.70710677f)]
    [InlineData(Ease.Hold, 0.9f, 0f)]
    [InlineData(Ease.Out, 1f, 1f)]
    public void Curves_shape_each_segment(Ease e, float u, float expected) =>
        Assert.Equal(expected, AnimationTrack.Curve(e, u), 5);

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(1.5f, 3f)] // Out from 6 to 2 halfway: 6 - 4 * 0.75
    [InlineData(3f, 2f)]
    [InlineData(9f, 2f)]
    public void A_track_blends_between_keys_and_holds_past_its_ends(float t, float expected)
    {
        // A key's ease shapes the segment that ends at it. Out on the key at 2 s therefore bends
        // the way from 6 down to 2; if it applied to the segment after it, 1.5 s would give a
        // linear 4 and not 3.
        var track = new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 2), new Keyframe(1, 6), new Keyframe(2, 2, Ease.Out), new Keyframe(3, 2));
        Assert.Equal(expected, track.Evaluate(t), 4);
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using on
    /// the tuple element.
    /// </summary>
    static (TestWorld w, Animator anim, Image img, RectTransform child) Setup()
    {
        var w = new TestWorld();
        var o = new GameObject(w.scene, "Glow", w.Canvas());
        var img = o.AddComponent<Image>();
        img.type = ImageType.Filled;
        var child = new GameObject(w.scene, "Spark", o).transform;
        var anim = o.AddComponent<Animator>();
        // State L runs once and lasts as long as its longest tracks, 1 s; its alpha track ends at
        // 0.5 s and then holds 1. The track with a name in front drives the child called Spark
        // instead of the animator's own object.
        anim.AddState(new AnimationState("L", false,
            new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.5f, 1)),
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(1, 2)),
            new AnimationTrack("Spark", AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(1, 90)),
            new AnimationTrack(AnimProperty.Fill, new Keyframe(0, 1), new Keyframe(1, 0))));
        // State N loops and touches position only, so a switch between L and N shows which state
        // is still writing.
        anim.AddState(new AnimationState("N", true,
            new AnimationTrack(AnimProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 100)),
            new AnimationTrack(AnimProperty.PositionY, new Keyframe(0, 10), new Keyframe(1, 10))));
        return (w, anim, img, child);
    }

    [Fact]
    public void Playing_a_state_drives_its_properties_with_the_frame_time_and_holds_the_end()
    {
        var (w, anim, img, child) = Setup();
        using var _ = w;
        img.color = Color.white;
        anim.Play("L");
        Assert.Equal(0f, img.color.a); // the first frame shows at once
        // Four frames make 0.25 s: halfway through the alpha track but a quarter through the
        // others, hence 0.5 against 1.25, 22.5 degrees and 0.75.
        w.Step(4, 0.0625f);
        Assert.Equal(0.5f, img.color.a, 4);
        Assert.Equal(1.25f, img.rectTransform.localScale.X, 4);
        Assert.Equal(22.5f, child.localEulerAngles.Z, 3);
        Assert.Equal(0.75f, img.fillAmount, 4);
        Assert.True(anim.isPlaying);
        // Runs on to 1.5 s, past the end. The last values stay, and time stops at 1 instead of
        // counting on.
        w.Step(20, 0.0625f);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, img.color.a);
        Assert.Equal(2f, img.rectTransform.localScale.Y, 4);
        Assert.Equal(90f, child.localEulerAngles.Z, 3);
        Assert.Equal(0f, img.fillAmount);
        Assert.Equal(1f, anim.time);
    }

    [Fact]
    public void A_looping_state_wraps_and_playing_again_restarts_from_the_beginning()
    {
        var (w, anim, img, _) = Setup();
        using var __ = w;
        anim.Play("N");
        // 1.25 s in a loop of 1 s wraps to 0.25 s, so X is at 25.
        w.Step(20, 0.0625f); // 1.25 s
        Assert.True(anim.isPlaying);
        Assert.Equal("N", anim.currentState);
        Assert.Equal(25f, img.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(10f, img.rectTransform.anchoredPosition.Y, 3);
        // Playing the state that already runs rewinds it and writes the first frame at once,
        // without waiting for a step. That also leaves X at 0 for the check after the switch to L.
        anim.Play("N");
        Assert.Equal(0f, img.rectTransform.anchoredPosition.X, 3);
        anim.Play("L");
        w.Step(4, 0.0625f);
        Assert.Equal("L", anim.currentState);
        Assert.Equal(0f, img.rectTransform.anchoredPosition.X, 3); // N no longer moves it
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var (w, anim, img, _) = Setup();
        using var __ = w;
        anim.Play("L");
        w.Step(2, 0.0625f);
        // An unknown name must leave the running state in place and report itself as a warning,
        // not throw. Keys out of time order, in contrast, are refused by the track's constructor.
        anim.Play("Q");
        Assert.Equal("L", anim.currentState);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("no state 'Q'"));
        Assert.Throws<ArgumentException>(() => new AnimationTrack(AnimProperty.Alpha, new Keyframe(1, 0), new Keyframe(0, 1)));
    }

    [Fact]
    public void The_logo_glow_swells_in_flickers_and_dies_away()
    {
        using var w = new TestWorld();
        var o = new GameObject(w.scene, "E", w.Canvas());
        var img = o.AddComponent<Image>();
        // Starting at alpha 0 means that any glow seen later was written by the animation.
        img.color = Color.white.WithAlpha(0);
        var anim = o.AddComponent<Animator>();
        foreach (var name in new[] { "L", "N", "E" }) anim.AddState(AnimatorPresets.LogoGlow(name));
        anim.Play("E");
        var alphas = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // The sample at index i is taken after the step, at (i + 1) * 0.05 s, so index 5
            // stands for 0.3 s.
            w.Step(1, 0.05f);
            alphas.Add(img.color.a);
        }
        Assert.Equal(1f, alphas[5], 3);  // 0.3 s: full
        Assert.True(alphas[8] < 0.6f);   // 0.45 s: the flicker
        Assert.Equal(1f, alphas[11], 3); // 0.6 s: back up
        Assert.Equal(0f, alphas[31], 3); // 1.6 s: gone, and stays
        // Forty steps make 2 s, by which time the state has ended on its own, so it must not loop.
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, img.rectTransform.localScale.X, 3);
    }
}
