/// <summary>
/// The menus from the keyboard: arrow keys or Tab (Shift+Tab back) move a visible focus between the buttons of the
/// popup on top, or of the screen shown, and Enter (or Space) presses the focused one. The first arrow or Tab only
/// shows the focus, on the screen's main button; Enter with no focus shown presses that button at once. On the gameplay screen the arrows draw the line, so only Tab moves the focus there;
/// on the level choice, Left and Right past the last column turn the page (and turn it when no focus is shown).
/// A mouse press hides the focus again.
/// </summary>
public sealed class KeyboardFocus : Component
{
    public MenuUI? menu;
    public BackNavigation? navigation;
    public SnapScrolling? pager;
    /// <summary>The ring drawn around the focused button, on a canvas above everything.</summary>
    public Image? ring;

    readonly List<GameObject> _popups = new();
    readonly List<Button> _candidates = new();
    Button? _focus;
    Button? _before;
    // A popup opened over another (the language list over the settings) and the focus it left there.
    GameObject? _outerPopup;
    Button? _outerFocus;
    GameObject? _scope;
    bool _shown;
    float _pulse;
    float _wheelRest;
    bool _pending;

    /// <summary>The button Enter would press now, or null while no focus is shown.</summary>
    public Button? focused => _shown && Valid(_focus) ? _focus : null;

    public override void Start()
    {
        if (ring != null) ring.gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (Input.pointerPressed && _shown) Hide();
        var scope = Scope();
        if (scope != _scope)
        {
            var wasPopup = IsPopup(_scope);
            if (!wasPopup && IsPopup(scope)) _before = _focus;
            var back = scope != null && scope == _outerPopup;
            if (wasPopup && IsPopup(scope) && !back)
            {
                _outerPopup = _scope;
                _outerFocus = _focus;
            }
            _scope = scope;
            // A popup that opens (or a screen that changes) takes the focus to its own main button; a popup that
            // closes gives it back to the button that opened it.
            if (back && Valid(_outerFocus)) _focus = _outerFocus;
            else if (wasPopup && !IsPopup(scope) && Valid(_before)) _focus = _before;
            else if (_shown) _focus = DefaultIn(scope);
            if (back || !IsPopup(scope)) _outerPopup = null;
        }
        else if (_shown && !Valid(_focus))
        {
            _focus = DefaultIn(scope);
        }

        if (_pending && !_shown && DefaultIn(scope) is { } ready) Show(ready);
        // On the gameplay screen the arrows draw the line, on the maker they move its cursor.
        var gameplay = scope != null && menu != null && (scope == menu.gameplayUI || scope == menu.makerUI);
        var levels = scope != null && menu != null && scope == menu.levelButtons;
        // On the title Space is the theme change's key, on the maker it places the tool.
        var spaceOwned = scope != null && menu != null && (scope == menu.startUI || scope == menu.makerUI);
        if (Input.GetKeyDown(KeyCode.Tab)) Step(scope, Input.GetKey(KeyCode.Shift) ? -1 : 1);
        else if (!gameplay && Input.GetKeyDown(KeyCode.UpArrow)) Move(scope, new Vector2(0, -1));
        else if (!gameplay && Input.GetKeyDown(KeyCode.DownArrow)) Move(scope, new Vector2(0, 1));
        else if (!gameplay && Input.GetKeyDown(KeyCode.LeftArrow)) Sideways(scope, -1, levels);
        else if (!gameplay && Input.GetKeyDown(KeyCode.RightArrow)) Sideways(scope, 1, levels);
        else if (Input.GetKeyDown(KeyCode.Return) || (Input.GetKeyDown(KeyCode.Space) && !spaceOwned)) Enter(scope, gameplay);
        _wheelRest -= scene.unscaledDeltaTime;
        if (levels && pager != null && Input.scrollWheel != 0 && _wheelRest <= 0 && !pager.isScrolling)
        {
            // A touchpad reports a stream of small moves: one page per quarter second.
            pager.Turn(Input.scrollWheel < 0 ? 1 : -1);
            _wheelRest = 0.25f;
            if (_shown && !Valid(_focus)) _focus = DefaultIn(scope);
        }
        Place();
    }

    void Hide()
    {
        _shown = false;
        _pending = false;
        if (ring != null) ring.gameObject.SetActive(false);
    }

    void Show(Button? b)
    {
        _focus = b;
        _shown = b != null;
        // Asked for while the screen's buttons are still coming in: shown as soon as one can take it.
        _pending = b == null;
        if (ring != null) ring.gameObject.SetActive(_shown);
        _pulse = 0;
    }

    void Enter(GameObject? scope, bool gameplay)
    {
        var f = focused;
        if (f != null)
        {
            f.onClick.Invoke();
            return;
        }
        // In a popup Enter presses its main button at once; on the gameplay screen it shows no focus (the arrows draw).
        if (IsPopup(scope))
        {
            PopupKeys.Press(PopupKeys.MainButton(scope!));
            return;
        }
        if (gameplay) return;
        // Enter means "go": the button the focus would start on is pressed at once, without showing the ring first.
        // The more-games screen has no main button (its first is a game's store page): there Enter shows the focus.
        if (scope != menu?.moreGamesUI && DefaultIn(scope) is { } main) PopupKeys.Press(main);
        else Show(null); // the screen's buttons are still coming in: the ring shows once one can take it
    }

    void Step(GameObject? scope, int by)
    {
        if (!_shown || !Valid(_focus))
        {
            Show(DefaultIn(scope));
            return;
        }
        Collect(scope);
        if (_candidates.Count == 0) return;
        _candidates.Sort(ReadingOrder);
        var i = _candidates.IndexOf(_focus!);
        var n = _candidates.Count;
        Show(_candidates[((i < 0 ? 0 : i + by) % n + n) % n]);
    }

    void Sideways(GameObject? scope, int by, bool levels)
    {
        // On a slider Left and Right move its value, not the focus.
        if (_shown && Valid(_focus) && _focus!.GetComponent<ValueSlider>() is { } slider)
        {
            slider.Step(by);
            return;
        }
        if (levels && pager != null && (!_shown || !Valid(_focus)))
        {
            pager.Turn(by);
            return;
        }
        // On the level pages Left and Right stay among the level buttons: past the edge they turn the page.
        var fromLevel = levels && _focus?.GetComponent<LevelButton>() != null;
        if (Move(scope, new Vector2(by, 0), fromLevel) || !fromLevel || pager == null) return;
        // Past the page's edge: the next page, on the same row at its near side.
        var lb = _focus?.GetComponent<LevelButton>();
        var page = pager.selectedPanID;
        if (!pager.Turn(by) || lb == null || menu == null) return;
        var row = (lb.levelNumber - 1) / 5;
        var n = row * 5 + (by > 0 ? 1 : 5);
        var target = FindLevelButton(pager.selectedPanID, n);
        if (target != null) _focus = target;
        else pager.ShowPage(page);
    }

    Button? FindLevelButton(int page, int number)
    {
        if (pager == null || page < 0 || page >= pager.instPans.Length || pager.instPans[page] is not { } p) return null;
        return p.Find("Level " + number)?.GetComponent<Button>();
    }

    /// <summary>Moves the focus to the nearest button in a screen direction (y down); false when there is none.</summary>
    bool Move(GameObject? scope, Vector2 direction, bool levelButtonsOnly = false)
    {
        if (!_shown || !Valid(_focus))
        {
            Show(DefaultIn(scope));
            return true;
        }
        Collect(scope);
        var from = Centre(_focus!);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == _focus || (levelButtonsOnly && b.GetComponent<LevelButton>() == null)) continue;
            var d = Centre(b) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Distance ahead plus distance aside: a row just below beats a button far below in line.
            var score = along + across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best == null) return false;
        Show(best);
        return true;
    }

    // ----- what can take the focus -----

    GameObject? Scope()
    {
        if (menu == null) return null;
        if (_popups.Count == 0) Gather();
        // The popup drawn on top is the last open one in drawing order.
        GameObject? top = null;
        for (int i = 0; i < _popups.Count; i++)
            if (_popups[i].activeInHierarchy && (top == null || DrawnAfter(_popups[i], top))) top = _popups[i];
        if (top != null) return top;
        return menu.screen switch
        {
            MenuScreen.Title => menu.startUI,
            MenuScreen.DifficultyChoice => menu.dificultyButtons,
            MenuScreen.LevelChoice => menu.levelButtons,
            MenuScreen.Gameplay => menu.gameplayUI,
            MenuScreen.MoreGames => menu.moreGamesUI,
            MenuScreen.Maker => menu.makerUI,
            _ => null,
        };
    }

    void Gather()
    {
        foreach (var p in menu!.Popups)
            if (p != null) _popups.Add(p);
        if (navigation != null)
        {
            _popups.AddRange(navigation.extraPopups);
            if (navigation.quitPopup != null && !_popups.Contains(navigation.quitPopup)) _popups.Add(navigation.quitPopup);
        }
    }

    static bool DrawnAfter(GameObject a, GameObject b) => a.parent == b.parent && a.siblingIndex > b.siblingIndex;

    bool IsPopup(GameObject? o) => o != null && _popups.Contains(o);

    /// <summary>Where the focus goes first: a popup's accept or next button, the title's play button, the level being played.</summary>
    Button? DefaultIn(GameObject? scope)
    {
        if (scope == null) return null;
        var named = scope.GetComponent<PopupMainButton>()?.button;
        if (Usable(named)) return named;
        foreach (var path in s_mainButtons)
        {
            var b = scope.Find(path)?.GetComponent<Button>();
            if (Usable(b)) return b;
        }
        var gb = GridBuilder.instance;
        if (menu != null && scope == menu.dificultyButtons && gb != null)
        {
            var b = scope.Find("Board/Dificulty " + gb.dificultyPath)?.GetComponent<Button>();
            if (Usable(b)) return b;
        }
        if (menu != null && scope == menu.levelButtons && pager != null)
        {
            // The furthest open level of the page shown.
            Button? last = null;
            for (int n = 1; n <= 30; n++)
            {
                var b = FindLevelButton(pager.selectedPanID, n);
                if (b?.GetComponent<LevelButton>() is { canPlay: true }) last = b;
            }
            if (last != null) return last;
        }
        Collect(scope);
        if (_candidates.Count == 0) return null;
        _candidates.Sort(ReadingOrder);
        return _candidates[0];
    }

    static readonly string[] s_mainButtons = ["Panel/Accept", "Panel/Next", "Panel/Resume", "PlayButton"];

    void Collect(GameObject? scope)
    {
        _candidates.Clear();
        if (scope != null) Collect(scope, _candidates);
    }

    void Collect(GameObject o, List<Button> into)
    {
        if (!o.activeSelf) return;
        if (pager != null && o.parent == pager.gameObject && Array.IndexOf(pager.instPans, o) != pager.selectedPanID) return; // pages not shown
        var b = o.GetComponent<Button>();
        if (Usable(b) && Visible(b!)) into.Add(b!);
        for (int i = 0; i < o.children.Count; i++) Collect(o.children[i], into);
    }

    bool Valid(Button? b)
    {
        if (!Usable(b) || _scope == null) return false;
        for (var o = b!.gameObject; o != null; o = o.parent)
            if (o == _scope) return true;
        return false;
    }

    static bool Usable(Button? b)
    {
        if (b == null || !b.IsAlive || !b.interactable || !b.isActiveAndEnabled) return false;
        for (var o = b.gameObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>A button scaled to nothing (not yet popped in) or laid out off the window cannot take the focus.</summary>
    static bool Visible(Button b)
    {
        if (b.GetComponent<LevelButton>() != null) return true; // their pages decide
        var (min, max) = ScreenBounds(b.transform);
        if (max.X - min.X < 2 || max.Y - min.Y < 2) return false;
        var c = (min + max) * 0.5f;
        return c.X >= -Screen.width * 0.5f && c.X <= Screen.width * 1.5f && c.Y >= 0 && c.Y <= Screen.height;
    }

    /// <summary>Top to bottom in bands of a twenty-fifth of the window, left to right within a band.</summary>
    static int ReadingOrder(Button a, Button b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        var band = MathF.Max(8f, Screen.height / 25f);
        var ra = (int)MathF.Floor(pa.Y / band);
        var rb = (int)MathF.Floor(pb.Y / band);
        return ra != rb ? ra.CompareTo(rb) : pa.X.CompareTo(pb.X);
    }

    static Vector2 Centre(Button b)
    {
        var (min, max) = ScreenBounds(b.transform);
        if (max.X - min.X < 2 && b.GetComponent<LevelButton>() != null)
        {
            // Not popped in yet: its place in its page counts.
            var p = b.transform.localPosition;
            return new Vector2(p.X, -p.Y);
        }
        return (min + max) * 0.5f;
    }

    /// <summary>The screen rectangle (pixels, y down) a rectangle covers, scales and rotations included.</summary>
    public static (Vector2 min, Vector2 max) ScreenBounds(RectTransform t)
    {
        var m = t.LocalToScreen();
        var r = t.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Keeps the ring around the focused button as it moves, pops in or glides with its page.</summary>
    void Place()
    {
        if (ring == null) return;
        var f = focused;
        if (f == null)
        {
            if (ring.gameObject.activeSelf) ring.gameObject.SetActive(false);
            return;
        }
        if (!ring.gameObject.activeSelf) ring.gameObject.SetActive(true);
        var (min, max) = ScreenBounds(f.transform);
        var parent = ring.transform.parent;
        if (parent == null) return;
        var lo = parent.ScreenToLocal(new Vector2(min.X, max.Y));
        var hi = parent.ScreenToLocal(new Vector2(max.X, min.Y));
        var size = Vector2.Abs(hi - lo);
        // The stroke sits 7 pixels inside the ring's edge: it lands a few pixels outside the button. Each time the
        // focus moves the ring closes in on its button, then holds still (a ring that breathed for ever kept the
        // window from ever resting: a third of a core on a still screen).
        var settle = Math.Clamp(1f - _pulse / SettleSeconds, 0f, 1f);
        var pad = (9f + 6f * settle * settle) * PixelsToUnits(parent);
        if (_pulse < SettleSeconds) _pulse += scene.unscaledDeltaTime;
        ring.transform.anchoredPosition = (lo + hi) * 0.5f - parent.rect.center;
        ring.transform.sizeDelta = size + new Vector2(pad * 2, pad * 2);
        var look = GameController.instance?.currentTheme ?? Theme.Neon;
        ring.color = look == Theme.Light ? new Color(0.12f, 0.3f, 0.75f) : new Color(0.55f, 0.95f, 1f);
    }

    const float SettleSeconds = 0.18f;

    /// <summary>Whether the ring has closed in on its button and holds still.</summary>
    public bool ringSettled => _pulse >= SettleSeconds;

    static float PixelsToUnits(RectTransform space)
    {
        var a = space.ScreenToLocal(Vector2.Zero);
        var b = space.ScreenToLocal(new Vector2(1, 0));
        return MathF.Max(0.01f, Vector2.Distance(a, b));
    }

    /// <summary>
    /// A soft ring, sliced so it stretches into a circle or a pill around any button. Its corners are drawn at their
    /// pixel size, so the sprite is small: the stroke sits 7 pixels inside its edge.
    /// </summary>
    public static Sprite RingSprite()
    {
        const int size = 44;
        const float inset = 7;
        return new Sprite("focusRing", size, size, () =>
        {
            var px = new byte[size * size * 4];
            var c = (size - 1) * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                    var off = MathF.Abs(d - (c - inset));
                    // A 3-pixel stroke with a soft glow on both sides.
                    var core = Math.Clamp(2.2f - off, 0, 1);
                    var glow = Math.Clamp(1f - off / 7f, 0, 1) * 0.5f;
                    var a = MathF.Max(core, glow * glow * 2);
                    var i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
                }
            return px;
        }) { border = new System.Numerics.Vector4(size / 2 - 1, size / 2 - 1, size / 2 - 1, size / 2 - 1) };
    }
}
