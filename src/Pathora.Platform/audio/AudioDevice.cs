namespace Pathora.Platform;

/// <summary>
/// Where sound goes. The voice table in <see cref="Audio"/> decides what plays and for how long;
/// a device only makes it heard. Voice numbers are slots of that table and are reused.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is nothing to play through; every call is then silently ignored.</summary>
    bool isReady { get; }
    /// <summary>Starts <paramref name="clip"/> on a voice, <paramref name="startTime"/> seconds in.</summary>
    void Start(int voice, AudioClip clip, float gain, float pitch, bool loop, float startTime);
    void Stop(int voice);
    void Set(int voice, float gain, float pitch, bool loop);
    void SetMasterVolume(float volume);
    /// <summary>Once per frame, on the main thread.</summary>
    void Update();
}

/// <summary>The headless device: plays nothing. What is playing is tracked by the voice table all the same.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool isReady => false;
    /// <summary>How many voices were started through this device.</summary>
    public int started { get; private set; }
    public float masterVolume { get; private set; } = 1f;

    public void Start(int voice, AudioClip clip, float gain, float pitch, bool loop, float startTime) => started++;
    public void Stop(int voice) { }
    public void Set(int voice, float gain, float pitch, bool loop) { }
    public void SetMasterVolume(float volume) => masterVolume = volume;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>A handle of one playing instance; stale handles simply report "not playing".</summary>
public readonly struct AudioVoice
{
    internal readonly int index;
    internal readonly int generation;

    internal AudioVoice(int index, int generation)
    {
        this.index = index;
        this.generation = generation;
    }

    public bool IsNone => generation == 0;
}

/// <summary>
/// The voice table of the current world: every playing instance, its clip, gain, pitch and loop, and its play position,
/// which advances with the scene's unscaled frame time (so a headless test sees a clip end after its length).
/// </summary>
public static class Audio
{
    struct Voice
    {
        public AudioClip? clip;
        public Scene? scene;
        public AudioSource? owner;
        public float gain;
        public float pitch;
        public bool loop;
        public bool active;
        public int generation;
        // position = basePosition + (clock - baseClock) * pitch
        public float basePosition;
        public float baseClock;
        /// <summary>Stopped where it is until the hold ends (see <see cref="held"/>).</summary>
        public bool held;
    }

    sealed class State
    {
        public Voice[] voices = new Voice[32];
        public IAudioDevice device = new NullAudioDevice();
        public float listenerVolume = 1f;
        public bool held;
    }

    /// <summary>
    /// Holds every voice where it is while the window is away: each stops on the device, its place in its clip kept,
    /// and starts again from there when the hold ends (music comes back where it was). A loop started meanwhile
    /// waits at its start; an effect started meanwhile is not played. The listener's volume (the sound switch and its
    /// fades) is left as it is.
    /// </summary>
    public static bool held
    {
        get => S.held;
        set
        {
            var s = S;
            if (value == s.held) return;
            var current = Scene.Current;
            for (int i = 0; i < s.voices.Length; i++)
            {
                if (!Alive(s, i, current)) continue;
                ref var v = ref s.voices[i];
                if (value)
                {
                    v.basePosition = Position(ref v);
                    v.held = true;
                    s.device.Stop(i);
                }
                else
                {
                    v.held = false;
                    v.baseClock = Clock(v.scene);
                    s.device.Start(i, v.clip!, v.gain, v.pitch, v.loop, v.basePosition);
                }
            }
            s.held = value;
        }
    }

    static State S => ServiceRegistry.Current.GetOrCreate<State>();

    public static IAudioDevice device => S.device;

    /// <summary>
    /// Makes <paramref name="newDevice"/> the output. Voices already playing (started before the device was open)
    /// carry on on it from where they are.
    /// </summary>
    public static void Use(IAudioDevice newDevice)
    {
        var s = S;
        s.device = newDevice;
        newDevice.SetMasterVolume(s.listenerVolume);
        var current = Scene.Current;
        for (int i = 0; i < s.voices.Length; i++)
        {
            if (!Alive(s, i, current) || s.voices[i].held) continue;
            ref var v = ref s.voices[i];
            newDevice.Start(i, v.clip!, v.gain, v.pitch, v.loop, Position(ref v));
        }
    }

    /// <summary>Back to the headless device (tests, shutdown).</summary>
    public static void UseNull()
    {
        var s = S;
        for (int i = 0; i < s.voices.Length; i++) s.voices[i].active = false;
        s.device = new NullAudioDevice();
        s.device.SetMasterVolume(s.listenerVolume);
    }

    internal static float listenerVolume
    {
        get => S.listenerVolume;
        set
        {
            var s = S;
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == s.listenerVolume) return;
            s.listenerVolume = v;
            s.device.SetMasterVolume(s.listenerVolume);
        }
    }

    static float Clock(Scene? scene) => scene?.unscaledTime ?? 0f;

    /// <summary>Voices playing now (for tests and diagnostics).</summary>
    public static int playingCount
    {
        get
        {
            var s = S;
            var current = Scene.Current;
            int n = 0;
            for (int i = 0; i < s.voices.Length; i++)
                if (Alive(s, i, current)) n++;
            return n;
        }
    }

    internal static AudioVoice Play(AudioSource? owner, AudioClip clip, float gain, float pitch, bool loop)
    {
        var s = S;
        var current = Scene.Current;
        var scene = owner?.scene ?? current;
        int slot = -1;
        for (int i = 0; i < s.voices.Length; i++)
        {
            if (!Alive(s, i, current))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = s.voices.Length;
            Array.Resize(ref s.voices, s.voices.Length * 2);
        }
        ref var v = ref s.voices[slot];
        v.clip = clip;
        v.scene = scene;
        v.owner = owner;
        v.gain = gain;
        v.pitch = pitch;
        v.loop = loop;
        v.active = true;
        v.generation++;
        v.basePosition = 0;
        v.baseClock = Clock(scene);
        v.held = s.held;
        // An effect for something that happened while away would only sound late (and pile up): it is not played.
        if ((clip.samples == 0 || s.held) && !loop) v.active = false;
        if (v.active && !v.held) s.device.Start(slot, clip, gain, pitch, loop, 0f);
        return new AudioVoice(slot, v.generation);
    }

    /// <summary>True while the voice's slot still holds this instance and it has not ended.</summary>
    static bool Alive(State s, int i, Scene? current)
    {
        ref var v = ref s.voices[i];
        if (!v.active) return false;
        if (v.scene != current || v.clip == null)
        {
            v.active = false; // its scene is gone
            return false;
        }
        if (v.loop) return true;
        if (Position(ref v) >= v.clip!.length)
        {
            v.active = false;
            return false;
        }
        return true;
    }

    static float Position(ref Voice v) => v.held ? v.basePosition : v.basePosition + (Clock(v.scene) - v.baseClock) * v.pitch;

    static bool Valid(State s, AudioVoice h) => h.generation != 0 && h.index < s.voices.Length && s.voices[h.index].generation == h.generation;

    static bool IsPlaying(State s, AudioVoice h) => Valid(s, h) && Alive(s, h.index, Scene.Current);

    public static bool IsPlaying(AudioVoice h) => IsPlaying(S, h);

    /// <summary>Seconds into the clip (wrapped for loops); 0 when not playing.</summary>
    public static float GetTime(AudioVoice h)
    {
        var s = S;
        if (!IsPlaying(s, h)) return 0f;
        ref var v = ref s.voices[h.index];
        var p = Position(ref v);
        var len = v.clip!.length;
        return v.loop && len > 0 ? p % len : p;
    }

    internal static void Stop(AudioVoice h)
    {
        var s = S;
        if (!IsPlaying(s, h)) return;
        s.voices[h.index].active = false;
        s.voices[h.index].owner = null;
        s.device.Stop(h.index);
    }

    internal static void Set(AudioVoice h, float gain, float pitch, bool loop)
    {
        var s = S;
        if (!IsPlaying(s, h)) return;
        ref var v = ref s.voices[h.index];
        if (pitch != v.pitch)
        {
            v.basePosition = Position(ref v);
            v.baseClock = Clock(v.scene);
            v.pitch = pitch;
        }
        if (!loop && v.loop && v.clip!.length > 0)
        {
            // A loop turned off plays out its current round.
            v.basePosition %= v.clip!.length;
        }
        v.gain = gain;
        v.loop = loop;
        if (!v.held) s.device.Set(h.index, gain, pitch, loop);
    }

    /// <summary>Recomputes the gain of every voice from its source (after a mixer group changed).</summary>
    internal static void RefreshGains()
    {
        var s = S;
        var current = Scene.Current;
        for (int i = 0; i < s.voices.Length; i++)
        {
            if (!Alive(s, i, current)) continue;
            ref var v = ref s.voices[i];
            if (v.owner == null) continue;
            var g = v.owner.EffectiveGain;
            if (g == v.gain) continue;
            v.gain = g;
            if (!v.held) s.device.Set(i, g, v.pitch, v.loop);
        }
    }

    /// <summary>Play position of a voice slot, for the device (it may start a clip late and catch up).</summary>
    internal static float SlotTime(int slot)
    {
        var s = S;
        if (slot < 0 || slot >= s.voices.Length || !Alive(s, slot, Scene.Current)) return 0f;
        return Position(ref s.voices[slot]);
    }

    /// <summary>Whether a voice slot is still playing, for the device.</summary>
    internal static bool SlotPlaying(int slot)
    {
        var s = S;
        return slot >= 0 && slot < s.voices.Length && Alive(s, slot, Scene.Current);
    }

    /// <summary>Once per frame by the window: lets the device feed its streams.</summary>
    public static void Update() => S.device.Update();
}
