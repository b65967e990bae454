using Pathora.Rules;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>Something that plays and stops, such as the confetti burst or the waiting effect.</summary>
public interface IParticleEffect
{
    void Play();
    void Stop();
    bool isPlaying { get; }
}

/// <summary>The main screens; the menu controller shows exactly one at a time.</summary>
public enum MenuScreen { Title, DifficultyChoice, LevelChoice, Gameplay, MoreGames, Maker }

/// <summary>
/// The one controller of the screens: switches the title, difficulty choice, level choice, gameplay and more-games
/// roots, opens the popups, and keeps the hint counter, sound switch, labels, completion counts and the gift timer.
/// Shares the template "Prefabs/GameController" with the game controller.
/// </summary>
public class MenuUI : SingletonSelfCreator<MenuUI>, ISaysInLanguage
{
    public override string prefabPath => "Prefabs/GameController";

    /// <summary>The MenuUI of the current world (the same one the singleton base registers and finds).</summary>
    public static new MenuUI? instance { get => ServiceRegistry.Current.Get<MenuUI>(); set => ServiceRegistry.Current.Set(value); }

    public GameObject? gameplayUI;
    public GameObject? grid;
    public IParticleEffect? ConfettiBlastRainbow;
    public GameObject? nextLevelUI;
    public GameObject? buyHintsPopup;
    public GameObject? startUI;
    public GameObject? moreGamesUI;
    public GameObject? internetError;
    public GameObject? freeHint;
    public GameObject? freeHintX15;
    public GameObject? willYouRateForUs;
    public StyledLabel? currentLevelNumber;
    /// <summary>The level's place in its chapter, "12 / 30".</summary>
    public StyledLabel? currentLevelPlace;
    /// <summary>The gameplay heading of a daily puzzle ("Daily") and its date, shown in place of the level's number.</summary>
    public StyledLabel? dailyTitle, dailyDate;
    public StyledLabel[] currentDificultyAll = [];
    public StyledLabel[] currentDificultyLevelChooseAll = [];
    public Label? hintsCount;
    public StyledLabel[] completeCount = [];
    public MoreGames? manager;
    public IParticleEffect? loadParticle;
    public bool moreGamesWasLoad;
    public GameObject? dificultyButtons;
    public GameObject? levelButtons;
    public DateTime nextGiftTime = DateTime.MinValue;
    public StyledLabel? leftTime;
    public GameObject? waitBeforeAddHintPopup;
    public Image? volumeImage;
    public bool isMusicPlayed = true;
    /// <summary>The chapter pages of the level choice.</summary>
    public SnapScrolling? levelPager;
    /// <summary>The message with an address that could not be opened, and its text.</summary>
    public GameObject? addressMessage;
    public StyledLabel? addressText;
    /// <summary>A message the player must see (progress not saved, a level not loaded), its texts and what follows it.</summary>
    public GameObject? noticeMessage;
    public StyledLabel? noticeHeading, noticeText;
    public Action? noticeThen;
    bool _toldCannotSave;
    /// <summary>The gameplay screen's pause menu.</summary>
    public GameObject? pauseMenu;
    /// <summary>The moment at the end of a difficulty (and the ending after the last one).</summary>
    public GameObject? difficultyComplete;
    /// <summary>The first start's question about usage statistics.</summary>
    public GameObject? sharingQuestion;
    /// <summary>The level maker's screen.</summary>
    public GameObject? makerUI;

    Routine? _fade;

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

    /// <summary>Every popup root, so Escape and "close" can find the one on top.</summary>
    public IEnumerable<GameObject?> Popups => [nextLevelUI, buyHintsPopup, internetError, freeHint, freeHintX15, willYouRateForUs, waitBeforeAddHintPopup, addressMessage, noticeMessage, pauseMenu, difficultyComplete, sharingQuestion];

    /// <summary>Whether any popup is open over the screen (asked every frame, so it builds no list).</summary>
    public bool PopupOpen =>
        Open(nextLevelUI) || Open(buyHintsPopup) || Open(internetError) || Open(freeHint) || Open(freeHintX15)
        || Open(willYouRateForUs) || Open(waitBeforeAddHintPopup) || Open(addressMessage) || Open(noticeMessage) || Open(pauseMenu) || Open(difficultyComplete) || Open(sharingQuestion);

    static bool Open(GameObject? popup) => popup is { activeSelf: true };

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnEnable() => EventsController.AddListener(EventsType.CheckShowAdsLogic, OnLevelSolved);

    public override void OnDisable() => EventsController.RemoveListener(EventsType.CheckShowAdsLogic, OnLevelSolved);

    /// <summary>
    /// A finished chapter is celebrated with the level-complete popup once the next level is up; a finished
    /// difficulty has its own moment over the difficulty choice.
    /// </summary>
    void OnLevelSolved()
    {
        var gb = GridBuilder.instance;
        if (gb == null || gb.daily != null) return;
        if (gb.currentLevel != LevelAddress.LevelsPerChapter || PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) != 0) return;
        if (LevelAddress.FirstNumber(gb.levelPath) == LevelAddress.Chapters && LevelAddress.TryParseDifficulty(gb.dificultyPath, out var finished))
            StartCoroutine(ShowDifficultyComplete((int)finished));
        else StartCoroutine(ShowChapterComplete());
    }

    IEnumerator<Wait> ShowChapterComplete()
    {
        yield return Wait.NextFrame;
        ActivateNextLevelUI();
    }

    IEnumerator<Wait> ShowDifficultyComplete(int finished)
    {
        yield return Wait.NextFrame;
        PlayParticle();
        difficultyComplete?.GetComponent<DifficultyComplete>()?.Open(finished);
    }

    /// <summary>Starts the first level of a difficulty (the end of the one before leads here).</summary>
    public void PlayFirstLevelOf(string dificultyPath)
    {
        var gb = GridBuilder.instance;
        if (gb == null) return;
        gb.SetDificultyPath(dificultyPath);
        ShowScreen(MenuScreen.Gameplay);
        if (!gb.LoadLevel(LevelAddress.ChapterPath(1), 1)) ToChooseDificulty();
    }

    public override void Start()
    {
        manager?.LoadGames();
        ClearPrefs();
        SoundActivator(true);
        HintsCount(0);
        SoundsAndMusicHolder.instance?.PlayMusic(SoundsConstant.Music.Back);
        CalculateCompliteLevel();
        ApplyMusicChoice();
        if (sharingQuestion != null && !Tolvo.Services.Analytics.wasAsked)
        {
            Tolvo.Services.Analytics.AwaitAnswer(); // nothing is recorded before the player answered
            StartCoroutine(SharingQuestion.AskWhenFree(this, sharingQuestion));
        }
    }

    /// <summary>First-start marker: nothing else reads it.</summary>
    void ClearPrefs()
    {
        if (PlayerPrefs.GetInt("ASD", 10) == 10) PlayerPrefs.SetInt("ASD", 5);
    }

    static void Show(GameObject? o) => o?.SetActive(true);
    static void Hide(GameObject? o) => o?.SetActive(false);

    // ----- screens -----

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

    /// <summary>How long a solved daily puzzle stays up with its record before the title comes back.</summary>
    public const float DailySolvedSeconds = 2.4f;

    Routine? _dailyDone;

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

    /// <summary>The next-level button of the level-complete popup.</summary>
    public void NextLevel()
    {
        Hide(nextLevelUI);
        GameController.instance?.NextLevel();
    }

    public void ActivateNextLevelUI()
    {
        var gb = GridBuilder.instance;
        if (gb != null && gb.currentLevel == 30
            && PlayerPrefs.GetString(LevelAddress.CompletionKeyOf(gb.dificultyPath, gb.levelPath, 30), "") != Constant.complete
            && Network.reachability != NetworkReachability.NotReachable
            && PlayerPrefs.GetInt(Constant.rateUsUsed, 0) == 0)
        {
            Show(willYouRateForUs);
            return;
        }
        PlayParticle();
        Show(nextLevelUI);
    }

    // Confetti is motion only: the solve's mark, sound and popup say the same without it.
    public void PlayParticle()
    {
        if (!Motion.Reduced) ConfettiBlastRainbow?.Play();
        else if (ConfettiBlastRainbow != null) Pathora.Platform.Log.Debug("Confetti left out: reduced motion");
    }

    public void LoadParticleEffect(bool on)
    {
        if (on) loadParticle?.Play();
        else loadParticle?.Stop();
    }

    public void OffLoadParticle()
    {
        moreGamesWasLoad = true;
        if (moreGamesUI != null && moreGamesUI.activeInHierarchy) loadParticle?.Stop();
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

    public void OpenInternetError() => Show(internetError);

    /// <summary>The pause button of the gameplay screen.</summary>
    public void OpenPauseMenu() => Show(pauseMenu);

    public void Resume() => Hide(pauseMenu);

    /// <summary>Clears the line back to the start cell, as pressing the start cell does, and goes on playing.</summary>
    public void RestartLevel()
    {
        Hide(pauseMenu);
        GameController.instance?.RestartLine();
    }

    public void OpenBuyHintPopup() => Show(buyHintsPopup);

    // ----- labels -----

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

    // ----- sound -----

    Sprite? ThemedSprite(Func<ThemeController, Themes> pick)
    {
        var gc = GameController.instance;
        if (gc?.themeController == null) return null;
        var t = pick(gc.themeController);
        return t.themes != null && (int)gc.currentTheme < t.themes.Length ? t.themes[(int)gc.currentTheme] : null;
    }

    public void SoundActivator(bool fromStart = true)
    {
        var on = PlayerPrefs.GetInt(Constant.volume, 1) == 1;
        if (fromStart)
        {
            AudioListener.volume = PlayerPrefs.GetInt(Constant.volume, 1);
            SetVolumeIcon(on);
            return;
        }
        var next = on ? 0 : 1;
        PlayerPrefs.SetInt(Constant.volume, next);
        SetVolumeIcon(next == 1);
        // A second press during a fade takes over from the first instead of fighting it.
        if (_fade != null) StopCoroutine(_fade);
        _fade = StartCoroutine(FadeSound(next));
    }

    void SetVolumeIcon(bool on)
    {
        if (volumeImage == null) return;
        var s = ThemedSprite(on ? static t => t.soundsOn : static t => t.soundsOff);
        if (s != null) volumeImage.sprite = s;
    }

    public IEnumerator<Wait> FadeSound(int volume)
    {
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            var v = AudioListener.volume;
            if (volume == 0)
            {
                if (v <= 0) break;
                AudioListener.volume = v - 0.075f;
            }
            else
            {
                if (v >= 1) break;
                AudioListener.volume = v + 0.075f;
            }
            yield return Wait.NextFrame;
        }
        _fade = null;
    }

    /// <summary>The player's music choice, kept under a key of our own (the music switch itself stores nothing).</summary>
    public const string MusicKey = "MusicOn";

    /// <summary>The stored music choice: on unless the player turned it off.</summary>
    public static bool MusicChoice
    {
        get => PlayerPrefs.GetInt(MusicKey, 1) != 0;
        set => PlayerPrefs.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>After the start-up has started the music: a player who turned it off hears none.</summary>
    void ApplyMusicChoice()
    {
        if (!MusicChoice && isMusicPlayed) MuteMusic();
    }

    public void MuteMusic()
    {
        var holder = SoundsAndMusicHolder.instance;
        if (isMusicPlayed) holder?.StopMusic(SoundsConstant.Music.Back);
        else holder?.PlayMusic(SoundsConstant.Music.Back);
        isMusicPlayed = !isMusicPlayed;
    }

    // ----- rating and gifts -----

    public static string PackageId => Settings.Get("package_id", "com.tolvo.pathora");

    public void RateusBtn()
    {
        if (!Application.OpenURL("market://details?id=" + PackageId))
            AddressPopup.Open(Settings.Get("store_web_address", "https://play.google.com") + "/store/apps/details?id=" + PackageId);
    }

    public void FreeHintFromRateUsAccept()
    {
        RateusBtn();
        PlayerPrefs.SetInt(Constant.rateUsUsed, 1);
        StartCoroutine(FreeHintX15Routine());
    }

    public void FreeHindFromRateUsDecline() => Show(freeHint);

    public IEnumerator<Wait> FreeHintX15Routine()
    {
        yield return Wait.Seconds(4);
        Show(freeHintX15);
    }

    /// <summary>When the free gift can be taken again, as stored.</summary>
    public const string GiftTimeKey = "PlayDate";

    /// <summary>The stored time the gift is ready again, or null (none, or written under another culture or by hand).</summary>
    public static DateTime? StoredGiftTime() =>
        DateTime.TryParse(PlayerPrefs.GetString(GiftTimeKey, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var at) ? at : null;

    /// <summary>The eight-hour free-hint gift: granted now, or the wait popup with the time left.</summary>
    public void TimerForMarlox()
    {
        var stored = PlayerPrefs.GetString(GiftTimeKey, "");
        if (stored.Length > 0)
        {
            if (StoredGiftTime() is { } parsed) nextGiftTime = parsed;
            else Pathora.Platform.Log.Warning("Stored gift time '" + stored + "' could not be read; the gift is available");
        }
        var left = nextGiftTime - DateTime.Now;
        if (left.TotalSeconds > 0)
        {
            Show(waitBeforeAddHintPopup);
            if (leftTime != null) leftTime.text = LeftText(left);
            return;
        }
        var next = DateTime.Now.AddHours(8);
        PlayerPrefs.SetString(GiftTimeKey, next.ToString(CultureInfo.CurrentCulture));
        NotificationsHost.instance?.FreeGiftWaitStarted(next);
        Show(freeHint);
    }

    /// <summary>The first 8 characters of the span's standard text: hh:mm:ss under a day.</summary>
    public static string LeftText(TimeSpan left)
    {
        var s = left.ToString();
        return s.Length > 8 ? s[..8] : s;
    }

    /// <summary>
    /// Tells the player once a run, as soon as no other popup is in the way, that progress cannot be saved and
    /// where the folder is; the store keeps trying by itself. One field read a frame while all is well.
    /// </summary>
    void WatchSaving()
    {
        if (_toldCannotSave || PlayerPrefs.SaveProblem is not { } why || PopupOpen) return;
        _toldCannotSave = true;
        Pathora.Platform.Log.Info("Progress cannot be saved (" + why + "); the player is told");
        NoticePopup.Show(NoticePopup.CannotSaveHeading, NoticePopup.CannotSaveText(why, DataFolder.Path));
    }

    /// <summary>Keeps the wait popup's countdown live while it is open.</summary>
    public override void Update()
    {
        WatchSaving();
        if (waitBeforeAddHintPopup == null || !waitBeforeAddHintPopup.activeSelf || leftTime == null) return;
        var left = nextGiftTime - DateTime.Now;
        if (left.TotalSeconds <= 0)
        {
            leftTime.text = "00:00:00";
            return;
        }
        var text = LeftText(left);
        if (text != leftTime.text) leftTime.text = text; // a new string once a second, not every frame
    }
}
