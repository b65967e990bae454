using Pathora.Levels;

/// <summary>
/// The daily puzzle's level, made on the player's machine by the level generator from the date alone: the same
/// date gives the same level on every computer (the generator is seeded, single-threaded here, and counts search
/// nodes, never time). The week sets the difficulty: Monday gentle, rising to Sunday.
/// </summary>
public static class DailyLevels
{
    /// <summary>Mixed into every day's seed, so the days do not repeat the chapters' levels.</summary>
    public const ulong SeedBase = 0x0DA1_1E5E_ED00_2026;

    /// <summary>Tries with further seeds of the same day before giving up (a day's first seed almost always serves).</summary>
    const int Rounds = 4;

    sealed record Day(Dificulty Shown, int Columns, int Rows, HoleStyle Holes, KindMix Mix);

    // Grid sizes and kinds the generator makes well within a second; shown in a difficulty's colours.
    static readonly Day[] s_week =
    [
        /* Monday */ new(Dificulty.Beginner, 5, 5, HoleStyle.Mixed, new KindMix()),
        /* Tuesday */ new(Dificulty.Easy, 5, 5, HoleStyle.Mixed, new KindMix(Teleport: true)),
        /* Wednesday */ new(Dificulty.Norm, 5, 6, HoleStyle.Mixed, new KindMix(SideLineMin: 1, SideLineMax: 3, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 0, LeftRightMax: 3)),
        /* Thursday */ new(Dificulty.Norm, 5, 6, HoleStyle.Mixed, new KindMix(Teleport: true, SideLineMin: 1, SideLineMax: 3)),
        /* Friday */ new(Dificulty.Hard, 6, 6, HoleStyle.Mixed, new KindMix(Lock: true, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 1, LeftRightMax: 3)),
        /* Saturday */ new(Dificulty.Pro, 6, 7, HoleStyle.Mixed, new KindMix(SideLineMin: 1, SideLineMax: 3, UpDownMin: 1, UpDownMax: 3, LeftRightMin: 0, LeftRightMax: 3)),
        /* Sunday */ new(Dificulty.Expert, 6, 7, HoleStyle.Mixed, new KindMix(Teleport: true, Lock: true, UpDownMin: 1, UpDownMax: 4, LeftRightMin: 1, LeftRightMax: 3)),
    ];

    // The first level within the difficulty's solution limit is taken; a few dozen attempts bound the worst day.
    static readonly GeneratorOptions s_options = new() { Candidates = 1, MaxAttempts = 30, SolveBudget = 200_000 };

    static Day DayOf(DateOnly d) => s_week[((int)d.DayOfWeek + 6) % 7];

    /// <summary>The difficulty a date's puzzle is shown in.</summary>
    public static Dificulty DifficultyOf(DateOnly d) => DayOf(d).Shown;

    /// <summary>A date's seed: its calendar number (20261224), mixed. Nothing of the machine goes in.</summary>
    public static ulong SeedOf(DateOnly d, int round = 0) =>
        Rng.Mix(Rng.Mix(SeedBase, (ulong)(d.Year * 10000 + d.Month * 100 + d.Day)), (ulong)round);

    /// <summary>The plan the generator follows for a date.</summary>
    public static LevelPlan PlanOf(DateOnly d)
    {
        var day = DayOf(d);
        return new LevelPlan(day.Shown, 1, 1, day.Columns, day.Rows, day.Holes, day.Mix, 0);
    }

    /// <summary>Makes a date's level with its solution. Heavy: call it off the main thread.</summary>
    public static DailyLevel Generate(DateOnly d)
    {
        var plan = PlanOf(d);
        var generator = new Generator(s_options);
        for (int round = 0; round < Rounds; round++)
        {
            var found = generator.Candidates(plan, SeedOf(d, round));
            if (found.Count > 0) return new DailyLevel(d, plan.Difficulty, found[0].Record, found[0].Passing);
        }
        throw new InvalidOperationException("no level found for " + DailyProgress.DateText(d));
    }
}
