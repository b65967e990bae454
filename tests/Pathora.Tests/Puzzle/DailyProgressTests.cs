using Pathora.Tests.Support;

namespace Pathora.Tests.Puzzle;

/// <summary>The daily puzzles' solved days and the streak of consecutive days.</summary>
public class DailyProgressTests
{
    static readonly DateOnly Monday = new(2026, 12, 21);

    static void Solve(DateOnly d)
    {
        PlayerPrefs.SetString(DailyProgress.KeyOf(d), Constant.complete);
        DailyProgress.RecordSolve(d);
    }

    [Theory]
    // days solved (offsets from a Monday), the day looked from, the streak shown
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 0 }, 0, 1)]
    [InlineData(new[] { 0 }, 1, 1)] // yesterday's solve still counts until today ends
    [InlineData(new[] { 0 }, 2, 0)] // a missed day ends it
    [InlineData(new[] { 0, 1, 2 }, 2, 3)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 3 }, 3, 1)] // Wednesday missed: it starts again on Thursday
    [InlineData(new[] { 0, 1, 3, 4 }, 4, 2)]
    [InlineData(new[] { 0, 0, 1 }, 1, 2)] // the same day twice counts once
    [InlineData(new[] { 5, 1 }, 5, 1)] // an older day solved later (a clock set back) changes nothing
    [InlineData(new[] { 6, 7 }, 7, 2)] // across a week's end
    public void The_streak_counts_consecutive_solved_days(int[] solved, int lookedFrom, int shown)
    {
        using var w = new TestWorld();
        foreach (var d in solved) Solve(Monday.AddDays(d));
        Assert.Equal(shown, DailyProgress.StreakOn(Monday.AddDays(lookedFrom)));
    }

    [Fact]
    public void The_title_line_says_what_there_is_to_say()
    {
        using var w = new TestWorld();
        Assert.Equal("", DailyProgress.TitleLine(Monday));
        Solve(Monday);
        Assert.Equal("Solved today, 1 day in a row", DailyProgress.TitleLine(Monday));
        Assert.Equal("1 day in a row", DailyProgress.TitleLine(Monday.AddDays(1)));
        Solve(Monday.AddDays(1));
        Assert.Equal("Solved today, 2 days in a row", DailyProgress.TitleLine(Monday.AddDays(1)));
        Assert.Equal("", DailyProgress.TitleLine(Monday.AddDays(3)));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-13-40")]
    [InlineData("24/12/2026")]
    public void A_stored_day_that_is_no_date_counts_as_no_streak_and_the_next_solve_starts_one(string stored)
    {
        using var w = new TestWorld();
        PlayerPrefs.SetInt(DailyProgress.StreakKey, 9);
        PlayerPrefs.SetString(DailyProgress.StreakDateKey, stored);
        Assert.Equal(0, DailyProgress.StreakOn(Monday));
        Solve(Monday);
        Assert.Equal(1, DailyProgress.StreakOn(Monday));
        Assert.Equal("2026-12-21", PlayerPrefs.GetString(DailyProgress.StreakDateKey));
    }

    [Fact]
    public void The_keys_are_the_days_in_one_form_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal("Daily_2026-12-24", DailyProgress.KeyOf(new DateOnly(2026, 12, 24)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
