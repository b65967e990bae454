/*
 * Plays the last level of a chapter or difficulty and checks which screen, texts and resume point
 * follow. SolvedAllBut fills the store with solved levels, AtLastLevel starts a world that resumes
 * at level 30 of a chapter, and each test then solves that level and waits for the popup or the
 * difficulty's own moment. The counts in the expected texts depend on the pattern SolvedAllBut
 * stores, so changing it changes them too.
 */
namespace Pathora.Tests.Menus;

/// <summary>The end of a chapter and of a difficulty: every button leads to one screen, and the game goes on from there.</summary>
public class DifficultyCompleteTests
{
    /// <summary>Every level of a difficulty solved except the given ones, without hints for the even ones.</summary>
    static void SolvedAllBut(string difficulty, params string[] except)
    {
        for (int c = 1; c <= 3; c++)
            for (int j = 1; j <= 30; j++)
            {
                // Chapter and level are joined without a separator: chapter 3, level 30 of
                // Beginner is BeginnerLevel_330, and HardLevel_212 is chapter 2, level 12. The
                // exceptions must be written the same way.
                var key = difficulty + "Level_" + c + j;
                // An excepted level gets neither key, so it counts as unsolved and not as solved
                // with zero hints.
                if (except.Contains(key)) continue;
                PlayerPrefs.SetString(key, "Complete");
                // Odd levels store one hint and even ones none, which makes 15 of 30 hint-free in
                // a chapter and 45 of 90 in a difficulty.
                PlayerPrefs.SetInt(key + LevelHistory.HintsSuffix, j % 2);
            }
    }

    /// <summary>A world resuming the last level of a chapter, with the play button pressed and the grid shown.</summary>
    static MenuWorld AtLastLevel(string difficulty, int chapter, Action? store = null)
    {
        var w = new MenuWorld(() =>
        {
            MenuWorld.SeenEveryCard();
            store?.Invoke();
            // Written after store has run, so nothing a test puts in the store can replace the
            // level to resume.
            PlayerPrefs.SetString("LastPlayedLevel", "Levels/" + difficulty + "/Level_" + chapter + "/Level_30");
        }, catalogueAds: false);
        w.Tap(w.Find(w.game.title, "PlayButton"));
        w.world.Step(120);
        // Guards the setup: if the resume had led elsewhere, the tests would be solving the wrong
        // level.
        Assert.Equal(("Level_" + chapter, 30), (w.gb.levelPath, w.gb.currentLevel));
        return w;
    }

    static DifficultyComplete Moment(MenuWorld w) => w.menu.difficultyComplete!.GetComponent<DifficultyComplete>()!;

    [Theory]
    [InlineData("Home", "title")]
    [InlineData("Levels", "levels")]
    [InlineData("Next", "gameplay")]
    public void Each_button_of_the_chapter_complete_popup_leads_to_one_screen(string button, string screen)
    {
        // Chapter 1 of 3, so the solve ends a chapter but not the difficulty, and the ordinary
        // popup is the one to expect.
        using var w = AtLastLevel("Beginner", 1);
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.nextLevelUI!.activeSelf, 30);
        w.world.Step(40);
        w.Tap(w.Find(w.menu.nextLevelUI!, "Panel/" + button));
        Assert.False(w.menu.nextLevelUI!.activeSelf);
        Assert.Equal([screen], w.ShownScreens());
        // The grid is an object apart from the screens, so it is checked on its own: shown with
        // gameplay and hidden with the other two.
        Assert.Equal(screen == "gameplay", w.menu.grid!.activeSelf);
    }

    [Fact]
    public void The_level_list_opened_over_the_difficulty_choice_replaces_it()
    {
        // The way the old end of a difficulty went wrong: the level list asked for while the difficulty choice shows.
        using var w = new MenuWorld(catalogueAds: false);
        w.menu.ToChooseDificulty();
        w.menu.ToLevel();
        Assert.Equal(["levels"], w.ShownScreens());
        w.menu.MoreGames();
        Assert.Equal(["moregames"], w.ShownScreens());
        w.menu.StartButton();
        Assert.Equal(["gameplay"], w.ShownScreens());
    }

    [Fact]
    public void The_last_level_of_Beginner_ends_in_its_own_moment_that_leads_to_Easy_1()
    {
        // Leaves only the level about to be played, so its solve completes all 90.
        using var w = AtLastLevel("Beginner", 3, () => SolvedAllBut("Beginner", "BeginnerLevel_330"));
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.difficultyComplete!.activeSelf, 30);
        w.world.Step(40);

        // The difficulty's own moment over the difficulty choice, not the chapter's popup.
        Assert.False(w.menu.nextLevelUI!.activeSelf);
        Assert.Equal(["difficulty"], w.ShownScreens());
        var moment = Moment(w);
        Assert.Equal("Beginner complete", moment.heading!.text);
        Assert.Equal(Pathora.Art.ArtPalette.DifficultyColor(Dificulty.Beginner, Theme.Neon), moment.heading.color);
        // 44 of the 89 solved before had no hint (the odd levels store 1); the last one was drawn without one.
        Assert.Equal("All 90 levels solved, 45 without a hint.", moment.body!.text);
        Assert.Equal("Play Easy", moment.playLabel!.text);
        Assert.Contains(w.world.InfoLines, l => l == "Level solved: BeginnerLevel_330");
        Assert.Contains(w.world.InfoLines, l => l == "Difficulty complete: Beginner");
        // Whatever the player does now, Play resumes at the next difficulty's start.
        Assert.Equal("Levels/Easy/Level_1/Level_1", PlayerPrefs.GetString("LastPlayedLevel"));

        w.world.PressKey(KeyCode.Return); // the main button
        w.world.Step(30);
        Assert.False(w.menu.difficultyComplete!.activeSelf);
        Assert.Equal(["gameplay"], w.ShownScreens());
        Assert.Equal(("Easy", "Level_1", 1), (w.gb.dificultyPath, w.gb.levelPath, w.gb.currentLevel));
        Assert.Equal(Dificulty.Easy, w.gb.currentDificulty);
    }

    [Fact]
    public void Home_from_the_moment_then_Play_starts_the_next_difficulty()
    {
        // Two levels are left out, but only 330 gets played; 212 stays unsolved and does not keep
        // the moment from showing.
        using var w = AtLastLevel("Hard", 3, () => SolvedAllBut("Hard", "HardLevel_330", "HardLevel_212"));
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.difficultyComplete!.activeSelf, 30);
        w.world.Step(40);
        // 88 levels were stored and the solve makes 89. Both left-out levels are even, so 43 of
        // the 45 hint-free ones were stored, and the solve without a hint makes 44.
        Assert.Equal("89 of 90 levels solved, 44 without a hint.", Moment(w).body!.text);
        w.Tap(w.Find(w.menu.difficultyComplete!, "Panel/Home"));
        Assert.Equal(["title"], w.ShownScreens());
        Assert.False(w.menu.difficultyComplete!.activeSelf);
        w.Tap(w.Find(w.game.title, "PlayButton"));
        Assert.Equal(["gameplay"], w.ShownScreens());
        Assert.Equal(("Pro", "Level_1", 1), (w.gb.dificultyPath, w.gb.levelPath, w.gb.currentLevel));
    }

    [Fact]
    public void Escape_closes_the_moment_onto_the_difficulty_choice()
    {
        using var w = AtLastLevel("Easy", 3, () => SolvedAllBut("Easy", "EasyLevel_330"));
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.difficultyComplete!.activeSelf, 30);
        w.world.PressKey(KeyCode.Escape);
        Assert.False(w.menu.difficultyComplete!.activeSelf);
        Assert.Equal(["difficulty"], w.ShownScreens());
        // The resume point has moved to the difficulty after Easy although no button of the moment
        // was pressed.
        Assert.Equal("Levels/Norm/Level_1/Level_1", PlayerPrefs.GetString("LastPlayedLevel"));
    }

    [Fact]
    public void Expert_with_levels_left_elsewhere_offers_the_difficulty_choice_and_keeps_the_resume()
    {
        // Marks only Expert's levels, so the other difficulties are still open and the moment must
        // not be the game's ending.
        using var w = AtLastLevel("Expert", 3, () => SolvedAllBut("Expert", "ExpertLevel_330"));
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.difficultyComplete!.activeSelf, 30);
        var moment = Moment(w);
        Assert.False(moment.ending);
        Assert.Equal("Expert complete", moment.heading!.text);
        Assert.Equal("Choose difficulty", moment.playLabel!.text);
        // Unlike after the other difficulties, the resume point stays on the level just solved.
        Assert.Equal("Levels/Expert/Level_3/Level_30", PlayerPrefs.GetString("LastPlayedLevel"));
        w.world.PressKey(KeyCode.Return);
        Assert.Equal(["difficulty"], w.ShownScreens());
    }

    [Fact]
    public void Solving_the_last_level_of_the_game_shows_the_ending()
    {
        using var w = AtLastLevel("Norm", 3, () =>
        {
            // The exception matches a key of Norm alone; for the other five names it excludes
            // nothing, so a single level of the game is left.
            foreach (var d in MenuScreens.DifficultyNames) SolvedAllBut(d, "NormLevel_330");
        });
        w.SolveByPointer();
        w.world.StepUntil(() => w.menu.difficultyComplete!.activeSelf, 30);
        var moment = Moment(w);
        Assert.True(moment.ending);
        Assert.Equal("Every level solved!", moment.heading!.text);
        // Six difficulties of 90 levels make 540. Of these 6 x 45 = 270 are hint-free: 269 stored
        // ones and the last level, solved here without a hint.
        Assert.StartsWith("All 540 levels of the six difficulties, 270 of them without a hint.", moment.body!.text);
        Assert.False(moment.home!.gameObject.activeSelf); // one button: home
        Assert.Contains(w.world.InfoLines, l => l == "Every level solved");
        // The same key that starts the next difficulty elsewhere leads to the title here, as the
        // ending has no level to go on to.
        w.world.PressKey(KeyCode.Return);
        Assert.Equal(["title"], w.ShownScreens());
    }
}
