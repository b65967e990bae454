using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The whole game headless: every screen and popup, the managers, the packaged levels.</summary>
public sealed class MenuWorld : IDisposable
{
    public readonly TestWorld world = new();
    public readonly MenuScreens.Built game;

    /// <param name="catalogueAds">false: no house ads, whose own catalogue download would race a test's</param>
    /// <param name="askSharing">true: a first start that puts the question about usage statistics; otherwise the player said Share before</param>
    public MenuWorld(Action? beforeStart = null, bool catalogueAds = true, bool askSharing = false)
    {
        beforeStart?.Invoke();
        AnsweredSharing(askSharing);
        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        game = catalogueAds ? Game.Build(world.scene) : Game.Build(world.scene, null);
        world.Step(90); // first activation of every manager, and the title's entrance
        UntilServicesAwake(world);
    }

    /// <summary>
    /// A player who answered the question about usage statistics with Share, as the game ran before it asked (what
    /// the store holds is kept: a stored answer, or one from the test's own store file); askSharing leaves it unasked.
    /// </summary>
    public static void AnsweredSharing(bool askSharing = false)
    {
        if (!askSharing && !PlayerPrefs.HasKey(Tolvo.Services.Analytics.AskedKey)) PlayerPrefs.SetInt(Tolvo.Services.Analytics.AskedKey, 1);
    }

    /// <summary>Frames until the ads and analytics have woken: they wait for files read on workers, so this takes real time.</summary>
    public static void UntilServicesAwake(TestWorld world)
    {
        Assert.True(world.StepUntilReal(() => Services.Ads.ActivateAfterFirstFrame.AllAwake(world.scene)), "the services never woke");
        world.Step(2); // their Start runs in the frame after they wake
    }

    /// <summary>The player has met every special cell already: no card comes (for tests about something else on such levels).</summary>
    public static void SeenEveryCard()
    {
        foreach (var card in Enum.GetValues<CellCard>()) PlayerPrefs.SetInt(CellCards.SeenKey(card), 1);
    }

    public MenuUI menu => game.menu;
    public GridBuilder gb => GridBuilder.instance!;
    public GameController gc => GameController.instance!;

    public GameObject Find(GameObject root, string path) => root.Find(path) ?? throw new InvalidOperationException(path + " not found under " + root.name);

    /// <summary>Taps an object and lets its screen settle (pop-ins take about half a second).</summary>
    public void Tap(GameObject o, int settleFrames = 40)
    {
        world.Tap(o);
        world.Step(settleFrames);
    }

    /// <summary>Frames in real time until the condition holds: for what a worker thread brings (the store's writer, an opener's answer).</summary>
    public void Until(Func<bool> condition, double seconds = 20)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && guard.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
            world.Step();
        }
        Assert.True(condition(), "not reached in " + seconds + " s");
    }

    /// <summary>Solves the level on the board by dragging its stored solution through the cells.</summary>
    public void SolveByDragging()
    {
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/" + gb.dificultyPath + "/" + gb.levelPath + "/Passing_" + gb.currentLevel)!.text)!;
        world.Step(60); // the cells appear diagonal by diagonal
        world.Drag(solution.row.Select((r, i) => gb.grid[r, solution.column[i]].gameObject).ToArray());
    }

    /// <summary>From the title through the level list into a level of a difficulty, as a player taps it.</summary>
    public void PlayFromTheList(string difficulty, int chapter, int level)
    {
        Tap(Find(game.title, "LevelsButton"));
        world.Step(30); // the buttons pop in one after another
        Tap(Find(game.dificulty, "Board/Dificulty " + difficulty));
        world.Step(30);
        Tap(LevelButton(chapter, level).gameObject);
    }

    /// <summary>Lets the notice pop in and taps its button.</summary>
    public void AcceptNotice()
    {
        world.Step(40);
        Tap(Find(game.popups, "Notice/Panel/Accept"));
    }

    /// <summary>
    /// Draws the level's stored solution with the pointer, through the cells it must enter (cells the game adds by
    /// itself are skipped), and lets go; stops when the solved level is replaced.
    /// </summary>
    public void SolveByPointer()
    {
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(LevelRecords.PassingPath(gb.dificultyPath, gb.levelPath, gb.currentLevel))!.text)!;
        var grid = gb.grid;
        var es = world.scene.eventSystem;
        foreach (var (r, c) in sol.row.Zip(sol.column))
        {
            var cell = grid[r, c];
            if (gc.line.Count > 0 && gc.line[^1] == cell) continue;
            es.QueuePointer(TestWorld.ScreenPoint(cell.gameObject), true);
            world.Step();
            if (gb.grid != grid) break;
        }
        es.QueuePointer(System.Numerics.Vector2.Zero, false);
        world.Step(3);
    }

    /// <summary>The main screens shown now (exactly one, unless something is wrong).</summary>
    public string[] ShownScreens() =>
        new (string name, GameObject o)[] { ("title", game.title), ("difficulty", game.dificulty), ("levels", game.levels), ("gameplay", game.gameplay), ("moregames", game.moreGames) }
            .Where(s => s.o.activeSelf).Select(s => s.name).ToArray();

    public LevelButton LevelButton(int chapter, int n) => game.levelButtons.Single(b => b.levelPath == "Level_" + chapter && b.levelNumber == n);

    public void Dispose() => world.Dispose();
}
