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
/// The theme asset (Part 4.1): the themed sprites of the game. Per-difficulty fields are arrays of <see cref="Themes"/>
/// indexed by <see cref="Dificulty"/>. Until the themes issue brings the real art, <see cref="Default"/> is filled with
/// the procedural placeholders of <see cref="PlaceholderArt"/>. Only the fields the puzzle reads are declared so far.
/// </summary>
public sealed class ThemeController
{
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
    /// <summary>Glow behind a line piece, 11 sprites in the shape order of Part 2.5.</summary>
    public Sprite[] glow = null!;

    static ThemeController? s_default;

    /// <summary>The asset the game controller's template references.</summary>
    public static ThemeController Default => s_default ??= PlaceholderArt.Build();

    /// <summary>themes = [dark, light, neon], with Neon falling back to Dark when it has no sprite.</summary>
    public static void SetSprites(ref Themes theme) =>
        theme.themes = [theme.darkTheme, theme.lightTheme, theme.neonTheme ?? theme.darkTheme];

    public static void SetSprites(Themes[] theme)
    {
        for (int i = 0; i < theme.Length; i++) SetSprites(ref theme[i]);
    }
}
