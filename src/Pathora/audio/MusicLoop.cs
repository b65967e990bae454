namespace Pathora.GameAudio;

/// <summary>
/// The background music: 64 seconds in D major at 60 beats a minute, 16 bars of a slow pad, a soft bass and a
/// sparse bell melody with a ping-pong echo. Every note is written around the buffer (its tail continues at the
/// start), so the end flows into the beginning and the loop has no seam.
/// </summary>
public static class MusicLoop
{
    public const int Rate = 44100;
    public const int Channels = 2;
    public const double BarSeconds = 4.0;
    public const int Bars = 16;
    public const double Seconds = BarSeconds * Bars;
    public static int Frames => (int)(Seconds * Rate);
    public const float LoudnessDb = -21f;
    public const float CeilingDb = -3f;

    // Pad voicings and bass notes (MIDI), one chord per bar; the second eight bars repeat the first.
    static readonly int[][] s_pads =
    {
        new[] { 57, 61, 64, 66 }, // Dmaj9
        new[] { 57, 62, 66, 69 }, // Bm7
        new[] { 54, 59, 62, 66 }, // Gmaj7
        new[] { 57, 62, 64, 69 }, // Asus4
        new[] { 57, 61, 66, 69 }, // Dmaj7
        new[] { 57, 61, 64, 69 }, // F#m7
        new[] { 55, 59, 62, 67 }, // Em7
        new[] { 55, 61, 64, 69 }, // A7
    };
    static readonly int[] s_bass = { 38, 47, 43, 45, 38, 42, 40, 45 };
    static readonly int[] s_scale = { 74, 76, 78, 81, 83, 86, 88, 90 }; // D major pentatonic, D5 to F#6

    static readonly (double, float, double)[] s_bassTone = { (1, 1f, 2.5), (2, 0.15f, 0.8) };
    static readonly (double, float, double)[] s_bellTone = { (1, 1f, 0.9), (2, 0.16f, 0.4), (3, 0.04f, 0.2) };

    public static float[] RenderFloat()
    {
        int n = Frames;
        var mix = new float[n * Channels];
        var envelope = PadEnvelope();
        // One bar's pad notes with their release, made bar by bar (a buffer for the whole loop's pad took 22 MB).
        var pad = new float[envelope.Length * Channels];
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = s_pads[bar % 8];
            double start = bar * BarSeconds;
            Array.Clear(pad);
            for (int v = 0; v < chord.Length; v++)
            {
                double f = Synth.Note(chord[v]);
                // Two slightly detuned copies, one each side, for width.
                PadNote(pad, envelope, f * 1.0017, 0.11f, -0.6f);
                PadNote(pad, envelope, f / 1.0017, 0.11f, 0.6f);
            }
            // The pad breathes slowly (an 8-second swell, so it divides the loop).
            int first = (int)(start * Rate);
            for (int k = 0; k < envelope.Length; k++)
            {
                int i = (first + k) % n;
                float lfo = 0.88f + 0.12f * Synth.Sine((double)i / Rate / 8.0);
                mix[i * 2] += pad[k * 2] * lfo;
                mix[i * 2 + 1] += pad[k * 2 + 1] * lfo;
            }
            var bass = Synth.Note(s_bass[bar % 8]);
            Synth.Strike(mix, Channels, Rate, start, bass, 0.30f, s_bassTone, attack: 0.05, length: 4.2, wrap: true);
            Synth.Strike(mix, Channels, Rate, start + 2, bass, 0.16f, s_bassTone, attack: 0.05, length: 2.2, wrap: true);
        }
        Melody(mix);
        LevelWhole(mix);
        return mix;
    }

    /// <summary>The loop as 16-bit samples with a light dither.</summary>
    public static short[] Render()
    {
        var f = RenderFloat();
        var pcm = new short[f.Length];
        var noise = new Synth.Noise(0xD17E);
        for (int i = 0; i < f.Length; i++)
        {
            var d = (noise.Unit() - noise.Unit()) / 32768f;
            pcm[i] = (short)Math.Clamp(MathF.Round((f[i] + d) * 32767f), -32767, 32767);
        }
        return pcm;
    }

    // Slow swell in, held through the bar, then a long release into the next chord; the same for every pad note.
    const double PadAttack = 1.6, PadRelease = 2.4;

    static float[] PadEnvelope()
    {
        var env = new float[(int)((BarSeconds + PadRelease) * Rate)];
        for (int k = 0; k < env.Length; k++)
        {
            double t = (double)k / Rate;
            env[k] = Synth.Rise(t, PadAttack) * (t > BarSeconds ? 1 - Synth.Rise(t - BarSeconds, PadRelease) : 1f);
        }
        return env;
    }

    /// <summary>Adds a pad note from the start of the buffer (one bar's notes).</summary>
    static void PadNote(float[] buffer, float[] envelope, double frequency, float amp, float pan)
    {
        float left = MathF.Sqrt(0.5f * (1 - pan)) * amp, right = MathF.Sqrt(0.5f * (1 + pan)) * amp;
        double phase = 0, step = frequency / Rate;
        for (int k = 0; k < envelope.Length; k++)
        {
            phase += step;
            float s = (Synth.Sine(phase) + 0.18f * Synth.Sine(phase * 2) + 0.05f * Synth.Sine(phase * 3)) * envelope[k];
            buffer[k * 2] += s * left;
            buffer[k * 2 + 1] += s * right;
        }
    }

    static void Melody(float[] mix)
    {
        int n = Frames;
        var bells = new float[n];
        var rnd = new Synth.Noise(0xB3115);
        int degree = 2;
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = s_pads[bar % 8];
            // Sparse in the first half, a little busier in the second.
            float density = bar < 8 ? 0.45f : 0.6f;
            for (int eighth = 0; eighth < 8; eighth++)
            {
                bool strong = eighth % 4 == 0;
                if (!strong && rnd.Unit() > density) continue;
                if (strong && rnd.Unit() < 0.2f) continue;
                // A gentle random walk over the pentatonic scale, leaning on chord tones on the strong beats.
                degree = Math.Clamp(degree + (int)MathF.Round(rnd.Next() * 2.2f), 0, s_scale.Length - 1);
                int note = s_scale[degree];
                if (strong) note = NearestChordTone(note, chord);
                float vel = (strong ? 0.32f : 0.22f) + 0.08f * rnd.Unit();
                double at = bar * BarSeconds + eighth * 0.5;
                Synth.Strike(bells, 1, Rate, at, Synth.Note(note), vel, s_bellTone, attack: 0.006, length: 2.6, wrap: true);
            }
        }
        // Ping-pong echo at a dotted eighth, wrapped around the loop.
        int d = (int)(0.75 * Rate);
        for (int i = 0; i < n; i++)
        {
            float dry = bells[i];
            float e1 = bells[(i - d + n) % n];
            float e2 = bells[(i - 2 * d + 2 * n) % n];
            float e3 = bells[(i - 3 * d + 3 * n) % n];
            mix[i * 2] += dry * 0.8f + e2 * 0.16f;
            mix[i * 2 + 1] += dry * 0.8f + e1 * 0.3f + e3 * 0.08f;
        }
    }

    static int NearestChordTone(int note, int[] chord)
    {
        int best = note, bestDistance = int.MaxValue;
        foreach (var c in chord)
        {
            for (int octave = -1; octave <= 3; octave++)
            {
                int cand = c + 12 * octave;
                int dist = Math.Abs(cand - note);
                if (dist < bestDistance && cand >= 72 && cand <= 91)
                {
                    best = cand;
                    bestDistance = dist;
                }
            }
        }
        return best;
    }

    /// <summary>Brings the whole loop to the target RMS, still under the peak ceiling.</summary>
    static void LevelWhole(float[] mix)
    {
        var rms = Synth.Rms(mix);
        var peak = Synth.Peak(mix);
        if (rms <= 0) return;
        var gain = MathF.Pow(10, LoudnessDb / 20) / rms;
        var ceiling = MathF.Pow(10, CeilingDb / 20);
        if (peak * gain > ceiling) gain = ceiling / peak;
        for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
    }
}
