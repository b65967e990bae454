using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class LineRulesTests
{
    [Fact]
    public void Dragging_appends_orthogonal_neighbours_only_and_hovering_draws_nothing()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            ". . .",
            "S . F"));
        Assert.Equal("0,0", w.LineText());
        // A mouse moving without a press never draws (touch semantics).
        w.world.scene.eventSystem.QueuePointer(Support.TestWorld.ScreenPoint(w.O(0, 1)), false);
        w.world.Step();
        Assert.Equal("0,0", w.LineText());
        // A diagonal or far cell is refused.
        w.Drag((0, 0), (1, 1), (2, 2));
        Assert.Equal("0,0", w.LineText());
        w.Drag((0, 0), (0, 1), (1, 1), (2, 1));
        Assert.Equal("0,0 0,1 1,1 2,1", w.LineText());
        Assert.True(w.Cell(2, 1).gridPartActive);
        Assert.Contains(SoundsConstant.Sounds.activatePart, w.sounds);
        Assert.True(Haptics.LightImpacts >= 3);
    }

    [Fact]
    public void Pressing_a_line_cell_takes_the_line_back_and_removed_cells_pop()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            ". . .",
            "S . F"));
        w.Drag((0, 0), (0, 1), (1, 1), (1, 2), (2, 2));
        Assert.Equal(5, w.gc.line.Count);
        w.world.scene.eventSystem.QueuePointer(Support.TestWorld.ScreenPoint(w.O(0, 0)), true);
        w.world.Step();
        Assert.Equal("0,0", w.LineText());
        // The removed cells pop: scale restarts from zero.
        Assert.True(w.Cell(1, 1).transform.localScale.X < 1f);
        Assert.False(w.Cell(1, 1).gridPartActive);
        Assert.Same(w.tc.emptyImage, w.Cell(1, 1).typeImage.sprite);
        w.world.scene.eventSystem.QueuePointer(Support.TestWorld.ScreenPoint(w.O(0, 0)), false);
        w.world.Step(60);
        Assert.Equal(1f, w.Cell(1, 1).transform.localScale.X);
    }

    [Fact]
    public void Entering_a_teleport_cell_puts_both_on_the_line_and_removal_handles_the_main_one()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . T",
            ". . .",
            "S T F"));
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0 0,1 2,2", w.LineText());
        Assert.Same(w.Cell(0, 1), w.gc.mainTeleportPart);
        Assert.DoesNotContain(w.world.Lines(LogLevel.Error), l => l.Contains("Some mistake"));
        // Partner shows the dot; the next step gives it the Empty half toward the new cell.
        Assert.Same(w.Fam(w.tc.circle), w.Cell(2, 2).visualLine.sprite);
        w.Drag((2, 2), (2, 1));
        Assert.Equal("0,0 0,1 2,2 2,1", w.LineText());
        Assert.Same(w.Fam(w.tc.rightEmpty), w.Cell(2, 2).visualLine.sprite);
        // Pressing the main teleport cell only plays the sound.
        w.Tap(0, 1);
        Assert.Equal("0,0 0,1 2,2 2,1", w.LineText());
        // Pressing the partner takes the line back to it and keeps the main cell.
        w.Tap(2, 2);
        Assert.Equal("0,0 0,1 2,2", w.LineText());
        Assert.Same(w.Cell(0, 1), w.gc.mainTeleportPart);
        w.Tap(0, 0);
        Assert.Equal("0,0", w.LineText());
        Assert.Null(w.gc.mainTeleportPart);
    }

    [Fact]
    public void A_lock_opens_only_after_its_key_and_locks_again_when_the_key_leaves()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            "K . .",
            "S L F"));
        var lockPart = (GridPartLock)w.Cell(0, 1);
        Assert.Same(lockPart, ((GridPartKey)w.Cell(1, 0)).lockPart);
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0", w.LineText()); // locked: ignored
        w.Drag((0, 0), (1, 0), (1, 1), (0, 1));
        Assert.Equal("0,0 1,0 1,1 0,1", w.LineText());
        Assert.False(lockPart.lockState);
        Assert.Same(w.Fam(w.tc.unLockImage), lockPart.typeImage.sprite);
        w.Drag((0, 1), (0, 2));
        // Dragging over the unlocked lock anywhere in the line takes the line back to it.
        w.Drag((0, 2), (0, 1));
        Assert.Equal("0,0 1,0 1,1 0,1", w.LineText());
        w.Tap(0, 0);
        Assert.True(lockPart.lockState);
        Assert.Same(w.Fam(w.tc.lockImage), lockPart.typeImage.sprite);
    }

    [Fact]
    public void A_right_pointing_side_line_fills_the_row_and_filled_cells_cannot_be_pressed()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . . . F",
            "S > . . ."));
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0 0,1 0,2 0,3 0,4", w.LineText());
        Assert.True(w.Cell(0, 2).activateBySideLine);
        Assert.True(w.Cell(0, 3).activateBySideLine);
        Assert.False(w.Cell(0, 4).activateBySideLine); // the last cell of the walk is a normal end
        Assert.Same(w.Fam(w.tc.activateBySideLineImage), w.Cell(0, 2).typeImage.sprite);
        w.Tap(0, 2);
        w.Tap(0, 1);
        Assert.Equal("0,0 0,1 0,2 0,3 0,4", w.LineText()); // neither a filled cell nor the SideLine cell takes back
        w.Tap(0, 0);
        Assert.Equal("0,0", w.LineText());
    }

    [Fact]
    public void A_TwoTimes_cell_needs_two_visits_lights_its_dots_and_freezes_its_first_piece()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            "S 2 .",
            ". . F"));
        var tt = (GridpartTwoTimes)w.Cell(1, 1);
        Assert.Equal(3, tt.gameObject.childCount);
        w.Drag((1, 0), (1, 1), (1, 2));
        Assert.True(tt.twoTimesActivate);
        Assert.False(tt.gridPartActive);
        Assert.Equal(new[] { 3, 1 }, tt.dotsActivateOrder); // entered from the left, left to the right
        // Straight back onto it from the cell after it is not a second visit: it takes the line back to it.
        w.Drag((1, 2), (1, 1));
        Assert.Equal("1,0 1,1", w.LineText());
        Assert.Equal(new[] { 3 }, tt.dotsActivateOrder);
        w.Drag((1, 1), (1, 2), (2, 2), (2, 1), (1, 1));
        Assert.True(tt.gridPartActive);
        Assert.Equal("1,0 1,1 1,2 2,2 2,1 1,1", w.LineText());
        Assert.Equal(4, tt.gameObject.childCount); // the frozen copy of the first visit's piece
        Assert.Same(w.Fam(w.tc.leftRightLineEmpty), tt.gameObject.GetChild(3).GetComponent<Image>()!.sprite);
        w.Drag((1, 1), (0, 1));
        Assert.Equal(new[] { 3, 1, 2, 0 }, tt.dotsActivateOrder);
        Assert.Equal(2, w.gc.line.Count(p => p == tt));
        Assert.All(tt.dots, d => Assert.True(d.enabled));
        // Pressing it takes the line back to its second entry, whose dot stays lit.
        w.Tap(1, 1);
        Assert.Equal(new[] { 3, 1, 2 }, tt.dotsActivateOrder);
        // Taking back past the second visit restores the first visit's piece and drops the copy.
        w.Tap(2, 1);
        Assert.Equal(3, tt.gameObject.childCount);
        Assert.Same(w.Fam(w.tc.leftRightLineEmpty), tt.visualLine.sprite);
        Assert.True(tt.twoTimesActivate);
        Assert.False(tt.gridPartActive);
        w.Tap(1, 0);
        Assert.False(tt.twoTimesActivate);
        Assert.Empty(tt.dotsActivateOrder);
        Assert.Same(w.Fam(w.tc.circle), tt.visualLine.sprite);
    }

}
