/*
 * Covers two ways of playing the game's sounds. SoundsAndMusicHolder takes enum ids and plays them
 * through the emitters pooled by SoundSystem, whereas SoundsManager looks sounds up by name and
 * gives each one its own source. Both fixtures run in a TestWorld, whose steps of 1/60 s move
 * delays and playback on. The holder is reached through its static instance, while the manager is
 * built from a template by a helper that also steps one frame so that its sources exist.
 */
using Pathora.GameAudio;
using Pathora.Tests.Support;
using Pellaro.Services.Audio;
using static Pathora.Tests.AudioTests.AudioTestKit;

namespace Pathora.Tests.AudioTests;

public sealed class SoundsAndMusicHolderTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose()
    {
        Audio.UseNull();
        _world.Dispose();
    }

    [Fact]
    public void The_holder_comes_from_its_template_with_a_sound_for_every_id_and_the_sound_system_under_it()
    {
        var holder = SoundsAndMusicHolder.instance!;
        Assert.NotNull(Resources.LoadTemplate("Prefabs/Managers/SoundsAndMusicHolder"));
        // One definition per enum value, each with at least one clip: an id added without a sound
        // fails here.
        Assert.Equal(Enum.GetValues<SoundsConstant.Sounds>().Length, holder.allSounds.Length);
        Assert.All(holder.allSounds, d => Assert.NotEmpty(d.clips));
        Assert.True(Assert.Single(holder.allMusic).loop);
        Assert.NotNull(SoundSystem.instance);
        Assert.Same(holder.gameObject, SoundSystem.instance!.gameObject.parent);
        Assert.Equal(10, SoundSystem.instance.sound_Emitters.Count);
    }

    [Fact]
    public void Two_quick_cell_steps_overlap_and_stopping_the_sound_stops_only_the_second()
    {
        var holder = SoundsAndMusicHolder.instance!;
        // The first emitter is still busy at the second call, so the second play takes the next
        // one instead of cutting the first off.
        holder.PlaySound(SoundsConstant.Sounds.activatePart);
        holder.PlaySound(SoundsConstant.Sounds.activatePart);
        var emitters = SoundSystem.instance!.sound_Emitters;
        Assert.True(emitters[0].playing && emitters[1].playing);

        // Stopping by id reaches the emitter of the latest play only; the earlier one runs to its
        // end.
        holder.StopSound(SoundsConstant.Sounds.activatePart);
        Assert.True(emitters[0].playing);
        Assert.False(emitters[1].playing);
        // The played list records starts, so stopping a sound takes nothing out of it.
        Assert.Equal(new[] { SoundsConstant.Sounds.activatePart, SoundsConstant.Sounds.activatePart }, holder.played);
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_delay_of_game_time()
    {
        var holder = SoundsAndMusicHolder.instance!;
        holder.PlaySound(SoundsConstant.Sounds.CompleteLevel, 0.5f);
        // 0.5 s is 30 frames: nothing at 29, started by 31. The id enters the played list when the
        // sound starts, not when it is asked for.
        _world.Step(29);
        Assert.Empty(holder.played);
        Assert.False(SoundSystem.instance!.sound_Emitters[0].playing);
        _world.Step(2);
        Assert.Equal(SoundsConstant.Sounds.CompleteLevel, Assert.Single(holder.played));
        Assert.Same(GameSounds.CompleteChime, SoundSystem.instance.sound_Emitters[0].source.clip);
    }

    [Fact]
    public void The_music_loops_on_the_Back_group_until_stopped()
    {
        var holder = SoundsAndMusicHolder.instance!;
        holder.PlayMusic(SoundsConstant.Music.Back);
        // The definition holds the emitter its music plays on, so it is read after PlayMusic.
        var e = holder.allMusic[0].emiter!;
        Assert.Same(GameSounds.BackgroundMusic, e.source.clip);
        Assert.Equal("Back", e.source.outputAudioMixerGroup!.name); // under the player's music volume
        _world.Step(10);
        Assert.True(e.playing && e.source.loop);
        holder.StopMusic(SoundsConstant.Music.Back);
        Assert.False(e.playing);
        Assert.Equal(SoundsConstant.Music.Back, Assert.Single(holder.playedMusic));
    }

    [Theory]
    [InlineData(SoundsConstant.Sounds.BeginnerLevel, "BeginnerStart")]
    [InlineData(SoundsConstant.Sounds.ProLevel, "ProStart")]
    [InlineData(SoundsConstant.Sounds.LightBlink, "NeonBuzz")]
    [InlineData(SoundsConstant.Sounds.ClickSound, "Click")]
    public void Each_id_plays_its_own_clip(SoundsConstant.Sounds id, string clip)
    {
        // The world is new for each case and its pool idle, so the sound lands on the first
        // emitter.
        SoundsAndMusicHolder.instance!.PlaySound(id);
        Assert.Equal(clip, SoundSystem.instance!.sound_Emitters[0].source.clip!.name);
    }

    [Fact]
    public void An_unknown_id_is_logged_and_plays_nothing()
    {
        var holder = SoundsAndMusicHolder.instance!;
        // The casts make ids with no definition. Playing and stopping each log one warning with
        // the same beginning, and neither throws.
        holder.PlaySound((SoundsConstant.Sounds)42);
        holder.StopMusic((SoundsConstant.Music)3);
        Assert.Equal(2, _world.Lines(LogLevel.Warning).Count(l => l.StartsWith("SoundsAndMusicHolder: no ")));
        Assert.All(SoundSystem.instance!.sound_Emitters, e => Assert.False(e.playing));
    }
}

public sealed class SoundsManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly AudioClip _a = Clip("a", 1f);
    readonly AudioClip _b = Clip("b", 1f);

    /// <summary>
    /// A fixed seed makes the volume, pitch and clip draws the same on each run.
    /// </summary>
    public SoundsManagerTests() => Rand.InitState(3);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a manager through a template, so that its sounds are assigned before it wakes.
    /// Without the step that follows, the sources read by the tests would not have been made yet.
    /// </summary>
    SoundsManager Manager(params Sound[] sounds)
    {
        var t = new Template("SoundsManager", p =>
        {
            var o = new GameObject("SoundsManager", p);
            o.AddComponent<SoundsManager>().sounds = sounds;
            return o;
        });
        var m = t.Instantiate().GetComponent<SoundsManager>()!;
        _world.Step(); // first activation makes the sources
        return m;
    }

    [Fact]
    public void Start_up_gives_every_sound_its_own_named_source()
    {
        var m = Manager(new Sound { name = "Click", clip = new[] { _a } }, new Sound { name = "Loop", clip = new[] { _b }, isLoop = true });
        // A source's object is named from the sound's index and name, which keeps two sounds of
        // one name apart.
        Assert.Equal(new[] { "Sound_0_Click", "Sound_1_Loop" }, m.gameObject.Children.Select(c => c.name));
        Assert.Same(_a, m.sounds[0].source!.clip);
        Assert.True(m.sounds[1].source!.loop);
    }

    [Fact]
    public void An_unknown_name_warns_once_without_delay_and_never_with_one()
    {
        var m = Manager(new Sound { name = "Click", clip = new[] { _a } });
        m.PlaySound("click"); // the comparison is exact
        m.PlaySound("Nope", 0f);
        // The delay of 0.1 s is 6 frames, so the 20 steps take it well past the moment of playing
        // and a late warning would be seen. An explicit delay of 0 is silent too, as are stopping,
        // positional play and asking for a clip.
        m.PlaySound("Nope", 0.1f);
        _world.Step(20);
        m.StopSound("Nope");
        m.PlayAtPoint("Nope", Vector3.Zero);
        Assert.Null(m.GetAudioClip("Nope"));
        Assert.Equal(new[] { "AudioManager: Sound not found in list, click" }, _world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void With_two_sounds_of_one_name_only_the_first_is_played_stopped_and_asked_for_its_clip()
    {
        var m = Manager(new Sound { name = "Same", clip = new[] { _a } }, new Sound { name = "Same", clip = new[] { _b } });
        m.PlaySound("Same");
        Assert.True(m.sounds[0].source!.isPlaying);
        Assert.False(m.sounds[1].source!.isPlaying);
        Assert.Same(_a, m.GetAudioClip("Same"));
        // The second sound is started directly on its source, since the manager cannot reach it by
        // name. StopSound must then leave it running.
        m.sounds[1].source!.Play();
        m.StopSound("Same");
        Assert.False(m.sounds[0].source!.isPlaying);
        Assert.True(m.sounds[1].source!.isPlaying);
    }

    /// <summary>
    /// A width is the whole relative spread, half on each side: 0.7 * (1 - 0.1 / 2) = 0.665 and 0.7
    /// * (1 + 0.1 / 2) = 0.735. Pitch 1 gives 0.95 and 1.05 in the same way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.665f, 0.95f)]
    [InlineData(true, 0.735f, 1.05f)] // both ends of each width are drawn
    public void The_extreme_draws_reach_both_ends_of_the_volume_and_pitch_widths(bool top, float volume, float pitch)
    {
        var m = Manager(new Sound { name = "Pop", clip = new[] { _a }, volume = 0.7f, randomVolume = 0.1f, pitch = 1f, randomPitch = 0.1f });
        // Replaces the seeded generator with one stuck at an end of its range, so a single play
        // shows the extreme value.
        Rand.InitState(new Pathora.Tests.Engine.StuckRandom(top));
        m.PlaySound("Pop");
        var source = m.sounds[0].source!;
        Assert.Equal(volume, source.volume, 6);
        Assert.Equal(pitch, source.pitch, 6);
    }

    [Fact]
    public void Plays_vary_volume_and_pitch_within_their_widths_and_draw_among_two_clips_each_time()
    {
        // Neither sound sets volume, pitch or widths, so the ranges checked below also pin down
        // the defaults of Sound.
        var one = new Sound { name = "One", clip = new[] { _a } };
        var two = new Sound { name = "Two", clip = new[] { _a, _b } };
        var m = Manager(one, two);
        var volumes = new List<float>();
        var pitches = new List<float>();
        var clips = new List<AudioClip>();
        for (int i = 0; i < 200; i++)
        {
            m.PlaySound("One");
            volumes.Add(one.source!.volume);
            pitches.Add(one.source.pitch);
            Assert.Same(_a, one.source.clip);
            m.PlaySound("Two");
            clips.Add(two.source!.clip!);
        }
        Assert.All(volumes, v => Assert.InRange(v, 0.665f - 1e-5f, 0.735f + 1e-5f));
        Assert.All(pitches, p => Assert.InRange(p, 0.95f - 1e-5f, 1.05f + 1e-5f));
        // The full spreads are 0.07 for volume and 0.1 for pitch. Requiring most of each shows
        // that the values really vary and do not merely stay within bounds.
        Assert.True(volumes.Max() - volumes.Min() > 0.05f && pitches.Max() - pitches.Min() > 0.07f);
        Assert.Contains(_a, clips);
        Assert.Contains(_b, clips);
        // Some neighbouring plays must share a clip: the draw may repeat itself and is not a
        // strict alternation.
        Assert.Contains(clips.Zip(clips.Skip(1)), pair => pair.First == pair.Second);
    }

    [Fact]
    public void The_delayed_play_and_the_positional_play_reach_their_sounds()
    {
        var m = Manager(new Sound { name = "Pop", clip = new[] { _a }, volume = 0.3f });
        m.PlaySound("Pop", 0.25f);
        // 0.25 s is 15 frames, so the sound is silent at 14 and playing by 16.
        _world.Step(14);
        Assert.False(m.sounds[0].source!.isPlaying);
        _world.Step(2);
        Assert.True(m.sounds[0].source!.isPlaying);

        m.PlayAtPoint("Pop", new Vector3(5, 6, 0));
        var shot = _world.scene.Find("One shot audio")!;
        Assert.Equal(new Vector3(5, 6, 0), shot.transform.position);
        // The sound's volume is 0.3, yet the one-shot plays at 1: positional play takes only the
        // clip from the definition, not its level.
        Assert.Equal(1f, shot.GetComponent<AudioSource>()!.volume); // not the sound's volume
    }
}
