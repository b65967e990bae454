/// <summary>Something drawn in the current look that restyles itself at once when the player picks another.</summary>
public interface ILookFollower
{
    void LookChanged(Theme look);
}

/// <summary>
/// The look the player picked in the settings (Neon, Dark or Light), kept under a key of its own. The game's own
/// start-up still selects and stores Neon under "Theme"; the picked look is laid over it afterwards, so a player who
/// never picks sees Neon as always.
/// </summary>
public static class Looks
{
    public const string Key = "Look";

    /// <summary>The picker's order.</summary>
    public static readonly Theme[] All = [Theme.Neon, Theme.Dark, Theme.Light];

    /// <summary>The stored pick; false when the player never picked (or the stored value is not a look, which is logged unless <paramref name="quiet"/>).</summary>
    public static bool TryGetPicked(out Theme look, bool quiet = false)
    {
        look = Theme.Neon;
        if (!PlayerPrefs.HasKey(Key)) return false;
        var stored = PlayerPrefs.GetString(Key, "");
        foreach (var t in All)
        {
            if (stored == Name(t))
            {
                look = t;
                return true;
            }
        }
        if (!quiet) Pathora.Platform.Log.Warning("The stored look '" + stored + "' is not one of Neon, Dark, Light; Neon is used");
        return false;
    }

    /// <summary>The look shown when nothing else decides: the pick, or Neon.</summary>
    public static Theme Picked => TryGetPicked(out var look) ? look : Theme.Neon;

    public static string Name(Theme look) => look switch
    {
        Theme.Dark => "Dark",
        Theme.Light => "Light",
        _ => "Neon",
    };

    /// <summary>The look that was shown before Dark was picked, which the Dark switch goes back to; kept across starts.</summary>
    public const string BeforeDarkKey = "LookBeforeDark";

    /// <summary>The player picks a look: it is stored and everything on screen takes it at once.</summary>
    public static void Pick(Theme look)
    {
        var shown = GameController.instance?.currentTheme ?? Picked;
        if (look == Theme.Dark && shown != Theme.Dark) PlayerPrefs.SetString(BeforeDarkKey, Name(shown));
        PlayerPrefs.SetString(Key, Name(look));
        Apply(look);
    }

    /// <summary>What turning the Dark look off goes back to: the look before it, however it was picked (Neon if none).</summary>
    public static Theme BeforeDark
    {
        get
        {
            var stored = PlayerPrefs.GetString(BeforeDarkKey, "");
            foreach (var t in All)
                if (t != Theme.Dark && stored == Name(t)) return t;
            return Theme.Neon;
        }
    }

    /// <summary>After the game selected its own theme (start-up, the title's theme change): the player's pick wins, if there is one.</summary>
    public static void ReapplyPicked()
    {
        if (TryGetPicked(out var look)) Apply(look);
    }

    static void Apply(Theme look)
    {
        var gc = GameController.instance;
        if (gc == null) return;
        gc.currentTheme = look;
        foreach (var f in gc.scene.FindObjectsOfType<ILookFollower>(includeInactive: true)) f.LookChanged(look);
    }
}
