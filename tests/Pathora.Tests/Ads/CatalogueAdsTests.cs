/*
 * Runs the house ad network end to end: a local HTTP server answers, CatalogueWorld points the
 * client at it, CatalogueAdInventory turns the answer into ads and a recording presenter keeps the
 * sessions. One test follows successful loads, the other maps each way the catalogue can fail to
 * an error code. The event log must be attached before Init, because Init starts the first
 * rewarded load.
 */
using Pathora.Tests.CrossPromo;
using Pathora.Tests.Support;
using Services.Ads;
using Tolvo.Tools.MoreGames;

namespace Pathora.Tests.Ads;

/// <summary>The house ad network against a real catalogue server on this machine, through the catalogue client.</summary>
public class CatalogueAdsTests
{
    /// <summary>
    /// Pathora is the running game and NoStore has no Google Play link, so only Linkora and Dotfall
    /// can be advertised.
    /// </summary>
    static string Catalogue() => CatalogueFixtures.CatalogueOf(
        ("Pathora", "/icons/Pathora.png", CatalogueFixtures.Stores(("GooglePlay", "https://play.example/Pathora"))),
        ("Linkora", "/icons/Linkora.png", CatalogueFixtures.Stores(("AppStore", "https://apps.example/Linkora"), ("GooglePlay", "https://play.example/Linkora"))),
        ("NoStore", "/icons/NoStore.png", CatalogueFixtures.Stores(("AppStore", "https://apps.example/NoStore"))),
        ("Dotfall", "/icons/Dotfall.png", CatalogueFixtures.Stores(("GooglePlay", "https://play.example/Dotfall"))));

    [Fact]
    public void The_ads_advertise_the_other_games_with_a_store_link_each_with_its_icon()
    {
        using var server = CatalogueFixtures.Server(Catalogue);
        using var cw = new CatalogueWorld(server.Root);
        var shown = new RecordingPresenter();
        var net = new HouseAdNetwork(new CatalogueAdInventory(), shown) { retryRewardedLoads = false };
        var log = new EventLog(net);
        net.Init("key");
        Assert.Equal(["RewardedVideoAvailabilityChanged True"], log.WaitFor(1));
        var creatives = new List<HouseAdCreative>();
        for (int i = 0; i < 3; i++)
        {
            net.LoadInterstitial();
            // The wait steps frames until the ad is ready, so work that needs the main thread can
            // go on.
            Assert.True(cw.StepUntil(net.IsInterstitialReady, 10));
            net.ShowInterstitial();
            var s = shown.sessions[^1];
            creatives.Add(s.creative);
            // An interstitial can be closed only after five seconds, and it has to be closed
            // before the next round can show another.
            s.Advance(5);
            s.Close();
        }
        // The rewarded load started by Init took Linkora, so the interstitials begin with Dotfall
        // and then go round.
        Assert.Equal(["Dotfall", "Linkora", "Dotfall"], creatives.Select(c => c.name));
        Assert.Equal("https://play.example/Dotfall", creatives[0].link);
        Assert.All(creatives, c => Assert.Equal(64, c.icon.width));
        // Either source of pixels will do: one held in memory or an image file.
        Assert.NotNull(creatives[0].icon.PixelSource ?? (object?)creatives[0].icon.File);
        Assert.Contains(server.Requests, r => r.path == GamesLoader.GAMES_PATH);
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "no server", HouseAdErrors.NoConnection },
        { "server error", HouseAdErrors.ServerError },
        { "not a catalogue", HouseAdErrors.BrokenCatalogue },
        { "only this game", HouseAdErrors.NoGames },
        { "icon not an image", HouseAdErrors.IconUnusable },
        { "no answer", HouseAdErrors.TimedOut },
        { "not configured", HouseAdErrors.NotConfigured },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_catalogue_that_cannot_serve_an_ad_fails_the_load_with_its_code(string why, int code)
    {
        // "icon not an image" has no arm of its own: the catalogue request falls to the last arm
        // and lists Linkora, then the request under /icons/ gets the bytes of "hello". The /icons/
        // arm must stay above the last one, which would otherwise answer with JSON.
        using var server = new LocalHttp(req => why switch
        {
            "server error" => LocalHttp.Reply.Status(500, "Internal Server Error"),
            "not a catalogue" => LocalHttp.Reply.Json("<html>maintenance</html>"),
            "only this game" => LocalHttp.Reply.Json(CatalogueFixtures.Catalogue("Pathora")),
            "no answer" => new LocalHttp.Reply { hang = true },
            _ when req.path.StartsWith("/icons/", StringComparison.Ordinal) => LocalHttp.Reply.Bytes("hello"u8.ToArray()),
            _ => LocalHttp.Reply.Json(CatalogueFixtures.Catalogue("Linkora")),
        });
        // Two cases never reach the server above: one calls a local port where no server is
        // expected, the other has an empty root, which counts as not configured.
        var root = why switch { "no server" => "http://127.0.0.1:1", "not configured" => "", _ => server.Root };
        using var cw = new CatalogueWorld(root);
        // Only the case that waits out the clock has a short one: the others are answered, however busy the machine.
        GamesLoader.catalogueTimeout = why == "no answer" ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(10);
        // For "no answer" the catalogue's 400 ms run out well before these 5 seconds, so the code
        // comes from the catalogue request giving up.
        var net = new HouseAdNetwork(new CatalogueAdInventory(), new RecordingPresenter()) { retryRewardedLoads = false, loadTimeout = TimeSpan.FromSeconds(5) };
        var log = new EventLog(net);
        net.Init("key");
        // Init's rewarded load reports its failure as two events; the interstitial load below has
        // a single event of its own, with the same code.
        Assert.Equal(["RewardedVideoAvailabilityChanged False", "RewardedVideoShowFailed " + code], log.WaitFor(2));
        net.LoadInterstitial();
        Assert.Equal("InterstitialLoadFailed " + code, log.WaitFor(3)[2]);
        Assert.False(net.IsRewardedVideoAvailable());
    }
}
