using static UiKit;

/// <summary>The more-games screen: its title and back button around the grid of the maker's games.</summary>
public static class MoreGamesScreen
{
    public static GameObject Build(GameObject canvas, MenuUI menu)
    {
        var root = Stretch(canvas, "MoreGames");
        var theme = root.AddComponent<MoreGamesTheme>();
        theme.text = Said.Key(ScreenTitle(root), "moreGames.title");
        var back = BackButton(root, menu.Back);
        theme.circles = back.circle;
        theme.backArrow = back.icon;
        MoreGamesContent.Build(root, menu);
        return root;
    }
}
