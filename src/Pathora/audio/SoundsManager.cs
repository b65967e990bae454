/// <summary>A named effect with a small random variation of volume and pitch on each play.</summary>
public class Sound
{
    public string name = "";
    public AudioClip[] clip = Array.Empty<AudioClip>();
    public float volume = 0.7f;
    public float pitch = 1f;
    /// <summary>Full width of the random volume variation, as a fraction of volume.</summary>
    public float randomVolume = 0.1f;
    /// <summary>Full width of the random pitch variation, as a fraction of pitch.</summary>
    public float randomPitch = 0.1f;
    public bool isLoop;
    /// <summary>Set at start-up; not part of the record's data.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public AudioSource? source;

    public void SetSource(AudioSource _source)
    {
        source = _source;
        if (clip.Length > 0) source.clip = clip[Rand.Range(0, clip.Length)];
        if (isLoop) source.loop = true;
    }

    public void Play()
    {
        if (source == null) return;
        if (clip.Length >= 2) source.clip = clip[Rand.Range(0, clip.Length)];
        source.volume = volume * (1 + Rand.Range(-randomVolume / 2f, randomVolume / 2f));
        source.pitch = pitch * (1 + Rand.Range(-randomPitch / 2f, randomPitch / 2f));
        source.Play();
    }

    public void Stop() => source?.Stop();
}

/// <summary>
/// Plays named effects, each on its own child source ("Sound_" + index + "_" + name). The first sound of a name wins.
/// </summary>
public class SoundsManager : SingletonSelfCreator<SoundsManager>
{
    public const string TemplatePath = "Prefabs/Managers/SoundsManager";

    public override string prefabPath => TemplatePath;

    public Sound[] sounds = Array.Empty<Sound>();

    static SoundsManager() => RegisterTemplate();

    /// <summary>The manager with a few of the game's effects by name (no screen plays them).</summary>
    public static void RegisterTemplate()
    {
        Templates.RegisterBuiltIn(TemplatePath, "SoundsManager", parent =>
        {
            Pathora.GameAudio.GameSounds.LoadInBackground();
            var root = new GameObject("SoundsManager", parent);
            var m = root.AddComponent<SoundsManager>();
            m.sounds = new[]
            {
                new Sound { name = "Click", clip = new[] { Pathora.GameAudio.GameSounds.Click } },
                new Sound { name = "Step", clip = new[] { Pathora.GameAudio.GameSounds.CellStep } },
                new Sound { name = "Complete", clip = new[] { Pathora.GameAudio.GameSounds.CompleteChime }, randomPitch = 0f },
                new Sound { name = "Popup", clip = new[] { Pathora.GameAudio.GameSounds.PopupOpen } },
            };
            return root;
        });
    }

    public override void Start()
    {
        for (int i = 0; i < sounds.Length; i++)
        {
            var o = new GameObject(scene, "Sound_" + i + "_" + sounds[i].name, gameObject);
            sounds[i].SetSource(o.AddComponent<AudioSource>());
        }
    }

    Sound? Find(string? _name)
    {
        for (int i = 0; i < sounds.Length; i++)
            if (string.Equals(sounds[i].name, _name, StringComparison.Ordinal)) return sounds[i];
        return null;
    }

    public void PlaySound(string _name)
    {
        var s = Find(_name);
        if (s == null)
        {
            Pathora.Platform.Log.Warning("AudioManager: Sound not found in list, " + _name);
            return;
        }
        s.Play();
    }

    public void PlaySound(string _name, float delay) => StartCoroutine(PlaySoundDelay(_name, delay));

    public IEnumerator<Wait> PlaySoundDelay(string _name, float delay)
    {
        yield return Wait.Seconds(delay);
        Find(_name)?.Play();
    }

    /// <summary>A clip of the first sound of that name, drawn at random; null when there is none.</summary>
    public AudioClip? GetAudioClip(string _name)
    {
        var s = Find(_name);
        if (s == null || s.clip.Length == 0) return null;
        return s.clip[Rand.Range(0, s.clip.Length)];
    }

    /// <summary>Plays a clip of the sound once at a world position, without its volume, pitch or variation.</summary>
    public void PlayAtPoint(string _name, Vector3 point)
    {
        var c = GetAudioClip(_name);
        if (c != null) AudioSource.PlayClipAtPoint(c, point);
    }

    public void StopSound(string _name) => Find(_name)?.Stop();
}
