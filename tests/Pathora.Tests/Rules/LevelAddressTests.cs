/*
 * Pins down the address of a level as a value: difficulty, chapter 1 to 3 and level 1 to 30. One
 * exact path form is parsed into it, and from it come the resource paths, the completion key, the
 * global number and the neighbouring levels. Parsing refuses bad text with a false result, while
 * the constructor throws on values out of range.
 */
using Pathora.Rules;

namespace Pathora.Tests.Rules;

public class LevelAddressTests
{
    [Theory]
    [InlineData("Levels/Beginner/Level_1/Level_1", Dificulty.Beginner, 1, 1)]
    [InlineData("Levels/Hard/Level_3/Level_17", Dificulty.Hard, 3, 17)]
    [InlineData("Levels/Expert/Level_3/Level_30", Dificulty.Expert, 3, 30)]
    public void The_one_written_form_parses_and_names_its_resources(string path, Dificulty d, int chapter, int level)
    {
        Assert.True(LevelAddress.TryParse(path, out var a));
        Assert.Equal((d, chapter, level), (a.Difficulty, a.Chapter, a.Level));
        // The parsed address must give back the very text it came from, so there is one spelling
        // for each level.
        Assert.Equal(path, a.LevelPath);
        Assert.Equal("Passing/" + d + "/Level_" + chapter + "/Passing_" + level, a.PassingPath);
        // No separator stands between chapter and level, as in "BeginnerLevel_11". The key stays
        // unambiguous because a chapter has a single digit.
        Assert.Equal(d + "Level_" + chapter + level, a.CompletionKey);
    }

    /// <summary>
    /// Texts such as "Level_01" and "Level_+1" are included because plain integer parsing would
    /// accept them and give one level several spellings. Chapter and level are tried just outside
    /// both ends of their ranges: 0 and 4, 0 and 31.
    /// </summary>
    [Theory]
    [InlineData("Levels/99/Level_1/Level_1")]
    [InlineData("Levels/-1/Level_1/Level_1")]
    [InlineData("Levels/6/Level_1/Level_1")]
    [InlineData("Levels/beginner/Level_1/Level_1")]
    [InlineData("Levels/Beginner/Level_1/Level_5/../../../Easy/Level_2/Level_7")]
    [InlineData("Levels/Beginner/../Easy/Level_2")]
    [InlineData("Levels/Beginner/Level_0/Level_1")]
    [InlineData("Levels/Beginner/Level_4/Level_1")]
    [InlineData("Levels/Beginner/Level_1/Level_0")]
    [InlineData("Levels/Beginner/Level_1/Level_31")]
    [InlineData("Levels/Beginner/Level_1/Level_01")]
    [InlineData("Levels/Beginner/Level_1/Level_+1")]
    [InlineData("Levels/Beginner/Level_1/Level_1x")]
    [InlineData("Levels/Beginner/Level_1/Passing_1")]
    [InlineData("Passing/Beginner/Level_1/Level_1")]
    [InlineData("/Levels/Beginner/Level_1/Level_1")]
    [InlineData("Levels/Beginner/Level_1/Level_1/")]
    [InlineData("Levels/Beginner/Level_1")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused(string? path)
    {
        Assert.False(LevelAddress.TryParse(path, out var a));
        // On failure the out value is the first level, not a default struct or null, so a caller
        // can use it directly as the fallback.
        Assert.Equal(LevelAddress.First, a);
    }

    /// <summary>
    /// The number is difficulty * 90 + (chapter - 1) * 30 + level. Hard, chapter 3, level 17 gives
    /// 270 + 60 + 17 = 347.
    /// </summary>
    [Theory]
    [InlineData(Dificulty.Beginner, 1, 1, 1)]
    [InlineData(Dificulty.Beginner, 1, 7, 7)]
    [InlineData(Dificulty.Hard, 3, 17, 347)]
    [InlineData(Dificulty.Expert, 3, 30, 540)]
    public void Global_numbers_run_from_1_to_540(Dificulty d, int chapter, int level, int expected) =>
        Assert.Equal(expected, new LevelAddress(d, chapter, level).GlobalNumber);

    [Fact]
    public void Next_and_previous_walk_a_difficulty_and_stop_at_its_ends()
    {
        var seen = new List<int>();
        var a = new LevelAddress(Dificulty.Pro, 1, 1);
        Assert.False(a.TryPrevious(out _));
        seen.Add(a.GlobalNumber);
        // Walks forward until TryNext fails and checks at each step that TryPrevious undoes it.
        // Pro is difficulty 4, so the numbers seen must be 361 to 450 without gaps.
        while (a.TryNext(out var next))
        {
            Assert.True(next.TryPrevious(out var back));
            Assert.Equal(a, back);
            a = next;
            seen.Add(a.GlobalNumber);
        }
        Assert.Equal(Enumerable.Range(4 * 90 + 1, 90), seen);
        Assert.Equal(new LevelAddress(Dificulty.Pro, 3, 30), a);
        Assert.True(a.IsLastOfDifficulty);
        // Level 30 of a chapter rolls over to level 1 of the next one; only the last chapter ends
        // the walk.
        Assert.True(new LevelAddress(Dificulty.Pro, 1, 30).TryNext(out var rolled));
        Assert.Equal("Levels/Pro/Level_2/Level_1", rolled.LevelPath);
    }

    /// <summary>
    /// The cast from int to the enum is unchecked, so -1 and 6 do reach the constructor, which has
    /// to refuse them itself.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 1)]
    [InlineData(-1, 1, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 4, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 1, 31)]
    public void Out_of_range_addresses_cannot_be_made(int d, int chapter, int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LevelAddress((Dificulty)d, chapter, level));

    [Fact]
    public void The_names_are_the_difficulty_values()
    {
        // The order matters as much as the names, because the list is indexed by the enum's
        // numeric value.
        Assert.Equal(Enum.GetNames<Dificulty>(), LevelAddress.DifficultyNames);
        Assert.Equal(Constant.dificultyExpert, LevelAddress.DifficultyNames[(int)Dificulty.Expert]);
    }
}
