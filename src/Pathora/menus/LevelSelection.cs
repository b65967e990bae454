using Pathora.Rules;

/// <summary>A difficulty button: sets the difficulty and opens the level choice.</summary>
public class DificultyPathButton : Component
{
    public string dificultyPath = Constant.dificultyBeginner;

    public override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        // The path goes first because the level buttons build their completion keys from it when
        // the broadcast arrives. The screen opens before the broadcast because level buttons
        // listen only while enabled.
        GridBuilder.instance?.SetDificultyPath(dificultyPath);
        MenuUI.instance?.OpenLevelButtonsUI();
        EventsController.Broadcast(EventsType.ResetButtonStatus);
    }
}

/// <summary>One level button: locked, open or solved, and starts its level when pressed.</summary>
public class LevelButton : Component
{
    public StyledLabel? levelNumberText;
    public int levelNumber = 1;
    public string levelPath = Constant.level_1;
    public Image? clasicState;
    public Image? completeLevelState;
    public Image? currentLevelState;
    public Image? giftState;
    /// <summary>The star of a level solved without hints, in the tile's upper right corner.</summary>
    public Image? noHintMark;
    /// <summary>"Watch": replays the level's best run, shown on a solved level that has one kept.</summary>
    public Button? watchButton;
    public bool canPlay = true;
    public ThemeController? themeController;
    /// <summary>Where a click on a locked level is answered in words.</summary>
    public LockedLevelHint? lockedHint;

    public override void Awake() => themeController = GameController.instance?.themeController;

    public override void OnEnable()
    {
        // Only the theme is applied here; the locked, open or solved state comes from Start the
        // first time and from the broadcast after that.
        ChangeTheme();
        EventsController.AddListener(EventsType.ResetButtonStatus, SetButtonStatus);
    }

    public override void Start()
    {
        SetButtonStatus();
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// Uses the difficulty's number as an index into the theme controller's sprites, replacing the
    /// solved picture that ChangeTheme set. A number outside the array leaves the sprite as it is.
    /// </summary>
    public void SetDificultyCompleteLevelImage()
    {
        var gb = GridBuilder.instance;
        if (themeController == null || completeLevelState == null || gb == null) return;
        var d = (int)gb.currentDificulty;
        if (d >= 0 && d < themeController.dificultyButtons.Length) completeLevelState.sprite = themeController.dificultyButtons[d];
    }

    /// <summary>The completion key of a level of the current difficulty.</summary>
    static string KeyOf(string chapterPath, int level)
    {
        var gb = GridBuilder.instance;
        var dificulty = gb?.dificultyPath ?? Constant.dificultyBeginner;
        return LevelAddress.CompletionKeyOf(dificulty, chapterPath, level);
    }

    static bool Solved(string chapterPath, int level) => PlayerPrefs.GetString(KeyOf(chapterPath, level), "") == Constant.complete;

    public void SetButtonStatus()
    {
        SetDificultyCompleteLevelImage();
        string previousPath;
        int previousLevel;
        if (levelNumber == 1)
        {
            previousPath = LevelAddress.ChapterPath(LevelAddress.ChapterDigits(levelPath) - 1);
            previousLevel = 30;
        }
        else
        {
            previousPath = levelPath;
            previousLevel = levelNumber - 1;
        }
        var previousSolved = Solved(previousPath, previousLevel);
        var thisSolved = Solved(levelPath, levelNumber);
        // The buttons are numbered within their chapter, as the gameplay header says it, so "the one labelled 1"
        // that is always open is the first chapter's.
        var open = previousSolved || (levelNumberText?.text == "1" && LevelAddress.ChapterDigits(levelPath) == 1);
        canPlay = open;
        SetShown(levelNumberText, true);
        SetShown(clasicState, !open);
        SetShown(currentLevelState, open);
        SetShown(completeLevelState, false);
        SetShown(giftState, false);
        SetShown(noHintMark, thisSolved && LevelHistory.SolvedWithoutHints(KeyOf(levelPath, levelNumber)));
        ShowNumber();
        SetShown(watchButton, thisSolved && LevelHistory.HasBestRun(KeyOf(levelPath, levelNumber)));
        if (thisSolved)
        {
            SetShown(levelNumberText, true);
            SetShown(completeLevelState, true);
            SetShown(clasicState, false);
            SetShown(currentLevelState, false);
            SetShown(giftState, false);
        }
    }

    Routine? _shake;
    /// <summary>
    /// Holds the undisplaced position, meaningful only while _shake is set.
    /// </summary>
    Vector2 _restPosition;

    /// <summary>How long a locked button shakes when clicked, in seconds.</summary>
    public const float ShakeDuration = 0.35f;

    public bool isShaking => _shake != null;

    /// <summary>A locked level answers a click with a short shake, so the click is seen to be refused.</summary>
    public void Shake()
    {
        // A click during a shake restarts it but keeps the stored rest position; reading the
        // position again would take a displaced one and let the tile drift.
        if (_shake != null) StopCoroutine(_shake);
        else _restPosition = rectTransform.anchoredPosition;
        _shake = StartCoroutine(ShakeRoutine());
    }

    IEnumerator<Wait> ShakeRoutine()
    {
        for (float t = 0; t < ShakeDuration; t += scene.unscaledDeltaTime)
        {
            var fade = 1 - t / ShakeDuration;
            if (!Motion.Reduced) rectTransform.anchoredPosition = _restPosition + new Vector2(16 * fade * MathF.Sin(t * 55), 0);
            yield return Wait.NextFrame;
        }
        rectTransform.anchoredPosition = _restPosition;
        _shake = null;
    }

    public override void OnDisable()
    {
        EventsController.RemoveListener(EventsType.ResetButtonStatus, SetButtonStatus);
        // A shake cut short never reaches its own last lines, so the tile is put back here;
        // otherwise the next shake would take the displaced position as its rest.
        if (_shake == null) return;
        StopCoroutine(_shake);
        _shake = null;
        rectTransform.anchoredPosition = _restPosition;
    }

    static void SetShown(Component? c, bool shown) => c?.gameObject.SetActive(shown);

    /// <summary>How strongly a locked level's number shows: faint, so locked reads as locked in every look.</summary>
    public const float LockedNumberAlpha = 0.35f;

    /// <summary>The number in the look's text colour; a locked level's faint.</summary>
    void ShowNumber()
    {
        var gc = GameController.instance;
        if (levelNumberText == null || themeController == null || gc == null) return;
        var c = themeController.TextColor(gc.currentTheme);
        levelNumberText.color = canPlay ? c : c with { a = c.a * LockedNumberAlpha };
    }

    public void ChangeTheme()
    {
        var gc = GameController.instance;
        if (themeController == null || gc == null) return;
        var theme = gc.currentTheme;
        ShowNumber();
        if (clasicState != null) clasicState.sprite = ThemeController.Pick(themeController.unCompleteLevel, theme);
        if (completeLevelState != null) completeLevelState.sprite = ThemeController.Pick(themeController.completeLevel, theme);
        if (currentLevelState != null) currentLevelState.sprite = ThemeController.Pick(themeController.currentLevel, theme);
        if (giftState != null) giftState.sprite = ThemeController.Pick(themeController.gift, theme);
        if (noHintMark != null) noHintMark.sprite = Pathora.Art.ArtBook.Shared.NoHintStar(theme);
    }

    /// <summary>Opens the game screen on the level's best run, to watch it step by step or played through.</summary>
    public void Watch()
    {
        var gb = GridBuilder.instance;
        if (gb == null || !Solved(levelPath, levelNumber)) return;
        MenuUI.instance?.PlayLevel(this);
        if (!gb.WatchLevel(levelPath, levelNumber)) MenuUI.instance?.ToLevel();
    }

    public void OnClick()
    {
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.ClickSound);
        if (!canPlay)
        {
            Shake();
            lockedHint?.Show(this);
            return;
        }
        MenuUI.instance?.PlayLevel(this);
        var gb = GridBuilder.instance;
        if (gb == null) return;
        gb.levelPath = levelPath;
        gb.LoadLevel(levelNumber);
    }
}

/// <summary>A click on a locked level says what opens it, for a moment, under the page: "Solve level 11 first".</summary>
public sealed class LockedLevelHint : Component
{
    public const float Seconds = 1.8f;
    public StyledLabel? label;
    public CanvasGroup? group;
    Routine? _fade;

    public void Show(LevelButton locked)
    {
        if (label == null) return;
        var chapter = LevelAddress.ChapterDigits(locked.levelPath);
        if (locked.levelNumber > 1) Said.Key(label, "levels.solveLevelFirst", ("n", locked.levelNumber - 1));
        else Said.Key(label, "levels.solveChapterFirst", ("n", chapter - 1));
        label.color = ThemeController.Default.TextColor(GameController.instance?.currentTheme ?? Theme.Neon);
        gameObject.SetActive(true);
        StopCoroutine(_fade);
        _fade = StartCoroutine(Fade());
    }

    public override void OnDisable()
    {
        StopCoroutine(_fade);
        _fade = null;
    }

    IEnumerator<Wait> Fade()
    {
        for (float t = 0; t < Seconds; t += scene.unscaledDeltaTime)
        {
            if (group != null) group.alpha = Math.Min(1, Math.Min(t / 0.12f, (Seconds - t) / 0.4f));
            yield return Wait.NextFrame;
        }
        _fade = null;
        gameObject.SetActive(false);
    }
}

/// <summary>Pages of the level choice: a swipe past the sensitivity turns one page, then the strip glides to it.</summary>
public class SnapScrolling : Component
{
    public float snapSpeed = 0.3f;
    public ScrollRect? scrollRect;
    public GameObject?[] instPans = new GameObject?[3];
    /// <summary>
    /// The strip position that shows each page, filled in Start and empty until then.
    /// </summary>
    public Vector2[] pansPos = [];
    public RectTransform? contentRect;
    public Vector2 contentVector;
    public int selectedPanID;
    public bool isScrolling;
    public Image?[] dots = new Image?[3];
    public float scrollVelocity;
    public Vector2 startPos;
    public float sensitivity = 100;
    bool _started;

    public override void Start()
    {
        contentRect = rectTransform;
        pansPos = new Vector2[instPans.Length];
        for (int i = 0; i < instPans.Length; i++)
        {
            // Bringing a page into view means moving the strip the opposite way: a page at x 800
            // needs the strip at -800. A missing page counts as 0.
            var p = instPans[i]?.transform.localPosition ?? Vector3.Zero;
            pansPos[i] = new Vector2(-p.X, -p.Y);
        }
        _started = true;
        Dots();
    }

    public override void OnEnable()
    {
        // The first enable comes before Start, which draws the dots itself; later enables redraw
        // them in case the theme changed meanwhile.
        if (_started) Dots();
    }

    public void Dots()
    {
        var gc = GameController.instance;
        var tc = gc?.themeController;
        if (tc == null) return;
        var dark = gc!.currentTheme == Theme.Dark;
        for (int i = 0; i < dots.Length; i++)
        {
            var d = dots[i];
            if (d == null) continue;
            var set = i == selectedPanID ? tc.dotCurrent : tc.dotOther;
            d.sprite = dark ? set.darkTheme : set.lightTheme;
        }
    }

    /// <summary>Turns by the given number of pages; false when that would pass the first or the last.</summary>
    public bool Turn(int by)
    {
        var target = selectedPanID + by;
        if (target < 0 || target >= instPans.Length) return false;
        ShowPage(target);
        return true;
    }

    /// <summary>Glides to a page (a dot's click, the arrow keys, the wheel).</summary>
    public void ShowPage(int page)
    {
        if (page < 0 || page >= instPans.Length || page == selectedPanID) return;
        selectedPanID = page;
        // Update holds the glide back while this is above 400, so clearing it lets the glide begin
        // at once.
        scrollVelocity = 0;
        Dots();
    }

    /// <summary>Shows a page at once, without the glide (a screen that opens on it).</summary>
    public void JumpToPage(int page)
    {
        if (page < 0 || page >= instPans.Length) return;
        selectedPanID = page;
        scrollVelocity = 0;
        // Before Start there are no positions yet; then only the page number is kept, and Update
        // brings the strip to it.
        if (contentRect != null && pansPos.Length == instPans.Length)
            contentRect.anchoredPosition = new Vector2(pansPos[page].X, contentRect.anchoredPosition.Y);
        Dots();
    }

    /// <summary>
    /// True suspends Update's glide so it doesn't pull against the finger; false releases it with
    /// the speed cleared.
    /// </summary>
    public void Scrolling(bool scroll)
    {
        scrollVelocity = 0;
        isScrolling = scroll;
    }

    /// <summary>
    /// Remembers the pointer position at which the drag began (where it had come the drag threshold from the
    /// press, even when a slow frame carried it further in one step).
    /// </summary>
    public void StartDrug() => startPos = scene.eventSystem.pointer.dragStartPosition;

    public void EndDrug()
    {
        // Positive when the pointer moved left, which leads to the next page: from 600 to 450
        // gives 150, past the default sensitivity of 100. A shorter swipe, or one beyond the first
        // or last page, keeps selectedPanID, so the strip glides back.
        var d = startPos.X - Input.mousePosition.X;
        if (MathF.Abs(d) <= sensitivity) return;
        var target = d > 0 ? selectedPanID + 1 : selectedPanID - 1;
        if (target < 0 || target >= pansPos.Length) return;
        selectedPanID = target;
        Dots();
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 3 * t * t - 2 * t * t * t;
        return from + (to - from) * u;
    }

    public override void Update()
    {
        if (contentRect == null || pansPos.Length == 0) return;
        if (isScrolling)
        {
            scrollVelocity = MathF.Abs(scrollRect?.velocity.X ?? 0);
            return;
        }
        if (scrollVelocity > 400) return;
        // Each frame covers a fixed share of the distance left, so the glide slows as it arrives.
        // With snapSpeed 0.3 the share is 3 × 0.09 - 2 × 0.027 = 0.216: from 1000 units away, the
        // first frame moves 216.
        var x = SmoothStep(contentRect.anchoredPosition.X, pansPos[Math.Clamp(selectedPanID, 0, pansPos.Length - 1)].X, snapSpeed);
        contentVector.X = x;
        // The height comes from contentVector, not from the strip, so a vertical offset lasts only
        // if it is stored there.
        contentRect.anchoredPosition = new Vector2(x, contentVector.Y);
    }
}

/// <summary>The other pager: snaps the strip to one of three fixed world positions at the end of a drag.</summary>
public class LevelScrollUI : Component, IBeginDragHandler, IEndDragHandler
{
    public float contentPosX;
    public RectTransform? content;

    /// <summary>
    /// Nothing to remember here: the snap depends only on where the strip ends up.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => SetCorrectPos();

    /// <summary>
    /// Fixed cut-offs decide, not the nearest stop: -600 goes to -582, -700 and -1800 to -1245, and
    /// -1900 to -1865.
    /// </summary>
    public static float SnapX(float x) => x > -650 ? -582 : x < -1865 ? -1865 : -1245;

    public void SetCorrectPos()
    {
        if (content == null) return;
        var p = content.position;
        // Keeps the negated position from before the snap, not the one the strip is moved to.
        contentPosX = -p.X;
        content.position = new Vector3(SnapX(p.X), p.Y, 0);
    }
}
