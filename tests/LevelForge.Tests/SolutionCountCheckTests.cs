/*
 * Checks how many solutions a stored level may have and how the statistics table reports those
 * counts. Boards are solved first and their first solution is stored as the passing, so each map
 * needs at least one solution. SolutionCountChecker then judges the level by difficulty and
 * chapter, while StatsTable groups levels by the same two values.
 */
namespace LevelForge.Tests;

public class SolutionCountCheckTests
{
    private static readonly string[] TwoLines = ["..F", "...", "S.."];
    private static readonly string[] ManyLines = ["S...", "....", "...F"];

    /// <summary>
    /// The last value is the expected problem text, and null means the level passes. Chapter 2 is
    /// unlimited for Beginner but limited for Hard, so the exemption depends on both values.
    /// </summary>
    public static TheoryData<string[], Dificulty, int, string?> Cases => new()
    {
        // Two corner-to-corner lines: too many from Norm on, allowed below.
        { TwoLines, Dificulty.Norm, 1, "more than one solution" },
        { TwoLines, Dificulty.Expert, 3, "more than one solution" },
        { TwoLines, Dificulty.Easy, 1, null },
        { ManyLines, Dificulty.Beginner, 1, "more than 3 solutions" },
        // The TwoTimes chapter is not limited.
        { ManyLines, Dificulty.Beginner, 2, null },
        // One plain line only.
        { new[] { "S.", "F." }, Dificulty.Norm, 1, null },
        // Drawn forward this has one line; a take-back into a walk gives a second.
        { SolverTests.TakeBackMap, Dificulty.Hard, 2, "more than one solution" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void From_Norm_on_one_line_as_the_player_draws_below_it_three(string[] map, Dificulty difficulty, int chapter, string? problem)
    {
        Level level = Maps.Parse(map);
        int[] line = Solver.Solve(level).Solutions[0];
        var stored = new StoredLevel(difficulty, chapter, 1, "level", "passing", level.ToRecord(), Replay.ToPassing(level, line));
        CheckOutcome outcome = new SolutionCountChecker().Check(stored);
        Assert.Equal(problem, outcome.Problem);
    }
}

public class StatsTableTests
{
    /// <summary>
    /// The Norm chapter 1 boards have one, two and more than three solutions, which gives 1 / 1 / 1
    /// / 0; the last figure is the levels not counted.
    /// </summary>
    [Fact]
    public void Each_chapter_row_counts_its_levels_as_unique_two_or_three_and_more()
    {
        StoredLevel At(Dificulty d, int chapter, int number, params string[] map)
        {
            Level level = Maps.Parse(map);
            return new StoredLevel(d, chapter, number, "level", "passing", level.ToRecord(), Replay.ToPassing(level, Solver.Solve(level).Solutions[0]));
        }
        var levels = new List<StoredLevel>
        {
            At(Dificulty.Norm, 1, 1, "S.", "F."),
            At(Dificulty.Norm, 1, 2, "..F", "...", "S.."),
            At(Dificulty.Norm, 1, 3, "S...", "....", "...F"),
            At(Dificulty.Norm, 2, 1, "S.", "F."),
        };
        var output = new StringWriter();
        StatsTable.Print(levels, 50, output);
        // A '\r' left at a row's end does no harm, as the checks look only at its start and inside
        // it.
        string[] rows = output.ToString().Split('\n');
        Assert.Contains(rows, r => r.StartsWith("| Norm | Level_1 |", StringComparison.Ordinal) && r.Contains("| 1 / 1 / 1 / 0 |"));
        Assert.Contains(rows, r => r.StartsWith("| Norm | Level_2 |", StringComparison.Ordinal) && r.Contains("| 1 / 0 / 0 / 0 |"));
        Assert.Contains("2 unique, 1 with 2-3, 1 with more, 0 not counted", output.ToString());
    }
}
