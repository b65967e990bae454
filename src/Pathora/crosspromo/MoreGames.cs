namespace Tolvo.Tools.MoreGames;

/// <summary>
/// The more-games screen's content: loads the catalogue, keeps one <see cref="GameData"/> per game and creates,
/// updates or removes the tiles in its grid. New tiles go to the front; static tiles are never removed.
/// </summary>
public class MoreGames : Component
{
    public GameObject? LoadingIndicator;
    public GridLayoutGroup? Grid;
    public Template? ItemTemplate;
    public string CurrentGameName = "Pathora";
    public List<GameData> gamesData = new();
    public List<GameItem> gamesItems = new();
    public Action<bool>? OnDataSucces;
    public Action<string>? OnDataError;

    public void LoadGames()
    {
        LoadingIndicator?.SetActive(true);
        GamesLoader.LoadGamesData(OnDataLoaded, OnDataLoadError);
    }

    public virtual void OnDataLoaded(APIGames games, bool isNew)
    {
        if (!IsAlive) return; // the screen went away while the catalogue was on its way
        LoadingIndicator?.SetActive(false);
        UpdateGamesData(games);
        gamesItems = Tiles();
        if (isNew || gamesItems.Count == 0)
        {
            RemoveOldItems();
            UpdateGamesItems();
        }
        OnDataSucces?.Invoke(isNew);
    }

    public virtual void OnDataLoadError(string error)
    {
        // A copy with no catalogue set up is not at fault: the loader has said so once already.
        if (error != GamesLoader.NotConfigured) Log.Warning("[MORE GAMES] data error: " + error);
        if (!IsAlive) return;
        LoadingIndicator?.SetActive(false);
        OnDataError?.Invoke(error);
    }

    public void UpdateGamesData(APIGames games)
    {
        var list = new List<GameData>(games.games.Count);
        foreach (var g in games.games) list.Add(new GameData(g));
        gamesData = list;
    }

    public void CreateGamesItems()
    {
        if (Grid == null) return;
        ClearGamesItems();
        UpdateGamesItems();
    }

    public void UpdateGamesItems()
    {
        foreach (var game in gamesData)
        {
            if (game.name == CurrentGameName) continue;
            GameItem? found = null;
            foreach (var tile in gamesItems)
                if (tile.data != null && tile.data.name == game.name) found = tile; // the last match wins
            if (found == null) AddGameItem(game);
            else found.Setup(game);
        }
    }

    public void RemoveOldItems()
    {
        for (int i = gamesItems.Count - 1; i >= 0; i--)
        {
            var tile = gamesItems[i];
            if (tile.isStatic || HasGame(tile)) continue;
            UniversalDestroy(tile.gameObject);
            gamesItems.RemoveAt(i);
        }
    }

    bool HasGame(GameItem tile)
    {
        if (tile.data == null) return false;
        foreach (var g in gamesData)
            if (g.name == tile.data.name) return true;
        return false;
    }

    public void ClearGamesItems()
    {
        if (Grid == null) return;
        var kept = new List<GameItem>();
        foreach (var tile in Tiles())
        {
            if (tile.isStatic) kept.Add(tile);
            else UniversalDestroy(tile.gameObject);
        }
        gamesItems = kept;
    }

    void AddGameItem(GameData _game)
    {
        if (Grid == null || ItemTemplate == null) return;
        var o = ItemTemplate.Instantiate(Grid.gameObject);
        o.name = "[Game] " + _game.name;
        var tile = o.GetComponent<GameItem>();
        if (tile == null)
        {
            Log.Error("[MORE GAMES] the tile template has no GameItem");
            UniversalDestroy(o);
            return;
        }
        tile.Setup(_game);
        o.transform.SetAsFirstSibling();
        gamesItems.Add(tile);
    }

    static void UniversalDestroy(GameObject o) => Destroy(o);

    /// <summary>The tiles below the grid, inactive ones included, in hierarchy order; tiles already on their way out are left out.</summary>
    List<GameItem> Tiles()
    {
        var list = new List<GameItem>();
        if (Grid == null) return list;
        foreach (var t in Grid.GetComponentsInChildren<GameItem>(includeInactive: true))
            if (!t.gameObject.destroyQueued) list.Add(t);
        return list;
    }

    /// <summary>Fits the grid's height to its rows: margins plus (cell height + spacing) per row.</summary>
    public void recizeGridRect()
    {
        if (Grid == null) return;
        int n = Grid.transform.childCount;
        int column = 0, row = 0;
        float rows;
        switch (Grid.constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = MathF.Ceiling(n / (float)Math.Max(1, Grid.constraintCount));
                break;
            case GridConstraint.FixedRowCount:
                rows = Grid.constraintCount;
                break;
            default:
                GetColumnAndRow(Grid, ref column, ref row);
                rows = row;
                break;
        }
        float height = (Grid.paddingTop + Grid.paddingBottom) + (Grid.cellSize.Y + Grid.spacing.Y) * rows;
        Grid.rectTransform.SetSizeWithCurrentAnchors(false, height);
    }

    /// <summary>Counts from the children's horizontal positions: same position as the first adds a column, and marks it seen; others add a row until then.</summary>
    static void GetColumnAndRow(GridLayoutGroup grid, ref int column, ref int row)
    {
        column = 0;
        row = 0;
        var t = grid.transform;
        if (t.childCount == 0) return;
        column = 1;
        row = 1;
        var firstX = t.GetChild(0).anchoredPosition.X;
        var seen = false;
        for (int i = 1; i < t.childCount; i++)
        {
            if (t.GetChild(i).anchoredPosition.X == firstX)
            {
                column++;
                seen = true;
            }
            else if (!seen)
            {
                row++;
            }
        }
    }
}
