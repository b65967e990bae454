using System.Globalization;
using System.Text.RegularExpressions;
using Tolvo.Services;

/// <summary>
/// The grid builder (Parts 2.1, 2.2): keeps the level address, loads level records, builds the cells from the
/// templates of their kinds, centres the grid, starts the appear animation and hands the grid to the game controller.
/// Its own object is the parent of all cells. Partial: the authoring tools add their operations in their own file.
/// </summary>
public partial class GridBuilder : SingletonSelfCreator<GridBuilder>
{
    public const string DefaultLastPlayedLevel = "Levels/Beginner/Level_1/Level_1";
    static readonly string[] s_dificultyNames = ["Beginner", "Easy", "Norm", "Hard", "Pro", "Expert"];
    static readonly MyClassComparer s_comparer = new();

    public override string prefabPath => "Prefabs/Grid";

    /// <summary>The registered grid builder (its own field).</summary>
    sealed class Registered
    {
        public GridBuilder? instance;
    }

    static readonly PerWorld<Registered> s_registered = new();

    public static new GridBuilder? instance { get => s_registered.Value.instance; set => s_registered.Value.instance = value; }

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

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
    }

    public static bool IsDificultyName(string? name) => name != null && Array.IndexOf(s_dificultyNames, name) >= 0;

    // ----- loading -----

    /// <summary>Loads level levelNumber of the current difficulty and chapter. False (with an error logged, nothing changed) when the record is missing or refused.</summary>
    public bool LoadLevel(int levelNumber)
    {
        var path = LevelRecords.LevelPath(dificultyPath, levelPath, levelNumber);
        var lvl = LevelRecords.ReadLevel(path);
        if (lvl == null) return false;
        currentLevel = levelNumber;
        PlayerPrefs.SetString(Constant.lastPlayedLevel, path);
        LoadGrid(lvl);
        return true;
    }

    /// <summary>The authoring loader: sets the difficulty from color and leaves the level address as it is.</summary>
    public bool LoadLevel(string dificultyPath1, string levelPath1, string levelNumber, string color)
    {
        if (!IsDificultyName(color))
        {
            Pathora.Platform.Log.Error("LoadLevel: '" + color + "' is not a difficulty name; nothing is loaded");
            return false;
        }
        var path = LevelRecords.LevelPath(dificultyPath1, levelPath1, levelNumber);
        var lvl = LevelRecords.ReadLevel(path);
        if (lvl == null) return false;
        currentDificulty = Enum.Parse<Dificulty>(color);
        PlayerPrefs.SetString(Constant.lastPlayedLevel, path);
        LoadGrid(lvl);
        return true;
    }

    /// <summary>Resumes the stored last played level; a stored path that cannot be loaded falls back to the first level.</summary>
    public bool LoadLastPlayedLevel()
    {
        var path = PlayerPrefs.GetString(Constant.lastPlayedLevel, DefaultLastPlayedLevel);
        if (Resume(path)) return true;
        if (path == DefaultLastPlayedLevel) return false;
        Pathora.Platform.Log.Error("The last played level '" + path + "' cannot be resumed; starting " + DefaultLastPlayedLevel + " instead");
        return Resume(DefaultLastPlayedLevel);
    }

    bool Resume(string path)
    {
        var parts = path.Split('/');
        Match m;
        if (parts.Length < 4 || parts[0] != "Levels" || !IsDificultyName(parts[1]) || !(m = Regex.Match(parts[3], "\\d+")).Success
            || !int.TryParse(m.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            Pathora.Platform.Log.Error("The level path '" + path + "' is not of the form Levels/<difficulty>/Level_<chapter>/Level_<n>");
            return false;
        }
        var lvl = LevelRecords.ReadLevel(path);
        if (lvl == null) return false;
        dificultyPath = parts[1];
        SetDificultyPath(parts[1]);
        levelPath = parts[2];
        currentLevel = level;
        LoadGrid(lvl);
        return true;
    }

    /// <summary>A hint: with none owned, the buy-hints popup; else spend one and replay the solution's beginning.</summary>
    public void LoadPassingLevel()
    {
        var menu = MenuUI.instance;
        if (PlayerPrefs.GetInt(Constant.hints, 3) <= 0)
        {
            menu?.OpenBuyHintPopup();
            return;
        }
        var gc = GameController.instance;
        if (gc == null || gc.line.Count == 0 || grid.Length == 0) return;
        // The record is checked before the hint is spent, so a missing solution costs nothing.
        var p = LevelRecords.ReadPassing(LevelRecords.PassingPath(dificultyPath, levelPath, currentLevel), grid.GetLength(0), grid.GetLength(1));
        if (p == null) return;
        if (menu != null) menu.HintsCount(-1);
        else PlayerPrefs.SetInt(Constant.hints, PlayerPrefs.GetInt(Constant.hints, 0) - 1);
        gc.LightComplitePass(p.row, p.column);
    }

    public void SetLevelPath(string path) => levelPath = path;

    public int GetLevelNumber()
    {
        int.TryParse(Regex.Replace(levelPath, "[^0-9]", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var chapter);
        return (int)currentDificulty * 90 + (chapter - 1) * 30 + currentLevel;
    }

    // ----- building -----

    public void SetDificultyPath(string path)
    {
        if (!IsDificultyName(path))
        {
            Pathora.Platform.Log.Error("SetDificultyPath: '" + path + "' is not a difficulty name; the difficulty stays " + dificultyPath);
            return;
        }
        dificultyPath = path;
        currentDificulty = Enum.Parse<Dificulty>(path);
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
        SendAnalyticsLevelStart();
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
        var gc = GameController.instance;
        if (gc != null)
        {
            gc.line.Clear();
            gc.allActiveGridPart.Clear();
            gc.mainTeleportPart = null;
        }
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) GameObject.Destroy(children[i]);
    }

    public void SetGridCenter()
    {
        float w = gridPartForBuildWidth;
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        float x = w * (1 - columns) * 0.5f;
        float y = w * (1 - rows) * 0.5f - 120;
        transform.anchoredPosition = (float)Screen.width / Screen.height > 0.7f ? new Vector2(x * 0.8f, (y - 50) * 0.8f) : new Vector2(x, y);
    }

    public void VisualBuild()
    {
        var cells = new List<GridPart>(grid.Length);
        foreach (var p in grid) cells.Add(p);
        cells.Sort(s_comparer);
        float delay = 0;
        int previous = 0;
        foreach (var p in cells)
        {
            int s = p.row + p.column;
            if (s != previous) delay += 0.1f;
            p.VisualScale(delay);
            previous = s;
        }
    }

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
