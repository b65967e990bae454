namespace Pathora.Levels;

/// <summary>Why a draft is not a level yet.</summary>
public enum DraftProblem { None, NoStart, NoFinish, LoneTeleport, LoneLock, ArrowOut }

/// <summary>What a click or key of the maker puts on a cell.</summary>
public enum MakerTool
{
    Cell,
    Hole,
    Start,
    Finish,
    TwoTimes,
    Teleport,
    Arrow,
    LockKey,
    UpDown,
    LeftRight,
}

/// <summary>
/// A level being made: a grid of cells, holes and special cells with a start and a finish, changed by edits that
/// can be undone and redone. Teleports and lock and key are placed as pairs: the tool's first click places one half,
/// the next the other, and a click once the pair is whole starts it again elsewhere; erasing one half erases both.
/// </summary>
public sealed class LevelDraft
{
    public const int MinSide = 3, MaxRows = ShareCode.MaxRows, MaxColumns = ShareCode.MaxColumns;
    public const int DefaultSide = 5;

    sealed record State(int Rows, int Columns, PartType[] Kind, bool[] Active, int[] Side, int Start, int Finish)
    {
        public State Copy() => this with { Kind = (PartType[])Kind.Clone(), Active = (bool[])Active.Clone(), Side = (int[])Side.Clone() };

        public bool SameAs(State o) => Rows == o.Rows && Columns == o.Columns && Start == o.Start && Finish == o.Finish
            && Kind.AsSpan().SequenceEqual(o.Kind) && Active.AsSpan().SequenceEqual(o.Active) && Side.AsSpan().SequenceEqual(o.Side);
    }

    State _s;
    readonly List<State> _undo = new(), _redo = new();
    const int UndoDepth = 200;

    /// <summary>Goes up by one with every change (edits, undo and redo), so a verdict can tell it is stale.</summary>
    public int Revision { get; private set; }

    public LevelDraft(int rows = DefaultSide, int columns = DefaultSide) => _s = Empty(rows, columns);

    static State Empty(int rows, int columns)
    {
        int n = rows * columns;
        var active = new bool[n];
        Array.Fill(active, true);
        return new State(rows, columns, new PartType[n], active, new int[n], -1, -1);
    }

    public int Rows => _s.Rows;
    public int Columns => _s.Columns;
    public int Start => _s.Start;
    public int Finish => _s.Finish;
    public int Index(int row, int column) => row * _s.Columns + column;
    public bool Inside(int row, int column) => row >= 0 && row < _s.Rows && column >= 0 && column < _s.Columns;
    public PartType KindAt(int k) => _s.Kind[k];
    public bool ActiveAt(int k) => _s.Active[k];
    public int SideAt(int k) => _s.Side[k];
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Applies tool to a cell; false when nothing changed (then nothing is recorded for undo).</summary>
    public bool Apply(MakerTool tool, int row, int column)
    {
        if (!Inside(row, column)) return false;
        return Edit(s => Put(s, tool, Index(row, column)));
    }

    /// <summary>Erases one layer: a special cell, the start or the finish becomes a plain cell, a plain cell a hole.</summary>
    public bool Erase(int row, int column)
    {
        if (!Inside(row, column)) return false;
        int k = Index(row, column);
        return Edit(s =>
        {
            if (!s.Active[k]) return;
            if (s.Kind[k] != PartType.Casual) ErasePair(s, k);
            else if (k == s.Start || k == s.Finish) Plain(s, k);
            else Hole(s, k);
        });
    }

    /// <summary>Turns the arrow on a cell clockwise (up, right, down, left); false when there is none.</summary>
    public bool Turn(int row, int column)
    {
        if (!Inside(row, column)) return false;
        int k = Index(row, column);
        if (!_s.Active[k] || _s.Kind[k] != PartType.SideLine) return false;
        return Edit(s => s.Side[k] = Clockwise(s.Side[k]));
    }

    /// <summary>A new size; the cells that still fit keep what they hold.</summary>
    public bool Resize(int rows, int columns)
    {
        rows = Math.Clamp(rows, MinSide, MaxRows);
        columns = Math.Clamp(columns, MinSide, MaxColumns);
        if (rows == _s.Rows && columns == _s.Columns) return false;
        var old = _s;
        var next = Empty(rows, columns);
        for (int r = 0; r < Math.Min(rows, old.Rows); r++)
            for (int c = 0; c < Math.Min(columns, old.Columns); c++)
            {
                int from = r * old.Columns + c, to = r * columns + c;
                next.Kind[to] = old.Kind[from];
                next.Active[to] = old.Active[from];
                next.Side[to] = old.Side[from];
                if (from == old.Start) next = next with { Start = to };
                if (from == old.Finish) next = next with { Finish = to };
            }
        // A pair cut in half by the new edge goes whole, so no lone half is left behind.
        for (int k = 0; k < next.Kind.Length; k++)
            if (next.Kind[k] is PartType.Teleport && Count(next, PartType.Teleport) == 1
                || next.Kind[k] is PartType.LockPart or PartType.KeyPart && (Count(next, PartType.LockPart) == 0 || Count(next, PartType.KeyPart) == 0))
                Plain(next, k);
        Record(next);
        return true;
    }

    /// <summary>Every cell plain, no start or finish; the size stays.</summary>
    public bool Clear() => Edit(s =>
    {
        var e = Empty(s.Rows, s.Columns);
        Array.Copy(e.Kind, s.Kind, e.Kind.Length);
        Array.Copy(e.Active, s.Active, e.Active.Length);
        Array.Copy(e.Side, s.Side, e.Side.Length);
        _start = _finish = -1;
    });

    public bool Undo() => Restore(_undo, _redo);

    public bool Redo() => Restore(_redo, _undo);

    /// <summary>Takes the newest state of one list, keeping the present one on the other; either ends a stroke.</summary>
    bool Restore(List<State> from, List<State> keep)
    {
        _inStroke = false;
        if (from.Count == 0) return false;
        keep.Add(_s);
        _s = from[^1];
        from.RemoveAt(from.Count - 1);
        Revision++;
        return true;
    }

    // Edits work on a copy; start and finish travel in these two while an edit runs.
    int _start, _finish;

    bool Edit(Action<State> change)
    {
        var next = _s.Copy();
        _start = next.Start;
        _finish = next.Finish;
        change(next);
        next = next with { Start = _start, Finish = _finish };
        if (next.SameAs(_s)) return false;
        Record(next);
        return true;
    }

    bool _inStroke, _strokeRecorded;

    /// <summary>Edits until <see cref="EndStroke"/> (a drag painting cells) are undone as one.</summary>
    public void BeginStroke()
    {
        _inStroke = true;
        _strokeRecorded = false;
    }

    public void EndStroke() => _inStroke = false;

    void Record(State next)
    {
        if (!_inStroke || !_strokeRecorded)
        {
            _undo.Add(_s);
            if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
            _strokeRecorded = _inStroke;
        }
        _redo.Clear();
        _s = next;
        Revision++;
    }

    void Put(State s, MakerTool tool, int k)
    {
        switch (tool)
        {
            case MakerTool.Cell:
                if (!s.Active[k]) s.Active[k] = true;
                else if (s.Kind[k] != PartType.Casual) ErasePair(s, k);
                break;
            case MakerTool.Hole:
                if (s.Kind[k] != PartType.Casual) ErasePair(s, k);
                Hole(s, k);
                break;
            case MakerTool.Start:
                MakePlain(s, k);
                if (_finish == k) _finish = -1;
                _start = k;
                break;
            case MakerTool.Finish:
                MakePlain(s, k);
                if (_start == k) _start = -1;
                _finish = k;
                break;
            case MakerTool.TwoTimes: Special(s, k, PartType.TwoTimes); break;
            case MakerTool.UpDown: Special(s, k, PartType.UpDown); break;
            case MakerTool.LeftRight: Special(s, k, PartType.LeftRight); break;
            case MakerTool.Arrow:
                if (s.Active[k] && s.Kind[k] == PartType.SideLine) s.Side[k] = Clockwise(s.Side[k]);
                else
                {
                    Special(s, k, PartType.SideLine);
                    s.Side[k] = FirstDirection(s, k);
                }
                break;
            case MakerTool.Teleport:
                if (s.Active[k] && s.Kind[k] == PartType.Teleport) break;
                if (Count(s, PartType.Teleport) >= 2) RemoveAll(s, PartType.Teleport);
                Special(s, k, PartType.Teleport);
                break;
            case MakerTool.LockKey:
                if (s.Active[k] && s.Kind[k] is PartType.LockPart or PartType.KeyPart) break;
                bool hasLock = Count(s, PartType.LockPart) > 0, hasKey = Count(s, PartType.KeyPart) > 0;
                if (hasLock && hasKey)
                {
                    RemoveAll(s, PartType.LockPart);
                    RemoveAll(s, PartType.KeyPart);
                    hasLock = false;
                }
                Special(s, k, hasLock ? PartType.KeyPart : PartType.LockPart);
                break;
        }
    }

    /// <summary>The half of a pair still waiting for its partner, as the tool that places it, or null.</summary>
    public MakerTool? PairWaiting =>
        Count(_s, PartType.Teleport) == 1 ? MakerTool.Teleport
        : Count(_s, PartType.LockPart) == 1 && Count(_s, PartType.KeyPart) == 0 ? MakerTool.LockKey
        : null;

    void Special(State s, int k, PartType kind)
    {
        if (s.Active[k] && s.Kind[k] == kind) return;
        if (s.Kind[k] != PartType.Casual) ErasePair(s, k);
        s.Active[k] = true;
        s.Kind[k] = kind;
        s.Side[k] = 0;
        if (_start == k) _start = -1;
        if (_finish == k) _finish = -1;
    }

    void MakePlain(State s, int k)
    {
        if (s.Kind[k] != PartType.Casual) ErasePair(s, k);
        s.Active[k] = true;
    }

    void Hole(State s, int k)
    {
        s.Active[k] = false;
        s.Kind[k] = PartType.Casual;
        s.Side[k] = 0;
        if (_start == k) _start = -1;
        if (_finish == k) _finish = -1;
    }

    static void Plain(State s, int k)
    {
        s.Kind[k] = PartType.Casual;
        s.Side[k] = 0;
    }

    /// <summary>A special cell becomes plain; a teleport takes its partner with it, a lock its key and a key its lock.</summary>
    static void ErasePair(State s, int k)
    {
        PartType kind = s.Kind[k];
        Plain(s, k);
        if (kind == PartType.Teleport) RemoveAll(s, PartType.Teleport);
        if (kind is PartType.LockPart or PartType.KeyPart)
        {
            RemoveAll(s, PartType.LockPart);
            RemoveAll(s, PartType.KeyPart);
        }
    }

    static void RemoveAll(State s, PartType kind)
    {
        for (int k = 0; k < s.Kind.Length; k++)
            if (s.Kind[k] == kind) Plain(s, k);
    }

    static int Count(State s, PartType kind)
    {
        int n = 0;
        for (int k = 0; k < s.Kind.Length; k++)
            if (s.Active[k] && s.Kind[k] == kind) n++;
        return n;
    }

    // Direction numbers: 0 down, 1 right, 2 up, 3 left; clockwise from up is up, right, down, left.
    static int Clockwise(int side) => side switch { 2 => 1, 1 => 0, 0 => 3, _ => 2 };

    /// <summary>A new arrow points at the first active neighbour clockwise from up, so it is usable at once.</summary>
    static int FirstDirection(State s, int k)
    {
        int r = k / s.Columns, c = k % s.Columns;
        foreach (int d in (ReadOnlySpan<int>)[2, 1, 0, 3])
        {
            int nr = r + (d == 2 ? 1 : d == 0 ? -1 : 0), nc = c + (d == 1 ? 1 : d == 3 ? -1 : 0);
            if (nr >= 0 && nr < s.Rows && nc >= 0 && nc < s.Columns && s.Active[nr * s.Columns + nc]) return d;
        }
        return 2;
    }

    /// <summary>The level record of the grid as it stands (also when it is not a level yet).</summary>
    public SaveLevel ToRecord() => new Level(_s.Rows, _s.Columns, (PartType[])_s.Kind.Clone(), (bool[])_s.Active.Clone(), (int[])_s.Side.Clone(), _s.Start, _s.Finish).ToRecord();

    /// <summary>A draft from a record (a saved level or a code); its history starts empty. Null when the record has no usable size.</summary>
    public static LevelDraft? FromRecord(SaveLevel rec)
    {
        if (rec.allRow == null || rec.allColumn == null || rec.allState == null || rec.startPos == null || rec.endPos == null
            || rec.isActive == null || rec.sideLineNumber == null) return null;
        int n = rec.allRow.Length;
        if (n == 0 || rec.allColumn.Length != n || rec.allState.Length != n || rec.startPos.Length != n || rec.endPos.Length != n
            || rec.isActive.Length != n || rec.sideLineNumber.Length != n) return null;
        int rows = rec.allRow[n - 1] + 1, columns = rec.allColumn[n - 1] + 1;
        if (rows < 1 || columns < 1 || rows * columns != n || rows > MaxRows || columns > MaxColumns) return null;
        var s = Empty(rows, columns);
        int start = -1, finish = -1;
        for (int k = 0; k < n; k++)
        {
            s.Active[k] = rec.isActive[k];
            s.Kind[k] = rec.isActive[k] && Enum.IsDefined(rec.allState[k]) ? rec.allState[k] : PartType.Casual;
            s.Side[k] = s.Kind[k] == PartType.SideLine ? Math.Clamp(rec.sideLineNumber[k], 0, 3) : 0;
            if (rec.startPos[k] && s.Active[k] && s.Kind[k] == PartType.Casual && start < 0) start = k;
            else if (rec.endPos[k] && s.Active[k] && s.Kind[k] == PartType.Casual && finish < 0) finish = k;
        }
        var d = new LevelDraft(rows, columns) { _s = s with { Start = start, Finish = finish } };
        return d;
    }

    /// <summary>Why the grid cannot be played yet, in the maker's words (English), or null.</summary>
    public string? Problem() => ProblemKind() switch
    {
        DraftProblem.NoStart => "Place the start",
        DraftProblem.NoFinish => "Place the finish",
        DraftProblem.LoneTeleport => "Place the second teleport",
        DraftProblem.LoneLock => "Place the key of the lock",
        DraftProblem.ArrowOut => "An arrow points off the grid or at a hole",
        _ => null,
    };

    /// <summary>Why the grid cannot be played yet, or <see cref="DraftProblem.None"/>.</summary>
    public DraftProblem ProblemKind()
    {
        if (_s.Start < 0) return DraftProblem.NoStart;
        if (_s.Finish < 0) return DraftProblem.NoFinish;
        if (Count(_s, PartType.Teleport) == 1) return DraftProblem.LoneTeleport;
        if (Count(_s, PartType.LockPart) == 1 && Count(_s, PartType.KeyPart) == 0) return DraftProblem.LoneLock;
        for (int k = 0; k < _s.Kind.Length; k++)
        {
            if (!_s.Active[k] || _s.Kind[k] != PartType.SideLine) continue;
            int r = k / _s.Columns, c = k % _s.Columns, d = _s.Side[k];
            int nr = r + (d == 2 ? 1 : d == 0 ? -1 : 0), nc = c + (d == 1 ? 1 : d == 3 ? -1 : 0);
            if (!(nr >= 0 && nr < _s.Rows && nc >= 0 && nc < _s.Columns && _s.Active[nr * _s.Columns + nc]))
                return DraftProblem.ArrowOut;
        }
        return DraftProblem.None;
    }
}
