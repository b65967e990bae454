namespace Pathora.Levels;

public sealed record SolverOptions
{
    /// <summary>Stop counting once this many solutions are found.</summary>
    public int Cap { get; init; } = 20;
    /// <summary>Give up after expanding this many nodes; the result is then not exhaustive.</summary>
    public long NodeBudget { get; init; } = 2_000_000;
    /// <summary>How many solution lines to keep (0 keeps none).</summary>
    public int Keep { get; init; } = 1;
    /// <summary>
    /// Also try what a player can do after a move that filled several cells (a side-line walk, a teleport jump):
    /// take the line back into one of those cells and go on from there. Lines reached twice are counted once.
    /// </summary>
    public bool TakeBack { get; init; }
    /// <summary>Give up after this long (checked every few thousand nodes); null for no limit. A timed search is not reproducible.</summary>
    public TimeSpan? TimeLimit { get; init; }
}

/// <summary>
/// Count is exact when <see cref="Exhausted"/> is true and Count &lt; Cap; Count == Cap means "at least".
/// Nodes is the search effort: every state reached by a legal move, the start included.
/// </summary>
public sealed record SolveResult(int Count, bool Capped, bool Exhausted, long Nodes, IReadOnlyList<int[]> Solutions)
{
    /// <summary>The time limit ran out before the count was over.</summary>
    public bool TimedOut { get; init; }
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
    private bool _timedOut;
    private long _deadline;
    private readonly List<int[]> _solutions = [];
    private readonly HashSet<string> _distinct = new(StringComparer.Ordinal);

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
        _timedOut = false;
        _solutions.Clear();
        _distinct.Clear();
        _deadline = _options.TimeLimit is { } limit
            ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency)
            : long.MaxValue;
        _nodes++;
        if (Viable()) Search();
        return new SolveResult(_count, _count >= _options.Cap, !_aborted && _count < _options.Cap, _nodes, _solutions.ToArray())
        {
            TimedOut = _timedOut,
        };
    }

    /// <summary>Counts one more node; false (and the search aborted) once the budget or the time is spent.</summary>
    private bool Spend()
    {
        if (++_nodes > _options.NodeBudget) { _aborted = true; return false; }
        if ((_nodes & 4095) == 0 && System.Diagnostics.Stopwatch.GetTimestamp() > _deadline)
        {
            _aborted = _timedOut = true;
            return false;
        }
        return true;
    }

    private void Found()
    {
        if (_options.TakeBack)
        {
            // A line can be reached both straight and through a take-back; it is one solution.
            var key = new System.Text.StringBuilder(_sim.Count * 4);
            for (int i = 0; i < _sim.Count; i++) key.Append(_sim[i]).Append(',');
            if (!_distinct.Add(key.ToString())) return;
        }
        _count++;
        if (_solutions.Count < _options.Keep) _solutions.Add(_sim.LineCells());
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
                if (!Spend()) { _sim.Rollback(mark); return; }
                int after = _sim.Count;
                if (_sim.IsComplete) Found();
                else if (Viable())
                    Search();
                if (_options.TakeBack && after - before >= 2 && !_aborted && _count < _options.Cap)
                    TakeBackInto(before, after);
            }
            _sim.Rollback(mark);
            if (_aborted || _count >= _options.Cap) return;
        }
    }

    /// <summary>
    /// The move just made put the cells at before..after-1 on the line at once. Pressing one of them but the last
    /// takes the line back to it (where the cell lets it) and leaves an end the plain moves never reach.
    /// The line only grows between take-backs, so the search still ends.
    /// </summary>
    private void TakeBackInto(int before, int after)
    {
        for (int j = after - 2; j >= before; j--)
        {
            int mark = _sim.Checkpoint();
            _sim.Press(_sim[j]);
            if (_sim.Count == j + 1)
            {
                if (!Spend()) { _sim.Rollback(mark); return; }
                if (_sim.IsComplete) Found();
                else if (Viable()) Search();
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
