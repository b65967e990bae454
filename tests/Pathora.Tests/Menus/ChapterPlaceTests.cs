/*
 * Checks the gameplay header's text against the chapter and the level's place in it, both for
 * levels loaded directly and after a solve has moved the game on. The first test sets the
 * difficulty and chapter before LoadLevel, which is given only the number.
 */
namespace Pathora.Tests.Menus;

public class ChapterPlaceTests
{
    // The chapter and the place in it, as the level list numbers its pages and buttons; never a number of its own.
    [Theory]
    [InlineData("Level_1", 1, "Chapter 1 \u00B7 1 / 30")]
    [InlineData("Level_1", 12, "Chapter 1 \u00B7 12 / 30")]
    [InlineData("Level_2", 1, "Chapter 2 \u00B7 1 / 30")]
    [InlineData("Level_3", 30, "Chapter 3 \u00B7 30 / 30")]
    public void The_gameplay_header_names_the_chapter_and_the_levels_place_in_it(string chapter, int level, string heading)
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.gb.SetDificultyPath("Easy");
        w.gb.levelPath = chapter;
        w.gb.LoadLevel(level);
        w.world.Step(5);
        Assert.Equal(heading, w.menu.currentLevelNumber!.text);
        Assert.False(w.menu.currentLevelPlace!.isActiveAndEnabled); // said once, not twice
        Assert.DoesNotContain("Level", w.menu.currentLevelNumber.text);
    }

    [Fact]
    public void Solving_a_level_moves_its_place_on_and_the_log_keeps_the_stored_key()
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.world.Step(60);
        // Entry i of row and column together name the i-th cell of the stored solution, so
        // dragging over them in order solves the level.
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        w.world.Drag(solution.row.Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
        Assert.Equal("Chapter 1 \u00B7 2 / 30", w.menu.currentLevelNumber!.text);
        // The key joins chapter and level without a separator: BeginnerLevel_11 is chapter 1,
        // level 1, the level just solved, while the header already shows level 2.
        Assert.Contains(w.world.InfoLines, l => l == "Level solved: BeginnerLevel_11");
    }
}
