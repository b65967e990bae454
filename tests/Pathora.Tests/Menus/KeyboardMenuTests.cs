/*
 * Drives a whole game world frame by frame and checks where the focus is, which screen or popup is
 * open and what the level pager shows. Each test builds its own MenuWorld, sends input through
 * Keys, Input, the pointer queue or Tap, steps the frames that input needs, and only then reads
 * the state. Step counts are part of the tests: screens, popups, page turns and shakes take frames
 * to finish, and an early read would see them halfway. Input, Application, PlayerPrefs and Screen
 * are reached statically, so a test that holds a key or asks to quit undoes it itself.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The menus driven from the keyboard and the wheel, as a desktop player does.</summary>
public class KeyboardMenuTests
{
    /// <summary>
    /// Null as long as no key has brought the focus up, and again after a mouse press has hidden
    /// it.
    /// </summary>
    static Button? Focused(MenuWorld w) => w.game.focus.focused;

    /// <summary>
    /// Gives "(none)" in place of null, so that a test can compare the absence of a focus as a
    /// plain string, as the data rows of The_first_key_on_the_title do.
    /// </summary>
    static string FocusedName(MenuWorld w) => Focused(w)?.gameObject.name ?? "(none)";

    /// <summary>
    /// Presses the keys one after another with two frames after each, so that every key acts on the
    /// focus or screen the one before it left. A modifier is not passed here: it is held with
    /// Input.PressKey around the call and released afterwards.
    /// </summary>
    static void Keys(MenuWorld w, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            w.world.PressKey(k);
            w.world.Step(2);
        }
    }

    [Fact]
    public void A_player_walks_from_the_title_to_a_solved_level_with_the_keyboard_alone()
    {
        using var w = new MenuWorld();
        Assert.Null(Focused(w)); // no ring until a key asks for it
        Keys(w, KeyCode.DownArrow);
        Assert.Equal("PlayButton", FocusedName(w)); // the first arrow only shows the focus
        Assert.Equal(MenuScreen.Title, w.menu.screen);

        Keys(w, KeyCode.DownArrow);
        Assert.Equal("DailyButton", FocusedName(w)); // the day's puzzle, right below
        Keys(w, KeyCode.DownArrow);
        Assert.Equal("MoreGamesButton", FocusedName(w)); // the nearest of the row below
        Keys(w, KeyCode.LeftArrow);
        Assert.Equal("LevelsButton", FocusedName(w));
        Keys(w, KeyCode.Return);
        Assert.Equal(MenuScreen.DifficultyChoice, w.menu.screen);
        // The new screen gets 120 frames to come in before its focus is read.
        w.world.Step(120);
        Assert.Equal("Dificulty Beginner", FocusedName(w)); // the focus follows to the screen that opened

        Keys(w, KeyCode.Return);
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        w.world.Step(60);
        Assert.Equal("Level 1", FocusedName(w)); // the furthest open level
        Keys(w, KeyCode.Return);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        w.world.Step(60);

        // The arrows now draw the line: the level's stored solution, step by step.
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        // Starts at 1 because a key comes from the difference between two neighbouring cells: a
        // solution of n cells takes n - 1 presses.
        for (int i = 1; i < solution.row.Length; i++)
        {
            var dr = solution.row[i] - solution.row[i - 1];
            var dc = solution.column[i] - solution.column[i - 1];
            // Rows count upwards, so going from row 0 to row 1 in the same column gives (1, 0) and
            // the up arrow. The last arm stands for (0, -1), but it also takes any other
            // difference, so a stored solution that skipped a cell would be sent as a left arrow.
            var key = (dr, dc) switch
            {
                (1, 0) => KeyCode.UpArrow,
                (-1, 0) => KeyCode.DownArrow,
                (0, 1) => KeyCode.RightArrow,
                _ => KeyCode.LeftArrow,
            };
            // Pressed directly and not through Keys: no frame is stepped between the presses, only
            // the five after the loop.
            w.world.PressKey(key);
        }
        w.world.Step(5);
        // The key joins difficulty, chapter and level without a separator: "Beginner", "Level_1"
        // and level 1 make "BeginnerLevel_11", which is not level eleven.
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        Assert.Equal(2, w.gb.currentLevel);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        using var w = new MenuWorld();
        Keys(w, KeyCode.Tab);
        Assert.Equal("PlayButton", FocusedName(w));
        var seen = new List<string>();
        // The ring already stands on PlayButton, so eight presses visit the other buttons and the
        // ninth must wrap round to PlayButton again.
        for (int i = 0; i < 9; i++)
        {
            Keys(w, KeyCode.Tab);
            seen.Add(FocusedName(w));
        }
        Assert.Equal(["DailyButton", "DailyCodeButton", "LevelsButton", "MoreGamesButton", "RateButton", "SoundButton", "MakeButton", "SettingsButton", "PlayButton"], seen);
        // Shift has to stay down while Tab is pressed, hence the separate press and release. From
        // the first button, going backwards wraps to the last, SettingsButton.
        Input.PressKey(KeyCode.Shift);
        Keys(w, KeyCode.Tab);
        Input.ReleaseKey(KeyCode.Shift);
        Assert.Equal("SettingsButton", FocusedName(w));
    }

    [Fact]
    public void An_opened_popup_takes_the_focus_to_its_own_buttons_and_escape_gives_it_back()
    {
        using var w = new MenuWorld();
        // The first Tab only shows the focus on PlayButton; Shift and Tab then wrap back to
        // SettingsButton, the shortest way there.
        Keys(w, KeyCode.Tab);
        Input.PressKey(KeyCode.Shift);
        Keys(w, KeyCode.Tab);
        Input.ReleaseKey(KeyCode.Shift);
        Assert.Equal("SettingsButton", FocusedName(w));
        Keys(w, KeyCode.Return);
        var settings = w.Find(w.game.popups, "Settings");
        Assert.True(settings.activeSelf);
        w.world.Step(40);
        Assert.Equal("Accept", FocusedName(w));

        // Up from the close button climbs the rows; the title's buttons below the popup are out of reach.
        var climbed = new List<string>();
        // Ten presses for the ten controls above Accept. The order expected below is the popup's
        // layout read from the bottom up, so a row added or moved in the settings changes this
        // list.
        for (int i = 0; i < 10; i++)
        {
            Keys(w, KeyCode.UpArrow);
            climbed.Add(FocusedName(w));
        }
        Assert.Equal(["QuitButton", "HowToPlayButton", "BackgroundSoundButton", "SharingButton", "RemindersButton", "ReducedMotionButton", "SoundVolume", "MusicVolume", "MusicButton", "ThemeSwitch"], climbed);

        Keys(w, KeyCode.Escape);
        Assert.False(settings.activeSelf);
        w.world.Step(2);
        Assert.Equal("SettingsButton", FocusedName(w)); // back on the button that opened it
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_and_enter_then_presses_the_main_button_not_the_one_focused_before()
    {
        using var w = new MenuWorld();
        // The first Tab shows the ring on PlayButton, and the other three move it over DailyButton
        // and DailyCodeButton to LevelsButton.
        Keys(w, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab);
        Assert.Equal("LevelsButton", FocusedName(w));
        Assert.True(w.game.focus.ring!.gameObject.activeSelf);
        // The press and its release are queued in separate frames, near a corner of the window, so
        // that the focus is dropped by the pointer and not by a button being used.
        w.world.scene.eventSystem.QueuePointer(new Vector2(5, 5), true);
        w.world.Step();
        w.world.scene.eventSystem.QueuePointer(new Vector2(5, 5), false);
        w.world.Step();
        Assert.Null(Focused(w));
        Assert.False(w.game.focus.ring.gameObject.activeSelf);
        Keys(w, KeyCode.Return);
        // Tells the two outcomes apart: LevelsButton would have opened DifficultyChoice, while the
        // title's main button starts Gameplay.
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
    }

    [Fact]
    public void The_focus_ring_closes_in_on_its_button_then_holds_still_so_the_window_can_rest()
    {
        using var w = new MenuWorld();
        Keys(w, KeyCode.Tab);
        var ring = w.game.focus.ring!.transform;
        // Taken two frames after the Tab, while the ring is still wider than its final size; this
        // is the value the settled size is compared with.
        var first = ring.sizeDelta;
        w.world.Step(30);
        Assert.True(w.game.focus.ringSettled);
        var settled = ring.sizeDelta;
        Assert.True(first.X > settled.X, $"the ring did not close in: {first} then {settled}");
        // The sizes must match exactly in each of 120 frames; a ring that kept creeping by a
        // fraction would fail here even though it looks still.
        for (int i = 0; i < 120; i++)
        {
            w.world.Step();
            Assert.Equal(settled, ring.sizeDelta);
        }
        Keys(w, KeyCode.Tab); // moved on: it closes in again, on the next button
        Assert.False(w.game.focus.ringSettled);
    }

    /// <summary>The first key on the title once its buttons are in: what it does, and where the focus then is.</summary>
    [Theory]
    [InlineData(KeyCode.Return, MenuScreen.Gameplay, "(none)")] // Play at once
    [InlineData(KeyCode.DownArrow, MenuScreen.Title, "PlayButton")] // an arrow only shows the focus
    [InlineData(KeyCode.Tab, MenuScreen.Title, "PlayButton")]
    [InlineData(KeyCode.Space, MenuScreen.Title, "(none)")] // the title's theme change, not Play
    public void The_first_key_on_the_title(KeyCode key, MenuScreen screen, string focus)
    {
        using var w = new MenuWorld();
        Keys(w, key);
        Assert.Equal(screen, w.menu.screen);
        Assert.Equal(focus, FocusedName(w));
    }

    [Fact]
    public void Space_presses_like_enter_away_from_the_title()
    {
        using var w = new MenuWorld();
        Keys(w, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab);
        Assert.Equal("LevelsButton", FocusedName(w));
        Keys(w, KeyCode.Return);
        Assert.Equal(MenuScreen.DifficultyChoice, w.menu.screen);
        w.world.Step(120);
        Keys(w, KeyCode.Space); // no ring yet: the difficulty in play, at once
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        w.world.Step(60);
        // Opened by a direct call, with the level choice still behind it, so Space has to reach
        // the popup's button and not a level underneath.
        w.menu.OpenInternetError();
        w.world.Step(30);
        Keys(w, KeyCode.Space);
        Assert.False(w.menu.internetError!.activeSelf);
    }

    [Fact]
    public void Escape_on_the_title_asks_before_quitting_and_the_settings_can_quit()
    {
        // The quit request is static and would outlive this test's world, so it is cleared in the
        // finally block even when an assertion fails halfway.
        using var w = new MenuWorld();
        try
        {
            Keys(w, KeyCode.Escape);
            Assert.True(w.game.quit.activeSelf);
            Assert.False(Application.quitRequested);
            Keys(w, KeyCode.Escape); // no, stay
            Assert.False(w.game.quit.activeSelf);
            Assert.False(Application.quitRequested);
            Assert.True(w.game.title.activeSelf);

            Keys(w, KeyCode.Escape);
            w.world.Step(30);
            Keys(w, KeyCode.DownArrow); // in a popup the first arrow shows the focus on its main button
            Assert.Equal("Accept", FocusedName(w));
            Keys(w, KeyCode.Return);
            Assert.True(Application.quitRequested);
            // Cleared between the two ways of quitting; otherwise the check after the settings'
            // QuitButton would pass on the request made by the popup.
            Application.ResetQuit();
            Keys(w, KeyCode.Escape); // (the window would have closed)

            w.Tap(w.Find(w.game.title, "SettingsButton"));
            w.Tap(w.Find(w.game.popups, "Settings/Panel/QuitButton"));
            Assert.True(Application.quitRequested);
        }
        finally
        {
            Application.ResetQuit();
        }
    }

    [Fact]
    public void Escape_away_from_the_title_still_goes_back_without_asking()
    {
        using var w = new MenuWorld();
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        Keys(w, KeyCode.Escape);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        Assert.False(w.game.quit.activeSelf);
    }

    /// <summary>
    /// Opens the Easy level list by taps alone, so no focus is shown and the arrows are free to
    /// turn pages. The action given is handed to MenuWorld, and callers use it to fill the store.
    /// The caller owns the world returned and must dispose of it.
    /// </summary>
    static MenuWorld OnLevelChoice(Action? before = null)
    {
        var w = new MenuWorld(before);
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        w.world.Step(120);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Easy"));
        w.world.Step(60);
        return w;
    }

    /// <summary>
    /// The pages run from 0 to 2 and the list opens on 0 here, so three presses to the right end on
    /// 2 and one to the left stays on 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, 1)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.RightArrow }, 2)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow }, 2)] // no page past the last
    [InlineData(new[] { KeyCode.LeftArrow }, 0)] // nor before the first
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow }, 1)]
    public void Left_and_right_turn_the_level_pages(KeyCode[] keys, int page)
    {
        using var w = OnLevelChoice();
        Keys(w, keys);
        w.world.Step(60);
        Assert.Equal(page, w.game.pager.selectedPanID);
        // The strip glides to the page: its buttons sit in the middle of the window.
        var middle = TestWorld.ScreenPoint(w.LevelButton(page + 1, 13).gameObject);
        // LevelButton counts chapters from 1 while the pager counts pages from 0, hence page + 1.
        // With five buttons to a row, level 13 is the third of the row 11 to 15, the middle
        // column. A strip that had stopped short of the page would put it outside the 40 to 60
        // percent band.
        Assert.InRange(middle.X, Screen.width * 0.4f, Screen.width * 0.6f);
    }

    [Fact]
    public void The_wheel_turns_one_page_per_notch_and_a_stream_of_small_moves_does_not_race()
    {
        using var w = OnLevelChoice();
        // The scroll value is set for a single frame and put back to 0, which makes it one notch;
        // left at -1 it would count as a new move in the next frame. Negative values go to the
        // following page, positive ones back.
        Input.SetScroll(-1);
        w.world.Step();
        Input.SetScroll(0);
        w.world.Step(30);
        Assert.Equal(1, w.game.pager.selectedPanID);
        // Six moves of -0.2 add up to -1.2, a little over one notch, and take the pager from page
        // 1 to page 2.
        for (int i = 0; i < 6; i++)
        {
            Input.SetScroll(-0.2f); // a touchpad: six frames of small moves
            w.world.Step();
        }
        Input.SetScroll(0);
        Assert.Equal(2, w.game.pager.selectedPanID);
        w.world.Step(20);
        Input.SetScroll(1);
        w.world.Step();
        Input.SetScroll(0);
        Assert.Equal(1, w.game.pager.selectedPanID);
    }

    [Fact]
    public void A_click_on_a_page_dot_shows_its_page()
    {
        using var w = OnLevelChoice();
        // The dots are named from 0 like the pages, so "Dot 2" belongs to the third chapter.
        w.Tap(w.Find(w.game.levels, "Dot 2"), 60);
        Assert.Equal(2, w.game.pager.selectedPanID);
        w.Tap(w.Find(w.game.levels, "Dot 0"), 60);
        Assert.Equal(0, w.game.pager.selectedPanID);
        var t = w.game.pager.dots[0]!;
        // The sprite must be the very same object as the theme's picture for the current dot. Only
        // Theme.Dark uses the dark one; every other theme is compared with the light one.
        var book = w.gc.themeController.dotCurrent;
        Assert.Same(w.gc.currentTheme == Theme.Dark ? book.darkTheme : book.lightTheme, t.sprite);
    }

    [Fact]
    public void With_a_focus_shown_the_arrows_walk_the_buttons_and_cross_to_the_next_page_on_the_same_row()
    {
        using var w = OnLevelChoice(() =>
        {
            // Solves the whole first chapter of Easy beforehand, with keys from "EasyLevel_11" to
            // "EasyLevel_130", so that each of its buttons is open to the focus.
            for (int n = 1; n <= 30; n++) PlayerPrefs.SetString("EasyLevel_1" + n, "Complete");
        });
        Keys(w, KeyCode.Tab);
        Assert.Equal("Level 30", FocusedName(w)); // the furthest open level of the page shown
        // Each press climbs one row of five: 30, 25, 20, 15, 10. Level 10 ends the second row, so
        // one more step to the right has to leave the page.
        Keys(w, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.UpArrow);
        Assert.Equal("Level 10", FocusedName(w));
        Assert.Equal(0, w.game.pager.selectedPanID);
        Keys(w, KeyCode.RightArrow);
        Assert.Equal(1, w.game.pager.selectedPanID);
        // Level 6 begins the second row, which shows that the row is kept across the pages. Level
        // names repeat in each chapter, so the parent's name is checked as well.
        Assert.Equal("Level 6", FocusedName(w));
        Assert.Equal("Chapter 2", Focused(w)!.gameObject.parent!.name);
        Keys(w, KeyCode.LeftArrow);
        Assert.Equal(0, w.game.pager.selectedPanID);
        Assert.Equal("Level 10", FocusedName(w));
    }

    /// <summary>
    /// Chapter "Level_n" belongs to page n - 1. The first row would also pass if the list simply
    /// opened at the start; the other two prove that it follows the chapter.
    /// </summary>
    [Theory]
    [InlineData("Level_1", 4, 0)]
    [InlineData("Level_2", 7, 1)]
    [InlineData("Level_3", 30, 2)]
    public void The_level_choice_opens_on_the_chapter_of_the_level_being_played(string chapter, int level, int page)
    {
        using var w = new MenuWorld(MenuWorld.SeenEveryCard); // the Easy levels have teleports, arrows and locks
        w.menu.StartButton();
        w.gb.SetDificultyPath("Easy");
        w.gb.levelPath = chapter;
        w.gb.LoadLevel(level);
        w.world.Step(30);
        // Leaves the game the way a player does: LevelsButton opens the pause menu, and LevelList
        // in it opens the level choice.
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"), 40);
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"), 60);
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        Assert.Equal(page, w.game.pager.selectedPanID);
        var middle = TestWorld.ScreenPoint(w.LevelButton(page + 1, 13).gameObject);
        Assert.InRange(middle.X, Screen.width * 0.4f, Screen.width * 0.6f);

        // Back to the difficulties and into the same one again: still that chapter; another difficulty opens on the first.
        Keys(w, KeyCode.Escape);
        w.world.Step(120);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Easy"));
        Assert.Equal(page, w.game.pager.selectedPanID);
        Keys(w, KeyCode.Escape);
        w.world.Step(120);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Hard"));
        Assert.Equal(0, w.game.pager.selectedPanID);
    }

    [Fact]
    public void A_locked_level_shakes_when_clicked_and_comes_back_to_its_place()
    {
        using var w = OnLevelChoice();
        var locked = w.LevelButton(1, 5);
        Assert.False(locked.canPlay);
        var rest = locked.rectTransform.anchoredPosition;
        w.world.Tap(locked.gameObject);
        var offsets = new List<float>();
        // Sampled frame by frame, because the shake has to be seen on both sides of the resting
        // place, by more than 3 units each way, and its end position alone would not show that.
        for (int i = 0; i < 12; i++)
        {
            w.world.Step();
            offsets.Add(locked.rectTransform.anchoredPosition.X - rest.X);
        }
        Assert.Contains(offsets, o => o > 3);
        Assert.Contains(offsets, o => o < -3);
        w.world.Step(30);
        Assert.False(locked.isShaking);
        Assert.Equal(rest, locked.rectTransform.anchoredPosition);
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);

        // Clicked again and again, it keeps its place; an open level does not shake, it starts.
        for (int i = 0; i < 4; i++) w.world.Tap(locked.gameObject);
        // The repeated taps land while the button is already shaking. If a new shake took the
        // shifted position as its resting place, the button would drift away, and the exact
        // comparison below would fail.
        w.world.Step(40);
        Assert.Equal(rest, locked.rectTransform.anchoredPosition);
        var open = w.LevelButton(1, 1);
        w.world.Tap(open.gameObject);
        Assert.False(open.isShaking);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
    }

    [Fact]
    public void A_locked_level_left_mid_shake_is_back_in_place_next_time()
    {
        using var w = OnLevelChoice();
        var locked = w.LevelButton(1, 5);
        var rest = locked.rectTransform.anchoredPosition;
        w.world.Tap(locked.gameObject);
        w.world.Step(3);
        // Makes sure the button really is out of place when the screen is left; without this the
        // last check could pass with no shake at all.
        Assert.NotEqual(rest, locked.rectTransform.anchoredPosition);
        Keys(w, KeyCode.Escape);
        Assert.Equal(rest, locked.rectTransform.anchoredPosition);
    }

    [Fact]
    public void F11_asks_the_window_for_the_full_screen_once_per_press()
    {
        using var w = new MenuWorld();
        // Throws away a request that may still be pending, since the flag is static and shared
        // with the other tests.
        Application.TakeFullscreenToggle();
        Keys(w, KeyCode.F11);
        // Taking the toggle returns it and clears it, so the second call must give false.
        Assert.True(Application.TakeFullscreenToggle());
        Assert.False(Application.TakeFullscreenToggle());
        // Each press flips the pending request, so two presses before it is taken cancel out.
        Keys(w, KeyCode.F11, KeyCode.F11); // there and back before the window looked
        Assert.False(Application.TakeFullscreenToggle());
    }

    [Fact]
    public void On_the_gameplay_screen_the_arrows_draw_and_tab_reaches_the_buttons()
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.world.Step(60);
        // Draws one step, which the checks further down rely on: it makes UndoButton available and
        // gives the undo something to remove.
        Keys(w, KeyCode.UpArrow);
        Assert.Null(Focused(w));
        Keys(w, KeyCode.Tab);
        Assert.NotNull(Focused(w));
        var names = new HashSet<string>();
        // Gathered in a set because only the presence of the names matters, not their order or how
        // often the walk comes round to them.
        for (int i = 0; i < 8; i++)
        {
            names.Add(FocusedName(w));
            Keys(w, KeyCode.Tab);
        }
        Assert.Contains("LevelsButton", names);
        Assert.Contains("HintButton", names);
        Assert.Contains("RestartButton", names);
        Assert.Contains("UndoButton", names); // the arrow drew a step
        Assert.DoesNotContain("RedoButton", names); // nothing to redo: not offered
        while (FocusedName(w) != "UndoButton") Keys(w, KeyCode.Tab);
        // Counted just before the undo, so that the line must be exactly one cell shorter after
        // it, with that step open to redo.
        int drawn = GameController.instance!.line.Count;
        Keys(w, KeyCode.Return);
        Assert.Equal(drawn - 1, GameController.instance.line.Count);
        Assert.True(GameController.instance.CanRedo);
        while (FocusedName(w) != "LevelsButton") Keys(w, KeyCode.Tab);
        Keys(w, KeyCode.Return);
        // The pause button opens its menu, focused on resuming; the level list is two rows down.
        Assert.True(w.menu.pauseMenu!.activeSelf);
        w.world.Step(40);
        Assert.Equal("Resume", FocusedName(w));
        Keys(w, KeyCode.DownArrow, KeyCode.DownArrow);
        Assert.Equal("LevelList", FocusedName(w));
        Keys(w, KeyCode.Return);
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        Assert.False(w.menu.pauseMenu.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_in_a_popup_presses_its_main_button_exactly_once_with_or_without_the_ring(bool ringShown)
    {
        using var w = new MenuWorld();
        // With the ring shown, Enter could act twice, once for the focused button and once for the
        // popup's main button, which here are the same one.
        if (ringShown) Keys(w, KeyCode.Tab);
        w.menu.OpenInternetError();
        w.world.Step(30);
        if (ringShown) Assert.Equal("Accept", FocusedName(w));
        var presses = 0;
        // Added beside the button's own action, so the popup still closes while the presses are
        // counted.
        w.Find(w.menu.internetError!, "Panel/Accept").GetComponent<Button>()!.onClick.AddListener(() => presses++);
        Keys(w, KeyCode.Return);
        Assert.Equal(1, presses);
        Assert.False(w.menu.internetError!.activeSelf);
        // Enter alone on the title would start Gameplay, so staying on Title shows that the key
        // was used up by the popup.
        Assert.Equal(MenuScreen.Title, w.menu.screen);
    }
}
