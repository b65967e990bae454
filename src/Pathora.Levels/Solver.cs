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
    /// <summary>Stops the search (checked with the time limit); the result is then not exhaustive.</summary>
    public CancellationToken Cancel { get; init; }
    /// <summary>Check the open cells as bit masks where the grid fits in 128 cells (the cell-by-cell check stays for
    /// larger grids and as the reference the tests hold the masks to).</summary>
    internal bool Masks { get; init; } = true;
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
    private readonly bool[] _active;
    private readonly int[] _color;
    private readonly int[] _fullDegree;
    private int _stamp;
    private long _nodes;
    private int _count;
    private bool _aborted;
    private bool _timedOut;
    private long _deadline;
    private readonly bool _masks;
    private readonly int _columns;
    private readonly UInt128 _notFirstColumn, _notLastColumn, _colorOne, _oneWay, _upDown, _leftRight, _allFour;
    private readonly int[] _twoTimes;
    private readonly int _partnerA = -1, _partnerB = -1;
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
        _active = level.Active;
        _color = new int[level.Count];
        _fullDegree = new int[level.Count];
        for (int k = 0; k < level.Count; k++)
        {
            _color[k] = (level.Row(k) + level.Column(k)) & 1;
            _fullDegree[k] = FullDegree(k);
        }
        int teleports = 0;
        for (int k = 0; k < level.Count; k++) if (level.Kind[k] == PartType.Teleport) teleports++;
        // The masks know one teleport pair at most.
        _masks = _options.Masks && level.Count <= 128 && teleports is 0 or 2;
        _columns = level.Columns;
        var twoTimes = new List<int>();
        for (int k = 0; k < level.Count; k++)
        {
            if (level.Kind[k] == PartType.TwoTimes) twoTimes.Add(k);
            if (!_masks) continue;
            UInt128 bit = UInt128.One << k;
            if (level.Column(k) > 0) _notFirstColumn |= bit;
            if (level.Column(k) < level.Columns - 1) _notLastColumn |= bit;
            if (_color[k] == 1) _colorOne |= bit;
            // The finish and teleports need one open neighbour and nothing else; the kinds' own rules do not apply.
            bool oneWay = k == level.Finish || level.Kind[k] == PartType.Teleport;
            if (oneWay) _oneWay |= bit;
            else if (level.Kind[k] == PartType.UpDown) _upDown |= bit;
            else if (level.Kind[k] == PartType.LeftRight) _leftRight |= bit;
            else if (level.Kind[k] == PartType.TwoTimes && _fullDegree[k] == 4) _allFour |= bit;
        }
        _twoTimes = twoTimes.ToArray();
        if (_teleport >= 0 && level.Partner[_teleport] >= 0)
        {
            _partnerA = _teleport;
            _partnerB = level.Partner[_teleport];
        }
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
        UInt128 open = UInt128.Zero;
        if (_masks)
            for (int k = 0; k < _level.Count; k++)
                if (NeedsVisit(k)) open |= UInt128.One << k;
        if (Viable(open)) Search(open);
        return new SolveResult(_count, _count >= _options.Cap, !_aborted && _count < _options.Cap, _nodes, _solutions.ToArray())
        {
            TimedOut = _timedOut,
        };
    }

    /// <summary>Counts one more node; false (and the search aborted) once the budget or the time is spent.</summary>
    private bool Spend()
    {
        if (++_nodes > _options.NodeBudget) { _aborted = true; return false; }
        if ((_nodes & 4095) == 0 && (System.Diagnostics.Stopwatch.GetTimestamp() > _deadline || _options.Cancel.IsCancellationRequested))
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

    /// <summary>The cells still needing a visit as a mask, once the cells from..to-1 of the line joined it.
    /// Only cells the line took change: a move never takes a cell off, nor puts on one it does not append.</summary>
    private UInt128 Joined(UInt128 open, int from, int to)
    {
        if (!_masks) return open;
        for (int i = from; i < to; i++)
        {
            int c = _sim[i];
            if (_sim.IsOnLine(c)) open &= ~(UInt128.One << c);
        }
        return open;
    }

    /// <param name="open">The cells still needing a visit, as a mask (when the masks are used).</param>
    private void Search(UInt128 open)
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
                else
                {
                    UInt128 left = Joined(open, before, after);
                    // One plain step from a state that passed the checks: the reach check can start from what it knew.
                    bool step = after == before + 1 && _sim[before] == n && _level.Kind[n] != PartType.Teleport;
                    if (Viable(left, step ? end : -1)) Search(left);
                }
                if (_options.TakeBack && after - before >= 2 && !_aborted && _count < _options.Cap)
                    TakeBackInto(before, after, open);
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
    /// <param name="open">The cells needing a visit before the move.</param>
    private void TakeBackInto(int before, int after, UInt128 open)
    {
        for (int j = after - 2; j >= before; j--)
        {
            int mark = _sim.Checkpoint();
            _sim.Press(_sim[j]);
            if (_sim.Count == j + 1)
            {
                if (!Spend()) { _sim.Rollback(mark); return; }
                if (_sim.IsComplete) Found();
                else
                {
                    UInt128 left = Joined(open, before, j + 1);
                    if (Viable(left)) Search(left);
                }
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

    private bool NeedsVisit(int k) => _active[k] && !_sim.IsOnLine(k);

    private bool Viable(UInt128 open, int from = -1) => _masks ? ViableMasks(open, from) : Viable();

    /// <summary>
    /// True when every open cell is sure to be reachable from the end after one plain step from <paramref name="from"/>
    /// to the end, in a state where every open cell was reachable from <paramref name="from"/>. A way that went
    /// through the new end still goes on from there; a way that left <paramref name="from"/> by another open
    /// neighbour still does when that neighbour and the new end share an open corner cell (or when
    /// <paramref name="from"/> itself stays open). False only means the full flood has to decide.
    /// </summary>
    private bool StillReached(UInt128 open, int from, int end)
    {
        if ((open & (UInt128.One << from)) != UInt128.Zero) return true;
        int[] neighbor = _level.Neighbor;
        for (int d = 0; d < 4; d++)
        {
            int y = neighbor[from * 4 + d];
            if (y < 0 || y == end || (open & (UInt128.One << y)) == UInt128.Zero) continue;
            if (y + end == 2 * from) return false; // straight across: no corner to share
            if ((open & (UInt128.One << (y + end - from))) == UInt128.Zero) return false;
        }
        return true;
    }

    /// <summary>
    /// <see cref="Viable()"/> on masks: the same conditions, decided for all cells at once. open holds the cells
    /// that still need a visit.
    /// </summary>
    /// <param name="from">The end before a plain one-cell step from a state that passed, else -1.</param>
    private bool ViableMasks(UInt128 open, int from)
    {
        if (_sim.IsOnLine(_level.Finish)) return false;
        int end = _sim.End;
        UInt128 endBit = UInt128.One << end;
        UInt128 rest = open & ~endBit; // every cell but the end that still needs a visit
        int cols = _columns;
        if (_useDegrees)
        {
            // Neighbours open or the end, one mask per direction, each bit on the cell that has such a neighbour.
            UInt128 reach = open | endBit;
            UInt128 up = reach << cols, down = reach >> cols;
            UInt128 right = (reach >> 1) & _notLastColumn, left = (reach << 1) & _notFirstColumn;
            UInt128 vertical = up | down, horizontal = right | left;
            UInt128 two = (vertical & horizontal) | (up & down) | (right & left);
            if ((rest & _oneWay & ~(vertical | horizontal)) != UInt128.Zero) return false;
            if ((rest & ~_oneWay & ~two) != UInt128.Zero) return false;
            if ((rest & _upDown & ~vertical) != UInt128.Zero) return false;
            if ((rest & _leftRight & ~horizontal) != UInt128.Zero) return false;
            // An unvisited TwoTimes cell uses all four neighbours (unless one of them is TwoTimes too).
            UInt128 shortOfFour = rest & _allFour & ~(up & down & right & left);
            if (shortOfFour != UInt128.Zero)
                foreach (int k in _twoTimes)
                    if ((shortOfFour & (UInt128.One << k)) != UInt128.Zero && !_sim.IsVisitedOnce(k)) return false;
        }

        if (_useParity)
        {
            UInt128 twice = UInt128.Zero; // TwoTimes cells not yet visited need two more visits
            foreach (int k in _twoTimes)
                if ((open & (UInt128.One << k)) != UInt128.Zero && !_sim.IsVisitedOnce(k)) twice |= UInt128.One << k;
            int all = (int)(UInt128.PopCount(open) + UInt128.PopCount(twice));
            int one = (int)(UInt128.PopCount(open & _colorOne) + UInt128.PopCount(twice & _colorOne));
            int endColor = _color[end];
            int same = endColor == 1 ? one : all - one, other = all - same;
            if (!ParityHolds(same, other, endColor, _level.Finish)) return false;
        }

        // Flood from the end through open cells (and from a reached teleport to its partner) until every open cell
        // is reached or the flood stops.
        if (rest == UInt128.Zero) return true;
        if (from >= 0 && StillReached(open, from, end)) return true;
        UInt128 seen = endBit, frontier = endBit;
        UInt128 bitA = _partnerA >= 0 ? UInt128.One << _partnerA : UInt128.Zero;
        UInt128 bitB = _partnerB >= 0 ? UInt128.One << _partnerB : UInt128.Zero;
        while (true)
        {
            UInt128 grow = (frontier << cols) | (frontier >> cols) | ((frontier >> 1) & _notLastColumn) | ((frontier << 1) & _notFirstColumn);
            if (_partnerA >= 0)
            {
                UInt128 jumps = frontier & ~endBit;
                if ((jumps & bitA) != UInt128.Zero) grow |= bitB;
                if ((jumps & bitB) != UInt128.Zero) grow |= bitA;
            }
            grow &= open & ~seen;
            if (grow == UInt128.Zero) return false;
            seen |= grow;
            if ((rest & ~seen) == UInt128.Zero) return true;
            frontier = grow;
        }
    }

    /// <summary>
    /// Whether the remaining visits, counted by square colour (same as the line's end, other), can still alternate:
    /// without a jump every step changes the colour; a jump left to make joins two alternating runs, which moves the
    /// balance by at most one.
    /// </summary>
    bool ParityHolds(int same, int other, int endColor, int finish)
    {
        if (_teleport >= 0 && !_sim.IsOnLine(_teleport)) return other - same >= -1 && other - same <= 2;
        int remaining = _sim.Remaining;
        return same == remaining / 2 && other == remaining - remaining / 2 && _color[finish] == (endColor ^ (remaining & 1));
    }

    /// <summary>Cheap necessary conditions for the current line to still be completable. One pass over the cells
    /// for the counts, then the reachability walk.</summary>
    private bool Viable()
    {
        var level = _level;
        int finish = level.Finish;
        if (_sim.IsOnLine(finish)) return false; // the finish is only useful as the very last entry
        int end = _sim.End;
        int[] neighbor = level.Neighbor;
        PartType[] kinds = level.Kind;
        int cells = level.Count;
        int endColor = _color[end];
        int needed = 0, same = 0, other = 0;
        for (int k = 0; k < cells; k++)
        {
            if (!NeedsVisit(k)) continue;
            PartType kind = kinds[k];
            if (_useParity)
            {
                int visits = kind == PartType.TwoTimes && !_sim.IsVisitedOnce(k) ? 2 : 1;
                if (_color[k] == endColor) same += visits; else other += visits;
            }
            if (k == end) continue;
            needed++;
            if (!_useDegrees) continue;
            int avail = 0, vertical = 0, horizontal = 0;
            int b = k * 4;
            for (int d = 0; d < 4; d++)
            {
                int n = neighbor[b + d];
                if (n < 0 || !(n == end || NeedsVisit(n))) continue;
                avail++;
                if (d is 0 or 2) vertical++; else horizontal++;
            }
            if (k == finish || kind == PartType.Teleport)
            {
                // The finish is entered; a teleport is entered here or left from here after the jump.
                if (avail < 1) return false;
                continue;
            }
            if (kind == PartType.TwoTimes && !_sim.IsVisitedOnce(k) && avail < _fullDegree[k])
                return false; // two visits use every neighbour, each right before or after the cell
            if (avail < 2) return false; // needs a way in and a different way out
            if (kind == PartType.UpDown && vertical == 0) return false; // only entered vertically
            if (kind == PartType.LeftRight && horizontal == 0) return false;
        }

        if (_useParity && !ParityHolds(same, other, endColor, finish)) return false;

        // Every cell that still needs a visit must be reachable from the end through such cells.
        if (needed == 0) return true;
        _stamp++;
        int sp = 0, reached = 0;
        int[] partners = level.Partner;
        _seen[end] = _stamp;
        _stack[sp++] = end;
        while (sp > 0)
        {
            int k = _stack[--sp];
            int b = k * 4;
            for (int d = 0; d < 4; d++)
            {
                int n = neighbor[b + d];
                if (n < 0 || _seen[n] == _stamp || !NeedsVisit(n)) continue;
                _seen[n] = _stamp;
                reached++;
                _stack[sp++] = n;
            }
            int partner = partners[k];
            if (partner >= 0 && k != end && _seen[partner] != _stamp && NeedsVisit(partner))
            {
                _seen[partner] = _stamp;
                reached++;
                _stack[sp++] = partner;
            }
        }
        return reached >= needed;
    }
}
