using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>The menu's main screens: which one is shown, the ways between them and back navigation.</summary>
public partial class MenuUI
{
    /// <summary>The chapter pages of the level choice.</summary>
    public SnapScrolling? levelPager;
    /// <summary>The level maker's screen.</summary>
    public GameObject? makerUI;

    /// <summary>The main screen shown now; back navigation goes from here.</summary>
    public MenuScreen screen
    {
        get => _screen;
        private set
        {
            if (value == _screen) return;
            _screen = value;
            Pathora.Platform.Log.Info("Screen: " + value);
        }
    }

    MenuScreen _screen = MenuScreen.Title;

    /// <summary>
    /// Shows one main screen and hides every other, so no way onto a screen can leave another drawn under it (the
    /// grid goes with the gameplay screen).
    /// </summary>
    void ShowScreen(MenuScreen next)
    {
        SetShown(startUI, next == MenuScreen.Title);
        SetShown(dificultyButtons, next == MenuScreen.DifficultyChoice);
        SetShown(levelButtons, next == MenuScreen.LevelChoice);
        SetShown(gameplayUI, next == MenuScreen.Gameplay);
        SetShown(grid, next == MenuScreen.Gameplay);
        SetShown(moreGamesUI, next == MenuScreen.MoreGames);
        SetShown(makerUI, next == MenuScreen.Maker);
        screen = next;
    }

    static void SetShown(GameObject? o, bool shown)
    {
        if (o != null && o.activeSelf != shown) o.SetActive(shown);
    }

    public void PlayLevel(LevelButton button) => ShowScreen(MenuScreen.Gameplay);

    public void ToChooseDificulty()
    {
        ShowScreen(MenuScreen.DifficultyChoice);
        CalculateCompliteLevel();
    }

    public void ToLevel()
    {
        // The daily puzzle was opened from the title, and goes back there.
        if (GridBuilder.instance?.daily != null && screen == MenuScreen.Gameplay)
        {
            LeaveDaily();
            return;
        }
        if (GridBuilder.instance?.made != null && screen == MenuScreen.Gameplay)
        {
            LeaveMade();
            return;
        }
        ShowScreen(MenuScreen.LevelChoice);
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        OpenOnChapter(GridBuilder.instance?.levelPath);
    }

    /// <summary>The level choice opens on the chapter of the level being played.</summary>
    void OpenOnChapter(string? chapterPath)
    {
        if (levelPager == null || chapterPath == null) return;
        int.TryParse(Regex.Replace(chapterPath, "[^0-9]", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var chapter);
        if (chapter >= 1 && chapter <= levelPager.instPans.Length) levelPager.JumpToPage(chapter - 1);
    }

    /// <summary>The chapter of the last level played in a difficulty, as stored; null when another was played last.</summary>
    static string? LastPlayedChapter(string dificultyPath)
    {
        var parts = PlayerPrefs.GetString(Constant.lastPlayedLevel, "").Split('/');
        return parts.Length >= 3 && parts[1] == dificultyPath ? parts[2] : null;
    }

    public void StartButton()
    {
        ShowScreen(MenuScreen.Gameplay);
        GridBuilder.instance?.LoadLastPlayedLevel();
    }

    /// <summary>The level maker, from the title or back from a play-test.</summary>
    public void ToMaker()
    {
        ShowScreen(MenuScreen.Maker);
        Pathora.Platform.Log.Info("Maker opened");
    }

    public void HomeButton() => ShowScreen(MenuScreen.Title);

    public void OpenLevelButtonsUI()
    {
        ShowScreen(MenuScreen.LevelChoice);
        var gb = GridBuilder.instance;
        OpenOnChapter(gb == null ? null : LastPlayedChapter(gb.dificultyPath) ?? "Level_1");
    }

    /// <summary>
    /// One screen back from the one shown (Escape and the back buttons): gameplay to the level choice, the level
    /// choice to the difficulty choice, the difficulty choice and more games to the title; nothing behind the title.
    /// </summary>
    public void Back()
    {
        switch (screen)
        {
            case MenuScreen.Gameplay:
                ToLevel(); // a daily puzzle goes back to the title
                break;
            case MenuScreen.LevelChoice:
                ToChooseDificulty();
                break;
            case MenuScreen.DifficultyChoice:
            case MenuScreen.MoreGames:
                HomeButton();
                break;
            case MenuScreen.Maker:
                HomeButton();
                break;
        }
    }

    public void MoreGames()
    {
        if (Network.reachability == NetworkReachability.NotReachable)
        {
            OpenInternetError();
            return;
        }
        Pathora.Platform.Log.Info("Network Available");
        if (moreGamesWasLoad) loadParticle?.Stop();
        else loadParticle?.Play();
        ShowScreen(MenuScreen.MoreGames);
    }
}
