using Pathora.Art;
/// <summary>
/// Builds every screen and popup of the game under the canvas and wires them to the menu controller; each screen
/// and popup has its own builder (screens/, popups/). Layout is in units of the 1080-wide portrait canvas; themed
/// images get their sprites from the theme components.
/// </summary>
public static class MenuScreens
{
    public static readonly string[] DifficultyNames = Pathora.Rules.LevelAddress.DifficultyNames;
    /// <summary>A difficulty's colour in a look: the colour of its circle, line and marks.</summary>
    public static Color[] DifficultyColours(Theme look)
    {
        var colours = new Color[DifficultyNames.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = Pathora.Art.ArtPalette.DifficultyColor((Dificulty)i, look);
        return colours;
    }

    /// <summary>Button centres of the difficulty choice; the line masks' size paths lead from each to the next.</summary>
    public static readonly Vector2[] DifficultyButtonPositions =
    [
        new(-100, 560), new(160, 330), new(-260, 330), new(265, -5), new(-155, -5), new(105, -305),
    ];

    public const int FreeGiftHints = 3;
    public const int RatingGiftHints = 15;

    public sealed class Built
    {
        public required MenuUI menu;
        public required GameObject title, dificulty, levels, gameplay, moreGames, popups;
        public required LevelButton[] levelButtons;
        public required SnapScrolling pager;
        public required StartAndThemeChangeAnimation titleAnimation;
        public required KeyboardFocus focus;
        public required GameObject quit;
        public required LevelMaker maker;
    }

    /// <summary>
    /// The title screen, built before the game controller so it first activates before the controller does:
    /// a stored Light theme is still there to be shown when the title starts.
    /// </summary>
    public static GameObject BuildTitle(GameObject canvas) => TitleScreen.Build(canvas, out _);

    public static Built Build(GameObject canvas, MenuUI menu, GameplayScreen gameplay, GameObject title)
    {
        var scene = canvas.scene;
        var titleAnimation = title.GetComponent<StartAndThemeChangeAnimation>()!;
        menu.volumeImage = titleAnimation.sound;
        var dificulty = DifficultyScreen.Build(canvas, menu);
        var levels = LevelChoiceScreen.Build(canvas, menu, out var levelButtons, out var pager);
        var more = MoreGamesScreen.Build(canvas, menu);

        var popupCanvas = new GameObject(scene, "Popups");
        var pc = popupCanvas.AddComponent<Canvas>();
        pc.sortingOrder = 10;
        var scaler = popupCanvas.AddComponent<CanvasScaler>();
        var mainScaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = mainScaler.referenceResolution;
        scaler.matchWidthOrHeight = mainScaler.matchWidthOrHeight;
        popupCanvas.AddComponent<FollowScaler>().source = mainScaler;
        // Later siblings draw on top: the settings popup covers the others.
        menu.nextLevelUI = LevelCompletePopup.Build(popupCanvas, menu);
        menu.buyHintsPopup = BuyHintsPopup.Build(popupCanvas, menu);
        menu.willYouRateForUs = RatePopup.Build(popupCanvas, menu);
        menu.freeHint = GiftPopups.FreeHint(popupCanvas, menu);
        menu.freeHintX15 = GiftPopups.ThanksForRating(popupCanvas, menu);
        menu.internetError = GiftPopups.NoConnection(popupCanvas, menu);
        menu.waitBeforeAddHintPopup = WaitForGiftPopup.Build(popupCanvas, menu);
        menu.pauseMenu = PauseMenu.Build(popupCanvas, menu);
        menu.difficultyComplete = DifficultyCompletePopup.Build(popupCanvas, menu);
        menu.sharingQuestion = SharingQuestionPopup.Build(popupCanvas);
        var settings = SettingsPopup.Build(popupCanvas, titleAnimation);
        var languages = popupCanvas.Find("LanguageList")!;
        menu.addressMessage = AddressPopup.Build(popupCanvas, menu);
        menu.noticeMessage = NoticePopup.Build(popupCanvas, menu);
        var quit = QuitPopup.Build(popupCanvas);
        var settingsButton = title.Find("SettingsButton")!.GetComponent<Button>()!;
        settingsButton.onClick.AddListener(() => settings.SetActive(!settings.activeSelf));
        var effects = UiKit.Stretch(popupCanvas, "Effects");
        var confetti = UiKit.Anchored(effects, "Confetti", new Vector2(0.5f, 0), new Vector2(0, 80), Vector2.Zero).AddComponent<ParticleSystem>();
        ParticlePresets.Confetti(confetti, Theme.Neon);
        confetti.announce = "Confetti";
        menu.ConfettiBlastRainbow = new ParticleEffect(confetti, burst: 120);
        var loading = UiKit.Node(effects, "Loading", new Vector2(0, -100), Vector2.Zero).AddComponent<ParticleSystem>();
        ParticlePresets.Loading(loading, Theme.Neon);
        menu.loadParticle = new ParticleEffect(loading, burst: 0);
        var lookParticles = effects.AddComponent<LookParticles>();
        lookParticles.confetti = confetti;
        lookParticles.loading = loading;

        var maker = MakerScreen.Build(canvas, popupCanvas, menu);
        menu.makerUI = maker.gameObject;
        menu.startUI = title;
        menu.dificultyButtons = dificulty;
        menu.levelButtons = levels;
        menu.moreGamesUI = more;

        dificulty.SetActive(false);
        levels.SetActive(false);
        more.SetActive(false);
        gameplay.gameObject.SetActive(false);

        var nav = canvas.AddComponent<BackNavigation>();
        nav.menu = menu;
        nav.popupsRoot = popupCanvas;
        // The language list is over the settings: Escape closes it first.
        nav.extraPopups.Add(languages);
        nav.extraPopups.Add(settings);
        nav.extraPopups.Add(quit);
        nav.quitPopup = quit;
        menu.sharingQuestion.GetComponent<SharingQuestion>()!.navigation = nav;
        nav.extraPopups.Add(maker.levelsPanel!.gameObject);
        nav.extraPopups.Add(maker.codePanel!.gameObject);
        var codeKeys = canvas.AddComponent<CodeKeys>();
        codeKeys.menu = menu;
        codeKeys.panel = maker.codePanel;
        menu.levelPager = pager;
        CellCards.Build(popupCanvas, menu, nav);
        canvas.AddComponent<WindowKeys>();

        // The keyboard focus ring is drawn above the popups.
        var focusCanvas = new GameObject(scene, "Focus");
        focusCanvas.AddComponent<Canvas>().sortingOrder = 20;
        var focusScaler = focusCanvas.AddComponent<CanvasScaler>();
        focusScaler.referenceResolution = mainScaler.referenceResolution;
        focusScaler.matchWidthOrHeight = mainScaler.matchWidthOrHeight;
        focusCanvas.AddComponent<FollowScaler>().source = mainScaler;
        var ringRoot = UiKit.Stretch(focusCanvas, "Layer");
        var ring = UiKit.Img(ringRoot, "Ring", Vector2.Zero, new Vector2(100, 100), KeyboardFocus.RingSprite());
        ring.type = ImageType.Sliced;
        var focus = focusCanvas.AddComponent<KeyboardFocus>();
        focus.menu = menu;
        focus.navigation = nav;
        focus.pager = pager;
        focus.ring = ring;
        TooltipLayer.Build(ringRoot, focus);
        return new Built
        {
            menu = menu, title = title, dificulty = dificulty, levels = levels, gameplay = gameplay.gameObject, moreGames = more,
            popups = popupCanvas, levelButtons = levelButtons, pager = pager, titleAnimation = titleAnimation,
            focus = focus, quit = quit, maker = maker,
        };
    }
}
