/// <summary>
/// A developer check of the real sound path, for automated listening tests; players never see it.
/// PATHORA_SOUND_CHECK lists sound ids (and "Back" for the music) separated by commas; the game then plays them
/// in turn through <see cref="SoundsAndMusicHolder"/> for a few seconds and quits. The word "off" turns the
/// listener volume to 0 first, as the sound switch does.
/// </summary>
public sealed class SoundCheck : Component
{
    public const string Variable = "PATHORA_SOUND_CHECK";
    const float WarmUp = 1.0f;
    const float Interval = 0.6f;
    const float Duration = 6f;

    readonly List<SoundsConstant.Sounds> _sounds = new();
    bool _music;
    bool _off;

    /// <summary>Adds the check to the scene when the variable is set; otherwise does nothing.</summary>
    public static void StartFromEnvironment(Scene scene)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(value)) return;
        var check = new GameObject(scene, "[SoundCheck]").AddComponent<SoundCheck>();
        foreach (var raw in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "off") check._off = true;
            else if (raw == nameof(SoundsConstant.Music.Back)) check._music = true;
            else if (Enum.TryParse<SoundsConstant.Sounds>(raw, false, out var s) && Enum.IsDefined(s)) check._sounds.Add(s);
            else Log.Warning("Sound check: unknown sound '" + raw + "'");
        }
        Log.Info("Sound check: " + value);
    }

    public override void Start() => StartCoroutine(Run());

    IEnumerator<Wait> Run()
    {
        if (_off) AudioListener.volume = 0f;
        var holder = SoundsAndMusicHolder.instance;
        yield return Wait.RealSeconds(WarmUp);
        if (holder != null && _music) holder.PlayMusic(SoundsConstant.Music.Back);
        float elapsed = 0;
        int next = 0;
        while (elapsed < Duration)
        {
            if (holder != null && _sounds.Count > 0) holder.PlaySound(_sounds[next++ % _sounds.Count]);
            yield return Wait.RealSeconds(Interval);
            elapsed += Interval;
        }
        Log.Info("Sound check done");
        Application.Quit();
    }
}
