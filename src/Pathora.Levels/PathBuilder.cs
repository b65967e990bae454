namespace Pathora.Levels;

/// <summary>
/// Builds a random line that covers a grid: every active cell once, TwoTimes cells twice, one jump between the
/// teleport pair. The line obeys the movement geometry of the game (adjacent steps, no x-y-x turn back into a
/// TwoTimes cell); special-cell rules that depend on direction are added afterwards by the generator.
/// </summary>
public sealed class PathBuilder
{
    private readonly int _rows, _cols, _n;
    private readonly bool[] _active;
    private readonly int[] _capacity;
    private readonly int[] _partner;
    private readonly int[] _remaining;
    private readonly int[] _line;
    private readonly int[] _stack;
    private readonly int[] _seen;
    private int _stamp;
    private int _len;
    private int _total;
    private long _nodes;
    private long _budget;
    private Rng _rng = new(0);
    // The same checks on bit masks where the grid fits in 128 cells: cells with visits left, by column edge and colour.
    private readonly bool _masks;
    private readonly UInt128 _notFirstColumn, _notLastColumn, _colorOne, _twice, _paired;
    private readonly int[] _twiceCells, _pairedCells;
    private UInt128 _left;

    public PathBuilder(int rows, int cols, bool[] active, bool[] twoTimes, int teleportA, int teleportB)
    {
        _rows = rows;
        _cols = cols;
        _n = rows * cols;
        _active = active;
        _capacity = new int[_n];
        _partner = new int[_n];
        Array.Fill(_partner, -1);
        for (int k = 0; k < _n; k++)
            if (active[k]) _capacity[k] = twoTimes[k] ? 2 : 1;
        if (teleportA >= 0)
        {
            _partner[teleportA] = teleportB;
            _partner[teleportB] = teleportA;
        }
        _remaining = new int[_n];
        _line = new int[_n * 2 + 2];
        _stack = new int[_n * 2];
        _seen = new int[_n];
        foreach (int c in _capacity) _total += c;
        _masks = _n <= 128;
        var twice = new List<int>();
        var paired = new List<int>();
        for (int k = 0; k < _n && _masks; k++)
        {
            UInt128 bit = UInt128.One << k;
            if (k % cols > 0) _notFirstColumn |= bit;
            if (k % cols < cols - 1) _notLastColumn |= bit;
            if (Color(k) == 1) _colorOne |= bit;
            if (_capacity[k] == 2) twice.Add(k); // two visits to count, whatever else the cell is
            if (_partner[k] >= 0)
            {
                _paired |= bit;
                paired.Add(k);
            }
            else if (_capacity[k] == 2) _twice |= bit;
        }
        _twiceCells = twice.ToArray();
        _pairedCells = paired.ToArray();
    }

    /// <summary>Builds with the checks cell by cell even where masks could serve (the reference for tests).</summary>
    internal bool CellByCell { get; init; }

    private int Step(int k, int d) => Level.Step(_rows, _cols, k, d);

    private int Color(int k) => (k / _cols + k % _cols) & 1;

    /// <summary>Cells that may begin a line under the colour count, or all plain cells when a jump exists.</summary>
    public List<int> StartCandidates()
    {
        int[] byColor = new int[2];
        for (int k = 0; k < _n; k++) byColor[Color(k)] += _capacity[k];
        var result = new List<int>();
        for (int k = 0; k < _n; k++)
        {
            if (_capacity[k] != 1 || _partner[k] >= 0) continue;
            int same = byColor[Color(k)] - 1, other = byColor[Color(k) ^ 1];
            if (!HasJump && (same != (_total - 1) / 2 || other != _total - 1 - (_total - 1) / 2)) continue;
            if (HasJump && (other - same < -1 || other - same > 2)) continue;
            result.Add(k);
        }
        return result;
    }

    private bool HasJump
    {
        get
        {
            foreach (int p in _partner) if (p >= 0) return true;
            return false;
        }
    }

    public int[]? Build(int start, Rng rng, long budget)
    {
        _rng = rng;
        _budget = budget;
        _nodes = 0;
        Array.Copy(_capacity, _remaining, _n);
        _len = 0;
        _line[_len++] = start;
        _remaining[start]--;
        _left = UInt128.Zero;
        for (int k = 0; k < _n && _masks; k++)
            if (_remaining[k] > 0) _left |= UInt128.One << k;
        return Search() ? _line.AsSpan(0, _len).ToArray() : null;
    }

    private bool Search()
    {
        if (_len == _total)
        {
            int last = _line[_len - 1];
            return _capacity[last] == 1 && _partner[last] < 0;
        }
        if (++_nodes > _budget) return false;
        int end = _line[_len - 1];
        int prev = _len >= 2 ? _line[_len - 2] : -1;
        // Entering the first cell of the teleport pair carries the line to the partner at once.
        if (_partner[end] >= 0 && _remaining[_partner[end]] > 0)
        {
            int p = _partner[end];
            return Try(p);
        }
        Span<int> options = stackalloc int[4];
        Span<int> weight = stackalloc int[4];
        int count = 0;
        for (int d = 0; d < 4; d++)
        {
            int n = Step(end, d);
            if (n < 0 || _remaining[n] == 0 || n == prev) continue;
            options[count] = n;
            weight[count] = Onward(n, end) * 8 + _rng.Below(12);
            count++;
        }
        // Cells with a single way on go first; otherwise the order is random.
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && weight[j] < weight[j - 1]; j--)
            {
                (weight[j], weight[j - 1]) = (weight[j - 1], weight[j]);
                (options[j], options[j - 1]) = (options[j - 1], options[j]);
            }
        for (int i = 0; i < count; i++)
        {
            if (Try(options[i])) return true;
            if (_nodes > _budget) return false;
        }
        return false;
    }

    private bool Try(int n)
    {
        if (--_remaining[n] == 0 && _masks) _left &= ~(UInt128.One << n);
        _line[_len++] = n;
        if ((_masks && !CellByCell ? ViableMasks() : Viable()) && Search()) return true;
        _len--;
        if (_remaining[n]++ == 0 && _masks) _left |= UInt128.One << n;
        return false;
    }

    /// <summary><see cref="Viable"/> on masks: the same conditions for all cells at once.</summary>
    private bool ViableMasks()
    {
        int end = _line[_len - 1];
        int left = _total - _len;
        if (left == 0) return true;
        UInt128 open = _left, endBit = UInt128.One << end;
        UInt128 rest = open & ~endBit;
        int cols = _cols;
        // Neighbours with visits left or the end, one mask per direction, each bit on the cell that has such a neighbour.
        UInt128 reach = open | endBit;
        UInt128 up = reach << cols, down = reach >> cols;
        UInt128 right = (reach >> 1) & _notLastColumn, leftward = (reach << 1) & _notFirstColumn;
        UInt128 vertical = up | down, horizontal = right | leftward;
        UInt128 any = vertical | horizontal;
        UInt128 two = (vertical & horizontal) | (up & down) | (right & leftward);
        UInt128 checkedCells = rest & ~_paired;
        UInt128 once = checkedCells & ~_twice;
        if ((once & ~any) != UInt128.Zero) return false;
        UInt128 deadEnds = once & ~two; // only the last cell of the line may be one
        if (deadEnds != UInt128.Zero && (deadEnds & (deadEnds - UInt128.One)) != UInt128.Zero) return false;
        UInt128 twiceLeft = UInt128.Zero;
        foreach (int k in _twiceCells)
            if (_remaining[k] == 2) twiceLeft |= UInt128.One << k;
        UInt128 twice = checkedCells & _twice;
        // Two visits through a cell with four neighbours use all four, each next to it on the line.
        if ((twice & ~two) != UInt128.Zero) return false;
        if ((twice & twiceLeft & ~(up & down & right & leftward)) != UInt128.Zero) return false;

        int all = (int)(UInt128.PopCount(open) + UInt128.PopCount(twiceLeft));
        int one = (int)(UInt128.PopCount(open & _colorOne) + UInt128.PopCount(twiceLeft & _colorOne));
        int same = Color(end) == 1 ? one : all - one, other = all - same;
        bool jumpLeft = (open & _paired) != UInt128.Zero;
        if (!jumpLeft && (same != left / 2 || other != left - left / 2)) return false;
        if (jumpLeft && (other - same < -1 || other - same > 2)) return false;

        if (rest == UInt128.Zero) return true;
        UInt128 seen = endBit, frontier = endBit;
        while (true)
        {
            UInt128 grow = (frontier << cols) | (frontier >> cols) | ((frontier >> 1) & _notLastColumn) | ((frontier << 1) & _notFirstColumn);
            if ((frontier & _paired) != UInt128.Zero)
                foreach (int k in _pairedCells)
                    if ((frontier & (UInt128.One << k)) != UInt128.Zero) grow |= UInt128.One << _partner[k];
            grow &= open & ~seen;
            if (grow == UInt128.Zero) return false;
            seen |= grow;
            if ((rest & ~seen) == UInt128.Zero) return true;
            frontier = grow;
        }
    }

    private int Onward(int k, int from)
    {
        int c = 0;
        for (int d = 0; d < 4; d++)
        {
            int n = Step(k, d);
            if (n >= 0 && n != from && _remaining[n] > 0) c++;
        }
        return c;
    }

    private bool Viable()
    {
        int end = _line[_len - 1];
        int left = _total - _len;
        if (left == 0) return true;
        _stamp++;
        int sp = 0, reached = 0, needed = 0, deadEnds = 0, same = 0, other = 0;
        int endColor = Color(end);
        for (int k = 0; k < _n; k++)
        {
            if (_remaining[k] == 0) continue;
            if (k != end) needed++;
            if (Color(k) == endColor) same += _remaining[k]; else other += _remaining[k];
            if (k == end || _partner[k] >= 0) continue;
            int avail = 0;
            for (int d = 0; d < 4; d++)
            {
                int n = Step(k, d);
                if (n >= 0 && (n == end || _remaining[n] > 0)) avail++;
            }
            if (_capacity[k] == 2)
            {
                // Two visits through a cell with four neighbours use all four, each next to it on the line.
                if (_remaining[k] == 2 ? avail < 4 : avail < 2) return false;
                continue;
            }
            if (avail == 0) return false;
            if (avail == 1)
            {
                // Only the last cell of the line may be a dead end.
                if (++deadEnds > 1) return false;
            }
        }
        bool jumpLeft = false;
        for (int k = 0; k < _n; k++)
            if (_partner[k] >= 0 && _remaining[k] > 0) { jumpLeft = true; break; }
        // Every step changes the square colour, except the one jump, which may shift the balance by one.
        if (!jumpLeft && (same != left / 2 || other != left - left / 2)) return false;
        if (jumpLeft && (other - same < -1 || other - same > 2)) return false;
        _seen[end] = _stamp;
        _stack[sp++] = end;
        while (sp > 0)
        {
            int k = _stack[--sp];
            for (int d = 0; d < 4; d++)
            {
                int n = Step(k, d);
                if (n < 0 || _seen[n] == _stamp || _remaining[n] == 0) continue;
                _seen[n] = _stamp;
                reached++;
                _stack[sp++] = n;
            }
            int p = _partner[k];
            if (p >= 0 && _seen[p] != _stamp && _remaining[p] > 0)
            {
                _seen[p] = _stamp;
                reached++;
                _stack[sp++] = p;
            }
        }
        return reached >= needed;
    }
}
