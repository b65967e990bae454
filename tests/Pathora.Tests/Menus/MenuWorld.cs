using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The whole game headless: every screen and popup, the managers, the packaged levels.</summary>
public sealed class MenuWorld : IDisposable
{
    public readonly TestWorld world = new();
    public readonly MenuScreens.Built game;

    /// <param name="catalogueAds">false: no house ads, whose own catalogue download would race a test's</param>
    public MenuWorld(Action? beforeStart = null, bool catalogueAds = true)
    {
        beforeStart?.Invoke();
        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        game = catalogueAds ? Game.Build(world.scene) : Game.Build(world.scene, null);
        world.Step(90); // first activation of every manager, and the title's entrance
        UntilServicesAwake(world);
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

    public LevelButton LevelButton(int chapter, int n) => game.levelButtons.Single(b => b.levelPath == "Level_" + chapter && b.levelNumber == n);

    public void Dispose() => world.Dispose();
}
