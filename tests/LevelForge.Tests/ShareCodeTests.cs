/*
 * Checks that ShareCode turns a level record and its solution into text and back without loss, and
 * that damaged text yields a specific problem and no records. The round trips run over the stored
 * levels and over freshly generated ones, comparing the JSON written from the decoded records. The
 * failure tests start from the code of one stored level, damage it, and expect both outputs to be
 * null. Rechecked computes the check characters independently of ShareCode, so a bad body can
 * carry a matching check and reach the tests that lie behind it.
 */
namespace LevelForge.Tests;

public class ShareCodeTests
{
    static string Root => CommittedLevelTests.Root;

    [Fact]
    public void Every_game_level_round_trips_byte_for_byte()
    {
        var (stored, errors) = LevelStore.ReadAll(Root);
        Assert.Empty(errors);
        Assert.Equal(540, stored.Count);
        int longest = 0;
        foreach (StoredLevel s in stored)
        {
            string code = ShareCode.Encode(s.Level, s.Passing);
            longest = Math.Max(longest, code.Length);
            Assert.All(code, ch => Assert.True(char.IsAsciiDigit(ch) || char.IsAsciiLetterUpper(ch), s.Address));
            Assert.Equal(ShareCodeProblem.None, ShareCode.TryDecode(code, out var level, out var passing));
            // Compared with the text of the file itself, so a difference in number format or line
            // breaks fails as well as a changed value.
            Assert.Equal(File.ReadAllText(s.LevelPath), RecordJson.Write(level!));
            Assert.Equal(File.ReadAllText(s.PassingPath), RecordJson.Write(passing!));
        }
        Assert.True(longest < ShareCode.MaxLength, $"longest code {longest}");
    }

    [Fact]
    public void Generated_levels_of_every_kind_round_trip()
    {
        // Random grids the generator proves solvable, one per mix of the progression, at seeds the game does not use.
        var options = new GeneratorOptions { Candidates = 1, MaxAttempts = 40, SolveBudget = 100_000 };
        // The first plan of each mix stands for its group, so the loop below runs once per
        // distinct mix.
        var mixes = Progression.All().GroupBy(p => p.Mix).Select(g => g.First()).ToList();
        var rng = new Random(33);
        int tried = 0;
        foreach (LevelPlan plan in mixes)
        {
            // Smaller grids than the slot's keep the test quick; the kinds are what matters here.
            var small = plan with { Columns = rng.Next(3, 6), Rows = rng.Next(4, 7) };
            GeneratedLevel? g = Forge.One(small, (ulong)rng.NextInt64());
            // The generator may find no level within its few attempts. Such a mix is skipped here,
            // and the count after the loop keeps the test from passing with hardly any levels.
            if (g is null) continue;
            tried++;
            string code = ShareCode.Encode(g.Record, g.Passing);
            Assert.Equal(ShareCodeProblem.None, ShareCode.TryDecode(code, out var level, out var passing));
            Assert.Equal(RecordJson.Write(g.Record), RecordJson.Write(level!));
            Assert.Equal(RecordJson.Write(g.Passing), RecordJson.Write(passing!));
            // Read case-blind, with the look-alike letters and the breaks a mail program adds.
            string retyped = string.Join("-\n ", code.ToLowerInvariant().Replace('1', 'l').Replace('0', 'o').Chunk(6).Select(c => new string(c)));
            Assert.Equal(ShareCodeProblem.None, ShareCode.TryDecode(retyped, out var again, out _));
            Assert.Equal(RecordJson.Write(g.Record), RecordJson.Write(again!));
        }
        Assert.True(tried >= mixes.Count / 2, $"only {tried} of {mixes.Count} mixes gave a level");
    }

    static string SampleCode()
    {
        // The first test asserts 540 stored levels, which makes index 539 the last one.
        var (stored, _) = LevelStore.ReadAll(Root);
        StoredLevel s = stored[539];
        return ShareCode.Encode(s.Level, s.Passing);
    }

    /// <summary>
    /// A character's position is its five-bit value, so the order matters to Rechecked. I, L, O and
    /// U are absent.
    /// </summary>
    const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    [Fact]
    public void Any_one_changed_character_is_found()
    {
        string code = SampleCode();
        for (int i = 0; i < code.Length; i++)
            foreach (char ch in Alphabet)
            {
                // Putting the same character back would leave the code intact. The other 31 must
                // give Damaged at each position, the leading version character included, so a
                // mistyped version is not reported as a newer one.
                if (ch == code[i]) continue;
                string bad = code[..i] + ch + code[(i + 1)..];
                Assert.Equal(ShareCodeProblem.Damaged, ShareCode.TryDecode(bad, out var level, out var passing));
                Assert.Null(level);
                Assert.Null(passing);
            }
    }

    /// <summary>
    /// Each damage function receives the sample code. The slice c[1..^3] drops the version
    /// character and the three check characters, and Rechecked then appends a check that fits the
    /// new version; without it the result would be Damaged for the wrong reason.
    /// </summary>
    public static TheoryData<string, Func<string, string>, ShareCodeProblem> BadCodes => new()
    {
        { "empty", _ => "", ShareCodeProblem.Empty },
        { "only spaces", _ => "  \n ", ShareCodeProblem.Empty },
        { "cut short by one", c => c[..^1], ShareCodeProblem.Damaged },
        { "cut in half", c => c[..(c.Length / 2)], ShareCodeProblem.Damaged },
        { "first character only", c => c[..1], ShareCodeProblem.Damaged },
        { "one extra character", c => c + "7", ShareCodeProblem.Damaged },
        { "two neighbours swapped", Swapped, ShareCodeProblem.Damaged },
        { "not base 32: U", c => c[..5] + "U" + c[6..], ShareCodeProblem.NotACode },
        { "not base 32: punctuation", c => c + "!", ShareCodeProblem.NotACode },
        { "not base 32: a letter from another script", c => "Ж" + c, ShareCodeProblem.NotACode },
        { "a path", _ => "../../etc/passwd", ShareCodeProblem.NotACode },
        { "newer version", c => Rechecked("2" + c[1..^3]), ShareCodeProblem.NewerVersion },
        { "version 0", c => Rechecked("0" + c[1..^3]), ShareCodeProblem.Damaged },
        { "longer than any level", _ => Rechecked("1" + new string('Z', ShareCode.MaxLength)), ShareCodeProblem.TooLarge },
        { "a huge paste", _ => new string('7', 1_000_000), ShareCodeProblem.TooLarge },
        // 8 columns: one past the game's widest grid, with a valid check.
        { "grid wider than the game's", _ => Rechecked("1" + "0007"), ShareCodeProblem.TooLarge },
        { "valid check, not a level", _ => Rechecked("1" + "00"), ShareCodeProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void Bad_codes_give_their_message_and_nothing_else(string name, Func<string, string> damage, ShareCodeProblem expected)
    {
        string bad = damage(SampleCode());
        Assert.True(expected == ShareCode.TryDecode(bad, out var level, out var passing), name);
        Assert.Null(level);
        Assert.Null(passing);
        Assert.False(string.IsNullOrEmpty(ShareCode.Message(expected)));
    }

    static string Swapped(string c)
    {
        // Starts after the version character and passes over equal neighbours, whose swap would
        // change nothing: "1AAB" stops at i = 2 and becomes "1ABA".
        int i = 1;
        while (c[i] == c[i + 1]) i++;
        return c[..i] + c[i + 1] + c[i] + c[(i + 2)..];
    }

    /// <summary>A body with a correct check, as a crafted or future code would have.</summary>
    static string Rechecked(string body)
    {
        // A 15-bit CRC fed five bits per character, highest bit first, then written as three
        // characters of five bits each. For the body "1" only the last bit is set, which leaves
        // 0x4599; that splits into 17, 12 and 25, giving "1HCS".
        int crc = 0;
        foreach (char ch in body)
        {
            int v = Alphabet.IndexOf(ch);
            for (int b = 4; b >= 0; b--)
            {
                int top = ((crc >> 14) & 1) ^ ((v >> b) & 1);
                crc = (crc << 1) & 0x7FFF;
                if (top != 0) crc ^= 0x4599;
            }
        }
        return body + Alphabet[(crc >> 10) & 31] + Alphabet[(crc >> 5) & 31] + Alphabet[crc & 31];
    }

    [Fact]
    public void A_solution_the_player_cannot_draw_is_not_encoded()
    {
        Level level = Maps.Parse("S..", "...", "..F");
        // Jumps from the start to a cell that is not its neighbour.
        var passing = new SavePassing { row = [2, 0, 0, 0, 1, 1, 1, 2, 2], column = [0, 0, 1, 2, 2, 1, 0, 1, 2] };
        // The nine row and column pairs are all different and cover the 3 by 3 grid, so counting
        // visited cells would not reveal the jump from (2,0) to (0,0). Encode throws here instead
        // of returning a problem value as TryDecode does.
        Assert.Throws<LevelFormatException>(() => ShareCode.Encode(level.ToRecord(), passing));
    }
}
