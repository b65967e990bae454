/// <summary>The sound switch with its themed icon and fade, and the music switch with the player's stored choice.</summary>
public partial class MenuUI
{
    Routine? _fade;

    Sprite? ThemedSprite(Func<ThemeController, Themes> pick)
    {
        var gc = GameController.instance;
        if (gc?.themeController == null) return null;
        var t = pick(gc.themeController);
        return t.themes != null && (int)gc.currentTheme < t.themes.Length ? t.themes[(int)gc.currentTheme] : null;
    }

    public void SoundActivator(bool fromStart = true)
    {
        var on = PlayerPrefs.GetInt(Constant.volume, 1) == 1;
        if (fromStart)
        {
            AudioListener.volume = PlayerPrefs.GetInt(Constant.volume, 1);
            SetVolumeIcon(on);
            return;
        }
        var next = on ? 0 : 1;
        PlayerPrefs.SetInt(Constant.volume, next);
        SetVolumeIcon(next == 1);
        // A second press during a fade takes over from the first instead of fighting it.
        if (_fade != null) StopCoroutine(_fade);
        _fade = StartCoroutine(FadeSound(next));
    }

    void SetVolumeIcon(bool on)
    {
        if (volumeImage == null) return;
        var s = ThemedSprite(on ? static t => t.soundsOn : static t => t.soundsOff);
        if (s != null) volumeImage.sprite = s;
    }

    public IEnumerator<Wait> FadeSound(int volume)
    {
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            var v = AudioListener.volume;
            if (volume == 0)
            {
                if (v <= 0) break;
                AudioListener.volume = v - 0.075f;
            }
            else
            {
                if (v >= 1) break;
                AudioListener.volume = v + 0.075f;
            }
            yield return Wait.NextFrame;
        }
        _fade = null;
    }

    /// <summary>The player's music choice, kept under a key of our own (the music switch itself stores nothing).</summary>
    public const string MusicKey = "MusicOn";

    /// <summary>The stored music choice: on unless the player turned it off.</summary>
    public static bool MusicChoice
    {
        get => PlayerPrefs.GetInt(MusicKey, 1) != 0;
        set => PlayerPrefs.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>After the start-up has started the music: a player who turned it off hears none.</summary>
    void ApplyMusicChoice()
    {
        if (!MusicChoice && isMusicPlayed) MuteMusic();
    }

    public void MuteMusic()
    {
        var holder = SoundsAndMusicHolder.instance;
        if (isMusicPlayed) holder?.StopMusic(SoundsConstant.Music.Back);
        else holder?.PlayMusic(SoundsConstant.Music.Back);
        isMusicPlayed = !isMusicPlayed;
    }
}
