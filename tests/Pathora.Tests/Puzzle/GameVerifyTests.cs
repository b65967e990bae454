/*
 * Checks that the stored levels can be completed in the game itself, and that the game checker
 * notices a level that can't. The first test runs the packaged resources through Verifier with a
 * rules checker and a parallel game checker, then reads the written report. The theory works on a
 * SpoiltCopy, a temporary directory of its own, spoils one thing about a single level and matches
 * the problem text. The copy is declared before the game that reads it, so it is deleted only
 * after that game is disposed.
 */
using LevelForge;
using LevelVerify;

namespace Pathora.Tests.Puzzle;

public class GameVerifyTests
{
    static string Packaged => Path.Combine(AppContext.BaseDirectory, "Resources");

    [Fact]
    public void Every_stored_level_completes_in_the_game_drawn_by_the_pointer_and_replayed_by_hints()
    {
        var output = new StringWriter();
        int code;
        using (var game = new ParallelGameChecker(Packaged))
        {
            code = Verifier.Run(Packaged, [new RulesModelChecker(), game], output);
            // A floor of 10,800 frames, 20 per level on average, so a run that passes without
            // really playing the levels fails here.
            Assert.True(game.frames > 540 * 20, "the game ran only " + game.frames + " frames");
            Assert.InRange(game.worlds, 1, game.MaxParallelism);
        }
        Assert.True(code == 0, output.ToString());
        Assert.Contains("verified 540 levels with rules, game: all passed", output.ToString());
        Assert.Matches(@"(?m)^game: \d+\.\d\d s on \d+ threads$", output.ToString());
    }

    /// <summary>A copy of the packaged levels and solutions that a test may spoil.</summary>
    sealed class SpoiltCopy : IDisposable
    {
        public readonly string root = Path.Combine(Path.GetTempPath(), "pathora-spoilt-" + Guid.NewGuid().ToString("N"));

        public SpoiltCopy()
        {
            foreach (var dir in new[] { "Levels", "Passing" })
                foreach (var f in Directory.GetFiles(Path.Combine(Packaged, dir), "*.json", SearchOption.AllDirectories))
                {
                    // Keeping the path relative to the resources gives a level the same address in
                    // the copy as in the package.
                    var to = Path.Combine(root, Path.GetRelativePath(Packaged, f));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(f, to);
                }
        }

        public void Dispose() => Directory.Delete(root, true);
    }

    static StoredLevel Read(string root, string address) => LevelStore.ReadAll(root).Levels.Single(l => l.Address == address);

    /// <summary>
    /// Drops the last entry of both arrays so they stay equally long; the range throws on an empty
    /// array.
    /// </summary>
    static SavePassing Shortened(SavePassing p) => new() { row = p.row![..^1], column = p.column![..^1] };

    [Theory]
    [InlineData("record one entry short", @"^drawing the solution: the level did not complete after \d+ moves; the game holds \[")]
    [InlineData("hint file one entry short", @"^replaying by hints: \d+ hints did not complete the level")]
    [InlineData("level file missing", "^the game could not load Levels/Expert/Level_3/Level_30: ")]
    [InlineData("popup over the grid", "^drawing the solution: the press on the start cell hit ")]
    public void The_game_checker_reports_a_level_the_game_does_not_complete_as_stored(string spoil, string expected)
    {
        const string address = "Expert/Level_3/30";
        using var copy = new SpoiltCopy();
        var stored = Read(copy.root, address);
        using var game = new GameLevelChecker(copy.root);
        // An unspoilt level passes first, so a later failure comes from the spoiling and not from
        // the copy.
        var first = game.Check(Read(copy.root, "Beginner/Level_1/1"));
        Assert.True(first.Passed, first.Problem);
        switch (spoil)
        {
            case "record one entry short":
                // Only the record in memory is shortened; the hint file on disk stays whole.
                stored = stored with { Passing = Shortened(stored.Passing) };
                break;
            case "hint file one entry short":
                // Here the record in memory stays whole, so drawing succeeds and the failure comes
                // from the replay by hints.
                File.WriteAllText(stored.PassingPath, Pathora.Rules.RecordJson.Write(Shortened(stored.Passing)));
                break;
            case "level file missing":
                File.Delete(stored.LevelPath);
                break;
            default:
                using (game.world.Enter()) game.game!.menu.OpenBuyHintPopup();
                break;
        }
        var outcome = game.Check(stored);
        Assert.False(outcome.Passed);
        Assert.Matches(expected, outcome.Problem);
        Assert.Equal(("game", address), (outcome.Checker, outcome.Address));
    }
}
