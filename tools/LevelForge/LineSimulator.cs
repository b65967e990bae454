namespace LevelForge;

/// <summary>
/// The line as the game keeps it, driven by the same decisions the cells and the game controller make.
/// Only the rules are modelled (no sounds, sprites or animations). Every state change goes through a trail,
/// so a search can take a checkpoint, try a move and roll it back exactly.
/// </summary>
public sealed class LineSimulator
{
    // Per-cell state bits.
    private const int OnLine = 1;          // gridPartActive
    private const int FirstVisit = 2;      // twoTimesActivate
    private const int BySideLine = 4;      // activateBySideLine
    private const int Locked = 8;          // lockState of a LockPart
    // TwoTimes dots, in the order lit: count in bits 4..6, entries from bit 8, two bits each.
    private const int DotCountShift = 4;
    private const int DotShift = 8;

    private const int OpCell = 0, OpPush = 1, OpPop = 2, OpMain = 3, OpComplete = 4;

    private readonly Level _level;
    private readonly int[] _state;
    private int[] _line;
    private int _count;
    private int _main = -1;
    private bool _complete;
    private int[] _trail = new int[256];
    private int _trailCount;

    public LineSimulator(Level level)
    {
        _level = level;
        _state = new int[level.Count];
        _line = new int[level.Required + 8];
        for (int k = 0; k < level.Count; k++)
            if (level.Kind[k] == PartType.LockPart) _state[k] = Locked;
        // The start cell joins the line as the cells initialise.
        _state[level.Start] |= OnLine;
        _line[_count++] = level.Start;
        _trailCount = 0;
    }

    public Level Level => _level;
    public int Count => _count;
    public int End => _line[_count - 1];
    public int this[int i] => _line[i];
    /// <summary>The first teleport cell of the pair that the line entered, or -1.</summary>
    public int MainTeleport => _main;
    /// <summary>The completion check has passed (the game would now celebrate and move on).</summary>
    public bool IsComplete => _complete;
    /// <summary>How many times a cell was taken off the line; a move that extends the line leaves it unchanged.</summary>
    public int Removals { get; private set; }

    public int[] LineCells() => _line.AsSpan(0, _count).ToArray();

    public bool IsOnLine(int k) => (_state[k] & OnLine) != 0;
    public bool IsVisitedOnce(int k) => (_state[k] & FirstVisit) != 0;
    public bool IsPassedBySideLine(int k) => (_state[k] & BySideLine) != 0;
    public bool IsLocked(int k) => (_state[k] & Locked) != 0;

    /// <summary>Dots of a TwoTimes cell in the order lit.</summary>
    public int[] Dots(int k)
    {
        int s = _state[k];
        int n = (s >> DotCountShift) & 7;
        var dots = new int[n];
        for (int i = 0; i < n; i++) dots[i] = (s >> (DotShift + 2 * i)) & 3;
        return dots;
    }

    /// <summary>Entries still missing before the line can be complete.</summary>
    public int Remaining => _level.Required - _count;

    // ---- checkpoints ----

    public int Checkpoint() => _trailCount;

    public void Rollback(int mark)
    {
        while (_trailCount > mark)
        {
            _trailCount -= 2;
            int op = _trail[_trailCount], arg = _trail[_trailCount + 1];
            switch (op & 7)
            {
                case OpCell: _state[op >> 3] = arg; break;
                case OpPush: _count--; break;
                case OpPop: _line[_count++] = arg; Removals--; break;
                case OpMain: _main = arg; break;
                case OpComplete: _complete = arg != 0; break;
            }
        }
    }

    private void Log(int op, int arg)
    {
        if (_trailCount + 2 > _trail.Length) Array.Resize(ref _trail, _trail.Length * 2);
        _trail[_trailCount++] = op;
        _trail[_trailCount++] = arg;
    }

    private void SetState(int k, int value)
    {
        if (_state[k] == value) return;
        Log(OpCell | (k << 3), _state[k]);
        _state[k] = value;
    }

    private void SetBit(int k, int bit, bool on) => SetState(k, on ? _state[k] | bit : _state[k] & ~bit);

    private void SetMain(int k)
    {
        if (_main == k) return;
        Log(OpMain, _main);
        _main = k;
    }

    private void Push(int k)
    {
        if (_count == _line.Length) Array.Resize(ref _line, _line.Length * 2);
        Log(OpPush, 0);
        _line[_count++] = k;
    }

    private void Pop()
    {
        int k = _line[--_count];
        Log(OpPop, k);
        Removals++;
    }

    // ---- pointer input ----

    /// <summary>A drag moves onto cell k (the cell's enter handler).</summary>
    public void Enter(int k)
    {
        if (k < 0 || k >= _level.Count || !_level.Active[k]) return; // holes are never shown and get no events
        switch (_level.Kind[k])
        {
            case PartType.SideLine: EnterSideLine(k); break;
            case PartType.LockPart: EnterLock(k); break;
            case PartType.TwoTimes:
                EnterBase(k);
                if (IsVisitedOnce(k) && !IsPassedBySideLine(k) && !IsOnLine(k))
                    DeactivatePart(k);
                break;
            default: EnterBase(k); break;
        }
    }

    public void Enter(int row, int column)
    {
        if (_level.Inside(row, column)) Enter(_level.Index(row, column));
    }

    /// <summary>A pointer goes down on cell k (the cell's press handler).</summary>
    public void Press(int k)
    {
        if (k < 0 || k >= _level.Count || !_level.Active[k]) return;
        if (IsOnLine(k) && !IsPassedBySideLine(k) && _level.Kind[k] != PartType.SideLine)
            DeactivatePart(k);
    }

    private bool NeighborOfEnd(int k) => _level.Adjacent(k, End);
    private bool SameColumnAsEnd(int k) => _level.Column(k) == _level.Column(End);
    private bool SameRowAsEnd(int k) => _level.Row(k) == _level.Row(End);

    private void EnterBase(int k)
    {
        PartType kind = _level.Kind[k];
        if (!IsOnLine(k))
        {
            if (!NeighborOfEnd(k)) return;
            if (kind == PartType.SideLine) return;
            if (kind == PartType.UpDown)
            {
                if (SameColumnAsEnd(k)) ActivatePart(k);
            }
            else if (kind == PartType.LeftRight)
            {
                if (SameRowAsEnd(k)) ActivatePart(k);
            }
            else
            {
                PartType last = _level.Kind[End];
                if (last == PartType.UpDown)
                {
                    if (SameColumnAsEnd(k)) ActivatePart(k);
                }
                else if (last == PartType.LeftRight)
                {
                    if (SameRowAsEnd(k)) ActivatePart(k);
                }
                else ActivatePart(k);
            }
        }
        // Dragging back onto the previous cell takes back the last step.
        if (IsOnLine(k) && !IsPassedBySideLine(k) && kind != PartType.SideLine && _count >= 2 && _line[_count - 2] == k)
            DeactivatePart(k);
    }

    private void EnterSideLine(int k)
    {
        if (IsOnLine(k) || !NeighborOfEnd(k)) return;
        int d = _level.Side[k];
        bool vertical = d == 0 || d == 2;
        bool onAxis = vertical ? SameColumnAsEnd(k) : SameRowAsEnd(k);
        if (onAxis)
        {
            int a = d is >= 0 and <= 3 ? _level.Step(k, d) : -1;
            // Entering from the cell it points at, or towards a used cell, is refused.
            if (a < 0 || !IsOnLine(a)) ActivatePart(k);
        }
        else ActivatePart(k);
    }

    private void EnterLock(int k)
    {
        if (IsLocked(k)) return;
        if (IsOnLine(k))
        {
            if (!IsPassedBySideLine(k)) DeactivatePart(k);
            return;
        }
        if (NeighborOfEnd(k)) ActivatePart(k);
    }

    // ---- cell operations ----

    /// <summary>Puts cell k on the line through its kind's own activation (what hints and side lines call).</summary>
    public void ActivatePart(int k)
    {
        switch (_level.Kind[k])
        {
            case PartType.TwoTimes: ActivateTwoTimes(k); break;
            case PartType.Teleport:
                ActivateBase(k);
                if (_main == k && _level.Partner[k] >= 0) ActivatePart(_level.Partner[k]);
                break;
            case PartType.KeyPart:
                ActivateBase(k);
                if (_level.Lock >= 0) SetBit(_level.Lock, Locked, false);
                break;
            case PartType.SideLine:
                ActivateBase(k);
                ActivateSideLine(k);
                break;
            default: ActivateBase(k); break;
        }
    }

    private void ActivateBase(int k)
    {
        // Every branch of the game's base activation ends with the same two steps for non-TwoTimes cells.
        SetBit(k, OnLine, true);
        AddNextLineStep(k);
    }

    private void ActivateTwoTimes(int k)
    {
        int n = _count;
        int twoBack = n >= 2 ? _line[n - 2] : -1;
        if (IsVisitedOnce(k) && twoBack != k)
        {
            SetBit(k, OnLine, true);
            ActivateDot(k);
        }
        // No straight turn back into the cell just left.
        if (n > 1 && twoBack == k) return;
        if (!IsOnLine(k))
        {
            SetBit(k, FirstVisit, true);
            ActivateDot(k);
        }
        AddNextLineStep(k);
    }

    private void ActivateDot(int k)
    {
        int e = End;
        int dot = _level.Row(e) == _level.Row(k)
            ? (_level.Column(k) < _level.Column(e) ? 1 : 3)
            : (_level.Row(k) < _level.Row(e) ? 2 : 0);
        int s = _state[k];
        int n = (s >> DotCountShift) & 7;
        for (int i = 0; i < n; i++)
            if (((s >> (DotShift + 2 * i)) & 3) == dot) return;
        s = (s & ~(7 << DotCountShift)) | ((n + 1) << DotCountShift);
        s |= dot << (DotShift + 2 * n);
        SetState(k, s);
    }

    private void DeactivateDot(int k)
    {
        int s = _state[k];
        int n = (s >> DotCountShift) & 7;
        if (n == 0) return;
        s &= ~(3 << (DotShift + 2 * (n - 1)));
        s = (s & ~(7 << DotCountShift)) | ((n - 1) << DotCountShift);
        SetState(k, s);
    }

    private void DeactivateAllDots(int k)
    {
        int s = _state[k] & ((1 << DotCountShift) - 1);
        SetState(k, s);
    }

    private void AddNextLineStep(int k)
    {
        if (_main < 0 && _level.Kind[k] == PartType.Teleport) SetMain(k);
        Push(k);
        if (_count >= 2 && _level.Kind[_line[_count - 2]] == PartType.TwoTimes)
            ActivateDot(_line[_count - 2]); // exit dot, pointing at the new end
        CheckCompliteLogic();
    }

    private void CheckCompliteLogic()
    {
        if (_count == _level.Required && End == _level.Finish && !_complete)
        {
            Log(OpComplete, 0);
            _complete = true;
        }
    }

    private void DeactivatePart(int k)
    {
        if (k != _main) RemovePartLine(k, false);
    }

    /// <summary>Takes the line back so that cell k (its last occurrence) is the end.</summary>
    public void RemovePartLine(int k, bool fromHint)
    {
        bool removed = false;
        if (End != k)
        {
            int i = -1;
            for (int j = _count - 1; j >= 0; j--)
                if (_line[j] == k) { i = j; break; }
            if (i < 0) return; // not on the line: no caller does this
            while (_count > i + 1)
            {
                int e = End;
                if (e == _main) SetMain(-1);
                OffPart(e);
                Pop();
                removed = true;
            }
        }
        if (removed && _level.Kind[k] == PartType.TwoTimes) DeactivateDot(k);
        _ = fromHint; // only decides whether the pop animation plays
    }

    private void OffPart(int k)
    {
        switch (_level.Kind[k])
        {
            case PartType.TwoTimes:
                DeactivateDot(k);
                if (!IsOnLine(k))
                {
                    DeactivateAllDots(k);
                    SetBit(k, FirstVisit, false);
                }
                SetBit(k, BySideLine, false);
                SetBit(k, OnLine, false);
                break;
            case PartType.KeyPart:
                SetBit(k, OnLine, false);
                SetBit(k, BySideLine, false);
                if (_level.Lock >= 0) SetBit(_level.Lock, Locked, true);
                break;
            default:
                SetBit(k, OnLine, false);
                SetBit(k, BySideLine, false);
                break;
        }
    }

    /// <summary>The automatic extension of the line from side-line cell s.</summary>
    private void ActivateSideLine(int s)
    {
        int d = _level.Side[s];
        if (d < 0 || d > 3) return;
        int q = s;
        for (int p = _level.Step(s, d); p >= 0; q = p, p = _level.Step(p, d))
        {
            if (!_level.Active[p] || IsOnLine(p)) return;
            if (_level.Kind[q] == PartType.Teleport || _complete) return;
            if (ForbidsAxis(p, d)) return;
            if (PointsAgainst(p, d)) return;
            if (_level.Kind[p] == PartType.LockPart && IsLocked(p)) return;
            int next = _level.Step(p, d);
            if (next >= 0 && !IsOnLine(next) && _level.Active[next] && !ForbidsAxis(next, d)
                && !(_level.Kind[next] == PartType.LockPart && IsLocked(next)))
                SetBit(p, BySideLine, true);
            // Walking up steps over the finish cell without activating it.
            if (d == 2 && p == _level.Finish) continue;
            ActivatePart(p);
        }
    }

    private bool ForbidsAxis(int p, int d)
    {
        PartType kind = _level.Kind[p];
        return d is 0 or 2 ? kind == PartType.LeftRight : kind == PartType.UpDown;
    }

    private bool PointsAgainst(int p, int d) => d switch
    {
        0 => _level.Side[p] == 2,
        2 => _level.Kind[p] == PartType.SideLine && _level.Side[p] == 0,
        1 => _level.Side[p] == 3,
        _ => _level.Side[p] == 1,
    };

    // ---- hints ----

    /// <summary>
    /// Replays the first <paramref name="limit"/> entries of a solution as a hint does: back to the start,
    /// then every entry that is not yet on the line is activated directly, without the pointer checks.
    /// Returns false when an entry names a cell outside the grid (the replay stops there).
    /// </summary>
    public bool ReplayHint(int[] rows, int[] columns, int limit)
    {
        RemovePartLine(_line[0], true);
        int n = Math.Min(rows.Length, columns.Length);
        int[] cells = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (!_level.Inside(rows[i], columns[i])) return false;
            cells[i] = _level.Index(rows[i], columns[i]);
        }
        for (int i = 0; i < limit && i < n; i++)
        {
            int c = cells[i];
            if ((IsPassedBySideLine(c) && !IsVisitedOnce(c)) || IsOnLine(c)) continue;
            if (!(i == n - 1 || !IsOnLine(cells[i + 1]))) continue;
            ActivatePart(c);
        }
        return true;
    }
}
