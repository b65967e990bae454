namespace Pathora;

/// <summary>Builds the game's scene: the canvas and its screens.</summary>
public static class Game
{
    /// <summary>The portrait canvas everything is laid out on.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static Scene Build(string? playCode = null)
    {
        var scene = Scene.Open();
        var built = Build(scene, DefaultAdInventory());
        if (playCode != null)
        {
            var start = new GameObject(scene, "StartWithCode").AddComponent<StartWithCode>();
            start.code = playCode;
            start.panel = built.maker.codePanel;
        }
        return scene;
    }

    /// <summary>The whole game in the given scene: canvas, screens, popups, the managers' templates.</summary>
    public static MenuScreens.Built Build(Scene scene) => Build(scene, DefaultAdInventory());

    /// <param name="adInventory">where the house ads come from; tests hand in their own</param>
    public static MenuScreens.Built Build(Scene scene, IHouseAdInventory? adInventory)
    {
        CompileFirstFrameAhead();
        // Characters a label's face lacks (outside names) are drawn with the other faces the game ships, then the desktop's.
        FontFallback.Current.shipped = GameFonts.Shipped;
        // The first frame's largest picture is drawn on a worker while the scene is built: the screen background of
        // the look the game will start in (Neon, or the player's pick, read quietly: the game logs a bad one itself).
        Sprite.DrawAhead(Pathora.Art.ArtBook.Shared.Background(Looks.TryGetPicked(out var look, quiet: true) ? look : Theme.Neon));
        // The back ends start in the second frame, so nothing of them delays the first picture.
        var front = new GameObject(scene, "Analytics").AddComponent<Tolvo.Services.Analytics>();
        var analytics = front.gameObject;
        analytics.SetActive(false);
        var analyticsStarter = new GameObject(scene, "AnalyticsStarter").AddComponent<Services.Ads.ActivateAfterFirstFrame>();
        analyticsStarter.target = analytics;
        // Loaded and compiled on a worker, not in the frame that wakes it: its modules file, the HTTP stack its
        // uploads use, the random source of its ids and its own code (together 50-120 ms the first time).
        analyticsStarter.prepare = () =>
        {
            front.Configure(Resources.LoadText("analytics")?.text); // nothing else touches it until it wakes
            _ = Http.Client;
            _ = System.Security.Cryptography.RandomNumberGenerator.GetInt32(2);
            CodeAhead.Compile(typeof(Pathora.Platform.Sdk.EventPipeline).Assembly, "Pathora.Platform.Sdk");
            CodeAhead.Compile(typeof(Tolvo.Services.Analytics).Assembly, "Tolvo.Services");
            return null;
        };
        var canvasObject = new GameObject(scene, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0f;
        var background = canvasObject.AddComponent<Image>();
        background.raycastTarget = false;
        canvasObject.AddComponent<ThemedBackground>().image = background;

        var title = MenuScreens.BuildTitle(canvasObject);
        var gameplay = GameplayScreen.Build(canvasObject);
        var menu = MenuUI.instance!;
        var built = MenuScreens.Build(canvasObject, menu, gameplay, title);

        // Fitting runs when the helper wakes, so it wakes only after its references are set.
        var fitObject = new GameObject(scene, "ScreenFit", canvasObject);
        fitObject.SetActive(false);
        var fit = fitObject.AddComponent<CanvasHelper>();
        fit.canvas = scaler;
        fit.level = gameplay.levelControl;
        fit.hint = gameplay.hintControl;
        fit.dificulty_2 = gameplay.dificultyLabel;
        fit.levelNumberText = gameplay.levelLabel;
        fit.grid = gameplay.gridObject.transform;
        fit.backButton_1 = built.dificulty.Find("BackButton")?.transform;
        fit.backButton_2 = built.levels.Find("BackButton")?.transform;
        fit.backButton_3 = built.moreGames.Find("BackButton")?.transform;
        fit.dificultTitle = built.dificulty.Find("Title")?.transform;
        fit.chapterTitle = built.levels.Find("Title")?.transform;
        fit.moreGamesTitle = built.moreGames.Find("Title")?.transform;
        fitObject.SetActive(true);

        var keys = built.popups.AddComponent<PopupKeys>();
        keys.menu = menu;
        keys.focus = built.focus;
        var nav = canvasObject.GetComponent<BackNavigation>();
        if (nav != null) keys.extraPopups.AddRange(nav.extraPopups);
        Services.Ads.AdsSetup.Build(scene, scaler, menu, adInventory);
        new GameObject(scene, "Notifications").AddComponent<NotificationsHost>();
        PrewarmLevelArt();
        return built;
    }

    static int s_compiledAhead;

    /// <summary>
    /// Compiled on a spare core while the title is built, once per process, in the order they are needed: the builders
    /// of the screens and popups that follow the title, then code the first frame runs that the build does not (the
    /// sound holder it makes, for the music starts there, and the components that wake in it). Only a head start: a
    /// type missing here is compiled when first run.
    /// </summary>
    static void CompileFirstFrameAhead()
    {
        if (Interlocked.Exchange(ref s_compiledAhead, 1) != 0) return;
        Task.Run(static () =>
        {
            Type[] types =
            [
                typeof(GameplayScreen), typeof(MenuScreens), typeof(DifficultyScreen), typeof(LevelChoiceScreen), typeof(MoreGamesScreen),
                typeof(PopupKit), typeof(SettingsPopup), typeof(BuyHintsPopup), typeof(LevelCompletePopup), typeof(DifficultyCompletePopup), typeof(SharingQuestionPopup), typeof(PauseMenu), typeof(QuitPopup),
                typeof(RatePopup), typeof(GiftPopups), typeof(WaitForGiftPopup), typeof(AddressPopup),
                typeof(SoundsAndMusicHolder), typeof(Pellaro.Services.Audio.SoundSystem), typeof(Pellaro.Services.Audio.SoundSystem.SoundEmitter),
                typeof(Pellaro.Services.Audio.SoundDefinition), typeof(Pellaro.Services.Audio.SoundSettings), typeof(Pathora.GameAudio.GameSounds),
                typeof(AudioSource), typeof(AudioClip), typeof(AudioMixer),
                typeof(MenuUI), typeof(CanvasHelper), typeof(KeyboardFocus), typeof(MoreGames), typeof(Tolvo.Tools.MoreGames.GamesLoader),
                typeof(NotificationsHost), typeof(DailyPuzzle), typeof(CellCards), typeof(StartAndThemeChangeAnimation),
            ];
            foreach (var t in types) CodeAhead.Compile(t);
        });
    }

    /// <summary>Where the house ads come from: the maker's games catalogue.</summary>
    public static IHouseAdInventory? DefaultAdInventory() => new Services.Ads.CatalogueAdInventory();

    /// <summary>The analytics front with the modules of Resources/analytics.json; it starts the back ends on its first frame.</summary>
    public static Tolvo.Services.Analytics BuildAnalytics(Scene scene)
    {
        var o = new GameObject(scene, "Analytics");
        var analytics = o.AddComponent<Tolvo.Services.Analytics>();
        analytics.Configure(Resources.LoadText("analytics")?.text);
        return analytics;
    }

    /// <summary>Asks the window to draw ahead the cell art of the difficulty the play button will open.</summary>
    static void PrewarmLevelArt()
    {
        // The play button falls back to the first level for any stored path it cannot read, and so does this.
        Pathora.Rules.LevelAddress.TryParse(PlayerPrefs.GetString(Constant.lastPlayedLevel, GridBuilder.DefaultLastPlayedLevel), out var address);
        var d = (int)address.Difficulty;
        var theme = (int)Theme.Neon;
        var tc = ThemeController.Default;
        var list = Sprite.prewarm;
        foreach (var f in typeof(ThemeController).GetFields())
        {
            if (f.GetValue(tc) is global::Themes[] { Length: 6 } perDifficulty && perDifficulty[d].themes?[theme] is { } s) list.Add(s);
        }
        if (tc.gridPart.themes?[theme] is { } cell) list.Add(cell);
        list.AddRange(tc.glow);
    }
}
