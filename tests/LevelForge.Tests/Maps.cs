namespace LevelForge.Tests;

/// <summary>
/// Levels drawn as text (<see cref="LevelPicture"/>, top row first), and lines written as "r,c r,c ...".
/// </summary>
internal static class Maps
{
    // Through the record so that the same checks as for stored files apply.
    public static Level Parse(params string[] lines) => Level.FromRecord(LevelPicture.Parse(lines).ToRecord(), "map");

    /// <summary>"r,c r,c ..." as cell indices.</summary>
    public static int[] Cells(Level level, string path) =>
        path.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(','))
            .Select(p => level.Index(int.Parse(p[0]), int.Parse(p[1])))
            .ToArray();

    public static string Format(Level level, IEnumerable<int> cells) =>
        string.Join(" ", cells.Select(k => $"{level.Row(k)},{level.Column(k)}"));

    /// <summary>Enters the listed cells one after another and returns the simulator.</summary>
    public static LineState Drag(Level level, string moves)
    {
        var sim = new LineState(level);
        foreach (int k in Cells(level, moves)) sim.Enter(k);
        return sim;
    }

    public static string Line(LineState sim) => Format(sim.Level, sim.LineCells());
}
