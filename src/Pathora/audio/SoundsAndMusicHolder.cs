using Pathora.GameAudio;
using Pellaro.Services.Audio;

/// <summary>
/// The player every screen and cell calls: a sound id becomes its definition, played through the sound system.
/// The sound system lives on a child of the holder's template. What was asked for is also kept in
/// <see cref="played"/> and <see cref="playedMusic"/> (the latest requests), so tests can see it.
/// </summary>
public class SoundsAndMusicHolder : SingletonSelfCreator<SoundsAndMusicHolder>
{
    public const string TemplatePath = "Prefabs/Managers/SoundsAndMusicHolder";
    const int KeptRequests = 1024;

    public override string prefabPath => TemplatePath;

    public SoundDefinition[] allSounds = Array.Empty<SoundDefinition>();
    public SoundDefinition[] allMusic = Array.Empty<SoundDefinition>();

    /// <summary>Every sound requested, in order (the latest ones, for tests and diagnostics).</summary>
    public readonly List<SoundsConstant.Sounds> played = new();
    /// <summary>Every music start requested, in order.</summary>
    public readonly List<SoundsConstant.Music> playedMusic = new();

    static SoundsAndMusicHolder() => RegisterTemplate();

    /// <summary>Registers the holder's template: the holder with the game's sounds, and the sound system under it.</summary>
    public static void RegisterTemplate()
    {
        Templates.RegisterBuiltIn(TemplatePath, "SoundsAndMusicHolder", parent =>
        {
            GameSounds.LoadInBackground();
            var root = new GameObject("SoundsAndMusicHolder", parent);
            var holder = root.AddComponent<SoundsAndMusicHolder>();
            root.AddComponent<BackgroundSound>();
            holder.allSounds = GameSounds.CreateSoundDefinitions();
            holder.allMusic = GameSounds.CreateMusicDefinitions();
            var sys = new GameObject("SoundSystem", root).AddComponent<SoundSystem>();
            sys.Settings = new SoundSettings { Sound_initial_number = 10, MixerToUse = GameSounds.CreateMixer() };
            return root;
        });
    }

    public void PlaySound(SoundsConstant.Sounds sound)
    {
        Keep(played, sound);
        var def = Lookup(allSounds, (int)sound, "sound");
        if (def != null) SoundSystem.StartSound(def);
    }

    /// <summary>Plays the sound after <paramref name="delay"/> seconds of game time; returns at once.</summary>
    public void PlaySound(SoundsConstant.Sounds sound, float delay) => StartCoroutine(Delayed(sound, delay));

    IEnumerator<Wait> Delayed(SoundsConstant.Sounds sound, float delay)
    {
        yield return Wait.Seconds(delay);
        PlaySound(sound);
    }

    /// <summary>Stops the last instance started of the sound.</summary>
    public void StopSound(SoundsConstant.Sounds sound)
    {
        var def = Lookup(allSounds, (int)sound, "sound");
        if (def != null) SoundSystem.StopSound(def);
    }

    public void PlayMusic(SoundsConstant.Music sound)
    {
        Keep(playedMusic, sound);
        var def = Lookup(allMusic, (int)sound, "music");
        if (def != null) SoundSystem.StartSound(def);
    }

    public void StopMusic(SoundsConstant.Music sound)
    {
        var def = Lookup(allMusic, (int)sound, "music");
        if (def != null) SoundSystem.StopSound(def);
    }

    static SoundDefinition? Lookup(SoundDefinition[] table, int id, string what)
    {
        if (id >= 0 && id < table.Length && table[id] != null) return table[id];
        Pathora.Platform.Log.Warning("SoundsAndMusicHolder: no " + what + " for id " + id);
        return null;
    }

    static void Keep<T>(List<T> list, T item)
    {
        // Bounded so a long session doesn't grow it forever.
        if (list.Count >= KeptRequests) list.RemoveRange(0, KeptRequests / 2);
        list.Add(item);
    }
}
