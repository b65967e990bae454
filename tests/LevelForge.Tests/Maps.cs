namespace LevelForge.Tests;

/// <summary>
/// Levels drawn as text, top row first (the record's row 0 is the last text line).
/// S start, F finish, . plain, # hole, T teleport, 2 TwoTimes, v > ^ &lt; side lines, L lock, K key, | UpDown, - LeftRight.
/// </summary>
internal static class Maps
{
    public static Level Parse(params string[] lines)
    {
        int rows = lines.Length, cols = lines[0].Length;
        int n = rows * cols;
        var kind = new PartType[n];
        var active = new bool[n];
        var side = new int[n];
        int start = -1, finish = -1;
        for (int t = 0; t < rows; t++)
        {
            Assert.Equal(cols, lines[t].Length);
            int r = rows - 1 - t;
            for (int c = 0; c < cols; c++)
            {
                int k = r * cols + c;
                active[k] = true;
                switch (lines[t][c])
                {
                    case 'S': start = k; break;
                    case 'F': finish = k; break;
                    case '.': break;
                    case '#': active[k] = false; break;
                    case 'T': kind[k] = PartType.Teleport; break;
                    case '2': kind[k] = PartType.TwoTimes; break;
                    case 'v': kind[k] = PartType.SideLine; side[k] = 0; break;
                    case '>': kind[k] = PartType.SideLine; side[k] = 1; break;
                    case '^': kind[k] = PartType.SideLine; side[k] = 2; break;
                    case '<': kind[k] = PartType.SideLine; side[k] = 3; break;
                    case 'L': kind[k] = PartType.LockPart; break;
                    case 'K': kind[k] = PartType.KeyPart; break;
                    case '|': kind[k] = PartType.UpDown; break;
                    case '-': kind[k] = PartType.LeftRight; break;
                    default: throw new ArgumentException($"unknown map symbol '{lines[t][c]}'");
                }
            }
        }
        // Through the record so that the same checks as for stored files apply.
        var level = new Level(rows, cols, kind, active, side, start, finish);
        return Level.FromRecord(level.ToRecord(), "map");
    }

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
