/*
 * Checks how a loaded level looks on screen: the line piece, glow and mark each cell shows, where
 * cells and the grid sit, and how cells appear. Each test makes its own PuzzleWorld, loads a text
 * picture with Play (or calls LoadLevel or BuildGrid directly), drives it with drags and taps,
 * then reads the cells' images and transforms. Pictures list the top row first, while cells are
 * addressed as (row, column) counted from the bottom left. Frames only pass when a test steps the
 * world, so steps, input and assertions must stay in order. The glow table test is the exception:
 * it reads the default theme without a world.
 */
using System.Numerics;
using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class LinePiecesAndGridTests
{
    /// <summary>
    /// In this picture S is (0, 0), the 2 is (1, 1) and F is (1, 2), because the last string is row
    /// 0. The plain cell (0, 1) is the contrast: its line image must be disabled.
    /// </summary>
    [Fact]
    public void A_fresh_level_shows_the_dot_on_special_start_and_finish_cells_only()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            "T 2 F",
            "S . T"));
        Assert.Same(w.Fam(w.tc.circle), w.Cell(0, 0).visualLine.sprite);
        Assert.True(w.Cell(0, 0).visualLine.enabled);
        Assert.True(w.Cell(1, 2).visualLine.enabled);
        Assert.True(w.Cell(1, 1).visualLine.enabled);
        Assert.False(w.Cell(0, 1).visualLine.enabled); // a plain cell shows nothing
        Assert.Equal(new Vector2(0, -6), w.Cell(1, 1).visualLineTransform.anchoredPosition);
        // The dot's glow is entry 0, the index that GlowIndex gives for the circle.
        Assert.Same(w.tc.glow[0], w.Cell(1, 1).visualBackGlow.sprite);
        Assert.Same(w.Fam(w.tc.start), w.Cell(0, 0).typeImage.sprite);
        Assert.Same(w.Fam(w.tc.finish), w.Cell(1, 2).typeImage.sprite);
        Assert.Equal(new Vector2(152, 153), w.Cell(0, 0).typeImageObject.transform.sizeDelta);
    }

    /// <summary>
    /// One line is grown a step at a time, because each step changes two cells: the new end gets a
    /// half piece and the previous end becomes a straight or a corner. An end half is named after
    /// the direction moved, while the start's half is the Empty piece of the opposite side, so a
    /// first step right gives leftEmpty at the start and right at the new end.
    /// </summary>
    [Fact]
    public void Pieces_after_each_step_straights_corners_and_take_back()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . . .",
            "S . . F"));
        w.Drag((0, 0), (0, 1));
        Assert.Same(w.Fam(w.tc.leftEmpty), w.Cell(0, 0).visualLine.sprite);
        Assert.Same(w.Fam(w.tc.right), w.Cell(0, 1).visualLine.sprite);
        // The first step went right, so the start mark shifts by -7 in x; the next test shows +7
        // for a step left.
        Assert.Equal(new Vector2(-7, 6), w.Cell(0, 0).typeImageObject.transform.anchoredPosition);
        w.Drag((0, 1), (0, 2));
        // start -> right -> right: Empty half of the start, plain straight, plain end half.
        Assert.Same(w.Fam(w.tc.leftEmpty), w.Cell(0, 0).visualLine.sprite);
        Assert.Same(w.Fam(w.tc.leftRightLine), w.Cell(0, 1).visualLine.sprite);
        Assert.Same(w.tc.glow[3], w.Cell(0, 1).visualBackGlow.sprite);
        Assert.Same(w.Fam(w.tc.right), w.Cell(0, 2).visualLine.sprite);
        w.Drag((0, 2), (1, 2));
        // Turning from moving right to moving up: the turning cell joins its left and top edges.
        Assert.Same(w.Fam(w.tc.UpLeft), w.Cell(0, 2).visualLine.sprite);
        Assert.Same(w.tc.glow[7], w.Cell(0, 2).visualBackGlow.sprite);
        Assert.Same(w.Fam(w.tc.up), w.Cell(1, 2).visualLine.sprite);
        w.Drag((1, 2), (1, 1), (1, 0));
        // The line enters (1, 2) from below and leaves to the left, so the corner joins the bottom
        // and left edges.
        Assert.Same(w.Fam(w.tc.downLeft), w.Cell(1, 2).visualLine.sprite);
        Assert.Same(w.Fam(w.tc.leftRightLine), w.Cell(1, 1).visualLine.sprite);
        Assert.Same(w.Fam(w.tc.left), w.Cell(1, 0).visualLine.sprite);
        // Taking back turns the new end's straight into a half toward its predecessor.
        w.Drag((1, 0), (1, 1));
        Assert.Same(w.Fam(w.tc.left), w.Cell(1, 1).visualLine.sprite);
        Assert.False(w.Cell(1, 0).visualLine.enabled);
        // A second take-back removes (1, 1) and leaves the corner as the end; it becomes an up
        // half because it was entered from (0, 2) below.
        w.Drag((1, 1), (1, 2));
        Assert.Same(w.Fam(w.tc.up), w.Cell(1, 2).visualLine.sprite);
    }

    [Fact]
    public void Start_and_finish_marks_are_nudged_toward_the_line()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . .",
            ". S .",
            "F . ."));
        Assert.Equal(Vector2.Zero, w.Cell(1, 1).typeImageObject.transform.anchoredPosition);
        w.Drag((1, 1), (1, 0));
        Assert.Equal(new Vector2(7, 6), w.Cell(1, 1).typeImageObject.transform.anchoredPosition);
        // Tapping the start cuts the line back to that one cell, so the next drag begins without
        // the left step. The tap after the upward step also shows that the mark returns to zero
        // once no line leaves the start.
        w.Tap(1, 1);
        w.Drag((1, 1), (2, 1));
        Assert.Equal(new Vector2(0, 7), w.Cell(1, 1).typeImageObject.transform.anchoredPosition);
        w.Tap(1, 1);
        Assert.Equal(Vector2.Zero, w.Cell(1, 1).typeImageObject.transform.anchoredPosition);
        // Here the line comes down into the finish at (0, 0), and the finish mark gets the same
        // (0, 7) as a start left upwards. Six of the nine cells are still empty when the finish is
        // reached.
        w.Drag((1, 1), (1, 0), (0, 0));
        Assert.Equal(new Vector2(0, 7), w.Cell(0, 0).typeImageObject.transform.anchoredPosition);
    }

    /// <summary>
    /// A piece and its Empty variant are meant to share one glow, so the cases alternate between
    /// plain and Empty families. Indexes 0 to 10 fill the 11 glow entries, and a family that is no
    /// line piece, such as the lock, gives -1. Reordering the glow array means changing GlowIndex
    /// with it.
    /// </summary>
    [Fact]
    public void Glow_indexes_follow_the_table()
    {
        var tc = ThemeController.Default;
        Assert.Equal(0, GridPart.GlowIndex(tc, tc.circle));
        Assert.Equal(1, GridPart.GlowIndex(tc, tc.upEmpty));
        Assert.Equal(2, GridPart.GlowIndex(tc, tc.down));
        Assert.Equal(3, GridPart.GlowIndex(tc, tc.leftRightLineEmpty));
        Assert.Equal(4, GridPart.GlowIndex(tc, tc.left));
        Assert.Equal(5, GridPart.GlowIndex(tc, tc.rightEmpty));
        Assert.Equal(6, GridPart.GlowIndex(tc, tc.upRight));
        Assert.Equal(7, GridPart.GlowIndex(tc, tc.UpLeftEmpty));
        Assert.Equal(8, GridPart.GlowIndex(tc, tc.downLeft));
        Assert.Equal(9, GridPart.GlowIndex(tc, tc.downRightEmpty));
        Assert.Equal(10, GridPart.GlowIndex(tc, tc.upDownLine));
        Assert.Equal(-1, GridPart.GlowIndex(tc, tc.lockImage));
        Assert.Equal(11, tc.glow.Length);
        // The pixel source must yield four array elements for each pixel of the sprite.
        var up = tc.up[0].themes[2]!;
        Assert.Equal(up.width * up.height * 4, up.PixelSource!().Length);
    }

    [Fact]
    public void Cells_are_named_placed_and_centred()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . . F",
            ". . . .",
            ". . . .",
            ". . . .",
            "S . . ."));
        var o = w.O(4, 3);
        Assert.Equal("Row 4 Column 3", o.name);
        // Cells are 150 apart, with x from the column and y from the row, so row 4, column 3 sits
        // at (450, 600).
        Assert.Equal(new Vector2(3 * 150, 4 * 150), o.transform.anchoredPosition);
        // Half the span between the outer cells is subtracted on each axis, then 120 more in y: 3
        // gaps across give -225, and 4 gaps up give -300 - 120 = -420.
        Assert.Equal(new Vector2(150 * -3 * 0.5f, 150 * -4 * 0.5f - 120), w.gb.transform.anchoredPosition);

        // A 1 x 1 level record is refused (its start is its finish), so a 1 x 1 grid is the authoring one.
        using var w1 = new PuzzleWorld();
        w1.gb.row = 1;
        w1.gb.column = 1;
        w1.gb.BuildGrid();
        w1.Settle();
        Assert.Equal(Vector2.Zero, w1.O(0, 0).transform.anchoredPosition);
        Assert.Equal(new Vector2(0, -120), w1.gb.transform.anchoredPosition);
        // A square window uses the wide layout, whose vertical offset is -136 in place of -120.
        // One cell has no span to halve, so the offset shows alone.
        Screen.SetSize(1000, 1000);
        w1.gb.SetGridCenter();
        Assert.Equal(new Vector2(0, -136), w1.gb.transform.anchoredPosition);
    }

    [Fact]
    public void Cells_appear_diagonal_by_diagonal_and_holes_stay_inactive()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 1, PuzzleWorld.Level(
            ". # F",
            ". . .",
            "S . ."));
        w.gb.levelPath = "Level_1";
        // LoadLevel is called directly so that the test can catch the cells while they are still
        // at scale zero.
        Assert.True(w.gb.LoadLevel(1));
        Assert.False(w.O(2, 1).activeSelf);
        Assert.Equal(0f, w.Cell(0, 0).transform.localScale.X);
        w.world.Step(3); // 0.05 s: only the first diagonal has begun
        Assert.True(w.Cell(0, 0).transform.localScale.X > 0);
        Assert.Equal(0f, w.Cell(0, 1).transform.localScale.X);
        Assert.Equal(0f, w.Cell(1, 0).transform.localScale.X);
        w.world.Step(6); // 0.15 s
        Assert.True(w.Cell(1, 0).transform.localScale.X > 0);
        Assert.Equal(0f, w.Cell(1, 1).transform.localScale.X);
        w.world.Step(120);
        Assert.Equal(1f, w.Cell(2, 2).transform.localScale.X);
        // Nine cells less the one hole leaves 8 in the active list.
        Assert.Equal(8, w.gc.allActiveGridPart.Count);
        // The comparer orders cells by row plus column: (0, 2) and (1, 1) both sum to 2 and tie,
        // (0, 1) sums to 1 and comes before, and (2, 2) sums to 4 and comes after.
        Assert.Equal(0, new MyClassComparer().Compare(w.Cell(0, 2), w.Cell(1, 1)));
        Assert.Equal(-1, new MyClassComparer().Compare(w.Cell(0, 1), w.Cell(1, 1)));
        Assert.Equal(1, new MyClassComparer().Compare(w.Cell(2, 2), w.Cell(1, 1)));
    }

    [Fact]
    public void Level_start_reports_analytics_and_plays_the_difficulty_sound()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S F"), dificulty: "Hard", chapter: "Level_3", n: 17);
        // The reported level value is 347, not the 17 shown in the header, so it is not the
        // position within the chapter.
        Assert.Contains(("level_start", "level", 347), w.sent);
        Assert.Contains(SoundsConstant.Sounds.HardLevel, w.sounds);
        Assert.Equal("Chapter 3 \u00B7 17 / 30", w.menu.currentLevelNumber!.text);
        Assert.True(w.menu.currentDificultyAll[3].gameObject.activeSelf);
        // The Hard sound from the first level is still in the list, so only sounds added after
        // this count are checked for the second level.
        int before = w.sounds.Count;
        w.Play(PuzzleWorld.Level("S F"), dificulty: "Expert");
        Assert.DoesNotContain(w.sounds.Skip(before), s => s is >= SoundsConstant.Sounds.BeginnerLevel and <= SoundsConstant.Sounds.ProLevel);
        // Expert starts silently, but has its name in the header like every difficulty.
        Assert.Equal([false, false, false, false, false, true], w.menu.currentDificultyAll.Select(l => l.gameObject.activeSelf));
    }

    [Fact]
    public void With_custom_level_logic_the_level_label_is_not_refreshed()
    {
        using var w = new PuzzleWorld();
        // The preference is set before Play, and the label is given a text that level 1 would not
        // produce, so any refresh would show as a change.
        PlayerPrefs.SetInt("CustomLevelLoadLogic", 1);
        w.menu.currentLevelNumber!.text = "Chapter 1 \u00B7 12 / 30";
        w.Play(PuzzleWorld.Level("S F"));
        Assert.Equal("Chapter 1 \u00B7 12 / 30", w.menu.currentLevelNumber.text); // level 1 would read 1 / 30
    }

    [Fact]
    public void The_authoring_grid_is_spaced_by_the_template_width_plus_20()
    {
        using var w = new PuzzleWorld();
        // No level is loaded, so BuildGrid makes its default 3 x 3 grid. The spacing is 170
        // instead of a level's 150, which puts row 1, column 2 at (340, 170).
        w.gb.BuildGrid();
        w.world.Step(100);
        Assert.Equal(9, w.gb.grid.Length);
        Assert.Equal("Row 2 Column 2", w.O(2, 2).name);
        Assert.Equal(new Vector2(170 * 2, 170 * 1), w.O(1, 2).transform.anchoredPosition);
    }

    [Fact]
    public void A_single_teleport_keeps_no_partner()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S T F"));
        // With only one T in the picture there is nothing to pair with, so code that follows a
        // teleport's partner must accept null.
        Assert.Null(((GridPartTeleport)w.Cell(0, 1)).teleportGridPart);
    }

    [Fact]
    public void Dragging_across_the_grid_allocates_nothing_per_frame()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . . . . . .",
            ". . . . . . .",
            ". . . . . . .",
            "S . . . . . F"));
        var es = w.world.scene.eventSystem;
        // Warm up with the very drag measured below, so lists and caches (some shared by every game in the process)
        // have grown for each piece it shows, then take it back.
        w.Drag((0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (1, 4), (1, 3), (1, 2), (1, 1), (1, 0), (2, 0));
        w.Tap(0, 0);
        w.world.Step(60);
        w.sounds.Capacity = 4096; // the sound holder is a recording stand-in: its list must not grow inside the measurement
        var path = new[] { (0, 1), (0, 2), (0, 3), (0, 4), (1, 4), (1, 3), (1, 2), (1, 1), (1, 0), (2, 0) };
        // A worker's result landing on the main thread inside the drag is not the drag's cost: such a drag is drawn again.
        var main = w.world.scene.mainThread;
        // A value of -1 means no undisturbed drag has been measured yet. The loop ends at the
        // first one, even if it allocated, so a real allocation fails the test and is not retried.
        long allocated = -1, ran = 0;
        for (int attempt = 0; attempt < 10 && allocated < 0; attempt++)
        {
            // Each attempt starts from the bare start cell, and the press happens before the
            // measurement, so only the moves between cells are counted.
            w.Tap(0, 0);
            w.world.Step(2);
            es.QueuePointer(Support.TestWorld.ScreenPoint(w.O(0, 0)), true);
            w.world.Step();
            ran = main.Ran;
            // The queueing and the ScreenPoint calls inside the loop are counted too, so these
            // helpers must also stay free of allocations.
            long before = Support.ThreadAllocations.Start();
            foreach (var (r, c) in path)
            {
                var p = Support.TestWorld.ScreenPoint(w.O(r, c));
                es.QueuePointer(p + new Vector2(-5, 3), true); // enter
                w.world.Step();
                es.QueuePointer(p + new Vector2(4, -2), true); // move inside the cell
                w.world.Step();
            }
            // The total is read before the assertion below, whose own allocations would otherwise
            // be counted. The 11 cells are the start plus the 10 in the path.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(11, w.gc.line.Count);
            if (main.Ran == ran) allocated = bytes;
            es.QueuePointer(Support.TestWorld.ScreenPoint(w.O(2, 0)), false);
            w.world.Step();
        }
        Assert.True(allocated >= 0, "outside work landed in every drag");
        Assert.Equal(0, allocated);
    }
}

public class GridResizeTests
{
    /// <summary>
    /// Nothing but the window size changes here: no centring call and no frame step, so the resize
    /// itself must move the grid. 800 / 1000 is 0.8, above the 0.7 limit, and 540 / 960 is about
    /// 0.56, below it. Going back to the narrow size must restore the first position exactly, so
    /// the offsets may not build up.
    /// </summary>
    [Fact]
    public void Making_the_window_wider_than_0_7_centres_the_grid_again_for_the_wide_layout()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S . F"));
        Assert.Equal(new Vector2(-150, -120), w.gb.rectTransform.anchoredPosition);
        Screen.SetSize(800, 1000);
        Assert.Equal(new Vector2(-120, -136), w.gb.rectTransform.anchoredPosition);
        Screen.SetSize(540, 960);
        Assert.Equal(new Vector2(-150, -120), w.gb.rectTransform.anchoredPosition);
    }
}
