namespace Pathora.GameAudio;

/// <summary>
/// Small building blocks for the game's sounds: a table sine, note frequencies, envelopes, and the finishing
/// steps (fades, loudness, peak ceiling). Everything is deterministic, so every run makes the same sounds.
/// </summary>
public static class Synth
{
    public const int EffectRate = 44100;
    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    static readonly float[] s_sine = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase), phase in cycles (any value); table with linear interpolation.</summary>
    public static float Sine(double phase)
    {
        var p = phase - Math.Floor(phase);
        var x = p * TableSize;
        int i = (int)x;
        var f = (float)(x - i);
        return s_sine[i] + (s_sine[i + 1] - s_sine[i]) * f;
    }

    /// <summary>Frequency of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static double Note(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Frames(double seconds, int rate = EffectRate) => (int)Math.Round(seconds * rate);

    /// <summary>A raised-cosine rise from 0 to 1 over <paramref name="length"/> seconds.</summary>
    public static float Rise(double t, double length) =>
        t <= 0 ? 0f : t >= length ? 1f : (float)(0.5 - 0.5 * Math.Cos(Math.PI * t / length));

    /// <summary>
    /// Adds a struck tone (bell, marimba, pluck) at <paramref name="start"/> seconds: partials given as
    /// (ratio, amplitude, decay time), a short soft attack, into <paramref name="buffer"/> (mono or interleaved).
    /// With <paramref name="wrap"/> the tone's tail continues from the buffer's start (seamless loops).
    /// </summary>
    public static void Strike(float[] buffer, int channels, int rate, double start, double frequency, float amplitude,
        ReadOnlySpan<(double ratio, float amp, double tau)> partials, double attack = 0.004, double length = 2.0,
        float pan = 0f, bool wrap = false, double glide = 0, double glideTime = 0.03)
    {
        int frames = buffer.Length / channels;
        int first = (int)Math.Round(start * rate);
        int count = (int)(length * rate);
        float left = channels == 2 ? MathF.Sqrt(0.5f * (1 - pan)) : 1f;
        float right = MathF.Sqrt(0.5f * (1 + pan));
        int np = partials.Length;
        Span<double> phases = stackalloc double[np];
        Span<double> steps = stackalloc double[np];
        Span<float> levels = stackalloc float[np];
        Span<float> falls = stackalloc float[np];
        for (int k = 0; k < np; k++)
        {
            var (ratio, amp, tau) = partials[k];
            phases[k] = 0;
            steps[k] = frequency * ratio / rate;
            levels[k] = amp;
            falls[k] = (float)Math.Exp(-1.0 / (tau * rate));
        }
        // A small downward glide into the pitch softens the onset (like a mallet).
        double bend = glide;
        double bendFall = Math.Exp(-1.0 / (glideTime * rate));
        int attackFrames = Math.Max(1, (int)(attack * rate));
        int fadeFrames = Math.Max(1, (int)(Math.Min(0.02, length * 0.25) * rate));
        for (int n = 0; n < count; n++)
        {
            int idx = first + n;
            if (idx >= frames)
            {
                if (!wrap) break;
                idx %= frames;
            }
            double scale = 1 + bend;
            bend *= bendFall;
            float s = 0;
            for (int k = 0; k < np; k++)
            {
                phases[k] += steps[k] * scale;
                s += levels[k] * Sine(phases[k]);
                levels[k] *= falls[k];
            }
            float env = amplitude;
            if (n < attackFrames) env *= Rise(n, attackFrames);
            int toEnd = count - n;
            if (toEnd < fadeFrames) env *= (float)toEnd / fadeFrames;
            s *= env;
            if (channels == 1) buffer[idx] += s;
            else
            {
                buffer[idx * 2] += s * left;
                buffer[idx * 2 + 1] += s * right;
            }
        }
    }

    /// <summary>Raised-cosine fades at both ends so a clip starts and stops at zero.</summary>
    public static void Fades(float[] buffer, int rate, double fadeIn, double fadeOut)
    {
        int a = Frames(fadeIn, rate), b = Frames(fadeOut, rate);
        for (int i = 0; i < a && i < buffer.Length; i++) buffer[i] *= Rise(i, a);
        for (int i = 0; i < b && i < buffer.Length; i++) buffer[buffer.Length - 1 - i] *= Rise(i, b);
    }

    /// <summary>Peak absolute sample value.</summary>
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>RMS of the loudest window of <paramref name="window"/> seconds (how loud a short sound feels).</summary>
    public static float LoudestRms(ReadOnlySpan<float> s, int rate, int channels = 1, double window = 0.1)
    {
        int w = Math.Max(1, Frames(window, rate)) * channels;
        if (s.Length <= w) return Rms(s);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= w) sum -= (double)s[i - w] * s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / w);
    }

    public static float Decibels(float amplitude) => amplitude <= 1e-9f ? -180f : 20f * MathF.Log10(amplitude);

    /// <summary>
    /// Scales a sound so its loudest 100 ms sits at <paramref name="targetDb"/> dBFS RMS, but never lets the peak
    /// pass <paramref name="ceilingDb"/>: effects come out equally loud and nothing clips.
    /// </summary>
    public static void Normalize(float[] buffer, int rate, int channels, float targetDb, float ceilingDb)
    {
        var loud = LoudestRms(buffer, rate, channels);
        var peak = Peak(buffer);
        if (loud <= 0 || peak <= 0) return;
        var gain = MathF.Pow(10, targetDb / 20) / loud;
        var ceiling = MathF.Pow(10, ceilingDb / 20);
        if (peak * gain > ceiling) gain = ceiling / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>One-pole low-pass, in place, run around the buffer twice when it is a loop so the seam matches.</summary>
    public static void LowPass(float[] buffer, int channels, int rate, double cutoff, bool loop = false)
    {
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
        for (int c = 0; c < channels; c++)
        {
            float y = 0;
            int frames = buffer.Length / channels;
            if (loop)
                for (int i = 0; i < frames; i++) y += a * (buffer[i * channels + c] - y);
            for (int i = 0; i < frames; i++)
            {
                int k = i * channels + c;
                y += a * (buffer[k] - y);
                buffer[k] = y;
            }
        }
    }

    /// <summary>A seeded generator, so the same recipe always gives the same sound.</summary>
    public sealed class Noise
    {
        uint _state;
        public Noise(uint seed) => _state = seed == 0 ? 1u : seed;

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 8388608f - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }
}
