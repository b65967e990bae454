using Pathora.Rules;
using Tolvo.Services;

/// <summary>
/// The game controller: owns the drawn line and shows it. The rules live in the line model (<see cref="LineState"/>):
/// the cells pass the pointer's presses and enters to it, and this controller follows what the model reports, in
/// order, with the cells' sprites, sounds and haptics, the line pieces, the celebration of a solved level, the move to
/// the next level and the hint replay. <see cref="line"/> and the cells' line fields mirror the model at every step.
/// </summary>
public class GameController : SingletonSelfCreator<GameController>, ILineObserver
{
    public override string prefabPath => "Prefabs/GameController";

    /// <summary>The GameController of the current world (the same one the singleton base registers and finds).</summary>
    public static new GameController? instance { get => ServiceRegistry.Current.Get<GameController>(); set => ServiceRegistry.Current.Set(value); }

    public GridPart[,] grid = new GridPart[0, 0];
    public readonly List<GridPart> allActiveGridPart = new(128);
    public readonly List<GridPart> line = new(128);
    public GridPart? finishPart;
    public MenuUI? menuUI;
    public ThemeController themeController = ThemeController.Default;
    public Theme currentTheme;
    public int lightUsedCount = 1;

    /// <summary>The last solve: its time from the first move, in milliseconds, and the hints it used.</summary>
    public int lastSolveMilliseconds = -1, lastSolveHints;

    // The current level's play: the seconds since the line first grew (counted while the grid shows; -1 before the
    // first move) and the hints given on it.
    double _playSeconds = -1;
    int _hintsUsed;

    LineState? _model;
    // The current level's moves; undo replays its done steps from the start.
    MoveHistory _history = new();
    // Applying moves of the history (not recorded again); quiet: an undo's replay, shown without sound or pops.
    bool _replaying, _quiet;
    // A stored history waits for the cells' first activation (the start cell joins then) before it is replayed.
    bool _resumePending;
    // Watching a solved level's best run: the pointer and the history keys leave the line alone.
    WatchRun? _watch;
    int[] _before = new int[128];
    // Operations of this controller in progress; a solved level moves on once the outermost one has returned.
    int _depth;
    bool _levelChangePending;
    bool _advanceAfterSolve, _solvedDaily;
    // A press that was down when the grid changed belongs to the old level: its drag is ignored until released.
    bool _stalePress;
    GameObject? _stalePressObject;
    Action? _onDispatchReturned;
    EventSystem? _events;

    /// <summary>The line model of the current grid, or none before a grid is handed over.</summary>
    public LineState? lineState => _model;

    /// <summary>The current level's moves, grouped in undoable steps.</summary>
    public MoveHistory history => _history;

    /// <summary>The run being watched, while a solved level is replayed.</summary>
    public WatchRun? watching => _watch;

    /// <summary>The first teleport cell of the pair that the line entered, or none.</summary>
    public GridPart? mainTeleportPart => _model != null && _model.MainTeleport >= 0 ? CellAt(_model.MainTeleport) : null;

    /// <summary>The level has just been completed; while it is, side-line extensions do nothing.</summary>
    public bool levelComplite
    {
        get => _model != null && _model.IsComplete;
        set => _model?.SetComplete(value);
    }

    MenuUI? Menu => menuUI != null && menuUI.IsAlive ? menuUI : MenuUI.instance;

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
        currentTheme = (Theme)PlayerPrefs.GetInt(Constant.theme, 0);
        _events = scene.eventSystem;
        _onDispatchReturned = OnDispatchReturned;
        _events.dispatchReturned += _onDispatchReturned;
    }

    public override void OnDestroy()
    {
        if (_events != null && _onDispatchReturned != null) _events.dispatchReturned -= _onDispatchReturned;
    }

    /// <summary>First activation: the game selects Neon; a look the player picked is laid over it.</summary>
    public override void Start()
    {
        ChangeTheme();
        Looks.ReapplyPicked();
    }

    public void ChangeTheme()
    {
        PlayerPrefs.SetInt(Constant.theme, 2);
        currentTheme = Theme.Neon;
    }

    public override void Update()
    {
        if (_stalePress && !Input.pointerPressed) _stalePress = false;
        // A drag is one step: it ends when the pointer is let go.
        if (_history.IsStepOpen && !Input.pointerPressed) EndStep();
        if (_resumePending && _model != null && _model.Count > 0 && line.Count > 0) Resume();
        _watch?.Update(scene.unscaledDeltaTime);
        if (_playSeconds >= 0 && _model != null && !_model.IsComplete && _inFront && !_minimised)
        {
            var gb = GridBuilder.instance;
            // The frame the window comes back spans time spent away.
            if (gb != null && gb.gameObject.activeInHierarchy && !_backInFront) _playSeconds += scene.unscaledDeltaTime;
        }
        _backInFront = false;
    }

    // The level's clock runs only while the window is in front: time in another window is not time spent on the level.
    bool _inFront = true, _minimised, _backInFront;

    public override void OnApplicationFocus(bool hasFocus)
    {
        _backInFront |= hasFocus && !_inFront;
        _inFront = hasFocus;
    }

    public override void OnApplicationPause(bool paused)
    {
        _backInFront |= !paused && _minimised;
        _minimised = paused;
    }

    // ----- the grid and its model -----

    public void SetGrid(GridPart[,] setGrid)
    {
        bool sameGrid = ReferenceEquals(grid, setGrid) && _model != null;
        grid = setGrid;
        for (int r = 0; r < setGrid.GetLength(0); r++)
        {
            for (int c = 0; c < setGrid.GetLength(1); c++)
            {
                var p = setGrid[r, c];
                if (!p.gameObject.activeSelf) continue;
                allActiveGridPart.Add(p);
                if (p.currentType == PartType.TwoTimes) allActiveGridPart.Add(p);
            }
        }
        if (!sameGrid)
        {
            LateUpdate(); // the previous level's last moves are kept before its model goes
            _model = new LineState(BuildLevel(setGrid), joinStart: false, observer: this) { KeepsTrail = false };
            // Authoring grids are not the levels under their address: nothing of them is kept or resumed.
            // A player's own level is not resumed: it is made, tested and shared, not a place in the chapters.
            _levelKey = Application.isAuthoring || GridBuilder.instance?.made != null ? "" : GridBuilder.instance?.CompletionKey ?? "";
            _history.Clear();
            _watch = null;
            _resumePending = true;
            _playSeconds = -1;
            _hintsUsed = 0;
            _levelChangePending = false;
            _stalePress = Input.pointerPressed;
            _stalePressObject = _stalePress ? _events?.pointer.pointerPress : null;
        }
        _model!.Required = allActiveGridPart.Count;
    }

    /// <summary>The facts the rules need, read from the cells: kinds, holes, directions, the start and finish cells.</summary>
    static Level BuildLevel(GridPart[,] g)
    {
        int rows = g.GetLength(0), columns = g.GetLength(1), n = rows * columns;
        var kind = new PartType[n];
        var active = new bool[n];
        var side = new int[n];
        var finishFlag = new bool[n];
        int start = -1, finish = -1;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var p = g[r, c];
                int k = r * columns + c;
                kind[k] = p.currentType;
                active[k] = p.gameObject.activeSelf;
                side[k] = p.sideLineNumber;
                finishFlag[k] = p.endPos;
                // Start and finish are the plain cells' own roles (an unknown kind is built as a plain cell).
                if (active[k] && p is GridPartCasual)
                {
                    if (p.startPos && start < 0) start = k;
                    if (p.endPos) finish = k;
                }
            }
        }
        return new Level(rows, columns, kind, active, side, start, finish, finishFlag);
    }

    /// <summary>Forgets the line and its model (the grid is being replaced).</summary>
    public void ClearLine()
    {
        LateUpdate();
        line.Clear();
        allActiveGridPart.Clear();
        _model = null;
        _history.Clear();
        _watch = null;
        _resumePending = false;
    }

    GridPart CellAt(int k) => grid[k / grid.GetLength(1), k % grid.GetLength(1)];

    /// <summary>The model's index of a cell of the current grid, or -1 for a cell of another grid.</summary>
    int IndexOf(GridPart p)
    {
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        if (_model == null || p.row < 0 || p.column < 0 || p.row >= rows || p.column >= columns || !ReferenceEquals(grid[p.row, p.column], p)) return -1;
        return p.row * columns + p.column;
    }

    /// <summary>Whether the cells take pointer events now: not while a solved level waits to be replaced, nor from a press that began on the previous level.</summary>
    public bool AcceptsPointer()
    {
        if (_levelChangePending || _watch != null) return false;
        if (_stalePress)
        {
            if (Input.pointerPressed && _events != null && _events.pointer.pointerPress == _stalePressObject) return false;
            _stalePress = false;
        }
        return true;
    }

    /// <summary>A press still held when something over the level goes away began there, not on a cell: ignored until released.</summary>
    public void IgnoreHeldPress()
    {
        if (!Input.pointerPressed) return;
        _stalePress = true;
        _stalePressObject = _events?.pointer.pointerPress;
    }

    // ----- moves: every change of the line goes through the model -----

    /// <summary>A drag comes onto a cell.</summary>
    public void EnterCell(GridPart cell)
    {
        int k = IndexOf(cell);
        if (k >= 0) Run(Move.Enter(k));
    }

    /// <summary>A pointer goes down on a cell.</summary>
    public void PressCell(GridPart cell)
    {
        int k = IndexOf(cell);
        if (k >= 0) Run(Move.Press(k));
    }

    /// <summary>Puts a cell on the line through its kind's own activation, without the pointer checks.</summary>
    public void ActivateCell(GridPart cell)
    {
        int k = IndexOf(cell);
        if (k >= 0) Run(Move.Activate(k));
    }

    /// <summary>
    /// Every change of the line is a move applied by the model. A move that changed the line is recorded: while the
    /// pointer is held it joins the drag's step, else it is a step of its own.
    /// </summary>
    void Run(Move move)
    {
        if (_model == null) return;
        _depth++;
        try
        {
            if (_replaying)
            {
                _model.Apply(move);
                return;
            }
            if (_watch != null) return; // a watched run is the stored one: nothing of the player's is added
            bool held = Input.pointerPressed && move.Kind is MoveKind.Press or MoveKind.Enter;
            if (held && !_history.IsStepOpen) _history.BeginStep();
            else if (!held) _history.EndStep();
            _inFlight = move;
            _inFlightOpen = true;
            bool changed = _model.Apply(move);
            // A move that solved the level was recorded as the solve was kept.
            if (changed && _inFlightOpen)
            {
                _history.Record(move);
                if (!held) SaveResume();
            }
            _inFlightOpen = false;
        }
        finally { Returned(); }
    }

    Move _inFlight;
    bool _inFlightOpen;

    /// <summary>Closes the drag's step and keeps the level's moves.</summary>
    void EndStep()
    {
        if (!_history.IsStepOpen) return;
        _history.EndStep();
        SaveResume();
    }

    void Returned()
    {
        _depth--;
        if (_depth == 0 && _levelChangePending && (_events == null || !_events.isDispatching)) RunLevelChange();
    }

    public void AddStartPos(GridPart startPart)
    {
        int k = IndexOf(startPart);
        line.Add(startPart);
        if (k >= 0) _model!.AddStart(k);
        else startPart.gridPartActive = true;
    }

    public void AddFinishPos(GridPart setFinishPart) => finishPart = setFinishPart;

    public void AddNextLineStep(GridPart nextPart)
    {
        int k = IndexOf(nextPart);
        if (k >= 0) Run(Move.Append(k));
    }

    /// <summary>Tells nextPart the direction by which the line enters it; a step from a cell that is no neighbour is logged.</summary>
    public void CheckNeighbor(GridPart nextPart)
    {
        if (line.Count == 0) return;
        var e = line[^1];
        if (nextPart.row == e.row && nextPart.column == e.column - 1) nextPart.RotateLine(3);
        else if (nextPart.row == e.row && nextPart.column == e.column + 1) nextPart.RotateLine(1);
        else if (nextPart.column == e.column && nextPart.row == e.row - 1) nextPart.RotateLine(0);
        else if (nextPart.column == e.column && nextPart.row == e.row + 1) nextPart.RotateLine(2);
        else
        {
            Pathora.Platform.Log.Error("Some mistake here");
            Pathora.Platform.Log.Error(nextPart.gameObject.name + " " + e.gameObject.name);
        }
    }

    public void RemovePartLine(GridPart currentPart, bool fromHint = false)
    {
        int k = IndexOf(currentPart);
        if (k < 0) return;
        // The hint's form takes the cells off without their pop; the move itself is the same.
        _hintTakeBack = fromHint;
        try { Run(Move.TakeBackTo(k)); }
        finally { _hintTakeBack = false; }
    }

    bool _hintTakeBack;

    /// <summary>Takes the line back to its start cell, as a press on the start cell does; nothing while a solved level waits to be replaced.</summary>
    public void RestartLine()
    {
        if (_levelChangePending || line.Count < 2) return;
        Run(Move.Restart);
    }

    /// <summary>Takes back one step (Backspace): a side-line walk and a teleport jump count as one.</summary>
    public void StepBack()
    {
        if (_levelChangePending) return;
        Run(Move.StepBack);
    }

    public void ActivateSideLine(GridPartSideLine currentPart)
    {
        int k = IndexOf(currentPart);
        if (k >= 0) Run(Move.SideLine(k));
    }

    // ----- undo and redo -----

    bool CanEditHistory() => _model != null && _watch == null && !_levelChangePending && !_model.IsHalted && line.Count > 0;

    public bool CanUndo => CanEditHistory() && _history.CanUndo;
    public bool CanRedo => CanEditHistory() && _history.CanRedo;

    /// <summary>
    /// Undoes the last step: the line is rebuilt quietly from the start through the done steps, then what left it pops
    /// as on a take-back and the take-back sound plays. A hint undone is not given back.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        IgnoreHeldPress(); // the rest of a drag in progress belonged to the undone step
        _history.StepBackward();
        int before = line.Count;
        if (_before.Length < before) _before = new int[before * 2];
        for (int i = 0; i < before; i++) _before[i] = IndexOf(line[i]);
        Rebuild();
        int same = 0;
        while (same < before && same < line.Count && _before[same] == IndexOf(line[same])) same++;
        for (int i = same; i < before; i++)
        {
            var cell = CellAt(_before[i]);
            if (!cell.gridPartActive && !cell.twoTimesActivate) cell.DeactivateVisual();
        }
        GridPart.PlayActivateSound();
        SaveResume();
        Pathora.Platform.Log.Info("Undone: line of " + line.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Redoes the next undone step as it was played, with its sounds and animations.</summary>
    public bool Redo()
    {
        if (!CanRedo) return false;
        IgnoreHeldPress();
        var moves = _history.StepForward();
        _depth++;
        _replaying = true;
        _soundsLeft = 1;
        try
        {
            foreach (var m in moves) Replayed(m);
        }
        finally
        {
            _replaying = false;
            _soundsLeft = int.MaxValue;
            Returned();
        }
        if (_model != null && !_model.IsComplete) SaveResume();
        Pathora.Platform.Log.Info("Redone: line of " + line.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>The line rebuilt from its first cell through the history's done moves, without sound or pops.</summary>
    void Rebuild()
    {
        _depth++;
        _replaying = _quiet = true;
        try
        {
            _model!.Reset();
            foreach (var m in _history.DoneMoves) Replayed(m);
        }
        finally
        {
            _replaying = _quiet = false;
            Returned();
        }
    }

    /// <summary>A recorded move applied again: presses and enters through the cell, as the pointer sends them.</summary>
    void Replayed(Move m)
    {
        if (m.Kind == MoveKind.Hint && !_model!.HasSolution) LoadSolution();
        if (m.Kind is MoveKind.Press or MoveKind.Enter && m.Value >= 0 && m.Value < grid.Length)
        {
            var cell = CellAt(m.Value);
            if (m.Kind == MoveKind.Press) cell.Press();
            else cell.Enter();
        }
        else _model!.Apply(m);
    }

    void LoadSolution()
    {
        var p = GridBuilder.instance?.CurrentSolution();
        if (p != null) _model!.SetSolution(p.row, p.column);
    }

    // ----- resume -----

    /// <summary>The level's clock in whole milliseconds, -1 before the first move.</summary>
    int ClockMilliseconds => _playSeconds < 0 ? -1 : (int)Math.Min(int.MaxValue, Math.Round(_playSeconds * 1000.0));

    /// <summary>The level's moves are to be kept: written once at the end of the frame, however many moves it saw.</summary>
    void SaveResume() => _resumeDirty = true;

    bool _resumeDirty;
    // The completion key of the level the model was built for (the address may change before the next grid is handed over).
    string _levelKey = "";

    /// <summary>Keeps the level's moves in the store (its writer saves them soon after), so the level resumes as left.</summary>
    public override void LateUpdate()
    {
        if (!_resumeDirty) return;
        _resumeDirty = false;
        if (_model == null || _watch != null || _model.IsComplete || _levelChangePending || line.Count == 0 || _levelKey.Length == 0) return;
        var kept = _history.AllMoves.Length > LevelResume.MaxMoves ? Shortened() : _history;
        LevelResume.Keep(_levelKey, _model.Level, ClockMilliseconds, _hintsUsed, kept);
    }

    /// <summary>
    /// What the store keeps of a history past its limit (undo in this run still has all of it): the done steps alone,
    /// else one step that draws the same line (a level opened again then undoes back to the start at once). A line no
    /// enters can draw is not kept at all.
    /// </summary>
    MoveHistory Shortened()
    {
        var done = _history.DoneCopy();
        if (done.AllMoves.Length <= LevelResume.MaxMoves) return done;
        return MoveHistory.Collapsed(_model!) ?? done;
    }

    /// <summary>
    /// Draws the level's kept moves again once its cells are ready, quietly, and lets its clock go on from where it
    /// stopped. Kept moves that do not replay on this level are dropped and the level starts clean.
    /// </summary>
    void Resume()
    {
        _resumePending = false;
        if (_model == null || _watch != null || _levelKey.Length == 0) return;
        var key = _levelKey;
        var kept = LevelResume.Read(key, _model.Level, out var problem);
        if (kept != null) problem = Fits(kept.History);
        if (problem != null)
        {
            Pathora.Platform.Log.Warning("The kept moves of " + key + " are dropped (" + problem + "); the level starts clean");
            LevelResume.Forget(key);
            return;
        }
        if (kept == null) return;
        _history = kept.History;
        Rebuild();
        _playSeconds = kept.ClockMilliseconds < 0 ? -1 : kept.ClockMilliseconds / 1000.0;
        _hintsUsed = kept.Hints;
        lightUsedCount = Math.Max(lightUsedCount, kept.Hints + 1);
        Pathora.Platform.Log.Info("Level resumed: " + key + " (" + _history.DoneMoves.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " moves)");
    }

    /// <summary>Whether a history replays on the current level: each move changes the line, none solves it before its end.</summary>
    string? Fits(MoveHistory h)
    {
        var probe = new LineState(_model!.Level) { KeepsTrail = false, Required = _model.Required };
        bool hints = false;
        foreach (var m in h.AllMoves) hints |= m.Kind == MoveKind.Hint;
        var p = hints ? GridBuilder.instance?.CurrentSolution() : null; // read only when a hint is to be drawn again
        if (p != null) probe.SetSolution(p.row, p.column);
        if (!MoveHistory.Replay(probe, h.DoneMoves)) return "its moves do not replay on the level";
        if (probe.IsComplete) return "its moves solve the level";
        var all = h.AllMoves;
        if (!MoveHistory.Replay(probe, all[h.DoneMoves.Length..])) return "its undone moves do not replay on the level";
        return null;
    }

    // ----- watching a solved level's best run -----

    /// <summary>Starts watching a run on the level just loaded: the line is drawn only by <see cref="WatchStep"/>.</summary>
    public void BeginWatch(Move[] moves)
    {
        _resumePending = false;
        _history.Clear();
        _watch = new WatchRun(moves);
    }

    /// <summary>Plays the watched run through (or pauses it); a run watched to its end starts again from the first cell.</summary>
    public void WatchPlay()
    {
        var w = _watch;
        if (w == null || _model == null || line.Count == 0) return;
        if (w.IsOver)
        {
            w.Rewind();
            _history.Clear();
            Rebuild();
        }
        w.Play();
    }

    /// <summary>The watched run's next move, shown as it was played. False when the run is over.</summary>
    public bool WatchStep()
    {
        var w = _watch;
        if (w == null || _model == null || line.Count == 0 || w.IsOver) return false;
        _depth++;
        _replaying = true;
        try
        {
            Replayed(w.moves[w.next++]);
        }
        finally
        {
            _replaying = false;
            Returned();
        }
        if (w.IsOver) Pathora.Platform.Log.Info("Watched to the end: " + (GridBuilder.instance?.CompletionKey ?? ""));
        return true;
    }

    public bool CheckIfNeighborLast(GridPart nextPart)
    {
        if (line.Count == 0) return false;
        var e = line[^1];
        return (nextPart.row == e.row && (nextPart.column == e.column - 1 || nextPart.column == e.column + 1))
            || (nextPart.column == e.column && (nextPart.row == e.row - 1 || nextPart.row == e.row + 1));
    }

    public bool CheckUpDown(GridPart currentPart) => line.Count > 0 && currentPart.column == line[^1].column;

    public bool CheckLeftRigth(GridPart currentPart) => line.Count > 0 && currentPart.row == line[^1].row;

    public void RetunrPreviousLineRowAndColumn(ref int row, ref int column, bool pair)
    {
        if (line.Count == 0) return;
        row = line[^1].row;
        column = line[^1].column;
    }

    // ----- what the model reports, shown -----

    void ILineObserver.CellChanged(int k)
    {
        var cell = CellAt(k);
        var m = _model!;
        cell.gridPartActive = m.IsOnLine(k);
        cell.twoTimesActivate = m.IsVisitedOnce(k);
        cell.activateBySideLine = m.IsPassedBySideLine(k);
        if (cell is GridPartLock l && l.currentType == PartType.LockPart && l.lockState != m.IsLocked(k)) l.ChangeLockState(m.IsLocked(k));
        if (cell is GridpartTwoTimes tt && tt.currentType == PartType.TwoTimes) tt.ShowDots(m, k);
    }

    void ILineObserver.Activating(int k) => CellAt(k).ShowActivation(!Sounds());

    void ILineObserver.Visiting(int k)
    {
        if (Sounds()) GridPart.PlayActivateSound();
    }

    // A redo lands a whole drag in one frame: one sound for it, not one a cell at once.
    int _soundsLeft = int.MaxValue;

    bool Sounds()
    {
        if (_quiet || _soundsLeft == 0) return false;
        if (_soundsLeft != int.MaxValue) _soundsLeft--;
        return true;
    }

    void ILineObserver.Joined(int k, int direction, bool secondVisit)
    {
        var cell = CellAt(k);
        if (direction != -2) CheckNeighbor(cell);
        line.Add(cell);
        if (_playSeconds < 0 && line.Count > 1) _playSeconds = 0;
        SetCorrectLineImage();
    }

    void ILineObserver.Left(int k, bool fromHint)
    {
        line.RemoveAt(line.Count - 1);
        CellAt(k).OffPart(fromHint || _quiet || _hintTakeBack);
    }

    void ILineObserver.TakingBack(int k)
    {
        if (Sounds()) GridPart.PlayActivateSound();
    }

    void ILineObserver.LineChanged() => SetCorrectLineImage();

    void ILineObserver.Completed()
    {
        // A quiet replay only shows a line again; its solve was celebrated when it was played.
        if (!_quiet) OnSolved();
    }

    // ----- line pieces -----

    enum Side { None, Above, Below, Left, Right }

    static Side SideOf(GridPart of, GridPart other)
    {
        if (other.row == of.row) return other.column < of.column ? Side.Left : other.column > of.column ? Side.Right : Side.None;
        if (other.column == of.column) return other.row < of.row ? Side.Below : Side.Above;
        return Side.None;
    }

    static bool UsesEmptyForm(GridPart p) => p.currentType != PartType.Casual || p.activateBySideLine || p.startPos || p.endPos;

    Themes[] Form(Themes[] plain, Themes[] empty, bool useEmpty) => useEmpty ? empty : plain;

    /// <summary>The half segment of cell toward a neighbour: up for one below, down for one above, right for one to the left, left for one to the right.</summary>
    Themes[]? HalfToward(GridPart cell, GridPart neighbour, bool empty)
    {
        var t = themeController;
        if (neighbour.row < cell.row) return Form(t.up, t.upEmpty, empty);
        if (neighbour.row > cell.row) return Form(t.down, t.downEmpty, empty);
        if (neighbour.column < cell.column) return Form(t.right, t.rightEmpty, empty);
        if (neighbour.column > cell.column) return Form(t.left, t.leftEmpty, empty);
        return null;
    }

    Themes[]? Through(Side a, Side b, bool empty)
    {
        var t = themeController;
        bool Has(Side s) => a == s || b == s;
        if (a == Side.None || b == Side.None || a == b) return null;
        if (Has(Side.Above) && Has(Side.Below)) return Form(t.upDownLine, t.upDownLineEmpty, empty);
        if (Has(Side.Left) && Has(Side.Right)) return Form(t.leftRightLine, t.leftRightLineEmpty, empty);
        if (Has(Side.Above) && Has(Side.Left)) return Form(t.UpLeft, t.UpLeftEmpty, empty);
        if (Has(Side.Above) && Has(Side.Right)) return Form(t.upRight, t.upRightEmpty, empty);
        if (Has(Side.Below) && Has(Side.Left)) return Form(t.downLeft, t.downLeftEmpty, empty);
        return Form(t.downRight, t.downRightEmpty, empty);
    }

    /// <summary>Recomputes the pieces of the line's last two cells and nudges the start and finish marks.</summary>
    public void SetCorrectLineImage()
    {
        int n = line.Count;
        if (n == 0) return;
        var e = line[n - 1];
        var p = n >= 2 ? line[n - 2] : null;
        var q = n >= 3 ? line[n - 3] : null;
        var fin = finishPart != null && finishPart.IsAlive ? finishPart : null;
        if (n == 1) line[0].typeImageObject.transform.anchoredPosition = Vector2.Zero;
        if (n == 2) SetCorrectPosForStart();
        if (fin != null && e == fin) SetCorrectPosForFinish();
        else if (fin != null) fin.typeImageObject.transform.anchoredPosition = Vector2.Zero;
        if (fin != null && !fin.gridPartActive)
        {
            fin.VisualLineEnableOrDisable(true);
            fin.VisualLineImageUpdate(themeController.circle);
        }
        if (p != null && e.currentType == PartType.Teleport && p.currentType == PartType.Teleport)
        {
            e.VisualLineImageUpdate(themeController.circle);
            return;
        }
        if (p == null)
        {
            e.VisualLineImageUpdate(themeController.circle);
            return;
        }
        var half = HalfToward(e, p, UsesEmptyForm(e));
        if (half != null) e.VisualLineImageUpdate(half);
        if (q != null && p.currentType == PartType.Teleport)
        {
            var h = HalfToward(p, e, true);
            if (h != null) p.VisualLineImageUpdate(h);
        }
        else if (q != null)
        {
            var through = Through(SideOf(p, q), SideOf(p, e), UsesEmptyForm(p));
            if (through != null) p.VisualLineImageUpdate(through);
        }
        else
        {
            p.VisualLineSetLocalPosition(Vector2.Zero);
            var h = HalfToward(p, e, UsesEmptyForm(p));
            if (h != null) p.VisualLineImageUpdate(h);
        }
    }

    public void SetCorrectPosForStart()
    {
        if (line.Count < 2) return;
        NudgeMark(line[0], line[1]);
    }

    public void SetCorrectPosForFinish()
    {
        if (finishPart == null || line.Count < 2) return;
        int i = line.LastIndexOf(finishPart);
        if (i < 1) return;
        NudgeMark(finishPart, line[i - 1]);
    }

    static void NudgeMark(GridPart s, GridPart n)
    {
        var pos = n.column < s.column ? new Vector2(7, 6) : n.column > s.column ? new Vector2(-7, 6) : new Vector2(0, 7);
        s.typeImageObject.transform.anchoredPosition = pos;
    }

    // ----- completion and progression -----

    /// <summary>Checks the line for completion (the model also checks after every appended step).</summary>
    public void CheckCompliteLogic()
    {
        if (_model == null) return;
        _depth++;
        try { _model.CheckComplete(); }
        finally { Returned(); }
    }

    /// <summary>
    /// A solved level is celebrated at once; the move on (analytics and the next level, or the authoring list's next
    /// entry) waits for the safe point: the end of the pointer dispatch, or of this controller's outermost operation.
    /// </summary>
    void OnSolved()
    {
        if (_inFlightOpen)
        {
            _history.Record(_inFlight);
            _inFlightOpen = false;
        }
        _history.EndStep();
        if (_watch != null)
        {
            // A watched run changes no record: the line simply stays solved on screen.
            _watch.Solved();
            Menu?.PlayParticle();
            SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.CompleteLevel);
            return;
        }
        Haptics.Success();
        lightUsedCount = 1;
        Menu?.PlayParticle();
        var completionKey = GridBuilder.instance!.CompletionKey;
        var made = GridBuilder.instance.made;
        lastSolveMilliseconds = Math.Max(0, ClockMilliseconds);
        lastSolveHints = _hintsUsed;
        // A player's own level has no place in the chapters' progress, records or kept runs.
        if (made == null)
        {
            PlayerPrefs.SetString(completionKey, Constant.complete);
            bool best = LevelHistory.Record(completionKey, lastSolveMilliseconds, lastSolveHints);
            LevelResume.Forget(completionKey);
            if (best || !LevelHistory.HasBestRun(completionKey)) LevelHistory.KeepBestRun(completionKey, _model!.Level, _history.DoneMoves);
        }
        var daily = GridBuilder.instance.daily;
        if (daily != null) DailyProgress.RecordSolve(daily.Date);
        Pathora.Platform.Log.Info(made != null ? "Level solved: " + made.Name : "Level solved: " + completionKey);
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.CompleteLevel);
        // A play-test is part of making a level: no ad follows it.
        if (made == null) EventsController.Broadcast(EventsType.CheckShowAdsLogic);
        _solvedDaily = daily != null || made != null;
        _advanceAfterSolve = _solvedDaily || PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) == 0;
        // The solved line is about to be replaced: nothing more of it is drawn by walks or hints.
        if (_advanceAfterSolve && _model != null) _model.IsHalted = true;
        _levelChangePending = true;
    }

    void OnDispatchReturned()
    {
        if (_levelChangePending && _depth == 0) RunLevelChange();
    }

    void RunLevelChange()
    {
        _levelChangePending = false;
        var solved = _model;
        if (_solvedDaily)
        {
            // A daily puzzle is not followed by a level: its solved line stays while its record shows, then the
            // title (with the streak) comes back.
            MoveFeedback.OfGrid()?.SolvedRecord(lastSolveMilliseconds, lastSolveHints == 0);
            Menu?.DailySolved();
        }
        else if (_advanceAfterSolve)
        {
            SendAnalyticsLevelComplete();
            var feedback = MoveFeedback.OfGrid();
            feedback?.SolvedLine(line);
            feedback?.SolvedRecord(lastSolveMilliseconds, lastSolveHints == 0);
            NextLevel();
            // The next level could not be loaded: the solved grid stays playable.
            if (solved != null && solved == _model) solved.IsHalted = false;
        }
        else
        {
            CustomLevelBuilder.instance?.PlayLevel();
        }
    }

    /// <summary>
    /// Loads the level after the current one; after level 30 the next chapter's first, after chapter 3 the difficulty
    /// choice. The address changes only once the next level has loaded, so a level that fails to load leaves the
    /// solved grid under its own address.
    /// </summary>
    public void NextLevel()
    {
        var gb = GridBuilder.instance!;
        bool last = false;
        string chapter = gb.levelPath;
        int next = gb.currentLevel + 1;
        if (gb.currentLevel == LevelAddress.LevelsPerChapter)
        {
            int g = LevelAddress.FirstNumber(gb.levelPath);
            if (g == LevelAddress.Chapters)
            {
                Menu?.ToChooseDificulty();
                last = true;
            }
            else
            {
                chapter = LevelAddress.ChapterPath(g + 1);
                next = 1;
            }
        }
        levelComplite = false;
        if (last) ClearLine();
        else gb.LoadLevel(chapter, next);
        lightUsedCount = 1;
    }

    public void SendAnalyticsLevelComplete() => Analytics.SendLevelComplete(GridBuilder.instance!.GetLevelNumber());

    // ----- hints -----

    /// <summary>Replays the first lightUsedCount x 4 entries of the solution from the start cell.</summary>
    public void LightComplitePass(int[] row, int[] column)
    {
        if (_model == null || line.Count == 0 || _watch != null) return;
        _hintsUsed++;
        _model.SetSolution(row, column);
        _depth++;
        try
        {
            Run(Move.Hint(lightUsedCount * 4));
            // A replay that solved the level ends there, and the next level starts the count again.
            if (!_model.IsHalted) lightUsedCount++;
        }
        finally { Returned(); }
        // The hint was spent even when its cells were already drawn: it stays in the stored count.
        SaveResume();
    }
}
