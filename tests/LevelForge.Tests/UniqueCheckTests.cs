namespace LevelForge.Tests;

public class UniqueCheckTests
{
    public static TheoryData<string[], Dificulty, string?> Cases => new()
    {
        // Two corner-to-corner lines: too many from Norm on, allowed below.
        { new[] { "..F", "...", "S.." }, Dificulty.Norm, "more than one solution" },
        { new[] { "..F", "...", "S.." }, Dificulty.Expert, "more than one solution" },
        { new[] { "..F", "...", "S.." }, Dificulty.Easy, null },
        // One plain line only.
        { new[] { "S.", "F." }, Dificulty.Norm, null },
        // Drawn forward this has one line; a take-back into a walk gives a second.
        { SolverTests.TakeBackMap, Dificulty.Hard, "more than one solution" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void From_Norm_on_a_level_needs_exactly_one_line_as_the_player_draws(string[] map, Dificulty difficulty, string? problem)
    {
        Level level = Maps.Parse(map);
        int[] line = Solver.Solve(level).Solutions[0];
        var stored = new StoredLevel(difficulty, 1, 1, "level", "passing", level.ToRecord(), Replay.ToPassing(level, line));
        CheckOutcome outcome = new UniqueSolutionChecker().Check(stored);
        Assert.Equal(problem, outcome.Problem);
    }
}
