namespace Pathora.GameAudio;

/// <summary>
/// How each of the game's effects is made. All are mono at 44.1 kHz, built from sines with soft attacks and
/// decays (no raw square or saw waves), end on silence, and are levelled to the same loudness.
/// </summary>
public static class SoundRecipes
{
    /// <summary>Loudness every effect is levelled to: RMS of its loudest 100 ms, in dBFS.</summary>
    public const float EffectLoudnessDb = -16f;
    /// <summary>No effect's peak goes above this (dBFS).</summary>
    public const float EffectCeilingDb = -1.5f;

    const int R = Synth.EffectRate;

    public const double CellStepSeconds = 0.22;
    public const double ChimeSeconds = 1.6;
    public const double ClickSeconds = 0.07;
    public const double PopupSeconds = 0.55;
    public const double NeonBuzzSeconds = 0.42;
    public const double RefusedSeconds = 0.2;
    public static double LevelStartSeconds(int difficulty) => 0.9 + 0.1 * Math.Clamp(difficulty, 0, 4);

    // Timbres as (frequency ratio, amplitude, decay seconds).
    static readonly (double, float, double)[] s_drop = { (1, 1f, 0.055), (2, 0.10f, 0.025), (3, 0.03f, 0.015) };
    static readonly (double, float, double)[] s_bell = { (1, 1f, 0.60), (2, 0.28f, 0.35), (3, 0.08f, 0.22), (4.2, 0.05f, 0.12) };
    static readonly (double, float, double)[] s_marimba = { (1, 1f, 0.32), (2, 0.14f, 0.16), (3.98, 0.10f, 0.05) };
    static readonly (double, float, double)[] s_tick = { (1, 1f, 0.012), (2.6, 0.25f, 0.006) };
    static readonly (double, float, double)[] s_body = { (1, 1f, 0.02) };

    /// <summary>A refused step: two soft low marimba notes falling a fourth, short and quiet beside the cell step.</summary>
    public static float[] Refused()
    {
        var b = new float[Synth.Frames(RefusedSeconds)];
        Synth.Strike(b, 1, R, 0, Synth.Note(62), 0.8f, s_marimba, attack: 0.004, length: RefusedSeconds);
        Synth.Strike(b, 1, R, 0.055, Synth.Note(57), 1f, s_marimba, attack: 0.004, length: RefusedSeconds - 0.055);
        Synth.LowPass(b, 1, R, 1800);
        return Finish(b);
    }

    public static float[] CellStep()
    {
        // A soft, rounded drop: G5 with a tiny glide into pitch.
        var b = new float[Synth.Frames(CellStepSeconds)];
        Synth.Strike(b, 1, R, 0, Synth.Note(79), 1f, s_drop, attack: 0.003, length: CellStepSeconds, glide: 0.12, glideTime: 0.012);
        return Finish(b);
    }

    public static float[] CompleteChime()
    {
        // D major arpeggio upwards, ringing over each other, with a light sparkle at the top.
        var b = new float[Synth.Frames(ChimeSeconds)];
        int[] notes = { 74, 78, 81, 86 };
        for (int i = 0; i < notes.Length; i++)
            Synth.Strike(b, 1, R, i * 0.075, Synth.Note(notes[i]), 0.8f + 0.05f * i, s_bell, attack: 0.004, length: ChimeSeconds - i * 0.075);
        Synth.Strike(b, 1, R, 0.32, Synth.Note(93), 0.25f, s_bell, attack: 0.006, length: 1.25);
        return Finish(b);
    }

    public static float[] Click()
    {
        var b = new float[Synth.Frames(ClickSeconds)];
        Synth.Strike(b, 1, R, 0, 1760, 0.6f, s_tick, attack: 0.001, length: ClickSeconds);
        Synth.Strike(b, 1, R, 0, 520, 0.5f, s_body, attack: 0.0015, length: ClickSeconds);
        return Finish(b);
    }

    public static float[] PopupOpen()
    {
        // A soft upward swoosh into a small bell "pop".
        var b = new float[Synth.Frames(PopupSeconds)];
        double phase = 0;
        int sweep = Synth.Frames(0.16);
        for (int i = 0; i < sweep; i++)
        {
            double t = (double)i / R;
            double f = 330 * Math.Pow(2.2, t / 0.16);
            phase += f / R;
            float env = Synth.Rise(t, 0.12) * (1 - Synth.Rise(t - 0.12, 0.04)) * 0.35f;
            b[i] += env * (Synth.Sine(phase) + 0.15f * Synth.Sine(phase * 2));
        }
        Synth.Strike(b, 1, R, 0.14, Synth.Note(81), 0.9f, s_bell, attack: 0.003, length: 0.41);
        Synth.Strike(b, 1, R, 0.14, Synth.Note(88), 0.3f, s_bell, attack: 0.003, length: 0.41);
        return Finish(b);
    }

    /// <summary>
    /// The five level-start motifs, Beginner to Pro: each starts higher than the one before and has more notes,
    /// so a harder level sounds brighter and busier.
    /// </summary>
    public static float[] LevelStart(int difficulty)
    {
        difficulty = Math.Clamp(difficulty, 0, 4);
        int[][] motifs =
        {
            new[] { 62, 69 },               // Beginner: D4 A4
            new[] { 64, 71, 76 },           // Easy: E4 B4 E5
            new[] { 66, 69, 74, 78 },       // Norm: F#4 A4 D5 F#5
            new[] { 67, 71, 74, 79, 83 },   // Hard: G4 B4 D5 G5 B5
            new[] { 69, 73, 76, 81, 85, 88 }, // Pro: A4 C#5 E5 A5 C#6 E6
        };
        var notes = motifs[difficulty];
        double step = 0.11 - 0.012 * difficulty;
        double length = LevelStartSeconds(difficulty);
        var b = new float[Synth.Frames(length)];
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * step;
            bool last = i == notes.Length - 1;
            Synth.Strike(b, 1, R, at, Synth.Note(notes[i] + 12), last ? 1f : 0.8f, s_marimba, attack: 0.003,
                length: length - at, glide: 0.04);
            if (last) Synth.Strike(b, 1, R, at, Synth.Note(notes[i]), 0.35f, s_bell, attack: 0.01, length: length - at);
        }
        return Finish(b);
    }

    public static float[] NeonBuzz()
    {
        // A tube striking: a 100 Hz hum with soft harmonics, flickering on twice, then holding and dying away.
        double length = NeonBuzzSeconds;
        var b = new float[Synth.Frames(length)];
        var noise = new Synth.Noise(0x5EED);
        var phases = new double[40];
        for (int k = 0; k < phases.Length; k++) phases[k] = noise.Unit();
        (double on, double off)[] flicker = { (0.000, 0.045), (0.075, 0.105), (0.135, NeonBuzzSeconds) };
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / R;
            float env = 0;
            foreach (var (on, off) in flicker)
                env = MathF.Max(env, Synth.Rise(t - on, 0.004) * (1 - Synth.Rise(t - off + 0.004, 0.004)));
            if (t > 0.135) env *= (float)(0.65 + 0.35 * Math.Exp(-(t - 0.135) / 0.08));
            if (env <= 0) continue;
            float s = 0;
            for (int k = 0; k < phases.Length; k++)
            {
                int n = k + 1;
                double f = 100.0 * n;
                if (f > 5000) break;
                s += Synth.Sine(phases[k] + f * t) / MathF.Pow(n, 1.6f);
            }
            // A faint wobble of the hum, as a tube's does.
            s *= 1 + 0.15f * Synth.Sine(t * 13);
            b[i] = s * env;
        }
        Synth.LowPass(b, 1, R, 3500);
        return Finish(b);
    }

    static float[] Finish(float[] b)
    {
        Synth.Fades(b, R, 0.001, 0.012);
        Synth.Normalize(b, R, 1, EffectLoudnessDb, EffectCeilingDb);
        return b;
    }
}
