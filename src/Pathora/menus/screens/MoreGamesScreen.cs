using static UiKit;

/// <summary>The more-games screen: its title and back button around the grid of the maker's games.</summary>
public static class MoreGamesScreen
{
    public static GameObject Build(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "MoreGames");
        var theme = root.AddComponent<MoreGamesTheme>();
        var title = Anchored(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 110));
        var tl = title.AddComponent<StyledLabel>();
        Said.Key(tl, "moreGames.title");
        GameFonts.AddChanger(tl);
        tl.fontSize = 68;
        theme.text = tl;
        var back = BackButton(root, menu.Back);
        theme.circles = back.circle;
        theme.backArrow = back.icon;
        MoreGamesContent.Build(root, menu);
        return root;
    }
}
