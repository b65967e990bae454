/*
 * Loads levels in a menu world and reads the header's two labels. The number runs on across a
 * difficulty's chapters while the place counts within one chapter of 30, so level 12 of Level_2
 * reads 30 + 12 = 42 beside "12 / 30".
 */
namespace Pathora.Tests.Menus;

public class ChapterPlaceTests
{
    [Theory]
    [InlineData("Level_1", 1, "Level  1", "1 / 30")]
    [InlineData("Level_1", 12, "Level  12", "12 / 30")]
    [InlineData("Level_2", 12, "Level  42", "12 / 30")]
    [InlineData("Level_3", 30, "Level  90", "30 / 30")]
    public void The_gameplay_header_shows_the_levels_place_in_its_chapter_beside_its_number(string chapter, int level, string number, string place)
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.gb.SetDificultyPath("Easy");
        w.gb.levelPath = chapter;
        w.gb.LoadLevel(level);
        w.world.Step(5);
        Assert.Equal(number, w.menu.currentLevelNumber!.text);
        Assert.Equal(place, w.menu.currentLevelPlace!.text);
        Assert.True(w.menu.currentLevelPlace.isActiveAndEnabled);
    }

    [Fact]
    public void Solving_a_level_moves_its_place_on()
    {
        using var w = new MenuWorld();
        w.menu.StartButton();
        w.world.Step(60);
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        // The solution's row and column arrays run in parallel, entry i being one cell of the
        // path, and finishing the drag solves level 1 and brings up level 2.
        w.world.Drag(solution.row.Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
        Assert.Equal("2 / 30", w.menu.currentLevelPlace!.text);
    }
}
