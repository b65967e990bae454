using Pathora.Rules;
using System.Globalization;

/// <summary>
/// The texts the screens show: the difficulty labels, the gameplay heading (a chapter level, the daily puzzle or
/// a player's level), the completion counts and the hint counter.
/// </summary>
public partial class MenuUI
{
    /// <summary>The level's place in its chapter, "12 / 30".</summary>
    public StyledLabel? currentLevelPlace;
    /// <summary>The gameplay heading of a daily puzzle ("Daily") and its date, shown in place of the level's number.</summary>
    public StyledLabel? dailyTitle, dailyDate;

    // Every difficulty, Expert included: it has its name and its count like the others.
    static readonly string[] s_countedDifficulties = MenuScreens.DifficultyNames;

    public void SetDificultyText(string dificultyPath)
    {
        foreach (var l in currentDificultyAll) l?.gameObject.SetActive(false);
        foreach (var l in currentDificultyLevelChooseAll) l?.gameObject.SetActive(false);
        var k = Array.IndexOf(s_countedDifficulties, dificultyPath);
        if (k < 0) return;
        if (k < currentDificultyAll.Length) currentDificultyAll[k]?.gameObject.SetActive(true);
        if (k < currentDificultyLevelChooseAll.Length) currentDificultyLevelChooseAll[k]?.gameObject.SetActive(true);
    }

    public void ChangeLevelNumberUI()
    {
        var gb = GridBuilder.instance;
        if (currentLevelNumber == null || gb == null) return;
        var daily = gb.daily;
        var made = gb.made;
        currentLevelNumber.enabled = daily == null && made == null;
        currentLevelPlace?.gameObject.SetActive(daily == null && made == null);
        dailyTitle?.gameObject.SetActive(daily != null || made != null);
        if (made != null)
        {
            // A made level shows its name where a daily puzzle shows "Daily", and what the counter said under it.
            if (dailyTitle != null) dailyTitle.text = made.Name;
            if (dailyDate != null) dailyDate.text = made.Subtitle;
            return;
        }
        if (daily != null)
        {
            if (dailyTitle != null) dailyTitle.text = DailyPuzzle.ButtonText;
            if (dailyDate != null) dailyDate.text = DateText(daily.Date);
            return;
        }
        // One way of numbering everywhere a player reads it: the chapter, and the level's place in it (as on the
        // level list's pages); the global number stays in the log lines, analytics and stored keys.
        currentLevelNumber.text = LevelHeading(LevelAddress.ChapterDigits(gb.levelPath), gb.currentLevel);
        currentLevelPlace?.gameObject.SetActive(false);
    }

    /// <summary>The gameplay heading of a chapter level: "Chapter 2 · 1 / 30".</summary>
    public static string LevelHeading(int chapter, int level) =>
        PlayerLanguage.Texts.Format("gameplay.heading", ("chapter", chapter), ("level", level), ("count", LevelAddress.LevelsPerChapter));

    /// <summary>A day as the daily puzzle's heading says it, "Sunday 3 January", in the player's language.</summary>
    public static string DateText(DateOnly date)
    {
        var texts = PlayerLanguage.Texts;
        var weekdays = texts["daily.weekdays"].Split(',');
        var months = texts["daily.months"].Split(',');
        var weekday = (int)date.DayOfWeek < weekdays.Length ? weekdays[(int)date.DayOfWeek] : date.DayOfWeek.ToString();
        var month = date.Month - 1 < months.Length ? months[date.Month - 1] : date.Month.ToString(CultureInfo.InvariantCulture);
        return texts.Format("daily.date", ("weekday", weekday.Trim()), ("day", date.Day), ("month", month.Trim()));
    }

    public void SayInLanguage() => ChangeLevelNumberUI();

    /// <summary>Solved levels per difficulty, "N/90".</summary>
    public void CalculateCompliteLevel()
    {
        for (int i = 0; i < s_countedDifficulties.Length; i++)
        {
            var count = 0;
            for (int c = 1; c <= 5; c++)
                for (int j = 1; j <= 30; j++)
                    if (PlayerPrefs.GetString(LevelAddress.CompletionKeyOf(s_countedDifficulties[i], LevelAddress.ChapterPath(c), j), "") == Constant.complete) count++;
            if (i < completeCount.Length && completeCount[i] != null) completeCount[i].text = count.ToString(CultureInfo.InvariantCulture) + "/90";
        }
    }

    /// <summary>Adds changeHints to the stored "Hints" (read with default 0) and shows the count (read with default 3), "+" for none.</summary>
    public void HintsCount(int changeHints)
    {
        PlayerPrefs.SetInt(Constant.hints, PlayerPrefs.GetInt(Constant.hints, 0) + changeHints);
        var now = PlayerPrefs.GetInt(Constant.hints, 3);
        if (hintsCount != null) hintsCount.text = now == 0 ? "+" : now.ToString(CultureInfo.InvariantCulture);
    }
}
