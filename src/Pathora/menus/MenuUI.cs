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
public enum MenuScreen { Title, DifficultyChoice, LevelChoice, Gameplay, MoreGames }

/// <summary>
/// The one controller of the screens: switches the title, difficulty choice, level choice, gameplay and more-games
/// roots, opens the popups, and keeps the hint counter, sound switch, labels, completion counts and the gift timer.
/// Shares the template "Prefabs/GameController" with the game controller.
/// </summary>
public class MenuUI : SingletonSelfCreator<MenuUI>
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
    public IEnumerable<GameObject?> Popups => [nextLevelUI, buyHintsPopup, internetError, freeHint, freeHintX15, willYouRateForUs, waitBeforeAddHintPopup, addressMessage, noticeMessage, pauseMenu];

    /// <summary>Whether any popup is open over the screen (asked every frame, so it builds no list).</summary>
    public bool PopupOpen =>
        Open(nextLevelUI) || Open(buyHintsPopup) || Open(internetError) || Open(freeHint) || Open(freeHintX15)
        || Open(willYouRateForUs) || Open(waitBeforeAddHintPopup) || Open(addressMessage) || Open(noticeMessage) || Open(pauseMenu);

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

    /// <summary>A finished chapter is celebrated with the level-complete popup, once the next level (or the difficulty choice) is up.</summary>
    void OnLevelSolved()
    {
        if (GridBuilder.instance?.daily != null) return;
        if (GridBuilder.instance?.currentLevel != 30 || PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) != 0) return;
        StartCoroutine(ShowChapterComplete());
    }

    IEnumerator<Wait> ShowChapterComplete()
    {
        yield return Wait.NextFrame;
        ActivateNextLevelUI();
    }

    public override void Start()
    {
        manager?.LoadGames();
        ClearPrefs();
        SoundActivator(true);
        HintsCount(0);
        SoundsAndMusicHolder.instance?.PlayMusic(SoundsConstant.Music.Back);
        CalculateCompliteLevel();
    }

    /// <summary>First-start marker: nothing else reads it.</summary>
    void ClearPrefs()
    {
        if (PlayerPrefs.GetInt("ASD", 10) == 10) PlayerPrefs.SetInt("ASD", 5);
    }

    static void Show(GameObject? o) => o?.SetActive(true);
    static void Hide(GameObject? o) => o?.SetActive(false);

    // ----- screens -----

    public void PlayLevel(LevelButton button)
    {
        Show(gameplayUI);
        Show(grid);
        Hide(levelButtons);
        screen = MenuScreen.Gameplay;
    }

    public void ToChooseDificulty()
    {
        Hide(gameplayUI);
        Hide(grid);
        Show(dificultyButtons);
        screen = MenuScreen.DifficultyChoice;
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
        Hide(gameplayUI);
        Hide(grid);
        Show(levelButtons);
        screen = MenuScreen.LevelChoice;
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
        Hide(startUI);
        Show(grid);
        Show(gameplayUI);
        screen = MenuScreen.Gameplay;
        GridBuilder.instance?.LoadLastPlayedLevel();
    }

    /// <summary>Opens a day's puzzle from the title.</summary>
    public void OpenDaily(DailyLevel level)
    {
        StopCoroutine(_dailyDone);
        _dailyDone = null;
        var gb = GridBuilder.instance;
        if (gb == null) return;
        Hide(startUI);
        Show(grid);
        Show(gameplayUI);
        screen = MenuScreen.Gameplay;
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

    /// <summary>A daily puzzle was solved: its record shows over the solved grid, then the title comes back.</summary>
    public void DailySolved()
    {
        StopCoroutine(_dailyDone);
        _dailyDone = StartCoroutine(DailySolvedRoutine());
    }

    IEnumerator<Wait> DailySolvedRoutine()
    {
        yield return Wait.Seconds(DailySolvedSeconds);
        _dailyDone = null;
        if (screen == MenuScreen.Gameplay && GridBuilder.instance?.daily != null) HomeButton();
    }

    public void HomeButton()
    {
        Show(startUI);
        Hide(grid);
        Hide(gameplayUI);
        screen = MenuScreen.Title;
    }

    public void OpenLevelButtonsUI()
    {
        Hide(dificultyButtons);
        Show(levelButtons);
        screen = MenuScreen.LevelChoice;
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
                Hide(levelButtons);
                ToChooseDificulty();
                break;
            case MenuScreen.DifficultyChoice:
                Hide(dificultyButtons);
                HomeButton();
                break;
            case MenuScreen.MoreGames:
                Hide(moreGamesUI);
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
        Hide(startUI);
        Show(moreGamesUI);
        screen = MenuScreen.MoreGames;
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
        currentLevelNumber.enabled = daily == null;
        currentLevelPlace?.gameObject.SetActive(daily == null);
        dailyTitle?.gameObject.SetActive(daily != null);
        if (daily != null)
        {
            if (dailyDate != null) dailyDate.text = daily.Date.ToString("dddd d MMMM", CultureInfo.InvariantCulture);
            return;
        }
        var word = Regex.Replace(currentLevelNumber.text, "[\\d-]", "").Replace(" ", "");
        int chapter = LevelAddress.ChapterDigits(gb.levelPath);
        var number = gb.currentLevel + 30 * chapter - 30;
        currentLevelNumber.text = word + "  " + number.ToString(CultureInfo.InvariantCulture);
        if (currentLevelPlace != null) currentLevelPlace.text = gb.currentLevel.ToString(CultureInfo.InvariantCulture) + " / 30";
    }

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
