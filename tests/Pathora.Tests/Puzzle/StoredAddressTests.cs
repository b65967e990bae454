/*
 * Checks that a stored path or level record the game could not have produced does no harm to
 * progress or display. Bad paths must lead to the first Beginner level with a warning, bad records
 * must be refused while the current grid stays, and grids up to 16 x 16 must be scaled onto the
 * screen. Levels come from pictures, and two helpers turn those into records that the picture
 * alone does not describe.
 */
using Pathora.Tests.Menus;

namespace Pathora.Tests.Puzzle;

/// <summary>A stored last level that the game did not write, and level records the game cannot show.</summary>
public class StoredAddressTests
{
    /// <summary>
    /// The numeric cases matter because a number can be read as an enum value: 99, -1 and 6 must
    /// not pass as difficulties. The others use ".." segments and a chapter outside the known
    /// range.
    /// </summary>
    [Theory]
    [InlineData("Levels/99/Level_1/Level_1")]
    [InlineData("Levels/-1/Level_1/Level_1")]
    [InlineData("Levels/6/Level_1/Level_1")]
    [InlineData("Levels/Beginner/Level_1/Level_5/../../../Easy/Level_2/Level_7")]
    [InlineData("Levels/Easy/Level_9/Level_1")]
    public void A_stored_path_of_another_form_starts_the_game_on_the_first_level_with_a_warning(string stored)
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Constant.lastPlayedLevel, stored));
        Assert.True(w.gb.LoadLastPlayedLevel());
        Assert.Equal(("Beginner", Dificulty.Beginner, "Level_1", 1), (w.gb.dificultyPath, w.gb.currentDificulty, w.gb.levelPath, w.gb.currentLevel));
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.Contains("'" + stored + "'") && l.Contains("Levels/Beginner/Level_1/Level_1"));
        Assert.True(w.gb.grid.Length > 1);
    }

    [Fact]
    public void A_path_walking_out_and_back_in_never_marks_another_level()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 1, PuzzleWorld.Level("S . F"));
        // As a file path the stored text resolves to this level, since three ".." steps lead from
        // Level_5 back to Levels. It has two cells and the first Beginner level three, so the grid
        // length below shows which one was loaded.
        w.WriteLevel("Easy", "Level_2", 7, PuzzleWorld.Level("S F"));
        PlayerPrefs.SetString(Constant.lastPlayedLevel, "Levels/Beginner/Level_1/Level_5/../../../Easy/Level_2/Level_7");
        Assert.True(w.gb.LoadLastPlayedLevel());
        w.Settle();
        Assert.Equal(3, w.gb.grid.Length);
        w.Drag((0, 0), (0, 1), (0, 2));
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        // Finishing the fallback level marks only that level. Neither the level named at the front
        // of the stored path nor the one it resolves to gets a mark.
        Assert.Equal("", PlayerPrefs.GetString("BeginnerLevel_15"));
        Assert.Equal("", PlayerPrefs.GetString("EasyLevel_27"));
    }

    /// <summary>
    /// Each entry holds a label, a record and a fragment of the expected log line. In the first two
    /// the start is also the finish, but the message must still give the active cell count. The two
    /// 17 entries exceed the limit by one in a single direction.
    /// </summary>
    public static TheoryData<string, SaveLevel, string> Unplayable => new()
    {
        { "a 1 x 1 level", Flagged(PuzzleWorld.Level("S"), finish: 0), "1 active cell" },
        { "one active cell among holes", Flagged(PuzzleWorld.Level("# S #"), finish: 1), "1 active cell" },
        { "start is the finish", Flagged(PuzzleWorld.Level("S . ."), finish: 0), "start and finish are the same cell" },
        { "17 columns", Rect(1, 17), "larger than 16 x 16" },
        { "17 rows", Rect(17, 2), "larger than 16 x 16" },
        { "100 x 100", Rect(100, 100), "larger than 16 x 16" },
    };

    /// <summary>
    /// Changes the given record in place and returns it, so a cell already marked S can be the
    /// finish as well.
    /// </summary>
    static SaveLevel Flagged(SaveLevel lvl, int finish)
    {
        lvl.endPos[finish] = true;
        return lvl;
    }

    /// <summary>Plain cells, the start bottom left and the finish top right.</summary>
    static SaveLevel Rect(int rows, int columns)
    {
        var lines = new string[rows];
        for (int r = 0; r < rows; r++) lines[r] = string.Join(" ", Enumerable.Repeat(".", columns));
        var lvl = PuzzleWorld.Level(lines);
        // The flags are set by record index: 0 is row 0, column 0, and rows * columns - 1 is the
        // last column of the top row. For 4 x 16 that is index 63.
        lvl.startPos[0] = true;
        lvl.endPos[rows * columns - 1] = true;
        return lvl;
    }

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Levels_no_one_can_finish_or_see_are_refused(string name, SaveLevel lvl, string reason)
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S F"));
        var grid = w.gb.grid;
        w.WriteLevel("Beginner", "Level_1", 2, lvl);
        Assert.False(w.gb.LoadLevel(2), name);
        Assert.Same(grid, w.gb.grid);
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("Levels/Beginner/Level_1/Level_2") && l.Contains(reason));
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(16, 3)]
    [InlineData(4, 16)]
    public void Grids_larger_than_the_shipped_ones_are_scaled_to_fit_the_screen(int rows, int columns)
    {
        using var w = new PuzzleWorld();
        w.Play(Rect(rows, columns));
        // Every cell lies on the screen.
        var screen = new System.Drawing.RectangleF(0, 0, Screen.width, Screen.height);
        // Contains leaves out the right and bottom edges, so a cell point at exactly Screen.width
        // or Screen.height counts as off the screen.
        foreach (var p in w.gb.grid)
        {
            var at = Support.TestWorld.ScreenPoint(p.gameObject);
            Assert.True(screen.Contains(at.X, at.Y), p.gameObject.name + " is off the screen at " + at);
        }
        // A shipped size keeps its scale.
        w.Play(PuzzleWorld.Level(". . F", "S . ."), n: 2);
        // Playing a small level after a scaled one also shows that the earlier scale does not
        // carry over.
        Assert.Equal(1f, w.gb.transform.localScale.X);
    }
}
