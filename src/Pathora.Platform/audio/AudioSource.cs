namespace Pathora.Platform;

/// <summary>
/// Plays one clip at a time, through its mixer group. Volume is kept within 0..1; the sound that reaches the
/// speakers is volume × the group's gain × the listener volume. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 1f / 16f;
    public const float MaxPitch = 4f;

    AudioVoice _voice;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;
    bool _mute;
    AudioMixerGroup? _group;

    public AudioClip? clip;

    public float volume
    {
        get => _volume;
        set => Change(ref _volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public float pitch
    {
        get => _pitch;
        set => Change(ref _pitch, float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch));
    }

    public bool loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    public bool mute
    {
        get => _mute;
        set => Change(ref _mute, value);
    }

    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set => Change(ref _group, value);
    }

    /// <summary>A playing voice hears of a change at once; setting what is already set costs nothing.</summary>
    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Push();
    }

    public bool isPlaying => Audio.IsPlaying(_voice);

    /// <summary>Seconds into the clip.</summary>
    public float time => Audio.GetTime(_voice);

    internal float EffectiveGain => _mute ? 0f : _volume * (_group?.gain ?? 1f);

    /// <summary>Starts the clip from the beginning (a playing one is restarted).</summary>
    public void Play()
    {
        Audio.Stop(_voice);
        _voice = default;
        if (clip == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source (" + gameObject.name + ")");
            return;
        }
        _voice = Audio.Play(this, clip, EffectiveGain, _pitch, _loop);
    }

    public void Stop()
    {
        Audio.Stop(_voice);
        _voice = default;
    }

    void Push()
    {
        if (_voice.IsNone) return;
        Audio.Set(_voice, EffectiveGain, _pitch, _loop);
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() => Stop();

    /// <summary>
    /// Plays a clip once at a world position on a temporary object that removes itself when the clip has ended.
    /// The game is flat, so the position places the sound but does not pan or attenuate it.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var scene = Scene.Current;
        if (scene == null) return;
        var o = new GameObject(scene, "One shot audio");
        o.transform.position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        o.AddComponent<OneShotAudio>().source = s;
        s.Play();
    }
}

/// <summary>Removes a one-shot sound's object once its clip has ended.</summary>
internal sealed class OneShotAudio : Component
{
    public AudioSource? source;

    public override void Update()
    {
        if (source == null || !source.isPlaying) GameObject.Destroy(gameObject);
    }
}

/// <summary>The listener: one volume over every sound (the game's sound switch).</summary>
public static class AudioListener
{
    /// <summary>0 silences everything, 1 is full volume; kept within 0..1.</summary>
    public static float volume
    {
        get => Audio.listenerVolume;
        set => Audio.listenerVolume = value;
    }
}
