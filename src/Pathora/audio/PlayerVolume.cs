/// <summary>
/// The player's volumes for sounds and music, 0 to 100 (0 is silent), stored under "SoundVolume" and "MusicVolume".
/// They sit beside the sound switch, which keeps its own meaning: off silences everything whatever the volumes.
/// </summary>
public static class PlayerVolume
{
    public const string SoundKey = "SoundVolume";
    public const string MusicKey = "MusicVolume";
    public const string SoundsGroup = "PlayerSounds";
    public const string MusicGroup = "PlayerMusic";
    public const int Full = 100;

    public static int Sounds => Stored(SoundKey);
    public static int Music => Stored(MusicKey);

    /// <summary>A stored volume, within 0 to 100 whatever the store holds.</summary>
    public static int Stored(string key) => Math.Clamp(PlayerPrefs.GetInt(key, Full), 0, Full);

    /// <summary>Stores a volume and applies it to the playing mixer at once.</summary>
    public static void Set(string key, int volume)
    {
        PlayerPrefs.SetInt(key, Math.Clamp(volume, 0, Full));
        Apply(Pellaro.Services.Audio.SoundSystem.instance?.Settings?.MixerToUse);
    }

    /// <summary>
    /// Loudness follows the square of the slider (40 dB a decade), so its middle sounds like the middle; 0 is silence.
    /// </summary>
    public static float Decibels(int volume) =>
        volume <= 0 ? AudioMixer.MinDecibels : Math.Max(AudioMixer.MinDecibels, 40f * MathF.Log10(volume / (float)Full));

    public static void Apply(AudioMixer? mixer)
    {
        if (mixer == null) return;
        foreach (var g in mixer.groups)
        {
            if (g.name == SoundsGroup) g.volumeDecibels = Decibels(Sounds);
            else if (g.name == MusicGroup) g.volumeDecibels = Decibels(Music);
        }
    }
}
