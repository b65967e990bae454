namespace Pellaro.Services.Audio;

/// <summary>Pool size and the mixer the sound system plays through.</summary>
public sealed class SoundSettings
{
    /// <summary>Mixer groups; each name is also a group's name and the end of its exposed volume parameter.</summary>
    public enum SoundMixerGroup
    {
        UI = 0,
        SFX = 1,
        Back = 2,
        Music = 3,
        Master = 4,
    }

    public int Sound_initial_number = 10;
    public AudioMixer? MixerToUse;
    /// <summary>Filled when the sound system starts.</summary>
    public Dictionary<SoundMixerGroup, AudioMixerGroup>? All_Mixer_Groups = new();
}

/// <summary>One sound: its clips (one is picked per play), volume on its group's scale, pitch range, loop, group.</summary>
public sealed class SoundDefinition
{
    public List<AudioClip> clips = new();
    public float volumeDecibels;
    /// <summary>Random pitch offset range in semitones; both 0 plays at normal pitch.</summary>
    public float pitchMin;
    public float pitchMax;
    public bool loop;
    public SoundSettings.SoundMixerGroup soundGroup;
    /// <summary>The emitter that last started this sound without a position.</summary>
    public SoundSystem.SoundEmitter? emiter;

    /// <summary>Stops the last instance started without a position, unless its emitter has moved on to another sound.</summary>
    public void Stop()
    {
        if (emiter != null && emiter.soundDef == this) emiter.Kill();
    }
}

/// <summary>
/// Plays sound definitions through a pool of reusable audio sources, each on its own child object, routed to the
/// mixer's groups. Volumes convert between amplitude (0..1) and the mixer's decibels on a linear 60 dB scale
/// below each group's start-up level.
/// </summary>
public sealed class SoundSystem : Component
{
    public const float SOUND_VOL_CUTOFF = 60f;
    public const float SOUND_AMP_CUTOFF = 0.002f;

    // What the world's sound system leaves behind between its copies: the groups' start-up levels, the one warning.
    sealed class Shared
    {
        public readonly Dictionary<SoundSettings.SoundMixerGroup, float> maxVolumes = new();
        public bool warnedMissing;
    }

    static Shared s_shared => ServiceRegistry.Current.GetOrCreate<Shared>();

    /// <summary>Each group's maximum in dB: its volume when the system started.</summary>
    public static Dictionary<SoundSettings.SoundMixerGroup, float> MaxVolumeFromMixerGroup => s_shared.maxVolumes;

    static SoundSystem? _instance { get => ServiceRegistry.Current.Get<SoundSystem>(); set => ServiceRegistry.Current.Set(value); }
    static bool s_warnedMissing { get => s_shared.warnedMissing; set => s_shared.warnedMissing = value; }

    public SoundSettings Settings = null!;
    public readonly List<SoundEmitter> sound_Emitters = new();

    public sealed class SoundEmitter
    {
        public AudioSource source = null!;
        public SoundDefinition? soundDef;

        public bool playing => source.isPlaying;

        public void Kill()
        {
            source.Stop();
            source.loop = false;
        }
    }

    /// <summary>The live sound system, if there is one in the loaded scene.</summary>
    public static SoundSystem? instance =>
        _instance != null && _instance.IsAlive && _instance.scene == Scene.Current ? _instance : null;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        Settings ??= new SoundSettings();
        for (int n = 0; n < Settings.Sound_initial_number; n++) AddEmitter();
        Settings.All_Mixer_Groups ??= new Dictionary<SoundSettings.SoundMixerGroup, AudioMixerGroup>();
        Settings.All_Mixer_Groups.Clear();
        MaxVolumeFromMixerGroup.Clear();
        var names = Enum.GetNames<SoundSettings.SoundMixerGroup>();
        for (int k = 0; k < names.Length; k++)
        {
            var group = (SoundSettings.SoundMixerGroup)k;
            var found = Settings.MixerToUse?.FindMatchingGroups(names[k]);
            if (found is { Length: > 0 }) Settings.All_Mixer_Groups[group] = found[0];
            MaxVolumeFromMixerGroup[group] = GetVolume(group);
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    SoundEmitter AddEmitter()
    {
        var o = new GameObject(scene, "SoundSystemSource" + sound_Emitters.Count, gameObject);
        var e = new SoundEmitter { source = o.AddComponent<AudioSource>() };
        sound_Emitters.Add(e);
        return e;
    }

    SoundEmitter TakeEmitter()
    {
        for (int i = 0; i < sound_Emitters.Count; i++)
            if (!sound_Emitters[i].playing) return sound_Emitters[i];
        return AddEmitter();
    }

    /// <summary>Plays the sound at the world origin and remembers the emitter in the definition (for Stop).</summary>
    public static SoundEmitter? StartSound(SoundDefinition whichSound)
    {
        var e = Begin(whichSound);
        if (e == null) return null;
        whichSound.emiter = e;
        e.source.transform.position = Vector3.Zero;
        return e;
    }

    /// <summary>Plays the sound at a world position; Stop of the definition does not reach this instance.</summary>
    public static SoundEmitter? StartSound(SoundDefinition whichSound, Vector3 position)
    {
        var e = Begin(whichSound);
        if (e == null) return null;
        e.source.transform.position = position;
        return e;
    }

    static SoundEmitter? Begin(SoundDefinition? def)
    {
        var sys = instance;
        if (sys == null)
        {
            if (!s_warnedMissing) Log.Warning("SoundSystem: no sound system in the scene; sound skipped");
            s_warnedMissing = true;
            return null;
        }
        if (def == null || def.clips.Count == 0)
        {
            Log.Warning("SoundSystem: a sound with no clips can't be played");
            return null;
        }
        var e = sys.TakeEmitter();
        e.soundDef = def;
        sys.StartSource(e.source, def);
        return e;
    }

    void StartSource(AudioSource source, SoundDefinition def)
    {
        source.clip = def.clips[Rand.Range(0, def.clips.Count)];
        // Without a range the pitch goes back to normal, so a reused source doesn't keep the last sound's pitch.
        source.pitch = def.pitchMin != 0 || def.pitchMax != 0
            ? MathF.Pow(2f, Rand.Range(def.pitchMin, def.pitchMax) / 12f)
            : 1f;
        source.volume = AmplitudeFromDecibel(def.soundGroup, def.volumeDecibels);
        source.loop = def.loop;
        if (Settings.All_Mixer_Groups != null && Settings.All_Mixer_Groups.TryGetValue(def.soundGroup, out var g))
            source.outputAudioMixerGroup = g;
        source.Play();
    }

    public static void StopSound(SoundDefinition? whichSoundEmmiter) => whichSoundEmmiter?.Stop();

    /// <summary>Sets a group's volume from an amplitude (0..1).</summary>
    public static void SetVolume(SoundSettings.SoundMixerGroup whichGroup, float newVolume)
    {
        var mixer = MixerOf(whichGroup);
        mixer?.SetFloat(Parameter(whichGroup), DecibelFromAmplitude(whichGroup, newVolume));
    }

    /// <summary>A group's current volume in dB; 0 when the mixer has no such parameter.</summary>
    public static float GetVolume(SoundSettings.SoundMixerGroup whichGroup)
    {
        var mixer = MixerOf(whichGroup);
        return mixer != null && mixer.GetFloat(Parameter(whichGroup), out var v) ? v : 0f;
    }

    public static float DecibelFromAmplitude(SoundSettings.SoundMixerGroup groupToCalculateFor, float amplitude)
    {
        if (!(amplitude >= SOUND_AMP_CUTOFF)) return -SOUND_VOL_CUTOFF;
        return (Max(groupToCalculateFor) + SOUND_VOL_CUTOFF) * amplitude - SOUND_VOL_CUTOFF;
    }

    public static float AmplitudeFromDecibel(SoundSettings.SoundMixerGroup groupToCalculateFor, float decibel)
    {
        if (!(decibel > -SOUND_VOL_CUTOFF)) return 0f;
        return (SOUND_VOL_CUTOFF + decibel) / (Max(groupToCalculateFor) + SOUND_VOL_CUTOFF);
    }

    static float Max(SoundSettings.SoundMixerGroup g) => MaxVolumeFromMixerGroup.TryGetValue(g, out var m) ? m : 0f;

    // The mixer that owns the group's mapped group, else the settings' mixer.
    static AudioMixer? MixerOf(SoundSettings.SoundMixerGroup g)
    {
        var s = instance?.Settings;
        if (s == null) return null;
        if (s.All_Mixer_Groups != null && s.All_Mixer_Groups.TryGetValue(g, out var group)) return group.audioMixer;
        return s.MixerToUse;
    }

    static readonly string[] s_parameters = BuildParameters();

    static string[] BuildParameters()
    {
        var names = Enum.GetNames<SoundSettings.SoundMixerGroup>();
        var p = new string[names.Length];
        for (int i = 0; i < names.Length; i++) p[i] = "volume" + names[i];
        return p;
    }

    static string Parameter(SoundSettings.SoundMixerGroup g) => (int)g >= 0 && (int)g < s_parameters.Length ? s_parameters[(int)g] : "volume" + g;
}
