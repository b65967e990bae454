namespace Pathora.Levels;

/// <summary>Outcome of drawing an intended line through the player's moves (the moves that changed the line, in order).</summary>
public sealed record PlayResult(bool Completed, int[] Line, Move[] Moves, string? Problem);

/// <summary>Drawing a given line as a player would, and replaying it as hints would.</summary>
public static class Replay
{
    /// <summary>
    /// Draws <paramref name="intended"/> (cell indices, start first): each entry that the game has not already
    /// added by itself (side lines, teleport partners) is entered by the pointer. Succeeds when every entry lands
    /// where intended and the level completes with exactly that line.
    /// </summary>
    public static PlayResult Play(Level level, int[] intended)
    {
        var sim = new LineState(level);
        var moves = new List<Move>();
        if (intended.Length == 0 || intended[0] != level.Start)
            return new PlayResult(false, sim.LineCells(), [], "the line does not begin at the start cell");
        for (int i = 1; i < intended.Length; i++)
        {
            if (sim.Count > i)
            {
                if (sim[i] != intended[i])
                    return Fail(sim, moves, $"entry {i} was filled automatically with {Name(level, sim[i])}, expected {Name(level, intended[i])}");
                continue;
            }
            int removals = sim.Removals;
            var move = Move.Enter(intended[i]);
            sim.Apply(move);
            moves.Add(move);
            if (sim.Removals != removals)
                return Fail(sim, moves, $"entering {Name(level, intended[i])} took the line back");
            if (sim.Count <= i || sim[i] != intended[i])
                return Fail(sim, moves, $"entering {Name(level, intended[i])} at entry {i} was refused");
        }
        if (sim.Count != intended.Length)
            return Fail(sim, moves, $"the game holds {sim.Count} entries after the last move, the line has {intended.Length}");
        if (!sim.IsComplete)
            return Fail(sim, moves, "the line does not complete the level");
        return new PlayResult(true, sim.LineCells(), moves.ToArray(), null);
    }

    /// <summary>Replays a whole solution as one hint move with a limit past its length, as the game's hint move does.</summary>
    public static PlayResult Hint(Level level, int[] rows, int[] columns)
    {
        var sim = new LineState(level);
        for (int i = 0; i < Math.Min(rows.Length, columns.Length); i++)
            if (!level.Inside(rows[i], columns[i]))
                return new PlayResult(false, sim.LineCells(), [], "the solution names a cell outside the grid");
        sim.SetSolution(rows, columns);
        var hint = Move.Hint(int.MaxValue);
        sim.Apply(hint);
        if (!sim.IsComplete)
            return new PlayResult(false, sim.LineCells(), [hint], $"the hint replay stops at {sim.Count} of {level.Required} entries without completing");
        return new PlayResult(true, sim.LineCells(), [hint], null);
    }

    /// <summary>Replays moves a game recorded on a fresh line; the problem when they do not draw exactly the intended line, complete.</summary>
    public static string? CheckRecorded(Level level, ReadOnlySpan<Move> moves, int[] intended, int[]? rows = null, int[]? columns = null)
    {
        var sim = new LineState(level);
        sim.SetSolution(rows, columns);
        if (!MoveHistory.Replay(sim, moves)) return "the recorded moves " + MoveHistory.MovesText(moves) + " do not replay on the rules model";
        if (!sim.IsComplete) return "the recorded moves " + MoveHistory.MovesText(moves) + " leave the level unsolved";
        if (!sim.LineCells().AsSpan().SequenceEqual(intended)) return "the recorded moves draw another line";
        return null;
    }

    public static int[] ToCells(Level level, SavePassing passing) => level.CellsOf(passing);

    public static SavePassing ToPassing(Level level, int[] line) => level.ToPassing(line);

    public static string Name(Level level, int k) => $"Row {level.Row(k)} Column {level.Column(k)}";

    private static PlayResult Fail(LineState sim, List<Move> moves, string problem) =>
        new(false, sim.LineCells(), moves.ToArray(), problem);
}
