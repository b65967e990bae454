using static UiKit;

namespace Tolvo.Tools.MoreGames;

/// <summary>
/// Builds the more-games screen's content under its root: a scrolling grid of game tiles, a loading line, and a message with a
/// retry button when the list cannot be had. Layout in units of the 1080-wide portrait canvas.
/// </summary>
public static class MoreGamesContent
{
    public const int Columns = 3;
    public static readonly Vector2 TileSize = new(280, 360);
    public const float IconSide = 240;

    public static MoreGames Build(GameObject root, MenuUI menu)
    {
        var games = root.AddComponent<MoreGames>();
        menu.manager = games;
        var view = root.AddComponent<MoreGamesView>();
        view.games = games;

        // The scroll area fills the screen below the title.
        var scroll = new GameObject(root.scene, "Scroll", root);
        var st = scroll.transform;
        st.anchorMin = Vector2.Zero;
        st.anchorMax = Vector2.One;
        st.sizeDelta = new Vector2(-60, -(330 + 60));
        st.anchoredPosition = new Vector2(0, (60 - 330) * 0.5f);
        var hitArea = scroll.AddComponent<Image>();
        hitArea.color = Color.clear;
        hitArea.raycastTarget = true; // drags in the gaps between tiles scroll too
        scroll.AddComponent<Mask>().showMaskGraphic = false;
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.horizontal = false;
        scrollRect.movementType = MovementType.Clamped;
        scrollRect.scrollSensitivity = 60;

        // Content is anchored to the bottom edge: the scroll view's clamping keeps its top in view that way.
        var grid = new GameObject(root.scene, "Grid", scroll);
        var gt = grid.transform;
        gt.anchorMin = new Vector2(0, 0);
        gt.anchorMax = new Vector2(1, 0);
        gt.pivot = new Vector2(0.5f, 0);
        gt.sizeDelta = new Vector2(0, 0);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = Columns;
        layout.cellSize = TileSize;
        layout.spacing = new Vector2(50, 40);
        layout.paddingTop = 30;
        layout.paddingBottom = 40;
        scrollRect.content = gt;
        scrollRect.viewport = st;
        view.scroll = scrollRect;

        games.Grid = layout;
        games.ItemTemplate = new Template("GameItem", BuildTile);
        games.CurrentGameName = "Pathora";

        var loading = Node(root, "Loading", new Vector2(0, -260), new Vector2(900, 100));
        var loadingText = Said.Key(Text(loading, "Text", "", Vector2.Zero, new Vector2(900, 100), 46), "moreGames.loading");
        loading.SetActive(false);
        games.LoadingIndicator = loading;
        view.loadingText = loadingText;

        var status = Node(root, "Status", new Vector2(0, 0), new Vector2(960, 420));
        view.status = status;
        view.message = Text(status, "Message", "", new Vector2(0, 80), new Vector2(900, 220), 44);
        view.retry = Said.Key(TextButton(status, "Retry", "", new Vector2(0, -110), new Vector2(460, 120), new Color(0.15f, 0.6f, 0.8f), Color.white, view.Retry), "moreGames.retry");
        status.SetActive(false);

        games.OnDataSucces = view.OnSuccess;
        games.OnDataError = view.OnError;
        return games;
    }

    /// <summary>One tile: the icon (a soft rounded square until it arrives) and the name under it; a tap opens the store page.</summary>
    static GameObject BuildTile(GameObject? parent)
    {
        var o = new GameObject(parent!.scene, "GameItem", parent);
        o.transform.sizeDelta = TileSize;
        var hit = o.AddComponent<Image>();
        hit.color = Color.clear;
        hit.raycastTarget = true;
        var item = o.AddComponent<GameItem>();
        var icon = Img(o, "Icon", new Vector2(0, (TileSize.Y - IconSide) * 0.5f), new Vector2(IconSide, IconSide), IconPlaceholder.Sprite);
        icon.preserveAspect = true;
        item.IconImage = icon;
        item.GameNameStyledText = Text(o, "Name", "", new Vector2(0, -TileSize.Y * 0.5f + 50), new Vector2(TileSize.X + 40, 90), 38);
        var button = o.AddComponent<Button>();
        button.targetGraphic = icon;
        button.onClick.AddListener(item.OnLinkClick);
        o.AddComponent<UIButtonsSound>();
        return o;
    }
}

/// <summary>The screen's own state around the tiles: the message and retry button, scrolling back to the top, the theme.</summary>
public class MoreGamesView : Component, ISaysInLanguage
{
    public MoreGames? games;
    public ScrollRect? scroll;
    public GameObject? status;
    public StyledLabel? message;
    public StyledLabel? loadingText;
    public Button? retry;
    int _shownTiles = -1;
    string? _messageKey;

    const string NotConfiguredKey = "moreGames.notConfigured", OfflineKey = "moreGames.offline", StaleKey = "moreGames.stale";
    public static string NotConfiguredText => PlayerLanguage.Texts[NotConfiguredKey];
    public static string OfflineText => PlayerLanguage.Texts[OfflineKey];
    public static string StaleText => PlayerLanguage.Texts[StaleKey];

    public void OnSuccess(bool isNew)
    {
        MenuUI.instance?.OffLoadParticle();
        status?.SetActive(false);
        Refit();
    }

    public void OnError(string error)
    {
        MenuUI.instance?.OffLoadParticle();
        if (status == null || message == null) return;
        var hasTiles = games != null && games.gamesItems.Count > 0;
        var notConfigured = error == GamesLoader.NotConfigured;
        _messageKey = notConfigured ? NotConfiguredKey : hasTiles ? StaleKey : OfflineKey;
        SayInLanguage();
        retry?.gameObject.SetActive(!notConfigured);
        // Over the empty grid the message sits in the middle; under tiles it sits at the bottom edge.
        var t = status.transform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, hasTiles ? 0 : 0.5f);
        t.anchoredPosition = hasTiles ? new Vector2(0, 200) : Vector2.Zero;
        status.SetActive(true);
        Refit();
    }

    public void SayInLanguage()
    {
        if (message != null && _messageKey != null) message.text = PlayerLanguage.Texts[_messageKey];
    }

    public void Retry()
    {
        status?.SetActive(false);
        MenuUI.instance?.LoadParticleEffect(true);
        games?.LoadGames();
    }

    /// <summary>Fits the grid to its rows (at least the view's height, so a short list starts at the top) and shows the top.</summary>
    void Refit()
    {
        if (games?.Grid == null || scroll?.viewport == null) return;
        games.recizeGridRect();
        var content = games.Grid.rectTransform;
        var view = scroll.viewport.rect.height;
        if (content.rect.height < view) content.SetSizeWithCurrentAnchors(false, view);
        var count = games.Grid.transform.childCount;
        if (count != _shownTiles)
        {
            _shownTiles = count;
            content.anchoredPosition = new Vector2(0, view - content.rect.height);
            scroll.velocity = Vector2.Zero;
        }
    }

    public override void OnEnable()
    {
        var gc = GameController.instance;
        if (gc?.themeController == null) return;
        var c = gc.themeController.TextColor(gc.currentTheme);
        if (message != null) message.color = c;
        if (loadingText != null) loadingText.color = c;
        Refit();
    }
}

/// <summary>The template image of a tile: a faint rounded square, shown until the game's icon arrives.</summary>
public static class IconPlaceholder
{
    const int Side = 128;

    public static Sprite Sprite { get; } = new("IconPlaceholder", Side, Side, Pixels);

    static byte[] Pixels()
    {
        var px = new byte[Side * Side * 4];
        Array.Fill(px, (byte)255);
        for (int i = 3; i < px.Length; i += 4) px[i] = 60;
        var img = new DecodedImage(Side, Side, px);
        return IconPixels.Prepare(img, Side).rgba;
    }
}
