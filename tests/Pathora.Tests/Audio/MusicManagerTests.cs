/*
 * Follows music fades frame by frame and checks the sound and size feedback of buttons. For the
 * fades, a MusicManager is built from a template beside a looping AudioSource; Trace steps the
 * world and records the source's volume, and AssertSteps checks that each recorded frame moved by
 * the expected amount. Frame counts therefore stand for fade lengths. The button tests build a
 * small canvas and look at the button's scale and at the holder's list of played sounds.
 */
using Pathora.Tests.Support;
using static Pathora.Tests.AudioTests.AudioTestKit;

namespace Pathora.Tests.AudioTests;

public sealed class MusicManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly AudioClip _first = Clip("first", 30f);
    readonly AudioClip _second = Clip("second", 30f);
    readonly MusicManager _music;
    readonly AudioSource _source;

    public MusicManagerTests()
    {
        // The tracks are assigned inside the template's builder, so they are in place before the
        // instantiated manager wakes.
        var t = new Template("MusicManager", p =>
        {
            var o = new GameObject("MusicManager", p);
            o.AddComponent<AudioSource>().loop = true;
            o.AddComponent<MusicManager>().allBackSound = new[] { _first, _second };
            return o;
        });
        _music = t.Instantiate().GetComponent<MusicManager>()!;
        _source = _music.GetComponent<AudioSource>()!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The source volume after each frame until it stops changing (or the limit).</summary>
    List<float> Trace(int limit = 200)
    {
        var v = new List<float> { _source.volume };
        for (int i = 0; i < limit; i++)
        {
            _world.Step();
            v.Add(_source.volume);
            // Three equal values in a row mean that the volume has settled; a single repeated
            // frame does not end the trace. A full change takes about 28 frames down and 40 up,
            // well under the default limit of 200.
            if (v.Count > 3 && v[^1] == v[^2] && v[^2] == v[^3]) break;
        }
        return v;
    }

    static void AssertSteps(IReadOnlyList<float> v, int from, int to, float step)
    {
        for (int i = from + 1; i <= to; i++)
        {
            // The clamp allows for a shorter last step: from a hair above 0, a step of -0.025 has
            // to land on exactly 0, which the IndexOf(0f) lookups rely on.
            var expected = Math.Clamp(v[i - 1] + step, 0f, 1f);
            Assert.True(MathF.Abs(v[i] - expected) < 1e-5f, "frame " + i + ": " + v[i] + " after " + v[i - 1]);
        }
    }

    [Fact]
    public void A_change_fades_the_first_volume_out_by_0_025_a_frame_then_the_new_track_in_to_full_volume()
    {
        _music.ChangeMusic(0);
        Assert.Equal(0.675f, _source.volume, 5); // taken at 0.7, first step at once
        Assert.False(_source.isPlaying);
        var v = Trace();
        int silent = v.IndexOf(0f);
        Assert.True(silent > 0);
        AssertSteps(v, 0, silent, -0.025f);
        // The trace begins after the first step, at 0.675, so silence at index 27 means 28 steps
        // in all.
        Assert.InRange(silent + 1, 28, 29); // 0.7 / 0.025, plus one when the float sum stays a hair above 0
        // The rise begins on the frame right after silence, with no pause between the two halves.
        Assert.Equal(0.025f, v[silent + 1], 5);
        AssertSteps(v, silent + 1, v.Count - 1, 0.025f);
        Assert.Equal(1f, v[^1]);
        Assert.True(_source.isPlaying);
        Assert.Same(_first, _source.clip);
    }

    [Fact]
    public void After_a_finished_stop_a_change_starts_from_silence_and_rises_to_full_volume()
    {
        _music.StopMusic();
        var down = Trace();
        Assert.Equal(0f, down[^1]);
        AssertSteps(down, 0, down.IndexOf(0f), -0.025f);
        Assert.False(_source.isPlaying);

        _music.ChangeMusic(1);
        // The volume stays where the finished fade left it. Starting again from 0.7 would make a
        // jump, and the fade-out would run a second time.
        Assert.Equal(0f, _source.volume);
        Assert.False(_source.isPlaying);
        _world.Step();
        Assert.True(_source.isPlaying);
        Assert.Same(_second, _source.clip);
        Assert.Equal(0.025f, _source.volume, 5);
        var up = Trace();
        AssertSteps(up, 0, up.Count - 1, 0.025f);
        Assert.Equal(1f, up[^1]);
        // Counts the frames on which the volume rose. From 0.025 to 1 is 0.975 / 0.025 = 39 steps,
        // and one more when the float sum stops just below 1.
        Assert.InRange(up.Zip(up.Skip(1)).Count(p => p.Second > p.First), 39, 40); // 0.025 to 1 in 0.025 steps
    }

    [Fact]
    public void Two_fades_started_together_both_step_the_same_volume()
    {
        _music.ChangeMusic(0);
        _music.ChangeMusic(1);
        // The second change does not cancel the first: 0.7 less two steps of 0.025 is 0.65, and
        // the next frame takes two more steps, to 0.6.
        Assert.Equal(0.65f, _source.volume, 5);
        _world.Step();
        Assert.Equal(0.6f, _source.volume, 5);
    }

    [Fact]
    public void Mute_reads_and_sets_the_source_flag_and_a_bad_track_number_is_refused()
    {
        Assert.False(_music.Mute);
        _music.Mute = true;
        Assert.True(_source.mute);
        _music.ChangeMusic(5);
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.Contains("no track 5"));
        // The volume is set to 0.7 even though the track is refused, but no fade step follows,
        // since that would read 0.675.
        Assert.Equal(0.7f, _source.volume); // taken, not faded
    }
}

public sealed class UIButtonsSoundTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    (GameObject button, UIButtonsSound sound) Button(bool sizeZero)
    {
        var canvas = _world.Canvas();
        var o = new GameObject("Button", canvas);
        o.transform.sizeDelta = new Vector2(300, 120);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var s = o.AddComponent<UIButtonsSound>();
        s.onClickSizeZero = sizeZero;
        // One frame runs before the button is handed out, so that it is set up and laid out before
        // a test taps it.
        _world.Step();
        return (o, s);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_click_plays_the_click_sound_and_leaves_the_button_at_full_size_or_shrunk_to_nothing(bool sizeZero, float scale)
    {
        var (button, _) = Button(sizeZero);
        _world.Tap(button);
        Assert.Equal(SoundsConstant.Sounds.ClickSound, Assert.Single(SoundsAndMusicHolder.instance!.played));
        // The tap includes the press, which shrinks the button, so a scale of 1 also shows that
        // the shrinking was undone. The z scale is set to 0 in either case.
        Assert.Equal(new Vector3(scale, scale, 0), button.transform.localScale);
    }

    [Fact]
    public void Pressing_on_the_button_shrinks_it_a_little_and_leaving_restores_it()
    {
        var (button, sound) = Button(false);
        sound.OnPointerEnter(new PointerEventData());
        Assert.Equal(new Vector3(0.9f, 0.9f, 0), button.transform.localScale);
        sound.OnPointerExit(new PointerEventData());
        Assert.Equal(new Vector3(1, 1, 0), button.transform.localScale);

        // The first half calls the handlers directly; this half sends a pressed pointer through
        // the event system, to show that a real press on the button reaches them.
        _world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(button), true);
        _world.Step();
        Assert.Equal(new Vector3(0.9f, 0.9f, 0), button.transform.localScale);
    }
}
