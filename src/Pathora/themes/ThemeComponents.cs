/// <summary>Restyles its screen from the theme asset each time the screen is activated.</summary>
public abstract class ThemeComponent : Component, ILookFollower
{
    /// <summary>A screen shown while the player picks a look restyles at once; the others do when they are shown.</summary>
    public void LookChanged(Theme look)
    {
        // Uses the look passed in, not currentTheme. A hidden screen can be skipped, because
        // OnEnable restyles it from currentTheme when it is next shown.
        var gc = GameController.instance;
        if (isActiveAndEnabled && gc?.themeController != null) Restyle(gc.themeController, look);
    }

    public override void OnEnable()
    {
        // With no controller or theme asset yet, the screen keeps the sprites it has until the
        // next enabling or look change.
        var gc = GameController.instance;
        if (gc?.themeController == null) return;
        Restyle(gc.themeController, gc.currentTheme);
    }

    /// <summary>
    /// Called with a non-null asset on each enabling and look change, so an override must be
    /// repeatable: assign final values, never adjust the present ones. Element fields may be null;
    /// Set and Colour skip those.
    /// </summary>
    protected abstract void Restyle(ThemeController tc, Theme theme);

    protected static void Set(Image? image, in Themes t, Theme theme)
    {
        if (image == null) return;
        // Pick gives null for a record whose themes array was not prepared, a theme outside it or
        // an empty slot; the image then keeps its present sprite rather than going blank.
        var s = ThemeController.Pick(t, theme);
        if (s != null) image.sprite = s;
    }

    /// <summary>
    /// Takes any sequence of labels, so callers can pass a StyledLabel array as it is or wrap a
    /// single label in brackets.
    /// </summary>
    protected static void Colour(IEnumerable<Label?> labels, Color c)
    {
        foreach (var l in labels)
            if (l != null) l.color = c;
    }
}

/// <summary>The buy-hints popup; the rate prompt shares its look.</summary>
public class BuyHintsTheme : ThemeComponent
{
    public StyledLabel?[] text = [];
    public Image?[] circles = [];
    public Image? background, acceptIcon, declineIcon;

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Colour(text, tc.TextColor(theme));
        foreach (var c in circles) Set(c, tc.otherCircle, theme);
        Set(background, tc.defaultPopupBack, theme);
        Set(acceptIcon, tc.acceptIcon, theme);
        Set(declineIcon, tc.declineIcon, theme);
    }
}

/// <summary>
/// A type of its own with the fields and Restyle of BuyHintsTheme, so a change there restyles both
/// popups.
/// </summary>
public class RateUsForFreeHintsTheme : BuyHintsTheme { }

/// <summary>The free-hint gift popup; the popup after rating and the no-internet popup share its look.</summary>
public class FreeHintsTheme : ThemeComponent
{
    public StyledLabel?[] text = [];
    public Image? circles, background, acceptIcon;

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Colour(text, tc.TextColor(theme));
        Set(circles, tc.otherCircle, theme);
        Set(background, tc.defaultPopupBack, theme);
        Set(acceptIcon, tc.acceptIcon, theme);
    }
}

/// <summary>
/// This type and the next inherit Restyle unchanged, so an edit to FreeHintsTheme reaches three
/// popups.
/// </summary>
public class FreeHintsx15Theme : FreeHintsTheme { }
public class InternetErrorTheme : FreeHintsTheme { }

public class ChooseLevelTheme : ThemeComponent
{
    public StyledLabel?[] levelDificulty = [];
    public Image? backButtonCircle, backButtonArrow;

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Colour(levelDificulty, tc.TextColor(theme));
        Set(backButtonCircle, tc.otherCircle, theme);
        Set(backButtonArrow, tc.backArrow, theme);
    }
}

public class MoreGamesTheme : ThemeComponent
{
    public StyledLabel? text;
    public Image? circles, backArrow;

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Colour([text], tc.TextColor(theme));
        Set(circles, tc.otherCircle, theme);
        Set(backArrow, tc.backArrow, theme);
    }
}

public class LevelCompleteTheme : ThemeComponent
{
    public Image? backImage, colmpleteIcon, houseIcon, levelIcon, arrowIcon, blurImage;
    public StyledLabel? levelCompleteText;
    public Image?[] circles = [];

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Set(backImage, tc.defaultPopupBack, theme);
        Set(colmpleteIcon, tc.levelCompleteIcon, theme);
        Set(houseIcon, tc.homeIcon, theme);
        Set(levelIcon, tc.levelIcon, theme);
        Set(arrowIcon, tc.arrowIcon, theme);
        // The blur colours are indexed directly instead of through Pick, hence the length test:
        // with three colours, a theme numbered 3 would leave the blur as it was.
        if (blurImage != null && (int)theme < tc.themeColorBlur.Length) blurImage.color = tc.themeColorBlur[(int)theme];
        Colour([levelCompleteText], tc.TextColor(theme));
        foreach (var c in circles) Set(c, tc.otherCircle, theme);
    }
}

/// <summary>The difficulty choice: per-difficulty label colours, button circles and the connecting lines.</summary>
public class LevelButtonDificultyTheme : ThemeComponent
{
    public Image? backButtonCircle, backButtonArrow;
    public StyledLabel? chapterText;
    public StyledLabel?[] dificultyes = [];
    public StyledLabel?[] dificultyesCount = [];
    /// <summary>
    /// This array and the two below run parallel to dificultyes, by the same index; each needs at
    /// least as many colours as there are labels.
    /// </summary>
    public Color[] darkThemeColorText = [];
    public Color[] lightThemeColorText = [];
    public Color[] neonThemeColorText = [];
    public Image?[] circlesBack = [];
    public Image?[] circlesFront = [];
    public Image?[] lines = [];

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Set(backButtonCircle, tc.otherCircle, theme);
        Set(backButtonArrow, tc.backArrow, theme);
        Colour([chapterText], tc.TextColor(theme));
        // Any theme other than Dark and Light takes the neon colours.
        var colours = theme switch { Theme.Dark => darkThemeColorText, Theme.Light => lightThemeColorText, _ => neonThemeColorText };
        // The labels set the pace: circles beyond dificultyes.Length are not reached. Shorter
        // count and circle arrays are allowed, since each is bounds-checked on its own.
        for (int i = 0; i < dificultyes.Length; i++)
        {
            if (i >= colours.Length)
            {
                // One colour per label is the screen's job; say which one is missing rather than fail.
                Pathora.Platform.Log.Warning("Difficulty label " + i + " has no " + theme + " colour");
                // Leaves the whole loop, so one restyle logs at most one warning. With six labels
                // and five colours, labels 0 to 4 and their circles are styled, while label 5 and
                // its circles keep their look.
                break;
            }
            if (dificultyes[i] != null) dificultyes[i]!.color = colours[i];
            if (i < dificultyesCount.Length && dificultyesCount[i] != null) dificultyesCount[i]!.color = colours[i];
            if (i < circlesBack.Length && i < tc.buttonsBack.Length) Set(circlesBack[i], tc.buttonsBack[i], theme);
            if (i < circlesFront.Length && i < tc.buttonsFront.Length) Set(circlesFront[i], tc.buttonsFront[i], theme);
        }
        // Runs apart from the loop above because the counts differ, the asset holding five lines
        // to six difficulties; a missing label colour therefore does not stop the lines.
        for (int i = 0; i < lines.Length && i < tc.lines.Length; i++) Set(lines[i], tc.lines[i], theme);
    }
}

public class GameplayTheme : ThemeComponent
{
    public StyledLabel?[] dificultyText = [];
    public Label? hintCountText;
    public StyledLabel? levelNumberText;
    /// <summary>The level's place in its chapter: the text colour, a little quieter.</summary>
    public StyledLabel? placeText;
    /// <summary>A daily puzzle's heading and its date, coloured as the level's number and its place.</summary>
    public StyledLabel? dailyText, dailyDateText;
    public Image? pause, hint, hintCircle;
    /// <summary>The restart button's circle and icon.</summary>
    public Image? restart, restartIcon;
    /// <summary>The round buttons beside it (undo, redo, a watched run's step and play): circle, icon, glyph.</summary>
    public readonly List<(Image circle, Image icon, Pathora.Art.Icon glyph)> sideButtons = new();

    protected override void Restyle(ThemeController tc, Theme theme)
    {
        Set(restart, tc.otherCircle, theme);
        // The theme asset has no restart record, and a side button's glyph is known only from its
        // list entry, so both icons come straight from the ArtBook while their circles use the
        // shared otherCircle.
        if (restartIcon != null) restartIcon.sprite = Pathora.Art.ArtBook.Shared.Icon(Pathora.Art.Icon.restart, theme);
        foreach (var (circle, icon, glyph) in sideButtons)
        {
            Set(circle, tc.otherCircle, theme);
            icon.sprite = Pathora.Art.ArtBook.Shared.Icon(glyph, theme);
        }
        var c = tc.TextColor(theme);
        Colour(dificultyText, c);
        Colour([hintCountText, levelNumberText], c);
        // Multiplies the theme's own alpha instead of setting 0.7, so a colour already at 0.5
        // becomes 0.35 and stays quieter than the level number.
        if (placeText != null) placeText.color = c.WithAlpha(c.a * 0.7f);
        if (dailyText != null) dailyText.color = c;
        if (dailyDateText != null) dailyDateText.color = c.WithAlpha(c.a * 0.7f);
        Set(pause, tc.pauseButton, theme);
        Set(hint, tc.hintButton, theme);
        Set(hintCircle, tc.hintCountHolder, theme);
    }
}
