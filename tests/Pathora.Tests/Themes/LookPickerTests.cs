/*
 * Follows a look from where it is chosen to where it shows. The choice comes from the picker
 * buttons, the Dark switch or a text stored before the start; it ends in the current theme, in the
 * store under Looks.Key, and in the sprites and colours of title, popup and later screens. The
 * look's key is separate from the game's own "Theme" number, which these tests expect to be 2
 * whatever look shows. Tests that need a stored look write it in the function given to MenuWorld,
 * which has to take effect before the game starts.
 */
using Pathora.Tests.Menus;
using Pathora.Tests.Support;

namespace Pathora.Tests.Themes;

/// <summary>The look picker of the settings popup, tapped as a player does, and the look it leaves for the next start.</summary>
public class LookPickerTests
{
    /// <summary>
    /// The active check makes a popup that failed to open show up here, not as a confusing mismatch
    /// of colours in the calling test.
    /// </summary>
    static GameObject OpenSettings(MenuWorld w)
    {
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        var settings = w.Find(w.game.popups, "Settings");
        Assert.True(settings.activeSelf);
        return settings;
    }

    /// <summary>
    /// Reaches the switch through the title's own reference, so its state can be read without
    /// searching the popup.
    /// </summary>
    static SettingsButtonUI Switch(MenuWorld w) => w.game.titleAnimation.settingsButtonUI!;

    /// <summary>The colour a player sees at the middle of an image: its sprite's pixel tinted by the image's colour (white without a sprite).</summary>
    static (float r, float g, float b, float a) Seen(Image image)
    {
        // Pixels are four bytes each, row after row, so the middle one starts at ((height / 2) *
        // width + width / 2) * 4. For a sprite 4 wide and 2 high that is (1 * 4 + 2) * 4 = 24, and
        // bytes 24 to 27 are its red, green, blue and alpha. Each is brought to 0..1 and
        // multiplied by the image's colour.
        var c = image.color;
        if (image.sprite?.PixelSource is not { } source) return (c.r, c.g, c.b, c.a);
        var px = source();
        var s = image.sprite;
        int i = ((s.height / 2) * s.width + s.width / 2) * 4;
        return (px[i] / 255f * c.r, px[i + 1] / 255f * c.g, px[i + 2] / 255f * c.b, px[i + 3] / 255f * c.a);
    }

    [Fact]
    public void A_player_who_never_picks_sees_Neon_and_nothing_is_stored_for_the_look()
    {
        using var w = new MenuWorld();
        Assert.Equal(Theme.Neon, w.gc.currentTheme);
        Assert.False(PlayerPrefs.HasKey(Looks.Key));
        var settings = OpenSettings(w);
        // A third of a second for the popup and its switch to come to rest before they are read.
        w.world.Step(20);
        Assert.Equal(LookPicker.Picked, w.Find(settings, "Panel/Look Neon").GetComponent<Image>()!.color);
        Assert.Equal(LookPicker.Unpicked, w.Find(settings, "Panel/Look Dark").GetComponent<Image>()!.color);
        Assert.False(Switch(w).currentStateDark);
        // Asked a second time because merely opening the settings must not write a look either.
        Assert.False(PlayerPrefs.HasKey(Looks.Key));
    }

    [Theory]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    [InlineData(Theme.Neon)]
    public void A_tapped_look_is_stored_under_its_own_key_and_restyles_the_title_and_the_popup_at_once(Theme look)
    {
        using var w = new MenuWorld();
        var tc = w.gc.themeController;
        var settings = OpenSettings(w);
        // The picker's buttons are named after the enum values, for example "Panel/Look Dark", and
        // the same word is what the store must hold afterwards.
        w.Tap(w.Find(settings, "Panel/Look " + look));
        Assert.Equal(look.ToString(), PlayerPrefs.GetString(Looks.Key));
        Assert.Equal(2, PlayerPrefs.GetInt("Theme")); // the game's own theme key keeps what it wrote
        Assert.Equal(look, w.gc.currentTheme);
        // Assert.Same compares references: the logo must show the very sprite the theme record
        // holds for this look, not one that resembles it.
        Assert.Same(ThemeController.Pick(tc.logo, look), w.game.titleAnimation.logo!.sprite);
        Assert.All(w.game.titleAnimation.circles, c => Assert.Same(ThemeController.Pick(tc.otherCircle, look), c!.sprite));
        Assert.Same(ThemeController.Pick(tc.defaultPopupBack, look), w.Find(settings, "Panel").GetComponent<Image>()!.sprite);
        Assert.Equal(tc.TextColor(look), w.Find(settings, "Panel/Heading").GetComponent<StyledLabel>()!.color);
        Assert.Equal(LookPicker.Picked, w.Find(settings, "Panel/Look " + look).GetComponent<Image>()!.color);
        // The highlight has to leave the other buttons, or two looks would appear picked at once.
        foreach (var other in Looks.All)
            if (other != look) Assert.Equal(LookPicker.Unpicked, w.Find(settings, "Panel/Look " + other).GetComponent<Image>()!.color);
        // The switch shows whether the Dark look is on.
        w.world.Step(20);
        Assert.Equal(look == Theme.Dark, Switch(w).currentStateDark);
        // The toggle has two resting places: 45 for Dark and -45 for both Light and Neon.
        Assert.Equal(look == Theme.Dark ? 45f : -45f, Switch(w).toggle!.anchoredPosition.X);

        // Screens shown later take it too.
        w.Tap(w.Find(settings, "Panel/Accept"));
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        Assert.Same(ThemeController.Pick(tc.otherCircle, look), w.Find(w.game.dificulty, "BackButton").GetComponent<Image>()!.sprite);
    }

    [Theory]
    [InlineData("Dark", Theme.Dark)]
    [InlineData("Light", Theme.Light)]
    [InlineData("Neon", Theme.Neon)]
    public void A_stored_look_is_laid_over_the_start_up_which_still_stores_Neon_as_its_theme(string stored, Theme look)
    {
        // Both keys are set with different meanings: the look's name and the game's theme 1.
        // Afterwards "Theme" must read 2, which shows that the start-up still wrote its own value,
        // while the screen follows the name.
        using var w = new MenuWorld(() =>
        {
            PlayerPrefs.SetString(Looks.Key, stored);
            PlayerPrefs.SetInt("Theme", 1);
        });
        var tc = w.gc.themeController;
        Assert.Equal(look, w.gc.currentTheme);
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));
        Assert.Same(ThemeController.Pick(tc.logo, look), w.game.titleAnimation.logo!.sprite);
        // The logo's letter takes its sprite from the shared art book and not from the theme
        // controller, so it is checked on its own.
        Assert.Same(Pathora.Art.ArtBook.Shared.Logo(Pathora.Art.LogoPart.ILetter, look).sprite, w.game.titleAnimation.logoILetter!.sprite);

        OpenSettings(w);
        w.world.Step(20);
        Assert.Equal(look == Theme.Dark, Switch(w).currentStateDark);

        // The gameplay screen and its cells are drawn in it.
        w.Tap(w.Find(w.game.popups, "Settings/Panel/Accept"));
        // The larger second argument gives the gameplay screen 90 frames, 1.5 s, to open before
        // its buttons and cells are read.
        w.Tap(w.Find(w.game.title, "PlayButton"), 90);
        Assert.Same(ThemeController.Pick(tc.pauseButton, look), w.Find(w.game.gameplay, "LevelsButton").GetComponent<Image>()!.sprite);
        Assert.Same(ThemeController.Pick(tc.gridPart, look), w.gb.grid[0, 0].sprite.sprite);
    }

    [Theory]
    [InlineData("Purple")]
    [InlineData("")]
    [InlineData("dark")]
    public void A_stored_look_that_is_none_of_the_three_is_logged_and_Neon_shows(string stored)
    {
        // Names must match exactly: "dark" in lower case is refused just as "Purple" is. A refused
        // text costs a warning and the default look, not the start.
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Looks.Key, stored));
        Assert.Equal(Theme.Neon, w.gc.currentTheme);
        Assert.Contains(w.world.Lines(Pathora.Platform.LogLevel.Warning), l => l.Contains("stored look"));
        var settings = OpenSettings(w);
        w.Tap(w.Find(settings, "Panel/Look Light"));
        // A refused text does not block the picker: the next tap replaces it with a valid name.
        Assert.Equal("Light", PlayerPrefs.GetString(Looks.Key));
    }

    [Fact]
    public void The_titles_theme_change_keeps_the_picked_look_and_still_stores_its_theme()
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Looks.Key, "Light"));
        // Space triggers the title's own theme change, and the 60 frames let its animation finish.
        w.world.PressKey(KeyCode.Space);
        w.world.Step(60);
        Assert.False(w.game.titleAnimation.canChangeTheme);
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));
        Assert.Equal(Theme.Light, w.gc.currentTheme);
        // The change restyles the logo, so finding the Light sprite after it shows that the picked
        // look, not the stored theme 2, decides what is drawn.
        Assert.Same(w.gc.themeController.logo.lightTheme, w.game.titleAnimation.logo!.sprite);
        Assert.False(Switch(w).currentStateDark);
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Light)]
    public void The_switch_turns_the_Dark_look_on_and_off_again_to_the_look_before_it(Theme before)
    {
        // Run with two starting looks, so a switch that always returned to one fixed look would
        // fail one of the cases.
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Looks.Key, before.ToString()));
        var settings = OpenSettings(w);
        var sw = w.Find(settings, "Panel/ThemeSwitch");
        w.Tap(sw);
        Assert.Equal(Theme.Dark, w.gc.currentTheme);
        Assert.Equal("Dark", PlayerPrefs.GetString(Looks.Key));
        Assert.True(Switch(w).currentStateDark);
        Assert.Equal(45f, Switch(w).toggle!.anchoredPosition.X);
        // The second tap cannot take its target from the current look, which is Dark by now; the
        // look before it must have been remembered.
        w.Tap(sw);
        Assert.Equal(before, w.gc.currentTheme);
        Assert.False(Switch(w).currentStateDark);
        Assert.Equal(-45f, Switch(w).toggle!.anchoredPosition.X);
    }

    [Theory]
    [InlineData(Theme.Light)]
    [InlineData(Theme.Neon)]
    public void Dark_picked_by_its_button_and_turned_off_by_the_switch_goes_back_to_the_look_before_it_even_after_a_restart(Theme before)
    {
        // Stands in for the saved file between two starts. A TestWorld gets an empty data folder
        // of its own, so what should survive has to be carried over by hand.
        var kept = new Dictionary<string, string>();
        using (var w = new MenuWorld())
        {
            var settings = OpenSettings(w);
            w.Tap(w.Find(settings, "Panel/Look " + before));
            // The order matters: picking Dark by its button, not by the switch, must also record
            // the look it replaces.
            w.Tap(w.Find(settings, "Panel/Look Dark"));
            Assert.Equal(Theme.Dark, w.gc.currentTheme);
            // Only keys that exist are copied, so one that was not written stays absent in the
            // next start instead of turning into a default value.
            foreach (var key in new[] { Looks.Key, Looks.BeforeDarkKey })
                if (PlayerPrefs.HasKey(key)) kept[key] = PlayerPrefs.GetString(key);
        }
        // The next start, with what the store kept.
        using var again = new MenuWorld(() =>
        {
            foreach (var (key, value) in kept) PlayerPrefs.SetString(key, value);
        });
        Assert.Equal(Theme.Dark, again.gc.currentTheme);
        // One tap turns Dark off. The second world has not seen the earlier look on screen, so the
        // answer can come only from the stored keys.
        again.Tap(again.Find(OpenSettings(again), "Panel/ThemeSwitch"));
        Assert.Equal(before, again.gc.currentTheme);
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    public void The_switch_track_shown_in_a_dark_look_is_not_white(Theme look)
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Looks.Key, look.ToString()));
        OpenSettings(w);
        w.world.Step(20);
        var sw = Switch(w);
        // The switch has a track image per state and shows one of them; in Neon, which is not
        // Dark, that is the light track.
        var shown = sw.currentStateDark ? sw.darkThemeImageBack! : sw.lightThemeImageBack!;
        var hidden = sw.currentStateDark ? sw.lightThemeImageBack! : sw.darkThemeImageBack!;
        var (r, g, b, a) = Seen(shown);
        Assert.True(a > 0.5f, "the shown track is not seen");
        // White sums to 3, so 2.4 is an average of 0.8 per channel: a grey of 0.7 gives 2.1 and
        // passes, one of 0.9 gives 2.7 and fails.
        Assert.True(r + g + b < 2.4f, $"the shown track is drawn near white ({r:0.00}, {g:0.00}, {b:0.00}) on a dark panel");
        Assert.True(Seen(hidden).a < 0.05f, "the hidden track still shows");
    }

    [Theory]
    [InlineData(Theme.Light, false)]
    [InlineData(Theme.Dark, true)]
    [InlineData(Theme.Neon, true)]
    public void The_gift_countdown_reads_on_its_panel_in_every_look(Theme look, bool darkPanel)
    {
        using var w = new MenuWorld(() =>
        {
            PlayerPrefs.SetString(Looks.Key, look.ToString());
            // A date three hours ahead leaves time to count down, so the waiting popup opens with
            // its remaining time shown.
            PlayerPrefs.SetString("PlayDate", DateTime.Now.AddHours(3).ToString(System.Globalization.CultureInfo.CurrentCulture));
        });
        w.menu.TimerForMarlox();
        w.world.Step(30);
        Assert.True(w.menu.waitBeforeAddHintPopup!.activeSelf);
        var c = w.menu.leftTime!.color;
        // Weighted brightness, in which green counts most: white gives 1, pure green about 0.72
        // and pure blue about 0.07. A middle grey of 0.5 fails on both kinds of panel, as it would
        // need more than 0.55 on a dark one and less than 0.4 on the Light one.
        var luminance = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        if (darkPanel) Assert.True(luminance > 0.55f, $"the countdown is too dark for a dark panel: {luminance:0.00}");
        else Assert.True(luminance < 0.4f, $"the countdown is too pale for the Light panel: {luminance:0.00}");
    }
}
