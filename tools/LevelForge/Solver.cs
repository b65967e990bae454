namespace LevelForge;

public sealed record SolverOptions
{
    /// <summary>Stop counting once this many solutions are found.</summary>
    public int Cap { get; init; } = 20;
    /// <summary>Give up after expanding this many nodes; the result is then not exhaustive.</summary>
    public long NodeBudget { get; init; } = 2_000_000;
    /// <summary>How many solution lines to keep (0 keeps none).</summary>
    public int Keep { get; init; } = 1;
}

/// <summary>
/// Count is exact when <see cref="Exhausted"/> is true and Count &lt; Cap; Count == Cap means "at least".
/// Nodes is the search effort: every state reached by a legal move, the start included.
/// </summary>
public sealed record SolveResult(int Count, bool Capped, bool Exhausted, long Nodes, IReadOnlyList<int[]> Solutions)
{
    public bool Solvable => Count > 0;
    public bool Unique => Count == 1 && Exhausted;
}

/// <summary>
/// Depth-first search over the player's moves (entering a neighbour of the line's end), driving the rules model,
/// so every line it reports is one the game itself accepts.
/// </summary>
public sealed class Solver
{
    private readonly Level _level;
    private readonly LineState _sim;
    private readonly SolverOptions _options;
    private readonly bool _useDegrees;
    private readonly bool _useParity;
    private readonly int _teleport;
    private readonly int[] _stack;
    private readonly int[] _seen;
    private int _stamp;
    private long _nodes;
    private int _count;
    private bool _aborted;
    private readonly List<int[]> _solutions = [];

    public Solver(Level level, SolverOptions? options = null)
    {
        _level = level;
        _options = options ?? new SolverOptions();
        _sim = new LineState(level);
        bool hasTeleport = level.Has(PartType.Teleport);
        // Some side-line layouts let a walk append a cell away from the line's end; then only the
        // connectivity check holds. Otherwise each step joins neighbours (the teleport jump aside).
        _useDegrees = level.WalksStayAdjacent();
        _useParity = _useDegrees;
        _teleport = -1;
        for (int k = 0; k < level.Count && hasTeleport; k++)
            if (level.Kind[k] == PartType.Teleport) { _teleport = k; break; }
        _stack = new int[level.Count * 2];
        _seen = new int[level.Count];
    }

    public static SolveResult Solve(Level level, SolverOptions? options = null) => new Solver(level, options).Run();

    public SolveResult Run()
    {
        _nodes = 0;
        _count = 0;
        _aborted = false;
        _solutions.Clear();
        _nodes++;
        if (Viable()) Search();
        return new SolveResult(_count, _count >= _options.Cap, !_aborted && _count < _options.Cap, _nodes, _solutions.ToArray());
    }

    private void Search()
    {
        int end = _sim.End;
        for (int d = 0; d < 4; d++)
        {
            int n = _level.Neighbor[end * 4 + d];
            if (n < 0 || !_level.Active[n] || _sim.IsOnLine(n)) continue;
            int mark = _sim.Checkpoint();
            int before = _sim.Count, removals = _sim.Removals;
            _sim.Enter(n);
            if (_sim.Count > before && _sim.Removals == removals)
            {
                if (++_nodes > _options.NodeBudget) { _aborted = true; _sim.Rollback(mark); return; }
                if (_sim.IsComplete)
                {
                    _count++;
                    if (_solutions.Count < _options.Keep) _solutions.Add(_sim.LineCells());
                }
                else if (Viable())
                    Search();
            }
            _sim.Rollback(mark);
            if (_aborted || _count >= _options.Cap) return;
        }
    }

    /// <summary>Neighbours needed by an unvisited TwoTimes cell: four, unless a neighbour is itself TwoTimes
    /// (then one neighbour may serve twice and only two distinct ones are certain).</summary>
    private int FullDegree(int k)
    {
        for (int d = 0; d < 4; d++)
        {
            int n = _level.Neighbor[k * 4 + d];
            if (n >= 0 && _level.Kind[n] == PartType.TwoTimes) return 2;
        }
        return 4;
    }

    private bool NeedsVisit(int k) => _level.Active[k] && !_sim.IsOnLine(k);

    /// <summary>Cheap necessary conditions for the current line to still be completable.</summary>
    private bool Viable()
    {
        var level = _level;
        int finish = level.Finish;
        if (_sim.IsOnLine(finish)) return false; // the finish is only useful as the very last entry
        int end = _sim.End;

        // Every cell that still needs a visit must be reachable from the end through such cells.
        _stamp++;
        int sp = 0, reached = 0, needed = 0;
        for (int k = 0; k < level.Count; k++)
            if (NeedsVisit(k) && k != end) needed++;
        _seen[end] = _stamp;
        _stack[sp++] = end;
        while (sp > 0)
        {
            int k = _stack[--sp];
            for (int d = 0; d < 4; d++)
            {
                int n = level.Neighbor[k * 4 + d];
                if (n < 0 || _seen[n] == _stamp || !NeedsVisit(n)) continue;
                _seen[n] = _stamp;
                reached++;
                _stack[sp++] = n;
            }
            int partner = level.Partner[k];
            if (partner >= 0 && k != end && _seen[partner] != _stamp && NeedsVisit(partner))
            {
                _seen[partner] = _stamp;
                reached++;
                _stack[sp++] = partner;
            }
        }
        if (reached < needed) return false;

        if (_useDegrees)
        {
            for (int k = 0; k < level.Count; k++)
            {
                if (k == end || !NeedsVisit(k)) continue;
                int avail = 0, vertical = 0, horizontal = 0;
                for (int d = 0; d < 4; d++)
                {
                    int n = level.Neighbor[k * 4 + d];
                    if (n < 0 || !(n == end || NeedsVisit(n))) continue;
                    avail++;
                    if (d is 0 or 2) vertical++; else horizontal++;
                }
                PartType kind = level.Kind[k];
                if (k == finish)
                {
                    if (avail < 1) return false;
                    continue;
                }
                if (kind == PartType.Teleport)
                {
                    if (avail < 1) return false; // entered here, or left from here after the jump
                    continue;
                }
                if (kind == PartType.TwoTimes && !_sim.IsVisitedOnce(k) && avail < FullDegree(k))
                    return false; // two visits use every neighbour, each right before or after the cell
                if (avail < 2) return false; // needs a way in and a different way out
                if (kind == PartType.UpDown && vertical == 0) return false; // only entered vertically
                if (kind == PartType.LeftRight && horizontal == 0) return false;
            }
        }

        if (_useParity)
        {
            // Without jumps every step changes the square colour, so the remaining visits must alternate.
            int remaining = _sim.Remaining;
            bool jumpLeft = _teleport >= 0 && !_sim.IsOnLine(_teleport);
            int endColor = (level.Row(end) + level.Column(end)) & 1;
            int same = 0, other = 0;
            for (int k = 0; k < level.Count; k++)
            {
                if (!NeedsVisit(k)) continue;
                int visits = level.Kind[k] == PartType.TwoTimes && !_sim.IsVisitedOnce(k) ? 2 : 1;
                if (((level.Row(k) + level.Column(k)) & 1) == endColor) same += visits; else other += visits;
            }
            if (jumpLeft)
            {
                // The jump joins two alternating runs, which moves the balance by at most one.
                if (other - same < -1 || other - same > 2) return false;
            }
            else
            {
                if (same != remaining / 2 || other != remaining - remaining / 2) return false;
                int finishColor = (level.Row(finish) + level.Column(finish)) & 1;
                if (finishColor != (endColor ^ (remaining & 1))) return false;
            }
        }
        return true;
    }
}
