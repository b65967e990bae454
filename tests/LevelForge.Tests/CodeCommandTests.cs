/*
 * Drives the command line in-process through Cli.Run and checks that a level turned into a share
 * code decodes to the same level. Run redirects the console, which the whole process shares, and
 * hands back the exit code with both texts. The tests feed the printed code into a second Run, or
 * check that a failure exits with 1 and a reason on the error stream.
 */
namespace LevelForge.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

// These swap the console's writers to read what the tool prints, so they run alone.
[Collection(ConsoleCollection.Name)]
public class CodeCommandTests
{
    static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple items are evaluated left to right, so the command has finished writing before
            // either writer is read.
            return (Cli.Run(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    [Fact]
    public void Code_and_decode_give_back_the_packaged_files()
    {
        string root = CommittedLevelTests.Root;
        string level = Path.Combine(root, "Levels", "Pro", "Level_2", "Level_14.json");
        var (code, printed, _) = Run("code", level);
        Assert.Equal(0, code);
        string shareCode = printed.Trim();
        Assert.Matches("^[0-9A-Z]+$", shareCode);

        var dir = Directory.CreateTempSubdirectory("levelforge-decode-").FullName;
        Assert.Equal(0, Run("decode", shareCode, "--out", dir).code);
        Assert.Equal(File.ReadAllText(level), File.ReadAllText(Path.Combine(dir, "Level.json")));
        Assert.Equal(File.ReadAllText(Path.Combine(root, "Passing", "Pro", "Level_2", "Passing_14.json")), File.ReadAllText(Path.Combine(dir, "Passing.json")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_level_away_from_the_packaged_folders_gets_its_solution_from_the_solver()
    {
        var dir = Directory.CreateTempSubdirectory("levelforge-code-").FullName;
        string file = Path.Combine(dir, "mine.json");
        File.WriteAllText(file, RecordJson.Write(Maps.Parse(">.F", "...", "S..").ToRecord()));
        var (code, printed, _) = Run("code", file);
        Assert.Equal(0, code);
        var (decoded, lines, _) = Run("decode", printed.Trim());
        Assert.Equal(0, decoded);
        // Without --out, decode prints the level's JSON as its first line.
        Assert.Equal(RecordJson.Write(Maps.Parse(">.F", "...", "S..").ToRecord()), lines.Split('\n')[0].Trim());

        // Nine cells take eight steps, so a full path ends on the colour it began on; S and F
        // differ in colour here, so no solution exists.
        File.WriteAllText(file, RecordJson.Write(Maps.Parse("S..", "...", ".F.").ToRecord()));
        var (none, _, error) = Run("code", file);
        Assert.Equal(1, none);
        Assert.Contains("no solution", error);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("11X9G12AZW", "damaged")]
    [InlineData("hello!", "not a level code")]
    public void A_bad_code_says_why_and_writes_nothing(string bad, string expected)
    {
        // The path is only named, not created, so its existence afterwards would show that a
        // failed decode wrote something.
        var dir = Path.Combine(Path.GetTempPath(), "levelforge-none-" + Guid.NewGuid().ToString("N"));
        var (code, _, error) = Run("decode", bad, "--out", dir);
        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(dir));
    }
}
