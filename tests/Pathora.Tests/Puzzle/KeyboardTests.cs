/*
 * Drives the line with key presses and compares it, written as "row,column" pairs, after the steps
 * that matter. The last string of a level picture is row 0, so the up arrow leads to a higher row.
 * Arrow moves go through the same cell rules as a drag, and a refused move leaves the line as it
 * was.
 */
using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class KeyboardTests
{
    [Fact]
    public void Arrows_move_the_line_through_the_cell_rules_and_back()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            ". | .",
            "S . F"));
        w.world.PressKey(KeyCode.RightArrow);
        w.world.PressKey(KeyCode.UpArrow); // into the UpDown cell from below
        Assert.Equal("0,0 0,1 1,1", w.LineText());
        w.world.PressKey(KeyCode.RightArrow); // refused: it may only be left vertically
        w.world.PressKey(KeyCode.LeftArrow);
        Assert.Equal("0,0 0,1 1,1", w.LineText());
        w.world.PressKey(KeyCode.DownArrow); // back onto the previous cell: takes back one step
        Assert.Equal("0,0 0,1", w.LineText());
        w.world.PressKey(KeyCode.DownArrow); // off the grid
        w.world.PressKey(KeyCode.RightArrow);
        w.world.PressKey(KeyCode.UpArrow);
        w.world.PressKey(KeyCode.Backspace);
        Assert.Equal("0,0 0,1 0,2", w.LineText());
        w.world.PressKey(KeyCode.Backspace);
        w.world.PressKey(KeyCode.Backspace);
        Assert.Equal("0,0", w.LineText());
        // Only the start is left, and Backspace never removes it.
        w.world.PressKey(KeyCode.Backspace);
        Assert.Equal("0,0", w.LineText());
    }

    [Fact]
    public void Backspace_takes_back_a_whole_side_line_extension_and_a_teleport_jump()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            "T . . . F",
            "S > . . T"));
        // One press enters the side line at 0,1, which runs on to the teleport at 0,4 and jumps to
        // its partner at 1,0. A single Backspace must undo all five cells.
        w.world.PressKey(KeyCode.RightArrow);
        Assert.Equal("0,0 0,1 0,2 0,3 0,4 1,0", w.LineText());
        w.world.PressKey(KeyCode.Backspace);
        Assert.Equal("0,0", w.LineText());
    }

    [Fact]
    public void H_gives_a_hint()
    {
        using var w = new PuzzleWorld();
        w.menu.HintsCount(1);
        w.Play(PuzzleWorld.Level(". . F", "S . ."), [(0, 0), (1, 0), (1, 1), (0, 1), (0, 2), (1, 2)]);
        w.world.PressKey(KeyCode.H);
        // The hint draws the first four entries of the solution, start included, and uses up the
        // only hint in stock.
        Assert.Equal("0,0 1,0 1,1 0,1", w.LineText());
        Assert.Equal(0, PlayerPrefs.GetInt(Constant.hints));
    }

    [Fact]
    public void Authoring_keys_do_nothing_outside_authoring_mode()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S . F"));
        var grid = w.gb.grid;
        w.world.PressKey(KeyCode.A);
        w.world.PressKey(KeyCode.S);
        // Compares references, so even an identical grid built anew would fail.
        Assert.Same(grid, w.gb.grid);
    }
}
