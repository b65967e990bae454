namespace Pathora.Platform;

/// <summary>
/// A sound's samples: interleaved PCM, float (-1..1) or 16-bit, with its rate and channel count.
/// A clip may be made later than it is declared (see <see cref="Generated"/>): its length is known at once,
/// its samples arrive from a worker thread, and the device starts it once they are in.
/// </summary>
public sealed class AudioClip
{
    readonly object _lock = new();
    Func<Array>? _generate;
    Task? _task;
    volatile float[]? _float;
    volatile short[]? _pcm16;
    volatile PackedPcm? _packed;
    bool _pack;

    public string name { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;
    /// <summary>True once the samples are in memory.</summary>
    public bool isReady => _float != null || _pcm16 != null || _packed != null;

    /// <summary>What the audio device keeps for this clip (its own loaded copy).</summary>
    internal object? deviceState;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        c._float = Fit(interleaved, c.samples * channels);
        return c;
    }

    public static AudioClip Create(string name, short[] interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        c._pcm16 = interleaved.Length == c.samples * channels ? interleaved : interleaved[..(c.samples * channels)];
        return c;
    }

    /// <summary>A clip of known length whose samples are made by <paramref name="generate"/> when first needed.</summary>
    public static AudioClip Generated(string name, int samples, int channels, int frequency, Func<float[]> generate)
    {
        return new AudioClip(name, samples, channels, frequency) { _generate = generate };
    }

    /// <summary>
    /// As <see cref="Generated"/>, for 16-bit samples (half the memory of floats, for long clips), kept packed without
    /// loss (see <see cref="PackedPcm"/>) and unpacked as they are read.
    /// </summary>
    public static AudioClip GeneratedPcm16(string name, int samples, int channels, int frequency, Func<short[]> generate)
    {
        return new AudioClip(name, samples, channels, frequency) { _generate = generate, _pack = true };
    }

    /// <summary>Starts making the samples on a worker thread, if they are not in yet. Returns at once.</summary>
    public void LoadInBackground()
    {
        if (isReady) return;
        lock (_lock)
        {
            if (isReady || _task != null || _generate == null) return;
            _task = Task.Run(Load);
        }
    }

    /// <summary>Makes the samples now, or waits for the worker already making them.</summary>
    public void EnsureLoaded()
    {
        if (isReady) return;
        Task? t;
        lock (_lock) t = _task;
        if (t != null) t.Wait();
        else Load();
    }

    void Load()
    {
        lock (_lock)
        {
            if (isReady) return;
            var make = _generate;
            Array data;
            try
            {
                data = make != null ? make() : Array.Empty<float>();
            }
            catch (Exception e)
            {
                Log.Error("Sound '" + name + "' could not be made; it stays silent: " + e.Message);
                data = Array.Empty<float>();
            }
            int length = samples * channels;
            if (data is short[] pcm)
            {
                if (pcm.Length != length) Array.Resize(ref pcm, length);
                if (_pack) _packed = PackedPcm.Pack(pcm, channels);
                else _pcm16 = pcm;
            }
            else
            {
                _float = Fit(data as float[] ?? Array.Empty<float>(), length);
            }
            _generate = null;
        }
    }

    static float[] Fit(float[] data, int length)
    {
        if (data.Length == length) return data;
        var f = new float[length];
        Array.Copy(data, f, Math.Min(length, data.Length));
        return f;
    }

    /// <summary>The float samples, or null when the clip holds 16-bit samples or is not ready.</summary>
    public float[]? floatData => _float;
    /// <summary>The 16-bit samples, or null when the clip holds floats or packed samples, or is not ready.</summary>
    public short[]? pcm16Data => _pcm16;
    /// <summary>The packed 16-bit samples, or null when the clip holds others or is not ready.</summary>
    public PackedPcm? packedData => _packed;

    /// <summary>Copies interleaved float samples from frame <paramref name="offsetFrames"/> on; false when not ready.</summary>
    public bool GetData(Span<float> into, int offsetFrames)
    {
        int start = Math.Max(0, offsetFrames) * channels;
        if (_float is { } f)
        {
            int n = Math.Clamp(f.Length - start, 0, into.Length);
            if (n > 0) f.AsSpan(start, n).CopyTo(into);
            into[n..].Clear();
            return true;
        }
        if (_pcm16 is { } p)
        {
            int n = Math.Clamp(p.Length - start, 0, into.Length);
            for (int i = 0; i < n; i++) into[i] = p[start + i] / 32768f;
            into[n..].Clear();
            return true;
        }
        if (_packed is { } packed)
        {
            var pcm = System.Buffers.ArrayPool<short>.Shared.Rent(into.Length);
            try
            {
                int n = packed.Read(pcm.AsSpan(0, into.Length), Math.Max(0, offsetFrames));
                for (int i = 0; i < n; i++) into[i] = pcm[i] / 32768f;
                into[n..].Clear();
            }
            finally
            {
                System.Buffers.ArrayPool<short>.Shared.Return(pcm);
            }
            return true;
        }
        return false;
    }

    public override string ToString() => name;
}
