using static UiKit;

/// <summary>The more-games screen: its title, the catalogue's status line and a link to the maker's store page.</summary>
public static class MoreGamesScreen
{
    public static GameObject Build(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "MoreGames");
        var theme = root.AddComponent<MoreGamesTheme>();
        var games = root.AddComponent<MoreGames>();
        menu.manager = games;
        var title = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 110));
        var tl = title.AddComponent<StyledLabel>();
        tl.text = "More games";
        tl.fontSize = 68;
        theme.text = tl;
        var back = BackButton(root, menu.Back);
        theme.circles = back.circle;
        theme.backArrow = back.icon;
        games.status = Text(root, "Status", "", new Vector2(0, 100), new Vector2(900, 300), 48, new Color(0.75f, 0.8f, 0.95f));
        TextButton(root, "StorePage", "Visit our store page", new Vector2(0, -150), new Vector2(620, 120), new Color(0.15f, 0.6f, 0.8f), Color.white, menu.RateusBtn);
        return root;
    }
}
