namespace Pathora.Rules;

/// <summary>
/// What a view of the line is told, in the order the rules run. The game's cells play sounds, swap sprites and redraw
/// the line pieces from these calls; the level tools pass no observer at all.
/// </summary>
public interface ILineObserver
{
    /// <summary>A state bit or a dot of the cell changed (on the line, first visit, passed by a side line, locked).</summary>
    void CellChanged(int cell);

    /// <summary>A cell's own activation begins, just before it joins the line (every kind but TwoTimes).</summary>
    void Activating(int cell);

    /// <summary>A TwoTimes cell counts a visit, just before it joins the line.</summary>
    void Visiting(int cell);

    /// <summary>
    /// The cell was appended. direction is the step from the old end (0 down, 1 right, 2 up, 3 left), -1 when the old
    /// end is no neighbour, -2 when a teleport partner joined without any check, -3 when the line was empty. secondVisit: a TwoTimes cell's second entry.
    /// </summary>
    void Joined(int cell, int direction, bool secondVisit);

    /// <summary>The line's end cell was taken off.</summary>
    void Left(int cell, bool fromHint);

    /// <summary>A press or a drag asks the line back to this cell.</summary>
    void TakingBack(int cell);

    /// <summary>A take-back is over (also when it removed nothing): the line's last pieces need drawing again.</summary>
    void LineChanged();

    /// <summary>The line holds every required entry and ends on the finish cell.</summary>
    void Completed();
}

/// <summary>How a hint replay ended.</summary>
public enum HintReplay
{
    /// <summary>Every entry up to the limit was looked at.</summary>
    Done,
    /// <summary>An entry named a cell outside the grid; the replay stopped there.</summary>
    OutsideGrid,
    /// <summary>The owner halted the line (a solved level about to be replaced); the replay stopped there.</summary>
    Halted,
}

/// <summary>
/// The line and every rule of the cell kinds: admission per kind and direction, teleports, side-line walks, TwoTimes
/// visits, locks and keys, take-back, completion and the hint replay. The pointer's moves are <see cref="Enter"/> and
/// <see cref="Press"/>. Every change can go through a trail, so a search can take a <see cref="Checkpoint"/>, try a move
/// and <see cref="Rollback"/> exactly; a move allocates nothing once the arrays have grown.
/// </summary>
public sealed class LineState
{
    // Per-cell state bits.
    const int OnLine = 1;          // gridPartActive
    const int FirstVisit = 2;      // twoTimesActivate
    const int BySideLine = 4;      // activateBySideLine
    const int Locked = 8;          // lockState of a LockPart
    // TwoTimes dots, in the order lit: count in bits 4..6, entries from bit 8, two bits each.
    const int DotCountShift = 4;
    const int DotShift = 8;

    const int OpCell = 0, OpPush = 1, OpPop = 2, OpMain = 3, OpComplete = 4;

    readonly Level _level;
    readonly int[] _state;
    int[] _line;
    int _count;
    int _main = -1;
    bool _complete;
    bool _halted;
    int[] _trail = new int[256];
    int _trailCount;
    int _version;
    int[]? _hintRows, _hintColumns;

    /// <summary>Told of every change, in order; null for none.</summary>
    public ILineObserver? Observer { get; set; }

    /// <summary>Whether changes are kept for <see cref="Rollback"/>. A player's line never rolls back, so the game turns it off.</summary>
    public bool KeepsTrail { get; set; } = true;

    /// <summary>Entries a finished line holds; the level's count unless the owner says otherwise.</summary>
    public int Required { get; set; }

    /// <summary>A new line; with joinStart the start cell is on it at once, else it joins through <see cref="AddStart"/>.</summary>
    public LineState(Level level, bool joinStart = true, ILineObserver? observer = null)
    {
        _level = level;
        Observer = observer;
        Required = level.Required;
        _state = new int[level.Count];
        _line = new int[level.Required + 8];
        for (int k = 0; k < level.Count; k++)
            if (level.Kind[k] == PartType.LockPart) _state[k] = Locked;
        if (joinStart && level.Start >= 0)
        {
            _state[level.Start] |= OnLine;
            _line[_count++] = level.Start;
        }
        _trailCount = 0;
    }

    public Level Level => _level;
    public int Count => _count;
    /// <summary>The line's end; -1 while the line is empty.</summary>
    public int End => _count > 0 ? _line[_count - 1] : -1;
    public int this[int i] => _line[i];
    /// <summary>The first teleport cell of the pair that the line entered, or -1.</summary>
    public int MainTeleport => _main;
    /// <summary>The completion check has passed.</summary>
    public bool IsComplete => _complete;
    /// <summary>How many times a cell was taken off the line; a move that extends the line leaves it unchanged.</summary>
    public int Removals { get; private set; }
    /// <summary>Entries still missing before the line can be complete.</summary>
    public int Remaining => Required - _count;
    /// <summary>
    /// While halted, what the rules would still do by themselves stops: side-line walks and hint replays end at their
    /// next step. The game halts a solved line that is about to be replaced.
    /// </summary>
    public bool IsHalted { get => _halted; set => _halted = value; }

    /// <summary>Counts every change of the line or a cell; a move that leaves it the same leaves it the same.</summary>
    public int Version => _version;

    /// <summary>The solution a <see cref="MoveKind.Hint"/> move draws from (rows and columns, start first).</summary>
    public void SetSolution(int[]? rows, int[]? columns)
    {
        _hintRows = rows;
        _hintColumns = columns;
    }

    public bool HasSolution => _hintRows != null && _hintColumns != null;

    public int[] LineCells() => _line.AsSpan(0, _count).ToArray();

    public bool IsOnLine(int k) => (_state[k] & OnLine) != 0;
    public bool IsVisitedOnce(int k) => (_state[k] & FirstVisit) != 0;
    public bool IsPassedBySideLine(int k) => (_state[k] & BySideLine) != 0;
    public bool IsLocked(int k) => (_state[k] & Locked) != 0;

    /// <summary>How many dots of a TwoTimes cell are lit.</summary>
    public int DotCount(int k) => (_state[k] >> DotCountShift) & 7;

    /// <summary>The i-th dot lit (0 down, 1 right, 2 up, 3 left).</summary>
    public int Dot(int k, int i) => (_state[k] >> (DotShift + 2 * i)) & 3;

    /// <summary>Dots of a TwoTimes cell in the order lit.</summary>
    public int[] Dots(int k)
    {
        var dots = new int[DotCount(k)];
        for (int i = 0; i < dots.Length; i++) dots[i] = Dot(k, i);
        return dots;
    }

    /// <summary>True when cell k is an orthogonal neighbour of the line's end.</summary>
    public bool NeighborOfEnd(int k) => _count > 0 && _level.Adjacent(k, End);

    /// <summary>Sets or clears the completion flag from outside (the game clears it when it moves on).</summary>
    public void SetComplete(bool complete)
    {
        if (_complete == complete) return;
        Log(OpComplete, _complete ? 1 : 0);
        _complete = complete;
        _version++;
    }

    // ---- checkpoints ----

    public int Checkpoint() => _trailCount;

    /// <summary>Undoes every change since the checkpoint. Observers are not told: this is for searches.</summary>
    public void Rollback(int mark)
    {
        while (_trailCount > mark)
        {
            _trailCount -= 2;
            int op = _trail[_trailCount], arg = _trail[_trailCount + 1];
            _version++;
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

    void Log(int op, int arg)
    {
        if (!KeepsTrail) return;
        if (_trailCount + 2 > _trail.Length) Array.Resize(ref _trail, _trail.Length * 2);
        _trail[_trailCount++] = op;
        _trail[_trailCount++] = arg;
    }

    void SetState(int k, int value)
    {
        if (_state[k] == value) return;
        Log(OpCell | (k << 3), _state[k]);
        _state[k] = value;
        _version++;
        Observer?.CellChanged(k);
    }

    void SetBit(int k, int bit, bool on) => SetState(k, on ? _state[k] | bit : _state[k] & ~bit);

    void SetMain(int k)
    {
        if (_main == k) return;
        Log(OpMain, _main);
        _main = k;
        _version++;
    }

    void Push(int k)
    {
        if (_count == _line.Length) Array.Resize(ref _line, _line.Length * 2);
        Log(OpPush, 0);
        _line[_count++] = k;
        _version++;
    }

    void Pop()
    {
        int k = _line[--_count];
        Log(OpPop, k);
        Removals++;
        _version++;
    }

    bool Playable(int k) => k >= 0 && k < _level.Count && _level.Active[k];

    // ---- moves as data ----

    /// <summary>Applies one move; true when it changed the line or a cell.</summary>
    public bool Apply(Move move)
    {
        int before = _version;
        int k = move.Value;
        bool cell = k >= 0 && k < _level.Count;
        switch (move.Kind)
        {
            case MoveKind.Press: if (cell) Press(k); break;
            case MoveKind.Enter: if (cell) Enter(k); break;
            case MoveKind.Activate: if (Playable(k)) ActivatePart(k); break;
            case MoveKind.Append: if (Playable(k)) AddNextLineStep(k); break;
            case MoveKind.SideLine: if (cell && _level.Kind[k] == PartType.SideLine) ActivateSideLine(k); break;
            case MoveKind.TakeBackTo: if (cell) RemovePartLine(k, false); break;
            case MoveKind.StepBack: StepBack(); break;
            case MoveKind.Hint:
                if (_hintRows != null && _hintColumns != null && k > 0) ReplayHint(_hintRows, _hintColumns, k);
                break;
            case MoveKind.Restart: Restart(); break;
        }
        return _version != before;
    }

    /// <summary>
    /// Takes back one step: the line returns to the latest earlier cell that a press or a drag back may return to (a
    /// side-line walk and a teleport jump count as one step). False when there is none.
    /// </summary>
    public bool StepBack()
    {
        for (int i = _count - 2; i >= 0; i--)
        {
            int p = _line[i];
            if (IsPassedBySideLine(p) || _level.Kind[p] == PartType.SideLine || p == _main) continue;
            if (IsOnLine(p) || IsVisitedOnce(p))
            {
                Observer?.TakingBack(p);
                RemovePartLine(p, false);
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the line back to its start cell, as a press on it does.</summary>
    public void Restart()
    {
        if (_count < 2) return;
        int s = _line[0];
        Observer?.TakingBack(s);
        if (s != _main) RemovePartLine(s, false);
    }

    /// <summary>Back to the line's first cell alone, quietly (as a hint takes it back), and not complete nor halted.</summary>
    public void Reset()
    {
        if (_count > 0) RemovePartLine(_line[0], true);
        // A take-back clears only the cells it removes; a walk also marks cells it steps over (an upward walk's finish).
        for (int k = 0; k < _state.Length; k++)
        {
            int fresh = _level.Kind[k] == PartType.LockPart ? Locked : 0;
            if (_count > 0 && k == _line[0]) fresh |= OnLine;
            SetState(k, fresh);
        }
        SetComplete(false);
        _halted = false;
    }

    /// <summary>Whether two lines of one level are in the same state: the line, every cell's bits and dots, the teleport, completion.</summary>
    public bool SameAs(LineState other)
    {
        if (other._level != _level || other._count != _count || other._main != _main || other._complete != _complete) return false;
        for (int i = 0; i < _count; i++)
            if (_line[i] != other._line[i]) return false;
        for (int k = 0; k < _state.Length; k++)
            if (_state[k] != other._state[k]) return false;
        return true;
    }

    // ---- the start ----

    /// <summary>The start cell joins the line as its first cell.</summary>
    public void AddStart(int k)
    {
        Push(k);
        SetBit(k, OnLine, true);
    }

    // ---- pointer input ----

    /// <summary>A drag moves onto cell k (the cell's enter rules).</summary>
    public void Enter(int k)
    {
        if (!Playable(k)) return; // holes are never shown and get no events
        switch (_level.Kind[k])
        {
            case PartType.SideLine: EnterSideLine(k); break;
            case PartType.LockPart: EnterLock(k); break;
            case PartType.TwoTimes:
                EnterBase(k);
                // Moving onto a once-visited cell in a way that is not its second visit takes the line back to it.
                if (IsVisitedOnce(k) && !IsPassedBySideLine(k) && !IsOnLine(k)) DeactivatePart(k);
                break;
            default: EnterBase(k); break;
        }
    }

    public void Enter(int row, int column)
    {
        if (_level.Inside(row, column)) Enter(_level.Index(row, column));
    }

    /// <summary>A pointer goes down on cell k: a line cell takes the line back to itself (not side-line-filled cells or SideLine cells).</summary>
    public void Press(int k)
    {
        if (!Playable(k)) return;
        if (IsOnLine(k) && !IsPassedBySideLine(k) && _level.Kind[k] != PartType.SideLine) DeactivatePart(k);
    }

    bool SameColumnAsEnd(int k) => _level.Column(k) == _level.Column(End);
    bool SameRowAsEnd(int k) => _level.Row(k) == _level.Row(End);

    void EnterBase(int k)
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
        else if (!IsPassedBySideLine(k) && kind != PartType.SideLine && _count >= 2 && _line[_count - 2] == k)
            DeactivatePart(k);
    }

    void EnterSideLine(int k)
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

    void EnterLock(int k)
    {
        if (IsLocked(k)) return;
        if (IsOnLine(k))
        {
            // An open lock on the line takes the line back to itself wherever it stands.
            if (!IsPassedBySideLine(k)) DeactivatePart(k);
            return;
        }
        // The UpDown and LeftRight rules of the line's end do not apply to a lock.
        if (NeighborOfEnd(k)) ActivatePart(k);
    }

    // ---- cell operations ----

    /// <summary>Puts cell k on the line through its kind's own activation (what hints and side lines call), with no pointer checks.</summary>
    public void ActivatePart(int k)
    {
        switch (_level.Kind[k])
        {
            case PartType.TwoTimes: ActivateTwoTimes(k); break;
            case PartType.Teleport:
                ActivateBase(k);
                // The first teleport entered carries the line to its partner, directly after it.
                int partner = _level.Partner[k];
                if (_main == k && partner >= 0 && !IsOnLine(partner)) ActivatePart(partner);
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

    void ActivateBase(int k)
    {
        Observer?.Activating(k);
        SetBit(k, OnLine, true);
        AddNextLineStep(k);
    }

    void ActivateTwoTimes(int k)
    {
        int n = _count;
        int twoBack = n >= 2 ? _line[n - 2] : -1;
        if (IsVisitedOnce(k) && twoBack != k)
        {
            Observer?.Visiting(k);
            SetBit(k, OnLine, true);
            ActivateDot(k);
        }
        // No straight turn back into the cell just left.
        if (n > 1 && twoBack == k) return;
        if (!IsOnLine(k))
        {
            Observer?.Visiting(k);
            SetBit(k, FirstVisit, true);
            ActivateDot(k);
        }
        AddNextLineStep(k);
    }

    /// <summary>Lights the dot of a TwoTimes cell on the side of the line's end.</summary>
    void ActivateDot(int k)
    {
        int e = End;
        if (e < 0) return;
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

    void DeactivateDot(int k)
    {
        int s = _state[k];
        int n = (s >> DotCountShift) & 7;
        if (n == 0) return;
        s &= ~(3 << (DotShift + 2 * (n - 1)));
        s = (s & ~(7 << DotCountShift)) | ((n - 1) << DotCountShift);
        SetState(k, s);
    }

    void DeactivateAllDots(int k) => SetState(k, _state[k] & ((1 << DotCountShift) - 1));

    /// <summary>Appends cell k to the line: the teleport state, the exit dot of a TwoTimes cell left behind, the completion check.</summary>
    public void AddNextLineStep(int k)
    {
        bool teleportPair = _main >= 0 && _level.Kind[k] == PartType.Teleport;
        int direction = teleportPair ? -2 : StepDirection(End, k);
        bool secondVisit = _level.Kind[k] == PartType.TwoTimes && IsOnLine(k);
        if (_main < 0 && _level.Kind[k] == PartType.Teleport) SetMain(k);
        Push(k);
        Observer?.Joined(k, direction, secondVisit);
        if (_count >= 2 && _level.Kind[_line[_count - 2]] == PartType.TwoTimes)
            ActivateDot(_line[_count - 2]); // exit dot, pointing at the new end
        CheckComplete();
    }

    int StepDirection(int from, int to)
    {
        if (from < 0) return -3;
        int fr = _level.Row(from), fc = _level.Column(from), tr = _level.Row(to), tc = _level.Column(to);
        if (tr == fr && tc == fc - 1) return 3;
        if (tr == fr && tc == fc + 1) return 1;
        if (tc == fc && tr == fr - 1) return 0;
        if (tc == fc && tr == fr + 1) return 2;
        return -1;
    }

    /// <summary>Checks for completion; true (and the observer told) when the line is complete.</summary>
    public bool CheckComplete()
    {
        if (_count == 0 || _count != Required || End != _level.Finish) return false;
        SetComplete(true);
        Observer?.Completed();
        return true;
    }

    /// <summary>Plays the take-back sound and, unless k is the main teleport cell, takes the line back to k.</summary>
    void DeactivatePart(int k)
    {
        Observer?.TakingBack(k);
        if (k != _main) RemovePartLine(k, false);
    }

    /// <summary>Takes the line back so that cell k (its last occurrence) is the end; nothing happens when k is not on it.</summary>
    public void RemovePartLine(int k, bool fromHint)
    {
        if (_count == 0) return;
        bool removed = false;
        if (End != k)
        {
            int i = -1;
            for (int j = _count - 1; j >= 0; j--)
                if (_line[j] == k) { i = j; break; }
            if (i < 0) return;
            while (_count > i + 1)
            {
                int e = End;
                if (e == _main) SetMain(-1);
                OffPart(e);
                Pop();
                Observer?.Left(e, fromHint);
            }
            removed = true;
        }
        Observer?.LineChanged();
        // The cut-back-to TwoTimes cell loses the exit dot of the step that went.
        if (removed && _level.Kind[k] == PartType.TwoTimes) DeactivateDot(k);
    }

    void OffPart(int k)
    {
        switch (_level.Kind[k])
        {
            case PartType.TwoTimes:
                DeactivateDot(k);
                if (!IsOnLine(k))
                {
                    // The first visit goes: the cell is untouched again.
                    DeactivateAllDots(k);
                    SetBit(k, FirstVisit, false);
                }
                SetState(k, _state[k] & ~(BySideLine | OnLine));
                break;
            case PartType.KeyPart:
                SetState(k, _state[k] & ~(BySideLine | OnLine));
                if (_level.Lock >= 0) SetBit(_level.Lock, Locked, true);
                break;
            default:
                SetState(k, _state[k] & ~(BySideLine | OnLine));
                break;
        }
    }

    /// <summary>
    /// The automatic extension of the line from side-line cell s, nearest cell first, to the grid's edge or the first stop:
    /// a line cell or a hole, the cell after a teleport, a solved line, a kind that forbids the axis, a side line pointing
    /// back, a locked lock. Passed cells are marked; walking up, a finish cell is stepped over.
    /// </summary>
    public void ActivateSideLine(int s)
    {
        int d = _level.Side[s];
        if (d < 0 || d > 3) return;
        int q = s;
        for (int p = _level.Step(s, d); p >= 0; q = p, p = _level.Step(p, d))
        {
            if (!_level.Active[p] || IsOnLine(p)) return;
            if (_level.Kind[q] == PartType.Teleport || _complete || _halted) return;
            if (ForbidsAxis(p, d)) return;
            if (PointsAgainst(p, d)) return;
            if (_level.Kind[p] == PartType.LockPart && IsLocked(p)) return;
            int next = _level.Step(p, d);
            if (next >= 0 && !IsOnLine(next) && _level.Active[next] && !ForbidsAxis(next, d)
                && !(_level.Kind[next] == PartType.LockPart && IsLocked(next)))
                SetBit(p, BySideLine, true);
            if (d == 2 && _level.FinishFlag[p]) continue;
            ActivatePart(p);
        }
    }

    bool ForbidsAxis(int p, int d)
    {
        PartType kind = _level.Kind[p];
        return d is 0 or 2 ? kind == PartType.LeftRight : kind == PartType.UpDown;
    }

    bool PointsAgainst(int p, int d) => d switch
    {
        0 => _level.Side[p] == 2,
        2 => _level.Kind[p] == PartType.SideLine && _level.Side[p] == 0,
        1 => _level.Side[p] == 3,
        _ => _level.Side[p] == 1,
    };

    // ---- hints ----

    /// <summary>
    /// Replays the first <paramref name="limit"/> entries of a solution as a hint does: back to the start, then every
    /// entry that is not yet on the line (nor passed by a side line) and whose next entry is not on the line is activated
    /// directly, without the pointer checks.
    /// </summary>
    public HintReplay ReplayHint(int[] rows, int[] columns, int limit)
    {
        if (_count == 0) return HintReplay.Done;
        RemovePartLine(_line[0], true);
        int n = Math.Min(rows.Length, columns.Length);
        for (int i = 0; i < limit && i < n; i++)
        {
            if (_halted) return HintReplay.Halted;
            if (!_level.Inside(rows[i], columns[i])) return HintReplay.OutsideGrid;
            int c = _level.Index(rows[i], columns[i]);
            if ((IsPassedBySideLine(c) && !IsVisitedOnce(c)) || IsOnLine(c)) continue;
            if (i != n - 1 && _level.Inside(rows[i + 1], columns[i + 1]) && IsOnLine(_level.Index(rows[i + 1], columns[i + 1]))) continue;
            ActivatePart(c);
        }
        return _halted ? HintReplay.Halted : HintReplay.Done;
    }
}
