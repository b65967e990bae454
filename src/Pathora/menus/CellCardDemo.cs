using Pathora.Rules;

/// <summary>What a card teaches: the basic rule, and each special cell kind (a lock and its key are one).</summary>
public enum CellCard { Basics, TwoTimes, Teleport, SideLine, LockAndKey, UpDown, LeftRight }

/// <summary>
/// A card's tiny example: a few cells drawn with the game's own cell art in the current look, and a line that a
/// finger draws through them step by step, by the real line rules, over and over. Each step's picture is worked out
/// when the card opens; a frame only moves the clock and, when the step changes, swaps sprites.
/// </summary>
public sealed class CellCardDemo : Component
{
    public const int MaxRows = 3, MaxColumns = 4;
    const float Cell = CellTemplates.CellSize;
    public const float StepSeconds = 0.42f;
    const float HoldSeconds = 1.1f;
    const float RestSeconds = 0.45f;

    /// <summary>The area the example is fitted into, canvas units.</summary>
    public Vector2 area = new(600, 340);

    sealed class Slot
    {
        public GameObject root = null!;
        public Image back = null!, mark = null!;
        public readonly Image[] pieces = new Image[2], glows = new Image[2];
        public readonly Image[] dots = new Image[4];
    }

    readonly Slot[] _slots = new Slot[MaxRows * MaxColumns];
    GameObject _board = null!;
    Image _link = null!;
    Example? _example;
    Dificulty _dificulty;
    Theme _theme;
    int _shown = -1;
    float _clock;
    Routine? _loop;

    /// <summary>The step of the example shown now (0: only the start cell), or -1 before one is shown.</summary>
    public int shownStep => _shown;
    public int steps => _example?.steps.Length ?? 0;

    /// <summary>The cells of the board in use, row by row from the bottom (tests look at what they show).</summary>
    public Image PieceOf(int row, int column, int visit = 0) => _slots[row * MaxColumns + column].pieces[visit];
    public Image MarkOf(int row, int column) => _slots[row * MaxColumns + column].mark;

    /// <summary>Builds the board's cells once; they are reused by every card.</summary>
    public static CellCardDemo Build(GameObject parent, Vector2 position, Vector2 area)
    {
        var o = UiKit.Node(parent, "Example", position, area);
        var demo = o.AddComponent<CellCardDemo>();
        demo.area = area;
        var board = UiKit.Node(o, "Board", Vector2.Zero, Vector2.Zero);
        board.AddComponent<DrawInLayers>(); // cell backs, lines, glows and marks in a few batches, as the grid does
        demo._board = board;
        for (int r = 0; r < MaxRows; r++)
            for (int c = 0; c < MaxColumns; c++)
                demo._slots[r * MaxColumns + c] = NewSlot(board, r, c);
        demo._link = UiKit.Img(board, "Link", Vector2.Zero, new Vector2(Cell, Cell));
        demo._link.gameObject.AddComponent<DrawAbove>();
        demo._link.gameObject.SetActive(false);
        return demo;
    }

    static Slot NewSlot(GameObject board, int r, int c)
    {
        var s = new Slot();
        var size = new Vector2(Cell, Cell);
        s.root = UiKit.Node(board, "Cell " + r + " " + c, Vector2.Zero, size);
        s.back = s.root.AddComponent<Image>();
        s.back.raycastTarget = false;
        for (int v = 0; v < 2; v++)
        {
            s.pieces[v] = UiKit.Img(s.root, "Line " + v, Vector2.Zero, size);
            s.glows[v] = UiKit.Img(s.pieces[v].gameObject, "Glow", Vector2.Zero, size);
        }
        Vector2[] at = [new(0, -Cell * 0.36f), new(Cell * 0.36f, 0), new(0, Cell * 0.36f), new(-Cell * 0.36f, 0)];
        for (int i = 0; i < 4; i++) s.dots[i] = UiKit.Img(s.root, "Dot " + i, at[i], new Vector2(26, 26));
        s.mark = UiKit.Img(s.root, "Mark", Vector2.Zero, size);
        s.root.SetActive(false);
        return s;
    }

    /// <summary>Shows a card's example from its first step, in a difficulty's colours and a look.</summary>
    public void Show(CellCard card, Dificulty dificulty, Theme theme)
    {
        _example = Example.Of(card);
        _dificulty = dificulty;
        _theme = theme;
        var e = _example;
        float scale = MathF.Min(0.8f, MathF.Min(area.X / (e.level.Columns * Cell), area.Y / (e.level.Rows * Cell)));
        _board.transform.localScale = new Vector3(scale, scale, 1);
        var tc = ThemeController.Default;
        var back = ThemeController.Pick(tc.gridPart, theme);
        var dot = Pathora.Art.ArtBook.Shared.TwoTimesDot(dificulty, theme);
        var tint = Pathora.Art.ArtPalette.GlowTint(dificulty, theme);
        for (int r = 0; r < MaxRows; r++)
        {
            for (int c = 0; c < MaxColumns; c++)
            {
                var s = _slots[r * MaxColumns + c];
                bool used = r < e.level.Rows && c < e.level.Columns && e.level.Active[e.level.Index(r, c)];
                s.root.SetActive(used);
                if (!used) continue;
                s.root.transform.anchoredPosition = HomeOf(e.level, e.level.Index(r, c));
                s.back.sprite = back;
                for (int v = 0; v < 2; v++) s.glows[v].color = tint;
                for (int i = 0; i < 4; i++) s.dots[i].sprite = dot;
            }
        }
        _link.sprite = Pick(tc.leftRightLine);
        _clock = 0;
        _shown = -1;
        _shaking = -1;
        Apply(0);
        StopCoroutine(_loop);
        if (isActiveAndEnabled) _loop = StartCoroutine(Loop());
    }

    public override void OnEnable()
    {
        if (_example != null && _loop == null) _loop = StartCoroutine(Loop());
    }

    public override void OnDisable()
    {
        StopCoroutine(_loop);
        _loop = null;
    }

    IEnumerator<Wait> Loop()
    {
        while (_example != null)
        {
            yield return Wait.NextFrame;
            _clock += scene.deltaTime;
            int n = _example.steps.Length;
            // Each step in turn, the finished line held a little longer, a short rest on the start cell alone.
            float drawn = (n - 1) * StepSeconds;
            float cycle = drawn + HoldSeconds + RestSeconds;
            if (_clock >= cycle) _clock -= cycle * MathF.Floor(_clock / cycle);
            int step = _clock < drawn ? (int)(_clock / StepSeconds) : _clock < drawn + HoldSeconds ? n - 1 : 0;
            if (step != _shown) Apply(step);
            var refused = _example.steps[step].refused;
            if (refused >= 0)
            {
                var s = SlotOf(_example.level, refused);
                float k = Math.Clamp((_clock - step * StepSeconds) / (StepSeconds * 0.8f), 0, 1);
                s.root.transform.anchoredPosition = _home + new Vector2(12f * MathF.Sin(k * MathF.PI * 6f) * (1 - k), 0);
            }
            if (_link.gameObject.activeSelf)
            {
                float k = Math.Clamp((_clock - _linkSince) / 0.4f, 0, 1);
                _link.color = new Color(1, 1, 1, 0.8f * (1 - k));
                if (k >= 1) _link.gameObject.SetActive(false);
            }
        }
    }

    float _linkSince;
    Vector2 _home;
    int _shaking = -1;

    Sprite? Pick(Themes[] family) => family[(int)_dificulty].themes[(int)_theme];

    /// <summary>Draws one step: every cell's mark and dot, then the line's pieces, each from its neighbours on the line.</summary>
    void Apply(int step)
    {
        var e = _example!;
        var lvl = e.level;
        var snap = e.steps[step];
        var tc = ThemeController.Default;
        for (int k = 0; k < lvl.Count; k++)
        {
            if (!lvl.Active[k]) continue;
            var s = SlotOf(lvl, k);
            s.mark.sprite = MarkSprite(tc, lvl, k, snap);
            for (int i = 0; i < 4; i++) s.dots[i].enabled = false;
            for (int v = 0; v < 2; v++) Hide(s, v);
            // A special cell, and the finish, show their dot until the line comes.
            if (lvl.Kind[k] != PartType.Casual || k == lvl.Finish) SetPiece(s, 0, tc.circle, tc);
        }
        var line = snap.line;
        for (int i = 0; i < line.Length; i++)
        {
            int k = line[i];
            int prev = i > 0 && lvl.Adjacent(line[i - 1], k) ? line[i - 1] : -1;
            int next = i + 1 < line.Length && lvl.Adjacent(line[i + 1], k) ? line[i + 1] : -1;
            bool empty = lvl.Kind[k] != PartType.Casual || k == lvl.Start || k == lvl.Finish || snap.bySideLine[k];
            var family = prev >= 0 && next >= 0 ? Through(tc, lvl, k, prev, next, empty)
                : prev >= 0 ? Half(tc, lvl, k, prev, empty)
                : next >= 0 ? Half(tc, lvl, k, next, empty)
                : tc.circle;
            var s = SlotOf(lvl, k);
            int visit = IndexOf(line, k) < i ? 1 : 0;
            SetPiece(s, visit, family, tc);
            if (lvl.Kind[k] == PartType.TwoTimes)
            {
                if (prev >= 0) s.dots[Direction(lvl, k, prev)].enabled = true;
                if (next >= 0) s.dots[Direction(lvl, k, next)].enabled = true;
            }
        }
        // The cell that shook in the step before is back in its place; this step's refused cell shakes from there.
        if (_shaking >= 0) SlotOf(lvl, _shaking).root.transform.anchoredPosition = HomeOf(lvl, _shaking);
        _shaking = snap.refused;
        if (_shaking >= 0) _home = HomeOf(lvl, _shaking);
        // A teleport jump just made: a flick of light from the one cell to its partner.
        if (line.Length >= 2 && step > _shown && _shown >= 0 && IsJump(lvl, line, line.Length - 1))
            ShowLink(lvl, line[^2], line[^1]);
        else if (step == 0)
            _link.gameObject.SetActive(false);
        _shown = step;
    }

    static bool IsJump(Level lvl, int[] line, int i) =>
        lvl.Kind[line[i]] == PartType.Teleport && lvl.Kind[line[i - 1]] == PartType.Teleport && !lvl.Adjacent(line[i], line[i - 1]);

    void ShowLink(Level lvl, int a, int b)
    {
        var pa = SlotOf(lvl, a).root.transform.anchoredPosition;
        var pb = SlotOf(lvl, b).root.transform.anchoredPosition;
        var d = pb - pa;
        var t = _link.gameObject.transform;
        t.anchoredPosition = (pa + pb) * 0.5f;
        t.sizeDelta = new Vector2(d.Length(), Cell);
        t.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        _link.color = new Color(1, 1, 1, 0.8f);
        _linkSince = _clock;
        _link.gameObject.SetActive(true);
    }

    Vector2 HomeOf(Level lvl, int k) =>
        new((lvl.Column(k) - (lvl.Columns - 1) * 0.5f) * Cell, (lvl.Row(k) - (lvl.Rows - 1) * 0.5f) * Cell);

    static int IndexOf(int[] line, int k)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == k) return i;
        return -1;
    }

    Slot SlotOf(Level lvl, int k) => _slots[lvl.Row(k) * MaxColumns + lvl.Column(k)];

    static void Hide(Slot s, int v)
    {
        s.pieces[v].enabled = false;
        s.glows[v].enabled = false;
    }

    void SetPiece(Slot s, int v, Themes[] family, ThemeController tc)
    {
        s.pieces[v].sprite = Pick(family);
        s.pieces[v].enabled = true;
        s.pieces[v].gameObject.transform.anchoredPosition = family == tc.circle ? new Vector2(0, -6) : Vector2.Zero;
        int g = GridPart.GlowIndex(tc, family);
        if (g >= 0) s.glows[v].sprite = tc.glow[g];
        s.glows[v].enabled = true;
    }

    Sprite? MarkSprite(ThemeController tc, Level lvl, int k, Example.Step snap)
    {
        if (k == lvl.Start) return Pick(tc.start);
        if (k == lvl.Finish) return Pick(tc.finish);
        return lvl.Kind[k] switch
        {
            PartType.Teleport => Pick(tc.teleportImage),
            PartType.TwoTimes => Pick(tc.twoTimesImage),
            PartType.SideLine => lvl.Side[k] switch
            {
                0 => Pick(tc.sideLineDown),
                1 => Pick(tc.sideLineRight),
                2 => Pick(tc.sideLineUp),
                _ => Pick(tc.sideLineLeft),
            },
            PartType.LockPart => snap.locked[k] ? Pick(tc.lockImage) : Pick(tc.unLockImage),
            PartType.KeyPart => Pick(tc.keyImage),
            PartType.UpDown => Pick(tc.UpDownImage),
            PartType.LeftRight => Pick(tc.LeftRightImage),
            _ => snap.bySideLine[k] ? Pick(tc.activateBySideLineImage) : tc.emptyImage,
        };
    }

    /// <summary>Direction from cell k to its neighbour n: 0 down, 1 right, 2 up, 3 left.</summary>
    static int Direction(Level lvl, int k, int n) =>
        lvl.Row(n) < lvl.Row(k) ? 0 : lvl.Column(n) > lvl.Column(k) ? 1 : lvl.Row(n) > lvl.Row(k) ? 2 : 3;

    /// <summary>The half piece of cell k toward a neighbour (named, as in the theme, by the way the line arrives).</summary>
    static Themes[] Half(ThemeController tc, Level lvl, int k, int n, bool empty) => Direction(lvl, k, n) switch
    {
        0 => empty ? tc.upEmpty : tc.up,
        2 => empty ? tc.downEmpty : tc.down,
        3 => empty ? tc.rightEmpty : tc.right,
        _ => empty ? tc.leftEmpty : tc.left,
    };

    static Themes[] Through(ThemeController tc, Level lvl, int k, int a, int b, bool empty)
    {
        int da = Direction(lvl, k, a), db = Direction(lvl, k, b);
        bool Has(int d) => da == d || db == d;
        if (Has(0) && Has(2)) return empty ? tc.upDownLineEmpty : tc.upDownLine;
        if (Has(1) && Has(3)) return empty ? tc.leftRightLineEmpty : tc.leftRightLine;
        if (Has(2) && Has(3)) return empty ? tc.UpLeftEmpty : tc.UpLeft;
        if (Has(2) && Has(1)) return empty ? tc.upRightEmpty : tc.upRight;
        if (Has(0) && Has(3)) return empty ? tc.downLeftEmpty : tc.downLeft;
        return empty ? tc.downRightEmpty : tc.downRight;
    }

    /// <summary>
    /// A card's example: a small level written as a picture (<see cref="LevelPicture"/>), the cells a finger moves
    /// onto, and the line the rules make of them after each move.
    /// </summary>
    public sealed class Example
    {
        public sealed class Step
        {
            public required int[] line;
            public required bool[] locked;
            public required bool[] bySideLine;
            /// <summary>A cell the finger tried and the rules refused in this step (it shakes), or -1.</summary>
            public int refused = -1;
        }

        public required Level level;
        public required Step[] steps;

        static readonly Example?[] s_made = new Example?[7];

        public static Example Of(CellCard card) => s_made[(int)card] ??= card switch
        {
            CellCard.TwoTimes => Make(["F . #", "S 2 .", "# . ."], [(1, 1), (1, 2), (0, 2), (0, 1), (1, 1), (2, 1), (2, 0)]),
            CellCard.Teleport => Make(["T . F", "S . T"], [(0, 1), (0, 2), (1, 1), (1, 2)]),
            CellCard.SideLine => Make(["F . . .", "S > . ."], [(0, 1), (1, 3), (1, 2), (1, 1), (1, 0)]),
            // The lock refuses the line, the line goes back for the key, and then the lock lets it through.
            CellCard.LockAndKey => Make(["K . F", "S . L"], [(0, 1), (0, 2), (0, 0), (1, 0), (1, 1), (0, 1), (0, 2), (1, 2)]),
            // Each tried once from the wrong side first.
            CellCard.UpDown => Make([". . F", ". | .", "S . ."], [(1, 0), (1, 1), (2, 0), (2, 1), (1, 1), (0, 1), (0, 2), (1, 2), (2, 2)]),
            CellCard.LeftRight => Make([". . F", ". - .", "S . ."], [(0, 1), (1, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)]),
            _ => Make(["F . .", "S . ."], [(0, 1), (0, 2), (1, 2), (1, 1), (1, 0)]),
        };

        public static Example Make(string[] picture, (int row, int column)[] moves)
        {
            var level = LevelPicture.Parse(picture);
            var state = new LineState(level) { KeepsTrail = false };
            var steps = new List<Step> { Snap(level, state) };
            foreach (var (r, c) in moves)
            {
                int before = state.Count, removals = state.Removals;
                state.Enter(r, c);
                if (state.Count != before || state.Removals != removals) steps.Add(Snap(level, state));
                else if (level.Inside(r, c) && state.NeighborOfEnd(level.Index(r, c)))
                {
                    // Refused: the line stays, and the cell it may not enter shakes.
                    var refused = Snap(level, state);
                    refused.refused = level.Index(r, c);
                    steps.Add(refused);
                }
            }
            return new Example { level = level, steps = [.. steps] };
        }

        static Step Snap(Level level, LineState state)
        {
            var locked = new bool[level.Count];
            var by = new bool[level.Count];
            for (int k = 0; k < level.Count; k++)
            {
                locked[k] = state.IsLocked(k);
                by[k] = state.IsPassedBySideLine(k);
            }
            return new Step { line = state.LineCells(), locked = locked, bySideLine = by };
        }
    }
}
