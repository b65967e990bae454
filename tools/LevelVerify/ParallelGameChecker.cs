using System.Collections.Concurrent;
using LF = LevelForge;

namespace LevelVerify;

/// <summary>
/// Plays the levels in the real game on every core: one <see cref="GameLevelChecker"/> (a whole game in a world of
/// its own) per worker, each taken for one level at a time and handed back for the next.
/// </summary>
public sealed class ParallelGameChecker : LF.ILevelChecker, IDisposable
{
    readonly string _root;
    readonly ConcurrentBag<GameLevelChecker> _idle = new();
    readonly ConcurrentQueue<GameLevelChecker> _all = new();

    public ParallelGameChecker(string resourceRoot, int workers = 0)
    {
        _root = resourceRoot;
        MaxParallelism = workers > 0 ? workers : Environment.ProcessorCount;
    }

    public string Name => "game";
    public bool RunsInParallel => true;
    public int MaxParallelism { get; }

    /// <summary>Games built so far (at most one per worker).</summary>
    public int worlds => _all.Count;

    /// <summary>Frames stepped so far by every game together.</summary>
    public long frames
    {
        get
        {
            long n = 0;
            foreach (var c in _all) n += c.frames;
            return n;
        }
    }

    /// <summary>The longest any game took to build.</summary>
    public TimeSpan longestBuild
    {
        get
        {
            var longest = TimeSpan.Zero;
            foreach (var c in _all) if (c.buildTime > longest) longest = c.buildTime;
            return longest;
        }
    }

    public LF.CheckOutcome Check(LF.StoredLevel stored)
    {
        if (!_idle.TryTake(out var checker))
        {
            checker = new GameLevelChecker(_root);
            _all.Enqueue(checker);
        }
        try
        {
            return checker.Check(stored);
        }
        finally
        {
            _idle.Add(checker);
        }
    }

    public void Dispose()
    {
        foreach (var c in _all) c.Dispose();
    }
}
