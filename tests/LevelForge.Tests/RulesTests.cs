/*
 * Checks the line-drawing rules of LineState move by move on small boards written as text.
 * Maps.Parse turns the strings into a Level with the last string as row 0, Maps.Drag enters the
 * listed cells in order, and Maps.Line gives the resulting line as text to compare. The start cell
 * is on the line before the first move, so expected lines open with a cell the moves do not name.
 * The tests that call Enter and Press directly depend on their order, since each assertion rests
 * on the state left by the moves before it. The last class sends finished lines through Replay and
 * back.
 */
namespace LevelForge.Tests;

/// <summary>
/// In the rows "S.." and "..F" the start is 1,0 and the finish 0,2. Entering 1,1 extends the line,
/// and 0,0 is then refused because it touches the start but not the line's end at 1,1. A refused
/// entry leaves the line as it was: in the LeftRight row case 0,1 is refused and the next move,
/// 1,2, still goes on from 1,1.
/// </summary>
public class AdmissionTests
{
    // Each case: map, cells entered in order, the line the game then holds. Coordinates are "row,column", row 0 at the bottom.
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        { "neighbour joins, a far cell is refused", ["S..", "..F"], "1,1 0,0", "1,0 1,1" },
        { "a hole never joins", ["S#.", "..F"], "1,1", "1,0" },
        { "UpDown refuses an entry from the side", ["S|.", "..F"], "1,1", "1,0" },
        { "UpDown accepts from below and must be left vertically", [".|.", "S.F"], "0,1 1,1 1,0 1,2", "0,0 0,1 1,1" },
        { "UpDown left vertically", [".F.", ".|.", "S.."], "0,1 1,1 2,1", "0,0 0,1 1,1 2,1" },
        { "LeftRight refuses an entry from below", [".-.", "S.F"], "0,1 1,1", "0,0 0,1" },
        { "LeftRight can be left only along its row", ["S-.", "..F"], "1,1 0,1 1,2", "1,0 1,1 1,2" },
        { "leaving UpDown sideways into a LeftRight cell is allowed", ["|-", "SF"], "1,0 1,1", "0,0 1,0 1,1" },
        { "a locked lock ignores the pointer", ["SL.", "F.K"], "1,1", "1,0" },
        { "the key opens the lock", ["S.L", "FK."], "1,1 0,1 0,2 1,2", "1,0 1,1 0,1 0,2 1,2" },
        { "a lock is entered sideways from an UpDown cell", ["...", "K|L", "S.F"], "1,0 2,0 2,1 1,1 1,2", "0,0 1,0 2,0 2,1 1,1 1,2" },
        { "a plain cell is not entered sideways from an UpDown cell", ["...", ".|.", "S.F"], "1,0 2,0 2,1 1,1 1,2", "0,0 1,0 2,0 2,1 1,1" },
        { "dragging back onto the previous cell takes back the step", ["S..", "..F"], "1,1 1,2 1,1", "1,0 1,1" },
        { "dragging onto an older line cell does nothing", ["S..", "..F"], "1,1 0,1 1,0", "1,0 1,1 0,1" },
        { "entering the first teleport appends both", ["ST.", "F.T"], "1,1", "1,0 1,1 0,2" },
        { "either teleport of the pair carries the line to the other", ["S.T", "...", "T.F"], "1,0 0,0", "2,0 1,0 0,0 2,2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Enter_admits_cells_by_kind(string name, string[] map, string moves, string expected)
    {
        Level level = Maps.Parse(map);
        LineState sim = Maps.Drag(level, moves);
        // Assert.True takes a message, so a failing row shows its case name with both lines.
        Assert.True(expected == Maps.Line(sim), $"{name}: expected {expected}, got {Maps.Line(sim)}");
    }

    /// <summary>
    /// The main teleport is the one the player entered, not the one the jump landed on. It must
    /// survive a take-back that ends on the partner and be cleared only when the entered teleport
    /// itself leaves the line.
    /// </summary>
    [Fact]
    public void Teleport_main_is_kept_when_only_the_partner_is_taken_back()
    {
        Level level = Maps.Parse("ST.", "..F", "..T");
        var sim = new LineState(level);
        int t1 = level.Index(2, 1), t2 = level.Index(0, 2);
        // One Enter appends two cells, the entered teleport and then its partner, so the end is
        // already t2 at 0,2 and the line holds three cells.
        sim.Enter(t1);
        Assert.Equal(t1, sim.MainTeleport);
        Assert.Equal(t2, sim.End);
        sim.Enter(level.Index(0, 1));
        Assert.Equal(4, sim.Count);
        sim.Press(t2); // back to the partner: the main teleport stays
        Assert.Equal(3, sim.Count);
        Assert.Equal(t1, sim.MainTeleport);
        sim.Press(t1); // pressing the main teleport only plays a sound
        Assert.Equal(3, sim.Count);
        sim.Press(level.Start);
        Assert.Equal(1, sim.Count);
        // With only the start left, -1 stands for no main teleport.
        Assert.Equal(-1, sim.MainTeleport);
    }
}

/// <summary>
/// Entering a side line makes the line run on by itself in the direction of the arrow until a stop
/// rule ends the walk, so one move can add several cells.
/// </summary>
public class SideLineTests
{
    /// <summary>
    /// In the nested case the walk right from 1,1 reaches the down arrow at 1,3, whose own walk
    /// adds 0,3 before the outer walk goes on to 1,4. The order of cells therefore follows the
    /// recursion, and neighbours in the list need not touch on the board.
    /// </summary>
    public static TheoryData<string, string[], string, string> Walks => new()
    {
        { "fills the rest of the row", ["S>...", "....F"], "1,1", "1,0 1,1 1,2 1,3 1,4" },
        { "down walk visits rows nearest first", ["Sv.", "...", "...", "..F"], "3,1", "3,0 3,1 2,1 1,1 0,1" },
        { "stops before an UpDown cell", ["S>.|.", "....F"], "1,1", "1,0 1,1 1,2" },
        { "stops before a locked lock", ["S>.L.", "K...F"], "1,1", "1,0 1,1 1,2" },
        { "an open lock lets it pass", ["K>.L.", "S...F"], "1,0 1,1", "0,0 1,0 1,1 1,2 1,3 1,4" },
        { "stops right after a teleport, whose partner ends the line", ["S>T..", "....T", "....F"], "2,1", "2,0 2,1 2,2 1,4" },
        { "stops at a hole", ["S>.#.", "....F"], "1,1", "1,0 1,1 1,2" },
        { "stops at a line cell", ["....", ".>..", "S..F"], "0,1 0,2 1,2 2,2 2,1 1,1", "0,0 0,1 0,2 1,2 2,2 2,1 1,1" },
        { "stops before a side line pointing back", ["S>.<.", "....F"], "1,1", "1,0 1,1 1,2" },
        { "a side line met on the walk starts its own walk", ["S>.v.", "....F"], "1,1", "1,0 1,1 1,2 1,3 0,3 1,4" },
        { "down-pointing side line refuses an entry from below", ["...", ".v.", "S.F"], "0,1 1,1", "0,0 0,1" },
        { "down-pointing side line accepts from above", ["S..", ".v.", "..F"], "2,1 1,1", "2,0 2,1 1,1 0,1" },
        { "side line accepts an entry from the side", ["...", "Sv.", "..F"], "1,1", "1,0 1,1 0,1" },
        { "walking up steps over the finish and goes on", ["...", ".F.", ".^.", "S.."], "0,1 1,1", "0,0 0,1 1,1 3,1" },
        { "a TwoTimes cell on the walk counts a visit", ["S>2..", "..F.."], "1,1", "1,0 1,1 1,2 1,3 1,4" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walk_follows_its_stop_rules(string name, string[] map, string moves, string expected)
    {
        Level level = Maps.Parse(map);
        LineState sim = Maps.Drag(level, moves);
        Assert.True(expected == Maps.Line(sim), $"{name}: expected {expected}, got {Maps.Line(sim)}");
    }

    /// <summary>
    /// Cells a walk ran through carry a mark that makes them ignore presses. The walk's last cell
    /// has no mark, because the player draws on from there.
    /// </summary>
    [Fact]
    public void Walk_marks_passed_cells_but_not_its_last_one()
    {
        Level level = Maps.Parse("S>...", "....F");
        LineState sim = Maps.Drag(level, "1,1");
        Assert.True(sim.IsPassedBySideLine(level.Index(1, 2)));
        Assert.True(sim.IsPassedBySideLine(level.Index(1, 3)));
        Assert.False(sim.IsPassedBySideLine(level.Index(1, 4)));
        // Passed cells cannot be pressed, the last one can.
        sim.Press(level.Index(1, 2));
        Assert.Equal(5, sim.Count);
        // 1,4 is already the end, so a press there has nothing behind it to remove and the count
        // stays at five.
        sim.Press(level.Index(1, 4));
        Assert.Equal(5, sim.Count);
        sim.Press(level.Index(1, 1)); // side-line cells ignore presses
        Assert.Equal(5, sim.Count);
        // Taking the line back to the start must clear the passed marks along with the cells, or
        // 1,2 would stay blocked for the next line.
        sim.Press(level.Start);
        Assert.Equal(1, sim.Count);
        Assert.False(sim.IsPassedBySideLine(level.Index(1, 2)));
    }

    /// <summary>
    /// The arrow at 1,0 points up through the finish at 2,0. The walk marks the finish as passed
    /// without adding it and lands on 3,0, so being passed and being on the line are separate
    /// states.
    /// </summary>
    [Fact]
    public void Finish_skipped_going_up_still_completes_by_hand_but_not_as_a_hint()
    {
        Level level = Maps.Parse("..", "F.", "^.", "S.");
        int finish = level.Index(2, 0);
        LineState sim = Maps.Drag(level, "0,1 1,1 1,0");
        Assert.Equal("0,0 0,1 1,1 1,0 3,0", Maps.Line(sim));
        Assert.False(sim.IsOnLine(finish));
        Assert.True(sim.IsPassedBySideLine(finish));
        sim.Enter(level.Index(3, 1));
        sim.Enter(level.Index(2, 1));
        Assert.False(sim.IsComplete);
        // Enter accepts the finish in spite of its passed mark, which makes it the eighth and last
        // cell of the line.
        sim.Enter(finish);
        Assert.True(sim.IsComplete);
        // Replayed as a hint, the marked finish is skipped and the level never completes.
        SavePassing passing = Replay.ToPassing(level, sim.LineCells());
        PlayResult hint = Replay.Hint(level, passing.row!, passing.column!);
        Assert.False(hint.Completed);
        Assert.Equal("0,0 0,1 1,1 1,0 3,0 3,1 2,1", Maps.Format(level, hint.Line));
    }
}

/// <summary>
/// A TwoTimes cell needs two visits and appears twice in the line. Directions in Dots are 0 down, 1
/// right, 2 up and 3 left, listed in the order the line used those sides.
/// </summary>
public class TwoTimesTests
{
    /// <summary>
    /// Eight open cells with 1,1 visited twice make the nine entries of Solution; the hole is at
    /// 2,0.
    /// </summary>
    private static readonly string[] Corner = ["#..", ".2.", "S.F"];
    private const string Solution = "0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 0,2";

    [Fact]
    public void Two_visits_list_the_cell_twice_light_each_side_and_complete()
    {
        Level level = Maps.Parse(Corner);
        int t = level.Index(1, 1);
        LineState sim = Maps.Drag(level, "1,0 1,1 2,1 2,2 1,2");
        Assert.True(sim.IsVisitedOnce(t));
        // After the first visit the cell does not yet count as on the line, which leaves it open
        // for the second entry.
        Assert.False(sim.IsOnLine(t));
        sim.Enter(t);
        Assert.True(sim.IsOnLine(t));
        sim.Enter(level.Index(0, 1));
        sim.Enter(level.Index(0, 2));
        Assert.Equal(Solution, Maps.Line(sim));
        Assert.True(sim.IsComplete);
        // In from the left, out up, in from the right, out down.
        Assert.Equal([3, 2, 1, 0], sim.Dots(t));
    }

    /// <summary>
    /// Here 1,2 was entered straight from 1,1, so going back to 1,1 means undoing that step. In
    /// Solution the line reaches 1,2 from 2,2, and the same entry is a real second visit.
    /// </summary>
    [Fact]
    public void Straight_turn_back_is_refused_and_takes_the_line_back()
    {
        Level level = Maps.Parse(Corner);
        int t = level.Index(1, 1);
        LineState sim = Maps.Drag(level, "1,0 1,1 1,2");
        Assert.Equal([3, 1], sim.Dots(t));
        sim.Enter(t);
        Assert.Equal("0,0 1,0 1,1", Maps.Line(sim));
        Assert.True(sim.IsVisitedOnce(t));
        Assert.Equal([3], sim.Dots(t)); // the exit dot goes out with the step
    }

    [Fact]
    public void Taking_back_steps_the_cell_back_one_visit_at_a_time()
    {
        Level level = Maps.Parse(Corner);
        int t = level.Index(1, 1);
        LineState sim = Maps.Drag(level, "1,0 1,1 2,1 2,2 1,2 1,1 0,1");
        // The press removes 0,1 and the second entry of 1,1, so the cell falls from two visits to
        // one. The later press on 1,0 removes the first visit too, and the dots with it.
        sim.Press(level.Index(1, 2));
        Assert.Equal("0,0 1,0 1,1 2,1 2,2 1,2", Maps.Line(sim));
        Assert.True(sim.IsVisitedOnce(t));
        Assert.False(sim.IsOnLine(t));
        sim.Press(level.Index(1, 0));
        Assert.Equal("0,0 1,0", Maps.Line(sim));
        Assert.False(sim.IsVisitedOnce(t));
        Assert.Empty(sim.Dots(t));
    }

    [Fact]
    public void Completion_counts_entries_and_needs_the_finish_at_the_end()
    {
        Level level = Maps.Parse(Corner);
        // This line has seven entries against the nine of Solution: 0,1 was not entered either.
        LineState once = Maps.Drag(level, "1,0 1,1 2,1 2,2 1,2 0,2");
        Assert.Equal(level.Finish, once.End);
        Assert.False(once.IsComplete); // the TwoTimes cell had one visit

        Level plain = Maps.Parse("S..", ".F.");
        // The line may run through the finish at 0,1 and go on, so all six cells are covered while
        // the end is 1,1.
        LineState through = Maps.Drag(plain, "0,0 0,1 0,2 1,2 1,1");
        Assert.Equal(plain.Required, through.Count);
        Assert.False(through.IsComplete); // every cell covered, but the finish is not the end
    }
}

/// <summary>
/// A finished line must survive the round trip through the stored passing and come back cell for
/// cell. The three boards cover a walk with a teleport, a TwoTimes cell, and a lock with its key.
/// </summary>
public class HintReplayTests
{
    [Theory]
    [InlineData(new[] { "S>..", "F...", "T..T" }, "2,0 2,1 2,2 2,3 1,3 0,3 0,0 0,1 0,2 1,2 1,1 1,0")]
    [InlineData(new[] { "#..", ".2.", "S.F" }, "0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 0,2")]
    [InlineData(new[] { "FL.", "..K", "S.." }, "0,0 0,1 0,2 1,2 2,2 2,1 1,1 1,0 2,0")]
    public void Drawn_solution_and_its_hint_replay_complete_with_the_same_line(string[] map, string line)
    {
        Level level = Maps.Parse(map);
        // The full line is fed in, including cells that a walk or a jump adds by itself, so Play
        // has to cope with entries that are already on the line.
        PlayResult play = Replay.Play(level, Maps.Cells(level, line));
        Assert.True(play.Completed, play.Problem);
        SavePassing passing = Replay.ToPassing(level, play.Line);
        PlayResult hint = Replay.Hint(level, passing.row!, passing.column!);
        Assert.True(hint.Completed, hint.Problem);
        Assert.Equal(line, Maps.Format(level, hint.Line));
    }

    [Fact]
    public void A_partial_hint_draws_only_the_first_entries()
    {
        Level level = Maps.Parse("S...", "....", "...F");
        int[] line = Maps.Cells(level, "2,0 2,1 2,2 2,3 1,3 1,2 1,1 1,0 0,0 0,1 0,2 0,3");
        SavePassing passing = Replay.ToPassing(level, line);
        var sim = new LineState(level);
        // The number counts the start as well: 4 gives the start and three more cells, and 12
        // gives the whole board.
        sim.ReplayHint(passing.row!, passing.column!, 4);
        Assert.Equal("2,0 2,1 2,2 2,3", Maps.Line(sim));
        sim.Enter(level.Index(1, 3));
        sim.ReplayHint(passing.row!, passing.column!, 8); // the player's own line is discarded
        Assert.Equal("2,0 2,1 2,2 2,3 1,3 1,2 1,1 1,0", Maps.Line(sim));
        Assert.False(sim.IsComplete);
        sim.ReplayHint(passing.row!, passing.column!, 12);
        Assert.True(sim.IsComplete);
    }
}
