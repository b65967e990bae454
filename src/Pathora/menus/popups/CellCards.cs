using static UiKit;

/// <summary>
/// The cards that teach the special cells. The first time the player meets a kind (a level with such a cell opens),
/// a small card over the level says what it does, in one sentence and a tiny moving example; a click or Enter (or
/// Escape) puts it away, and it does not come again for that kind (the store remembers, under keys of its own).
/// "How to play" in the settings shows every card again, with the basic rule first. While a card shows, the line
/// cannot be drawn: the card covers the window, the arrow keys are not the line's, and a press held as it closes is
/// not a drag on the level.
/// </summary>
public sealed class CellCards : Component
{
    /// <summary>The stored key that says a card was seen and put away (an int, 1).</summary>
    public static string SeenKey(CellCard card) => s_keys[(int)card];

    static readonly string[] s_keys = ["CardSeen_Basics", "CardSeen_TwoTimes", "CardSeen_Teleport", "CardSeen_SideLine", "CardSeen_LockAndKey", "CardSeen_UpDown", "CardSeen_LeftRight"];
    static readonly string[] s_names = ["basics", "twoTimes", "teleport", "sideLine", "lockAndKey", "upDown", "leftRight"];
    public const int Count = 7;

    public static bool WasSeen(CellCard card) => PlayerPrefs.GetInt(SeenKey(card), 0) == 1;

    /// <summary>The card of a cell kind, or Basics for a plain cell (and a kind the game does not know).</summary>
    public static CellCard Of(PartType kind) => kind switch
    {
        PartType.TwoTimes => CellCard.TwoTimes,
        PartType.Teleport => CellCard.Teleport,
        PartType.SideLine => CellCard.SideLine,
        PartType.LockPart or PartType.KeyPart => CellCard.LockAndKey,
        PartType.UpDown => CellCard.UpDown,
        PartType.LeftRight => CellCard.LeftRight,
        _ => CellCard.Basics,
    };

    /// <summary>The cards of the special cells of a grid, one bit each (holes do not count).</summary>
    public static int CardsOf(GridPart[,] grid)
    {
        int bits = 0;
        foreach (var p in grid)
        {
            if (p == null || !p.IsAlive || !p.gameObject.activeSelf) continue;
            var card = Of(p.currentType);
            if (card != CellCard.Basics) bits |= 1 << (int)card;
        }
        return bits;
    }

    /// <summary>The cards of the scene being played, if it has them.</summary>
    public static CellCards? instance => ServiceRegistry.Current.Get<CellCards>() is { IsAlive: true } c ? c : null;

    /// <summary>A card is up (the level under it takes no input).</summary>
    public static bool IsShowing => instance is { showing: not null };

    public MenuUI? menu;
    public BackNavigation? navigation;
    public GameObject root = null!;
    public StyledLabel title = null!, body = null!, page = null!;
    public Button main = null!, back = null!;
    public CellCardDemo demo = null!;
    public Image panelBack = null!;

    /// <summary>The card shown, or null.</summary>
    public CellCard? showing { get; private set; }
    /// <summary>Shown from "How to play": every card in turn, nothing stored.</summary>
    public bool browsing { get; private set; }

    /// <summary>How long a new level is up, with nothing over it, before its card comes: the solved line's beat ends, and popups and ads that follow a solved level come first.</summary>
    public const float SettleSeconds = 0.65f;

    GridPart[,]? _grid;
    int _pending;
    float _settled;
    readonly List<GameObject> _others = new();
    Services.Ads.AdOverlay? _ads;
    bool _adsLooked;

    public override void Awake() => ServiceRegistry.Current.Set(this);

    public override void OnDestroy()
    {
        if (ServiceRegistry.Current.Get<CellCards>() == this) ServiceRegistry.Current.Set<CellCards>(null);
    }

    /// <summary>Builds the card (hidden) under the popups' canvas, above the other popups.</summary>
    public const float Width = 820;
    const float MainWidth = 240, BackWidth = 210;
    /// <summary>How far from the card's centre its buttons may reach on either side.</summary>
    const float ButtonsReach = Width / 2 - PopupKit.Inset;

    public static CellCards Build(GameObject popupCanvas, MenuUI menu, BackNavigation navigation)
    {
        const float height = 1020;
        var p = PopupKit.Popup(popupCanvas, "CellCard", "", "", height);
        p.panel.transform.sizeDelta = new Vector2(Width, height);
        var heading = p.texts[0];
        heading.rectTransform.anchoredPosition = new Vector2(0, height / 2 - PopupKit.HeadingDrop);
        heading.rectTransform.sizeDelta = new Vector2(Width - 2 * PopupKit.Inset, 90);
        heading.fontSize = 58;
        var line = p.texts[1];
        line.rectTransform.anchoredPosition = new Vector2(0, -180);
        line.rectTransform.sizeDelta = new Vector2(640, 170); // well inside the panel's rim, as every popup's body
        line.fontSize = 42;
        var demo = CellCardDemo.Build(p.panel, new Vector2(0, 120), new Vector2(620, 360));

        var cards = popupCanvas.AddComponent<CellCards>();
        cards.menu = menu;
        cards.navigation = navigation;
        cards.root = p.root;
        cards.title = heading;
        cards.body = line;
        cards.demo = demo;
        cards.panelBack = p.back;
        var accent = new Color(0.2f, 0.55f, 0.75f);
        // The row of buttons keeps the popups' margin from the rim, the rounded corners included.
        const float buttons = -height / 2 + PopupKit.Inset + 48;
        cards.main = Said.Key(TextButton(p.panel, "Next", "", new Vector2(0, buttons), new Vector2(MainWidth, 96), accent, Color.white, cards.Next), "gotIt");
        cards.back = Said.Key(TextButton(p.panel, "Back", "", new Vector2(-ButtonsReach + BackWidth / 2, buttons), new Vector2(BackWidth, 96), new Color(0.3f, 0.33f, 0.45f), Color.white, cards.Previous), "back");
        cards.page = Text(p.panel, "Page", "", new Vector2(0, buttons), new Vector2(120, 80), 38, new Color(0.6f, 0.64f, 0.8f), words: false);
        PopupKeys.SetMainButton(p.root, cards.main);
        // A click anywhere puts a card away; from "How to play" only a click beside the panel does.
        p.root.AddComponent<ClickCatcher>().onClick = cards.ClickedBeside;
        p.panel.AddComponent<ClickCatcher>().onClick = cards.ClickedPanel;
        // Put away at once, whoever closes it: the pointer samples of the next frame already reach the level.
        p.root.AddComponent<OnDisabled>().action = cards.Closed;
        // Escape closes the card before anything under it (the settings popup it may have opened from).
        navigation.extraPopups.Insert(0, p.root);
        return cards;
    }

    // ----- opening and closing -----

    /// <summary>Shows a card of a level met for the first time.</summary>
    public void Teach(CellCard card) => Open(card, false);

    /// <summary>"How to play": the basic rule, then every special cell, one card after another.</summary>
    public void ShowHowToPlay() => Open(CellCard.Basics, true);

    void Open(CellCard card, bool browse)
    {
        showing = card;
        browsing = browse;
        var gc = GameController.instance;
        var theme = gc?.currentTheme ?? Theme.Neon;
        var tc = ThemeController.Default;
        var name = s_names[(int)card];
        Said.Key(title, name + ".title");
        Said.Key(body, name + ".text");
        var ink = tc.TextColor(theme);
        title.color = ink;
        body.color = ink.WithAlpha(0.92f);
        if (ThemeController.Pick(tc.defaultPopupBack, theme) is { } panel) panelBack.sprite = panel;
        var label = main.GetComponentInChildren<StyledLabel>(true);
        if (label != null) Said.Key(label, !browse ? "gotIt" : (int)card == Count - 1 ? "done" : "next");
        // Alone, the button sits in the middle; from "How to play" it moves right, beside the page and the way back.
        main.gameObject.transform.anchoredPosition = new Vector2(browse ? ButtonsReach - MainWidth / 2 : 0, main.gameObject.transform.anchoredPosition.Y);
        back.gameObject.SetActive(browse && card != CellCard.Basics);
        page.gameObject.SetActive(browse);
        if (browse) page.text = PageText((int)card);
        root.transform.SetAsLastSibling();
        root.SetActive(true);
        // The example takes the colours of the level played (the first difficulty's before any).
        demo.Show(card, GridBuilder.instance?.currentDificulty ?? Dificulty.Beginner, theme);
        if (!browse) Log.Info("Card shown: " + card);
    }

    static readonly string[] s_pages = MakePages();

    static string[] MakePages()
    {
        var a = new string[Count];
        for (int i = 0; i < Count; i++) a[i] = (i + 1) + " / " + Count;
        return a;
    }

    static string PageText(int i) => s_pages[i];

    /// <summary>The main button (Enter): puts a card away, or from "How to play" turns to the next one.</summary>
    public void Next()
    {
        if (showing is not { } card) return;
        if (browsing && (int)card < Count - 1) Open(card + 1, true);
        else root.SetActive(false);
    }

    public void Previous()
    {
        if (showing is { } card && browsing && card > CellCard.Basics) Open(card - 1, true);
    }

    void ClickedBeside()
    {
        if (showing != null) root.SetActive(false);
    }

    void ClickedPanel()
    {
        if (showing != null && !browsing) root.SetActive(false);
    }

    /// <summary>The card went away (its button, a click, Escape): a taught card is not shown again.</summary>
    void Closed()
    {
        if (showing is not { } card || !root.IsAlive) return;
        showing = null;
        if (!browsing)
        {
            PlayerPrefs.SetInt(SeenKey(card), 1);
            _pending &= ~(1 << (int)card);
            Log.Info("Card put away: " + card);
        }
        browsing = false;
        // A press still held began on the card: the level under it must not take it for a drag.
        GameController.instance?.IgnoreHeldPress();
    }

    // ----- when to teach -----

    public override void Update()
    {
        if (showing != null && !root.activeSelf) Closed();
        var gc = GameController.instance;
        if (gc == null) return;
        if (!ReferenceEquals(gc.grid, _grid))
        {
            // A new level: the cards of its kinds the player has not put away yet.
            _grid = gc.grid;
            _pending = 0;
            _settled = 0;
            if (PlayerPrefs.GetInt("CustomLevelLoadLogic", 0) == 0)
            {
                int kinds = CardsOf(_grid);
                for (int c = 1; c < Count; c++)
                    if ((kinds & (1 << c)) != 0 && !WasSeen((CellCard)c)) _pending |= 1 << c;
            }
        }
        if (_pending == 0 || showing != null) return;
        if (!Playing())
        {
            _settled = 0;
            return;
        }
        _settled += scene.deltaTime;
        if (_settled < SettleSeconds) return;
        for (int c = 1; c < Count; c++)
        {
            if ((_pending & (1 << c)) == 0) continue;
            Teach((CellCard)c);
            return;
        }
    }

    /// <summary>The level is on the screen with nothing over it: no popup, no ad.</summary>
    bool Playing()
    {
        if (menu == null || menu.screen != MenuScreen.Gameplay || menu.gameplayUI is not { activeInHierarchy: true }) return false;
        if (_others.Count == 0)
        {
            foreach (var p in menu.Popups)
                if (p != null) _others.Add(p);
            if (navigation != null)
                foreach (var p in navigation.extraPopups)
                    if (p != root) _others.Add(p);
        }
        for (int i = 0; i < _others.Count; i++)
            if (_others[i].activeInHierarchy) return false;
        if (!_adsLooked)
        {
            _adsLooked = true;
            _ads = scene.FindObjectOfType<Services.Ads.AdOverlay>(true);
        }
        return _ads == null || !_ads.isShowing;
    }
}

/// <summary>Takes a click on its object (and on children that take none themselves).</summary>
public sealed class ClickCatcher : Component, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData e) => onClick?.Invoke();
}

/// <summary>Tells when its object is switched off.</summary>
public sealed class OnDisabled : Component
{
    public Action? action;

    public override void OnDisable() => action?.Invoke();
}
