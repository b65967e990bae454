namespace LevelForge;

/// <summary>One stored level and its solution, as read from the resource folders.</summary>
public sealed record StoredLevel(Dificulty Difficulty, int Chapter, int Number, string LevelPath, string PassingPath, SaveLevel Level, SavePassing Passing)
{
    public string Address => $"{Difficulty}/Level_{Chapter}/{Number}";
}

/// <summary>A verdict on one level; Problem is null when the level passed.</summary>
public sealed record CheckOutcome(string Checker, string Address, string? Problem)
{
    public bool Passed => Problem is null;
}

/// <summary>Something that can judge whether a stored solution solves its level.</summary>
public interface ILevelChecker
{
    string Name { get; }
    CheckOutcome Check(StoredLevel stored);

    /// <summary>False for a checker that holds one game's state: it is called on one thread, level after level.</summary>
    bool RunsInParallel => true;

    /// <summary>How many levels a parallel checker takes at once (-1: as many as the pool runs).</summary>
    int MaxParallelism => -1;
}

/// <summary>
/// Checks with the rules model: the solution drawn through pointer moves completes the level and leaves exactly
/// the stored line, and replaying it as hints does the same.
/// </summary>
public sealed class RulesModelChecker : ILevelChecker
{
    public string Name => "rules";

    public CheckOutcome Check(StoredLevel stored)
    {
        string? problem = Problem(stored);
        return new CheckOutcome(Name, stored.Address, problem);
    }

    private static string? Problem(StoredLevel stored)
    {
        Level level;
        int[] cells;
        try
        {
            level = Level.FromRecord(stored.Level, stored.LevelPath);
            cells = Replay.ToCells(level, stored.Passing);
        }
        catch (LevelFormatException ex)
        {
            return ex.Message;
        }
        PlayResult drawn = Replay.Play(level, cells);
        if (!drawn.Completed) return $"drawing the solution: {drawn.Problem}";
        PlayResult hinted = Replay.Hint(level, stored.Passing.row!, stored.Passing.column!);
        if (!hinted.Completed) return $"hint replay: {hinted.Problem}";
        if (!hinted.Line.AsSpan().SequenceEqual(cells)) return "hint replay completes with a different line than the stored one";
        return null;
    }
}

/// <summary>
/// From Norm on a level has exactly one solution, counted as the player can draw (take-backs included); below
/// Norm at most three, and the chapter that teaches TwoTimes alone has no limit. The count runs on a node budget
/// rather than a clock so that the verdict does not depend on the machine.
/// </summary>
public sealed class SolutionCountChecker : ILevelChecker
{
    public const long Budget = 20_000_000;

    public string Name => "solutions";

    public CheckOutcome Check(StoredLevel stored)
    {
        LevelPlan plan = Progression.All()[(int)stored.Difficulty * 90 + (stored.Chapter - 1) * 30 + stored.Number - 1];
        int limit = SolutionLimits.Max(plan);
        if (limit == int.MaxValue) return new CheckOutcome(Name, stored.Address, null);
        Level level;
        try { level = Level.FromRecord(stored.Level, stored.LevelPath); }
        catch (LevelFormatException ex) { return new CheckOutcome(Name, stored.Address, ex.Message); }
        SolveResult r = Solver.Solve(level, new SolverOptions { Cap = limit + 1, Keep = 0, NodeBudget = Budget, TakeBack = true });
        string? problem = r.Count > limit ? (limit == 1 ? "more than one solution" : $"more than {limit} solutions")
            : !r.Exhausted ? $"solutions not counted within {Budget} nodes"
            : r.Count == 0 ? "no solution" : null;
        return new CheckOutcome(Name, stored.Address, problem);
    }
}

public static class LevelStore
{
    public static readonly string[] DifficultyNames = Enum.GetNames<Dificulty>();

    /// <summary>Reads all 540 slots; a slot that cannot be read comes back as an error line instead.</summary>
    public static (List<StoredLevel> Levels, List<string> Errors) ReadAll(string root)
    {
        var levels = new List<StoredLevel>();
        var errors = new List<string>();
        foreach (LevelPlan plan in Progression.All())
        {
            string lp = plan.LevelPath(root), pp = plan.PassingPath(root);
            try
            {
                if (!File.Exists(lp)) throw new LevelFormatException($"{lp}: file not found");
                if (!File.Exists(pp)) throw new LevelFormatException($"{pp}: file not found");
                SaveLevel level = RecordJson.ReadLevel(File.ReadAllText(lp), lp);
                SavePassing passing = RecordJson.ReadPassing(File.ReadAllText(pp), pp);
                levels.Add(new StoredLevel(plan.Difficulty, plan.Chapter, plan.Number, lp, pp, level, passing));
            }
            catch (LevelFormatException ex)
            {
                errors.Add(ex.Message);
            }
            catch (IOException ex)
            {
                errors.Add($"{lp}: {ex.Message}");
            }
        }
        return (levels, errors);
    }

    public static void Write(string root, LevelPlan slot, GeneratedLevel level)
    {
        string lp = slot.LevelPath(root), pp = slot.PassingPath(root);
        Directory.CreateDirectory(Path.GetDirectoryName(lp)!);
        Directory.CreateDirectory(Path.GetDirectoryName(pp)!);
        File.WriteAllText(lp, RecordJson.Write(level.Record));
        File.WriteAllText(pp, RecordJson.Write(level.Passing));
    }
}
