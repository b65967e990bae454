using Pathora.Tests.Support;
using Pellaro.Services.Audio;
using Services.Ads;

namespace Pathora.Tests.Ads;

/// <summary>The whole game headless with the house ad network fed from memory; the manager's waits follow the frames.</summary>
public sealed class AdsWorld : IDisposable
{
    public readonly TestWorld world = new();
    public readonly MenuScreens.Built game;
    public readonly AdsManager manager;
    public readonly AdsCaller caller;
    public readonly AdOverlay overlay;
    public HouseAdNetwork network => (HouseAdNetwork)AdNetworkSdk.Instance!;

    public AdsWorld(IHouseAdInventory? inventory, bool online = true)
    {
        Network.Override(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        Pathora.Tests.Menus.MenuWorld.AnsweredSharing();
        game = Game.Build(world.scene, inventory);
        manager = world.scene.FindObjectOfType<AdsManager>(true)!;
        caller = world.scene.FindObjectOfType<AdsCaller>(true)!;
        overlay = world.scene.FindObjectOfType<AdOverlay>(true)!;
        manager.delay = FrameDelay;
        world.Step(90);
        Pathora.Tests.Menus.MenuWorld.UntilServicesAwake(world);
    }

    public MenuUI menu => game.menu;
    public GridBuilder gb => GridBuilder.instance!;
    /// <summary>
    /// Throws with the missing path, so a renamed object shows up here and not as a null reference
    /// later in the test.
    /// </summary>
    public GameObject Find(GameObject root, string path) => root.Find(path) ?? throw new InvalidOperationException(path + " not found under " + root.name);

    /// <summary>A wait step that ends at the next frame.</summary>
    public static Task FrameDelay(int ms)
    {
        // The requested milliseconds are ignored: a wait ends when the posted callback runs. That
        // needs a current synchronization context, so the method must be called from the game's
        // main thread. Continuations are kept from running inside SetResult itself.
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        SynchronizationContext.Current!.Post(_ => t.SetResult(), null);
        return t.Task;
    }

    /// <summary>Steps frames until the condition holds, giving the ad network's worker threads real time too.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        Assert.True(world.StepUntilReal(condition, seconds), "condition not reached in " + seconds + " s");
    }

    /// <summary>
    /// The 40 frames let popups and transitions finish. Tests that look at the first frames after a
    /// press pass a smaller number or call world.Tap directly.
    /// </summary>
    public void Tap(GameObject o, int settle = 40)
    {
        world.Tap(o);
        world.Step(settle);
    }

    /// <summary>A player on the gameplay screen, out of hints, with the buy-hints popup open.</summary>
    public void OpenBuyHints()
    {
        menu.StartButton();
        world.Step(5);
        Tap(Find(game.gameplay, "HintButton/HintCount"));
        Assert.True(menu.buyHintsPopup!.activeSelf);
    }

    public bool LoadingShown => menu.loadParticle!.isPlaying;

    public void Dispose() => world.Dispose();
}

public class AdsGameTests
{
    [Fact]
    public void A_video_watched_to_its_end_gives_three_hints_and_the_game_below_gets_no_input_meanwhile()
    {
        using var w = new AdsWorld(new MemoryInventory());
        // The counter shows a plus sign in place of a number when no hints are left.
        Assert.Equal("+", w.menu.hintsCount!.text);
        w.OpenBuyHints();
        w.StepUntil(() => w.manager.IsReady(AdType.RewardedVideo));
        // Taken before the ad appears, as the reference for both the lowered volume during the
        // video and the restored one after it.
        var music = SoundSystem.GetVolume(SoundSettings.SoundMixerGroup.Back);

        // Ready at the press: the loading effect starts with the press and stops the next frame, as the video shows.
        var watch = w.Find(w.menu.buyHintsPopup!, "Panel/WatchVideo");
        w.world.Tap(watch);
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        Assert.True(w.LoadingShown);
        Assert.False(w.overlay.isShowing);
        w.world.Step();
        Assert.False(w.LoadingShown);
        Assert.True(w.overlay.isShowing);
        Assert.Equal(HouseAdFormat.RewardedVideo, w.overlay.session!.format);
        Assert.Contains("Ads loaded ", w.world.InfoLines);
        Assert.True(SoundSystem.GetVolume(SoundSettings.SoundMixerGroup.Back) < music);

        // Taps and keys meant for the game do nothing under the ad.
        w.Tap(w.Find(w.game.gameplay, "HintButton/HintCount"));
        Assert.False(w.menu.buyHintsPopup.activeSelf);
        w.world.PressKey(KeyCode.H);
        Assert.False(w.menu.buyHintsPopup.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        Assert.True(w.game.gameplay.activeSelf);
        Assert.True(w.overlay.isShowing);

        // 900 frames, 15 seconds of game time, carry the video past its end. The reward may come
        // some frames later, so the count is awaited and not read at once.
        w.world.Step(15 * 60);
        Assert.False(w.overlay.isShowing);
        w.StepUntil(() => w.menu.hintsCount.text == "3");
        Assert.Equal(3, PlayerPrefs.GetInt("Hints"));
        Assert.Equal(music, SoundSystem.GetVolume(SoundSettings.SoundMixerGroup.Back), 3);
        w.world.PressKey(KeyCode.Escape); // the keyboard is the game's again
        Assert.True(w.game.levels.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_closed_early_gives_nothing_and_closes_only_once_its_close_button_shows(bool byEscape)
    {
        using var w = new AdsWorld(new MemoryInventory());
        w.OpenBuyHints();
        w.StepUntil(() => w.manager.IsReady(AdType.RewardedVideo));
        // Only two frames of settling, so that the Escape below comes well before the close button
        // is due.
        w.Tap(w.Find(w.menu.buyHintsPopup!, "Panel/WatchVideo"), 2);
        Assert.True(w.overlay.isShowing);
        var close = w.overlay.closeButton!;
        w.world.PressKey(KeyCode.Escape);
        Assert.False(close.activeSelf);
        Assert.True(w.overlay.isShowing);

        w.world.Step(5 * 60);
        Assert.True(close.activeSelf);
        if (byEscape) w.world.PressKey(KeyCode.Escape);
        else w.world.Tap(close);
        Assert.False(w.overlay.isShowing);
        // Ten more frames give a late reaction to the same Escape time to show itself before the
        // level screen is checked.
        w.world.Step(10);
        Assert.True(w.game.gameplay.activeSelf); // the Escape that closed the ad did not also leave the level
        w.StepUntil(() => !w.manager.IsShowInProgress(AdType.RewardedVideo));
        Assert.Equal("+", w.menu.hintsCount!.text);
        Assert.Equal(0, PlayerPrefs.GetInt("Hints"));
    }

    [Fact]
    public void Offline_the_video_button_opens_the_no_connection_popup()
    {
        // The world starts without a network and the manager is never initialized, so the press
        // leads directly to the popup, with no loading effect in between.
        using var w = new AdsWorld(new MemoryInventory(), online: false);
        w.OpenBuyHints();
        w.Tap(w.Find(w.menu.buyHintsPopup!, "Panel/WatchVideo"));
        Assert.True(w.menu.internetError!.activeSelf);
        Assert.Contains("Newtwork not Available", w.world.InfoLines);
        Assert.False(w.LoadingShown);
        Assert.False(w.manager.isInitialized);
    }

    static VideoOffer Offer(AdsWorld w) => w.menu.buyHintsPopup!.GetComponent<VideoOffer>()!;
    static string OfferText(AdsWorld w) => w.Find(w.menu.buyHintsPopup!, "Panel/WatchVideo/Text").GetComponent<StyledLabel>()!.text;

    // No catalogue configured (the default), or its server refusing: online, so the offer says no video is there.
    public static readonly TheoryData<bool> NoCatalogueOrServerDown = new() { true, false };

    [Theory]
    [MemberData(nameof(NoCatalogueOrServerDown))]
    public void With_no_video_loaded_the_offer_is_unavailable_and_says_so_without_claiming_no_connection(bool noCatalogue)
    {
        var failing = new MemoryInventory { listFailure = () => new HttpRequestException("Connection refused") };
        using var w = new AdsWorld(noCatalogue ? null : failing);
        w.StepUntil(() => w.manager.isInitialized);
        w.OpenBuyHints();
        w.world.Step(5);
        Assert.False(Offer(w).available);
        Assert.Equal("No video available right now", OfferText(w));
        w.Tap(w.Find(w.menu.buyHintsPopup!, "Panel/WatchVideo"));
        Assert.False(w.menu.internetError!.activeSelf);
        Assert.False(w.LoadingShown);
        Assert.True(w.menu.buyHintsPopup!.activeSelf);
        // Enter takes what can be taken: the gift.
        w.world.PressKey(KeyCode.Return);
        w.world.Step(2);
        Assert.False(w.menu.internetError.activeSelf);
        Assert.True(w.menu.freeHint!.activeSelf);
    }

    [Fact]
    public void A_video_gone_by_the_end_of_the_wait_brings_the_offer_back_as_unavailable_not_the_no_connection_popup()
    {
        var failing = new MemoryInventory { listFailure = () => new HttpRequestException("Connection refused") };
        using var w = new AdsWorld(failing);
        w.StepUntil(() => w.manager.isInitialized);
        w.menu.StartButton();
        w.caller.WatchAdsToGetHints(); // as a press just before the loaded video went
        Assert.True(w.LoadingShown);
        w.world.Step(2 * 60);
        Assert.True(w.LoadingShown);
        w.world.Step(2);
        Assert.False(w.LoadingShown);
        Assert.Contains("Ads NOT loaded ", w.world.InfoLines);
        Assert.False(w.menu.internetError!.activeSelf);
        Assert.True(w.menu.buyHintsPopup!.activeSelf);
        Assert.Equal("No video available right now", OfferText(w));
        Assert.False(w.overlay.isShowing);
    }

    /// <summary>
    /// A game whose ad server refuses every listing, with a retry pause longer than any test (only a retry started over
    /// can load the video), stepped until the video's own first load has failed (an interstitial's listing may come first).
    /// </summary>
    static AdsWorld VideoFailedOnce(MemoryInventory inventory)
    {
        inventory.listFailure = () => new HttpRequestException("Connection refused");
        var w = new AdsWorld(inventory);
        w.network.firstRetry = TimeSpan.FromHours(1);
        try
        {
            w.StepUntil(() => w.manager.isInitialized && w.world.Lines(LogLevel.Warning).Any(l => l.StartsWith("House ads: rewarded video not loaded")), 60);
        }
        catch
        {
            w.Dispose();
            throw;
        }
        return w;
    }

    [Fact]
    public void When_the_ad_server_answers_again_a_video_comes_without_waiting_out_the_back_off()
    {
        var inventory = new MemoryInventory();
        using var w = VideoFailedOnce(inventory);
        w.world.Step(10);
        inventory.listFailure = null; // the server is back
        w.world.Step(30);
        // Nothing brings the video by itself within the pause (the interstitial's own loads may list the
        // inventory meanwhile, so the offer, not the count of listings, says it).
        Assert.False(w.manager.IsReady(AdType.RewardedVideo));

        w.OpenBuyHints(); // the player looks at the offer: asked now
        w.StepUntil(() => Offer(w).available);
        Assert.Equal("Watch a video for 3 hints", OfferText(w));
    }

    [Fact]
    public void When_the_network_returns_a_video_is_asked_for_at_once()
    {
        var inventory = new MemoryInventory();
        using var w = VideoFailedOnce(inventory);
        Network.Override(NetworkReachability.NotReachable);
        w.world.Step(75); // the caller looks once a second
        Assert.False(w.manager.IsReady(AdType.RewardedVideo));
        // The network and with it the server come back.
        inventory.listFailure = null;
        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.StepUntil(() => w.manager.IsReady(AdType.RewardedVideo));
    }

    [Fact]
    public void Enter_on_the_buy_hints_popup_watches_the_video_and_Enter_on_the_no_connection_popup_closes_it()
    {
        using var w = new AdsWorld(new MemoryInventory());
        w.OpenBuyHints();
        w.StepUntil(() => w.manager.IsReady(AdType.RewardedVideo));
        w.world.PressKey(KeyCode.Return);
        w.world.Step(2);
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        Assert.True(w.overlay.isShowing);

        // Escape closes the video only once its close button is there, so five seconds pass first.
        // The no-connection popup is then opened through the menu, because nothing has failed
        // here.
        w.world.Step(5 * 60);
        w.world.PressKey(KeyCode.Escape);
        w.world.Step(2);
        w.menu.OpenInternetError();
        w.world.PressKey(KeyCode.Return);
        Assert.False(w.menu.internetError!.activeSelf);
    }

    // Each letter a completed level (B Beginner, E Easy, N Norm, X Expert); the result marks the completions that asked for an interstitial.
    [Theory]
    [InlineData("BBBB", "....")]
    [InlineData("BBBBB", "....*")]
    [InlineData("BN", ".*")]
    [InlineData("XX", ".*")]
    [InlineData("NNNN", ".*.*")]
    [InlineData("BBBBBBB", "....*..")]
    [InlineData("BBBBNE", "....*.")]
    [InlineData("EB", ".." )]
    public void Completed_levels_ask_for_an_interstitial_at_five_beginner_or_two_other(string levels, string asked)
    {
        using var w = new AdsWorld(new MemoryInventory());
        // A second manager with a scripted provider stands in for the house network, because the
        // provider's recorded calls show exactly when an interstitial was asked for. The caller is
        // pointed at it only after it has initialized.
        var paced = new GameObject(w.world.scene, "PacedAds").AddComponent<AdsManager>();
        paced.delay = AdsWorld.FrameDelay;
        var provider = new ScriptedProvider(paced, Provider.AdMob, 1) { readyInterstitial = true };
        paced.SetupCustomProviders([provider]);
        paced.Init(true);
        w.StepUntil(() => paced.isInitialized);
        w.caller.adsManager = paced;

        var got = "";
        foreach (var l in levels)
        {
            w.gb.dificultyPath = l switch { 'B' => "Beginner", 'E' => "Easy", 'N' => "Norm", _ => "Expert" };
            // The provider's list of calls keeps growing, so a request is recognised by a higher
            // count after the broadcast and three frames for it to arrive.
            var before = provider.calls.Count(c => c == "ShowInterstitial");
            EventsController.Broadcast(EventsType.CheckShowAdsLogic);
            w.world.Step(3);
            var shown = provider.calls.Count(c => c == "ShowInterstitial") > before;
            got += shown ? "*" : ".";
            // Nothing is on screen to be closed, so the end of the ad is reported by hand before
            // the next level completes.
            if (shown) paced.InvokeOnInterstitial(AdState.Finished);
        }
        Assert.Equal(asked, got);
    }

    [Fact]
    public void Two_solved_norm_levels_bring_an_interstitial_that_closes_after_five_seconds()
    {
        using var w = new AdsWorld(new MemoryInventory());
        Pathora.Tests.Menus.MenuWorld.SeenEveryCard(); // the Norm levels' teleports and arrows are met long before
        w.StepUntil(() => w.manager.IsReady(AdType.Interstitial));
        w.Tap(w.Find(w.game.title, "LevelsButton"));
        w.world.Step(30);
        w.Tap(w.Find(w.game.dificulty, "Board/Dificulty Norm"));
        w.world.Step(30);
        w.Tap(w.game.levelButtons.Single(b => b.levelPath == "Level_1" && b.levelNumber == 1).gameObject);
        for (int n = 1; n <= 2; n++)
        {
            Assert.False(w.overlay.isShowing);
            // The stored solution lists the path as parallel row and column arrays: step i is the
            // cell at row[i], column[i]. Dragging through these cells in order solves the level.
            var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Norm/Level_1/Passing_" + n)!.text)!;
            w.world.Step(60);
            w.world.Drag(solution.row.Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
            // The level number is appended directly to the pack name, so the keys are NormLevel_11
            // and NormLevel_12.
            Assert.Equal("Complete", PlayerPrefs.GetString("NormLevel_1" + n));
        }
        w.world.Step(2);
        Assert.True(w.overlay.isShowing);
        Assert.Equal(HouseAdFormat.Interstitial, w.overlay.session!.format);
        Assert.Equal(3, w.gb.currentLevel); // the next level waits behind the ad

        // 290 frames stop just short of the five seconds, and the 12 further frames below bring
        // the total to 302, just past them. The button's appearance is thus held to a narrow
        // window.
        w.world.Step(5 * 60 - 10);
        Assert.False(w.overlay.closeButton!.activeSelf);
        w.world.Tap(w.overlay.closeButton); // not there yet: the press lands on the ad
        Assert.True(w.overlay.isShowing);
        w.world.Step(12);
        Assert.True(w.overlay.closeButton.activeSelf);
        w.world.Tap(w.overlay.closeButton);
        Assert.False(w.overlay.isShowing);
        w.StepUntil(() => !w.manager.IsShowInProgress(AdType.Interstitial));
        // The caller's count is back at zero, so the next interstitial has to be earned anew.
        Assert.Equal(0, w.caller.levelCompleteCount);
    }
}

public class AdOverlayAllocationTests
{
    [Fact]
    public void A_showing_ad_allocates_no_more_per_frame_than_the_level_under_it()
    {
        using var w = new AdsWorld(new MemoryInventory());
        w.menu.StartButton();
        w.world.Step(120);
        // Both ads' loads over first: on a loaded machine one can still be under way here, and its steps on the
        // workers and the main thread are no part of a steady frame.
        w.StepUntil(() => w.manager.isInitialized && w.manager.IsReady(AdType.RewardedVideo) && w.manager.IsReady(AdType.Interstitial));
        // A window in which a worker's result landed on the main thread (the analytics outbox loaded, a download)
        // is not a steady one: measured again.
        long Measure(int frames)
        {
            var main = w.world.scene.mainThread;
            for (int attempt = 0; attempt < 20; attempt++)
            {
                long a0 = Pathora.Tests.Support.ThreadAllocations.Start(), ran = main.Ran;
                w.world.Step(frames);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (main.Ran == ran) return bytes;
                Thread.Sleep(50);
            }
            throw new InvalidOperationException("outside work landed in every window of " + frames + " frames");
        }
        Measure(60);
        var without = Measure(240);
        var session = new HouseAdSession(HouseAdFormat.RewardedVideo, new HouseAdCreative("Linkora", "https://play.example", MemoryInventory.Icon("Linkora")), _ => { }, _ => { });
        w.overlay.Present(session);
        w.world.Step(6 * 60); // past the close button's appearance, a one-time change
        var withAd = Measure(240);
        Assert.True(w.overlay.isShowing);
        Assert.Equal(without, withAd);
    }
}

public class AdOverlayDrawingTests
{
    [Fact]
    public void The_ad_covers_the_window_so_the_game_under_it_is_not_drawn_until_it_closes()
    {
        using var w = new AdsWorld(new MemoryInventory());
        w.menu.StartButton();
        w.world.Step(120);
        var hint = w.Find(w.game.gameplay, "HintButton").GetComponent<Image>()!;
        // Builds a new draw list from the scene as it is now and looks for a command that carries
        // this very graphic, as image or as label. No window or pixels are involved.
        bool Drawn(Graphic g)
        {
            var list = new DrawList();
            list.Build(w.world.scene);
            return list.Commands.Any(c => c.image == g || c.label == g);
        }
        // Checked first without an ad; otherwise a hint button that is never drawn would pass the
        // later check.
        Assert.True(Drawn(hint));
        var session = new HouseAdSession(HouseAdFormat.Interstitial, new HouseAdCreative("Linkora", "https://play.example", MemoryInventory.Icon("Linkora")), _ => { }, _ => { });
        w.overlay.Present(session);
        w.world.Step();
        Assert.True(Drawn(w.overlay.icon!));
        Assert.Equal("Linkora", w.overlay.gameName!.text);
        Assert.False(Drawn(hint));
        // Five seconds bring up the close button, and the tap on it ends the ad. One more frame is
        // stepped before the draw list is examined again.
        w.world.Step(5 * 60);
        w.world.Tap(w.overlay.closeButton!);
        w.world.Step();
        Assert.False(Drawn(w.overlay.icon!));
        Assert.True(Drawn(hint));
    }
}
