/// <summary>
/// The gameplay screen: the grid centred on the canvas, the top bar (pause button, difficulty and level labels,
/// hint button with its count), the restart button under the grid with undo and redo beside it, and keyboard play:
/// arrows move the line's end through the same cell rules as the pointer, Backspace takes back one step, R clears the
/// line, H asks for a hint, Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z redo (Escape is the screens' back navigation).
/// While a solved level's best run is watched, step and play buttons stand in for them (Space or Right steps, P
/// plays; play again once it is over starts it anew). Nothing is played under an open popup.
/// </summary>
public class GameplayScreen : Component
{
    public GameObject gridObject = null!;
    public RectTransform levelControl = null!, hintControl = null!, dificultyLabel = null!, levelLabel = null!, restartControl = null!;
    public Button undoButton = null!, redoButton = null!, watchStepButton = null!, watchPlayButton = null!;
    public Image watchPlayIcon = null!;
    public GameObject watchBar = null!;
    bool _watchShown, _playingShown;
    UiKit.RoundButton? _undo, _redo, _watchStep;
    int _undoShown = -1, _redoShown = -1, _watchStepShown = -1;

    /// <summary>The bottom row: the restart button's centre above the bottom edge, and its size.</summary>
    public const float ButtonRowY = 100, RestartDiameter = 130;
    /// <summary>The solve's record ("solved in 0:42") has a row of its own just above the buttons, under the largest grid.</summary>
    public const float RecordRowHeight = 60, RecordRowY = ButtonRowY + RestartDiameter / 2 + 8 + RecordRowHeight / 2;

    /// <summary>Builds the screen under the canvas, the grid builder inside it and the game controller as a scene root.</summary>
    public static GameplayScreen Build(GameObject canvas)
    {
        CellTemplates.Register();
        var scene = canvas.scene;
        var gcObject = GameController.instance is { IsAlive: true } g && g.scene == scene
            ? g.gameObject
            : Templates.Load(CellTemplates.GameControllerPath)!.Instantiate(null);
        var menu = gcObject.GetComponent<MenuUI>()!;

        var root = new GameObject(scene, "Gameplay", canvas);
        root.transform.Stretch();
        var theme = root.AddComponent<GameplayTheme>();

        // Grid first so the bar draws over cells that pop past their size.
        var gridObject = Templates.Load(CellTemplates.GridPath)!.Instantiate(root);

        var dificulties = new StyledLabel[MenuScreens.DifficultyNames.Length];
        var neon = MenuScreens.DifficultyColours(Theme.Neon);
        var top = new Vector2(0.5f, 1);
        var dificultyHolder = UiKit.Anchored(root, "Dificulty", top, new Vector2(0, -200), new Vector2(600, 100));
        for (int i = 0; i < dificulties.Length; i++)
        {
            var l = Said.Key(UiKit.Text(dificultyHolder, "Dificulty " + MenuScreens.DifficultyNames[i], "", Vector2.Zero, new Vector2(600, 100), 72, neon[i]), "difficulty." + MenuScreens.DifficultyNames[i]);
            l.gameObject.SetActive(false);
            dificulties[i] = l;
        }
        var levelLabel = UiKit.Text(root, "LevelNumber", MenuUI.LevelHeading(1, 1), Vector2.Zero, new Vector2(600, 80), 52, new Color(0.7f, 0.75f, 0.9f));
        levelLabel.rectTransform.anchorMin = levelLabel.rectTransform.anchorMax = top;
        levelLabel.rectTransform.anchoredPosition = new Vector2(0, -300);
        // The level's place in its chapter, quieter, just under the level's number (and moved with it on wide windows).
        var placeLabel = UiKit.Text(levelLabel.gameObject, "ChapterPlace", "1 / 30", new Vector2(0, -60), new Vector2(400, 56), 36, new Color(0.6f, 0.64f, 0.8f), words: false);
        placeLabel.raycastTarget = false;

        // A daily puzzle shows its day in place of the level's number (a child, so it moves with it on wide windows).
        var dailyLabel = Said.Key(UiKit.Text(levelLabel.gameObject, "DailyTitle", "", Vector2.Zero, new Vector2(700, 80), 52, new Color(0.7f, 0.75f, 0.9f)), "daily.button");
        dailyLabel.raycastTarget = false;
        var dailyDate = UiKit.Text(dailyLabel.gameObject, "Date", "", new Vector2(0, -60), new Vector2(700, 56), 36, new Color(0.6f, 0.64f, 0.8f));
        dailyDate.raycastTarget = false;
        dailyLabel.gameObject.SetActive(false);

        var tc = ThemeController.Default;
        var level = UiKit.Round(root, "LevelsButton", Vector2.Zero, 150, () => MenuUI.instance?.OpenPauseMenu(), ThemeController.Pick(tc.pauseButton, Theme.Neon));
        level.root.transform.anchorMin = level.root.transform.anchorMax = new Vector2(0, 1);
        level.root.transform.anchoredPosition = new Vector2(160, -200);

        var hint = UiKit.Round(root, "HintButton", Vector2.Zero, 150, () => GridBuilder.instance?.LoadPassingLevel(), ThemeController.Pick(tc.hintButton, Theme.Neon));
        hint.root.transform.anchorMin = hint.root.transform.anchorMax = new Vector2(1, 1);
        hint.root.transform.anchoredPosition = new Vector2(-160, -200);
        // The count sits on the hint button's shoulder as part of it: a press on it is a press of the hint button
        // (with none left, "+", that opens the offer of more hints).
        var countObject = UiKit.Node(hint.root, "HintCount", new Vector2(56, 56), new Vector2(72, 72));
        var countBack = countObject.AddComponent<Image>();
        countBack.sprite = ThemeController.Pick(tc.hintCountHolder, Theme.Neon);
        countBack.raycastTarget = false;
        var countText = UiKit.Stretch(countObject, "Text");
        var count = countText.AddComponent<Label>();
        count.fontSize = 40;
        count.color = new Color(0.02f, 0.04f, 0.1f);

        // Clearing the line sits under the grid, in reach but apart from the pause and hint buttons.
        var restart = UiKit.Round(root, "RestartButton", Vector2.Zero, RestartDiameter, static () => GameController.instance?.RestartLine(),
            ThemeController.Pick(tc.otherCircle, Theme.Neon), Pathora.Art.ArtBook.Shared.Icon(Pathora.Art.Icon.restart, Theme.Neon));
        restart.root.transform.anchorMin = restart.root.transform.anchorMax = new Vector2(0.5f, 0);
        restart.root.transform.anchoredPosition = new Vector2(0, ButtonRowY);

        Tooltip.Attach(level.root, "tooltip.pause");
        Tooltip.Attach(hint.root, "tooltip.hint");
        Tooltip.Attach(restart.root, "tooltip.restart");

        // Undo and redo flank restart, a little smaller: the same row, the same reach.
        var undo = SideButton(root, theme, "UndoButton", new Vector2(0.5f, 0), new Vector2(-180, 100), Pathora.Art.Icon.undo, static () => GameController.instance?.Undo());
        var redo = SideButton(root, theme, "RedoButton", new Vector2(0.5f, 0), new Vector2(180, 100), Pathora.Art.Icon.redo, static () => GameController.instance?.Redo());

        // A watched run's controls take their place: one move, or play through (and pause).
        var watchBar = UiKit.Anchored(root, "WatchBar", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 130));
        var watchStep = SideButton(watchBar, theme, "WatchStepButton", new Vector2(0.5f, 0.5f), new Vector2(-90, 0), Pathora.Art.Icon.step, static () => GameController.instance?.WatchStep());
        var watchPlay = SideButton(watchBar, theme, "WatchPlayButton", new Vector2(0.5f, 0.5f), new Vector2(90, 0), Pathora.Art.Icon.play, static () => GameController.instance?.WatchPlay());
        var watchLabel = Said.Key(UiKit.Text(watchBar, "WatchLabel", "", new Vector2(0, 120), new Vector2(600, 60), 40, new Color(0.7f, 0.75f, 0.9f)), "watch.bestRun");
        watchLabel.raycastTarget = false;
        watchBar.SetActive(false);

        var screen = root.AddComponent<GameplayScreen>();
        screen._undo = undo;
        screen._watchStep = watchStep;
        screen._redo = redo;
        screen.undoButton = undo.button;
        screen.redoButton = redo.button;
        screen.watchStepButton = watchStep.button;
        screen.watchPlayButton = watchPlay.button;
        screen.watchPlayIcon = watchPlay.icon;
        screen.watchBar = watchBar;
        screen.restartControl = restart.root.transform;
        screen.gridObject = gridObject;
        screen.levelControl = level.root.transform;
        screen.hintControl = hint.root.transform;
        screen.dificultyLabel = dificultyHolder.transform;
        screen.levelLabel = levelLabel.rectTransform;

        theme.dificultyText = dificulties;
        theme.levelNumberText = levelLabel;
        theme.placeText = placeLabel;
        theme.dailyText = dailyLabel;
        theme.dailyDateText = dailyDate;
        theme.hintCountText = count;
        theme.pause = level.circle;
        theme.hint = hint.circle;
        theme.hintCircle = countBack;
        theme.restart = restart.circle;
        theme.restartIcon = restart.icon;

        menu.gameplayUI = root;
        menu.grid = gridObject;
        menu.currentLevelNumber = levelLabel;
        menu.currentLevelPlace = placeLabel;
        menu.dailyTitle = dailyLabel;
        menu.dailyDate = dailyDate;
        menu.currentDificultyAll = dificulties;
        menu.hintsCount = count;
        return screen;
    }

    static UiKit.RoundButton SideButton(GameObject parent, GameplayTheme theme, string name, Vector2 anchor, Vector2 at, Pathora.Art.Icon glyph, Action onClick)
    {
        var tc = ThemeController.Default;
        var b = UiKit.Round(parent, name, Vector2.Zero, 110, onClick, ThemeController.Pick(tc.otherCircle, Theme.Neon), Pathora.Art.ArtBook.Shared.Icon(glyph, Theme.Neon));
        b.root.transform.anchorMin = b.root.transform.anchorMax = anchor;
        b.root.transform.anchoredPosition = at;
        theme.sideButtons.Add((b.circle, b.icon, glyph));
        return b;
    }

    public override void Update()
    {
        ShowControls();
        if (MenuUI.instance is { PopupOpen: true }) return;
        if (CellCards.IsShowing) return; // the keys are the card's while it is up
        bool control = Input.GetKey(KeyCode.Control) || Input.GetKeyDown(KeyCode.Control);
        bool shift = Input.GetKey(KeyCode.Shift) || Input.GetKeyDown(KeyCode.Shift);
        if (control)
        {
            if (Input.GetKeyDown(KeyCode.Z) && !shift) GameController.instance?.Undo();
            else if (Input.GetKeyDown(KeyCode.Y) || Input.GetKeyDown(KeyCode.Z)) GameController.instance?.Redo();
            return;
        }
        if (GameController.instance?.watching != null)
        {
            // Watching: Space or Right steps, P plays through.
            if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.RightArrow)) GameController.instance.WatchStep();
            else if (Input.GetKeyDown(KeyCode.P)) GameController.instance.WatchPlay();
            return;
        }
        if (Input.GetKeyDown(KeyCode.UpArrow)) Move(2);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) Move(0);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Move(1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(3);
        else if (Input.GetKeyDown(KeyCode.Backspace)) GameController.instance?.StepBack();
        else if (Input.GetKeyDown(KeyCode.R)) GameController.instance?.RestartLine();
        else if (Input.GetKeyDown(KeyCode.H)) GridBuilder.instance?.LoadPassingLevel();
    }

    /// <summary>Moves the line's end one cell in a direction (0 down, 1 right, 2 up, 3 left) through the cell's own enter rules.</summary>
    public static void Move(int direction)
    {
        var gc = GameController.instance;
        if (gc == null || gc.line.Count == 0) return;
        var end = gc.line[^1];
        int r = end.row + (direction == 2 ? 1 : direction == 0 ? -1 : 0);
        int c = end.column + (direction == 1 ? 1 : direction == 3 ? -1 : 0);
        var g = gc.grid;
        if (r < 0 || c < 0 || r >= g.GetLength(0) || c >= g.GetLength(1)) return;
        var cell = g[r, c];
        if (!cell.isActiveAndEnabled || cell.transform.localScale.X <= 0) return; // a hole, or not yet shown
        cell.EnterWithFeedback();
    }

    /// <summary>Undo and redo show whether they can act; a watched run shows its own controls in their place.</summary>
    void ShowControls()
    {
        var gc = GameController.instance;
        var watch = gc?.watching;
        bool watching = watch != null;
        if (watching != _watchShown)
        {
            _watchShown = watching;
            watchBar.SetActive(watching);
            restartControl.gameObject.SetActive(!watching);
            undoButton.gameObject.SetActive(!watching);
            redoButton.gameObject.SetActive(!watching);
            hintControl.gameObject.SetActive(!watching);
        }
        if (watching)
        {
            bool playing = watch!.playing;
            if (playing != _playingShown)
            {
                _playingShown = playing;
                watchPlayIcon.sprite = Pathora.Art.ArtBook.Shared.Icon(playing ? Pathora.Art.Icon.pause : Pathora.Art.Icon.play, gc!.currentTheme);
            }
            ShowUsable(_watchStep, ref _watchStepShown, !watch.IsOver);
            return;
        }
        ShowUsable(_undo, ref _undoShown, gc != null && gc.CanUndo);
        ShowUsable(_redo, ref _redoShown, gc != null && gc.CanRedo);
    }

    /// <summary>A button that cannot act now is dimmed and takes no click (nor the keyboard's focus).</summary>
    static void ShowUsable(UiKit.RoundButton? b, ref int shown, bool usable)
    {
        if (b == null || shown == (usable ? 1 : 0)) return;
        shown = usable ? 1 : 0;
        b.button.interactable = usable;
        float a = usable ? 1f : 0.35f;
        b.circle.color = b.circle.color.WithAlpha(a);
        b.icon.color = b.icon.color.WithAlpha(a);
    }
}
