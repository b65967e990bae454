/*
 * Plays the whole game to check when a teaching card appears, how it is closed and what is
 * remembered. Resuming sets the level to continue from, Play taps through from the title,
 * StepUntilCard waits for the card and Solve drags the stored solution. Closing a card met in a
 * level stores 1 under CellCards.SeenKey for its kind, and that value keeps it from coming back.
 * Cards opened from the settings are only browsed and leave the store as it was. Tests that expect
 * no card step 240 frames, the same number that StepUntilCard allows for one to come.
 */
using Pathora.Rules;
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The cards that teach the special cells, met as a player meets them: in the whole game, through the pointer and the keys.</summary>
public class CellCardTests
{
    // The first levels, in play order, that bring each kind.
    const string FirstTwoTimes = "Levels/Beginner/Level_2/Level_1";
    const string FirstTeleport = "Levels/Easy/Level_1/Level_1";

    /// <summary>
    /// The optional action runs after the level has been set, so a test can add further stored
    /// values, such as cards already seen.
    /// </summary>
    static MenuWorld Resuming(string level, Action? more = null) => new(() =>
    {
        PlayerPrefs.SetString(Constant.lastPlayedLevel, level);
        more?.Invoke();
    });

    /// <summary>
    /// Reads the static instance at each call; the world passed in does not choose it. When one
    /// test runs two games in turn, this gives the cards of the current one.
    /// </summary>
    static CellCards Cards(MenuWorld w) => CellCards.instance!;

    /// <summary>Play on the title, then the frames a new level needs before its card may come.</summary>
    static void Play(MenuWorld w)
    {
        w.Tap(w.Find(w.game.title, "PlayButton"));
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        w.world.Step(60);
    }

    static void StepUntilCard(MenuWorld w) => w.world.StepUntil(() => Cards(w).showing != null, 240);

    /// <summary>Drags the stored solution of the level being played, cell by cell.</summary>
    static void Solve(MenuWorld w)
    {
        // Works for whatever level is loaded, because the solution's path is made from the
        // builder's current difficulty, chapter and number.
        var gb = w.gb;
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(LevelRecords.PassingPath(gb.dificultyPath, gb.levelPath, gb.currentLevel))!.text)!;
        // Pairs row[i] with column[i] to find each cell, in the order in which the line has to be
        // drawn.
        w.world.Drag(sol.row.Select((r, i) => gb.grid[r, sol.column[i]].gameObject).ToArray());
    }

    [Fact]
    public void A_card_comes_on_the_first_level_of_a_kind_and_not_on_the_next_level_with_it()
    {
        using var w = Resuming(FirstTwoTimes);
        // Makes sure the card is unseen at the start; otherwise its coming would prove nothing.
        Assert.Equal(0, PlayerPrefs.GetInt(CellCards.SeenKey(CellCard.TwoTimes), 0));
        Play(w);
        StepUntilCard(w);
        var cards = Cards(w);
        Assert.Equal(CellCard.TwoTimes, cards.showing);
        Assert.False(cards.browsing);
        Assert.True(cards.root.activeInHierarchy);
        Assert.Equal("Cross twice", cards.title.text);
        Assert.Contains(w.world.InfoLines, l => l == "Card shown: TwoTimes");

        w.Tap(cards.main.gameObject);
        Assert.Null(cards.showing);
        Assert.False(cards.root.activeSelf);
        // The mark is stored once the card is put away.
        Assert.Equal(1, PlayerPrefs.GetInt(CellCards.SeenKey(CellCard.TwoTimes), 0));

        // The level under it plays, and the next one (TwoTimes again) comes without a card.
        Solve(w);
        // The key is the difficulty, the chapter and the level number run together: Beginner,
        // Level_2 and 1 give BeginnerLevel_21.
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_21"));
        Assert.Equal(2, w.gb.currentLevel);
        // Without a TwoTimes cell in the next level, the missing card below would say nothing
        // about the stored mark.
        Assert.Contains(w.gb.grid.Cast<GridPart>(), p => p.currentType == PartType.TwoTimes);
        w.world.Step(240);
        Assert.Null(cards.showing);
        Assert.False(cards.root.activeSelf);
        // Counts over the whole run, so a card that came and went between the checks would still
        // be found.
        Assert.Single(w.world.InfoLines, l => l.StartsWith("Card shown: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_of_plain_cells_brings_no_card()
    {
        using var w = Resuming("Levels/Beginner/Level_1/Level_5");
        Play(w);
        // Waits as long as a card may take, so that its absence means more than that it is late.
        w.world.Step(240);
        Assert.Null(Cards(w).showing);
    }

    /// <summary>
    /// The ways to put a card away that the next test tries, each on a fresh game.
    /// </summary>
    public enum Dismissal { GotItButton, Enter, Escape, ClickOnTheCard, ClickBesideIt }

    [Theory]
    [InlineData(Dismissal.GotItButton)]
    [InlineData(Dismissal.Enter)]
    [InlineData(Dismissal.Escape)]
    [InlineData(Dismissal.ClickOnTheCard)]
    [InlineData(Dismissal.ClickBesideIt)]
    public void A_click_enter_or_escape_puts_the_card_away_and_leaves_the_level_playable(Dismissal how)
    {
        using var w = Resuming(FirstTeleport);
        Play(w);
        StepUntilCard(w);
        var cards = Cards(w);
        Assert.Equal(CellCard.Teleport, cards.showing);
        w.world.Step(30); // popped in
        // Each case uses the real pointer or key, so that the test also covers what lies under the
        // card and might react to the same input.
        switch (how)
        {
            case Dismissal.GotItButton: w.world.Tap(cards.main.gameObject); break;
            case Dismissal.Enter: w.world.PressKey(KeyCode.Return); break;
            case Dismissal.Escape: w.world.PressKey(KeyCode.Escape); break;
            case Dismissal.ClickOnTheCard: w.world.Tap(cards.body.gameObject); break;
            case Dismissal.ClickBesideIt: w.world.Tap(w.game.gameplay.Find("HintButton")!); break; // the button lies under the card's dim
        }
        w.world.Step(2);
        Assert.Null(cards.showing);
        Assert.False(cards.root.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(CellCards.SeenKey(CellCard.Teleport), 0));
        // Only the card went: still on the level, no hint spent, nothing else opened.
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        // The click beside the card lands over the hint button; had it gone through, this popup
        // could have opened.
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        // A line of one cell is the start alone, so the closing click or key has drawn nothing.
        Assert.Single(w.gc.line);
        w.world.Step(120);
        Assert.Null(cards.showing);
        Solve(w);
        // Solving the level proves that input reaches the grid again once the card has gone.
        Assert.Equal("Complete", PlayerPrefs.GetString("EasyLevel_11"));
    }

    [Fact]
    public void While_a_card_shows_no_drag_or_arrow_key_draws_the_line_and_a_press_held_as_it_closes_draws_nothing()
    {
        using var w = Resuming(FirstTwoTimes);
        Play(w);
        StepUntilCard(w);
        var cards = Cards(w);
        w.world.Step(30);
        var gb = w.gb;
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(LevelRecords.PassingPath(gb.dificultyPath, gb.levelPath, gb.currentLevel))!.text)!;
        // The first four cells of the solution are a stretch that the rules allow, so a line that
        // does not grow was held back by the card and not by a refusing cell.
        var path = sol.row.Select((r, i) => gb.grid[r, sol.column[i]].gameObject).Take(4).ToArray();

        foreach (var key in new[] { KeyCode.Backspace, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
        {
            w.world.PressKey(key);
            w.world.Step();
        }
        // The line still holds its start cell alone after five keys that could have changed it.
        Assert.Single(w.gc.line);
        Assert.Equal(CellCard.TwoTimes, cards.showing); // the arrows moved the card's focus, not the line

        // Pressed where the level's start is, dragged over its cells, closed by Enter with the button still down, dragged on.
        var events = w.world.scene.eventSystem;
        foreach (var cell in path)
        {
            // The button stays down and one move is handled per frame, so each cell is really
            // passed over.
            events.QueuePointer(TestWorld.ScreenPoint(cell), true);
            w.world.Step();
        }
        Assert.Single(w.gc.line);
        Assert.Equal(CellCard.TwoTimes, cards.showing);
        // Closes the card while the pointer is still pressed, which is the case the next loop is
        // about.
        w.world.PressKey(KeyCode.Return);
        Assert.Null(cards.showing);
        // Goes back to the start and then forward over the cells again. Were the old press taken
        // as a drag, this second pass would draw the line.
        foreach (var cell in path.Reverse().Concat(path))
        {
            events.QueuePointer(TestWorld.ScreenPoint(cell), true);
            w.world.Step();
        }
        Assert.Single(w.gc.line);
        // The release ends the old press; the drag below then counts as a new one.
        events.QueuePointer(TestWorld.ScreenPoint(path[^1]), false);
        w.world.Step();

        // A new press is the player's again.
        w.world.Drag(path);
        // The same four cells now give a line of four, so the earlier stillness came from the card
        // and the held press.
        Assert.Equal(path.Length, w.gc.line.Count);
    }

    [Fact]
    public void A_put_away_card_does_not_come_back_after_a_restart()
    {
        string store;
        // The first game is disposed at the end of this block, before the second one starts, so
        // the store's text is carried over in a variable.
        using (var first = Resuming(FirstTwoTimes))
        {
            Play(first);
            StepUntilCard(first);
            first.world.PressKey(KeyCode.Return);
            first.world.Step();
            // The file is read directly on the next line, so the values have to be written out
            // first.
            Assert.True(PlayerPrefs.Save());
            store = File.ReadAllText(PlayerPrefs.FilePath);
        }
        Assert.Contains("\"" + CellCards.SeenKey(CellCard.TwoTimes) + "\"", store);

        // The same player's store in a new run of the game.
        using var again = new MenuWorld(() =>
        {
            // Writing the file is not enough, since the store has its values in memory; Reload
            // makes it take them from the file.
            File.WriteAllText(PlayerPrefs.FilePath, store);
            PlayerPrefs.Reload();
        });
        Assert.Equal(FirstTwoTimes, PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Play(again);
        // The resumed level is the very one that showed the card before, so only the stored mark
        // can keep the card away.
        Assert.Equal(1, again.gb.currentLevel);
        Assert.Equal("Level_2", again.gb.levelPath);
        again.world.Step(240);
        Assert.Null(Cards(again).showing);
        Assert.DoesNotContain(again.world.InfoLines, l => l.StartsWith("Card shown: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the number 1 under the key of the level's own kind keeps the card back. A missing key,
    /// a text in its place or another kind's mark lets it come.
    /// </summary>
    [Theory]
    [InlineData("{\"LastPlayedLevel\": \"" + FirstTwoTimes + "\", \"Hints\": 4, \"BeginnerLevel_11\": \"Complete\"}", true)] // a store from before the cards
    [InlineData("{\"LastPlayedLevel\": \"" + FirstTwoTimes + "\", \"CardSeen_TwoTimes\": \"yes\"}", true)] // not the game's value: not put away
    [InlineData("{\"LastPlayedLevel\": \"" + FirstTwoTimes + "\", \"CardSeen_TwoTimes\": 1}", false)]
    [InlineData("{\"LastPlayedLevel\": \"" + FirstTwoTimes + "\", \"CardSeen_Teleport\": 1}", true)] // another kind's card
    public void Stores_with_and_without_the_cards_keys_load_and_decide_the_card(string stored, bool shown)
    {
        using var w = new MenuWorld(() =>
        {
            File.WriteAllText(PlayerPrefs.FilePath, stored);
            PlayerPrefs.Reload();
        });
        Assert.Equal(FirstTwoTimes, PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Play(w);
        w.world.Step(240);
        Assert.Equal(shown ? CellCard.TwoTimes : null, Cards(w).showing);
        // A text where a number is expected does not count as damage: the store is kept and just
        // that key is not taken as seen.
        Assert.Empty(Directory.GetFiles(w.world.dataDir, "*.bad-*")); // nothing set aside
    }

    [Fact]
    public void A_popup_over_the_level_keeps_the_card_back_until_it_closes()
    {
        using var w = Resuming(FirstTwoTimes);
        // The Play helper is not used, because the 60 frames it steps could bring the card before
        // the popup is open.
        w.Tap(w.Find(w.game.title, "PlayButton"), 0);
        w.menu.OpenBuyHintPopup();
        w.world.Step(240);
        Assert.Null(Cards(w).showing);
        // The first Escape belongs to the popup; the card may come only after it has closed.
        w.world.PressKey(KeyCode.Escape);
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        StepUntilCard(w);
        Assert.Equal(CellCard.TwoTimes, Cards(w).showing);
    }

    [Fact]
    public void In_play_order_the_first_twice_card_comes_once_the_finished_chapter_s_popup_is_closed()
    {
        // Level 30 is the last of its chapter, so solving it leads on to level 1 of Level_2, the
        // first with a TwoTimes cell.
        using var w = Resuming("Levels/Beginner/Level_1/Level_30");
        Play(w);
        Solve(w);
        w.world.StepUntil(() => w.menu.nextLevelUI!.activeSelf, 30);
        Assert.Equal(("Level_2", 1), (w.gb.levelPath, w.gb.currentLevel)); // the next chapter's first level is up under the popup
        w.world.Step(240);
        Assert.Null(Cards(w).showing);
        w.world.PressKey(KeyCode.Escape);
        Assert.False(w.menu.nextLevelUI!.activeSelf);
        StepUntilCard(w);
        Assert.Equal(CellCard.TwoTimes, Cards(w).showing);
        // Among siblings the later one is drawn on top, so the larger index puts the cards above
        // the popup.
        Assert.True(Cards(w).root.siblingIndex > w.menu.nextLevelUI.siblingIndex); // drawn over the popups
    }

    [Fact]
    public void A_level_with_several_new_kinds_shows_their_cards_one_after_another()
    {
        // One of the level's kinds is marked as seen beforehand, to show that its card is left out
        // while the others still come.
        using var w = Resuming("Levels/Expert/Level_1/Level_1", () => PlayerPrefs.SetInt(CellCards.SeenKey(CellCard.LockAndKey), 1));
        Play(w);
        var seen = new List<CellCard>();
        // Six rounds are more than the three cards expected, so a surplus or repeated card would
        // end up in the list. The loop stops at the first round without a card.
        for (int i = 0; i < 6; i++)
        {
            w.world.Step(40);
            if (Cards(w).showing is not { } c) break;
            seen.Add(c);
            w.world.Tap(Cards(w).main.gameObject);
        }
        // The level has TwoTimes, arrows, a lock with its key and LeftRight cells; the lock's card was put away before.
        Assert.Equal([CellCard.TwoTimes, CellCard.SideLine, CellCard.LeftRight], seen);
        foreach (var c in seen) Assert.Equal(1, PlayerPrefs.GetInt(CellCards.SeenKey(c), 0));
    }

    [Fact]
    public void How_to_play_in_the_settings_shows_the_basic_rule_and_every_card_again_and_stores_nothing()
    {
        // One card is already marked as seen, to show that browsing includes it and leaves its
        // mark alone.
        using var w = new MenuWorld(() => PlayerPrefs.SetInt(CellCards.SeenKey(CellCard.TwoTimes), 1));
        var settings = w.game.popups.Find("Settings")!;
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        Assert.True(settings.activeSelf);
        w.Tap(w.Find(settings, "Panel/HowToPlayButton"));
        var cards = Cards(w);
        Assert.Equal(CellCard.Basics, cards.showing);
        Assert.True(cards.browsing);
        Assert.False(cards.back.gameObject.activeSelf); // nothing before the first
        Assert.Equal("1 / 7", cards.page.text);
        var shown = new List<CellCard> { CellCard.Basics };
        var titles = new HashSet<string> { cards.title.text };
        // Starts on the first card, so Count - 1 clicks reach the last: six clicks for the seven
        // pages.
        for (int i = 0; i < CellCards.Count - 1; i++)
        {
            w.Tap(cards.main.gameObject);
            shown.Add(cards.showing!.Value);
            titles.Add(cards.title.text);
        }
        // Browsing follows the order of the enum, beginning with Basics and leaving nothing out.
        Assert.Equal(Enum.GetValues<CellCard>(), shown);
        // A set drops repeats, so a full count means that no two cards share a title.
        Assert.Equal(CellCards.Count, titles.Count);
        Assert.Equal("Done", cards.main.GetComponentInChildren<StyledLabel>()!.text);
        w.Tap(cards.back.gameObject);
        // One step back from the last card is UpDown, which shows that the button goes to the card
        // before and not to the first.
        Assert.Equal(CellCard.UpDown, cards.showing);
        // Escape closes the card first; the settings stay open under it.
        w.world.PressKey(KeyCode.Escape);
        w.world.Step();
        Assert.Null(cards.showing);
        Assert.True(settings.activeSelf);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        // The marks are as they were at the start: 1 for TwoTimes and 0 for the others, although
        // each card has been shown.
        foreach (var c in Enum.GetValues<CellCard>())
            Assert.Equal(c == CellCard.TwoTimes ? 1 : 0, PlayerPrefs.GetInt(CellCards.SeenKey(c), 0));
    }

    [Fact]
    public void From_how_to_play_a_click_on_the_panel_keeps_the_card_and_one_beside_it_closes_it()
    {
        using var w = new MenuWorld();
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        w.Tap(w.Find(w.game.popups.Find("Settings")!, "Panel/HowToPlayButton"));
        var cards = Cards(w);
        // In a level this same click puts the card away; while browsing it must not.
        w.Tap(cards.body.gameObject);
        Assert.Equal(CellCard.Basics, cards.showing);
        // The top corner of the window: the dim around the panel.
        var corner = new Vector2(8, 8);
        // There is no object to tap at this spot, so the press and the release are queued by hand,
        // each in its own frame.
        w.world.scene.eventSystem.QueuePointer(corner, true);
        w.world.Step();
        w.world.scene.eventSystem.QueuePointer(corner, false);
        w.world.Step();
        Assert.Null(cards.showing);
        // The click closed the card alone and was not passed on to the settings under it.
        Assert.True(w.game.popups.Find("Settings")!.activeSelf);
    }
}
