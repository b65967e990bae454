using System.Globalization;

/// <summary>One day's puzzle: its date, the difficulty it is shown in, the level record and its solution.</summary>
public sealed record DailyLevel(DateOnly Date, Dificulty Difficulty, SaveLevel Level, SavePassing Passing);

/// <summary>
/// What the player has done with the daily puzzles, in the store: each solved day under its own completion key
/// ("Daily_2026-12-24", with the level record's time and hints beside it, as for any level) and the streak of
/// consecutive solved days, with the day that last added to it.
/// </summary>
public static class DailyProgress
{
    public const string KeyPrefix = "Daily_";
    public const string StreakKey = "DailyStreak";
    public const string StreakDateKey = "DailyStreakDate";
    const string DateFormat = "yyyy-MM-dd";

    public static string DateText(DateOnly d) => d.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string text, out DateOnly d) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out d);

    /// <summary>The completion key of a day's puzzle.</summary>
    public static string KeyOf(DateOnly d) => KeyPrefix + DateText(d);

    public static bool IsSolved(DateOnly d) => PlayerPrefs.GetString(KeyOf(d), "") == Constant.complete;

    /// <summary>The streak as the title shows it on a day: it lasts while the last solved day is today or yesterday.</summary>
    public static int StreakOn(DateOnly today)
    {
        int streak = PlayerPrefs.GetInt(StreakKey, 0);
        if (streak <= 0 || !TryParseDate(PlayerPrefs.GetString(StreakDateKey, ""), out var last)) return 0;
        return last == today || last == today.AddDays(-1) ? streak : 0;
    }

    /// <summary>
    /// A day's puzzle was solved (its completion mark is already stored): the streak grows when the last solved day
    /// was the day before, starts again at 1 after a gap, and is left alone for a day already counted or older than
    /// the last one (a clock set back).
    /// </summary>
    public static void RecordSolve(DateOnly d)
    {
        int streak = PlayerPrefs.GetInt(StreakKey, 0);
        bool known = TryParseDate(PlayerPrefs.GetString(StreakDateKey, ""), out var last) && streak > 0;
        if (known && last >= d) return;
        streak = known && last == d.AddDays(-1) ? streak + 1 : 1;
        PlayerPrefs.SetInt(StreakKey, streak);
        PlayerPrefs.SetString(StreakDateKey, DateText(d));
    }

    /// <summary>The line under the title's daily button; empty when there is nothing to tell.</summary>
    public static string TitleLine(DateOnly today)
    {
        int streak = StreakOn(today);
        var texts = PlayerLanguage.Texts;
        string days = texts.Plural("daily.streak", streak);
        if (IsSolved(today)) return streak > 0 ? texts.Format("daily.solvedTodayStreak", ("streak", days)) : texts["daily.solvedToday"];
        return streak > 0 ? days : "";
    }
}
