using Pathora.GameAudio;

namespace Pathora.Tests.AudioTests;

/// <summary>Long 16-bit clips kept packed: every sample comes back as it went in, from any frame on.</summary>
public class PackedPcmTests
{
    static short[] Noise(int n, int seed, int amplitude)
    {
        var r = new Random(seed);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)r.Next(-amplitude, amplitude + 1);
        return s;
    }

    static short[] Extremes(int n)
    {
        // Full-scale jumps between the ends of the range: the largest differences the predictor can meet.
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (i / 3 % 2 == 0) ^ (i % 7 == 0) ? short.MaxValue : short.MinValue;
        return s;
    }

    public static TheoryData<string, short[], int> Cases() => new()
    {
        { "empty", [], 2 },
        { "one frame", [123, -456], 2 },
        { "a block and one frame, mono", Noise(PackedPcm.BlockFrames + 1, 1, 3), 1 },
        { "loud noise, stereo, blocks and a part", Noise(PackedPcm.BlockFrames * 6 + 77, 2, 32768), 2 },
        { "silence", new short[PackedPcm.BlockFrames * 4], 2 },
        { "full-scale jumps", Extremes(PackedPcm.BlockFrames * 2 + 5), 1 },
        { "an odd count of samples for stereo", Noise(2 * 5000 + 1, 3, 200), 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unpacking_gives_back_every_sample_and_reads_start_at_any_frame(string name, short[] samples, int channels)
    {
        var packed = PackedPcm.Pack(samples, channels);
        int frames = samples.Length / channels;
        Assert.Equal(frames, packed.frames);
        Assert.Equal(samples[..(frames * channels)], packed.Unpack());
        // Reads of odd lengths from odd places, crossing blocks, backwards and forwards (the block kept must not leak into the next read).
        var r = new Random(name.Length);
        for (int t = 0; t < 40 && frames > 0; t++)
        {
            int at = r.Next(frames), len = r.Next(1, 3 * PackedPcm.BlockFrames) * channels;
            var into = new short[len];
            int n = packed.Read(into, at);
            Assert.Equal(Math.Min(len, (frames - at) * channels), n);
            Assert.Equal(samples.AsSpan(at * channels, n).ToArray(), into[..n]);
        }
        Assert.Equal(0, packed.Read(new short[8], frames));
    }

    [Fact]
    public void The_music_is_kept_packed_in_under_a_third_of_its_bytes_and_plays_exactly_as_rendered()
    {
        var rendered = MusicLoop.Render();
        var packed = PackedPcm.Pack(rendered, MusicLoop.Channels);
        Assert.True(packed.bytes < rendered.Length * 2 / 3, packed.bytes + " bytes packed for " + rendered.Length * 2);
        Assert.Equal(rendered, packed.Unpack());

        // The game's clip holds it packed, and what the stream reads from it is the rendered samples.
        var clip = GameSounds.BackgroundMusic;
        clip.EnsureLoaded();
        Assert.Null(clip.pcm16Data);
        Assert.NotNull(clip.packedData);
        var into = new float[4096 * 2];
        foreach (var frame in new[] { 0, 12345, clip.samples - 100 })
        {
            Assert.True(clip.GetData(into, frame));
            int n = Math.Min(into.Length, (clip.samples - frame) * 2);
            for (int i = 0; i < n; i++) Assert.Equal(rendered[frame * 2 + i] / 32768f, into[i]);
            for (int i = n; i < into.Length; i++) Assert.Equal(0f, into[i]);
        }
    }
}
