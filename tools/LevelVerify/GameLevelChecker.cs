using System.Globalization;
using System.Text;
using Core;
using LF = LevelForge;

namespace LevelVerify;

/// <summary>
/// Plays each level in the real game, headless: the whole scene as the game builds it, the level loaded by the grid
/// builder from the resource folder, the stored solution drawn with pointer events through the event system (press
/// on the start cell, one frame over each cell the player must enter, release), then the level loaded again and
/// solved by hints alone. Both must complete with exactly the stored line.
/// One checker is one game in a world of its own (scene, store, resource root), used by one thread at a time;
/// <see cref="ParallelGameChecker"/> runs several side by side.
/// </summary>
public sealed class GameLevelChecker : LF.ILevelChecker, IDisposable
{
    const float Frame = 1f / 60f;
    // Waiting frames run at the scene's longest frame so the appear animation takes a few frames.
    const float WaitFrame = 0.1f;
    const int HintsGiven = 100000;

    readonly string _root;
    readonly string _dataDir;
    readonly List<string> _errors = new();
    readonly Action _onComplete;
    Scene? _scene;
    MenuScreens.Built? _game;
    bool _disposed;

    // What the game held when it broadcast the completion, before it loaded the next level.
    int _completions;
    int[] _completedRows = [], _completedColumns = [];
    // The moves the game recorded for the solve, as undo, resume and Watch replay them.
    Pathora.Rules.Move[] _completedMoves = [];
    string _completedAt = "";

    public GameLevelChecker(string resourceRoot)
    {
        _root = Path.GetFullPath(resourceRoot);
        _dataDir = Path.Combine(Path.GetTempPath(), "pathora-verify-" + Guid.NewGuid().ToString("N"));
        _onComplete = OnComplete;
    }

    /// <summary>The world the checker's game lives in; enter it to look at or change the game from outside.</summary>
    public World world { get; } = new();

    public string Name => "game";
    public bool RunsInParallel => false;

    /// <summary>The game's screens once the first level has been checked.</summary>
    public MenuScreens.Built? game => _game;

    /// <summary>Frames stepped so far (for the benchmark figures).</summary>
    public long frames { get; private set; }

    /// <summary>What building the game took, its first frames included (for the benchmark figures).</summary>
    public TimeSpan buildTime { get; private set; }

    public LF.CheckOutcome Check(LF.StoredLevel stored)
    {
        string? problem;
        // The game runs in its own world on the calling thread, which gets the thread's old context back after.
        var context = SynchronizationContext.Current;
        using (world.Enter())
        {
            try
            {
                _scene?.AdoptCurrentThread();
                problem = Problem(stored);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = "the game threw " + e.GetType().Name + ": " + e.Message;
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
        }
        return new LF.CheckOutcome(Name, stored.Address, problem);
    }

    string? Problem(LF.StoredLevel stored)
    {
        Pathora.Rules.Level level;
        int[] cells;
        try
        {
            level = Pathora.Rules.Level.FromRecord(stored.Level, stored.LevelPath);
            cells = Pathora.Levels.Replay.ToCells(level, stored.Passing);
        }
        catch (Pathora.Rules.LevelFormatException e)
        {
            return e.Message;
        }
        // The moves the player makes; where the rules model refuses, its moves so far are still drawn and the game judges.
        Pathora.Rules.Move[] moves = Pathora.Levels.Replay.Play(level, cells).Moves;
        int[] rows = stored.Passing.row!, columns = stored.Passing.column!;
        var at = new Pathora.Rules.LevelAddress(stored.Difficulty, stored.Chapter, stored.Number);
        string dificulty = at.DifficultyName, chapter = at.ChapterName;
        string address = at.CompletionKey;

        var problem = OpenWorld();
        if (problem != null) return problem;
        _errors.Clear();

        problem = Load(dificulty, chapter, stored.Number, level);
        if (problem != null) return problem;
        problem = Draw(level, moves, rows, columns, address);
        if (problem != null) return "drawing the solution: " + problem;
        // The game recorded the player's moves: they are the rules model's, and replayed they solve the level again.
        if (!_completedMoves.AsSpan().SequenceEqual(moves))
            return "drawing the solution: the game recorded " + Pathora.Rules.MoveHistory.MovesText(_completedMoves) + ", the player made " + Pathora.Rules.MoveHistory.MovesText(moves);
        problem = Pathora.Levels.Replay.CheckRecorded(level, _completedMoves, cells);
        if (problem != null) return "replaying the drawn solution: " + problem;
        if (PlayerPrefs.GetString(address, "") != Constant.complete) return "drawing the solution: the completion mark " + address + " was not stored";

        problem = Load(dificulty, chapter, stored.Number, level);
        if (problem != null) return "loading again for hints: " + problem;
        problem = Hints(rows, columns, address);
        if (problem != null) return "replaying by hints: " + problem;
        problem = Pathora.Levels.Replay.CheckRecorded(level, _completedMoves, cells, rows, columns);
        if (problem != null) return "replaying the hints' moves: " + problem;

        return _errors.Count > 0 ? "the game logged an error: " + _errors[0] : null;
    }

    // ----- the world -----

    /// <summary>Builds the game once, on the calling thread, and opens the game screen with the title's play button.</summary>
    string? OpenWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_scene != null && Scene.Current == _scene) return null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Directory.CreateDirectory(_dataDir);
        DataFolder.Path = _dataDir;
        PlayerPrefs.OpenInMemory(); // every level stores its marks: kept in memory, never synced to disk
        // The checker plays as a player who has met every special cell: no card stands over a level.
        foreach (var card in Enum.GetValues<CellCard>()) PlayerPrefs.SetInt(CellCards.SeenKey(card), 1);
        // The levels are under test here, not the usage statistics: no world writes an outbox to disk.
        PlayerPrefs.SetInt(Constant.shareUsageStatistics, 0);
        PlayerPrefs.SetInt(Tolvo.Services.Analytics.AskedKey, 1); // answered: the question does not stand over a level
        Resources.Root = _root;
        Application.isAuthoring = false;
        Input.Reset();
        Screen.SetSize(540, 960);
        Log.ConsoleEnabled = false;
        Log.Message -= OnLog;
        Log.Message += OnLog;
        EventsController.RemoveListener(EventsType.CheckShowAdsLogic, _onComplete);
        EventsController.AddListener(EventsType.CheckShowAdsLogic, _onComplete);
        _scene = Scene.Open();
        _game = Pathora.Game.Build(_scene);
        Step(30, WaitFrame); // first activation of every manager, the title's entrance
        // The services wake once their files are read on workers: give them real time, as a player's game has.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!Services.Ads.ActivateAfterFirstFrame.AllAwake(_scene) && guard.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
            Step(1, WaitFrame);
        }
        Step(2, WaitFrame); // their Start runs in the frame after they wake
        buildTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        return null;
    }

    string? ShowGameScreen()
    {
        var game = _game!;
        // A finished chapter greets the player with its popup: close it, as a player would, with Escape.
        for (int i = 0; i < 3 && game.menu.nextLevelUI is { activeSelf: true }; i++)
        {
            Input.PressKey(KeyCode.Escape);
            Step(1, Frame);
            Input.ReleaseKey(KeyCode.Escape);
            Step(2, Frame);
        }
        if (game.gameplay.activeInHierarchy) return null;
        // After the last level of a difficulty the game shows the difficulty choice: back to the title first.
        for (int i = 0; i < 4 && !game.title.activeInHierarchy; i++)
        {
            Input.PressKey(KeyCode.Escape);
            Step(1, Frame);
            Input.ReleaseKey(KeyCode.Escape);
            Step(10, WaitFrame);
        }
        var play = game.title.FindDeep("PlayButton");
        if (play == null || !play.activeInHierarchy) return "the title has no PlayButton to open the game screen";
        Tap(play);
        Step(10, WaitFrame);
        return game.gameplay.activeInHierarchy ? null : "the title's PlayButton did not open the game screen";
    }

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) _errors.Add(text);
    }

    void OnComplete()
    {
        _completions++;
        var gc = GameController.instance!;
        var gb = GridBuilder.instance!;
        var line = gc.line;
        _completedRows = new int[line.Count];
        _completedColumns = new int[line.Count];
        for (int i = 0; i < line.Count; i++)
        {
            _completedRows[i] = line[i].row;
            _completedColumns[i] = line[i].column;
        }
        _completedAt = gb.dificultyPath + gb.levelPath + gb.currentLevel.ToString(CultureInfo.InvariantCulture);
        _completedMoves = gc.history.DoneMoves.ToArray();
    }

    void Step(int n, float dt)
    {
        for (int i = 0; i < n; i++) _scene!.Step(dt);
        frames += n;
    }

    void Pointer(GameObject o, bool pressed) => _scene!.eventSystem.QueuePointer(ScreenPoint(o), pressed);

    void Tap(GameObject o)
    {
        Pointer(o, true);
        Step(1, Frame);
        Pointer(o, false);
        Step(1, Frame);
    }

    static Vector2 ScreenPoint(GameObject o)
    {
        var t = o.transform;
        var world = t.TransformPoint(t.rect.center);
        var root = o.root.GetComponent<Canvas>() ?? throw new InvalidOperationException(o.name + " is not under a canvas");
        return Vector2.Transform(world, EventSystem.CanvasRootMatrix(root));
    }

    // ----- one level -----

    /// <summary>Loads a level as a level button does and waits until its cells have appeared.</summary>
    string? Load(string dificulty, string chapter, int number, Pathora.Rules.Level level)
    {
        var shown = ShowGameScreen();
        if (shown != null) return shown;
        var gb = GridBuilder.instance!;
        var gc = GameController.instance!;
        gb.SetDificultyPath(dificulty);
        gb.SetLevelPath(chapter);
        if (!gb.LoadLevel(number))
            return "the game could not load " + LevelRecords.LevelPath(dificulty, chapter, number) + (_errors.Count > 0 ? ": " + _errors[^1] : "");
        var grid = gb.grid;
        if (grid.GetLength(0) != level.Rows || grid.GetLength(1) != level.Columns)
            return "the game built " + grid.GetLength(0) + " x " + grid.GetLength(1) + " cells, the record holds " + level.Rows + " x " + level.Columns;
        for (int i = 0; i < 100 && !Shown(grid); i++) Step(1, WaitFrame);
        if (!Shown(grid)) return "the cells did not appear";
        if (gc.line.Count != 1 || gc.line[0] != grid[level.Row(level.Start), level.Column(level.Start)])
            return "the start cell did not join the line";
        _completions = 0;
        return null;
    }

    static bool Shown(GridPart[,] grid)
    {
        foreach (var p in grid)
        {
            if (!p.gameObject.activeSelf) continue;
            if (!p.IsAlive || !p.gameObject.activeInHierarchy || p.transform.localScale.X != 1f) return false;
        }
        return true;
    }

    string? Draw(Pathora.Rules.Level level, Pathora.Rules.Move[] moves, int[] rows, int[] columns, string address)
    {
        var gb = GridBuilder.instance!;
        var grid = gb.grid;
        var start = grid[level.Row(level.Start), level.Column(level.Start)].gameObject;
        Pointer(start, true);
        Step(1, Frame);
        var hit = _scene!.eventSystem.currentHit;
        if (hit == null || !IsWithin(hit, start)) return "the press on the start cell hit " + (hit?.name ?? "nothing");
        GameObject last = start;
        int lastCell = level.Start;
        for (int i = 0; i < moves.Length; i++)
        {
            if (_completions > 0) return "the level completed after " + i + " of " + moves.Length + " moves";
            int cell = moves[i].Value;
            var next = grid[level.Row(cell), level.Column(cell)].gameObject;
            // After a jump (a teleport, or cells a side line filled) a player lifts the pointer and presses on
            // again where the line now ends; sliding across would cross other cells on the way.
            if (Math.Abs(level.Row(cell) - level.Row(lastCell)) + Math.Abs(level.Column(cell) - level.Column(lastCell)) != 1)
            {
                Pointer(last, false);
                Step(1, Frame);
            }
            last = next;
            lastCell = cell;
            Pointer(last, true);
            Step(1, Frame);
        }
        Pointer(last, false);
        Step(1, Frame);
        if (_completions == 0)
            return "the level did not complete after " + moves.Length + " moves; the game holds " + LineText(GameController.instance!.line) + ", the solution is " + LineText(rows, columns);
        return CheckCompleted(rows, columns, address);
    }

    string? Hints(int[] rows, int[] columns, string address)
    {
        var gb = GridBuilder.instance!;
        PlayerPrefs.SetInt(Constant.hints, HintsGiven);
        int limit = rows.Length / 4 + 2;
        for (int k = 1; k <= limit && _completions == 0; k++)
        {
            int before = PlayerPrefs.GetInt(Constant.hints, 0);
            gb.LoadPassingLevel();
            Step(1, Frame);
            if (PlayerPrefs.GetInt(Constant.hints, 0) != before - 1) return "hint " + k + " was not given";
        }
        if (_completions == 0)
            return limit + " hints did not complete the level; the game holds " + LineText(GameController.instance!.line) + ", the solution is " + LineText(rows, columns);
        return CheckCompleted(rows, columns, address);
    }

    string? CheckCompleted(int[] rows, int[] columns, string address)
    {
        if (_completions > 1) return "the level completed " + _completions + " times";
        if (_completedAt != address) return "the completion was reported for " + _completedAt;
        if (!_completedRows.AsSpan().SequenceEqual(rows) || !_completedColumns.AsSpan().SequenceEqual(columns))
            return "the game completed with " + LineText(_completedRows, _completedColumns) + ", the solution is " + LineText(rows, columns);
        return null;
    }

    static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    static string LineText(List<GridPart> line)
    {
        var sb = new StringBuilder();
        foreach (var p in line) sb.Append(sb.Length == 0 ? "" : " ").Append(p.row).Append(',').Append(p.column);
        return "[" + sb + "]";
    }

    static string LineText(int[] rows, int[] columns)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < rows.Length; i++) sb.Append(i == 0 ? "" : " ").Append(rows[i]).Append(',').Append(columns[i]);
        return "[" + sb + "]";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (world.Enter())
        {
            Log.Message -= OnLog;
            EventsController.RemoveListener(EventsType.CheckShowAdsLogic, _onComplete);
        }
        try
        {
            if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
