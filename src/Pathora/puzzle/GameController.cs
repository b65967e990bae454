using System.Text.RegularExpressions;
using Tolvo.Services;

/// <summary>
/// The game controller (Parts 2.4 to 2.7): owns the drawn line, appends and takes back cells, runs side-line
/// extensions, picks the line pieces, checks completion, moves to the next level and replays hints.
/// </summary>
public class GameController : SingletonSelfCreator<GameController>
{
    public override string prefabPath => "Prefabs/GameController";

    /// <summary>The registered game controller (its own field).</summary>
    public static new GameController? instance;

    public GridPart[,] grid = new GridPart[0, 0];
    public readonly List<GridPart> allActiveGridPart = new(128);
    public readonly List<GridPart> line = new(128);
    public GridPart? finishPart;
    GridPart? _mainTeleportPart;
    public MenuUI? menuUI;
    public bool levelComplite;
    public ThemeController themeController = ThemeController.Default;
    public Theme currentTheme;
    public int lightUsedCount = 1;

    /// <summary>The first teleport cell the line entered; a destroyed cell counts as none.</summary>
    public GridPart? mainTeleportPart
    {
        get => _mainTeleportPart != null && _mainTeleportPart.IsAlive ? _mainTeleportPart : null;
        set => _mainTeleportPart = value;
    }

    MenuUI? Menu => menuUI != null && menuUI.IsAlive ? menuUI : MenuUI.instance;

    public override void Awake()
    {
        if (instance != null && instance.IsAlive && instance.scene == Scene.Current) Pathora.Platform.Log.Error("Error");
        else instance = this;
        currentTheme = (Theme)PlayerPrefs.GetInt(Constant.theme, 0);
    }

    /// <summary>First activation: the game selects Neon.</summary>
    public override void Start() => ChangeTheme();

    public void ChangeTheme()
    {
        PlayerPrefs.SetInt(Constant.theme, 2);
        currentTheme = Theme.Neon;
    }

    // ----- line rules -----

    public void SetGrid(GridPart[,] setGrid)
    {
        grid = setGrid;
        for (int r = 0; r < setGrid.GetLength(0); r++)
        {
            for (int c = 0; c < setGrid.GetLength(1); c++)
            {
                var p = setGrid[r, c];
                if (!p.gameObject.activeSelf) continue;
                allActiveGridPart.Add(p);
                if (p.currentType == PartType.TwoTimes) allActiveGridPart.Add(p);
            }
        }
    }

    public void AddStartPos(GridPart startPart) => line.Add(startPart);

    public void AddFinishPos(GridPart setFinishPart) => finishPart = setFinishPart;

    public void AddNextLineStep(GridPart nextPart)
    {
        if (!(mainTeleportPart != null && nextPart.currentType == PartType.Teleport)) CheckNeighbor(nextPart);
        if (mainTeleportPart == null && nextPart.currentType == PartType.Teleport) mainTeleportPart = nextPart;
        line.Add(nextPart);
        SetCorrectLineImage();
        if (line.Count >= 2 && line[^2] is GridpartTwoTimes tt && tt.currentType == PartType.TwoTimes) tt.ActivateDot(true);
        CheckCompliteLogic();
    }

    public void CheckNeighbor(GridPart nextPart)
    {
        if (line.Count == 0) return;
        var e = line[^1];
        if (nextPart.row == e.row && nextPart.column == e.column - 1) nextPart.RotateLine(3);
        else if (nextPart.row == e.row && nextPart.column == e.column + 1) nextPart.RotateLine(1);
        else if (nextPart.column == e.column && nextPart.row == e.row - 1) nextPart.RotateLine(0);
        else if (nextPart.column == e.column && nextPart.row == e.row + 1) nextPart.RotateLine(2);
        else
        {
            Pathora.Platform.Log.Error("Some mistake here");
            Pathora.Platform.Log.Error(nextPart.gameObject.name + " " + e.gameObject.name);
        }
    }

    public void RemovePartLine(GridPart currentPart, bool fromHint = false)
    {
        if (line.Count == 0) return;
        bool removed = false;
        if (line[^1] != currentPart)
        {
            int i = line.LastIndexOf(currentPart);
            if (i < 0) return; // not a cell of the line (a cell of a grid being replaced)
            while (line.Count > i + 1)
            {
                var end = line[^1];
                if (end == mainTeleportPart) mainTeleportPart = null;
                end.OffPart(fromHint);
                line.RemoveAt(line.Count - 1);
                removed = true;
            }
        }
        SetCorrectLineImage();
        if (removed && currentPart is GridpartTwoTimes tt && tt.currentType == PartType.TwoTimes) tt.DeactivateDot();
    }

    public void ActivateSideLine(GridPartSideLine currentPart)
    {
        var g = grid;
        int d = currentPart.sideLineNumber;
        int dr = d == 0 ? -1 : d == 2 ? 1 : 0;
        int dc = d == 1 ? 1 : d == 3 ? -1 : 0;
        if (dr == 0 && dc == 0) return;
        bool vertical = dr != 0;
        int rows = g.GetLength(0), columns = g.GetLength(1);
        GridPart q = currentPart;
        for (int r = currentPart.row + dr, c = currentPart.column + dc; r >= 0 && c >= 0 && r < rows && c < columns; r += dr, c += dc)
        {
            var p = g[r, c];
            if (p.gridPartActive || !p.gameObject.activeSelf) break;
            if (q.currentType == PartType.Teleport || levelComplite || grid != g) break;
            if (ForbidsAxis(p, vertical)) break;
            if (PointsAgainst(p, d)) break;
            if (IsLockedLock(p)) break;
            int nr = r + dr, nc = c + dc;
            if (nr >= 0 && nc >= 0 && nr < rows && nc < columns)
            {
                var n = g[nr, nc];
                if (!n.gridPartActive && n.gameObject.activeSelf && !ForbidsAxis(n, vertical) && !IsLockedLock(n)) p.activateBySideLine = true;
            }
            if (d == 2 && p.endPos)
            {
                q = p; // walking up, the finish cell is skipped and the walk goes on
                continue;
            }
            p.ActivatePart();
            q = p;
        }
    }

    static bool ForbidsAxis(GridPart p, bool vertical) => vertical ? p.currentType == PartType.LeftRight : p.currentType == PartType.UpDown;

    static bool IsLockedLock(GridPart p) => p.currentType == PartType.LockPart && p is GridPartLock l && l.lockState;

    static bool PointsAgainst(GridPart p, int d) => d switch
    {
        0 => p.sideLineNumber == 2,
        2 => p.currentType == PartType.SideLine && p.sideLineNumber == 0,
        1 => p.sideLineNumber == 3,
        _ => p.sideLineNumber == 1,
    };

    public bool CheckIfNeighborLast(GridPart nextPart)
    {
        if (line.Count == 0) return false;
        var e = line[^1];
        return (nextPart.row == e.row && (nextPart.column == e.column - 1 || nextPart.column == e.column + 1))
            || (nextPart.column == e.column && (nextPart.row == e.row - 1 || nextPart.row == e.row + 1));
    }

    public bool CheckUpDown(GridPart currentPart) => line.Count > 0 && currentPart.column == line[^1].column;

    public bool CheckLeftRigth(GridPart currentPart) => line.Count > 0 && currentPart.row == line[^1].row;

    public void RetunrPreviousLineRowAndColumn(ref int row, ref int column, bool pair)
    {
        if (line.Count == 0) return;
        row = line[^1].row;
        column = line[^1].column;
    }

    // ----- line pieces -----

    enum Side { None, Above, Below, Left, Right }

    static Side SideOf(GridPart of, GridPart other)
    {
        if (other.row == of.row) return other.column < of.column ? Side.Left : other.column > of.column ? Side.Right : Side.None;
        if (other.column == of.column) return other.row < of.row ? Side.Below : Side.Above;
        return Side.None;
    }

    static bool UsesEmptyForm(GridPart p) => p.currentType != PartType.Casual || p.activateBySideLine || p.startPos || p.endPos;

    Themes[] Form(Themes[] plain, Themes[] empty, bool useEmpty) => useEmpty ? empty : plain;

    /// <summary>The half segment of cell toward a neighbour: up for one below, down for one above, right for one to the left, left for one to the right.</summary>
    Themes[]? HalfToward(GridPart cell, GridPart neighbour, bool empty)
    {
        var t = themeController;
        if (neighbour.row < cell.row) return Form(t.up, t.upEmpty, empty);
        if (neighbour.row > cell.row) return Form(t.down, t.downEmpty, empty);
        if (neighbour.column < cell.column) return Form(t.right, t.rightEmpty, empty);
        if (neighbour.column > cell.column) return Form(t.left, t.leftEmpty, empty);
        return null;
    }

    Themes[]? Through(Side a, Side b, bool empty)
    {
        var t = themeController;
        bool Has(Side s) => a == s || b == s;
        if (a == Side.None || b == Side.None || a == b) return null;
        if (Has(Side.Above) && Has(Side.Below)) return Form(t.upDownLine, t.upDownLineEmpty, empty);
        if (Has(Side.Left) && Has(Side.Right)) return Form(t.leftRightLine, t.leftRightLineEmpty, empty);
        if (Has(Side.Above) && Has(Side.Left)) return Form(t.UpLeft, t.UpLeftEmpty, empty);
        if (Has(Side.Above) && Has(Side.Right)) return Form(t.upRight, t.upRightEmpty, empty);
        if (Has(Side.Below) && Has(Side.Left)) return Form(t.downLeft, t.downLeftEmpty, empty);
        return Form(t.downRight, t.downRightEmpty, empty);
    }

    /// <summary>Recomputes the pieces of the line's last two cells and nudges the start and finish marks.</summary>
    public void SetCorrectLineImage()
    {
        int n = line.Count;
        if (n == 0) return;
        var e = line[n - 1];
        var p = n >= 2 ? line[n - 2] : null;
        var q = n >= 3 ? line[n - 3] : null;
        var fin = finishPart != null && finishPart.IsAlive ? finishPart : null;
        if (n == 1) line[0].typeImageObject.transform.anchoredPosition = Vector2.Zero;
        if (n == 2) SetCorrectPosForStart();
        if (fin != null && e == fin) SetCorrectPosForFinish();
        else if (fin != null) fin.typeImageObject.transform.anchoredPosition = Vector2.Zero;
        if (fin != null && !fin.gridPartActive)
        {
            fin.VisualLineEnableOrDisable(true);
            fin.VisualLineImageUpdate(themeController.circle);
        }
        if (p != null && e.currentType == PartType.Teleport && p.currentType == PartType.Teleport)
        {
            e.VisualLineImageUpdate(themeController.circle);
            return;
        }
        if (p == null)
        {
            e.VisualLineImageUpdate(themeController.circle);
            return;
        }
        var half = HalfToward(e, p, UsesEmptyForm(e));
        if (half != null) e.VisualLineImageUpdate(half);
        if (q != null && p.currentType == PartType.Teleport)
        {
            var h = HalfToward(p, e, true);
            if (h != null) p.VisualLineImageUpdate(h);
        }
        else if (q != null)
        {
            var through = Through(SideOf(p, q), SideOf(p, e), UsesEmptyForm(p));
            if (through != null) p.VisualLineImageUpdate(through);
        }
        else
        {
            p.VisualLineSetLocalPosition(Vector2.Zero);
            var h = HalfToward(p, e, UsesEmptyForm(p));
            if (h != null) p.VisualLineImageUpdate(h);
        }
    }

    public void SetCorrectPosForStart()
    {
        if (line.Count < 2) return;
        NudgeMark(line[0], line[1]);
    }

    public void SetCorrectPosForFinish()
    {
        if (finishPart == null || line.Count < 2) return;
        int i = line.LastIndexOf(finishPart);
        if (i < 1) return;
        NudgeMark(finishPart, line[i - 1]);
    }

    static void NudgeMark(GridPart s, GridPart n)
    {
        var pos = n.column < s.column ? new Vector2(7, 6) : n.column > s.column ? new Vector2(-7, 6) : new Vector2(0, 7);
        s.typeImageObject.transform.anchoredPosition = pos;
    }

    // ----- completion and progression -----

    public void CheckCompliteLogic()
    {
        if (line.Count != allActiveGridPart.Count || line.Count == 0 || line[^1] != finishPart) return;
        Haptics.Success();
        lightUsedCount = 1;
        levelComplite = true;
        Menu?.PlayParticle();
        var gb = GridBuilder.instance!;
        PlayerPrefs.SetString(gb.dificultyPath + gb.levelPath + gb.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), Constant.complete);
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.CompleteLevel);
        EventsController.Broadcast(EventsType.CheckShowAdsLogic);
        if (PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) != 0)
        {
            CustomLevelBuilder.instance?.PlayLevel();
            return;
        }
        SendAnalyticsLevelComplete();
        MoveFeedback.For(this)?.SolvedLine(line);
        NextLevel();
    }

    public void NextLevel()
    {
        var gb = GridBuilder.instance!;
        bool last = false;
        if (gb.currentLevel == 30)
        {
            var m = Regex.Match(gb.levelPath, "\\d+");
            int g = m.Success ? int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            if (g == 3)
            {
                Menu?.ToChooseDificulty();
                last = true;
            }
            else
            {
                gb.levelPath = "Level_" + (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                gb.currentLevel = 0;
            }
        }
        levelComplite = false;
        if (last)
        {
            line.Clear();
            allActiveGridPart.Clear();
        }
        else
        {
            // The lists are emptied by the new grid's build; when the next level cannot be loaded the old grid stays whole.
            gb.LoadLevel(gb.currentLevel + 1);
        }
        lightUsedCount = 1;
    }

    public void SendAnalyticsLevelComplete() => Analytics.SendLevelComplete(GridBuilder.instance!.GetLevelNumber());

    // ----- hints -----

    /// <summary>Replays the first lightUsedCount x 4 entries of the solution from the start cell.</summary>
    public void LightComplitePass(int[] row, int[] column)
    {
        if (line.Count == 0) return;
        RemovePartLine(line[0], true);
        var g = grid;
        int limit = lightUsedCount * 4;
        int rows = g.GetLength(0), columns = g.GetLength(1);
        for (int i = 0; i < limit && i < row.Length; i++)
        {
            if (grid != g) return; // the replay completed the level and the next one is built: stop here
            if (row[i] < 0 || column[i] < 0 || row[i] >= rows || column[i] >= columns) break;
            var c = g[row[i], column[i]];
            if (c.activateBySideLine && !c.twoTimesActivate) continue;
            if (c.gridPartActive) continue;
            bool lastEntry = i == row.Length - 1;
            if (!lastEntry)
            {
                int nr = row[i + 1], nc = column[i + 1];
                bool nextOnLine = nr >= 0 && nc >= 0 && nr < rows && nc < columns && g[nr, nc].gridPartActive;
                if (nextOnLine) continue;
            }
            c.ActivatePart();
        }
        if (grid != g) return;
        lightUsedCount++;
    }
}
