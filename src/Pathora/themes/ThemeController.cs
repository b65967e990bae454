/// <summary>One themed sprite: a sprite per theme, read through <see cref="themes"/> indexed by <see cref="Theme"/>.</summary>
public struct Themes
{
    public Sprite? darkTheme;
    public Sprite? lightTheme;
    public Sprite? neonTheme;
    /// <summary>[Dark, Light, Neon]; prepared from the three fields by <see cref="ThemeController.SetSprites(ref Themes)"/>.</summary>
    public Sprite?[] themes;
}

/// <summary>
/// The theme asset: the themed sprites and colours of the game. Per-difficulty fields are arrays of <see cref="Themes"/>
/// indexed by <see cref="Dificulty"/>; <see cref="Default"/> is filled with the game's art by <see cref="ThemeAssets"/>.
/// </summary>
public sealed class ThemeController
{
    public Sprite?[] dificultyButtons = new Sprite?[6];
    public Color[] themeColors = [Color.white, new(0.73f, 0.73f, 0.73f), new(0.73f, 0.73f, 0.73f)];
    public Themes backArrow, acceptIcon, declineIcon, defaultPopupBack, logo, playCircle, otherCircle, playButton;
    public Themes soundsOn, soundsOff, levels, moreGames, rateUs, levelCompleteIcon, homeIcon, levelIcon, arrowIcon;
    public Color[] themeColorBlur = [new(0.2f, 0.2f, 0.32f, 0.5f), new(1, 1, 1, 0.6f), new(0.2f, 0.2f, 0.32f, 0.5f)];
    public Themes[] buttonsBack = new Themes[6], buttonsFront = new Themes[6], lines = new Themes[5];
    public Themes currentLevel, completeLevel, unCompleteLevel, gift, dotCurrent, dotOther;
    public Themes pauseButton, hintButton, hintCountHolder;
    public Themes gridPart;
    public Themes[] start = null!, finish = null!;
    public Sprite emptyImage = null!;
    public Themes[] teleportImage = null!, activateBySideLineImage = null!;
    public Themes[] sideLineDown = null!, sideLineRight = null!, sideLineUp = null!, sideLineLeft = null!;
    public Themes[] twoTimesImage = null!, lockImage = null!, unLockImage = null!, keyImage = null!;
    public Themes[] LeftRightImage = null!, UpDownImage = null!;
    public Themes[] circle = null!, down = null!, up = null!, left = null!, right = null!;
    public Themes[] leftRightLine = null!, upDownLine = null!, downRight = null!, UpLeft = null!, downLeft = null!, upRight = null!;
    public Themes[] downEmpty = null!, upEmpty = null!, leftEmpty = null!, rightEmpty = null!, leftRightLineEmpty = null!;
    public Themes[] upDownLineEmpty = null!, downRightEmpty = null!, UpLeftEmpty = null!, downLeftEmpty = null!, upRightEmpty = null!;
    /// <summary>Glow behind a line piece, 11 sprites in the order of the line's shapes.</summary>
    public Sprite[] glow = null!;

    /// <summary>Prepares every themed record of the asset: each record's themes array from its three sprites.</summary>
    public void SetAll()
    {
        foreach (var f in typeof(ThemeController).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType == typeof(Themes))
            {
                var t = (Themes)f.GetValue(this)!;
                SetSprites(ref t);
                f.SetValue(this, t);
            }
            else if (f.FieldType == typeof(Themes[]) && f.GetValue(this) is Themes[] a)
            {
                SetSprites(a);
            }
        }
    }

    /// <summary>The sprite of a record for a theme, or none.</summary>
    public static Sprite? Pick(in Themes t, Theme theme) => t.themes != null && (int)theme >= 0 && (int)theme < t.themes.Length ? t.themes[(int)theme] : null;

    /// <summary>The colour of labels in a theme.</summary>
    public Color TextColor(Theme theme) => (int)theme >= 0 && (int)theme < themeColors.Length ? themeColors[(int)theme] : Color.white;

    static readonly Lazy<ThemeController> s_default = new(ThemeAssets.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The asset the game controller's template references; shared read-only by every world.</summary>
    public static ThemeController Default => s_default.Value;

    /// <summary>themes = [dark, light, neon], with Neon falling back to Dark when it has no sprite.</summary>
    public static void SetSprites(ref Themes theme) =>
        theme.themes = [theme.darkTheme, theme.lightTheme, theme.neonTheme ?? theme.darkTheme];

    public static void SetSprites(Themes[] theme)
    {
        for (int i = 0; i < theme.Length; i++) SetSprites(ref theme[i]);
    }
}
