/*
 * Checks what the level list shows and does for solved, watched and locked levels, by playing
 * through real screens in a MenuWorld and then reading the buttons. The star tests solve levels by
 * drawing or with hints, or fill the store beforehand, and compare the marks. The locked level
 * tests measure the tiles' pixels, tap a locked button and read the words that appear, at several
 * looks and window sizes. What a level looks like comes from the store and the look in use, so
 * both are set in the action handed to MenuWorld.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The level list marks each level solved without hints with a star on its button.</summary>
public class LevelListMarkTests
{
    /// <summary>
    /// Solves whichever level the board has open: the path is built from its current difficulty,
    /// chapter and level, so the level must be loaded before the call. The 60 frames let it settle
    /// before the drag starts. Row i and column i together name the i-th cell, and the drag visits
    /// the cells in that order.
    /// </summary>
    static void DrawStoredSolution(MenuWorld w)
    {
        var gb = w.gb;
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText(LevelRecords.PassingPath(gb.dificultyPath, gb.levelPath, gb.currentLevel))!.text)!;
        w.world.Step(60);
        w.world.Drag(solution.row.Select((r, i) => gb.grid[r, solution.column[i]].gameObject).ToArray());
    }

    /// <summary>The level list of Beginner, where no button shows the mark yet; level 1 opened from it and drawn by hand.</summary>
    static void SolveTheFirstLevelFromTheList(MenuWorld w, Func<LevelButton, Component> mark)
    {
        // Expects a new world on the title screen with nothing solved in Beginner. The mark is
        // passed in as a function, so the same path serves both the star and the watch button.
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        w.world.Step(30);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Beginner"));
        w.world.Step(30);
        // Without this check a mark that is shown on every button would pass the later assertions.
        Assert.All(w.game.levelButtons, b => Assert.False(mark(b).gameObject.activeSelf));
        w.Tap(w.LevelButton(1, 1).gameObject);
        DrawStoredSolution(w);
        Assert.Equal(2, w.gb.currentLevel);
    }

    [Fact]
    public void A_level_solved_by_hand_gets_the_star_and_one_solved_with_hints_does_not()
    {
        // Twenty hints are more than the ten taps the loop below can make.
        using var w = new MenuWorld(() => PlayerPrefs.SetInt(Constant.hints, 20));
        SolveTheFirstLevelFromTheList(w, b => b.noHintMark!);

        // Level 2 with hints, asked for with the hint button until the replay solves it.
        var hint = w.Find(w.game.gameplay, "HintButton");
        w.world.Step(60);
        // Stops as soon as the level changes, so that no tap asks for a hint in level 3, and after
        // ten taps at the latest, so that a hint that never solves the level ends in a failed
        // assertion and not in an endless loop.
        for (int i = 0; i < 10 && w.gb.currentLevel == 2; i++) w.Tap(hint, 5);
        Assert.Equal(3, w.gb.currentLevel);

        w.Tap(w.Find(w.game.gameplay, "LevelsButton")); // the pause menu
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"));
        Assert.True(w.game.levels.activeSelf);
        var one = w.LevelButton(1, 1);
        var two = w.LevelButton(1, 2);
        Assert.True(one.completeLevelState!.gameObject.activeSelf);
        Assert.True(one.noHintMark!.gameObject.activeInHierarchy);
        Assert.True(two.completeLevelState!.gameObject.activeSelf);
        Assert.False(two.noHintMark!.gameObject.activeSelf);
        Assert.False(w.LevelButton(1, 3).noHintMark!.gameObject.activeSelf);
        Assert.Same(Pathora.Art.ArtBook.Shared.NoHintStar(w.gc.currentTheme), one.noHintMark.sprite);
    }

    [Fact]
    public void A_store_from_before_the_record_shows_its_solved_levels_without_stars()
    {
        using var w = new MenuWorld(() =>
        {
            // Level 1 is stored as solved with no hint count, level 2 with a count of 0. Only the
            // second earns a star, so a missing count must be told apart from zero; reading it
            // with a default of 0 would give both of them one.
            PlayerPrefs.SetString("BeginnerLevel_11", "Complete");
            PlayerPrefs.SetString("BeginnerLevel_12", "Complete");
            PlayerPrefs.SetInt("BeginnerLevel_12.Hints", 0);
        });
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        w.world.Step(30);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Beginner"));
        w.world.Step(30);
        Assert.True(w.LevelButton(1, 1).completeLevelState!.gameObject.activeSelf);
        Assert.False(w.LevelButton(1, 1).noHintMark!.gameObject.activeSelf);
        Assert.True(w.LevelButton(1, 2).noHintMark!.gameObject.activeSelf);
        Assert.True(w.LevelButton(1, 3).canPlay);
    }

    [Fact]
    public void A_solved_level_offers_Watch_which_replays_its_run_in_the_game_screen()
    {
        using var w = new MenuWorld();
        SolveTheFirstLevelFromTheList(w, b => b.watchButton!);
        // Kept from after the solve, to show later that watching a replay leaves the last played
        // level alone.
        var lastPlayed = PlayerPrefs.GetString(Constant.lastPlayedLevel);

        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"));
        var one = w.LevelButton(1, 1);
        Assert.True(one.watchButton!.gameObject.activeInHierarchy);
        Assert.False(w.LevelButton(1, 2).watchButton!.gameObject.activeSelf);
        w.Tap(one.watchButton.gameObject, 60); // the tab, not the tile under it
        Assert.True(w.game.gameplay.activeSelf);
        Assert.NotNull(w.gc.watching);
        Assert.Equal(1, w.gb.currentLevel);
        // The replay waits with only the first cell drawn until its play button is tapped.
        Assert.Single(w.gc.line);
        w.Tap(w.Find(w.game.gameplay, "WatchBar/WatchPlayButton"));
        // Steps until the replay ends, with 900 as the limit.
        w.world.StepUntil(() => w.gc.watching!.IsOver, 900);
        Assert.True(w.gc.levelComplite);
        Assert.Equal(lastPlayed, PlayerPrefs.GetString(Constant.lastPlayedLevel));
        // Played again once over: from the first cell.
        w.Tap(w.Find(w.game.gameplay, "WatchBar/WatchPlayButton"), 2);
        // Two frames after the tap the line must be short again, which tells a fresh start from a
        // replay still standing at its end.
        Assert.True(w.gc.line.Count < 4);
        w.world.StepUntil(() => w.gc.watching!.IsOver, 900);
        // Back to the list; the title's play goes on with level 2 as before.
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"));
        Assert.True(w.game.levels.activeSelf);
    }
}

/// <summary>Locked levels read as locked in every look, and a click on one is answered.</summary>
public class LockedLevelTests
{
    /// <summary>The mean opacity and brightness of a sprite's pixels.</summary>
    static (double alpha, double light) Seen(Sprite sprite)
    {
        // Four bytes per pixel: red, green, blue, then opacity. An empty picture would give 0 / 0,
        // which is not a number and makes the comparison of the tiles fail.
        var rgba = sprite.PixelSource!();
        double a = 0, l = 0;
        for (int k = 0; k < rgba.Length; k += 4)
        {
            double w = rgba[k + 3] / 255.0;
            a += w;
            // Brightness is weighted by opacity, so a transparent pixel adds nothing whatever its
            // colour. A tile half opaque white and half clear comes out as (0.5, 0.5).
            l += w * (rgba[k] + rgba[k + 1] + rgba[k + 2]) / (3 * 255.0);
        }
        int n = rgba.Length / 4;
        return (a / n, l / n);
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void A_locked_level_looks_unlike_an_open_one_and_a_click_on_it_says_what_opens_it(Theme look)
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Looks.Key, look.ToString()));
        // Opens the list directly, without the title and the difficulty choice, so the title is
        // hidden and the difficulty set by hand first.
        w.menu.startUI!.SetActive(false);
        w.gb.SetDificultyPath("Easy");
        w.menu.OpenLevelButtonsUI();
        // Called for its effect on the layout; the point it returns is not used.
        Pathora.Tests.Support.TestWorld.ScreenPoint(w.game.levels); // laid out
        w.world.Step(90);
        var open = w.LevelButton(1, 1);
        var locked = w.LevelButton(1, 5);
        Assert.True(open.canPlay);
        Assert.False(locked.canPlay);

        // The tiles differ by more than a shade: the locked one is hollow.
        var (openAlpha, openLight) = Seen(open.currentLevelState!.sprite!);
        var (lockedAlpha, lockedLight) = Seen(locked.clasicState!.sprite!);
        // A clear difference in either measure is enough: opacities of 1.0 and 0.7 pass even when
        // the brightness is nearly the same.
        Assert.True(Math.Abs(openAlpha - lockedAlpha) > 0.15 || Math.Abs(openLight - lockedLight) > 0.15,
            $"open ({openAlpha:0.00}, {openLight:0.00}) and locked ({lockedAlpha:0.00}, {lockedLight:0.00}) tiles look alike in {look}");
        // And its number is faint beside the open level's.
        Assert.True(locked.levelNumberText!.color.a < open.levelNumberText!.color.a * 0.5f);

        w.Tap(locked.gameObject, 2);
        Assert.True(locked.isShaking);
        var hint = w.Find(w.game.levels, "LockedHint");
        Assert.True(hint.activeSelf);
        Assert.Equal("Solve level 4 first", w.Find(hint, "Text").GetComponent<StyledLabel>()!.text);
        Assert.True(w.game.levels.activeSelf); // nothing else happened
        // Turns the hint's seconds into frames at 60 a second, with five more to spare: 2 seconds
        // would be 125 frames.
        w.world.Step((int)(LockedLevelHint.Seconds * 60) + 5);
        Assert.False(hint.activeSelf);

        w.game.pager.ShowPage(1);
        w.world.Step(90);
        // The first level of a chapter has no level before it in the chapter, so the words name
        // the previous chapter. The same hint object is shown again with new text.
        w.Tap(w.LevelButton(2, 1).gameObject, 2);
        Assert.Equal("Solve chapter 1 first", w.Find(hint, "Text").GetComponent<StyledLabel>()!.text);
    }
}

/// <summary>
/// Keeps the hint for a locked level readable at narrow, small and wide windows: its box must not
/// overlap a button on the shown page and must stay within the window's height.
/// </summary>
public class LockedHintPlaceTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 800)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_locked_levels_words_lie_clear_of_the_buttons_their_tabs_and_the_page_dots(int width, int height)
    {
        using var w = new MenuWorld(() =>
        {
            // Set in the action handed to MenuWorld, together with the store, and not on a list
            // that is already laid out.
            Screen.SetSize(width, height);
            MenuWorld.SeenEveryCard();
        });
        w.menu.startUI!.SetActive(false);
        w.gb.SetDificultyPath("Easy");
        w.menu.OpenLevelButtonsUI();
        w.world.Step(90);
        // Level 30 is the last of its chapter, in the bottom row.
        w.Tap(w.LevelButton(1, 30).gameObject, 2);
        var hint = w.Find(w.game.levels, "LockedHint");
        Assert.True(hint.activeSelf);
        var box = Pathora.Tests.Support.TestWorld.ScreenRect(hint);
        foreach (var b in w.game.levels.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // Hidden buttons are left out, except the Watch tabs: no level is solved here, so they
            // are inactive, but the words must keep clear of the place where they appear once one
            // is.
            if (!b.gameObject.activeInHierarchy && b.gameObject.name != "Watch") continue;
            // Leaves out a tab whose own parent is hidden. The comparison with false lets a button
            // without a parent through, since null is not false.
            if (b.transform.parent?.gameObject.activeInHierarchy == false) continue;
            var r = Pathora.Tests.Support.TestWorld.ScreenRect(b.gameObject);
            // Only what is on the shown page: the others lie beside the window.
            if (r.Max.X < 0 || r.Min.X > Screen.width) continue;
            Assert.False(box.Overlaps(r), "the words " + box + " over " + b.gameObject.name + " " + r);
        }
        Assert.True(box.Max.Y <= height && box.Min.Y >= 0, "the words are outside the window: " + box);
    }
}
