using System.Globalization;
using Pathora.Rules;
using Tolvo.Services;

/// <summary>
/// The grid builder: keeps the level address, loads level records, builds the cells from the templates of their
/// kinds, centres the grid, starts the appear animation and hands the grid to the game controller.
/// Its own object is the parent of all cells. Partial: the authoring tools add their operations in their own file.
/// </summary>
public partial class GridBuilder : SingletonSelfCreator<GridBuilder>
{
    public const string DefaultLastPlayedLevel = "Levels/Beginner/Level_1/Level_1";
    static readonly MyClassComparer s_comparer = new();

    public override string prefabPath => "Prefabs/Grid";

    /// <summary>The GridBuilder of the current world (the same one the singleton base registers and finds).</summary>
    public static new GridBuilder? instance { get => ServiceRegistry.Current.Get<GridBuilder>(); set => ServiceRegistry.Current.Set(value); }

    public Template? gridPartForBuild, gridPartCasual, gridPartTwoTimes, gridPartTeleport, gridPartSideLine;
    public Template? gridPartLock, gridPartKey, gridPartUpDown, gridPartLeftRight;
    /// <summary>Width of gridPartForBuild's rect (a template is a factory here, so its size is recorded beside it).</summary>
    public float gridPartForBuildWidth = CellTemplates.CellSize;
    public int column = 3;
    public int row = 3;
    public GridPart[,] grid = new GridPart[0, 0];

    public Dificulty currentDificulty = Dificulty.Beginner;
    public string dificultyPath = Constant.dificultyBeginner;
    public string levelPath = "";
    public int currentLevel;
    public int saveLevelNumber;

    /// <summary>The largest shipped levels; a larger grid is scaled down to fit where these fit.</summary>
    public const int ShippedRows = 10, ShippedColumns = 7;

    /// <summary>The scale of the grid that fits the current level on the screen: 1 up to the shipped size.</summary>
    public float fitScale = 1f;

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
    }

    public static bool IsDifficultyName(string? name) => LevelAddress.IsDifficultyName(name);

    /// <summary>The day's puzzle being played, or null for a level of the chapters.</summary>
    public DailyLevel? daily;

    /// <summary>A level made by a player (play-tested from the maker or opened from a code), or null.</summary>
    public MadeLevel? made;

    /// <summary>The stored key that marks the current level solved (a daily puzzle has its day's key).</summary>
    public string CompletionKey => daily != null ? DailyProgress.KeyOf(daily.Date) : LevelAddress.CompletionKeyOf(dificultyPath, levelPath, currentLevel);


    // ----- loading -----

    /// <summary>Loads level levelNumber of the current difficulty and chapter. False (with an error logged, nothing changed) when the record is missing or refused.</summary>
    public bool LoadLevel(int levelNumber) => LoadLevel(levelPath, levelNumber);

    /// <summary>Loads level levelNumber of a chapter of the current difficulty; the chapter and level fields change only when it loads.</summary>
    public bool LoadLevel(string chapter, int levelNumber)
    {
        var path = LevelRecords.LevelPath(dificultyPath, chapter, levelNumber);
        var lvl = LevelRecords.ReadLevel(path);
        if (lvl == null)
        {
            TellNotLoaded(dificultyPath, chapter, levelNumber);
            return false;
        }
        daily = null;
        made = null;
        levelPath = chapter;
        currentLevel = levelNumber;
        RememberLastPlayed(path);
        LoadGrid(lvl);
        return true;
    }

    /// <summary>The level the title's play button resumes, as the loaders record it.</summary>
    public static void RememberLastPlayed(string levelPath) => PlayerPrefs.SetString(Constant.lastPlayedLevel, levelPath);

    /// <summary>The authoring loader: sets the difficulty from color and leaves the level address as it is.</summary>
    public bool LoadLevel(string dificultyPath1, string levelPath1, string levelNumber, string color)
    {
        if (!IsDifficultyName(color))
        {
            Pathora.Platform.Log.Error("LoadLevel: '" + color + "' is not a difficulty name; nothing is loaded");
            return false;
        }
        var path = LevelRecords.LevelPath(dificultyPath1, levelPath1, levelNumber);
        var lvl = LevelRecords.ReadLevel(path);
        if (lvl == null) return false;
        daily = null;
        made = null;
        LevelAddress.TryParseDifficulty(color, out currentDificulty);
        RememberLastPlayed(path);
        LoadGrid(lvl);
        return true;
    }

    /// <summary>
    /// Resumes the stored last played level. Only a path of the one form the game writes is resumed; anything else,
    /// and a level that cannot be loaded, falls back to the first level.
    /// </summary>
    public bool LoadLastPlayedLevel()
    {
        var path = PlayerPrefs.GetString(Constant.lastPlayedLevel, DefaultLastPlayedLevel);
        if (!LevelAddress.TryParse(path, out var address))
        {
            Pathora.Platform.Log.Warning("The stored last played level '" + path + "' is not of the form Levels/<difficulty>/Level_<1-3>/Level_<1-30>; starting " + DefaultLastPlayedLevel + " instead");
            address = LevelAddress.First;
        }
        if (Resume(address)) return true;
        if (address != LevelAddress.First)
        {
            Pathora.Platform.Log.Error("The last played level '" + path + "' cannot be resumed; starting " + DefaultLastPlayedLevel + " instead");
            if (Resume(LevelAddress.First)) return true;
        }
        TellNotLoaded(address.DifficultyName, address.ChapterName, address.Level);
        return false;
    }

    /// <summary>
    /// A level that the game's own files do not give (a changed or damaged Resources folder): the player is told,
    /// instead of an empty board, and led to the level list to choose another.
    /// </summary>
    void TellNotLoaded(string difficulty, string chapter, int level)
    {
        var menu = MenuUI.instance;
        if (menu == null) return;
        LevelAddress.TryParseChapter(chapter, out var c);
        NoticePopup.Show(NoticePopup.NotLoadedHeading, texts => NoticePopup.NotLoadedText(texts, difficulty, c, level),
            () =>
            {
                // The list opens on the difficulty and chapter asked for, where the player can pick another.
                if (IsDifficultyName(difficulty)) SetDificultyPath(difficulty);
                if (c > 0) levelPath = chapter;
                menu.ToLevel();
            });
    }

    bool Resume(LevelAddress address)
    {
        var lvl = LevelRecords.ReadLevel(address.LevelPath);
        if (lvl == null) return false;
        daily = null;
        made = null;
        dificultyPath = address.DifficultyName;
        SetDificultyPath(address.DifficultyName);
        levelPath = address.ChapterName;
        currentLevel = address.Level;
        LoadGrid(lvl);
        return true;
    }

    /// <summary>
    /// Loads a day's puzzle in its difficulty's look. The chapter address and the stored last played level stay as
    /// they are, so the title's play button still resumes the chapters.
    /// </summary>
    public bool LoadDaily(DailyLevel level) =>
        LoadApart(level.Level, level.Difficulty, level, null, "The daily puzzle of " + DailyProgress.DateText(level.Date));

    /// <summary>
    /// Loads a player's level with every rule, in the look of its grade. The chapter address and the stored last
    /// played level stay as they are; nothing of it is stored as solved.
    /// </summary>
    public bool LoadMade(MadeLevel level) => LoadApart(level.Level, level.Look, null, level, "The level '" + level.Name + "'");

    /// <summary>A level from outside the chapters: every rule checked first, a refused one named in the log.</summary>
    bool LoadApart(SaveLevel record, Dificulty look, DailyLevel? asDaily, MadeLevel? asMade, string name)
    {
        var problem = LevelRecords.Check(record);
        if (problem != null)
        {
            Pathora.Platform.Log.Error(name + " is refused: " + problem);
            return false;
        }
        daily = asDaily;
        made = asMade;
        SetDificultyPath(LevelAddress.DifficultyNames[(int)look]);
        LoadGrid(record);
        return true;
    }

    /// <summary>A hint: with none owned, the buy-hints popup; else spend one and replay the solution's beginning.</summary>
    public void LoadPassingLevel()
    {
        var menu = MenuUI.instance;
        // Testing one's own level shows its solution for free: the maker is a tool, not a puzzle to pay for.
        bool free = made?.ReturnTo == MenuScreen.Maker;
        if (!free && PlayerPrefs.GetInt(Constant.hints, 3) <= 0)
        {
            menu?.OpenBuyHintPopup();
            return;
        }
        var gc = GameController.instance;
        if (gc == null || gc.line.Count == 0 || grid.Length == 0 || gc.watching != null) return;
        // The record is checked before the hint is spent, so a missing solution costs nothing.
        var p = CurrentSolution();
        if (p == null) return;
        if (!free)
        {
            if (menu != null) menu.HintsCount(-1);
            else PlayerPrefs.SetInt(Constant.hints, PlayerPrefs.GetInt(Constant.hints, 0) - 1);
        }
        gc.LightComplitePass(p.row, p.column);
    }

    /// <summary>The current level's solution record (the daily puzzle's own), or null when it has none that fits.</summary>
    public SavePassing? CurrentSolution() =>
        grid.Length == 0 ? null
        : daily != null ? daily.Passing
        : made != null ? made.Passing
        : LevelRecords.ReadPassing(LevelRecords.PassingPath(dificultyPath, levelPath, currentLevel), grid.GetLength(0), grid.GetLength(1));

    /// <summary>
    /// Opens a solved level of the current difficulty to watch its best run: no record changes, not even the last
    /// played level. False when the level or its run cannot be read.
    /// </summary>
    public bool WatchLevel(string chapter, int levelNumber)
    {
        var path = LevelRecords.LevelPath(dificultyPath, chapter, levelNumber);
        var lvl = LevelRecords.ReadLevel(path);
        var key = LevelAddress.CompletionKeyOf(dificultyPath, chapter, levelNumber);
        if (lvl == null || LevelRecords.Check(lvl) != null) return false;
        var moves = LevelHistory.BestRun(key, Level.FromPlayable(lvl));
        if (moves == null)
        {
            Pathora.Platform.Log.Warning("The best run of " + key + " cannot be watched: none is kept for this version of the level");
            return false;
        }
        daily = null;
        levelPath = chapter;
        currentLevel = levelNumber;
        _watching = true;
        try { LoadGrid(lvl); }
        finally { _watching = false; }
        GameController.instance?.BeginWatch(moves);
        Pathora.Platform.Log.Info("Watching " + key + " (" + moves.Length.ToString(CultureInfo.InvariantCulture) + " moves)");
        return true;
    }

    bool _watching;

    public void SetLevelPath(string path) => levelPath = path;

    /// <summary>The global level number; the chapter is read from the digits of levelPath.</summary>
    public int GetLevelNumber() => LevelAddress.GlobalNumberOf(currentDificulty, LevelAddress.ChapterDigits(levelPath), currentLevel);

    // ----- building -----

    public void SetDificultyPath(string path)
    {
        if (!IsDifficultyName(path))
        {
            Pathora.Platform.Log.Error("SetDificultyPath: '" + path + "' is not a difficulty name; the difficulty stays " + dificultyPath);
            return;
        }
        dificultyPath = path;
        LevelAddress.TryParseDifficulty(path, out currentDificulty);
        MenuUI.instance?.SetDificultyText(path);
    }

    public void SendAnalyticsLevelStart() => Analytics.SendLevelStart(GetLevelNumber());

    public void LoadGrid(SaveLevel lvl)
    {
        var problem = LevelRecords.Check(lvl);
        if (problem != null)
        {
            Pathora.Platform.Log.Error("LoadGrid: the level record is refused: " + problem + "; the grid is left as it was");
            return;
        }
        // The analytics' level numbers are the chapters' levels: a daily puzzle has none.
        if (daily == null && made == null && !_watching) SendAnalyticsLevelStart();
        SoundsConstant.Sounds? sound = dificultyPath switch
        {
            "Beginner" => SoundsConstant.Sounds.BeginnerLevel,
            "Easy" => SoundsConstant.Sounds.EasyLevel,
            "Norm" => SoundsConstant.Sounds.NormLevel,
            "Hard" => SoundsConstant.Sounds.HardLevel,
            "Pro" => SoundsConstant.Sounds.ProLevel,
            _ => null,
        };
        if (sound != null) SoundsAndMusicHolder.instance?.PlaySound(sound.Value);
        ClearParent();
        int n = lvl.allRow.Length;
        int rows = lvl.allRow[n - 1] + 1, columns = lvl.allColumn[n - 1] + 1;
        grid = new GridPart[rows, columns];
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var template = lvl.allState[k] switch
                {
                    PartType.Casual => gridPartCasual,
                    PartType.Teleport => gridPartTeleport,
                    PartType.TwoTimes => gridPartTwoTimes,
                    PartType.SideLine => gridPartSideLine,
                    PartType.LockPart => gridPartLock,
                    PartType.KeyPart => gridPartKey,
                    PartType.UpDown => gridPartUpDown,
                    PartType.LeftRight => gridPartLeftRight,
                    _ => gridPartForBuild,
                } ?? gridPartForBuild!;
                var o = template.Instantiate(gameObject);
                o.transform.localScale = Vector3.Zero;
                float w = o.transform.rect.width;
                int pr = lvl.allRow[k], pc = lvl.allColumn[k];
                o.transform.anchoredPosition = new Vector2(w * pc, w * pr);
                var part = o.GetComponent<GridPart>()!;
                grid[pr, pc] = part;
                part.row = pr;
                part.column = pc;
                o.SetActive(lvl.isActive[k]);
                part.currentType = lvl.allState[k];
                part.startPos = lvl.startPos[k];
                part.endPos = lvl.endPos[k];
                part.sideLineNumber = lvl.sideLineNumber[k];
                o.name = "Row " + pr.ToString(CultureInfo.InvariantCulture) + " Column " + pc.ToString(CultureInfo.InvariantCulture);
                k++;
            }
        }
        SetGridCenter();
        VisualBuild();
        GameController.instance?.SetGrid(grid);
        if (PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) == 0) MenuUI.instance?.ChangeLevelNumberUI();
    }

    /// <summary>An authoring grid of row x column plain cells, spaced by the template width + 20.</summary>
    public void BuildGrid()
    {
        if (gridPartForBuild == null) return;
        ClearParent();
        grid = new GridPart[row, column];
        float w = gridPartForBuildWidth;
        for (int r = 0; r < row; r++)
        {
            for (int c = 0; c < column; c++)
            {
                var o = gridPartForBuild.Instantiate(gameObject);
                o.transform.localScale = Vector3.Zero;
                o.transform.anchoredPosition = new Vector2((w + 20) * c, (w + 20) * r);
                var part = o.GetComponent<GridPart>()!;
                grid[r, c] = part;
                part.row = r;
                part.column = c;
                o.name = "Row " + r.ToString(CultureInfo.InvariantCulture) + " Column " + c.ToString(CultureInfo.InvariantCulture);
            }
        }
        SetGridCenter();
        VisualBuild();
        GameController.instance?.SetGrid(grid);
    }

    /// <summary>Empties the line lists and destroys the old cells at the end of the frame.</summary>
    void ClearParent()
    {
        GameController.instance?.ClearLine();
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) GameObject.Destroy(children[i]);
    }

    public void SetGridCenter()
    {
        float w = gridPartForBuildWidth;
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        // The screen shape may have scaled the grid too: keep that part and replace only the fit.
        float fit = Math.Min(1f, Math.Min((float)ShippedRows / Math.Max(rows, 1), (float)ShippedColumns / Math.Max(columns, 1)));
        var shape = fitScale > 0 ? transform.localScale / fitScale : Vector3.One;
        fitScale = fit;
        transform.localScale = shape * fit;
        float x = w * (1 - columns) * 0.5f * fit;
        float y = w * (1 - rows) * 0.5f * fit - 120;
        transform.anchoredPosition = (float)Screen.width / Screen.height > 0.7f ? new Vector2(x * 0.8f, (y - 50) * 0.8f) : new Vector2(x, y);
    }

    public void VisualBuild()
    {
        var cells = new List<GridPart>(grid.Length);
        foreach (var p in grid) cells.Add(p);
        cells.Sort(s_comparer);
        float delay = 0;
        int previous = 0;
        _appearing = 0;
        foreach (var p in cells)
        {
            int s = p.row + p.column;
            if (s != previous) delay += 0.1f;
            if (p.VisualScale(delay)) _appearing++;
            previous = s;
        }
        if (_appearing == 0) LogShown();
    }

    // Cells of the grid on screen still in their appear animation; the last to end says the grid is shown.
    int _appearing;

    internal void CellAppeared(GridPart cell)
    {
        bool ofThisGrid = (uint)cell.row < (uint)grid.GetLength(0) && (uint)cell.column < (uint)grid.GetLength(1) && grid[cell.row, cell.column] == cell;
        if (_appearing > 0 && ofThisGrid && --_appearing == 0) LogShown();
    }

    // For whoever waits for the whole grid (the end-to-end tests).
    void LogShown() => Pathora.Platform.Log.Info("Grid shown: " + (made != null ? "made level " + made.Name
        : daily != null ? "daily puzzle of " + DailyProgress.DateText(daily.Date)
        : "level " + currentLevel.ToString(CultureInfo.InvariantCulture) + " of " + dificultyPath + " " + levelPath));

    /// <summary>Re-hands the grid to the game controller.</summary>
    public void SetGrid() => GameController.instance?.SetGrid(grid);

    public void FindOtherTeleportPart(GridPartTeleport currentPart)
    {
        for (int r = 0; r < grid.GetLength(0); r++)
            for (int c = 0; c < grid.GetLength(1); c++)
            {
                var p = grid[r, c];
                if (p.currentType == PartType.Teleport && p != currentPart)
                {
                    currentPart.teleportGridPart = p;
                    return;
                }
            }
    }

    public void FindOtherKeyPart(GridPartKey currentPart)
    {
        for (int r = 0; r < grid.GetLength(0); r++)
            for (int c = 0; c < grid.GetLength(1); c++)
            {
                if (grid[r, c] is GridPartLock l && l.currentType == PartType.LockPart)
                {
                    currentPart.lockPart = l;
                    return;
                }
            }
    }
}
