/// <summary>
/// Levels opened from outside the chapters: the daily puzzle from the title, a player's level from the maker or a
/// code; each shows its record when solved and goes back where it was opened from.
/// </summary>
public partial class MenuUI
{
    /// <summary>How long a solved daily puzzle stays up with its record before the title comes back.</summary>
    public const float DailySolvedSeconds = 2.4f;

    Routine? _dailyDone;

    /// <summary>The gameplay screen for a level opened from the title or the maker (a solved one's wait is dropped); null without a grid builder.</summary>
    GridBuilder? ToGameplay()
    {
        StopCoroutine(_dailyDone);
        _dailyDone = null;
        var gb = GridBuilder.instance;
        if (gb == null) return null;
        ShowScreen(MenuScreen.Gameplay);
        return gb;
    }

    /// <summary>Opens a day's puzzle from the title.</summary>
    public void OpenDaily(DailyLevel level)
    {
        var gb = ToGameplay();
        if (gb == null) return;
        if (gb.LoadDaily(level)) Pathora.Platform.Log.Info("Daily puzzle of " + DailyProgress.DateText(level.Date) + " opened");
        else HomeButton();
    }

    /// <summary>Back from a daily puzzle to the title.</summary>
    public void LeaveDaily()
    {
        StopCoroutine(_dailyDone);
        _dailyDone = null;
        HomeButton();
    }

    /// <summary>A daily puzzle or a player's level was solved: its record shows over the solved grid, then the screen it was opened from comes back.</summary>
    public void DailySolved()
    {
        StopCoroutine(_dailyDone);
        _dailyDone = StartCoroutine(DailySolvedRoutine());
    }

    IEnumerator<Wait> DailySolvedRoutine()
    {
        yield return Wait.Seconds(DailySolvedSeconds);
        _dailyDone = null;
        if (screen != MenuScreen.Gameplay) yield break;
        if (GridBuilder.instance?.daily != null) HomeButton();
        else if (GridBuilder.instance?.made != null) LeaveMade();
    }

    /// <summary>Opens a player's level: a play-test from the maker, or a level from a code.</summary>
    public void OpenMade(MadeLevel level)
    {
        var gb = ToGameplay();
        if (gb == null) return;
        if (gb.LoadMade(level)) Pathora.Platform.Log.Info("Made level opened: " + level.Name);
        else LeaveMade();
    }

    /// <summary>Back from a player's level to where it was opened from.</summary>
    public void LeaveMade()
    {
        StopCoroutine(_dailyDone);
        _dailyDone = null;
        var from = GridBuilder.instance?.made?.ReturnTo ?? MenuScreen.Title;
        if (GridBuilder.instance != null) GridBuilder.instance.made = null;
        if (from == MenuScreen.Maker) ToMaker();
        else HomeButton();
    }
}
