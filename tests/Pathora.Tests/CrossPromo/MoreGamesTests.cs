/*
 * Drives the game's catalogue screen without a window: making and removing tiles, the height of
 * their grid, and the path from a tap on the title button to a store page. MoreGamesWorld sets the
 * static GamesLoader members before the game starts, then gives the tests the screen's objects and
 * a record of the addresses the game tries to open. MoreGamesTileTests hands parsed lists straight
 * to OnDataLoaded, while MoreGamesScreenTests loads them over HTTP and so has to wait for a state
 * to appear. GridHeightTests leaves the game out and sizes a bare grid in a plain TestWorld.
 */
using Pathora.Tests.Menus;
using Pathora.Tests.Support;
using Tolvo.Tools.MoreGames;
using static Pathora.Tests.CrossPromo.CatalogueFixtures;

namespace Pathora.Tests.CrossPromo;

/// <summary>The whole game headless, its catalogue client pointed at a local server (or at nothing).</summary>
public sealed class MoreGamesWorld : IDisposable
{
    public readonly MenuWorld w;
    /// <summary>
    /// Addresses the game asked to open, in the order of the taps; a tap that opens nothing adds no
    /// entry.
    /// </summary>
    public readonly List<string> opened = new();

    public MoreGamesWorld(string root)
    {
        // The client's settings belong to the game's world: set once it is made, before the game starts.
        w = new MenuWorld(() =>
        {
            // The loader's members are static, so what one world sets outlives it. Clearing the
            // data and setting the root here gives each world its own start, whatever an earlier
            // test left behind.
            GamesLoader.ClearApiData();
            GamesLoader.ROOT_LINK = root;
            // No server here leaves a request unanswered: time-outs long enough for a busy machine.
            GamesLoader.catalogueTimeout = TimeSpan.FromSeconds(10);
            // Both time-outs stay well under the 60 seconds WaitFor allows by default, so a
            // request that times out can still show its result on the screen before a test gives
            // up.
            GamesLoader.iconTimeout = TimeSpan.FromSeconds(10);
        }, catalogueAds: false); // the house ads would load the same catalogue at their own moment
        // Replaces the real opener, so no browser starts during a test. Returning true tells the
        // game that the address was opened.
        Application.urlOpener = url =>
        {
            opened.Add(url);
            return true;
        };
    }

    public MoreGames games => w.menu.manager!;
    public MoreGamesView view => w.game.moreGames.GetComponent<MoreGamesView>()!;
    public GameObject grid => games.Grid!.gameObject;
    /// <summary>
    /// A tile queued for destruction still hangs in the grid until a later step, so it is filtered
    /// out here. The query is lazy: each use walks the children as they are at that moment.
    /// </summary>
    public IEnumerable<string> TileNames => grid.Children.Where(c => c.IsAlive && !c.destroyQueued).Select(c => c.name);

    /// <summary>
    /// Goes through the title's button as a player would, so the tests also cover the wiring from
    /// that button to the load.
    /// </summary>
    public void OpenScreen() => w.Tap(w.Find(w.game.title, "MoreGamesButton"));

    public bool WaitFor(Func<bool> condition, double seconds = 60) => CatalogueFixtures.WaitFor(w.world, condition, seconds);

    /// <summary>
    /// Builds the catalogue text and runs it through the real parser, so two calls with the same
    /// names give different record objects. The tests that compare records with Same and NotSame
    /// depend on that.
    /// </summary>
    public APIGames Games(params string[] names) => GamesLoader.ParseApiData(Catalogue(names));

    public void Dispose() => w.Dispose();
}

/// <summary>
/// These tests call OnDataLoaded themselves, which takes the download out of the picture and lets
/// them check the tiles without waiting. Its second argument says whether the list is fresh (true)
/// or a kept one (false).
/// </summary>
public class MoreGamesTileTests
{
    // No server: icons fail at once and the tiles keep their template image.
    const string Nowhere = "http://127.0.0.1:1";

    [Fact]
    public void New_tiles_go_to_the_front_so_a_fresh_list_shows_in_reverse()
    {
        using var m = new MoreGamesWorld(Nowhere);
        m.w.world.Step();
        // With each new tile put in front, the grid reads A, then B A, then C B A.
        m.games.OnDataLoaded(m.Games("A", "B", "C"), true);
        Assert.Equal(["[Game] C", "[Game] B", "[Game] A"], m.TileNames);
        Assert.Equal(3, m.games.gamesItems.Count);
    }

    [Fact]
    public void A_fresh_list_removes_vanished_games_sets_up_listed_ones_again_and_keeps_static_tiles()
    {
        using var m = new MoreGamesWorld(Nowhere);
        // This tile is never given a record, so its data is null; the search for B below uses
        // data?.name for that reason.
        var pinned = m.games.ItemTemplate!.Instantiate(m.grid);
        pinned.name = "Pinned";
        pinned.GetComponent<GameItem>()!.isStatic = true;
        m.games.OnDataLoaded(m.Games("A", "B", "C"), true);
        var tileB = m.games.gamesItems.Single(t => t.data?.name == "B");
        var oldB = tileB.data;

        // Of the old tiles A and C are no longer listed and go, B stays, and D is new and goes in
        // front. The pinned tile is in neither list, and only isStatic keeps it.
        m.games.OnDataLoaded(m.Games("B", "D"), true);
        // The step lets queued removals finish; without it a tile marked for destruction could
        // still count as alive in the check on tileB.
        m.w.world.Step();

        Assert.Equal(["[Game] D", "[Game] B", "Pinned"], m.TileNames);
        Assert.True(tileB.IsAlive);
        // The name is the same but the record is not: a kept tile takes the new list's data and is
        // not skipped because its game was already shown.
        Assert.NotSame(oldB, tileB.data);
        Assert.Equal("B", tileB.data!.name);
    }

    [Fact]
    public void The_current_game_gets_no_tile_and_its_existing_tile_is_left_alone()
    {
        using var m = new MoreGamesWorld(Nowhere);
        m.games.OnDataLoaded(m.Games("Pathora", "A"), true);
        Assert.Equal(["[Game] A"], m.TileNames);

        // A tile of the current game placed by hand is neither updated nor removed while the game is listed.
        var own = m.games.ItemTemplate!.Instantiate(m.grid).GetComponent<GameItem>()!;
        // The loaded data keeps the current game even though it gets no tile, so its record can be
        // fetched here; Single throws unless there is exactly one.
        var record = m.games.gamesData.Single(g => g.name == "Pathora");
        own.Setup(record);
        // This second list is parsed anew and holds another record for Pathora. If the tile were
        // set up again, it would no longer hold the record compared below.
        m.games.OnDataLoaded(m.Games("Pathora", "A"), true);
        m.w.world.Step();
        Assert.True(own.IsAlive);
        Assert.Same(record, own.data);
    }

    [Fact]
    public void A_kept_list_leaves_existing_tiles_as_they_are()
    {
        using var m = new MoreGamesWorld(Nowhere);
        m.games.OnDataLoaded(m.Games("A", "B"), true);
        var before = m.games.gamesItems.ToList();
        var successes = new List<bool>();
        // Subscribed after the first load, so only the second one is recorded. The handler
        // receives the same flag that was given to OnDataLoaded, hence a single false.
        m.games.OnDataSucces += successes.Add;
        m.games.OnDataLoaded(m.Games("C"), false);
        m.w.world.Step();
        Assert.Equal(["[Game] B", "[Game] A"], m.TileNames);
        // Compared as sets: the tiles must be the same objects, while their order in gamesItems is
        // left open. The order on the screen is checked through TileNames.
        Assert.Equal(before.ToHashSet(), m.games.gamesItems.ToHashSet());
        Assert.All(m.games.gamesItems, t => Assert.NotEqual("C", t.data!.name));
        Assert.Equal([false], successes);
    }

    [Fact]
    public void Clearing_keeps_only_the_static_tiles()
    {
        using var m = new MoreGamesWorld(Nowhere);
        var pinned = m.games.ItemTemplate!.Instantiate(m.grid).GetComponent<GameItem>()!;
        pinned.isStatic = true;
        m.games.OnDataLoaded(m.Games("A", "B"), true);
        m.games.CreateGamesItems();
        m.w.world.Step();
        // Three is the pinned tile plus A and B. Making tiles without clearing first would leave
        // five.
        Assert.Equal(3, m.TileNames.Count()); // cleared, then made again
        m.games.ClearGamesItems();
        // Checked without a step in between: gamesItems must drop the cleared tiles at once, not
        // when their objects are finally destroyed.
        Assert.Equal([pinned], m.games.gamesItems);
    }
}

public class GridHeightTests
{
    /// <summary>
    /// Seven children in three columns need a third row for the last one, while six fill two rows
    /// exactly: 20 + 2 x 220 = 460. The spacing is counted once for each row, the last included, so
    /// four fixed rows give 20 + 4 x 220 = 900.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 680f)] // 10 + 10 + (200 + 20) x 3
    [InlineData(GridConstraint.FixedColumnCount, 3, 0, 20f)]  // no rows: the two margins
    [InlineData(GridConstraint.FixedColumnCount, 3, 6, 460f)]
    [InlineData(GridConstraint.FixedRowCount, 4, 2, 900f)]    // four rows whatever the children
    public void The_grid_height_is_the_margins_plus_a_cell_and_a_spacing_per_row(GridConstraint mode, int count, int children, float height)
    {
        using var w = new TestWorld();
        var canvas = w.Canvas();
        var gridObject = new GameObject(w.scene, "Grid", canvas);
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.constraint = mode;
        grid.constraintCount = count;
        grid.cellSize = new Vector2(200, 200);
        grid.spacing = new Vector2(20, 20);
        grid.paddingTop = grid.paddingBottom = 10;
        // The starting height of 50 matches no expected value, so a call that changes nothing
        // fails. The width of 900 has to come through unchanged.
        gridObject.transform.sizeDelta = new Vector2(900, 50);
        for (int i = 0; i < children; i++) new GameObject(w.scene, "Child " + i, gridObject);
        var games = new GameObject(w.scene, "Games", canvas).AddComponent<MoreGames>();
        games.Grid = grid;

        games.recizeGridRect();

        Assert.Equal(new Vector2(900, height), gridObject.transform.rect.size);
    }

    [Fact]
    public void A_flexible_grid_counts_rows_from_the_children_positions()
    {
        using var w = new TestWorld();
        var canvas = w.Canvas();
        var gridObject = new GameObject(w.scene, "Grid", canvas);
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 200);
        grid.spacing = new Vector2(20, 20);
        // Three cells take 3 x 200 + 2 x 20 = 640 of the 700 units; a fourth would need 860.
        gridObject.transform.sizeDelta = new Vector2(700, 50); // three cells a row
        for (int i = 0; i < 5; i++) new GameObject(w.scene, "Child " + i, gridObject);
        // A flexible grid has no fixed count to go by, so the children must have their positions
        // before the rows are counted. Running the layout by hand saves waiting for a frame.
        grid.Layout(); // x: a, b, c, a, b
        var games = new GameObject(w.scene, "Games", canvas).AddComponent<MoreGames>();
        games.Grid = grid;

        games.recizeGridRect();

        // Until a child repeats the first one's position, each new position adds to the row count: 3.
        Assert.Equal(660f, gridObject.transform.rect.height);
    }
}

public class MoreGamesScreenTests
{
    [Fact]
    public void A_player_opens_the_screen_sees_the_games_with_icons_and_a_tap_opens_the_store_page()
    {
        // Each entry covers one case: a plain web address, a market address with a space in its
        // icon path, the current game, which gets no tile, and a game with no link for the store
        // used here.
        using var server = Server(() => CatalogueOf(
            ("Linkora", "/icons/Linkora.png", Stores(("GooglePlay", "https://play.example/linkora"))),
            ("Tilewise", "/icons/Tile wise.png", Stores(("GooglePlay", "market://details?id=com.tolvo.tilewise"))),
            ("Pathora", "/icons/Pathora.png", Stores(("GooglePlay", "https://play.example/pathora"))),
            ("Knotty", "/icons/Knotty.png", Stores(("AppStore", "https://apps.example/knotty")))));
        using var m = new MoreGamesWorld(server.Root);
        m.OpenScreen();
        Assert.True(m.w.game.moreGames.activeSelf);
        // Icons arrive one by one after the list, so both parts are needed: All is true for an
        // empty list, and the count alone would pass while tiles still show the placeholder.
        Assert.True(m.WaitFor(() => m.games.gamesItems.Count == 3 && m.games.gamesItems.All(t => t.IconImage!.sprite != IconPlaceholder.Sprite)),
            "the tiles did not get their icons");
        Assert.Equal(["[Game] Knotty", "[Game] Tilewise", "[Game] Linkora"], m.TileNames);
        // The space in the catalogue's icon path has to be escaped on the way out, as a raw one
        // would break the request line.
        Assert.Contains(server.Requests, r => r.path == "/icons/Tile%20wise.png");
        Assert.False(m.w.menu.loadParticle!.isPlaying);
        Assert.False(m.games.LoadingIndicator!.activeSelf);
        m.w.world.Step(2); // the grid lays the tiles out

        m.w.Tap(m.Find("[Game] Linkora"));
        m.w.Tap(m.Find("[Game] Tilewise"));
        m.w.Tap(m.Find("[Game] Knotty"));

        // Tilewise's market address is turned into the store's web page, since Application.OpenURL
        // turns market addresses down. Knotty adds no entry and leaves only the log line checked
        // next.
        Assert.Equal(["https://play.example/linkora", "https://play.google.com/store/apps/details?id=com.tolvo.tilewise"], m.opened);
        Assert.Contains("[MORE GAMES] this game has no store link for this computer", m.w.world.InfoLines);
    }

    [Fact]
    public void Offline_the_screen_says_so_and_retry_loads_the_games_once_the_server_answers()
    {
        // The server's handler captures this variable, so setting it to true later brings the same
        // server back at the same address.
        var up = false;
        using var server = new LocalHttp(req =>
        {
            if (!up) return LocalHttp.Reply.Status(503, "Service Unavailable");
            return req.path == GamesLoader.GAMES_PATH ? LocalHttp.Reply.Json(Catalogue("A", "B")) : LocalHttp.Reply.Bytes(Icon(32, 32, 200, 50, 50));
        });
        using var m = new MoreGamesWorld(server.Root);
        m.OpenScreen();
        // Waits for the status panel, not for a fixed time, since the failure arrives only after
        // the request has been answered.
        Assert.True(m.WaitFor(() => m.view.status!.activeSelf));
        Assert.Equal(MoreGamesView.OfflineText, m.view.message!.text);
        Assert.True(m.view.retry!.gameObject.activeInHierarchy);
        Assert.False(m.w.menu.loadParticle!.isPlaying, "the loading effect must end when the load fails");
        Assert.Contains(m.w.world.Lines(LogLevel.Warning), l => l.StartsWith("[MORE GAMES] data error: HTTP/1.1 503"));
        Assert.Empty(m.TileNames);

        up = true;
        // Taps the button instead of calling LoadGames, which also proves that the button is wired
        // and can be reached on the screen.
        m.w.Tap(m.view.retry.gameObject);
        Assert.True(m.WaitFor(() => m.TileNames.Count() == 2));
        Assert.False(m.view.status!.activeSelf);
    }

    [Fact]
    public void A_bad_list_after_a_good_one_leaves_the_tiles_and_says_the_list_is_from_last_time()
    {
        var bad = false;
        using var server = Server(() => bad ? "{ not json" : Catalogue("A", "B"));
        using var m = new MoreGamesWorld(server.Root);
        m.OpenScreen();
        Assert.True(m.WaitFor(() => m.TileNames.Count() == 2));
        // A copy of the list, so the comparison at the end is against the tiles of this moment and
        // not against the same list object.
        var tiles = m.games.gamesItems.ToList();

        bad = true;
        // Both the loaded data and the copy on disk have to go; with either left, LoadGames might
        // be answered without asking the server and the bad text would never be read.
        GamesLoader.ClearApiData();
        File.Delete(Path.Combine(m.w.world.dataDir, "catalogue", "catalogue.json"));
        m.games.LoadGames();
        Assert.True(m.WaitFor(() => m.view.status!.activeSelf));
        // The same kind of failure gives a different text from the offline test because tiles are
        // already on show here, while there the grid was empty.
        Assert.Equal(MoreGamesView.StaleText, m.view.message!.text);
        Assert.Equal(tiles, m.games.gamesItems);
        Assert.Equal(["[Game] B", "[Game] A"], m.TileNames);
    }

    [Fact]
    public void Without_a_catalogue_server_the_screen_says_it_is_not_set_up_and_offers_no_retry()
    {
        using var m = new MoreGamesWorld("");
        m.OpenScreen();
        Assert.True(m.WaitFor(() => m.view.status!.activeSelf));
        Assert.Equal(MoreGamesView.NotConfiguredText, m.view.message!.text);
        // Looks at the button's own flag: the status panel around it is showing, so the button
        // itself must be switched off.
        Assert.False(m.view.retry!.gameObject.activeSelf);
        Assert.DoesNotContain(m.w.world.logs, l => l.level == LogLevel.Error);
    }
}

static class MoreGamesWorldExtensions
{
    /// <summary>
    /// Looks only at the grid's direct children and throws with the wanted name, so a missing tile
    /// fails with a clear message and not later as a null in Tap.
    /// </summary>
    public static GameObject Find(this MoreGamesWorld m, string name) =>
        m.grid.Children.FirstOrDefault(c => c.name == name) ?? throw new InvalidOperationException(name + " is not in the grid");
}
