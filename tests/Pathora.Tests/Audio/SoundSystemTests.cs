/*
 * Checks the sound system's emitter pool, its volume scale, its pitch draw and its start and stop
 * rules by playing clips in a simulated world. The AudioTestKit helpers build the system, the
 * mixer, the clips and the definitions; a test then starts sounds through SoundSystem's static
 * methods and steps frames to let them end. Because those methods work on one shared instance, a
 * test calls NewSystem before it uses them. The constructor and Dispose bracket each case, so the
 * random seed, the audio device and the listener volume do not carry over.
 */
using Pathora.Tests.Support;
using Pellaro.Services.Audio;
using static Pathora.Tests.AudioTests.AudioTestKit;
using Group = Pellaro.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Pathora.Tests.AudioTests;

public sealed class SoundSystemTests : IDisposable
{
    readonly TestWorld _world = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from the same seed and
    /// the pitch draws repeat from run to run.
    /// </summary>
    public SoundSystemTests() => Rand.InitState(7);

    public void Dispose()
    {
        // The device and the listener volume are static and would outlive the test: a
        // RecordingDevice left in place would go on receiving the sounds of later tests.
        Audio.UseNull();
        AudioListener.volume = 1;
        _world.Dispose();
    }

    [Fact]
    public void The_pool_grows_by_one_named_source_when_every_source_is_busy_and_never_shrinks()
    {
        var sys = NewSystem(pool: 10);
        var def = Def(Clip("one", 1f));
        Assert.Equal(Enumerable.Range(0, 10).Select(n => "SoundSystemSource" + n), sys.gameObject.Children.Select(c => c.name));

        // Eleven starts against ten sources: the first ten fill the pool and the eleventh forces
        // it to grow, with the next index, 10, in the new source's name.
        for (int i = 0; i < 11; i++) SoundSystem.StartSound(def);

        Assert.Equal(11, sys.sound_Emitters.Count);
        Assert.Equal("SoundSystemSource10", sys.sound_Emitters[10].source.gameObject.name);
        Assert.Same(sys.gameObject, sys.sound_Emitters[10].source.gameObject.parent);
        Assert.All(sys.sound_Emitters, e => Assert.True(e.playing));

        _world.Step(70); // the one-second sounds end
        Assert.All(sys.sound_Emitters, e => Assert.False(e.playing));
        var again = SoundSystem.StartSound(def);
        // With all eleven idle again, the search takes the lowest index rather than the source
        // added last.
        Assert.Same(sys.sound_Emitters[0], again);
        Assert.Equal(11, sys.sound_Emitters.Count);
    }

    [Theory]
    [InlineData(0f, 0.001f, -60f)]
    [InlineData(0f, 0.0019f, -60f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0.5f, -30f)]
    [InlineData(0f, 0f, -60f)]
    [InlineData(-10f, 1f, -10f)]
    [InlineData(-10f, 0.5f, -35f)]
    [InlineData(6f, 1f, 6f)]
    public void Decibels_from_amplitude_are_linear_between_minus_60_and_the_group_maximum(float max, float amplitude, float expected)
    {
        NewSystem(mixer: Mixer(sfx: max));
        Assert.Equal(max, SoundSystem.MaxVolumeFromMixerGroup[Group.SFX]);
        // The scale is -60 + (max + 60) * amplitude: for a maximum of -10 and 0.5 that is -60 + 25
        // = -35. An amplitude of 0.0019 would give about -59.89 on that line, so the expected -60
        // shows that very small amplitudes are cut to the floor.
        Assert.Equal(expected, SoundSystem.DecibelFromAmplitude(Group.SFX, amplitude), 4);
    }

    [Theory]
    [InlineData(0f, -60f, 0f)]
    [InlineData(0f, -75f, 0f)]
    [InlineData(0f, -30f, 0.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 6f, 1.1f)]
    [InlineData(-10f, -35f, 0.5f)]
    [InlineData(-10f, -10f, 1f)]
    public void Amplitude_from_decibels_is_the_inverse_above_the_cut_off(float max, float decibel, float expected)
    {
        NewSystem(mixer: Mixer(sfx: max));
        var a = SoundSystem.AmplitudeFromDecibel(Group.SFX, decibel);
        // The inverse is (dB + 60) / (max + 60), held at 0 below the floor but not capped at 1: 6
        // dB over a maximum of 0 gives 66 / 60 = 1.1.
        Assert.Equal(expected, a, 4);
        // At or below -60 the way back is lossy, since -75 becomes 0 and 0 becomes -60, so the
        // round trip is checked above the floor only.
        if (decibel > -60) Assert.Equal(decibel, SoundSystem.DecibelFromAmplitude(Group.SFX, a), 3);
    }

    [Fact]
    public void Start_up_maps_every_group_by_name_and_reads_its_maximum_from_the_mixer()
    {
        var mixer = Mixer(master: -3, ui: -6, sfx: 0, back: -12, music: -1);
        var sys = NewSystem(mixer: mixer);

        // Both expected arrays follow the enum's value order, in which Master comes last; a
        // reordering of the enum's values has to be matched here.
        Assert.Equal(new[] { "Master/UI", "Master/SFX", "Master/Back", "Master/Music", "Master" },
            Enum.GetValues<Group>().Select(g => sys.Settings.All_Mixer_Groups![g].path));
        Assert.Equal(new[] { -6f, 0f, -12f, -1f, -3f }, Enum.GetValues<Group>().Select(g => SoundSystem.MaxVolumeFromMixerGroup[g]));

        SoundSystem.SetVolume(Group.Back, 0.5f);
        Assert.True(mixer.GetFloat("volumeBack", out var db));
        // Half amplitude under a maximum of -12 is -60 + 48 * 0.5 = -36.
        Assert.Equal(-36f, db, 4);
        Assert.Equal(-36f, SoundSystem.GetVolume(Group.Back), 4);
    }

    [Fact]
    public void A_missing_volume_parameter_reads_as_0_dB()
    {
        var bare = new AudioMixer("Bare");
        bare.AddGroup("SFX");
        NewSystem(mixer: bare);
        // The bare mixer has an SFX group but exposes no volume parameter, and has no UI group at
        // all; both lookups must still yield 0.
        Assert.Equal(0f, SoundSystem.GetVolume(Group.SFX));
        Assert.Equal(0f, SoundSystem.MaxVolumeFromMixerGroup[Group.UI]);
    }

    [Fact]
    public void A_started_sound_gets_its_volume_loop_and_group_and_its_group_volume_reaches_the_device()
    {
        var device = new RecordingDevice();
        Audio.Use(device);
        var mixer = Mixer();
        NewSystem(mixer: mixer);
        var e = SoundSystem.StartSound(Def(Clip("chime", 1f), loop: true, db: -15, group: Group.UI))!;

        // The definition's -15 dB goes through the linear scale, 45 / 60 = 0.75, and not through
        // the power law that the mixer's gains use below.
        Assert.Equal(0.75f, e.source.volume, 5);
        Assert.True(e.source.loop);
        Assert.Equal("Master/UI", e.source.outputAudioMixerGroup!.path);
        Assert.Equal(Vector3.Zero, e.source.transform.position);
        var voice = Assert.Single(device.voices).Value;
        Assert.Equal(0.75f, voice.gain, 5);

        mixer.SetFloat("volumeUI", -6f); // every source routed to UI follows
        // Group volumes are true decibels: -6 dB is a factor of about 0.501, so the voice drops to
        // about 0.376 while it is playing.
        Assert.Equal(0.75f * MathF.Pow(10, -6f / 20), Assert.Single(device.voices).Value.gain, 4);
        mixer.SetFloat("volumeMaster", -80f);
        // Exactly 0 is expected, though the power law would leave 0.0001 at -80 dB: that level
        // counts as silence.
        Assert.Equal(0f, Assert.Single(device.voices).Value.gain);
    }

    [Theory]
    [InlineData(-2f, 2f, 0.8909f, 1.1225f)]
    [InlineData(0f, 12f, 1f, 2f)]
    [InlineData(-12f, -12f, 0.5f, 0.5f)]
    public void Pitch_is_two_to_the_semitone_offset_over_twelve(float min, float max, float low, float high)
    {
        NewSystem();
        var def = Def(Clip("short", 0.01f), pitchMin: min, pitchMax: max);
        var seen = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            seen.Add(SoundSystem.StartSound(def)!.source.pitch);
            // A frame passes after each start so that the very short clips can end and their
            // sources be used again.
            _world.Step();
        }
        Assert.All(seen, p => Assert.InRange(p, low - 1e-4f, high + 1e-4f));
        // Over 300 draws the extremes must fall within the outer tenth at either end, which a
        // constant or a narrowed range would miss. When both ends are equal, the 1e-4 margins
        // alone let the check pass.
        Assert.True(seen.Min() < low + (high - low) * 0.1f + 1e-4f && seen.Max() > high - (high - low) * 0.1f - 1e-4f,
            "the draws do not spread over the range");
    }

    [Fact]
    public void A_sound_without_a_pitch_range_plays_at_normal_pitch_even_on_a_source_a_pitched_sound_used()
    {
        var sys = NewSystem(pool: 1);
        SoundSystem.StartSound(Def(Clip("up", 0.01f), pitchMin: 5, pitchMax: 5));
        // The only source must be idle before the next start; otherwise the pool would grow and
        // the leftover pitch of 2^(5/12), about 1.33, would not be put to the test.
        _world.Step(3);
        var e = SoundSystem.StartSound(Def(Clip("plain", 0.01f)))!;
        Assert.Same(sys.sound_Emitters[0], e);
        Assert.Equal(1f, e.source.pitch);
    }

    [Fact]
    public void Stopping_a_looping_sound_started_twice_stops_only_the_second_instance()
    {
        NewSystem();
        var def = Def(Clip("loop", 0.5f), loop: true);
        var first = SoundSystem.StartSound(def)!;
        var second = SoundSystem.StartSound(def)!;
        Assert.NotSame(first, second);

        // A definition refers to one emitter, the one started last, so the first instance is out
        // of reach for StopSound.
        SoundSystem.StopSound(def);
        // Long enough for the half-second clip to pass its end, so the first instance is still
        // playing because it loops.
        _world.Step(120);

        Assert.True(first.playing);
        Assert.True(first.source.loop);
        Assert.False(second.playing);
        Assert.False(second.source.loop);
    }

    [Fact]
    public void Stopping_a_sound_after_its_emitter_was_reused_stops_nothing()
    {
        NewSystem(pool: 1);
        var a = Def(Clip("a", 0.1f));
        var b = Def(Clip("b", 2f));
        var e = SoundSystem.StartSound(a)!;
        _world.Step(10);
        Assert.Same(e, SoundSystem.StartSound(b));

        // Definition a still points at the emitter that now plays b, so a stop has to compare the
        // emitter's current definition before it acts.
        SoundSystem.StopSound(a);
        Assert.True(e.playing);
        Assert.Same(b, e.soundDef);

        SoundSystem.StopSound(Def(Clip("never", 1f))); // never started: nothing to stop
        Assert.True(e.playing);
        SoundSystem.StopSound(b);
        Assert.False(e.playing);
    }

    [Fact]
    public void The_positional_form_places_the_source_and_does_not_record_the_emitter()
    {
        NewSystem();
        var def = Def(Clip("here", 1f));
        var e = SoundSystem.StartSound(def, new Vector3(120, -40, 0))!;
        // With no emitter recorded, StopSound has nothing to find; the caller must keep the
        // returned emitter to control such a sound.
        Assert.Null(def.emiter);
        Assert.Equal(new Vector3(120, -40, 0), e.source.transform.position);
        SoundSystem.StopSound(def);
        Assert.True(e.playing);
    }

    [Fact]
    public void A_second_sound_system_removes_itself_and_bad_definitions_are_refused_without_a_crash()
    {
        var first = NewSystem();
        var second = NewSystem();
        _world.Step();
        Assert.Same(first, SoundSystem.instance);
        // The component alone is removed, after a frame step; its game object can still be
        // queried.
        Assert.Null(second.gameObject.GetComponent<SoundSystem>());

        Assert.Null(SoundSystem.StartSound(new SoundDefinition()));
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.Contains("no clips"));
    }
}
