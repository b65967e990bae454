/// <summary>
/// One background track at a time, changed with a frame-by-frame fade: down by 0.025 a frame to silence,
/// then the new track up by 0.025 a frame to full volume.
/// </summary>
public class MusicManager : SingletonSelfCreator<MusicManager>
{
    /// <summary>
    /// The key the template is registered under and the one prefabPath returns, so both must stay
    /// the same string.
    /// </summary>
    public const string TemplatePath = "Prefabs/Managers/MusicManager";
    /// <summary>
    /// Counted in frames, not seconds: 0 to 1 takes about 40 frames, so a higher frame rate makes
    /// the fade shorter.
    /// </summary>
    const float Step = 0.025f;

    public override string prefabPath => TemplatePath;

    /// <summary>The volume the source gets when it is first taken.</summary>
    public float volume = 0.7f;
    /// <summary>
    /// ChangeMusic takes an index into this array. The template puts in one clip, so there only 0
    /// is accepted.
    /// </summary>
    public AudioClip[] allBackSound = Array.Empty<AudioClip>();
    AudioSource? _source;

    static MusicManager() => RegisterTemplate();

    public static void RegisterTemplate()
    {
        Templates.RegisterBuiltIn(TemplatePath, "MusicManager", parent =>
        {
            Pathora.GameAudio.GameSounds.LoadInBackground();
            var root = new GameObject("MusicManager", parent);
            var source = root.AddComponent<AudioSource>();
            source.loop = true;
            var m = root.AddComponent<MusicManager>();
            m.allBackSound = new[] { Pathora.GameAudio.GameSounds.BackgroundMusic };
            return root;
        });
    }

    /// <summary>
    /// Found or added on first use and then cached. volume is copied only at that moment, so
    /// changing it later has no effect on the source.
    /// </summary>
    AudioSource source
    {
        get
        {
            if (_source != null) return _source;
            _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            _source.volume = volume;
            return _source;
        }
    }

    public bool Mute
    {
        get => source.mute;
        set
        {
            if (source.mute != value) source.mute = value;
        }
    }

    public void ChangeMusic(int musicNumber)
    {
        if (musicNumber < 0 || musicNumber >= allBackSound.Length)
        {
            Pathora.Platform.Log.Warning("MusicManager: no track " + musicNumber);
            return;
        }
        StartCoroutine(FadeSound(allBackSound[musicNumber]));
    }

    public void StopMusic() => StartCoroutine(StopFade());

    /// <summary>
    /// The rise ends at 1, not at the volume field: music first set to 0.7 is louder after a
    /// change.
    /// </summary>
    public IEnumerator<Wait> FadeSound(AudioClip nextSound)
    {
        var s = source;
        // Stepping the inner fade by hand passes its waits on to the coroutine, so the clip is
        // swapped only once the old track is silent.
        for (var fade = FadeOut(s); fade.MoveNext();) yield return fade.Current;
        s.clip = nextSound;
        s.Play();
        s.volume += Step;
        yield return Wait.NextFrame;
        while (s.volume < 1f)
        {
            s.volume += Step;
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> StopFade()
    {
        var s = source;
        for (var fade = FadeOut(s); fade.MoveNext();) yield return fade.Current;
        // The volume stays down after the stop, so the next FadeSound spends just one frame fading
        // out before it rises.
        s.Stop();
    }

    // A step down at once, then one a frame until silent.
    static IEnumerator<Wait> FadeOut(AudioSource s)
    {
        s.volume -= Step;
        yield return Wait.NextFrame;
        // From 0.7 this takes about 28 frames in all, counting the step above.
        while (s.volume > 0)
        {
            s.volume -= Step;
            yield return Wait.NextFrame;
        }
    }
}
