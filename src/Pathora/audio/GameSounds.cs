using Pellaro.Services.Audio;

namespace Pathora.GameAudio;

/// <summary>
/// The game's sounds, made by <see cref="SoundRecipes"/> and <see cref="MusicLoop"/> rather than loaded from files.
/// Each clip knows its length at once; its samples are made on a worker thread (effects first, the music last)
/// when <see cref="LoadInBackground"/> is called, and kept for the rest of the run.
/// </summary>
public static class GameSounds
{
    // Before the clips: the level-start clips are named from it while the class initialises.
    static readonly string[] s_levelNames = { "BeginnerStart", "EasyStart", "NormStart", "HardStart", "ProStart" };

    public static readonly AudioClip CellStep = Effect("CellStep", SoundRecipes.CellStepSeconds, SoundRecipes.CellStep);
    public static readonly AudioClip CompleteChime = Effect("CompleteChime", SoundRecipes.ChimeSeconds, SoundRecipes.CompleteChime);
    public static readonly AudioClip Click = Effect("Click", SoundRecipes.ClickSeconds, SoundRecipes.Click);
    public static readonly AudioClip PopupOpen = Effect("PopupOpen", SoundRecipes.PopupSeconds, SoundRecipes.PopupOpen);
    public static readonly AudioClip[] LevelStarts = BuildLevelStarts();
    public static readonly AudioClip NeonBuzz = Effect("NeonBuzz", SoundRecipes.NeonBuzzSeconds, SoundRecipes.NeonBuzz);
    public static readonly AudioClip Refused = Effect("Refused", SoundRecipes.RefusedSeconds, SoundRecipes.Refused);
    public static readonly AudioClip BackgroundMusic =
        AudioClip.GeneratedPcm16("BackgroundMusic", MusicLoop.Frames, MusicLoop.Channels, MusicLoop.Rate, MusicLoop.Render);

    static int s_loading;

    /// <summary>Every clip, effects first.</summary>
    public static IReadOnlyList<AudioClip> All { get; } = new[]
    {
        CellStep, CompleteChime, Click, PopupOpen,
        LevelStarts[0], LevelStarts[1], LevelStarts[2], LevelStarts[3], LevelStarts[4],
        NeonBuzz, Refused, BackgroundMusic,
    };

    static AudioClip Effect(string name, double seconds, Func<float[]> make) =>
        AudioClip.Generated(name, Synth.Frames(seconds), 1, Synth.EffectRate, make);

    static AudioClip[] BuildLevelStarts()
    {
        var clips = new AudioClip[5];
        for (int d = 0; d < clips.Length; d++)
        {
            int difficulty = d;
            clips[d] = Effect(s_levelNames[d], SoundRecipes.LevelStartSeconds(d), () => SoundRecipes.LevelStart(difficulty));
        }
        return clips;
    }

    /// <summary>How long after start-up the sounds begin to be made.</summary>
    public const int StartDelayMs = 400;

    /// <summary>Starts making every clip on one worker thread; returns at once. Later calls do nothing.</summary>
    public static void LoadInBackground()
    {
        if (Interlocked.Exchange(ref s_loading, 1) != 0) return;
        Task.Run(async () =>
        {
            // Let the window show its first frame before the synthesis takes cores and memory.
            await Task.Delay(StartDelayMs).ConfigureAwait(false);
            foreach (var c in All) c.EnsureLoaded();
        });
    }

    /// <summary>
    /// The game's mixer: Master with UI, SFX, Back and Music under it, each volume exposed as "volume" + name. The
    /// sounds (UI, SFX) sit in a group of the player's sound volume and the music (Back, Music) in one of the player's
    /// music volume, so the volume sliders never fight the game's own fades and ducking of those groups.
    /// </summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.ExposeVolume("volumeMaster", mixer.master);
        var sounds = mixer.AddGroup(PlayerVolume.SoundsGroup);
        var music = mixer.AddGroup(PlayerVolume.MusicGroup);
        foreach (var name in new[] { "UI", "SFX", "Back", "Music" })
            mixer.ExposeVolume("volume" + name, mixer.AddGroup(name, name is "UI" or "SFX" ? sounds : music));
        PlayerVolume.Apply(mixer);
        return mixer;
    }

    /// <summary>One definition per sound id, in id order.</summary>
    public static SoundDefinition[] CreateSoundDefinitions()
    {
        const SoundSettings.SoundMixerGroup sfx = SoundSettings.SoundMixerGroup.SFX;
        const SoundSettings.SoundMixerGroup ui = SoundSettings.SoundMixerGroup.UI;
        var defs = new SoundDefinition[11];
        defs[(int)SoundsConstant.Sounds.activatePart] = Def(CellStep, sfx, -9f, -0.4f, 0.4f);
        defs[(int)SoundsConstant.Sounds.CompleteLevel] = Def(CompleteChime, sfx, -3f);
        defs[(int)SoundsConstant.Sounds.ClickSound] = Def(Click, ui, -9f, -0.3f, 0.3f);
        defs[(int)SoundsConstant.Sounds.CompleteLevelOpenPopup] = Def(PopupOpen, ui, -6f);
        for (int d = 0; d < 5; d++) defs[(int)SoundsConstant.Sounds.BeginnerLevel + d] = Def(LevelStarts[d], sfx, -6f);
        defs[(int)SoundsConstant.Sounds.LightBlink] = Def(NeonBuzz, sfx, -24f, -0.5f, 0.5f);
        defs[(int)SoundsConstant.Sounds.RefusedMove] = Def(Refused, sfx, -15f, -0.3f, 0.3f);
        return defs;
    }

    /// <summary>One definition per music id, in id order.</summary>
    public static SoundDefinition[] CreateMusicDefinitions()
    {
        var back = Def(BackgroundMusic, SoundSettings.SoundMixerGroup.Back, -6f);
        back.loop = true;
        return new[] { back };
    }

    static SoundDefinition Def(AudioClip clip, SoundSettings.SoundMixerGroup group, float db, float pitchMin = 0, float pitchMax = 0) => new()
    {
        clips = new List<AudioClip> { clip },
        soundGroup = group,
        volumeDecibels = db,
        pitchMin = pitchMin,
        pitchMax = pitchMax,
    };
}
