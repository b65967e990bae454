using Pathora.Art;
using static UiKit;

/// <summary>
/// Builds every screen and popup of the game under the canvas and wires them to the menu controller.
/// Layout is in units of the 1080-wide portrait canvas; themed images get their sprites from the theme components.
/// </summary>
public static class MenuScreens
{
    public static readonly string[] DificultyNames = ["Beginner", "Easy", "Norm", "Hard", "Pro", "Expert"];
    public static readonly Color[] DificultyColours =
    [
        new(0.30f, 0.90f, 0.55f), new(0.98f, 0.86f, 0.30f), new(1.00f, 0.60f, 0.25f),
        new(1.00f, 0.36f, 0.36f), new(0.95f, 0.40f, 0.85f), new(0.60f, 0.50f, 1.00f),
    ];

    /// <summary>Button centres of the difficulty choice; the line masks' size paths lead from each to the next.</summary>
    public static readonly Vector2[] DificultyButtonPositions =
    [
        new(-100, 560), new(160, 330), new(-260, 330), new(265, -5), new(-155, -5), new(105, -305),
    ];

    public sealed class Built
    {
        public required MenuUI menu;
        public required GameObject title, dificulty, levels, gameplay, moreGames, popups;
        public required LevelButton[] levelButtons;
        public required SnapScrolling pager;
        public required StartAndThemeChangeAnimation titleAnimation;
    }

    /// <summary>
    /// The title screen, built before the game controller so it first activates before the controller does:
    /// a stored Light theme is still there to be shown when the title starts.
    /// </summary>
    public static GameObject BuildTitle(GameObject canvas) => BuildTitle(canvas, out _);

    public static Built Build(GameObject canvas, MenuUI menu, GameplayScreen gameplay, GameObject title)
    {
        var scene = canvas.scene;
        var titleAnimation = title.GetComponent<StartAndThemeChangeAnimation>()!;
        menu.volumeImage = titleAnimation.sound;
        var dificulty = BuildDificultyChoice(canvas, menu);
        var levels = BuildLevelChoice(canvas, menu, out var levelButtons, out var pager);
        var more = BuildMoreGames(canvas, menu);

        var popupCanvas = new GameObject(scene, "Popups");
        var pc = popupCanvas.AddComponent<Canvas>();
        pc.sortingOrder = 10;
        var scaler = popupCanvas.AddComponent<CanvasScaler>();
        var mainScaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = mainScaler.referenceResolution;
        scaler.matchWidthOrHeight = mainScaler.matchWidthOrHeight;
        popupCanvas.AddComponent<FollowScaler>().source = mainScaler;
        BuildPopups(popupCanvas, menu);
        var settings = BuildSettings(popupCanvas, titleAnimation);
        var settingsButton = title.Find("SettingsButton")!.GetComponent<Button>()!;
        settingsButton.onClick.AddListener(() => settings.SetActive(!settings.activeSelf));
        var effects = UiKit.Stretch(popupCanvas, "Effects");
        var confetti = UiKit.Anchored(effects, "Confetti", new Vector2(0.5f, 0), new Vector2(0, 80), Vector2.Zero).AddComponent<ParticleSystem>();
        ParticlePresets.Confetti(confetti, Theme.Neon);
        menu.ConfettiBlastRainbow = new ParticleEffect(confetti, burst: 120);
        var loading = UiKit.Node(effects, "Loading", new Vector2(0, -100), Vector2.Zero).AddComponent<ParticleSystem>();
        ParticlePresets.Loading(loading, Theme.Neon);
        menu.loadParticle = new ParticleEffect(loading, burst: 0);

        menu.startUI = title;
        menu.dificultyButtons = dificulty;
        menu.levelButtons = levels;
        menu.moreGamesUI = more;
        menu.gameplayUI = gameplay.gameObject;
        menu.grid = gameplay.gridObject;

        dificulty.SetActive(false);
        levels.SetActive(false);
        more.SetActive(false);
        gameplay.gameObject.SetActive(false);

        var nav = canvas.AddComponent<BackNavigation>();
        nav.menu = menu;
        nav.popupsRoot = popupCanvas;
        nav.extraPopups.Add(settings);
        return new Built
        {
            menu = menu, title = title, dificulty = dificulty, levels = levels, gameplay = gameplay.gameObject, moreGames = more,
            popups = popupCanvas, levelButtons = levelButtons, pager = pager, titleAnimation = titleAnimation,
        };
    }

    // ----- title -----

    static GameObject BuildTitle(GameObject canvas, out StartAndThemeChangeAnimation anim)
    {
        // The menu controller does not exist yet: the buttons find it when clicked.
        static MenuUI? Menu() => MenuUI.instance;
        var root = Stretch(canvas, "Title");
        // Built inactive so its entrance starts only once everything is wired.
        root.SetActive(false);
        var background = root.AddComponent<Image>();
        background.color = Color.clear;
        background.raycastTarget = false;
        anim = root.AddComponent<StartAndThemeChangeAnimation>();
        anim.background = background;

        // The title is laid out in the Neon look; theme changes restyle it from there.
        var tc = ThemeController.Default;
        const Theme look = Theme.Neon;
        var art = Pathora.Art.ArtBook.Shared;
        var logo = Img(root, "Logo", new Vector2(0, 470), new Vector2(Pathora.Art.LogoArt.Width, Pathora.Art.LogoArt.Height), ThemeController.Pick(tc.logo, look));
        logo.type = ImageType.Filled;
        logo.fillMethod = FillMethod.Horizontal;
        anim.logo = logo;
        // The letter layers sit in a group that fades and empties with the logo itself.
        var layers = Node(root, "LogoLayers", logo.rectTransform.anchoredPosition, logo.rectTransform.sizeDelta);
        layers.AddComponent<CanvasGroup>();
        layers.AddComponent<FollowLogo>().logo = logo;
        Image Layer(Pathora.Art.LogoPart part)
        {
            var l = art.Logo(part, look);
            return Img(layers, part.ToString(), l.centre, l.size, l.sprite);
        }
        anim.logoILetter = Layer(Pathora.Art.LogoPart.ILetter);
        anim.logoIWhiteLetter = Layer(Pathora.Art.LogoPart.IWhiteLetter);
        Animator Glow(Pathora.Art.LogoPart part, string state)
        {
            var layer = Layer(part);
            layer.color = new Color(1, 1, 1, 0); // dark until its glow plays
            var animator = layer.gameObject.AddComponent<Animator>();
            animator.AddState(AnimatorPresets.LogoGlow(state));
            return animator;
        }
        anim.L = Glow(Pathora.Art.LogoPart.L, "L");
        anim.N = Glow(Pathora.Art.LogoPart.N, "N");
        anim.E = Glow(Pathora.Art.LogoPart.E, "E");

        var ringObject = Node(root, "PlayRing", new Vector2(0, -40), new Vector2(400, 400));
        var ring = ringObject.AddComponent<Image>();
        ring.sprite = ThemeController.Pick(tc.playCircle, look);
        ring.raycastTarget = false;
        var ringAppear = ringObject.AddComponent<AppearScaleUI>();
        anim.startButtonCircle = ringObject.transform;
        anim.playCircle = ring;
        var play = Round(root, "PlayButton", new Vector2(0, -40), 290, () => Menu()?.StartButton(), ThemeController.Pick(tc.playButton, look), null);
        anim.playButton = play.circle;
        anim.startButton = [ringAppear, play.appear!];

        var row = new (string name, Action click, Func<StartAndThemeChangeAnimation, Image?> slot)[]
        {
            ("LevelsButton", () => { Menu()?.startUI?.SetActive(false); Menu()?.ToChooseDificulty(); }, null!),
            ("MoreGamesButton", () => Menu()?.MoreGames(), null!),
            ("RateButton", () => Menu()?.RateusBtn(), null!),
            ("SoundButton", () => Menu()?.SoundActivator(false), null!),
        };
        var buttons = new List<AppearScaleUI>();
        var circles = new List<Image?>();
        const float spacing = 220;
        for (int i = 0; i < row.Length; i++)
        {
            var icon = i switch { 0 => tc.levels, 1 => tc.moreGames, 2 => tc.rateUs, _ => PlayerPrefs.GetInt(Constant.volume, 1) != 0 ? tc.soundsOn : tc.soundsOff };
            var b = Round(root, row[i].name, new Vector2((i - (row.Length - 1) / 2f) * spacing, -560), 170, row[i].click, ThemeController.Pick(tc.otherCircle, look), ThemeController.Pick(icon, look));
            b.appear!.defaultAppear = false;
            buttons.Add(b.appear);
            circles.Add(b.circle);
            switch (i)
            {
                case 0: anim.levels = b.icon; break;
                case 1: anim.moreGames = b.icon; break;
                case 2: anim.rateUs = b.icon; break;
                default:
                    anim.sound = b.icon;
                    break;
            }
        }
        // The play button pops in with the title; the ring then turns once.
        ringAppear.defaultAppear = true;
        play.appear!.defaultAppear = true;
        anim.buttons = buttons.ToArray();
        anim.circles = circles.ToArray();

        // The settings panel: the theme switch (shows Dark or Light) and the music switch.
        var settingsButton = Round(root, "SettingsButton", new Vector2(0, -760), 130, () => { }, ThemeController.Pick(tc.otherCircle, look), art.Icon(Pathora.Art.Icon.settings, look));
        settingsButton.appear!.defaultAppear = false;
        buttons.Add(settingsButton.appear);
        circles.Add(settingsButton.circle);
        anim.circles = circles.ToArray();
        anim.settings = settingsButton.icon;
        anim.buttons = buttons.ToArray();
        root.SetActive(true);
        return root;
    }

    // ----- difficulty choice -----

    static GameObject BuildDificultyChoice(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "DificultyChoice");
        var theme = root.AddComponent<LevelButtonDificultyTheme>();
        var anim = root.AddComponent<LevelButtonDificultyAnimation>();
        var title = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 110));
        var titleLabel = title.AddComponent<StyledLabel>();
        titleLabel.text = "Choose difficulty";
        titleLabel.fontSize = 68;
        theme.chapterText = titleLabel;
        var back = BackButton(root, () =>
        {
            menu.dificultyButtons?.SetActive(false);
            menu.HomeButton();
        });
        theme.backButtonCircle = back.circle;
        theme.backButtonArrow = back.icon;

        var board = Node(root, "Board", new Vector2(0, -80), new Vector2(1000, 1100));
        var masks = new RectTransform[5];
        var paths = new[] { anim.greenLineSizeDelta, anim.yellowLineSizeDelta, anim.orangeLineSizeDelta, anim.redLineSizeDelta, anim.pinkLineSizeDelta };
        var lineImages = new Image?[5];
        for (int j = 0; j < 5; j++) masks[j] = LineMask(board, j, paths[j], DificultyButtonPositions[j], out lineImages[j]);
        anim.linesMask = masks;
        theme.lines = lineImages;

        var appear = new AppearScaleUI[6];
        var names = new StyledLabel?[6];
        var counts = new StyledLabel?[6];
        var backs = new Image?[6];
        var fronts = new Image?[6];
        var countLabels = new StyledLabel[5];
        for (int i = 0; i < 6; i++)
        {
            var path = DificultyNames[i];
            var b = Node(board, "Dificulty " + path, DificultyButtonPositions[i], new Vector2(190, 190));
            var backImage = b.AddComponent<Image>();
            backImage.raycastTarget = true;
            var front = Img(b, "Front", Vector2.Zero, new Vector2(190, 190));
            var button = b.AddComponent<Button>();
            button.targetGraphic = backImage;
            b.AddComponent<UIButtonsSound>();
            b.AddComponent<DificultyPathButton>().dificultyPath = path;
            var a = b.AddComponent<AppearScaleUI>();
            a.defaultAppear = false;
            appear[i] = a;
            backs[i] = backImage;
            fronts[i] = front;
            var numberLabel = Text(b, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(150, 150), 72, new Color(1, 1, 1, 0.92f));
            numberLabel.raycastTarget = false;
            var side = i % 2 == 0 ? -1 : 1;
            var labelAt = new Vector2(side * 270, 20);
            names[i] = Text(b, "Name", path, labelAt, new Vector2(300, 70), 50, DificultyColours[i], side < 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            if (i < 5)
            {
                counts[i] = Text(b, "Count", "0/90", labelAt + new Vector2(0, -60), new Vector2(300, 60), 40, DificultyColours[i], side < 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
                countLabels[i] = counts[i]!;
            }
        }
        anim.dificultyButtons = appear;
        theme.dificultyes = names;
        theme.dificultyesCount = counts;
        theme.circlesBack = backs;
        theme.circlesFront = fronts;
        theme.darkThemeColorText = DificultyColours;
        theme.lightThemeColorText = DificultyColours;
        theme.neonThemeColorText = DificultyColours;
        menu.completeCount = countLabels;
        return root;
    }

    /// <summary>One connecting line: its picture at full size inside a mask whose growing size reveals it.</summary>
    static RectTransform LineMask(GameObject board, int j, List<Vector2> path, Vector2 from, out Image? line)
    {
        const float w = 40;
        var full = path[^1];
        var mask = Node(board, "LineMask " + j, from, path[0]);
        mask.AddComponent<Mask>().showMaskGraphic = false;
        if (j % 2 == 1)
        {
            // Straight lines run back leftwards from the button they start at.
            mask.transform.pivot = new Vector2(1, 0.5f);
        }
        else
        {
            // Bent lines go down, across to the right and down again, growing from the mask's top-left corner.
            mask.transform.pivot = new Vector2(0, 1);
            mask.transform.anchoredPosition = from + new Vector2(-w / 2, 0);
        }
        var o = new GameObject(mask.scene, "Line", mask);
        o.transform.anchorMin = o.transform.anchorMax = o.transform.pivot = mask.transform.pivot;
        o.transform.sizeDelta = full;
        line = o.AddComponent<Image>();
        line.raycastTarget = false;
        return mask.transform;
    }

    static RoundButton BackButton(GameObject root, Action onClick)
    {
        var b = Round(root, "BackButton", Vector2.Zero, 140, onClick);
        b.root.transform.anchorMin = b.root.transform.anchorMax = new Vector2(0, 1);
        b.root.transform.anchoredPosition = new Vector2(130, -200);
        return b;
    }

    // ----- level choice -----

    static GameObject BuildLevelChoice(GameObject canvas, MenuUI menu, out LevelButton[] all, out SnapScrolling pager)
    {
        var root = Stretch(canvas, "LevelChoice");
        var theme = root.AddComponent<ChooseLevelTheme>();
        var anim = root.AddComponent<ChooseLevelAnimation>();
        var back = BackButton(root, () =>
        {
            menu.levelButtons?.SetActive(false);
            menu.ToChooseDificulty();
        });
        theme.backButtonCircle = back.circle;
        theme.backButtonArrow = back.icon;

        var labels = new StyledLabel[5];
        for (int i = 0; i < 5; i++)
        {
            var o = Anchored(root, "Dificulty " + DificultyNames[i], new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 110));
            var l = o.AddComponent<StyledLabel>();
            l.text = DificultyNames[i];
            l.fontSize = 72;
            l.color = DificultyColours[i];
            labels[i] = l;
            o.SetActive(false);
        }
        menu.currentDificultyLevelChooseAll = labels;

        var view = Node(root, "Pages", new Vector2(0, -60), new Vector2(1080, 1300));
        var viewImage = view.AddComponent<Image>();
        viewImage.color = Color.clear;
        viewImage.raycastTarget = true;
        view.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.inertia = false;
        scroll.movementType = MovementType.Unrestricted;
        var content = Node(view, "Content", new Vector2(1080, 0), new Vector2(1080 * 3, 1300));
        scroll.content = content.transform;
        pager = content.AddComponent<SnapScrolling>();
        pager.scrollRect = scroll;
        var p = pager;
        scroll.onBeginDrag.AddListener(() =>
        {
            p.Scrolling(true);
            p.StartDrug();
        });
        scroll.onEndDrag.AddListener(() =>
        {
            p.EndDrug();
            p.Scrolling(false);
        });

        var buttons = new List<LevelButton>();
        var chapterTitles = new List<StyledLabel>();
        var pages = new GameObject[3];
        var appearPages = new AppearScaleUI[3][];
        for (int page = 0; page < 3; page++)
        {
            var pageObject = Node(content, "Chapter " + (page + 1), new Vector2((page - 1) * 1080, 0), new Vector2(1080, 1300));
            pages[page] = pageObject;
            chapterTitles.Add(Text(pageObject, "ChapterTitle", "Chapter " + (page + 1), new Vector2(0, 560), new Vector2(800, 90), 54));
            var appear = new AppearScaleUI[30];
            for (int n = 1; n <= 30; n++)
            {
                int r = (n - 1) / 5, c = (n - 1) % 5;
                // Labels count on through the chapters (31 opens chapter 2), as the level label does.
                var b = LevelButtonObject(pageObject, n, page * 30 + n, "Level_" + (page + 1), new Vector2((c - 2) * 190, 400 - r * 190));
                buttons.Add(b);
                appear[n - 1] = b.GetComponent<AppearScaleUI>()!;
            }
            appearPages[page] = appear;
        }
        pager.instPans = pages;
        theme.levelDificulty = [.. labels, .. chapterTitles];
        anim.firstButtons = appearPages[0];
        anim.secondButtons = appearPages[1];
        anim.thirdButtons = appearPages[2];

        var dots = new Image?[3];
        for (int i = 0; i < 3; i++) dots[i] = Img(root, "Dot " + i, new Vector2((i - 1) * 60, -780), new Vector2(34, 34), null, Color.white);
        pager.dots = dots;
        all = buttons.ToArray();
        return root;
    }

    static LevelButton LevelButtonObject(GameObject page, int number, int shownNumber, string chapter, Vector2 at)
    {
        var o = Node(page, "Level " + number, at, new Vector2(160, 160));
        var hit = o.AddComponent<Image>();
        hit.color = Color.clear;
        hit.raycastTarget = true;
        var b = o.AddComponent<Button>();
        var locked = Img(o, "Locked", Vector2.Zero, new Vector2(160, 160));
        var open = Img(o, "Open", Vector2.Zero, new Vector2(160, 160));
        var solved = Img(o, "Solved", Vector2.Zero, new Vector2(160, 160));
        var gift = Img(o, "Gift", Vector2.Zero, new Vector2(160, 160));
        b.targetGraphic = open;
        var label = Text(o, "Number", shownNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(160, 160), 60, words: false);
        label.raycastTarget = false;
        var lb = o.AddComponent<LevelButton>();
        lb.levelNumber = number;
        lb.levelPath = chapter;
        lb.levelNumberText = label;
        lb.clasicState = locked;
        lb.currentLevelState = open;
        lb.completeLevelState = solved;
        lb.giftState = gift;
        var a = o.AddComponent<AppearScaleUI>();
        a.defaultAppear = false;
        a.appearDuration = 0.2f;
        return lb;
    }

    // ----- more games -----

    static GameObject BuildMoreGames(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "MoreGames");
        var theme = root.AddComponent<MoreGamesTheme>();
        var title = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 110));
        var tl = title.AddComponent<StyledLabel>();
        tl.text = "More games";
        tl.fontSize = 68;
        theme.text = tl;
        var back = BackButton(root, () =>
        {
            menu.moreGamesUI?.SetActive(false);
            menu.HomeButton();
        });
        theme.circles = back.circle;
        theme.backArrow = back.icon;
        MoreGamesScreen.Build(root, menu);
        return root;
    }

    // ----- popups -----

    sealed class PopupParts
    {
        public required GameObject root;
        public required GameObject panel;
        public required Image back;
        public required Image dim;
        public required StyledLabel[] texts;
    }

    static PopupParts Popup(GameObject parent, string name, string heading, string body, float height = 760)
    {
        var root = Stretch(parent, name);
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        dim.raycastTarget = true; // blocks the screen below
        var panel = Node(root, "Panel", new Vector2(0, 40), new Vector2(860, height));
        var back = panel.AddComponent<Image>();
        back.type = ImageType.Sliced;
        back.raycastTarget = true;
        panel.AddComponent<ShowPopup>().timeBeforeActivate = 0.05f;
        var h = Text(panel, "Heading", heading, new Vector2(0, height / 2 - 110), new Vector2(780, 100), 62);
        var b = Text(panel, "Body", body, new Vector2(0, 40), new Vector2(760, 280), 46, new Color(0.8f, 0.83f, 0.95f));
        root.SetActive(false);
        return new PopupParts { root = root, panel = panel, back = back, dim = dim, texts = [h, b] };
    }

    static RoundButton PopupButton(PopupParts p, string name, float x, Action onClick)
    {
        return Round(p.panel, name, new Vector2(x, -p.panel.transform.sizeDelta.Y / 2 + 130), 150, onClick, popIn: false);
    }

    static void BuildPopups(GameObject parent, MenuUI menu)
    {
        // Level complete: shown when a chapter is finished; the next level is already loaded behind it.
        var complete = Popup(parent, "LevelComplete", "Chapter complete!", "Every level of this chapter is solved.");
        var lct = complete.root.AddComponent<LevelCompleteTheme>();
        var icon = Img(complete.panel, "Icon", new Vector2(0, 110), new Vector2(200, 200));
        complete.texts[1].rectTransform.anchoredPosition = new Vector2(0, -60);
        var home = PopupButton(complete, "Home", -220, () => { Close(menu.nextLevelUI); menu.HomeButton(); });
        var levels = PopupButton(complete, "Levels", 0, () => { Close(menu.nextLevelUI); menu.ToLevel(); });
        var next = PopupButton(complete, "Next", 220, () => Close(menu.nextLevelUI));
        lct.backImage = complete.back;
        lct.colmpleteIcon = icon;
        lct.houseIcon = home.icon;
        lct.levelIcon = levels.icon;
        lct.arrowIcon = next.icon;
        lct.blurImage = complete.dim;
        lct.levelCompleteText = complete.texts[0];
        complete.root.AddComponent<FreeHintsTheme>().text = [complete.texts[1]]; // the line under the heading follows the theme too
        lct.circles = [home.circle, levels.circle, next.circle];
        menu.nextLevelUI = complete.root;

        // Out of hints: offers the free gift of the day.
        var buy = Popup(parent, "BuyHints", "Out of hints", "Take a free hint gift: a new one is ready every 8 hours.");
        var bt = buy.root.AddComponent<BuyHintsTheme>();
        var buyAccept = PopupButton(buy, "Accept", 120, () => { Close(menu.buyHintsPopup); menu.TimerForMarlox(); });
        var buyDecline = PopupButton(buy, "Decline", -120, () => Close(menu.buyHintsPopup));
        bt.text = buy.texts;
        bt.circles = [buyAccept.circle, buyDecline.circle];
        bt.background = buy.back;
        bt.acceptIcon = buyAccept.icon;
        bt.declineIcon = buyDecline.icon;
        menu.buyHintsPopup = buy.root;

        // Rate prompt.
        var rate = Popup(parent, "RateUs", "Enjoying Pathora?", "Rate the game and we will send you free hints.");
        var rt = rate.root.AddComponent<RateUsForFreeHintsTheme>();
        var rateAccept = PopupButton(rate, "Accept", 120, () => { Close(menu.willYouRateForUs); menu.FreeHintFromRateUsAccept(); });
        var rateDecline = PopupButton(rate, "Decline", -120, () => { Close(menu.willYouRateForUs); menu.FreeHindFromRateUsDecline(); });
        rt.text = rate.texts;
        rt.circles = [rateAccept.circle, rateDecline.circle];
        rt.background = rate.back;
        rt.acceptIcon = rateAccept.icon;
        rt.declineIcon = rateDecline.icon;
        menu.willYouRateForUs = rate.root;

        // The gift: three hints.
        menu.freeHint = GiftPopup<FreeHintsTheme>(parent, "FreeHint", "A gift for you", "Three free hints!", () => { Close(menu.freeHint); menu.HintsCount(FreeGiftHints); });
        // Thanks for rating.
        menu.freeHintX15 = GiftPopup<FreeHintsx15Theme>(parent, "FreeHintX15", "Thank you!", "Fifteen hints for your rating.", () => { Close(menu.freeHintX15); menu.HintsCount(RatingGiftHints); });
        // No network.
        menu.internetError = GiftPopup<InternetErrorTheme>(parent, "InternetError", "No connection", "Check your internet connection and try again.", () => Close(menu.internetError));

        // Waiting for the next gift, with a live countdown.
        var wait = Popup(parent, "WaitForGift", "Next gift in", "");
        var wt = wait.root.AddComponent<FreeHintsTheme>();
        menu.leftTime = Text(wait.panel, "TimeLeft", "08:00:00", new Vector2(0, 40), new Vector2(600, 140), 96, new Color(0.35f, 0.95f, 1f));
        var waitOk = PopupButton(wait, "Accept", 0, () => Close(menu.waitBeforeAddHintPopup));
        wt.text = [wait.texts[0]];
        wt.circles = waitOk.circle;
        wt.background = wait.back;
        wt.acceptIcon = waitOk.icon;
        menu.waitBeforeAddHintPopup = wait.root;
    }

    /// <summary>The settings popup: the theme switch (it shows Dark or Light and asks the title to change once) and music.</summary>
    static GameObject BuildSettings(GameObject parent, StartAndThemeChangeAnimation title)
    {
        var p = Popup(parent, "Settings", "Settings", "", 700);
        var themeLabel = Text(p.panel, "ThemeLabel", "Dark look", new Vector2(-150, 90), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var switchObject = Node(p.panel, "ThemeSwitch", new Vector2(220, 90), new Vector2(180, 84));
        var dark = Img(switchObject, "Dark", Vector2.Zero, new Vector2(180, 84), null, new Color(0.16f, 0.16f, 0.28f), true);
        var light = Img(switchObject, "Light", Vector2.Zero, new Vector2(180, 84), null, new Color(0.66f, 0.7f, 0.82f), true);
        var knob = Img(switchObject, "Knob", new Vector2(-45, 0), new Vector2(72, 72), Pathora.Art.ArtBook.Shared.PageDot(true, Theme.Neon));
        var sw = switchObject.AddComponent<SettingsButtonUI>();
        sw.toggle = knob.rectTransform;
        sw.darkThemeImageBack = dark;
        sw.lightThemeImageBack = light;
        switchObject.AddComponent<Button>().onClick.AddListener(title.ChangeTheme);
        title.settingsButtonUI = sw;
        var musicRow = Text(p.panel, "MusicLabel", "Music", new Vector2(-150, -30), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        p.root.AddComponent<FreeHintsTheme>().text = [p.texts[0], themeLabel, musicRow];
        StyledLabel? musicLabel = null;
        var music = TextButton(p.panel, "MusicButton", "On", new Vector2(220, -30), new Vector2(180, 84), new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
        {
            var m = MenuUI.instance;
            if (m == null) return;
            m.MuteMusic();
            if (musicLabel != null) musicLabel.text = m.isMusicPlayed ? "On" : "Off";
        });
        musicLabel = music.GetComponentInChildren<StyledLabel>();
        var close = PopupButton(p, "Accept", 0, () => p.root.SetActive(false));
        var t = p.root.GetComponent<FreeHintsTheme>()!;
        t.circles = close.circle;
        t.background = p.back;
        t.acceptIcon = close.icon;
        return p.root;
    }

    public const int FreeGiftHints = 3;
    public const int RatingGiftHints = 15;

    static GameObject GiftPopup<TTheme>(GameObject parent, string name, string heading, string body, Action accept) where TTheme : FreeHintsTheme, new()
    {
        var p = Popup(parent, name, heading, body);
        var t = p.root.AddComponent<TTheme>();
        var ok = PopupButton(p, "Accept", 0, accept);
        t.text = p.texts;
        t.circles = ok.circle;
        t.background = p.back;
        t.acceptIcon = ok.icon;
        return p.root;
    }

    static void Close(GameObject? popup) => popup?.SetActive(false);
}

/// <summary>Keeps the logo's letter layers as visible as the logo: faded in with it, emptied with it.</summary>
public sealed class FollowLogo : Component
{
    public Image? logo;
    CanvasGroup? _group;

    public override void Awake() => _group = GetComponent<CanvasGroup>();

    public override void LateUpdate()
    {
        if (logo == null || _group == null) return;
        _group.alpha = logo.color.a * (logo.type == ImageType.Filled ? logo.fillAmount : 1f);
    }
}

/// <summary>A particle system as the menu plays it: a burst of confetti, or the loading effect running until stopped.</summary>
public sealed class ParticleEffect(ParticleSystem system, int burst) : IParticleEffect
{
    public ParticleSystem system { get; } = system;

    public bool isPlaying => system.isPlaying || system.aliveCount > 0;

    public void Play()
    {
        if (!system.gameObject.activeInHierarchy) return;
        if (burst > 0) system.Emit(burst);
        else system.Play();
    }

    public void Stop()
    {
        system.Stop();
        if (burst == 0) system.Clear();
    }
}

/// <summary>Keeps a second canvas at the main canvas's scale (the popups sit on their own canvas, on top).</summary>
public sealed class FollowScaler : Component
{
    public CanvasScaler? source;

    public override void LateUpdate()
    {
        var own = GetComponent<CanvasScaler>();
        if (source == null || own == null) return;
        own.referenceResolution = source.referenceResolution;
        own.matchWidthOrHeight = source.matchWidthOrHeight;
    }
}

/// <summary>Escape goes back one screen: an open popup first, then gameplay → level choice → difficulty → title.</summary>
public sealed class BackNavigation : Component
{
    public MenuUI? menu;
    public GameObject? popupsRoot;
    public readonly List<GameObject> extraPopups = new();

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || menu == null) return;
        Back();
    }

    public void Back()
    {
        if (menu == null) return;
        foreach (var p in menu.Popups)
        {
            if (p is { activeSelf: true })
            {
                p.SetActive(false);
                return;
            }
        }
        foreach (var p in extraPopups)
        {
            if (p.activeSelf)
            {
                p.SetActive(false);
                return;
            }
        }
        if (menu.gameplayUI is { activeSelf: true }) menu.ToLevel();
        else if (menu.levelButtons is { activeSelf: true })
        {
            menu.levelButtons.SetActive(false);
            menu.ToChooseDificulty();
        }
        else if (menu.dificultyButtons is { activeSelf: true })
        {
            menu.dificultyButtons.SetActive(false);
            menu.HomeButton();
        }
        else if (menu.moreGamesUI is { activeSelf: true })
        {
            menu.moreGamesUI.SetActive(false);
            menu.HomeButton();
        }
    }
}
