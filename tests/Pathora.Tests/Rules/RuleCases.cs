/*
 * Holds a table of line cases and two xUnit theories that run each of them, one on a bare
 * LineState and one on a PuzzleWorld driven by pointer gestures. Cases hands the table to both as
 * theory rows, and MoveHistoryTests draws its rows from the same method. In each run Gestures
 * splits the gesture text into cells, the cells are fed in order, and the resulting line is
 * compared as text with the expected one, so a difference in order or a repeated cell counts. The
 * game run also compares the cells' own fields with the model behind them. Expectations live only
 * in the table; neither theory has rules of its own.
 */
using Pathora.Rules;
using Pathora.Tests.Puzzle;

namespace Pathora.Tests.Rules;

/// <summary>
/// One table of line rules, each case a small level picture (top row first, as <see cref="PuzzleWorld.Level"/> reads it),
/// the player's gestures and the line that must result. It runs against the rules model alone and against the real
/// game driven by pointer events, so the two cannot drift apart.
/// Gestures, separated by " ; ": "drag r,c r,c ..." (press on the first cell, move over the others, release) and
/// "tap r,c". Row 0 is the bottom row.
/// </summary>
public class RuleCases
{
    /// <summary>
    /// Line lists the expected cells as "row,column" in the order they joined, parted by one space,
    /// and is compared character by character. Complete is checked even when left out, so a case
    /// that omits it claims that the level is not completed.
    /// </summary>
    public sealed record Case(string Name, string[] Picture, string Gestures, string Line, bool Complete = false)
    {
        /// <summary>
        /// Replaces the text a record generates from its members, so a case turned into text shows
        /// as its name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The shared pictures must stay above All: static field initializers run from top to bottom,
    /// and All would otherwise take in null pictures. The last string is row 0, so here S is at 0,0
    /// and F at 0,2.
    /// </summary>
    static readonly string[] Grid3 = [". . .", ". . .", "S . F"];
    /// <summary>
    /// Eight cells around a hole at 2,0, with the middle one, 1,1, to be visited twice. A
    /// completing line therefore has nine entries and names 1,1 two times.
    /// </summary>
    static readonly string[] Corner = ["# . .", ". 2 .", "S . F"];

    /// <summary>
    /// Pictures are read from the top and coordinates from the bottom: with "S . ." over ". . F", S
    /// is at 1,0 and F at 0,2. The order within Line also fixes when automatic steps happen. In the
    /// case where a walk meets a second side line, 1,1 runs right to 1,2 and 1,3; the side line at
    /// 1,3 then finishes its own walk down to 0,3 before the first walk goes on to 1,4, giving "1,3
    /// 0,3 1,4" at the end.
    /// </summary>
    public static readonly Case[] All =
    [
        // admission
        new("a neighbour joins, a far cell is refused", ["S . .", ". . F"], "drag 1,0 1,1 ; tap 0,0", "1,0 1,1"),
        new("a hole never joins", ["S # .", ". . F"], "drag 1,0 1,1", "1,0"),
        new("UpDown refuses an entry from the side", ["S | .", ". . F"], "drag 1,0 1,1", "1,0"),
        new("UpDown accepts from below and must be left vertically", [". | .", "S . F"], "drag 0,0 0,1 1,1 1,0 ; drag 1,1 1,2", "0,0 0,1 1,1"),
        new("UpDown left vertically", [". F .", ". | .", "S . ."], "drag 0,0 0,1 1,1 2,1", "0,0 0,1 1,1 2,1"),
        new("LeftRight refuses an entry from below", [". - .", "S . F"], "drag 0,0 0,1 1,1", "0,0 0,1"),
        new("LeftRight can be left only along its row", ["S - .", ". . F"], "drag 1,0 1,1 0,1 ; drag 1,1 1,2", "1,0 1,1 1,2"),
        new("leaving UpDown sideways into a LeftRight cell is allowed", ["| -", "S F"], "drag 0,0 1,0 1,1", "0,0 1,0 1,1"),
        new("an unknown kind plays as a plain cell", ["S ? F"], "drag 0,0 0,1 0,2", "0,0 0,1 0,2", true),
        // take-back
        new("dragging back onto the previous cell takes back the step", ["S . .", ". . F"], "drag 1,0 1,1 1,2 1,1", "1,0 1,1"),
        new("dragging onto an older line cell does nothing", Grid3, "drag 0,0 0,1 1,1 1,0 0,0", "0,0 0,1 1,1 1,0"),
        new("pressing a line cell takes the line back to it", Grid3, "drag 0,0 0,1 1,1 1,2 ; tap 0,1", "0,0 0,1"),
        new("pressing the start leaves only the start", Grid3, "drag 0,0 0,1 1,1 1,2 2,2 ; tap 0,0", "0,0"),
        // locks and keys
        new("a locked lock ignores the pointer", ["S L .", "F . K"], "drag 1,0 1,1", "1,0"),
        new("the key opens the lock", ["S . L", "F K ."], "drag 1,0 1,1 0,1 0,2 1,2", "1,0 1,1 0,1 0,2 1,2"),
        new("a lock is entered sideways from an UpDown cell", [". . .", "K | L", "S . F"], "drag 0,0 1,0 2,0 2,1 1,1 1,2", "0,0 1,0 2,0 2,1 1,1 1,2"),
        new("a plain cell is not entered sideways from an UpDown cell", [". . .", ". | .", "S . F"], "drag 0,0 1,0 2,0 2,1 1,1 1,2", "0,0 1,0 2,0 2,1 1,1"),
        new("an open lock on the line takes the line back to itself", [". . F", "K . .", "S L ."], "drag 0,0 1,0 1,1 0,1 0,2 1,2 ; drag 1,2 1,1 0,1", "0,0 1,0 1,1 0,1"),
        new("taking the key back locks the lock again", [". . .", "K . .", "S L F"], "drag 0,0 1,0 1,1 0,1 ; tap 0,0 ; drag 0,0 0,1", "0,0"),
        // teleports
        new("entering the first teleport appends both", ["S T .", "F . T"], "drag 1,0 1,1", "1,0 1,1 0,2"),
        new("either teleport of the pair carries the line to the other", ["S . T", ". . .", "T . F"], "drag 2,0 1,0 0,0", "2,0 1,0 0,0 2,2"),
        new("pressing the main teleport keeps the line", [". . T", ". . .", "S T F"], "drag 0,0 0,1 ; drag 2,2 2,1 ; tap 0,1", "0,0 0,1 2,2 2,1"),
        new("pressing the partner takes the line back to it", [". . T", ". . .", "S T F"], "drag 0,0 0,1 ; drag 2,2 2,1 ; tap 2,2", "0,0 0,1 2,2"),
        // side lines
        new("a side line fills the rest of the row", ["S > . . .", ". . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2 1,3 1,4"),
        new("a downward walk visits rows nearest first", ["S v .", ". . .", ". . .", ". . F"], "drag 3,0 3,1", "3,0 3,1 2,1 1,1 0,1"),
        new("a walk stops before an UpDown cell", ["S > . | .", ". . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2"),
        new("a walk stops before a locked lock", ["S > . L .", "K . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2"),
        new("an open lock lets a walk pass", ["K > . L .", "S . . . F"], "drag 0,0 1,0 1,1", "0,0 1,0 1,1 1,2 1,3 1,4"),
        new("a walk stops right after a teleport, whose partner ends the line", ["S > T . .", ". . . . T", ". . . . F"], "drag 2,0 2,1", "2,0 2,1 2,2 1,4"),
        new("a walk stops at a hole", ["S > . # .", ". . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2"),
        new("a walk stops before a side line pointing back", ["S > . < .", ". . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2"),
        new("a side line met on the walk starts its own walk", ["S > . v .", ". . . . F"], "drag 1,0 1,1", "1,0 1,1 1,2 1,3 0,3 1,4"),
        new("a down side line refuses an entry from below", [". . .", ". v .", "S . F"], "drag 0,0 0,1 1,1", "0,0 0,1"),
        new("a down side line accepts an entry from above", ["S . .", ". v .", ". . F"], "drag 2,0 2,1 1,1", "2,0 2,1 1,1 0,1"),
        new("a side line accepts an entry from the side", [". . .", "S v .", ". . F"], "drag 1,0 1,1", "1,0 1,1 0,1"),
        new("walking up steps over the finish and goes on", [". . .", ". F .", ". ^ .", "S . ."], "drag 0,0 0,1 1,1", "0,0 0,1 1,1 3,1"),
        new("a TwoTimes cell on a walk counts a visit", ["S > 2 . .", ". . F . ."], "drag 1,0 1,1", "1,0 1,1 1,2 1,3 1,4"),
        new("walked cells and side lines ignore presses", ["S > . . .", ". . . . F"], "drag 1,0 1,1 ; tap 1,2 ; tap 1,1 ; tap 1,4", "1,0 1,1 1,2 1,3 1,4"),
        new("pressing the start takes a walk back", ["S > . . .", ". . . . F"], "drag 1,0 1,1 ; tap 1,0", "1,0"),
        // TwoTimes
        new("a TwoTimes cell crossed twice completes the level", Corner, "drag 0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 0,2", "0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 0,2", true),
        new("a straight turn back into a TwoTimes cell takes the line back to it", Corner, "drag 0,0 1,0 1,1 1,2 1,1", "0,0 1,0 1,1"),
        new("pressing after the second visit steps the cell back one visit", Corner, "drag 0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 ; tap 1,2", "0,0 1,0 1,1 2,1 2,2 1,2"),
        new("pressing before the first visit makes the cell untouched", Corner, "drag 0,0 1,0 1,1 2,1 ; tap 1,0", "0,0 1,0"),
        new("pressing a TwoTimes cell visited twice takes the line back to its second entry", [". . .", "S 2 .", ". . F"], "drag 1,0 1,1 1,2 2,2 2,1 1,1 0,1 ; tap 1,1", "1,0 1,1 1,2 2,2 2,1 1,1"),
        // completion
        new("every cell covered but ending elsewhere does not complete", [". F .", "S . ."], "drag 0,0 0,1 0,2 1,2 1,1", "0,0 0,1 0,2 1,2 1,1"),
        new("the finish with a TwoTimes cell visited once does not complete", [". . F", "S 2 ."], "drag 0,0 0,1 0,2 1,2", "0,0 0,1 0,2 1,2"),
        new("the whole grid ending on the finish completes", Grid3, "drag 0,0 1,0 2,0 2,1 2,2 1,2 1,1 0,1 0,2", "0,0 1,0 2,0 2,1 2,2 1,2 1,1 0,1 0,2", true),
    ];

    /// <summary>
    /// MemberData finds this method by name and needs it static. A case added to All also runs in
    /// MoveHistoryTests, where it must survive undo, redo and replay, and where a line that cannot
    /// be collapsed is accepted only if its picture has one of ^ v &lt; &gt; T 2.
    /// </summary>
    public static TheoryData<Case> Cases()
    {
        var data = new TheoryData<Case>();
        foreach (var c in All) data.Add(c);
        return data;
    }

    /// <summary>
    /// Turns "1,2" into row 1, column 2. A word without a comma or with a non-number throws, which
    /// fails the case that holds it.
    /// </summary>
    static (int r, int c) Cell(string s)
    {
        var p = s.Split(',');
        return (int.Parse(p[0]), int.Parse(p[1]));
    }

    /// <summary>
    /// Yields one item per gesture: "drag 1,0 1,1 ; tap 0,0" gives (false, [(1,0), (1,1)]) and then
    /// (true, [(0,0)]). It runs lazily, so a bad later gesture fails only after the earlier ones
    /// have been played.
    /// </summary>
    static IEnumerable<(bool tap, (int r, int c)[] cells)> Gestures(string gestures)
    {
        // The spaces belong to the separator; a semicolon without them would not split the
        // gestures.
        foreach (var g in gestures.Split(" ; "))
        {
            var words = g.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var cells = words.Skip(1).Select(Cell).ToArray();
            // Without this check a misspelt word would quietly run as a drag, since the next line
            // only asks whether it is a tap.
            Assert.True(words[0] is "drag" or "tap", "unknown gesture " + words[0]);
            yield return (words[0] == "tap", cells);
        }
    }

    /// <summary>
    /// Writes the model's cell indices back as "row,column" in line order, the same form as
    /// Case.Line. A cell visited twice appears twice.
    /// </summary>
    static string Text(LineState m) => string.Join(" ", m.LineCells().Select(k => m.Level.Row(k) + "," + m.Level.Column(k)));

    /// <summary>The model alone, fed what the event system sends: on a press the cell is entered, then pressed; each move enters.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_model_draws_the_line(Case c)
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(c.Picture));
        var m = new LineState(level);
        // The tap flag is dropped because a tap here is just a gesture of one cell: it is entered
        // and pressed, and no moves follow.
        foreach (var (_, cells) in Gestures(c.Gestures))
        {
            for (int i = 0; i < cells.Length; i++)
            {
                int k = level.Index(cells[i].r, cells[i].c);
                if (!level.Active[k]) continue; // a hole is not hit
                m.Enter(k);
                if (i == 0) m.Press(k);
            }
        }
        Assert.Equal(c.Line, Text(m));
        Assert.Equal(c.Complete, m.IsComplete);
    }

    /// <summary>The real game: the level loaded by the grid builder, the gestures as pointer events through the event system.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_draws_the_same_line_through_the_pointer(Case c)
    {
        using var w = new PuzzleWorld();
        PlayerPrefs.SetInt("CustomLevelLoadLogic", 1); // a solved level stays on screen
        w.Play(PuzzleWorld.Level(c.Picture));
        foreach (var (tap, cells) in Gestures(c.Gestures))
        {
            // A tap uses only its first cell; further cells written after the word "tap" would be
            // ignored here, though the model run would enter them.
            if (tap) w.Tap(cells[0].r, cells[0].c);
            else w.Drag(cells);
        }
        Assert.Equal(c.Line, w.LineText());
        Assert.Equal(c.Complete, w.gc.levelComplite);
        // The cells' fields tell the same as the model behind them.
        var m = w.gc.lineState!;
        foreach (var p in w.gb.grid)
        {
            // Row-major index, which must agree with the model's numbering: in a grid three
            // columns wide, cell 1,2 is 1 * 3 + 2 = 5.
            int k = p.row * w.gb.grid.GetLength(1) + p.column;
            // Compared as tuples, so a failure shows all three flags of the cell together. The
            // order on both sides must match: on the line, visited once, passed by a side line.
            Assert.Equal((m.IsOnLine(k), m.IsVisitedOnce(k), m.IsPassedBySideLine(k)), (p.gridPartActive, p.twoTimesActivate, p.activateBySideLine));
            // Only lock cells carry a lock state, so other kinds are left out of this comparison.
            if (p is GridPartLock l) Assert.Equal(m.IsLocked(k), l.lockState);
        }
    }
}
