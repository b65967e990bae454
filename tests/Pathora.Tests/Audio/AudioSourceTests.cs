/*
 * Exercises audio playback frame by frame, in a world where 60 steps make one second. Tests that
 * look only at a source's own state run without opening a device, while the others hand a
 * recording device to Audio.Use and read back the voices, gains and master volume that reached it.
 * The device and the listener volume are static, so they outlive a test's world and are put back
 * after each test.
 */
using Pathora.Tests.Support;
using static Pathora.Tests.AudioTests.AudioTestKit;

namespace Pathora.Tests.AudioTests;

public sealed class AudioSourceTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose()
    {
        Audio.UseNull();
        AudioListener.volume = 1;
        _world.Dispose();
    }

    AudioSource Source(string name = "Source") => new GameObject(_world.scene, name).AddComponent<AudioSource>();

    /// <summary>
    /// The expected frame count is length / pitch * 60: 0.5 s gives 30 frames at pitch 1, 15 at
    /// pitch 2 and 60 at 0.5. Each case checks one frame either side of it, so rounding of the
    /// frame time cannot flip the result.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 29, 31)]   // half a second at normal pitch
    [InlineData(2f, false, 14, 16)]   // twice as fast, half as long
    [InlineData(0.5f, false, 59, 61)]
    public void A_clip_plays_for_its_length_over_the_pitch_as_frames_pass(float pitch, bool loop, int stillPlaying, int ended)
    {
        var s = Source();
        s.clip = Clip("half", 0.5f);
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        _world.Step(stillPlaying);
        Assert.True(s.isPlaying);
        _world.Step(ended - stillPlaying);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_loop_plays_on_with_its_time_wrapping_until_stopped()
    {
        var s = Source();
        s.clip = Clip("loop", 0.5f);
        s.loop = true;
        s.Play();
        _world.Step(45); // 0.75 s
        Assert.True(s.isPlaying);
        // 0.75 s into a 0.5 s loop wraps to 0.25 s.
        Assert.Equal(0.25f, s.time, 2);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Overlapping_sources_of_one_clip_are_separate_voices_and_disabling_a_source_stops_it()
    {
        var device = new RecordingDevice();
        Audio.Use(device);
        var clip = Clip("step", 1f);
        var a = Source("a");
        var b = Source("b");
        a.clip = b.clip = clip;
        a.Play();
        b.Play();
        Assert.Equal(2, device.voices.Count);
        Assert.Equal(2, Audio.playingCount);

        // Stopping removes the voice from the recording device, so one entry left means that only
        // a's voice was ended.
        a.enabled = false;
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
        Assert.Single(device.voices);
    }

    [Fact]
    public void Volume_and_pitch_stay_in_range_and_changes_reach_the_playing_voice()
    {
        var device = new RecordingDevice();
        Audio.Use(device);
        var s = Source();
        s.clip = Clip("x", 2f);
        s.volume = 1.4f;
        Assert.Equal(1f, s.volume);
        s.volume = -0.2f;
        Assert.Equal(0f, s.volume);
        s.volume = 0.6f;
        s.Play();
        s.pitch = 1.5f;
        s.mute = true;
        // The recorded voice is a tuple, so v is a copy taken now. Later changes show only by
        // reading the dictionary again, as the assertions below do.
        var v = Assert.Single(device.voices).Value;
        Assert.Equal((0f, 1.5f), (v.gain, v.pitch));
        s.mute = false;
        Assert.Equal(0.6f, Assert.Single(device.voices).Value.gain);
        s.loop = true;
        Assert.True(Assert.Single(device.voices).Value.loop);
        var quiet = new AudioMixer("M").AddGroup("Quiet", null, -20f);
        s.outputAudioMixerGroup = quiet;
        Assert.Equal(0.6f * quiet.gain, Assert.Single(device.voices).Value.gain, 5);
        // NaN fails every comparison, so a plain range check could let it through. The pitch falls
        // back to 1, not to the 1.5 set before.
        s.pitch = float.NaN;
        Assert.Equal(1f, s.pitch);
    }

    [Fact]
    public void The_listener_volume_is_the_device_master_volume_within_0_to_1()
    {
        var device = new RecordingDevice();
        Audio.Use(device);
        AudioListener.volume = 0;
        Assert.Equal(0f, device.master);
        AudioListener.volume = 3;
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, device.master);
    }

    [Fact]
    public void A_positional_one_shot_plays_at_its_point_on_a_temporary_object_that_goes_when_the_clip_ends()
    {
        AudioSource.PlayClipAtPoint(Clip("pop", 0.25f), new Vector3(300, 200, 0), 0.5f);
        var o = _world.scene.Find("One shot audio");
        Assert.NotNull(o);
        Assert.Equal(new Vector3(300, 200, 0), o!.transform.position);
        var s = o.GetComponent<AudioSource>()!;
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.volume);
        // The clip lasts 0.25 s, or 15 frames: the object is still there after 10 and gone after
        // 20.
        _world.Step(10);
        Assert.NotNull(_world.scene.Find("One shot audio"));
        _world.Step(10);
        Assert.Null(_world.scene.Find("One shot audio"));
    }

    [Fact]
    public void Sounds_started_before_the_device_opens_carry_on_on_it_from_where_they_are()
    {
        var s = Source();
        s.clip = Clip("music", 10f);
        s.loop = true;
        s.Play();
        // 30 frames put the music at 0.5 s, which is the start time the new device must be given.
        _world.Step(30);
        var device = new RecordingDevice();
        Audio.Use(device);
        var v = Assert.Single(device.voices).Value;
        Assert.Equal("music", v.clip.name);
        Assert.Equal(0.5f, v.start, 2);
    }

    [Fact]
    public void A_clip_made_later_knows_its_length_at_once_and_its_samples_when_loaded()
    {
        int made = 0;
        // The length comes from the declared 800 samples at 8000 Hz, 0.1 s, without running the
        // generator; made counts its runs.
        var clip = AudioClip.Generated("later", 800, 1, 8000, () => { made++; return Enumerable.Repeat(0.25f, 800).ToArray(); });
        Assert.False(clip.isReady);
        Assert.Equal(0.1f, clip.length, 5);
        var s = Source();
        s.clip = clip;
        s.Play(); // plays (silently, headless) before its samples exist
        Assert.True(s.isPlaying);
        clip.EnsureLoaded();
        clip.EnsureLoaded();
        Assert.Equal(1, made);
        var buf = new float[4];
        // Only samples 798 and 799 remain, so the rest of the buffer is filled with zeros and the
        // read still succeeds.
        Assert.True(clip.GetData(buf, 798));
        Assert.Equal(new[] { 0.25f, 0.25f, 0f, 0f }, buf);

        // A generator that throws does not break the caller: the clip still becomes ready, and the
        // error is logged under its name.
        var broken = AudioClip.Generated("broken", 100, 1, 8000, () => throw new InvalidOperationException("no"));
        broken.EnsureLoaded();
        Assert.True(broken.isReady);
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains("broken"));
    }
}
