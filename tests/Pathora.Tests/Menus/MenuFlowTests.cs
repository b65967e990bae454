/*
 * Walks the menus of a simulated game: the screens and the ways back between them, the hint
 * counter and its gifts, sound, the rating prompt, the level list with its pager, the ends of
 * chapters and the colours of the difficulty labels. Each test builds its own MenuWorld and passes
 * it a callback where stored values have to be there before the menus start. Input is tapped,
 * queued or pressed, and stepped frames carry it to the menus, so the number and length of the
 * steps matter wherever something fades, pops in or waits.
 */
namespace Pathora.Tests.Menus;

public class MenuFlowTests
{
    [Fact]
    public void A_first_start_stores_no_hints_marks_the_start_and_counts_nothing()
    {
        using var w = new MenuWorld();
        // The default of -1 tells a stored 0 from a missing key, so this checks that the start
        // really writes the count.
        Assert.Equal(0, PlayerPrefs.GetInt("Hints", -1));
        Assert.Equal("+", w.menu.hintsCount!.text);
        Assert.Equal(5, PlayerPrefs.GetInt("ASD"));
        Assert.False(PlayerPrefs.HasKey("LastPlayedLevel"));
        // The 90 is three chapters of 30 levels.
        Assert.All(w.menu.completeCount, c => Assert.Equal("0/90", c.text));
        Assert.Equal(6, w.menu.completeCount.Length); // Expert is counted like the others
        Assert.True(w.game.title.activeSelf);
        Assert.Contains(SoundsConstant.Music.Back, SoundsAndMusicHolder.instance!.playedMusic);
        Assert.Equal(Theme.Neon, w.gc.currentTheme);
        Assert.Equal(2, PlayerPrefs.GetInt("Theme"));
    }

    [Fact]
    public void A_second_start_keeps_the_marker_and_shows_the_stored_hints_and_counts()
    {
        // The callback fills the store before the menus read it, so they take these values as left
        // by an earlier run.
        using var w = new MenuWorld(() =>
        {
            PlayerPrefs.SetInt("ASD", 5);
            PlayerPrefs.SetInt("Hints", 4);
            // Chapter and level stand together with nothing between them: 17 is chapter 1, level
            // 7, and 330 is chapter 3, level 30.
            PlayerPrefs.SetString("EasyLevel_17", "Complete");
            PlayerPrefs.SetString("EasyLevel_330", "Complete");
            PlayerPrefs.SetString("EasyLevel_47", "Complete"); // chapter 4 is counted too, as stored data goes
            PlayerPrefs.SetString("ExpertLevel_11", "Complete");
            // Only the value Complete counts. Done is passed over, so Easy comes to 3, from 17,
            // 330 and 47, and Expert to 1.
            PlayerPrefs.SetString("EasyLevel_18", "Done");
        });
        Assert.Equal(5, PlayerPrefs.GetInt("ASD"));
        Assert.Equal("4", w.menu.hintsCount!.text);
        Assert.Equal(new[] { "0/90", "3/90", "0/90", "0/90", "0/90", "1/90" }, w.menu.completeCount.Select(c => c.text));
    }

    [Fact]
    public void A_new_player_walks_from_the_title_to_level_one_and_on_to_level_two()
    {
        using var w = new MenuWorld();
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        Assert.False(w.game.title.activeSelf);
        Assert.True(w.game.dificulty.activeSelf);
        w.world.Step(30); // the buttons pop in one after another

        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Beginner"));
        Assert.True(w.game.levels.activeSelf);
        w.world.Step(30);
        Assert.Equal("Beginner", w.gb.dificultyPath);
        // A level opens when the one before it is solved. The first has none before it and is open
        // from the start.
        Assert.True(w.LevelButton(1, 1).canPlay);
        Assert.False(w.LevelButton(1, 2).canPlay);

        w.Tap(w.LevelButton(1, 1).gameObject);
        Assert.True(w.game.gameplay.activeSelf);
        Assert.False(w.game.levels.activeSelf);
        // Written on entering the level, not on solving it. Other tests take a missing key to mean
        // that no chapter level was opened.
        Assert.Equal("Levels/Beginner/Level_1/Level_1", PlayerPrefs.GetString("LastPlayedLevel"));
        Assert.Equal("Chapter 1 \u00B7 1 / 30", w.menu.currentLevelNumber!.text);

        // Solve it with its own stored solution, drawn by dragging through the cells.
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        w.world.Step(60);
        w.world.Drag(solution.row.Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        // Finishing the line loads level 2 with no press in between, so the header has moved on as
        // well.
        Assert.Equal(2, w.gb.currentLevel);
        Assert.Equal("Chapter 1 \u00B7 2 / 30", w.menu.currentLevelNumber.text);

        // Back to the list through the pause menu: level 1 solved, level 2 open, level 3 locked.
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"));
        Assert.True(w.game.levels.activeSelf);
        var one = w.LevelButton(1, 1);
        // The three states are separate images on each button. With one level solved, the first
        // three buttons show solved, open and locked in turn.
        Assert.True(one.completeLevelState!.gameObject.activeSelf);
        Assert.True(w.LevelButton(1, 2).currentLevelState!.gameObject.activeSelf);
        Assert.True(w.LevelButton(1, 3).clasicState!.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_goes_back_one_screen_and_closes_a_popup_first()
    {
        using var w = new MenuWorld();
        // Goes straight into a level, past the difficulty and level screens. Escape must still
        // lead back through both of them, so the way back follows the order of the screens and not
        // the ones visited.
        w.menu.StartButton();
        w.world.Step(5);
        w.menu.OpenBuyHintPopup();
        w.world.PressKey(KeyCode.Escape);
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        Assert.True(w.game.gameplay.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        Assert.True(w.game.levels.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        Assert.True(w.game.dificulty.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        Assert.True(w.game.title.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        // Here Escape raises the quit question, while the title stays active beneath it.
        Assert.True(w.game.title.activeSelf); // nothing behind the title
    }

    /// <summary>Reaches a main screen the way a player does, from the title.</summary>
    static GameObject Reach(MenuWorld w, MenuScreen screen)
    {
        switch (screen)
        {
            case MenuScreen.Title:
                return w.game.title;
            case MenuScreen.MoreGames:
                w.Tap(w.Find(w.game.title, "MoreGamesButton"));
                return w.game.moreGames;
            case MenuScreen.Gameplay:
                w.Tap(w.Find(w.game.title, "PlayButton"));
                return w.game.gameplay;
        }
        // The difficulty choice and the level list share this path, as the list lies one tap
        // further. Any screen without a case above ends up here too, so a new one needs its own
        // case.
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        if (screen == MenuScreen.DifficultyChoice) return w.game.dificulty;
        w.world.Step(120); // every difficulty button has popped in
        // The heading test below reads Easy from the list opened here, so the two must change
        // together.
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Easy"));
        return w.game.levels;
    }

    /// <summary>
    /// Callers filter these by activeSelf and compare the result with one expected screen, which
    /// also catches a screen left on beneath another. A screen missing from the array would escape
    /// that check.
    /// </summary>
    static GameObject[] MainScreens(MenuWorld w) => [w.game.title, w.game.dificulty, w.game.levels, w.game.gameplay, w.game.moreGames];

    /// <summary>
    /// Gameplay and the title are tried with Escape alone. In gameplay the button leads through the
    /// pause menu, and the title has nothing behind it.
    /// </summary>
    [Theory]
    [InlineData(MenuScreen.DifficultyChoice, true, MenuScreen.Title)]
    [InlineData(MenuScreen.DifficultyChoice, false, MenuScreen.Title)]
    [InlineData(MenuScreen.LevelChoice, true, MenuScreen.DifficultyChoice)]
    [InlineData(MenuScreen.LevelChoice, false, MenuScreen.DifficultyChoice)]
    [InlineData(MenuScreen.MoreGames, true, MenuScreen.Title)]
    [InlineData(MenuScreen.MoreGames, false, MenuScreen.Title)]
    [InlineData(MenuScreen.Gameplay, false, MenuScreen.LevelChoice)]
    [InlineData(MenuScreen.Title, false, MenuScreen.Title)]
    public void The_back_button_and_escape_lead_to_the_same_screen(MenuScreen from, bool backButton, MenuScreen to)
    {
        using var w = new MenuWorld();
        var shown = Reach(w, from);
        Assert.Equal(from, w.menu.screen);
        Assert.Equal([shown], MainScreens(w).Where(s => s.activeSelf));
        if (backButton) w.Tap(w.Find(shown, "BackButton"));
        else w.world.PressKey(KeyCode.Escape);
        Assert.Equal(to, w.menu.screen);
        // The last arm stands for LevelChoice, the one other target in the data above.
        var expected = to switch
        {
            MenuScreen.Title => w.game.title,
            MenuScreen.DifficultyChoice => w.game.dificulty,
            _ => w.game.levels,
        };
        Assert.Equal([expected], MainScreens(w).Where(s => s.activeSelf));
    }

    [Fact]
    public void After_a_difficultys_last_level_escape_goes_from_the_difficulty_choice_to_the_title()
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.world.Step(5);
        // The game's own return after a difficulty's last level.
        w.menu.ToChooseDificulty();
        Assert.Equal(MenuScreen.DifficultyChoice, w.menu.screen);
        Assert.Equal([w.game.dificulty], MainScreens(w).Where(s => s.activeSelf));
        w.world.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        Assert.Equal([w.game.title], MainScreens(w).Where(s => s.activeSelf));
    }

    [Theory]
    [InlineData(1080, 2340, -200)] // a tall phone moves neither
    [InlineData(540, 960, -200)]
    [InlineData(1536, 2048, -125)]
    public void The_level_choice_heading_moves_with_its_back_button_for_the_window_shape(int width, int height, float y)
    {
        // The window gets its size in the callback, so the menus are laid out for it from the
        // start.
        using var w = new MenuWorld(() => Screen.SetSize(width, height));
        Reach(w, MenuScreen.LevelChoice);
        var heading = w.Find(w.game.levels, "Title");
        var back = w.Find(w.game.levels, "BackButton");
        // Heading and button must share one height: -200 at 540 x 960, which is 9:16, and at the
        // taller 1080 x 2340, but -125 in the wider 3:4 window of 1536 x 2048.
        Assert.Equal((y, y), (heading.transform.anchoredPosition.Y, back.transform.anchoredPosition.Y));
        // The chosen difficulty's name is what shows there.
        var shown = Assert.Single(heading.children, c => c.activeSelf);
        Assert.Equal("Easy", shown.GetComponent<StyledLabel>()!.text);
        // The name has no offset within the heading, so moving the heading is enough to move the
        // text.
        Assert.Equal(Vector2.Zero, shown.transform.anchoredPosition);
    }

    [Fact]
    public void The_hint_count_is_part_of_the_hint_button_and_the_offer_says_what_it_offers()
    {
        using var w = new MenuWorld(() =>
        {
            MenuWorld.SeenEveryCard();
            PlayerPrefs.SetInt("Hints", 2);
        });
        w.menu.StartButton();
        w.world.Step(120);
        var hint = w.Find(w.game.gameplay, "HintButton");
        // One button, one meaning: nothing on it is a button of its own, so the keyboard focus cannot land there.
        Assert.Single(hint.GetComponentsInChildren<Button>(includeInactive: true));
        // The tap lands on the count, a child of the button, and must still spend a hint: 2
        // becomes 1 and no offer opens.
        w.Tap(w.Find(hint, "HintCount"));
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("Hints"));
        Assert.Equal("1", w.menu.hintsCount!.text);

        w.menu.OpenBuyHintPopup(); // with hints left, the offer is of more
        Assert.Equal("More hints", w.Find(w.menu.buyHintsPopup, "Panel/Heading").GetComponent<StyledLabel>()!.text);
        // The offer is closed and the count set to 0 before it opens again, as the heading is
        // chosen on opening.
        w.menu.buyHintsPopup.SetActive(false);
        PlayerPrefs.SetInt("Hints", 0);
        w.menu.OpenBuyHintPopup();
        Assert.Equal("Out of hints", w.Find(w.menu.buyHintsPopup, "Panel/Heading").GetComponent<StyledLabel>()!.text);
    }

    [Fact]
    public void The_plus_on_the_hint_counter_opens_the_offer_and_the_gift_adds_three_hints()
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.world.Step(5);
        // With no hints owned, the same counter that spends a hint in the test above leads to the
        // offer.
        w.Tap(w.Find(w.game.gameplay, "HintButton/HintCount"));
        Assert.True(w.menu.buyHintsPopup!.activeSelf);
        // The gift says what it gives.
        Assert.Equal("Take 3 free hints", w.Find(w.menu.buyHintsPopup, "Panel/Accept/Text").GetComponent<StyledLabel>()!.text);
        w.Tap(w.Find(w.menu.buyHintsPopup, "Panel/Accept"));
        Assert.True(w.menu.freeHint!.activeSelf);
        w.Tap(w.Find(w.menu.freeHint, "Panel/Accept"));
        Assert.Equal(3, PlayerPrefs.GetInt("Hints"));
        Assert.Equal("3", w.menu.hintsCount!.text);
        // The next gift waits eight hours.
        w.menu.TimerForMarlox();
        Assert.True(w.menu.waitBeforeAddHintPopup!.activeSelf);
        Assert.StartsWith("07:59:5", w.menu.leftTime!.text);
    }

    [Theory]
    [InlineData(3, 1, "4")]
    [InlineData(0, 3, "3")]
    [InlineData(1, -1, "+")]
    public void The_hint_counter_adds_and_shows_plus_for_none(int stored, int change, string shown)
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetInt("Hints", stored));
        // Stored once more now that the world is up, so that HintsCount begins with exactly this
        // number.
        PlayerPrefs.SetInt("Hints", stored);
        // The change is added to the stored count: 3 + 1 shows 4 and 0 + 3 shows 3, while 1 - 1
        // shows a plus and not 0.
        w.menu.HintsCount(change);
        Assert.Equal(shown, w.menu.hintsCount!.text);
    }
}

/// <summary>
/// Tests the menu's handlers one by one, often by calling them directly with the board's fields and
/// the stored values set by hand, so that no walk through the screens is needed.
/// </summary>
public class MenuStateTests
{
    [Fact]
    public void The_sound_switch_stores_and_fades_frame_by_frame_and_a_second_press_takes_over()
    {
        using var w = new MenuWorld();
        Assert.Equal(1f, AudioListener.volume);
        // The argument is not the new state: each call in these tests passes false, and the sound
        // still goes off and on in turn.
        w.menu.SoundActivator(false);
        Assert.Equal(0, PlayerPrefs.GetInt("Volume"));
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.world.Step(1, 0.02f);
            seen.Add(AudioListener.volume);
        }
        // A 0.1 s pause, then 0.075 less each frame until silent: 14 steps.
        Assert.Equal(1f, seen[3]);
        // Finds the first fall by its value and not by its frame, because sums of 0.02 are not
        // exact and could end the pause a frame sooner or later.
        var falling = seen.SkipWhile(v => v == 1f).ToList();
        Assert.Equal(0.925f, falling[0], 3);
        Assert.Equal(0.85f, falling[1], 3);
        // After 13 steps 1 - 13 x 0.075 = 0.025 is left, still audible, so a 14th is needed.
        // Distinct counts the volume at rest once, however many frames it is seen.
        Assert.Equal(14, seen.Distinct().Count(v => v < 1f));
        Assert.True(AudioListener.volume <= 0);

        w.menu.SoundActivator(false); // on again
        w.world.Step(8, 0.05f);
        var mid = AudioListener.volume;
        w.menu.SoundActivator(false); // off during the fade in: the earlier fade stops
        // Forty frames of 0.05 s are two seconds, enough for the fade out to end. A fade in still
        // running would hold the volume above zero.
        w.world.Step(40, 0.05f);
        Assert.True(AudioListener.volume <= 0, "the fade in kept running against the fade out from " + mid);
        Assert.Equal(0, PlayerPrefs.GetInt("Volume"));
        // The volume is static and outlives this world, so it is put back by hand.
        AudioListener.volume = 1;
    }

    [Fact]
    public void Toggling_sound_twice_from_a_first_run_stores_0_then_1()
    {
        using var w = new MenuWorld();
        w.menu.SoundActivator(false);
        Assert.Equal(0, PlayerPrefs.GetInt("Volume"));
        w.menu.SoundActivator(false);
        Assert.Equal(1, PlayerPrefs.GetInt("Volume"));
        w.world.Step(40);
        // Compared to three decimals, since a fade adds up float steps and need not land on
        // exactly 1.
        Assert.Equal(1f, AudioListener.volume, 3);
    }

    [Theory]
    [InlineData("Beginner", 0)]
    [InlineData("Pro", 4)]
    [InlineData("Expert", 5)]
    [InlineData("Nonsense", -1)]
    public void Only_the_chosen_difficulty_label_shows(string path, int shown)
    {
        using var w = new MenuWorld();
        // The expected number is a place in the label arrays. An unknown name has -1, which no
        // index equals, so all six labels must be off in both places.
        w.menu.SetDificultyText(path);
        Assert.Equal(6, w.menu.currentDificultyAll.Length);
        Assert.Equal(6, w.menu.currentDificultyLevelChooseAll.Length);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(i == shown, w.menu.currentDificultyAll[i].gameObject.activeSelf);
            Assert.Equal(i == shown, w.menu.currentDificultyLevelChooseAll[i].gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData("Level_3", 30, "Chapter 3 \u00B7 30 / 30")]
    [InlineData("Level_1", 1, "Chapter 1 \u00B7 1 / 30")]
    [InlineData("Level_2", 7, "Chapter 2 \u00B7 7 / 30")]
    public void The_level_label_names_the_chapter_and_the_place_whatever_it_read_before(string chapter, int level, string text)
    {
        using var w = new MenuWorld();
        w.gb.levelPath = chapter;
        w.gb.currentLevel = level;
        // A text of another form is put in first: the label has to be built from chapter and level
        // alone, not by changing digits in what it showed.
        w.menu.currentLevelNumber!.text = "Level 36";
        w.menu.ChangeLevelNumberUI();
        Assert.Equal(text, w.menu.currentLevelNumber.text);
    }

    /// <summary>
    /// The second row meets all the conditions and gets the prompt. The other rows each change one
    /// of them, so a failing row names the condition that broke.
    /// </summary>
    [Theory]
    [InlineData(29, false, true, 0, "complete")]
    [InlineData(30, false, true, 0, "rate")]
    [InlineData(30, true, true, 0, "complete")]   // already solved
    [InlineData(30, false, false, 0, "complete")] // offline
    [InlineData(30, false, true, 1, "complete")]  // already rated
    public void The_rate_prompt_needs_level_30_unsolved_online_and_not_yet_rated(int level, bool solved, bool online, int rated, string expected)
    {
        using var w = new MenuWorld();
        Network.Override(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        w.gb.dificultyPath = "Norm";
        w.gb.levelPath = "Level_2";
        w.gb.currentLevel = level;
        // The key for chapter 2, level 30. The handler must look at the mark before this solve
        // adds one, or the prompt would never show.
        if (solved) PlayerPrefs.SetString("NormLevel_230", "Complete");
        PlayerPrefs.SetInt("RataUsUsed", rated);
        w.menu.ActivateNextLevelUI();
        Assert.Equal(expected == "rate", w.menu.willYouRateForUs!.activeSelf);
        Assert.Equal(expected == "complete", w.menu.nextLevelUI!.activeSelf);
    }

    [Fact]
    public void Accepting_the_rate_prompt_opens_the_store_page_and_thanks_four_seconds_later()
    {
        using var w = new MenuWorld();
        var opened = new List<string>();
        // Takes the place of the real opener, so the address is recorded and no browser starts.
        // Returning true reports that the page was opened.
        Application.urlOpener = u => { opened.Add(u); return true; };
        w.menu.FreeHintFromRateUsAccept();
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.tolvo.pathora" }, opened);
        Assert.Equal(1, PlayerPrefs.GetInt("RataUsUsed"));
        // At 60 frames a second, 230 frames fall short of four seconds and the 20 more make 250,
        // just past the 240 needed.
        w.world.Step(3 * 60 + 50);
        Assert.False(w.menu.freeHintX15!.activeSelf);
        w.world.Step(20);
        Assert.True(w.menu.freeHintX15.activeSelf);
    }

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Decline", false)]
    public void The_rate_prompt_s_buttons_close_it_and_either_open_the_store_page_or_offer_the_gift(string button, bool opensPage)
    {
        using var w = new MenuWorld();
        var opened = new List<string>();
        Application.urlOpener = u => { opened.Add(u); return true; };
        w.gb.dificultyPath = "Norm";
        w.gb.levelPath = "Level_2";
        w.gb.currentLevel = 30;
        w.menu.ActivateNextLevelUI();
        w.world.Step(30);
        w.Tap(w.Find(w.menu.willYouRateForUs!, "Panel/" + button));
        Assert.False(w.menu.willYouRateForUs!.activeSelf);
        Assert.Equal(opensPage ? 1 : 0, opened.Count);
        // Declining leads to the gift and opens no page. Accepting opens one page and does not
        // show the gift.
        Assert.Equal(!opensPage, w.menu.freeHint!.activeSelf);
    }

    [Fact]
    public void The_quit_question_s_no_button_closes_it_and_its_yes_button_quits()
    {
        using var w = new MenuWorld();
        // The quit request is static, so it is taken back even when an assertion fails; otherwise
        // it would reach into the tests that run after this one.
        try
        {
            w.world.PressKey(KeyCode.Escape);
            w.world.Step(30);
            w.Tap(w.Find(w.game.quit, "Panel/Decline"));
            Assert.False(w.game.quit.activeSelf);
            Assert.False(Application.quitRequested);
            Assert.True(w.game.title.activeSelf);

            w.world.PressKey(KeyCode.Escape);
            w.world.Step(30);
            Assert.True(w.game.quit.activeSelf);
            w.Tap(w.Find(w.game.quit, "Panel/Accept"));
            Assert.True(Application.quitRequested);
        }
        finally
        {
            Application.ResetQuit();
        }
    }

    [Theory]
    [InlineData(-3, true, "04:59:5")]   // a gift 3 hours ago: about five hours to wait
    [InlineData(-8.01, false, null)]    // eight hours on: the next gift
    public void The_gift_timer_waits_eight_hours_between_gifts(double hoursSinceGift, bool waits, string? left)
    {
        using var w = new MenuWorld();
        // PlayDate holds when the next gift is due, not when the last was given. A gift 3 hours
        // ago is stored as five hours from now, and one 8.01 hours ago as a time 36 seconds past.
        var next = DateTime.Now.AddHours(hoursSinceGift + 8);
        PlayerPrefs.SetString("PlayDate", next.ToString(System.Globalization.CultureInfo.CurrentCulture));
        w.menu.TimerForMarlox();
        Assert.Equal(waits, w.menu.waitBeforeAddHintPopup!.activeSelf);
        Assert.Equal(!waits, w.menu.freeHint!.activeSelf);
        // A gift that is due also stores the time of the one after it, about eight hours on; 7.9
        // leaves room for the test's own running time. While waiting, only the text of the time
        // left is checked, without its last digit.
        if (left != null) Assert.StartsWith(left, w.menu.leftTime!.text);
        else Assert.True(DateTime.Parse(PlayerPrefs.GetString("PlayDate"), System.Globalization.CultureInfo.CurrentCulture) > DateTime.Now.AddHours(7.9));
    }

    [Fact]
    public void An_unreadable_gift_time_counts_as_absent()
    {
        using var w = new MenuWorld();
        PlayerPrefs.SetString("PlayDate", "not a date");
        // A time that cannot be read must neither stop the handler nor lock the gift, so the gift
        // shows. The warning has to quote the stored text.
        w.menu.TimerForMarlox();
        Assert.True(w.menu.freeHint!.activeSelf);
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.Contains("not a date"));
    }

    [Fact]
    public void More_games_offline_keeps_the_title_and_shows_the_no_internet_popup()
    {
        using var w = new MenuWorld();
        Network.Override(NetworkReachability.NotReachable);
        w.Tap(w.Find(w.game.title, "MoreGamesButton"));
        Assert.True(w.game.title.activeSelf);
        Assert.True(w.menu.internetError!.activeSelf);
        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        // The popup is closed by hand and the same button tapped again. Only the network differs
        // now, so its state must be read at each tap.
        w.menu.internetError.SetActive(false);
        w.Tap(w.Find(w.game.title, "MoreGamesButton"));
        Assert.True(w.game.moreGames.activeSelf);
        Assert.False(w.game.title.activeSelf);
        Assert.Contains("Network Available", w.world.InfoLines);
    }
}

public class LevelSelectionTests
{
    /// <summary>
    /// Skips the title's button by hiding the start screen by hand and calling the menu. It can run
    /// again in the same world once the level list has been hidden, as the test of states does.
    /// </summary>
    static void Open(MenuWorld w, string dificulty)
    {
        w.menu.startUI!.SetActive(false);
        w.menu.ToChooseDificulty();
        w.world.Step(150); // every difficulty button has popped in
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty " + dificulty));
    }

    [Fact]
    public void In_a_fresh_game_only_the_button_labelled_1_is_open()
    {
        using var w = new MenuWorld();
        Open(w, "Hard");
        // Single looks at all the level buttons, so it also shows that every other one is locked.
        var open = Assert.Single(w.game.levelButtons, b => b.canPlay);
        Assert.Equal(("Level_1", 1, "1"), (open.levelPath, open.levelNumber, open.levelNumberText!.text));
        // Numbered within their chapter, as the gameplay header says it; the later chapters' first levels stay locked.
        Assert.Equal("1", w.LevelButton(2, 1).levelNumberText!.text);
        Assert.Equal("30", w.LevelButton(3, 30).levelNumberText!.text);
    }

    [Fact]
    public void States_follow_the_predecessor_across_chapter_borders()
    {
        using var w = new MenuWorld(() =>
        {
            // The last level of chapter 1 is solved, which opens the first of chapter 2. The other
            // key is chapter 2, level 5, whose predecessor has no mark.
            PlayerPrefs.SetString("NormLevel_130", "Complete");
            PlayerPrefs.SetString("NormLevel_25", "Complete"); // solved without its predecessor (edited data)
        });
        Open(w, "Norm");
        var first = w.LevelButton(2, 1);
        Assert.True(first.canPlay);
        Assert.True(first.currentLevelState!.gameObject.activeSelf);
        // The two answers come from different marks: the solved look from the level's own, and
        // canPlay from the one before it. This button is therefore shown as solved and still
        // cannot be played.
        var edited = w.LevelButton(2, 5);
        Assert.False(edited.canPlay);
        Assert.True(edited.completeLevelState!.gameObject.activeSelf);
        Assert.False(edited.clasicState!.gameObject.activeSelf);
        Assert.Same(w.gc.themeController.dificultyButtons[(int)Dificulty.Norm], edited.completeLevelState.sprite);

        // The buttons follow the chosen difficulty when the list opens again.
        w.menu.levelButtons!.SetActive(false);
        // Easy has no marks at all, so the button opened under Norm must lose that state when the
        // list is shown for Easy.
        Open(w, "Easy");
        Assert.False(w.LevelButton(2, 1).canPlay);
    }

    [Fact]
    public void A_locked_button_clicks_and_does_nothing_else()
    {
        using var w = new MenuWorld();
        Open(w, "Beginner");
        var sounds = SoundsAndMusicHolder.instance!.played;
        // Opening the list may have made sounds of its own, so they are cleared and the click
        // found below belongs to the locked button.
        sounds.Clear();
        w.Tap(w.LevelButton(1, 4).gameObject);
        Assert.Contains(SoundsConstant.Sounds.ClickSound, sounds);
        Assert.True(w.game.levels.activeSelf);
        Assert.False(PlayerPrefs.HasKey("LastPlayedLevel"));
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(-101, 0)] // right on the first page: no wrap
    public void A_swipe_turns_the_page_only_past_the_sensitivity(float leftwards, int page)
    {
        using var w = new MenuWorld();
        Open(w, "Beginner");
        var p = w.game.pager;
        // The start of the drag is set by hand and the pager's handlers called directly, so
        // nothing but the distance is tested. With 101 the pointer ends at 400 - 101 = 299 and the
        // page turns; exactly 100 is not enough.
        w.world.scene.eventSystem.pointer.dragStartPosition = new Vector2(400, 500);
        p.StartDrug();
        Input.SetPointer(new Vector2(400 - leftwards, 500), true);
        p.EndDrug();
        Assert.Equal(page, p.selectedPanID);
    }

    [Theory]
    [InlineData(new float[] { 390, 290 }, 0)] // the drag began at 390: exactly the sensitivity (110 from the press)
    [InlineData(new float[] { 390, 289 }, 1)]
    [InlineData(new float[] { 250, 290 }, 0)] // one slow frame: the drag still began where the pointer passed 390
    [InlineData(new float[] { 250, 289 }, 1)]
    public void A_swipe_is_measured_from_where_the_drag_began(float[] moves, int page)
    {
        using var w = new MenuWorld();
        Open(w, "Beginner");
        w.world.Step(60);
        var es = w.world.scene.eventSystem;
        es.QueuePointer(new Vector2(400, 500), true);
        w.world.Step();
        // Each position gets a frame of its own. In the rows that begin with 250, the pointer
        // jumps 150 in one frame, so the place where the drag began has to be worked out between
        // two positions. From 390, 290 is 100 away and 289 is 101.
        foreach (var x in moves)
        {
            es.QueuePointer(new Vector2(x, 500), true);
            w.world.Step();
        }
        es.QueuePointer(new Vector2(moves[^1], 500), false);
        w.world.Step();
        Assert.Equal(page, w.game.pager.selectedPanID);
    }

    [Fact]
    public void Dragging_the_strip_turns_pages_glides_to_them_and_stops_at_the_last()
    {
        using var w = new MenuWorld();
        Open(w, "Beginner");
        var content = w.game.pager.rectTransform;
        // A swipe of 200 to the left, spread over several frames as a finger would move it,
        // followed by 60 frames in which the strip glides to rest.
        void Swipe()
        {
            var es = w.world.scene.eventSystem;
            es.QueuePointer(new Vector2(400, 500), true);
            w.world.Step();
            foreach (var x in new[] { 350, 300, 250, 200 })
            {
                es.QueuePointer(new Vector2(x, 500), true);
                w.world.Step();
            }
            es.QueuePointer(new Vector2(200, 500), false);
            w.world.Step(60);
        }
        Swipe();
        Assert.Equal(1, w.game.pager.selectedPanID);
        // Pages lie 1080 apart: the second rests at 0 and the third at -1080. Rounding to whole
        // units allows for a glide that stops a fraction short.
        Assert.Equal(0, content.anchoredPosition.X, 0);
        // The second swipe reaches the last page, index 2. The third has nowhere to go and must
        // change neither the page nor the position.
        Swipe();
        Swipe();
        Assert.Equal(2, w.game.pager.selectedPanID);
        Assert.Equal(-1080, content.anchoredPosition.X, 0);
        Assert.Equal(w.gc.themeController.dotCurrent.lightTheme, w.game.pager.dots[2]!.sprite); // Neon uses the Light dots
    }

    [Theory]
    [InlineData(-650, -1245)]
    [InlineData(-649, -582)]
    [InlineData(-1866, -1865)]
    [InlineData(-1865, -1245)]
    [InlineData(0, -582)]
    public void The_fixed_pager_snaps_to_three_positions(float x, float snapped)
    {
        // The rows stand on both sides of each border: -649 still goes to -582 and -650 to -1245,
        // then -1865 still goes to -1245 and -1866 to -1865. The result comes from x alone, so no
        // world is needed.
        Assert.Equal(snapped, LevelScrollUI.SnapX(x));
    }
}

public class ChapterCompleteTests
{
    [Theory]
    [InlineData("Level_1", true)]
    [InlineData("Level_3", false)]
    public void Solving_a_chapters_last_level_shows_its_popup_over_what_comes_next(string chapter, bool nextChapterLoaded)
    {
        using var w = new MenuWorld(MenuWorld.SeenEveryCard); // the last levels of the chapters have special cells
        w.menu.startUI!.SetActive(false);
        w.gb.SetDificultyPath("Beginner");
        w.gb.levelPath = chapter;
        // Gameplay is entered through the button of level 1, and LoadLevel then brings up the
        // chapter's last level.
        w.menu.PlayLevel(w.LevelButton(1, 1));
        w.gb.LoadLevel(30);
        w.world.Step(120);
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/" + chapter + "/Passing_30")!.text)!;
        // Kept so that the loop can tell when the board is replaced. Once the solved level gives
        // way to the next, further pointer moves would draw on the wrong grid, so the loop stops
        // there.
        var lvl = w.gb.grid;
        // Through the cells the pointer must enter; cells the game adds by itself are skipped as it goes.
        var es = w.world.scene.eventSystem;
        foreach (var (r, c) in sol.row.Zip(sol.column))
        {
            var cell = lvl[r, c];
            if (w.gc.line.Count > 0 && w.gc.line[^1] == cell) continue;
            es.QueuePointer(Pathora.Tests.Support.TestWorld.ScreenPoint(cell.gameObject), true);
            w.world.Step();
            if (w.gb.grid != lvl) break;
        }
        // The loop only held the pointer down, so it is let go here, and a few frames follow for
        // the popups.
        es.QueuePointer(Vector2.Zero, false);
        w.world.Step(3);
        Assert.Equal("Complete", PlayerPrefs.GetString("Beginner" + chapter + "30"));
        // The end of a chapter has the chapter's popup, the end of the difficulty its own moment.
        Assert.Equal(nextChapterLoaded, w.menu.nextLevelUI!.activeSelf);
        Assert.Equal(!nextChapterLoaded, w.menu.difficultyComplete!.activeSelf);
        // After chapter 1 the board already holds chapter 2, level 1 beneath the popup. After
        // chapter 3 nothing comes next, so the difficulty choice is the screen behind.
        Assert.Equal(nextChapterLoaded, w.gb.levelPath == "Level_2" && w.gb.currentLevel == 1);
        Assert.Equal(!nextChapterLoaded, w.game.dificulty.activeSelf);
    }

}

/// <summary>
/// Guards the match between two lists held apart: the label colours of the difficulty screen and
/// the circle images of the theme controller. Both run in the order of the difficulties, and a swap
/// in either one makes a circle nearest to another's label.
/// </summary>
public class DifficultyLabelTests
{
    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void Each_difficulty_label_takes_the_colour_of_its_own_circle(Theme look)
    {
        using var w = new MenuWorld();
        var theme = w.game.dificulty.GetComponentInChildren<LevelButtonDificultyTheme>(true)!;
        var labels = look switch { Theme.Dark => theme.darkThemeColorText, Theme.Light => theme.lightThemeColorText, _ => theme.neonThemeColorText };
        for (int i = 0; i < 6; i++)
        {
            // The circle's colour is read from its pixels: the mean of its strongly coloured, opaque ones
            // (a Neon circle is a dark disc inside a coloured tube).
            var circle = w.gc.themeController!.buttonsFront[i].themes[(int)look]!;
            var rgba = circle.PixelSource!();
            double r = 0, g = 0, b = 0, n = 0;
            // Four bytes make one pixel: red, green, blue and alpha.
            for (int k = 0; k < rgba.Length; k += 4)
            {
                int max = Math.Max(rgba[k], Math.Max(rgba[k + 1], rgba[k + 2])), min = Math.Min(rgba[k], Math.Min(rgba[k + 1], rgba[k + 2]));
                // The spread between strongest and weakest channel stands for how coloured a pixel
                // is. An opaque (230, 60, 40) spreads over 190 and counts; a grey of (120, 120,
                // 120) has a spread of 0 and is left out.
                if (rgba[k + 3] > 200 && max - min > 90) { r += rgba[k]; g += rgba[k + 1]; b += rgba[k + 2]; n++; }
            }
            // Without a counted pixel, the means below would be 0 / 0, which is NaN for doubles,
            // and the comparison of hues would mean nothing.
            Assert.True(n > 0, "circle " + i + " has no coloured pixels");
            var hue = Hue(r / n, g / n, b / n);
            // The circle's own label only has to be nearer than the other labels, so no tolerance
            // needs choosing. Label channels run from 0 to 1 and are brought to the pixels' range;
            // on a tie MinBy keeps the first.
            var nearest = Enumerable.Range(0, labels.Length).MinBy(j => HueDistance(Hue(labels[j].r * 255, labels[j].g * 255, labels[j].b * 255), hue));
            Assert.True(nearest == i, $"{look}: the circle of difficulty {i} is nearest in colour to label {nearest}");
        }
    }

    /// <summary>
    /// Gives the hue in degrees, from 0 up to but not including 360. The strongest channel picks
    /// the sector: red lies around 0, green around 120 and blue around 240. Greys have no hue and
    /// would divide by zero, so they return 0.
    /// </summary>
    static double Hue(double r, double g, double b)
    {
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        if (d < 1e-6) return 0;
        // For (255, 0, 128) red is strongest, so h is -128 / 255, about -0.5. Times 60 that is
        // about -30, and adding 360 before the remainder turns it into about 330.
        double h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
        return (h * 60 + 360) % 360;
    }

    /// <summary>
    /// Takes the shorter way round the circle: 350 and 10 are 340 apart by subtraction but only 20
    /// across zero. Both angles must lie within 0 to 360, as Hue returns them.
    /// </summary>
    static double HueDistance(double a, double b) => Math.Min(Math.Abs(a - b), 360 - Math.Abs(a - b));
}
