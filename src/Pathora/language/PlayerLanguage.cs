/// <summary>
/// The language the game speaks: the player's choice in the settings (stored under "Language", a shipped language's
/// code; empty follows the desktop), else the desktop's wish, else English. Choosing one tells the localisation
/// platform its English name, which the labels' font materials follow.
/// </summary>
public static class PlayerLanguage
{
    public const string Key = "Language";

    sealed class State
    {
        public GameTexts? texts;
        public Func<string?> systemTag = SystemLanguage.Tag;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>The texts of the current language, loaded on first use.</summary>
    public static GameTexts Texts => s_state.texts ?? Apply();

    public static GameLanguage Current => Texts.language;

    /// <summary>The player's stored choice, or null when the game follows the desktop.</summary>
    public static GameLanguage? Chosen => Languages.ByCode(PlayerPrefs.GetString(Key, ""));

    /// <summary>The language the desktop asks for, when one is shipped.</summary>
    public static GameLanguage? FromDesktop => Languages.ForTag(s_state.systemTag());

    /// <summary>Where the desktop's wish comes from (tests give their own).</summary>
    public static void UseSystemTag(Func<string?> tag)
    {
        s_state.systemTag = tag;
        s_state.texts = null;
    }

    /// <summary>Stores the player's choice (null: follow the desktop) and loads its texts.</summary>
    public static GameTexts Choose(GameLanguage? language)
    {
        PlayerPrefs.SetString(Key, language?.code ?? "");
        return Apply();
    }

    /// <summary>Loads the texts of the language in force and tells the localisation platform.</summary>
    public static GameTexts Apply()
    {
        var stored = PlayerPrefs.GetString(Key, "");
        var chosen = Languages.ByCode(stored);
        if (chosen == null && stored.Length > 0) Log.Warning("The stored language '" + stored + "' is not one the game has; following the desktop");
        var language = chosen ?? FromDesktop ?? Languages.English;
        var texts = GameTexts.Load(language);
        s_state.texts = texts;
        Localization.CurrentLanguage = language.englishName;
        Log.Info("Texts in " + language.englishName + " (" + language.code + (chosen != null ? ", the player's choice)" : ")"));
        return texts;
    }
}
