/// <summary>
/// The puzzle's template objects, registered in code under their resource paths: the grid builder ("Prefabs/Grid"),
/// the game controller with the menu controller ("Prefabs/GameController") and the nine cell templates.
/// A cell: rect with the background image (the pointer's target), the line piece with its glow as its child,
/// the four dots (TwoTimes only, in one child) and the kind image. A TwoTimes cell has exactly three children of
/// its own, so a fourth one is the frozen line copy.
/// </summary>
public static class CellTemplates
{
    /// <summary>
    /// Sizes the cell, its line, glow, dot holder and kind image, and is also the width given to
    /// the grid builder, so they change together. The dots' offsets scale with it, but their own
    /// size of 26 does not.
    /// </summary>
    public const float CellSize = 150;
    public const string GridPath = "Prefabs/Grid";
    /// <summary>
    /// GameController.prefabPath repeats this string as its own literal, so the two must change
    /// together.
    /// </summary>
    public const string GameControllerPath = "Prefabs/GameController";
    public const string ForBuildPath = "Prefabs/GridParts/GridPartForBuild";
    public const string CasualPath = "Prefabs/GridParts/GridPartCasual";
    public const string TeleportPath = "Prefabs/GridParts/GridPartTeleport";
    public const string TwoTimesPath = "Prefabs/GridParts/GridpartTwoTimes";
    public const string SideLinePath = "Prefabs/GridParts/GridPartSideLine";
    public const string LockPath = "Prefabs/GridParts/GridPartLock";
    public const string KeyPath = "Prefabs/GridParts/GridPartKey";
    public const string UpDownPath = "Prefabs/GridParts/GridPartUpDown";
    public const string LeftRightPath = "Prefabs/GridParts/GridPartLeftRight";


    /// <summary>Registers every template (again: harmless).</summary>
    public static void Register()
    {
        // Builds the same dotless GridPartCasual cell as the next template; only the path and the
        // name differ.
        Templates.Register(ForBuildPath, "GridPartForBuild", p => Cell<GridPartCasual>(p, false));
        Templates.Register(CasualPath, "GridPartCasual", p => Cell<GridPartCasual>(p, false));
        Templates.Register(TeleportPath, "GridPartTeleport", p => Cell<GridPartTeleport>(p, false));
        // The flag and the type argument must agree: true builds the dots, but Cell hands them
        // over only when the part is a GridpartTwoTimes.
        Templates.Register(TwoTimesPath, "GridpartTwoTimes", p => Cell<GridpartTwoTimes>(p, true));
        Templates.Register(SideLinePath, "GridPartSideLine", p => Cell<GridPartSideLine>(p, false));
        Templates.Register(LockPath, "GridPartLock", p => Cell<GridPartLock>(p, false));
        Templates.Register(KeyPath, "GridPartKey", p => Cell<GridPartKey>(p, false));
        Templates.Register(UpDownPath, "GridPartUpDown", p => Cell<GridPartUpDown>(p, false));
        Templates.Register(LeftRightPath, "GridPartLeftRight", p => Cell<GridPartLeftRight>(p, false));
        Templates.Register(GridPath, "Grid", BuildGrid);
        Templates.Register(GameControllerPath, "GameController", BuildGameController);
    }

    /// <summary>
    /// A child is created in its parent's scene; without a parent the choice is left to the
    /// one-argument constructor.
    /// </summary>
    static GameObject New(string name, GameObject? parent) =>
        parent != null ? new GameObject(parent.scene, name, parent) : new GameObject(name);

    static GameObject BuildGrid(GameObject? parent)
    {
        var o = New("Grid", parent);
        o.transform.sizeDelta = Vector2.Zero;
        o.AddComponent<DrawInLayers>(); // a few batches: all cell backs, then lines, glows and marks
        var gb = o.AddComponent<GridBuilder>();
        // The cell templates are found by path. Register lists them before the grid, so these
        // paths are known once "Prefabs/Grid" can be loaded.
        gb.gridPartForBuild = Templates.Load(ForBuildPath);
        gb.gridPartCasual = Templates.Load(CasualPath);
        gb.gridPartTeleport = Templates.Load(TeleportPath);
        gb.gridPartTwoTimes = Templates.Load(TwoTimesPath);
        gb.gridPartSideLine = Templates.Load(SideLinePath);
        gb.gridPartLock = Templates.Load(LockPath);
        gb.gridPartKey = Templates.Load(KeyPath);
        gb.gridPartUpDown = Templates.Load(UpDownPath);
        gb.gridPartLeftRight = Templates.Load(LeftRightPath);
        gb.gridPartForBuildWidth = CellSize;
        return o;
    }

    static GameObject BuildGameController(GameObject? parent)
    {
        var o = New("GameController", parent);
        var gc = o.AddComponent<GameController>();
        var menu = o.AddComponent<MenuUI>();
        // Links the two components directly; GameController falls back to MenuUI.instance only
        // when this reference is missing or no longer alive.
        gc.menuUI = menu;
        gc.themeController = ThemeController.Default;
        return o;
    }

    /// <summary>
    /// Builds one cell and wires it to its part. T decides the cell's behaviour, while the objects
    /// are the same for every kind except for the dots.
    /// </summary>
    static GameObject Cell<T>(GameObject? parent, bool twoTimes) where T : GridPart, new()
    {
        var tc = ThemeController.Default;
        var o = New("Cell", parent);
        o.transform.sizeDelta = new Vector2(CellSize, CellSize);
        var bg = o.AddComponent<Image>();
        bg.sprite = tc.gridPart.themes[(int)Theme.Neon];

        var line = New("Line", o);
        line.transform.sizeDelta = new Vector2(CellSize, CellSize);
        var lineImage = line.AddComponent<Image>();
        // The line piece is as large as the cell, and so are the glow and the kind image. Each
        // gives up pointer hits so that they reach the background.
        lineImage.raycastTarget = false;
        lineImage.sprite = tc.circle[0].themes[0];
        lineImage.enabled = false;
        // Hangs under the line rather than the cell, so it does not add to the cell's direct
        // children.
        var glow = New("Glow", line);
        glow.transform.sizeDelta = new Vector2(CellSize, CellSize);
        var glowImage = glow.AddComponent<Image>();
        glowImage.raycastTarget = false;
        // The glow is white art tinted with the difficulty's light (none in the Dark look).
        var dificulty = GridBuilder.instance?.currentDificulty ?? Dificulty.Beginner;
        // Difficulty and theme are read once, while the cell is built, and fall back to Beginner
        // and Neon when no grid builder or game controller exists. The glow tint and the dot
        // sprites both depend on them.
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        glowImage.color = Pathora.Art.ArtPalette.GlowTint(dificulty, theme);
        glowImage.sprite = tc.glow[0];
        glowImage.enabled = false;

        Image[]? dots = null;
        if (twoTimes)
        {
            // The holder counts as one child. Four dots placed directly on the cell would give it
            // six children instead of three.
            var holder = New("Dots", o);
            holder.transform.sizeDelta = new Vector2(CellSize, CellSize);
            dots = new Image[4];
            // Indexed by direction: 0 down, 1 right, 2 up, 3 left.
            Vector2[] at = [new(0, -CellSize * 0.36f), new(CellSize * 0.36f, 0), new(0, CellSize * 0.36f), new(-CellSize * 0.36f, 0)];
            for (int i = 0; i < 4; i++)
            {
                var d = New("Dot " + i, holder);
                d.transform.sizeDelta = new Vector2(26, 26);
                // With a cell of 150 the offset is 150 * 0.36 = 54, so dot 1 sits at (54, 0) and
                // dot 3 at (-54, 0). Half a dot is 13, and 54 + 13 = 67 stays inside the 75 from
                // centre to edge.
                d.transform.anchoredPosition = at[i];
                var di = d.AddComponent<Image>();
                di.sprite = Pathora.Art.ArtBook.Shared.TwoTimesDot(dificulty, theme);
                di.raycastTarget = false;
                // Starts hidden; GameController calls ShowDots when the line model reports a
                // change of a TwoTimes cell.
                di.enabled = false;
                dots[i] = di;
            }
        }

        // Created after the line and the dots, which makes it the last of the cell's own children.
        var type = New("Type", o);
        type.transform.sizeDelta = new Vector2(CellSize, CellSize);
        var typeImage = type.AddComponent<Image>();
        typeImage.raycastTarget = false;
        typeImage.sprite = tc.emptyImage;

        // The fields below are filled only after AddComponent returns, so nothing the part runs
        // while being added can rely on them.
        var part = o.AddComponent<T>();
        part.sprite = bg;
        part.typeImage = typeImage;
        // The object is passed beside its image because GameController shifts its position on
        // start and finish cells, for example to (7, 6) when the line's neighbour is on the left.
        part.typeImageObject = type;
        part.visualLine = lineImage;
        part.visualLineTransform = line.transform;
        part.visualBackGlow = glowImage;
        part.visualBackGlowPosition = glow.transform;
        // T is only known to be a GridPart here, so the dots field is reached through a type test.
        if (part is GridpartTwoTimes tt && dots != null) tt.dots = dots;
        return o;
    }
}
