/*
 * Checks that the daily level depends on nothing but its date and gets harder from Monday to
 * Sunday. Levels from DailyLevels.Generate are reduced to a short hash of their JSON, which is
 * compared with pinned values and between threads running under different cultures. The week test
 * compares difficulty, special cells, open cells and grid size.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pathora.Rules;

namespace Pathora.Tests.Puzzle;

/// <summary>The daily puzzle's level: made from the date alone, the same on every machine, harder through the week.</summary>
public class DailyLevelsTests
{
    /// <summary>
    /// Hashes the level and its solution together and keeps 16 hex digits, which is 8 bytes. A
    /// change in the JSON format alters it as much as a change in the generator does, and either
    /// one breaks the pinned values.
    /// </summary>
    static string Fingerprint(DailyLevel d)
    {
        var text = JsonRecords.ToJson(d.Level) + "\n" + JsonRecords.ToJson(d.Passing);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    [Theory]
    [InlineData("2026-12-21", "Beginner", "357F33E8D48DDC60")]
    [InlineData("2026-12-24", "Norm", "CBA51EEB30C21E28")]
    [InlineData("2026-12-27", "Expert", "1BCEC13366108954")]
    public void Pinned_dates_give_their_levels(string date, string shown, string fingerprint)
    {
        var d = DailyLevels.Generate(DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture));
        Assert.Equal(shown, d.Difficulty.ToString());
        Assert.Equal(fingerprint, Fingerprint(d));
    }

    [Fact]
    public void A_date_gives_the_same_level_on_any_thread_in_any_culture()
    {
        var day = new DateOnly(2027, 3, 14);
        var expected = Fingerprint(DailyLevels.Generate(day));
        // These cultures differ in calendar, digits, separators or the casing of i, all of which
        // can leak into text made from a date. The empty name is the invariant culture.
        string[] cultures = ["tr-TR", "ar-SA", "th-TH", "fa-IR", "de-DE", "ja-JP", ""];
        var found = new string[cultures.Length];
        Parallel.For(0, cultures.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
            try
            {
                CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(cultures[i]);
                found[i] = Fingerprint(DailyLevels.Generate(day));
            }
            finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before; }
        });
        Assert.All(found, f => Assert.Equal(expected, f));
        // Seven days later is the same weekday, so the difference must come from the date itself.
        Assert.NotEqual(expected, Fingerprint(DailyLevels.Generate(day.AddDays(7))));
    }

    static int Specials(SaveLevel l)
    {
        int n = 0;
        // Holes are skipped even if their stored state is not Casual.
        for (int k = 0; k < l.allState.Length; k++) if (l.isActive[k] && l.allState[k] != PartType.Casual) n++;
        return n;
    }

    [Fact]
    public void The_week_starts_gentle_on_monday_and_is_hardest_on_sunday()
    {
        var monday = new DateOnly(2027, 5, 3);
        var shown = Enumerable.Range(0, 7).Select(i => DailyLevels.DifficultyOf(monday.AddDays(i))).ToArray();
        Assert.Equal(Dificulty.Beginner, shown[0]);
        Assert.Equal(Dificulty.Expert, shown[6]);
        // Uses the numeric order of the Dificulty values; two neighbouring days may share a
        // difficulty, but none may drop.
        for (int i = 1; i < 7; i++) Assert.True(shown[i] >= shown[i - 1], monday.AddDays(i).DayOfWeek + " is easier than the day before");
        var mon = DailyLevels.Generate(monday);
        var sun = DailyLevels.Generate(monday.AddDays(6));
        Assert.Equal(0, Specials(mon.Level));
        Assert.True(Specials(sun.Level) >= 3);
        Assert.True(sun.Level.isActive.Count(a => a) > mon.Level.isActive.Count(a => a));
        // Every day's level fits the screen as the chapters' largest do.
        for (int i = 0; i < 7; i++)
        {
            var plan = DailyLevels.PlanOf(monday.AddDays(i));
            Assert.InRange(plan.Rows, 3, GridBuilder.ShippedRows);
            Assert.InRange(plan.Columns, 3, GridBuilder.ShippedColumns);
        }
    }
}
