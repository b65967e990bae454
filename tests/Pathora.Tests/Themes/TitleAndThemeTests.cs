/*
 * Checks how themes reach the screen and how the title moves. The first class goes from theme
 * records and the current theme to the sprites and colours that screens take when they open. The
 * second steps the title with fixed frame times, samples a value after each frame and compares the
 * curve with the expected timings; since this is frame time and not real time, the results do not
 * depend on the machine's speed. Tests of the entrance switch the title off and on first, so that
 * sampling starts with the opening. LoneTitle runs the title component without the game for its
 * random effects.
 */
using Pathora.Tests.Menus;
using Pathora.Tests.Support;

namespace Pathora.Tests.Themes;

/// <summary>
/// Theme arrays are read by position here: 0 is Dark, 1 is Light and 2 is Neon, the same numbers
/// that the "Theme" key stores.
/// </summary>
public class ThemeStartupTests
{
    [Fact]
    public void A_stored_Light_theme_styles_the_title_then_the_game_selects_Neon_for_every_later_screen()
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetInt("Theme", 1));
        var tc = w.gc.themeController;
        var title = w.game.titleAnimation;
        // The title was styled from the stored 1 before the game moved on to Neon, so it keeps
        // Light sprites although the current theme below is already Neon.
        Assert.Same(tc.logo.lightTheme, title.logo!.sprite);
        Assert.Equal(0f, title.background!.color.a);
        Assert.All(title.circles, c => Assert.Same(tc.otherCircle.lightTheme, c!.sprite));
        Assert.Equal(Theme.Neon, w.gc.currentTheme);
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));

        // Opens the difficulty screen by direct calls instead of a tap, hiding the start screen by
        // hand and giving the new one a frame.
        w.menu.startUI!.SetActive(false);
        w.menu.ToChooseDificulty();
        w.world.Step();
        var back = w.Find(w.game.dificulty, "BackButton").GetComponent<Image>()!;
        Assert.Same(tc.otherCircle.neonTheme, back.sprite);
    }

    [Fact]
    public void Neon_falls_back_to_the_Dark_sprite_when_it_has_none()
    {
        var dark = new Sprite("dark", 1, 1);
        var light = new Sprite("light", 1, 1);
        var t = new global::Themes { darkTheme = dark, lightTheme = light };
        // Fills the themes array of the record passed by reference, in the order Dark, Light,
        // Neon. The neonTheme left unset here makes the third entry repeat the first.
        ThemeController.SetSprites(ref t);
        Assert.Equal(new[] { dark, light, dark }, t.themes);
        // This record has a Neon sprite of its own, deliberately different from its Dark one, so a
        // fallback applied without need would show as dark in the third place.
        var tc = new ThemeController { backArrow = new global::Themes { darkTheme = dark, lightTheme = light, neonTheme = light } };
        // Dark and Light are swapped, so the third entry must be light: the fallback takes the
        // record's own Dark sprite.
        tc.buttonsBack[2] = new global::Themes { darkTheme = light, lightTheme = dark };
        tc.SetAll();
        Assert.Equal(new[] { dark, light, light }, tc.backArrow.themes);
        Assert.Equal(new[] { light, dark, light }, tc.buttonsBack[2].themes);
        Assert.Equal(3, tc.buttonsBack[0].themes.Length); // empty records are prepared too
    }

    [Fact]
    public void Popups_and_screens_restyle_from_the_asset_when_they_open()
    {
        using var w = new MenuWorld();
        var tc = w.gc.themeController;
        // Setting the field restyles nothing by itself, so the popup must read the theme at the
        // moment it opens.
        w.gc.currentTheme = Theme.Dark;
        w.menu.OpenBuyHintPopup();
        var theme = w.menu.buyHintsPopup!.GetComponent<BuyHintsTheme>()!;
        Assert.Same(tc.defaultPopupBack.darkTheme, theme.background!.sprite);
        Assert.Null(theme.acceptIcon); // the gift's button says what it gives, in words
        Assert.Same(tc.declineIcon.darkTheme, theme.declineIcon!.sprite);
        Assert.All(theme.circles, c => Assert.Same(tc.otherCircle.darkTheme, c!.sprite));
        // Entry 0 of the colours belongs to Dark; the Light check below reads entry 1 of the blur
        // colours.
        Assert.All(theme.text, l => Assert.Equal(tc.themeColors[0], l!.color));

        // Changes the theme between two openings in one world, which would expose a look kept from
        // the first.
        w.gc.currentTheme = Theme.Light;
        w.menu.ActivateNextLevelUI();
        var complete = w.menu.nextLevelUI!.GetComponent<LevelCompleteTheme>()!;
        Assert.Equal(tc.themeColorBlur[1], complete.blurImage!.color);
        Assert.Same(tc.homeIcon.lightTheme, complete.houseIcon!.sprite);
    }

    [Fact]
    public void A_difficulty_screen_with_too_few_label_colours_says_so_instead_of_failing()
    {
        using var w = new MenuWorld();
        var theme = w.game.dificulty.GetComponent<LevelButtonDificultyTheme>()!;
        // Keeps the colours at indexes 0 to 2, so the first label without one is number 3, counted
        // from zero as in the warning.
        theme.neonThemeColorText = theme.neonThemeColorText[..3];
        w.menu.startUI!.SetActive(false);
        w.menu.ToChooseDificulty();
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.Contains("Difficulty label 3 has no Neon colour"));
    }
}

/// <summary>
/// Title timings are checked frame by frame. Reading k in a list is taken after step k + 1, so
/// times are either (f + 1) * Dt or, where a tolerance covers the one frame, index * Dt.
/// </summary>
public class TitleAnimationTests
{
    /// <summary>
    /// Fifty frames a second: 0.1 s is exactly five frames, which keeps the expected gaps between
    /// buttons on frame borders.
    /// </summary>
    const float Dt = 0.02f;

    [Fact]
    public void The_entrance_fades_the_logo_turns_the_ring_once_and_pops_the_buttons_in_order()
    {
        using var w = new MenuWorld(beforeStart: null);
        var title = w.game.titleAnimation;
        // Restarts the entrance, so the samples begin at a known opening and not somewhere within
        // the one begun at start-up.
        w.game.title.SetActive(false);
        w.game.title.SetActive(true);
        var alphas = new List<float>();
        var ringX = new List<float>();
        // Null means not yet visible. Only the first frame with a scale above 0 is stored, so
        // later growth does not move the time.
        var appeared = new float?[title.buttons.Length];
        for (int f = 0; f < 150; f++)
        {
            w.world.Step(1, Dt);
            alphas.Add(title.logo!.color.a);
            ringX.Add(title.startButtonCircle!.localEulerAngles.X);
            for (int i = 0; i < appeared.Length; i++)
                if (appeared[i] == null && title.buttons[i].transform.localScale.X > 0) appeared[i] = (f + 1) * Dt;
        }
        // Transparent for the 0.2 s pause, then the sine of the plain ratio: opaque well before the second is up.
        Assert.Equal(0f, alphas[8]);
        // The accepted window is 0.495 to 0.625 s, which is frame index 25 to 31.
        var opaqueAt = alphas.FindIndex(a => a >= 1f);
        Assert.InRange(opaqueAt * Dt, 0.2f + 0.69f / 2 - 0.05f, 0.2f + 0.69f / 2 + 0.08f);
        // The ring turns once (following time: 25/60 s, so 21 steps of 0.02 s, the first as the title opens),
        // then stands square again.
        var end = ringX.FindIndex(x => x == 0f);
        // Opening the title already takes step 1, before the first sample, so index 19 holds step
        // 21 with the full turn and index 20 is the first square reading.
        Assert.Equal(20, end);
        // The frame before the end must read 360 and not 0: the last turning step is held at the
        // full turn before the angle is reset.
        Assert.Equal(360f, ringX[end - 1], 1);
        Assert.Equal(0f, ringX[^1]);
        // Buttons follow the turn, 0.1 s apart, in their order.
        Assert.InRange(appeared[0]!.Value, StartAndThemeChangeAnimation.RingTurnSeconds, StartAndThemeChangeAnimation.RingTurnSeconds + 0.06f);
        // Compared to two decimals, because the times are sums of float frame times.
        for (int i = 1; i < appeared.Length; i++) Assert.Equal(0.1f, appeared[i]!.Value - appeared[i - 1]!.Value, 2);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_ring_turns_14_4_degrees_a_frame_for_25_frames()
    {
        using var w = new MenuWorld(beforeStart: null);
        var title = w.game.titleAnimation;
        // The angle is read straight after the title opens, before a further frame, and must
        // already be one step on. A frame of the wanted length is therefore run first.
        w.world.Step(1, 1f / 60);
        title.gameObject.SetActive(false);
        title.gameObject.SetActive(true); // the first step as the title opens
        // Starts the list with the opening step, so index k holds step k + 1.
        var ringX = new List<float> { title.startButtonCircle!.localEulerAngles.X };
        for (int f = 0; f < 30; f++)
        {
            w.world.Step(1, 1f / 60);
            ringX.Add(title.startButtonCircle!.localEulerAngles.X);
        }
        // 360 / 25 = 14.4 degrees a frame: index 0 reads 14.4, index 24 reads 360, and index 25 is
        // back at 0.
        for (int k = 0; k < 25; k++) Assert.Equal(14.4f * (k + 1), ringX[k], 1);
        Assert.Equal(0f, ringX[25]);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_ring_turn_takes_the_same_time_and_follows_it_at_any_frame_rate(int fps)
    {
        using var w = new MenuWorld(beforeStart: null);
        var title = w.game.titleAnimation;
        var dt = 1f / fps;
        w.world.Step(1, dt);
        title.gameObject.SetActive(false);
        title.gameObject.SetActive(true);
        // t starts at one frame, not zero, as the opening has already moved the ring. endedAt
        // stays -1 if the ring does not stop within a second of frames, and the range check at the
        // end then fails.
        float t = dt, endedAt = -1;
        for (int f = 0; f < fps && endedAt < 0; f++)
        {
            var x = title.startButtonCircle!.localEulerAngles.X;
            // The angle must follow elapsed time, held at the full turn. At 30 frames a second the
            // turn of 25/60 s lasts 12.5 frames: frame 13 shows 360, and frame 14, at about 0.467
            // s, reads 0, inside the accepted 0.449 to 0.484 s.
            if (x == 0f) endedAt = t;
            else Assert.Equal(360f * MathF.Min(t, StartAndThemeChangeAnimation.RingTurnSeconds) / StartAndThemeChangeAnimation.RingTurnSeconds, x, 1);
            w.world.Step(1, dt);
            t += dt;
        }
        // The last turning frame may end up to a frame late (it shows the full turn), and the next stands square.
        Assert.InRange(endedAt, StartAndThemeChangeAnimation.RingTurnSeconds + dt - 0.001f, StartAndThemeChangeAnimation.RingTurnSeconds + 2 * dt + 0.001f);
    }

    [Fact]
    public void The_theme_change_empties_and_refills_the_logo_flips_the_switch_and_happens_once()
    {
        using var w = new MenuWorld();
        var title = w.game.titleAnimation;
        var sw = title.settingsButtonUI!;
        // Theme 0 is Dark. The expectation is taken from the store before the key is pressed,
        // because the change writes the theme anew.
        var darkBefore = PlayerPrefs.GetInt("Theme", 1) == 0; // the switch starts from the stored theme
        w.world.PressKey(KeyCode.Space);
        Assert.False(title.canChangeTheme);
        // The switch has flipped within the single frame PressKey runs, before the logo's
        // animation is sampled.
        Assert.NotEqual(darkBefore, sw.currentStateDark);
        // Forty samples cover 0.8 s, enough for the logo to empty and fill again.
        var fills = new List<float>();
        for (int f = 0; f < 40; f++)
        {
            w.world.Step(1, Dt);
            fills.Add(title.logo!.fillAmount);
        }
        // IndexOf finds the first of equal minima, so this is when the logo first reaches its
        // emptiest; the window allows frames 10 to 15.
        var emptiest = fills.IndexOf(fills.Min());
        Assert.True(fills.Min() <= 0.05f);
        Assert.InRange(emptiest * Dt, 0.2f, 0.3f);
        Assert.Equal(1f, fills[^1]);
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));

        w.world.PressKey(KeyCode.Space); // a second change does nothing
        // Three frames are enough to tell: a restarted change would already have begun to empty
        // the logo.
        w.world.Step(3, Dt);
        Assert.Equal(1f, title.logo!.fillAmount);
        Assert.NotEqual(darkBefore, sw.currentStateDark);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(2, false, false)]
    [InlineData(2, true, true)] // the title's change flips the switch though its panel was never open
    public void The_settings_switch_opens_showing_the_stored_theme_flipped_by_the_titles_change(int? stored, bool spaceFirst, bool dark)
    {
        // Without a stored value the key is left out altogether, so the null case covers a first
        // start.
        using var w = new MenuWorld(() =>
        {
            if (stored is { } t) PlayerPrefs.SetInt("Theme", t);
        });
        var button = w.Find(w.game.title, "SettingsButton");
        if (spaceFirst)
        {
            w.world.PressKey(KeyCode.Space);
            // The buttons stand at scale 1 until the change takes them away. StepUntil tests its
            // condition before stepping, so without these frames it could return at once, before
            // they have gone.
            w.world.Step(5);
            w.world.StepUntil(() => button.transform.localScale.X == 1f); // the buttons are back, restyled
        }
        var panel = w.game.popups.Find("Settings")!;
        Assert.False(panel.activeSelf);
        w.Tap(button);
        Assert.True(panel.activeSelf);
        // The switch is reached through the title, which also holds it while the panel is closed;
        // that is how a flip made earlier can show when the panel opens.
        var sw = w.game.titleAnimation.settingsButtonUI!;
        Assert.Equal(dark, sw.currentStateDark);
        Assert.Equal(dark ? 45f : -45f, sw.toggle!.anchoredPosition.X);
        // Exactly one track is opaque and the other fully clear, so the two images do not blend
        // once the switch is at rest.
        Assert.Equal((dark ? 1f : 0f, dark ? 0f : 1f), (sw.darkThemeImageBack!.color.a, sw.lightThemeImageBack!.color.a));
    }

    [Fact]
    public void The_sound_icon_shows_sound_on_when_nothing_is_stored()
    {
        using var w = new MenuWorld();
        // Refreshes the sound button directly, without a tap, which would toggle the sound instead
        // of showing its stored state.
        w.game.titleAnimation.ChangeButton();
        Assert.Same(w.gc.themeController.soundsOn.neonTheme, w.game.titleAnimation.sound!.sprite);
    }

    /// <summary>The title component alone, with images for its letters, on a fixed clock.</summary>
    sealed class LoneTitle : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor's body, so the world is already open
        /// when the seed is set and the seed goes to this world's random numbers.
        /// </summary>
        public readonly TestWorld w = new();
        public readonly StartAndThemeChangeAnimation title;
        public readonly Image letter, white;
        public readonly List<string> glows = new();

        /// <summary>
        /// The same seed gives the same run, so a failing outcome can be repeated by its number.
        /// </summary>
        public LoneTitle(int seed)
        {
            Rand.InitState(seed);
            var o = new GameObject(w.scene, "Title");
            // The object stays inactive while its letters and glows are attached; the title starts
            // only when it is switched on, with its references in place.
            o.SetActive(false);
            title = o.AddComponent<StartAndThemeChangeAnimation>();
            letter = new GameObject(w.scene, "I", o).AddComponent<Image>();
            white = new GameObject(w.scene, "IWhite", o).AddComponent<Image>();
            title.logoILetter = letter;
            title.logoIWhiteLetter = white;
            title.L = Glow(o, "L");
            title.N = Glow(o, "N");
            title.E = Glow(o, "E");
            o.SetActive(true);
        }

        /// <summary>
        /// Makes a child with a single glow state chosen by the letter, and names it after the
        /// letter so that a test can count glows by object name.
        /// </summary>
        Pathora.Art.Animator Glow(GameObject parent, string name)
        {
            var a = new GameObject(w.scene, name, parent).AddComponent<Pathora.Art.Animator>();
            a.AddState(Pathora.Art.AnimatorPresets.LogoGlow(name));
            return a;
        }

        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void The_neon_letter_flickers_in_a_timed_cycle_with_its_buzz_or_goes_dark_for_good()
    {
        // Try seeds until one keeps flickering and one goes dark: both outcomes must occur.
        bool sawCycle = false, sawDark = false;
        for (int seed = 1; seed < 60 && !(sawCycle && sawDark); seed++)
        {
            // Every seed gets a world of its own, disposed at the end of the pass, so sounds and
            // random numbers do not carry over to the next seed.
            using var t = new LoneTitle(seed);
            var sounds = SoundsAndMusicHolder.instance!.played;
            var changes = new List<(float time, bool on)>();
            // The letter is taken as lit at the start. Only flips are stored, with the time at the
            // end of the frame, so the first entry is the moment it goes out.
            bool last = true;
            for (int f = 0; f < 700; f++) // 14 s
            {
                t.w.Step(1, Dt);
                if (t.letter.enabled != last)
                {
                    last = t.letter.enabled;
                    changes.Add(((f + 1) * Dt, last));
                }
                // The white copy must switch in the same frame, or one layer of the letter would
                // stay lit alone.
                Assert.Equal(t.letter.enabled, t.white.enabled);
            }
            var buzzes = sounds.Count(s => s == SoundsConstant.Sounds.LightBlink);
            Assert.True(changes.Count >= 4, "the letter never flickered");
            // The first buzz comes after a 2 to 7 second pause, and the letter goes out 0.7 s after it.
            Assert.InRange(changes[0].time, 2f + 0.7f - 0.05f, 7f + 0.7f + 0.05f);
            // Out, on after 0.3 s, out after 0.1 s, on, out: both outcomes share these five flips
            // and part only afterwards.
            Assert.Equal(new[] { false, true, false, true, false }, changes.Take(5).Select(c => c.on));
            Assert.Equal(0.3f, changes[1].time - changes[0].time, 1);
            Assert.Equal(0.1f, changes[2].time - changes[1].time, 1);
            if (t.title.iTurnedOff)
            {
                sawDark = true;
                // Going dark ends the cycle: one buzz in the whole 14 s, and the letter is still
                // out at the end.
                Assert.Equal(1, buzzes);
                Assert.False(t.letter.enabled);
                t.title.ActivateLight(); // relights with a fresh pause
                Assert.False(t.title.iTurnedOff);
            }
            else
            {
                sawCycle = true;
                // Even the longest pause of 7 s leaves 7 s of the run, room for about five cycles
                // of 1.4 s, so three buzzes is a careful lower bound.
                Assert.True(buzzes >= 3, "the cycle repeats every 1.4 s with its buzz");
                // The search starts at index 5, after the shared flips, and finds the relighting
                // that only a continuing cycle has.
                var onAgain = changes.FindIndex(5, c => c.on);
                Assert.Equal(0.1f, changes[onAgain].time - changes[4].time, 1);
                t.title.ActivateLight(); // while flickering: nothing
                Assert.False(t.title.iTurnedOff);
            }
        }
        // Fails if the seeds up to 59 produced only one of the two outcomes, so neither branch
        // above can go unchecked.
        Assert.True(sawCycle && sawDark);
    }

    [Fact]
    public void Each_of_the_three_letters_glows_about_a_third_of_the_time_every_ten_seconds()
    {
        using var t = new LoneTitle(42);
        var counts = new Dictionary<string, int> { ["L"] = 0, ["N"] = 0, ["E"] = 0 };
        var animators = new[] { t.title.L!, t.title.N!, t.title.E! };
        var wasPlaying = new bool[3];
        // Raises the limit on a frame's length, so that the 0.5 s frames below count in full.
        t.w.scene.maximumDeltaTime = 1f;
        for (int f = 0; f < 300 * 10 * 2; f++) // 300 cycles of 10 s at 0.5 s a frame
        {
            t.w.Step(1, 0.5f);
            for (int i = 0; i < 3; i++)
            {
                var playing = animators[i].isPlaying;
                // Counts only the change from still to playing, so a glow that lasts several
                // frames is one glow.
                if (playing && !wasPlaying[i]) counts[animators[i].gameObject.name]++;
                wasPlaying[i] = playing;
            }
        }
        // One letter glows per 10 s cycle, so 300 cycles give about 300 glows; the lower bound
        // leaves room for a few that are not counted.
        Assert.InRange(counts.Values.Sum(), 290, 301);
        // An even choice gives about 100 a letter, and 30 either way allows for chance.
        Assert.All(counts.Values, c => Assert.InRange(c, 70, 130));
    }
}
