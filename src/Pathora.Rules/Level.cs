namespace Pathora.Rules;

/// <summary>
/// A level unpacked into flat per-cell arrays: the fixed facts the line rules consult. Cell index k = row * Columns + column,
/// which is also the record's element order. <see cref="FromRecord"/> is the level tools' strict check;
/// <see cref="FromPlayable"/> takes any record the game accepts (<see cref="LevelCheck"/>).
/// </summary>
public sealed class Level
{
    public int Rows { get; }
    public int Columns { get; }
    public int Count => Rows * Columns;
    public PartType[] Kind { get; }
    public bool[] Active { get; }
    public int[] Side { get; }
    /// <summary>The start cell, or -1 (an authoring grid has none).</summary>
    public int Start { get; }
    /// <summary>The finish cell, or -1.</summary>
    public int Finish { get; }
    /// <summary>Cells whose finish flag is set, whatever their kind: an upward side-line walk steps over them.</summary>
    public bool[] FinishFlag { get; }
    /// <summary>Partner of each teleport cell (first other teleport in grid order), else -1.</summary>
    public int[] Partner { get; }
    /// <summary>The lock every key opens: the first LockPart cell in grid order, or -1.</summary>
    public int Lock { get; }
    /// <summary>Entries a finished line holds: every active cell once, TwoTimes cells twice.</summary>
    public int Required { get; }
    /// <summary>Neighbour in each direction (0 down, 1 right, 2 up, 3 left) or -1 at the grid edge.</summary>
    public int[] Neighbor { get; }

    public Level(int rows, int columns, PartType[] kind, bool[] active, int[] side, int start, int finish, bool[]? finishFlag = null)
    {
        Rows = rows;
        Columns = columns;
        Kind = kind;
        Active = active;
        Side = side;
        Start = start;
        Finish = finish;
        int n = rows * columns;
        if (finishFlag == null)
        {
            finishFlag = new bool[n];
            if (finish >= 0) finishFlag[finish] = true;
        }
        FinishFlag = finishFlag;
        Neighbor = new int[n * 4];
        for (int k = 0; k < n; k++)
            for (int d = 0; d < 4; d++)
                Neighbor[k * 4 + d] = Step(k, d);
        Partner = new int[n];
        Lock = -1;
        int required = 0;
        for (int k = 0; k < n; k++)
        {
            Partner[k] = -1;
            if (kind[k] == PartType.Teleport)
                for (int j = 0; j < n; j++)
                    if (j != k && kind[j] == PartType.Teleport) { Partner[k] = j; break; }
            if (Lock < 0 && kind[k] == PartType.LockPart)
                Lock = k;
            if (active[k])
                required += kind[k] == PartType.TwoTimes ? 2 : 1;
        }
        Required = required;
    }

    /// <summary>
    /// A checksum of every fact the rules read (FNV-1a): a stored history names it, so a history made on another version
    /// of the level is known for what it is.
    /// </summary>
    public uint Fingerprint()
    {
        uint h = 2166136261;
        void Mix(int v)
        {
            for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (uint)(v & 0xff)) * 16777619;
        }
        Mix(Rows);
        Mix(Columns);
        Mix(Start);
        Mix(Finish);
        for (int k = 0; k < Count; k++)
        {
            Mix((int)Kind[k]);
            Mix((Active[k] ? 1 : 0) | (FinishFlag[k] ? 2 : 0));
            Mix(Side[k]);
        }
        return h;
    }

    public int Row(int k) => k / Columns;
    public int Column(int k) => k % Columns;
    public int Index(int row, int column) => row * Columns + column;
    public bool Inside(int row, int column) => row >= 0 && row < Rows && column >= 0 && column < Columns;

    /// <summary>The cell one step up (0), right (1), down (2) or left (3) of k; -1 off the grid.</summary>
    public int Step(int k, int direction) => Step(Rows, Columns, k, direction);

    /// <summary>The same on any grid of that size, for builders that have no level yet.</summary>
    public static int Step(int rows, int columns, int k, int direction)
    {
        int r = k / columns, c = k % columns;
        switch (direction)
        {
            case 0: r--; break;
            case 1: c++; break;
            case 2: r++; break;
            case 3: c--; break;
        }
        return r >= 0 && r < rows && c >= 0 && c < columns ? r * columns + c : -1;
    }

    public bool Adjacent(int a, int b)
    {
        int dr = Math.Abs(Row(a) - Row(b)), dc = Math.Abs(Column(a) - Column(b));
        return dr + dc == 1;
    }

    public static Level FromRecord(SaveLevel rec, string source = "level")
    {
        int[] rowsArr = rec.allRow ?? throw new LevelFormatException($"{source}: key \"allRow\" is missing");
        int n = rowsArr.Length;
        if (n == 0)
            throw new LevelFormatException($"{source}: the level has no cells");
        void SameLength(Array? a, string key)
        {
            if (a is null)
                throw new LevelFormatException($"{source}: key \"{key}\" is missing");
            if (a.Length != n)
                throw new LevelFormatException($"{source}: \"{key}\" has {a.Length} elements, \"allRow\" has {n}");
        }
        SameLength(rec.allColumn, "allColumn");
        SameLength(rec.allState, "allState");
        SameLength(rec.startPos, "startPos");
        SameLength(rec.endPos, "endPos");
        SameLength(rec.isActive, "isActive");
        SameLength(rec.sideLineNumber, "sideLineNumber");
        int rows = rowsArr[n - 1] + 1, columns = rec.allColumn![n - 1] + 1;
        if (rows <= 0 || columns <= 0 || (long)rows * columns != n)
            throw new LevelFormatException($"{source}: last element gives {rows} x {columns} cells but the arrays hold {n}");
        var kind = new PartType[n];
        var side = new int[n];
        int start = -1, finish = -1, teleports = 0, locks = 0, keys = 0;
        for (int k = 0; k < n; k++)
        {
            if (rowsArr[k] != k / columns || rec.allColumn[k] != k % columns)
                throw new LevelFormatException($"{source}: element {k} is at row {rowsArr[k]} column {rec.allColumn[k]}, expected row {k / columns} column {k % columns}");
            int state = (int)rec.allState[k];
            if (state < 0 || state > 7)
                throw new LevelFormatException($"{source}: element {k} has unknown cell kind {state}");
            kind[k] = (PartType)state;
            side[k] = rec.sideLineNumber![k];
            bool active = rec.isActive![k];
            if (kind[k] == PartType.Teleport) teleports++;
            if (kind[k] == PartType.LockPart) locks++;
            if (kind[k] == PartType.KeyPart) keys++;
            if (kind[k] is PartType.Teleport or PartType.LockPart or PartType.KeyPart && !active)
                throw new LevelFormatException($"{source}: {kind[k]} cell at row {k / columns} column {k % columns} is a hole");
            if (kind[k] != PartType.SideLine && side[k] != 0)
                throw new LevelFormatException($"{source}: {kind[k]} cell at row {k / columns} column {k % columns} has side-line direction {side[k]}");
            // The start and the finish: once each, on a plain cell of the board.
            void End(bool flagged, ref int at, string name)
            {
                if (!flagged) return;
                if (!active || kind[k] != PartType.Casual)
                    throw new LevelFormatException($"{source}: {name} flag on a {(active ? kind[k].ToString() : "hole")} cell at row {k / columns} column {k % columns}");
                if (at >= 0) throw new LevelFormatException($"{source}: more than one {name} cell");
                at = k;
            }
            End(rec.startPos![k], ref start, "start");
            End(rec.endPos![k], ref finish, "finish");
        }
        if (start < 0) throw new LevelFormatException($"{source}: no start cell");
        if (finish < 0) throw new LevelFormatException($"{source}: no finish cell");
        if (start == finish) throw new LevelFormatException($"{source}: start and finish are the same cell");
        if (teleports != 0 && teleports != 2)
            throw new LevelFormatException($"{source}: {teleports} teleport cells; a level holds none or a pair");
        if (locks > 1) throw new LevelFormatException($"{source}: {locks} lock cells; a level holds at most one");
        if (keys > 0 && locks == 0) throw new LevelFormatException($"{source}: key cell without a lock cell");
        var level = new Level(rows, columns, kind, (bool[])rec.isActive!.Clone(), side, start, finish);
        for (int k = 0; k < n; k++)
        {
            if (kind[k] != PartType.SideLine || !level.Active[k]) continue;
            if (side[k] < 0 || side[k] > 3)
                throw new LevelFormatException($"{source}: side-line cell at row {k / columns} column {k % columns} has direction {side[k]}");
            int a = level.Step(k, side[k]);
            if (a < 0 || !level.Active[a])
                throw new LevelFormatException($"{source}: side-line cell at row {k / columns} column {k % columns} points {(a < 0 ? "out of the grid" : "at a hole")}");
        }
        return level;
    }

    /// <summary>
    /// The level as the game plays a record that passed <see cref="LevelCheck.Problem"/>: kinds as stored (an unknown
    /// kind plays as a plain cell), start and finish from the flags of active Casual or unknown-kind cells.
    /// </summary>
    public static Level FromPlayable(SaveLevel rec)
    {
        int n = rec.allRow.Length;
        int rows = rec.allRow[n - 1] + 1, columns = rec.allColumn[n - 1] + 1;
        var active = (bool[])rec.isActive.Clone();
        var kind = (PartType[])rec.allState.Clone();
        int start = -1, finish = -1;
        for (int k = 0; k < n; k++)
        {
            if (!active[k] || !(kind[k] == PartType.Casual || !Enum.IsDefined(kind[k]))) continue;
            if (rec.startPos[k] && start < 0) start = k;
            if (rec.endPos[k]) finish = k;
        }
        return new Level(rows, columns, kind, active, (int[])rec.sideLineNumber.Clone(), start, finish, (bool[])rec.endPos.Clone());
    }

    public SaveLevel ToRecord()
    {
        int n = Count;
        var rec = new SaveLevel
        {
            allRow = new int[n],
            allColumn = new int[n],
            allState = new PartType[n],
            startPos = new bool[n],
            endPos = new bool[n],
            isActive = new bool[n],
            sideLineNumber = new int[n],
        };
        for (int k = 0; k < n; k++)
        {
            rec.allRow[k] = Row(k);
            rec.allColumn[k] = Column(k);
            rec.allState[k] = Kind[k];
            rec.startPos[k] = k == Start;
            rec.endPos[k] = k == Finish;
            rec.isActive[k] = Active[k];
            rec.sideLineNumber[k] = Side[k];
        }
        return rec;
    }

    /// <summary>A line of cell indices as a solution record.</summary>
    public SavePassing ToPassing(int[] line)
    {
        var rows = new int[line.Length];
        var cols = new int[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            rows[i] = Row(line[i]);
            cols[i] = Column(line[i]);
        }
        return new SavePassing { row = rows, column = cols };
    }

    /// <summary>A solution record as cell indices; throws <see cref="LevelFormatException"/> for an entry outside the grid.</summary>
    public int[] CellsOf(SavePassing passing)
    {
        var cells = new int[passing.row!.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            int r = passing.row[i], c = passing.column![i];
            if (!Inside(r, c))
                throw new LevelFormatException($"solution entry {i} (row {r} column {c}) is outside the {Rows} x {Columns} grid");
            cells[i] = Index(r, c);
        }
        return cells;
    }

    /// <summary>
    /// True when no side-line walk can append a cell away from the line's end: no side line sits on another's
    /// path (nested walks resume the outer walk elsewhere), no upward walk can step over the finish, and no
    /// TwoTimes cell lies on a walk. Then every step of the line joins neighbours, the teleport jump aside.
    /// </summary>
    public bool WalksStayAdjacent()
    {
        for (int s = 0; s < Count; s++)
        {
            if (!Active[s] || Kind[s] != PartType.SideLine) continue;
            int d = Side[s];
            for (int p = Step(s, d); p >= 0 && Active[p]; p = Step(p, d))
            {
                if (Kind[p] is PartType.SideLine or PartType.TwoTimes) return false;
                if (d == 2 && p == Finish) return false;
            }
        }
        return true;
    }

    public int ActiveCount()
    {
        int a = 0;
        foreach (bool b in Active) if (b) a++;
        return a;
    }

    public bool Has(PartType kind)
    {
        for (int k = 0; k < Count; k++)
            if (Active[k] && Kind[k] == kind) return true;
        return false;
    }
}
