using BenchmarkDotNet.Attributes;
using Pathora.Platform;
using Pathora.Rules;

namespace Pathora.Bench;

/// <summary>
/// Undo, redo and resume on a 60-cell line (6 x 10 plain cells drawn as a snake, one step per cell, as arrow keys
/// draw it): the rules model alone, and the game with its cells, sounds and line pieces; and a level opened with its
/// kept moves against the same level opened clean.
/// </summary>
[MemoryDiagnoser]
public class MoveBenchmarks
{
    const int Rows = 10, Columns = 6;

    static SaveLevel Snake()
    {
        int n = Rows * Columns;
        var line = Line();
        return new Level(Rows, Columns, new PartType[n], Enumerable.Repeat(true, n).ToArray(), new int[n], line[0], line[^1]).ToRecord();
    }

    /// <summary>Row by row, each row the other way from the one before.</summary>
    static int[] Line()
    {
        var cells = new int[Rows * Columns];
        for (int r = 0, i = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                cells[i++] = r * Columns + (r % 2 == 0 ? c : Columns - 1 - c);
        return cells;
    }

    // ----- the rules model -----

    Level _level = null!;
    LineState _line = null!;
    MoveHistory _history = null!;
    string _kept = "";

    [GlobalSetup(Targets = [nameof(RulesUndoRedo), nameof(RulesReplayKept)])]
    public void SetupRules()
    {
        _level = Level.FromPlayable(Snake());
        _line = new LineState(_level) { KeepsTrail = false };
        _history = new MoveHistory();
        var cells = Line();
        // All but the last cell: the line stays unsolved.
        for (int i = 1; i < cells.Length - 1; i++) _history.Play(_line, Move.Enter(cells[i]));
        _kept = _history.ToText();
    }

    /// <summary>One undo (back to the start, 58 moves replayed) and one redo (the step applied again), per operation.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void RulesUndoRedo()
    {
        _history.Undo(_line);
        _history.Redo(_line);
    }

    /// <summary>A kept history read from its text and replayed on a fresh line, as a level's resume checks it.</summary>
    [Benchmark]
    public int RulesReplayKept()
    {
        var h = MoveHistory.Parse(_kept)!;
        var line = new LineState(_level) { KeepsTrail = false };
        MoveHistory.Replay(line, h.DoneMoves);
        return line.Count;
    }

    // ----- the game -----

    Scene _scene = null!;
    SaveLevel _record = null!;
    string _keptValue = "";
    const string KeptKey = "BeginnerLevel_11.Moves";

    [GlobalSetup(Targets = [nameof(GameUndoRedo), nameof(GameOpenClean), nameof(GameOpenResumed)])]
    public void SetupGame()
    {
        (_scene, _) = PuzzleBenchmarks.OpenGameScreen();
        var gb = GridBuilder.instance!;
        gb.SetDificultyPath("Beginner");
        gb.levelPath = "Level_1";
        gb.currentLevel = 1;
        _record = Snake();
        gb.LoadGrid(_record);
        for (int i = 0; i < 150; i++) _scene.Step(1 / 60f);
        var gc = GameController.instance!;
        var cells = Line();
        for (int i = 1; i < cells.Length - 1; i++)
        {
            var k = cells[i];
            gc.EnterCell(gb.grid[k / Columns, k % Columns]); // a key step each
        }
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60f);
        _keptValue = PlayerPrefs.GetString(KeptKey, "");
        if (gc.line.Count != Rows * Columns - 1 || _keptValue.Length == 0) throw new InvalidOperationException("the line was not drawn: " + gc.line.Count);
    }

    /// <summary>The sounds each operation starts end between iterations, so their players go back to the pool.</summary>
    [IterationSetup(Target = nameof(GameUndoRedo))]
    public void LetSoundsEnd()
    {
        for (int i = 0; i < 120; i++) _scene.Step(1 / 60f);
    }

    /// <summary>
    /// One undo in the game (the line rebuilt quietly from the start through 58 moves, the cell taken off popping,
    /// its sound) and one redo (the step played again with its sound), per operation.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void GameUndoRedo()
    {
        var gc = GameController.instance!;
        gc.Undo();
        gc.Redo();
    }

    /// <summary>
    /// "probe moves": the game's undo and redo timed over many operations with a frame stepped (not timed) after every
    /// ten, so sounds end as in play; the figure BenchmarkDotNet gives from single invocations is noisier.
    /// </summary>
    public static void Probe()
    {
        var b = new MoveBenchmarks();
        b.SetupGame();
        var gc = GameController.instance!;
        long ticks = 0, bytes = 0;
        const int Pairs = 5000;
        for (int i = 0; i < Pairs; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            gc.Undo();
            gc.Redo();
            ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (i % 10 == 9) b._scene.Step(1 / 60f);
        }
        double us = ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / (2.0 * Pairs);
        Console.WriteLine(FormattableString.Invariant($"game undo or redo of a 60-cell line: {us:0.0} us, {bytes / (2.0 * Pairs):0} B allocated per operation ({Pairs} of each)"));
    }

    /// <summary>The level opened with nothing kept: its 60 cells built, then the frame in which they initialise.</summary>
    [Benchmark(Baseline = true)]
    public void GameOpenClean()
    {
        PlayerPrefs.DeleteKey(KeptKey);
        GridBuilder.instance!.LoadGrid(_record);
        _scene.Step(1 / 60f);
    }

    /// <summary>The same with its 58 kept moves: read, checked on the rules model and drawn again in that frame.</summary>
    [Benchmark]
    public void GameOpenResumed()
    {
        PlayerPrefs.SetString(KeptKey, _keptValue);
        GridBuilder.instance!.LoadGrid(_record);
        _scene.Step(1 / 60f);
        if (GameController.instance!.line.Count != Rows * Columns - 1) throw new InvalidOperationException("not resumed");
    }
}
