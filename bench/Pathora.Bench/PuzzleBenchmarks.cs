using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Pathora.Platform;

namespace Pathora.Bench;

/// <summary>
/// The puzzle's hot paths, headless: a 7 x 10 level from JSON text to a grid ready to draw, one line step through the
/// game's cells, and one move of the rules model alone with its undo (what the level solver does at every node).
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    string _json = "";
    Scene _scene = null!;

    [GlobalSetup(Target = nameof(LoadGrid))]
    public void Setup()
    {
        (_scene, _) = OpenGameScreen();
        _json = JsonRecords.ToJson(BenchLevel());
        LoadGrid();
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60f);
    }

    /// <summary>A headless scene with the game screen over a store in a fresh folder, one frame stepped.</summary>
    internal static (Scene scene, GameplayScreen screen) OpenGameScreen()
    {
        Log.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("pathora-bench-").FullName;
        DataFolder.Path = dir;
        PlayerPrefs.Open(Path.Combine(dir, PlayerPrefs.FileName));
        Screen.SetSize(540, 960);
        var scene = Scene.Open();
        var canvas = new GameObject(scene, "Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new System.Numerics.Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 1;
        SoundsAndMusicHolder.RegisterTemplate(); // the real sound players (silent: no audio device here)
        var screen = GameplayScreen.Build(canvas);
        scene.Step(1 / 60f);
        return (scene, screen);
    }

    /// <summary>7 columns x 10 rows with a few special cells.</summary>
    static SaveLevel BenchLevel()
    {
        int rows = 10, cols = 7, n = rows * cols;
        var lvl = new SaveLevel
        {
            allRow = new int[n], allColumn = new int[n], allState = new PartType[n], startPos = new bool[n],
            endPos = new bool[n], isActive = new bool[n], sideLineNumber = new int[n],
        };
        for (int k = 0; k < n; k++)
        {
            lvl.allRow[k] = k / cols;
            lvl.allColumn[k] = k % cols;
            lvl.isActive[k] = true;
        }
        lvl.startPos[0] = true;
        lvl.endPos[n - 1] = true;
        lvl.allState[20] = PartType.TwoTimes;
        lvl.allState[33] = PartType.UpDown;
        lvl.allState[45] = PartType.Teleport;
        lvl.allState[60] = PartType.Teleport;
        return lvl;
    }

    /// <summary>
    /// JSON text to a grid ready to draw: parse and check the record, build the 70 cells, then the next frame,
    /// in which the cells initialise (the start cell joins the line) and the previous grid's cells are destroyed.
    /// </summary>
    [Benchmark]
    public void LoadGrid()
    {
        var lvl = LevelRecords.ParseLevel(_json, "bench")!;
        GridBuilder.instance!.LoadGrid(lvl);
        _scene.Step(1 / 60f);
    }

    [GlobalSetup(Targets = [nameof(AddNextLineStep), nameof(EnterStep), nameof(Frame)])]
    public void SetupStep()
    {
        Setup();
        for (int i = 0; i < 150; i++) _scene.Step(1 / 60f);
        for (int i = 0; i < 10_000; i++) AddNextLineStep(); // grow the lists once
    }

    /// <summary>
    /// Between iterations the scene runs two seconds, so the sounds each step starts end and their players return to
    /// the pool; without it every step would take a new player and the figure would grow with the run.
    /// </summary>
    [IterationSetup(Targets = [nameof(AddNextLineStep), nameof(EnterStep)])]
    public void LetSoundsEnd()
    {
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60f);
    }

    /// <summary>One AddNextLineStep (adjacency, append, line pieces, dots, completion check) plus the take-back that undoes it.</summary>
    [Benchmark]
    public void AddNextLineStep()
    {
        var gc = GameController.instance!;
        var cell = GridBuilder.instance!.grid[0, 1];
        cell.gridPartActive = true;
        gc.AddNextLineStep(cell);
        gc.RemovePartLine(gc.line[0], true); // take back without the pop routine
        gc.history.Clear(); // one step repeated millions of times: a player's history is bounded by the level
    }

    /// <summary>
    /// The whole pointer step as the game runs it: the cell's enter rules, its activation (sound request, haptic),
    /// AddNextLineStep, then the frame that follows (the scene's step and the audio update, in which sounds that
    /// have played out are let go); plus the take-back. Compare with <see cref="Frame"/>, the frame alone.
    /// </summary>
    [Benchmark]
    public void EnterStep()
    {
        var gc = GameController.instance!;
        GridBuilder.instance!.grid[0, 1].Enter();
        StepFrame();
        gc.RemovePartLine(gc.line[0], true);
        gc.history.Clear();
    }

    /// <summary>One frame of the level at rest: the scene's step and the audio update.</summary>
    [Benchmark]
    public void Frame() => StepFrame();

    void StepFrame()
    {
        _scene.Step(1 / 60f);
        Audio.Update();
    }

    System.Numerics.Vector2 _heldAt;
    int _heldMoves;

    [GlobalSetup(Target = nameof(HeldMoveSample))]
    public void SetupHeld()
    {
        Setup();
        for (int i = 0; i < 150; i++) _scene.Step(1 / 60f);
        // Pressed on a cell off the line: the moves below change nothing, so each costs what every delivered move does.
        var o = GridBuilder.instance!.grid[5, 3].gameObject;
        var t = o.transform;
        _heldAt = System.Numerics.Vector2.Transform(t.TransformPoint(t.rect.center), EventSystem.CanvasRootMatrix(o.root.GetComponent<Canvas>()!));
        _scene.eventSystem.Handle(_heldAt, true);
    }

    /// <summary>
    /// One pointer sample with the button held, moved 6 px within a cell: the hit test, hover and enter checks that
    /// each move the window system delivers costs (a slow frame's drag brings tens of them).
    /// </summary>
    [Benchmark]
    public void HeldMoveSample()
    {
        _heldMoves++;
        _scene.eventSystem.Handle(_heldAt + new System.Numerics.Vector2((_heldMoves & 1) * 6, 0), true);
    }

    Pathora.Rules.LineState _model = null!;
    int _modelCell;

    [GlobalSetup(Target = nameof(ModelMoveAndUndo))]
    public void SetupModel()
    {
        var level = Pathora.Rules.Level.FromPlayable(BenchLevel());
        _model = new Pathora.Rules.LineState(level);
        _modelCell = level.Index(0, 1);
        for (int i = 0; i < 10_000; i++) ModelMoveAndUndo(); // grow the trail once
    }

    /// <summary>The rules model alone: the pointer enters the start's neighbour (admission, activation, append, completion check), then the move is undone.</summary>
    [Benchmark]
    public void ModelMoveAndUndo()
    {
        int mark = _model.Checkpoint();
        _model.Enter(_modelCell);
        _model.Rollback(mark);
    }

    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "probe")
        {
            var b = new PuzzleBenchmarks();
            b.Setup();
            for (int i = 0; i < 150; i++) b._scene.Step(1 / 60f);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 2000; i++) b.AddNextLineStep();
            Console.WriteLine("step pair: " + sw.Elapsed.TotalMicroseconds / 2000 + " us");
            sw.Restart();
            for (int i = 0; i < 2000; i++) SoundsAndMusicHolder.instance!.PlaySound(SoundsConstant.Sounds.activatePart);
            Console.WriteLine("PlaySound: " + sw.Elapsed.TotalMicroseconds / 2000 + " us");
            sw.Restart();
            for (int i = 0; i < 2000; i++) { b._scene.Step(1 / 60f); }
            Console.WriteLine("idle frame: " + sw.Elapsed.TotalMicroseconds / 2000 + " us");
            sw.Restart();
            for (int i = 0; i < 2000; i++) b.AddNextLineStep();
            Console.WriteLine("step pair after frames: " + sw.Elapsed.TotalMicroseconds / 2000 + " us");
            return;
        }
        if (args.Length > 1 && args[0] == "probe" && args[1] == "moves")
        {
            MoveBenchmarks.Probe();
            return;
        }
        if (args.Length > 0 && args[0] == "uploader")
        {
            AnalyticsBenchmarks.UploaderThroughput();
            return;
        }
        if (args.Length > 0 && args[0] == "analytics")
        {
            AnalyticsBenchmarks.SpacedCalls();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(PuzzleBenchmarks).Assembly).Run(args);
    }
}

