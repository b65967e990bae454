using Pathora.Rules;
using Pathora.Tests.Puzzle;

namespace Pathora.Tests.Rules;

/// <summary>Moves as data on the rules model alone: undo, redo, the redo list, hints and restarts, the text form.</summary>
public class MoveHistoryTests
{
    /// <summary>A gesture as the event system sends it: a press enters then presses the first cell, each move enters.</summary>
    static IEnumerable<Move> Moves(Level level, string gesture)
    {
        var words = gesture.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 1; i < words.Length; i++)
        {
            var p = words[i].Split(',');
            int k = level.Index(int.Parse(p[0]), int.Parse(p[1]));
            if (!level.Active[k]) continue;
            yield return Move.Enter(k);
            if (i == 1) yield return Move.Press(k);
        }
    }

    /// <summary>
    /// Every rule case, one step per gesture: each undo leaves the model exactly as a fresh line fed the gestures before
    /// it, each redo as one fed one more, and the text form replays to the same line.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleCases.Cases), MemberType = typeof(RuleCases))]
    public void Undo_and_redo_walk_through_the_same_states(RuleCases.Case c)
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(c.Picture));
        var gestures = c.Gestures.Split(" ; ");
        // After[i]: a line fed the first i gestures directly, never through a history.
        var after = new List<LineState> { new(level) };
        for (int i = 0; i < gestures.Length; i++)
        {
            var s = new LineState(level);
            foreach (var g in gestures.Take(i + 1))
                foreach (var m in Moves(level, g)) s.Apply(m);
            after.Add(s);
        }
        var line = new LineState(level);
        var h = new MoveHistory();
        foreach (var g in gestures)
        {
            h.BeginStep();
            foreach (var m in Moves(level, g)) h.Play(line, m);
            h.EndStep();
        }
        Assert.True(line.SameAs(after[^1]));
        // Gestures that changed nothing leave no step; map each done step count to the gesture count it matches.
        int steps = h.DoneSteps;
        var copy = MoveHistory.Parse(h.ToText())!;
        var replayed = new LineState(level);
        Assert.True(MoveHistory.Replay(replayed, copy.DoneMoves));
        Assert.True(replayed.SameAs(line));

        var states = new List<LineState>();
        for (int n = steps; n >= 0; n--)
        {
            var fresh = new LineState(level);
            MoveHistory.Replay(fresh, h.DoneMoves);
            Assert.Contains(after, a => a.SameAs(line));
            Assert.True(fresh.SameAs(line));
            states.Add(fresh);
            if (n > 0) Assert.True(h.Undo(line));
        }
        Assert.False(h.Undo(line));
        Assert.True(line.SameAs(after[0]));
        for (int n = 1; n <= steps; n++)
        {
            Assert.True(h.Redo(line));
            Assert.True(line.SameAs(states[steps - n]));
        }
        Assert.False(h.Redo(line));
        Assert.True(line.SameAs(after[^1]));
    }

    static readonly string[] Snake = ["S . .", ". . .", ". . F"];

    [Fact]
    public void A_new_move_after_undos_drops_the_redo_list_and_a_refused_one_does_not()
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(Snake));
        var line = new LineState(level);
        var h = new MoveHistory();
        int a = level.Index(1, 0), b = level.Index(1, 1), far = level.Index(0, 2);
        h.Play(line, Move.Enter(a));
        h.Play(line, Move.Enter(b));
        h.Undo(line);
        Assert.True(h.CanRedo);
        Assert.False(h.Play(line, Move.Enter(far))); // refused: nothing changed, redo kept
        Assert.True(h.CanRedo);
        Assert.True(h.Play(line, Move.Enter(level.Index(0, 0))));
        Assert.False(h.CanRedo);
        Assert.Equal(2, h.StepCount);
    }

    [Fact]
    public void A_restart_and_a_hint_are_steps_that_undo_like_any_other()
    {
        // A 3 x 3 snake: start top left, finish bottom right.
        var level = Level.FromPlayable(PuzzleWorld.Level(Snake));
        int[] rows = [2, 2, 2, 1, 1, 1, 0, 0, 0], columns = [0, 1, 2, 2, 1, 0, 0, 1, 2];
        var line = new LineState(level);
        line.SetSolution(rows, columns);
        var h = new MoveHistory();
        h.BeginStep();
        foreach (var k in new[] { level.Index(1, 0), level.Index(0, 0) }) h.Play(line, Move.Enter(k));
        h.EndStep();
        var drawn = line.LineCells();
        Assert.True(h.Play(line, Move.Restart));
        Assert.Equal(1, line.Count);
        Assert.True(h.Undo(line));
        Assert.Equal(drawn, line.LineCells());

        Assert.True(h.Play(line, Move.Hint(4)));
        Assert.Equal([level.Index(2, 0), level.Index(2, 1), level.Index(2, 2), level.Index(1, 2)], line.LineCells());
        Assert.True(h.Undo(line));
        Assert.Equal(drawn, line.LineCells()); // the hint's cells go, the player's line is back
        Assert.True(h.Redo(line));
        Assert.Equal(4, line.Count);
        Assert.True(h.Play(line, Move.StepBack));
        Assert.Equal(3, line.Count);
    }

    [Fact]
    public void A_drag_is_one_step_however_many_cells_it_crosses()
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(Snake));
        var line = new LineState(level);
        var h = new MoveHistory();
        h.BeginStep();
        foreach (var (r, c) in new[] { (2, 1), (2, 2), (1, 2), (1, 1), (1, 0) }) h.Play(line, Move.Enter(level.Index(r, c)));
        Assert.True(h.CanUndo); // an open step undoes too
        h.EndStep();
        Assert.Equal(1, h.StepCount);
        h.Undo(line);
        Assert.Equal(1, line.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("1")]
    [InlineData("2:e1")]           // more done steps than steps
    [InlineData("1:e1//e2")]       // an empty step
    [InlineData("1:e1/")]
    [InlineData("1:e")]            // a cell without its number
    [InlineData("1:e1234567")]     // a number past any grid
    [InlineData("1:e1q2")]
    [InlineData("-1:e1")]
    public void Damaged_text_reads_as_nothing(string text) => Assert.Null(MoveHistory.Parse(text));

    [Fact]
    public void The_text_form_keeps_steps_the_redo_list_and_every_kind()
    {
        var h = MoveHistory.Parse("2:p0e1e2/b/h8/r/t3a4j5s6")!;
        Assert.Equal(5, h.StepCount);
        Assert.Equal(2, h.DoneSteps);
        Assert.Equal("2:p0e1e2/b/h8/r/t3a4j5s6", h.ToText());
        Assert.Equal([Move.Press(0), Move.Enter(1), Move.Enter(2), Move.StepBack], h.DoneMoves.ToArray());
        Assert.Equal("e1h4r", MoveHistory.MovesText([Move.Enter(1), Move.Hint(4), Move.Restart]));
        Assert.Equal([Move.Enter(1), Move.Hint(4), Move.Restart], MoveHistory.ParseMoves("e1h4r")!);
    }

    [Fact]
    public void A_history_of_another_level_does_not_replay()
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(Snake));
        var line = new LineState(level);
        Assert.False(MoveHistory.Replay(line, [Move.Enter(level.Index(0, 2))])); // no neighbour of the start
        Assert.False(MoveHistory.Replay(new LineState(level), [Move.Enter(99)]));
        Assert.NotEqual(level.Fingerprint(), Level.FromPlayable(PuzzleWorld.Level(". . S", ". . .", ". . F")).Fingerprint());
        Assert.Equal(level.Fingerprint(), Level.FromPlayable(PuzzleWorld.Level(Snake)).Fingerprint());
    }

    /// <summary>Every rule case's line collapses to enters that draw the same state, or to nothing when enters cannot.</summary>
    [Theory]
    [MemberData(nameof(RuleCases.Cases), MemberType = typeof(RuleCases))]
    public void A_collapsed_history_draws_the_same_line(RuleCases.Case c)
    {
        var level = Level.FromPlayable(PuzzleWorld.Level(c.Picture));
        var line = new LineState(level);
        foreach (var g in c.Gestures.Split(" ; "))
            foreach (var m in Moves(level, g)) line.Apply(m);
        var h = MoveHistory.Collapsed(line);
        if (h == null)
        {
            // Only a line the rules extended by themselves in a way enters cannot repeat, or a TwoTimes cell whose dots
            // keep the way the line went before it was taken back.
            Assert.Contains(c.Picture, row => row.IndexOfAny(['^', 'v', '<', '>', 'T', '2']) >= 0);
            return;
        }
        Assert.True(h.StepCount <= 1);
        var again = new LineState(level);
        Assert.True(MoveHistory.Replay(again, h.DoneMoves));
        Assert.True(again.SameAs(line));
    }
}
