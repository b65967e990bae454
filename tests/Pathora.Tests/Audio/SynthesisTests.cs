/*
 * Measures the sample data of the clips in GameSounds rather than playing them. Samples loads a
 * clip and copies out its interleaved floats, and the tests judge those with Synth's peak and
 * loudness functions, with Brightness and with zero crossings. Effects and music follow different
 * rules: effects are mono, start and end near silence and share one loudness, while the music is
 * stereo and has to join end to start without a jump.
 */
using Pathora.GameAudio;

namespace Pathora.Tests.AudioTests;

/// <summary>The made sounds themselves: levels, ends, brightness, the level-start order and the music's seam.</summary>
public sealed class SynthesisTests
{
    /// <summary>
    /// Cases carry clip names, which the test turns back into clips through Named; Single there
    /// makes two clips of one name fail.
    /// </summary>
    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var c in GameSounds.All) d.Add(c.name);
        return d;
    }

    static float[] Samples(AudioClip clip)
    {
        clip.EnsureLoaded();
        // The clip's sample count is per channel, so a stereo clip needs twice as many floats.
        var s = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(s, 0));
        return s;
    }

    static AudioClip Named(string name) => GameSounds.All.Single(c => c.name == name);

    /// <summary>Where a signal's energy sits: the frequency of a sine with the same ratio of slope to level.</summary>
    static double Brightness(float[] s, int rate)
    {
        double e = 0, d = 0;
        for (int i = 1; i < s.Length; i++)
        {
            e += (double)s[i] * s[i];
            d += (double)(s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        }
        // For a sine, the RMS step between samples over the RMS level is 2 sin(pi f / rate),
        // solved here for f: a ratio of 1 gives asin(0.5) = pi / 6, hence rate / 6. The Min keeps
        // the argument inside the domain of Asin.
        return rate / Math.PI * Math.Asin(Math.Min(1, Math.Sqrt(d / e) / 2));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_peaks_below_full_scale_is_clearly_audible_starts_and_ends_on_silence_and_is_soft_toned(string name)
    {
        var clip = Named(name);
        var s = Samples(clip);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Synth.Decibels(Synth.Peak(s)), -20f, -1f);
        Assert.True(Synth.Decibels(Synth.LoudestRms(s, clip.frequency, clip.channels)) > -24f);
        if (clip != GameSounds.BackgroundMusic)
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.001f, "clicks at the ends");
            Assert.Equal(1, clip.channels);
        }
        Assert.True(Brightness(s, clip.frequency) < 3500, "too bright or harsh: " + Brightness(s, clip.frequency));
    }

    [Fact]
    public void The_effects_are_levelled_to_one_loudness()
    {
        foreach (var clip in GameSounds.All.Where(c => c != GameSounds.BackgroundMusic))
        {
            var loud = Synth.Decibels(Synth.LoudestRms(Samples(clip), clip.frequency));
            // The window is lopsided: an effect may fall 1.5 dB short of the target but exceed it
            // by no more than 0.1 dB.
            Assert.InRange(loud, SoundRecipes.EffectLoudnessDb - 1.5f, SoundRecipes.EffectLoudnessDb + 0.1f);
        }
    }

    [Fact]
    public void The_five_level_starts_are_distinct_and_rise_from_Beginner_to_Pro()
    {
        var first = new List<double>();
        foreach (var clip in GameSounds.LevelStarts)
        {
            // The first note's pitch, from the zero crossings of its first 50 ms.
            var s = Samples(clip);
            int from = Synth.Frames(0.004), to = Synth.Frames(0.054), crossings = 0;
            for (int i = from + 1; i < to; i++)
                if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            // Two crossings make one cycle, so 58 crossings in 0.05 s read as 580 Hz, and one
            // crossing more or less shifts the result by 10 Hz.
            first.Add(crossings / 2.0 / 0.05);
        }
        // The 4 % step is below a semitone, about 5.9 %, which leaves room for that coarse
        // reading.
        for (int i = 1; i < first.Count; i++) Assert.True(first[i] > first[i - 1] * 1.04, string.Join(", ", first));
        Assert.InRange(first[0], 540, 640); // D5
        Assert.InRange(first[4], 820, 940); // A5
    }

    [Fact]
    public void The_music_lasts_over_a_minute_and_its_loop_seam_is_as_smooth_as_any_other_step()
    {
        var clip = GameSounds.BackgroundMusic;
        Assert.True(clip.length >= 60f);
        Assert.Equal(2, clip.channels);
        var s = Samples(clip);
        int n = clip.samples;
        for (int c = 0; c < 2; c++)
        {
            // When the clip loops, the last frame is followed by the first, so this is the step a
            // listener would hear at the join, taken per channel.
            float seam = MathF.Abs(s[c] - s[(n - 1) * 2 + c]);
            float largest = 0;
            for (int i = 1; i < n; i++) largest = MathF.Max(largest, MathF.Abs(s[i * 2 + c] - s[(i - 1) * 2 + c]));
            Assert.True(seam <= largest, "seam " + seam + " vs largest step " + largest);
        }
        // No fade to silence at either side of the seam: the last and first half seconds are of like loudness.
        int half = clip.frequency / 2 * 2;
        // Here half counts floats, not frames: half a second of frames times two channels.
        var end = Synth.Decibels(Synth.Rms(s.AsSpan(s.Length - half)));
        var start = Synth.Decibels(Synth.Rms(s.AsSpan(0, half)));
        Assert.True(MathF.Abs(end - start) < 10f, "start " + start + " dB, end " + end + " dB");
        Assert.True(end > -40f);
    }
}
