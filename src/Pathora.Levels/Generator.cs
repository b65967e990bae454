namespace Pathora.Levels;

/// <summary>A generated level with its solution and the solver's view of it.</summary>
public sealed record GeneratedLevel(LevelPlan Plan, Level Level, int[] Solution, SolveResult Result, int Attempt)
{
    public SaveLevel Record => Level.ToRecord();
    public SavePassing Passing => Replay.ToPassing(Level, Solution);
}

public sealed record GeneratorOptions
{
    /// <summary>Candidates that pass every check before the best one is taken.</summary>
    public int Candidates { get; init; } = 4;
    /// <summary>Attempts (paths built) before a slot gives up.</summary>
    public int MaxAttempts { get; init; } = 400;
    public int CountCap { get; init; } = 20;
    public long SolveBudget { get; init; } = 400_000;
    public long PathBudget { get; init; } = 250;
    /// <summary>Fresh starts of the line search per attempt, each with the path budget: many short searches find a
    /// line far sooner than a few long ones, which mostly backtrack in a corner that cannot be covered.</summary>
    public int PathTries { get; init; } = 12;
    /// <summary>Rounds of adding a clue that rules out another solution.</summary>
    public int ClueRounds { get; init; } = 24;
    /// <summary>Count solutions as the player can draw them (take-backs into walk-filled cells included).</summary>
    public bool TakeBack { get; init; } = true;
    /// <summary>Other solutions a clue round looks at when it chooses the clue that rules out most of them.</summary>
    public int ProbeSolutions { get; init; } = 6;
    /// <summary>Draws of holes and special cells per attempt until the grid admits a covering line.</summary>
    public int LayoutTries { get; init; } = 8;
}

/// <summary>
/// Seeded level generator: builds a random covering line, puts special cells on it so that the line stays a
/// solution, adds one-way and side-line cells while they rule out other solutions, and keeps only levels the
/// solver proves solvable and that a row sweep does not solve.
/// </summary>
public sealed class Generator(GeneratorOptions? options = null)
{
    private readonly GeneratorOptions _options = options ?? new GeneratorOptions();

    public static ulong SlotSeed(ulong masterSeed, int globalIndex, int attempt) =>
        Rng.Mix(Rng.Mix(masterSeed, (ulong)globalIndex + 1), (ulong)attempt + 7);

    /// <summary>
    /// Ranked candidates for one slot (best first); empty when none passed. Only levels within the slot's solution
    /// limit count towards the candidates wanted; when the attempts run out before one is found, the others are
    /// returned instead, fewest solutions first. With a parallel scheduler, attempts run in batches side by side
    /// and are taken in attempt order, so the result is the same as one attempt after another.
    /// </summary>
    public List<GeneratedLevel> Candidates(LevelPlan plan, ulong masterSeed, ParallelOptions? parallel = null)
    {
        var found = new List<GeneratedLevel>();
        var over = new List<GeneratedLevel>();
        int limit = SolutionLimits.Max(plan);
        Interlocked.Increment(ref _slotsRunning);
        try
        {
            Attempt(plan, masterSeed, parallel, limit, found, over);
        }
        finally
        {
            Interlocked.Decrement(ref _slotsRunning);
        }
        if (found.Count == 0)
        {
            lock (OverLimit) OverLimit[plan.Mix.Describe()] = OverLimit.GetValueOrDefault(plan.Mix.Describe()) + 1;
            // Levels the clue rounds left over the limit were not counted to the end; they are only needed now.
            found = over.Select(l => l.Result.Exhausted ? l : l with { Result = FinalCount(l.Level) })
                .Where(l => l.Result.Exhausted || l.Result.Capped).ToList();
        }
        found.Sort(Compare);
        return found;
    }

    private void Attempt(LevelPlan plan, ulong masterSeed, ParallelOptions? parallel, int limit, List<GeneratedLevel> found, List<GeneratedLevel> over)
    {
        var tried = new GeneratedLevel?[MaxBatch];
        for (int first = 0, size = 1; first < _options.MaxAttempts && found.Count < _options.Candidates; first += size)
        {
            // Attempts beyond the last one needed are wasted, so a slot runs several only while workers are idle.
            size = Math.Min(parallel is null ? 1 : BatchSize(parallel), _options.MaxAttempts - first);
            int at = first;
            if (size == 1) tried[0] = TryOnce(plan, new Rng(SlotSeed(masterSeed, plan.GlobalIndex, at)), at);
            else
                Parallel.For(0, size, parallel!, j =>
                    tried[j] = TryOnce(plan, new Rng(SlotSeed(masterSeed, plan.GlobalIndex, at + j)), at + j));
            for (int j = 0; j < size && found.Count < _options.Candidates; j++)
            {
                GeneratedLevel? level = tried[j];
                if (level is null) continue;
                if (level.Result.Exhausted && level.Result.Count <= limit) found.Add(level);
                else over.Add(level);
            }
        }
    }

    private const int MaxBatch = 8;
    private int _slotsRunning;

    private int BatchSize(ParallelOptions parallel)
    {
        int workers = parallel.MaxDegreeOfParallelism > 0 ? parallel.MaxDegreeOfParallelism : Environment.ProcessorCount;
        return Math.Clamp(workers - Volatile.Read(ref _slotsRunning) + 1, 1, MaxBatch);
    }

    private SolveResult FinalCount(Level level) =>
        Solver.Solve(level, new SolverOptions { Cap = _options.CountCap, Keep = 0, NodeBudget = _options.SolveBudget, TakeBack = _options.TakeBack });

    /// <summary>Fewer solutions first, then more search effort; attempt number breaks ties.</summary>
    public static int Compare(GeneratedLevel a, GeneratedLevel b)
    {
        int c = a.Result.Count.CompareTo(b.Result.Count);
        if (c != 0) return c;
        c = b.Result.Nodes.CompareTo(a.Result.Nodes);
        return c != 0 ? c : a.Attempt.CompareTo(b.Attempt);
    }

    /// <summary>Why attempts were dropped, for tuning; counts only.</summary>
    public static readonly long[] Rejects = new long[12];
    public static long PathTicks, ProbeTicks, FinalTicks;
    /// <summary>Slots per kind mix that found no level within their solution limit, for tuning.</summary>
    public static readonly Dictionary<string, int> OverLimit = new(StringComparer.Ordinal);

    private static GeneratedLevel? Reject(int reason)
    {
        Interlocked.Increment(ref Rejects[reason]);
        return null;
    }

    internal GeneratedLevel? TryOnce(LevelPlan plan, Rng rng, int attempt)
    {
        int rows = plan.Rows, cols = plan.Columns, n = rows * cols;
        // Holes and the fixed special cells are drawn again while the grid cannot hold a covering line at all
        // (no cell can start one, by the square colours), so that an attempt is rarely spent on nothing.
        Layout? layout = null;
        int reason = 0;
        for (int tries = 0; tries < _options.LayoutTries && layout is null; tries++)
            layout = DrawLayout(plan, rng, out reason);
        if (layout is null) return Reject(reason);
        var (active, kind, _, builder, starts) = layout;
        int[]? path = null;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int tries = 0; tries < _options.PathTries && path is null; tries++)
            path = builder.Build(rng.Pick(starts), rng, _options.PathBudget);
        Interlocked.Add(ref PathTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        if (path is null) return Reject(3);
        if (rng.Chance(50)) Array.Reverse(path);
        int start = path[0], finish = path[^1];
        if (kind[start] != PartType.Casual || kind[finish] != PartType.Casual) return null;

        var side = new int[n];
        var draft = new Draft(rows, cols, kind, active, side, start, finish, path);
        if (!draft.Works()) return null;

        KindMix mix = plan.Mix;
        if (mix.Lock && !draft.PlaceLock(rng)) return Reject(4);
        for (int i = 0; i < mix.SideLineMin; i++) if (!draft.PlaceRandom(PartType.SideLine, rng)) return Reject(4);
        for (int i = 0; i < mix.UpDownMin; i++) if (!draft.PlaceRandom(PartType.UpDown, rng)) return Reject(4);
        for (int i = 0; i < mix.LeftRightMin; i++) if (!draft.PlaceRandom(PartType.LeftRight, rng)) return Reject(4);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        // Add clues while another solution exists and the mix still has room. Each round looks at a few other
        // solutions and takes the clue that rules out most of them.
        int limit = SolutionLimits.Max(plan);
        int want = Math.Max(2, _options.ProbeSolutions);
        var probe = new SolverOptions { Cap = want, Keep = want, NodeBudget = _options.SolveBudget, TakeBack = _options.TakeBack };
        SolveResult? last = null; // the count of the draft as it stands, when one was made
        bool clues = mix.SideLineMax > 0 || mix.UpDownMax > 0 || mix.LeftRightMax > 0;
        for (int round = 0; round < _options.ClueRounds && clues; round++)
        {
            SolveResult r = Solver.Solve(draft.ToLevel(), probe);
            last = r;
            if (r.Count < 2) break;
            var room = new List<PartType>();
            if (draft.CountOf(PartType.SideLine) < mix.SideLineMax) room.Add(PartType.SideLine);
            if (draft.CountOf(PartType.UpDown) < mix.UpDownMax) room.Add(PartType.UpDown);
            if (draft.CountOf(PartType.LeftRight) < mix.LeftRightMax) room.Add(PartType.LeftRight);
            if (room.Count == 0) break;
            var others = new List<int[]>();
            foreach (int[] o in r.Solutions)
                if (!o.AsSpan().SequenceEqual(draft.Intended)) others.Add(o);
            if (others.Count == 0 || !draft.PlaceKiller(room, others, rng)) break;
            last = null;
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Add(ref ProbeTicks, t2 - t1);
        Level level = draft.ToLevel();
        PlayResult play = Replay.Play(level, path);
        if (!play.Completed) return Reject(5);
        int[] line = play.Line;
        if (!Clean(level, line)) return Reject(5);
        SavePassing passing = Replay.ToPassing(level, line);
        PlayResult hint = Replay.Hint(level, passing.row!, passing.column!);
        if (!hint.Completed || !hint.Line.AsSpan().SequenceEqual(line)) return Reject(6);
        if (SweepSolves(level)) return Reject(7);
        if (!HasMix(level, mix)) return Reject(8);
        SolveResult result;
        if (last is { Exhausted: true })
        {
            // The last round counted this very level to the end: the full count finds the same.
            result = last with { Solutions = [] };
        }
        else if (last is { Capped: false })
        {
            return Reject(9); // the same search with a larger cap would run out of budget too
        }
        else if (last is not null && limit < last.Count)
        {
            // Over the limit for sure; counted to the end only if the slot finds nothing better.
            result = last with { Solutions = [], Capped = false, Exhausted = false };
        }
        else
        {
            result = FinalCount(level);
        }
        Interlocked.Add(ref FinalTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t2);
        if (!result.Exhausted && !result.Capped && !(last is not null && limit < last.Count)) return Reject(9); // effort unknown
        if (result.Count == 0) return null; // cannot happen while the rules agree; keep the guard honest
        return new GeneratedLevel(plan, level, line, result, attempt);
    }

    internal sealed record Layout(bool[] Active, PartType[] Kind, bool[] TwoTimes, PathBuilder Builder, List<int> Starts);

    internal static Layout? DrawLayout(LevelPlan plan, Rng rng, out int reason)
    {
        int rows = plan.Rows, cols = plan.Columns, n = rows * cols;
        reason = 0;
        bool[] active = Holes.Make(plan.Holes, rows, cols, rng);
        if (!Holes.Connected(active, rows, cols)) { reason = 0; return null; }

        // Geometry first: TwoTimes cells need all four neighbours, teleports sit apart from each other.
        var kind = new PartType[n];
        var twoTimes = new bool[n];
        var interior = new List<int>();
        for (int k = 0; k < n; k++)
        {
            if (!active[k]) continue;
            bool full = true;
            for (int d = 0; d < 4; d++)
            {
                int m = Level.Step(rows, cols, k, d);
                if (m < 0 || !active[m]) full = false;
            }
            if (full) interior.Add(k);
        }
        rng.Shuffle(interior);
        int placed = 0;
        foreach (int k in interior)
        {
            if (placed == plan.Mix.TwoTimes) break;
            bool nearOther = false;
            for (int d = 0; d < 4; d++)
            {
                int m = Level.Step(rows, cols, k, d);
                if (m >= 0 && twoTimes[m]) nearOther = true;
            }
            if (nearOther) continue;
            twoTimes[k] = true;
            kind[k] = PartType.TwoTimes;
            placed++;
        }
        if (placed < plan.Mix.TwoTimes) { reason = 1; return null; }
        int tA = -1, tB = -1;
        if (plan.Mix.Teleport)
        {
            var free = new List<int>();
            for (int k = 0; k < n; k++) if (active[k] && !twoTimes[k]) free.Add(k);
            for (int tries = 0; tries < 20 && tA < 0; tries++)
            {
                int a = rng.Pick(free), b = rng.Pick(free);
                int dist = Math.Abs(a / cols - b / cols) + Math.Abs(a % cols - b % cols);
                if (a != b && dist >= 3) { tA = a; tB = b; }
            }
            if (tA < 0) { reason = 10; return null; }
            kind[tA] = kind[tB] = PartType.Teleport;
        }

        var builder = new PathBuilder(rows, cols, active, twoTimes, tA, tB);
        List<int> starts = builder.StartCandidates();
        if (starts.Count == 0) { reason = 2; return null; }
        return new Layout(active, kind, twoTimes, builder, starts);
    }

    private static bool HasMix(Level level, KindMix mix)
    {
        int Count(PartType t)
        {
            int c = 0;
            for (int k = 0; k < level.Count; k++) if (level.Active[k] && level.Kind[k] == t) c++;
            return c;
        }
        return Count(PartType.TwoTimes) == mix.TwoTimes
            && Count(PartType.Teleport) == (mix.Teleport ? 2 : 0)
            && Count(PartType.LockPart) == (mix.Lock ? 1 : 0)
            && Count(PartType.KeyPart) == (mix.Lock ? 1 : 0)
            && Count(PartType.SideLine) >= mix.SideLineMin && Count(PartType.SideLine) <= mix.SideLineMax
            && Count(PartType.UpDown) >= mix.UpDownMin && Count(PartType.UpDown) <= mix.UpDownMax
            && Count(PartType.LeftRight) >= mix.LeftRightMin && Count(PartType.LeftRight) <= mix.LeftRightMax;
    }

    /// <summary>Every step of the line joins neighbours, except the teleport jump.</summary>
    public static bool Clean(Level level, int[] line)
    {
        for (int i = 1; i < line.Length; i++)
        {
            if (level.Adjacent(line[i - 1], line[i])) continue;
            if (level.Kind[line[i - 1]] == PartType.Teleport && level.Partner[line[i - 1]] == line[i]) continue;
            return false;
        }
        return true;
    }

    /// <summary>True when sweeping rows or columns back and forth, from any corner, solves the level.</summary>
    public static bool SweepSolves(Level level)
    {
        for (int axis = 0; axis < 2; axis++)
            for (int flipOuter = 0; flipOuter < 2; flipOuter++)
                for (int flipInner = 0; flipInner < 2; flipInner++)
                {
                    int outerCount = axis == 0 ? level.Rows : level.Columns;
                    int innerCount = axis == 0 ? level.Columns : level.Rows;
                    var order = new List<int>();
                    for (int o = 0; o < outerCount; o++)
                    {
                        int oo = flipOuter == 1 ? outerCount - 1 - o : o;
                        bool reverse = ((o & 1) == 1) ^ (flipInner == 1);
                        for (int i = 0; i < innerCount; i++)
                        {
                            int ii = reverse ? innerCount - 1 - i : i;
                            int k = axis == 0 ? level.Index(oo, ii) : level.Index(ii, oo);
                            if (!level.Active[k]) continue;
                            order.Add(k);
                            if (level.Kind[k] == PartType.TwoTimes) order.Add(k);
                        }
                    }
                    if (order[0] != level.Start) continue;
                    if (SweepWorks(level, order)) return true;
                }
        return false;
    }

    private static bool SweepWorks(Level level, List<int> order)
    {
        // The sweep is a sequence of pointer moves; cells the game fills by itself are simply passed over.
        var sim = new LineState(level);
        for (int i = 1; i < order.Count && !sim.IsComplete; i++)
        {
            int k = order[i];
            if (!level.Adjacent(k, sim.End)) continue;
            sim.Enter(k);
        }
        return sim.IsComplete;
    }

    /// <summary>A level under construction around its intended line.</summary>
    private sealed class Draft(int rows, int cols, PartType[] kind, bool[] active, int[] side, int start, int finish, int[] intended)
    {
        public int[] Intended { get; private set; } = intended;

        public Level ToLevel() => new(rows, cols, (PartType[])kind.Clone(), active, (int[])side.Clone(), start, finish);

        public bool Works()
        {
            PlayResult r = Replay.Play(ToLevel(), Intended);
            return r.Completed;
        }

        public int CountOf(PartType t)
        {
            int c = 0;
            foreach (PartType k in kind) if (k == t) c++;
            return c;
        }

        private int Visits(int cell)
        {
            int c = 0;
            foreach (int x in Intended) if (x == cell) c++;
            return c;
        }

        /// <summary>Cells that may take a special kind: plain, visited once, neither start nor finish.</summary>
        private List<int> PlainIndices()
        {
            var list = new List<int>();
            for (int i = 1; i < Intended.Length - 1; i++)
            {
                int c = Intended[i];
                if (kind[c] == PartType.Casual && c != start && c != finish && Visits(c) == 1) list.Add(i);
            }
            return list;
        }

        /// <summary>Sets cell c to kind t (with direction dir) if the intended line still completes with it.</summary>
        private bool TrySet(int c, PartType t, int dir, int[]? mustFail = null)
        {
            PartType oldKind = kind[c];
            int oldSide = side[c];
            kind[c] = t;
            side[c] = t == PartType.SideLine ? dir : 0;
            Level level = ToLevel();
            PlayResult r = Replay.Play(level, Intended);
            bool ok = r.Completed && Clean(level, r.Line) && level.WalksStayAdjacent()
                && (mustFail is null || !Replay.Play(level, mustFail).Completed);
            if (ok)
            {
                // Side lines fill cells by themselves; the line the game holds is the one we keep.
                Intended = r.Line;
                return true;
            }
            kind[c] = oldKind;
            side[c] = oldSide;
            return false;
        }

        private IEnumerable<(int Cell, int Dir)> Options(PartType t)
        {
            foreach (int i in PlainIndices())
            {
                int c = Intended[i], before = Intended[i - 1], after = Intended[i + 1];
                int dirOut = Direction(c, after);
                if (dirOut < 0) continue;
                if (t == PartType.SideLine)
                {
                    yield return (c, dirOut);
                    continue;
                }
                int dirIn = Direction(before, c);
                if (dirIn < 0 || dirIn != dirOut) continue; // one-way cells sit on straight runs
                bool vertical = dirIn is 0 or 2;
                if (t == PartType.UpDown && vertical || t == PartType.LeftRight && !vertical)
                    yield return (c, 0);
            }
        }

        private int Direction(int a, int b)
        {
            int ra = a / cols, ca = a % cols, rb = b / cols, cb = b % cols;
            if (ca == cb && rb == ra - 1) return 0;
            if (ra == rb && cb == ca + 1) return 1;
            if (ca == cb && rb == ra + 1) return 2;
            if (ra == rb && cb == ca - 1) return 3;
            return -1;
        }

        public bool PlaceRandom(PartType t, Rng rng)
        {
            var options = Options(t).ToList();
            rng.Shuffle(options);
            foreach (var (cell, dir) in options)
                if (TrySet(cell, t, dir)) return true;
            return false;
        }

        /// <summary>
        /// Places the clue that rules out most of the other solutions (at least the first) while the intended line
        /// still completes; ties go to the first in a shuffled order.
        /// </summary>
        public bool PlaceKiller(List<PartType> room, List<int[]> others, Rng rng)
        {
            var options = new List<(int Cell, int Dir, PartType Kind)>();
            foreach (PartType t in room)
                foreach (var (cell, dir) in Options(t))
                    options.Add((cell, dir, t));
            rng.Shuffle(options);
            int best = -1, bestScore = 0;
            for (int i = 0; i < options.Count; i++)
            {
                var (cell, dir, t) = options[i];
                int score = Score(cell, t, dir, others);
                if (score > bestScore) { best = i; bestScore = score; }
                if (bestScore == others.Count) break;
            }
            return best >= 0 && TrySet(options[best].Cell, options[best].Kind, options[best].Dir, others[0]);
        }

        /// <summary>How many of the other lines fail with the clue, or 0 when the intended line fails or the first other line still works.</summary>
        private int Score(int c, PartType t, int dir, List<int[]> others)
        {
            PartType oldKind = kind[c];
            int oldSide = side[c];
            kind[c] = t;
            side[c] = t == PartType.SideLine ? dir : 0;
            Level level = ToLevel();
            int score = 0;
            PlayResult r = Replay.Play(level, Intended);
            if (r.Completed && Clean(level, r.Line) && level.WalksStayAdjacent() && !Replay.Play(level, others[0]).Completed)
            {
                score = 1;
                for (int i = 1; i < others.Count; i++)
                    if (!Replay.Play(level, others[i]).Completed) score++;
            }
            kind[c] = oldKind;
            side[c] = oldSide;
            return score;
        }

        public bool PlaceLock(Rng rng)
        {
            List<int> plain = PlainIndices();
            if (plain.Count < 4) return false;
            for (int tries = 0; tries < 20; tries++)
            {
                // The lock comes late on the line and its key well before it, so that the lock bars a shortcut.
                int li = plain[rng.Between(plain.Count / 3, plain.Count - 1)];
                var keys = plain.Where(i => i < li - 2).ToList();
                if (keys.Count == 0) continue;
                int ki = rng.Pick(keys);
                int lockCell = Intended[li], keyCell = Intended[ki];
                PartType oldL = kind[lockCell], oldK = kind[keyCell];
                kind[lockCell] = PartType.LockPart;
                kind[keyCell] = PartType.KeyPart;
                if (Works()) return true;
                kind[lockCell] = oldL;
                kind[keyCell] = oldK;
            }
            return false;
        }
    }
}
