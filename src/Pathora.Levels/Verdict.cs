using System.Diagnostics;

namespace Pathora.Levels;

public enum VerdictKind
{
    /// <summary>The grid is not a level yet (no start, a lone teleport, ...); <see cref="LevelVerdict.Problem"/> says why.</summary>
    NotALevel,
    Counting,
    NoSolution,
    OneSolution,
    SeveralSolutions,
    /// <summary>The time ran out before the count was decided.</summary>
    Undecided,
}

/// <summary>
/// What the solution counter says of a level. Solutions holds up to two lines (cell indices); Playable is one the
/// player can draw move by move (the hint replays it and the share code holds it), or null.
/// </summary>
public sealed record LevelVerdict(VerdictKind Kind, string? Problem, IReadOnlyList<int[]> Solutions, int[]? Playable,
    Dificulty? Grade, long Nodes, double Milliseconds)
{
    public static readonly LevelVerdict Counting = new(VerdictKind.Counting, null, [], null, null, 0, 0);

    public static LevelVerdict NotALevel(string problem) => new(VerdictKind.NotALevel, problem, [], null, null, 0, 0);

    /// <summary>The words the maker shows.</summary>
    public string Text => Kind switch
    {
        VerdictKind.NotALevel => Problem ?? "Not a level yet",
        VerdictKind.Counting => "still counting",
        VerdictKind.NoSolution => "no solution",
        VerdictKind.OneSolution => "one solution",
        VerdictKind.SeveralSolutions => "several solutions",
        _ => Solutions.Count > 0 ? "solvable, count not finished" : "count not finished",
    };
}

/// <summary>The maker's judge: counts a level's solutions as the player can draw them, on a time budget.</summary>
public static class Verdicts
{
    /// <summary>How long one count may take before the maker says it could not decide.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Search effort (nodes) at which a one-solution level reaches each grade from Easy to Expert: the geometric
    /// means of neighbouring difficulties' median effort over the packaged levels, counted as the generator counts
    /// when it orders levels (LevelForge stats). Below the first is Beginner.
    /// </summary>
    public static readonly long[] GradeFrom = [115, 415, 1840, 7000, 22000];

    public static Dificulty Grade(long nodes)
    {
        int g = 0;
        while (g < GradeFrom.Length && nodes >= GradeFrom[g]) g++;
        return (Dificulty)g;
    }

    /// <summary>Counts on the calling thread; cancel (or the budget) ends it early with an undecided verdict.</summary>
    public static LevelVerdict Judge(SaveLevel record, TimeSpan budget, CancellationToken cancel = default)
    {
        Level level;
        try
        {
            level = Level.FromRecord(record, "");
        }
        catch (LevelFormatException ex)
        {
            return LevelVerdict.NotALevel(ex.Message.TrimStart(':', ' '));
        }
        var sw = Stopwatch.StartNew();
        // Counted as the generator counts when it orders levels (take-backs into walk-filled cells included), so
        // the effort is the grade's measure.
        SolveResult r = Solver.Solve(level, new SolverOptions
        {
            Cap = 2,
            Keep = 2,
            TakeBack = true,
            NodeBudget = long.MaxValue,
            TimeLimit = budget,
            Cancel = cancel,
        });
        int[]? playable = null;
        foreach (int[] line in r.Solutions)
            if (Replay.Play(level, line).Completed) { playable = line; break; }
        if (playable == null && r.Count > 0)
        {
            // Every line found so far needs a take-back; look for one drawn straight, in what time is left.
            TimeSpan left = budget - sw.Elapsed;
            if (left > TimeSpan.Zero)
            {
                SolveResult straight = Solver.Solve(level, new SolverOptions { Cap = 1, Keep = 1, NodeBudget = long.MaxValue, TimeLimit = left, Cancel = cancel });
                if (straight.Count > 0) playable = straight.Solutions[0];
            }
        }
        VerdictKind kind = r.Count >= 2 ? VerdictKind.SeveralSolutions
            : !r.Exhausted ? VerdictKind.Undecided
            : r.Count == 1 ? VerdictKind.OneSolution
            : VerdictKind.NoSolution;
        Dificulty? grade = kind == VerdictKind.OneSolution ? Grade(r.Nodes) : null;
        return new LevelVerdict(kind, null, r.Solutions, playable, grade, r.Nodes, sw.Elapsed.TotalMilliseconds);
    }
}

/// <summary>
/// Counts on a thread of its own, one level at a time: a new level cancels the count before it, and only the newest
/// level's verdict is handed back, through the given context (the game's frame loop), so the caller never waits.
/// </summary>
public sealed class VerdictWorker : IDisposable
{
    readonly SynchronizationContext? _deliverOn;
    readonly Action<int, LevelVerdict> _delivered;
    readonly TimeSpan _budget;
    readonly object _gate = new();
    readonly Thread _thread;
    CancellationTokenSource? _running;
    SaveLevel? _next;
    TimeSpan _nextBudget;
    int _newest, _nextTicket;
    bool _disposed;

    /// <param name="threadStart">run first on the worker's thread (the game lowers its priority there)</param>
    public VerdictWorker(SynchronizationContext? deliverOn, Action<int, LevelVerdict> delivered, TimeSpan? budget = null, Action? threadStart = null)
    {
        _deliverOn = deliverOn;
        _delivered = delivered;
        _budget = budget ?? Verdicts.DefaultBudget;
        _thread = new Thread(() =>
        {
            threadStart?.Invoke();
            Loop();
        })
        { IsBackground = true, Name = "Verdict" };
        _thread.Start();
    }

    /// <summary>The ticket of the newest level asked about.</summary>
    public int Newest => Volatile.Read(ref _newest);

    /// <summary>Asks for a level's verdict; returns its ticket. An older count still running is cancelled.</summary>
    public int Judge(SaveLevel record, TimeSpan? budget = null)
    {
        lock (_gate)
        {
            _running?.Cancel();
            _next = record;
            _nextBudget = budget ?? _budget;
            _nextTicket = ++_newest;
            Monitor.Pulse(_gate);
            return _nextTicket;
        }
    }

    void Loop()
    {
        while (true)
        {
            SaveLevel record;
            TimeSpan budget;
            int ticket;
            CancellationTokenSource cts;
            lock (_gate)
            {
                while (_next == null && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                record = _next!;
                budget = _nextBudget;
                ticket = _nextTicket;
                _next = null;
                _running = cts = new CancellationTokenSource();
            }
            LevelVerdict v;
            try
            {
                v = Verdicts.Judge(record, budget, cts.Token);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                v = LevelVerdict.NotALevel("the count failed: " + ex.Message);
            }
            lock (_gate)
            {
                if (_running == cts) _running = null;
            }
            cts.Dispose();
            if (ticket != Newest) continue;
            if (_deliverOn != null) _deliverOn.Post(_ => Deliver(ticket, v), null);
            else Deliver(ticket, v);
        }
    }

    void Deliver(int ticket, LevelVerdict v)
    {
        if (ticket == Newest) _delivered(ticket, v);
    }

    /// <summary>Cancels the count running or waiting; no verdict of it comes. The worker takes the next level as before.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _running?.Cancel();
            _next = null;
            _newest++;
        }
    }

    /// <summary>Cancels the count and ends the thread; no verdict comes after this.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _running?.Cancel();
            _newest++;
            Monitor.Pulse(_gate);
        }
    }
}
