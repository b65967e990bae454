/*
 * Checks HouseAdNetwork, which loads game listings from an inventory, shows them as interstitials
 * or rewarded videos and reports through events. The tests replace both ends: MemoryInventory
 * supplies listings or a chosen failure, and RecordingPresenter keeps each session so that the
 * test can advance and close it by hand. Events come on another thread, so EventLog gathers them
 * and WaitFor blocks until a given number have arrived. That number counts from the log's
 * creation, not from the last wait, and the indexes and slices in the tests depend on it. Init
 * starts a rewarded load by itself, whereas an interstitial loads only on LoadInterstitial.
 */
using Pathora.Tests.Support;
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Pathora.Tests.Ads;

/// <summary>Games held in memory, or a failure of the kind the test names.</summary>
public sealed class MemoryInventory : IHouseAdInventory
{
    /// <summary>
    /// Two games are the fewest that show turns being taken, and their order decides the names
    /// expected in the last test.
    /// </summary>
    public List<HouseAdListing> games = [new("Linkora", "https://play.google.com/store/apps/details?id=com.tolvo.linkora", "http://127.0.0.1/linkora.png"), new("Dotfall", "https://play.google.com/store/apps/details?id=com.tolvo.dotfall", "http://127.0.0.1/dotfall.png")];
    /// <summary>
    /// A factory, so each load throws a new exception. It is read at every call, which lets a test
    /// clear it between a failed load and the next.
    /// </summary>
    public Func<Exception>? listFailure;
    /// <summary>
    /// Makes the list call wait until its token is cancelled. It must be set before Network builds
    /// the network, which picks its timeout from it.
    /// </summary>
    public bool hang;
    public int lists;

    public static Sprite Icon(string name) => new(name, 4, 4, () => new byte[4 * 4 * 4]);

    public async Task<IReadOnlyList<HouseAdListing>> ListAsync(CancellationToken token)
    {
        // Counted before any hang or failure, so unsuccessful tries are included. Loads run off
        // the test's thread, hence the interlocked step.
        Interlocked.Increment(ref lists);
        await Task.Yield();
        // An infinite delay ends only by throwing when the token is cancelled, so this never goes
        // on to return games.
        if (hang) await Task.Delay(Timeout.Infinite, token);
        if (listFailure != null) throw listFailure();
        // A copy, so that a later change to the list does not reach a load that already has its
        // answer.
        return games.ToArray();
    }

    public Task<Sprite> LoadIconAsync(HouseAdListing listing, CancellationToken token) => Task.FromResult(Icon(listing.name));
}

/// <summary>Keeps the sessions it is asked to show.</summary>
public sealed class RecordingPresenter : IHouseAdPresenter
{
    /// <summary>
    /// Sessions are in the order shown. Presenting does not advance them, so time in an ad passes
    /// only as the test calls Advance.
    /// </summary>
    public readonly List<HouseAdSession> sessions = new();
    public void Present(HouseAdSession session) => sessions.Add(session);
}

/// <summary>Every event of a network, with the thread it came on.</summary>
public sealed class EventLog
{
    /// <summary>
    /// Handlers add from the network's thread while the test reads, which a plain list would not
    /// allow.
    /// </summary>
    readonly ConcurrentQueue<(string name, int thread)> _events = new();
    readonly HouseAdNetwork _sdk;

    public EventLog(HouseAdNetwork sdk)
    {
        _sdk = sdk;
        sdk.InterstitialReady += () => Add("InterstitialReady");
        // A blank description adds "(no text)" to the entry, so a test that expects only the code
        // also checks that a reason was given.
        sdk.InterstitialLoadFailed += e => Add("InterstitialLoadFailed " + e.code + (string.IsNullOrWhiteSpace(e.description) ? " (no text)" : ""));
        sdk.InterstitialShowSucceeded += () => Add("InterstitialShowSucceeded");
        sdk.InterstitialOpened += () => Add("InterstitialOpened");
        sdk.InterstitialShowFailed += e => Add("InterstitialShowFailed " + e.code);
        sdk.InterstitialClicked += () => Add("InterstitialClicked");
        sdk.InterstitialClosed += () => Add("InterstitialClosed");
        sdk.RewardedVideoOpened += () => Add("RewardedVideoOpened");
        sdk.RewardedVideoClosed += () => Add("RewardedVideoClosed");
        sdk.RewardedVideoStarted += () => Add("RewardedVideoStarted");
        sdk.RewardedVideoAvailabilityChanged += a => Add("RewardedVideoAvailabilityChanged " + a);
        sdk.RewardedVideoEnded += () => Add("RewardedVideoEnded");
        sdk.RewardedVideoRewarded += p => Add("RewardedVideoRewarded " + p.rewardAmount);
        sdk.RewardedVideoShowFailed += e => Add("RewardedVideoShowFailed " + e.code + (string.IsNullOrWhiteSpace(e.description) ? " (no text)" : ""));
    }

    /// <summary>
    /// The thread is read inside the handler, so it is the one that raised the event, not the one
    /// that later reads the log.
    /// </summary>
    void Add(string name) => _events.Enqueue((name, Environment.CurrentManagedThreadId));

    public string[] Names => _events.Select(e => e.name).ToArray();
    public int[] Threads => _events.Select(e => e.thread).ToArray();

    /// <summary>
    /// Waits until n events have come, then until the network's queue has delivered every event raised by then, so
    /// one raised beside them that should not have been is among the names too.
    /// </summary>
    public string[] WaitFor(int n)
    {
        // Returns at once if n events are already there; the wait on EventsDelivered then still
        // brings in any surplus ones.
        Poll.Until(() => _events.Count >= n, 10, n + " ad events");
        Assert.True(_sdk.EventsDelivered().Wait(TimeSpan.FromSeconds(10)), "the ad network's events were not delivered");
        return Names;
    }
}

public class HouseAdNetworkTests : InOwnWorld
{
    static (HouseAdNetwork net, EventLog log, RecordingPresenter shown) Network(MemoryInventory inventory)
    {
        var shown = new RecordingPresenter();
        // Only an inventory that never answers waits out the clock, so only it has a short one: the rest answer in time
        // however busy the machine.
        var timeout = inventory.hang ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(10);
        // Retries are off so that a failed load is not followed by later events, which would upset
        // the counts the tests wait for.
        var net = new HouseAdNetwork(inventory, shown) { retryRewardedLoads = false, loadTimeout = timeout };
        return (net, new EventLog(net), shown);
    }

    [Fact]
    public void Init_loads_a_rewarded_video_and_announces_it_from_a_worker_thread()
    {
        var inventory = new MemoryInventory();
        var (net, log, _) = Network(inventory);
        net.Init("key");
        Assert.Equal(["RewardedVideoAvailabilityChanged True"], log.WaitFor(1));
        Assert.True(net.IsRewardedVideoAvailable());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
        net.Init("key"); // once only: it neither starts again nor loads again
        // One event is already logged, so the count is met immediately. It is the wait for
        // delivery inside WaitFor that would expose a second announcement.
        Assert.Single(log.WaitFor(1));
        Assert.Single(LoggedLines, l => l.StartsWith("House ads: ready", StringComparison.Ordinal));
        Assert.Equal(1, inventory.lists);
    }

    /// <summary>
    /// Each row has a label for assertion messages, a change to a fresh inventory and the code
    /// expected from it. The icon row throws from ListAsync, so it checks that the code carried by
    /// a HouseAdException is passed on.
    /// </summary>
    public static TheoryData<string, Func<MemoryInventory, MemoryInventory>, int> Failures => new()
    {
        { "offline", i => { i.listFailure = () => new HttpRequestException("Connection refused"); return i; }, HouseAdErrors.NoConnection },
        { "server error", i => { i.listFailure = () => new HttpRequestException("bad", null, HttpStatusCode.ServiceUnavailable); return i; }, HouseAdErrors.ServerError },
        { "broken catalogue", i => { i.listFailure = () => new JsonException("'<' is an invalid start of a value"); return i; }, HouseAdErrors.BrokenCatalogue },
        { "empty catalogue", i => { i.games.Clear(); return i; }, HouseAdErrors.NoGames },
        { "icon that will not decode", i => { i.listFailure = () => new HouseAdException(HouseAdErrors.IconUnusable, "the icon is not an image"); return i; }, HouseAdErrors.IconUnusable },
        { "no answer", i => { i.hang = true; return i; }, HouseAdErrors.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_raises_the_load_failed_events_with_its_code_and_a_reason(string why, Func<MemoryInventory, MemoryInventory> make, int code)
    {
        // The inventory is altered before Network sees it, so the row that never answers gets the
        // 300 ms timeout instead of ten seconds.
        var (net, log, _) = Network(make(new MemoryInventory()));
        net.Init("key");
        // A failed rewarded load raises two events, the second with the code. The interstitial
        // load that follows adds one, which is why it is looked up at index 2.
        Assert.Equal(["RewardedVideoAvailabilityChanged False", "RewardedVideoShowFailed " + code], log.WaitFor(2));
        net.LoadInterstitial();
        Assert.Equal("InterstitialLoadFailed " + code, log.WaitFor(3)[2]);
        Assert.False(net.IsInterstitialReady(), why);
        Assert.False(net.IsRewardedVideoAvailable(), why);
    }

    [Fact]
    public void Without_a_catalogue_every_load_fails_as_not_configured()
    {
        var net = new HouseAdNetwork(null, new RecordingPresenter()) { retryRewardedLoads = false };
        var log = new EventLog(net);
        net.Init("key");
        net.LoadInterstitial();
        // The two loads are not ordered against each other, so the interstitial entry may fall
        // anywhere. Sorting on false before true moves it last, and as OrderBy is stable the
        // rewarded pair keeps its own order.
        Assert.Equal(["RewardedVideoAvailabilityChanged False", "RewardedVideoShowFailed 1008", "InterstitialLoadFailed 1008"], log.WaitFor(3).OrderBy(n => n.StartsWith("Interstitial", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void Without_a_catalogue_a_failed_rewarded_load_is_not_retried_even_when_asked()
    {
        // Retrying on, with a pause short enough that a retry would come within the wait below.
        var net = new HouseAdNetwork(null, new RecordingPresenter()) { firstRetry = TimeSpan.FromMilliseconds(10) };
        var log = new EventLog(net);
        net.Init("key");
        log.WaitFor(2);
        net.RetrySoon();
        // There is no event to wait for when nothing should happen, so the test allows twenty
        // times the 10 ms pause and then checks that the log has not grown.
        Thread.Sleep(200);
        Assert.Equal(["RewardedVideoAvailabilityChanged False", "RewardedVideoShowFailed 1008"], log.Names);
        Assert.False(net.canLoadRewarded);
        net.Shutdown();
    }

    [Fact]
    public void Retrying_soon_cuts_the_pause_after_a_failed_load_short()
    {
        var inventory = new MemoryInventory { listFailure = () => new HttpRequestException("Connection refused") };
        // With a pause of an hour, a second load within the test's ten-second wait can only come
        // from RetrySoon.
        var net = new HouseAdNetwork(inventory, new RecordingPresenter()) { firstRetry = TimeSpan.FromHours(1) };
        var log = new EventLog(net);
        net.Init("key");
        log.WaitFor(2);
        // Cleared before the retry is asked for, so the second load finds games. The log then
        // holds the two failure events and the new availability.
        inventory.listFailure = null;
        net.RetrySoon();
        Assert.Contains("RewardedVideoAvailabilityChanged True", log.WaitFor(3));
        Assert.True(net.IsRewardedVideoAvailable());
        Assert.Equal(2, inventory.lists);
        net.Shutdown();
    }

    [Fact]
    public void An_interstitial_shows_closes_only_after_five_seconds_and_its_store_button_opens_the_link()
    {
        var opened = new List<string>();
        // The opener is static and shared by the whole process, so it is put back in the finally
        // block even when an assertion fails.
        Application.urlOpener = u => { opened.Add(u); return true; };
        try
        {
            var (net, log, shown) = Network(new MemoryInventory());
            net.Init("key");
            log.WaitFor(1);
            net.LoadInterstitial();
            log.WaitFor(2);
            Assert.True(net.IsInterstitialReady());
            net.ShowInterstitial();
            // The session is read without waiting because ShowInterstitial presents it before
            // returning; only the events are delivered later.
            var s = Assert.Single(shown.sessions);
            Assert.Equal(HouseAdFormat.Interstitial, s.format);
            Assert.False(net.IsInterstitialReady()); // used up
            // At 4.9 seconds Close is refused and the session stays open; a further 0.1 reaches
            // the five-second limit. The store is opened in between, which shows that it does not
            // depend on being able to close.
            s.Advance(4.9f);
            Assert.False(s.Close());
            s.OpenStore();
            s.Advance(0.1f);
            Assert.True(s.canClose);
            Assert.True(s.Close());
            // The slice skips the rewarded availability and InterstitialReady from the loads. The
            // refused Close has left no entry.
            Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded", "InterstitialClicked", "InterstitialClosed"], log.WaitFor(6)[2..]);
            Assert.Equal([s.creative.link], opened);
            Assert.Null(net.showing);
        }
        finally
        {
            Application.urlOpener = null;
        }
    }

    [Theory]
    [InlineData(15f, new[] { "RewardedVideoEnded", "RewardedVideoRewarded 3", "RewardedVideoClosed" })]
    [InlineData(7f, new[] { "RewardedVideoClosed" })]
    public void A_rewarded_video_watched_to_the_end_rewards_before_it_closes_and_one_closed_early_does_not(float watched, string[] endEvents)
    {
        var (net, log, shown) = Network(new MemoryInventory());
        net.Init("key");
        log.WaitFor(1);
        net.ShowRewardedVideo();
        var s = Assert.Single(shown.sessions);
        Assert.Equal(HouseAdFormat.RewardedVideo, s.format);
        Assert.Equal(["RewardedVideoAvailabilityChanged False", "RewardedVideoOpened", "RewardedVideoStarted"], log.WaitFor(4)[1..]);
        s.Advance(watched);
        // A video watched to the end may already have ended its own session, so Close is called
        // only on one still running.
        if (!s.isOver) Assert.True(s.Close());
        // Four events come before the end, and one follows it when the next video loads. That
        // makes 4 + 3 + 1 = 8 for the full watch and 4 + 1 + 1 = 6 for the early close.
        var names = log.WaitFor(4 + endEvents.Length + 1);
        Assert.Equal(endEvents, names[4..(4 + endEvents.Length)]);
        Assert.Equal("RewardedVideoAvailabilityChanged True", names[^1]); // the next one loads by itself
        Assert.Equal(watched >= 15, s.rewarded);
    }

    [Fact]
    public void Showing_with_nothing_loaded_or_over_another_ad_fails()
    {
        var (net, log, shown) = Network(new MemoryInventory());
        // The same call fails with three codes in this test: here before Init, next with Init done
        // but no interstitial loaded, and last with one loaded while a rewarded video is showing.
        net.ShowInterstitial();
        Assert.Equal(["InterstitialShowFailed 1008"], log.WaitFor(1));
        net.Init("key");
        log.WaitFor(2);
        net.ShowInterstitial();
        Assert.Equal("InterstitialShowFailed 1009", log.WaitFor(3)[2]);
        net.ShowRewardedVideo();
        net.LoadInterstitial();
        // Seven events are two failed shows, the first availability, three from the rewarded show
        // and InterstitialReady. Waiting for the last of these means the next failure is caused by
        // the ad on screen, not by a missing interstitial.
        log.WaitFor(7);
        net.ShowInterstitial();
        Assert.Contains("InterstitialShowFailed 1010", log.WaitFor(8));
        // Only the rewarded video reached the presenter; a refused show creates no session there.
        Assert.Single(shown.sessions);
    }

    [Fact]
    public void Each_load_advertises_the_next_game_in_turn()
    {
        var (net, log, shown) = Network(new MemoryInventory());
        net.Init("key");
        // The rewarded load must finish before the first interstitial load starts, or the two
        // could take their turns in either order and change the names.
        log.WaitFor(1);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            net.LoadInterstitial();
            Poll.Until(net.IsInterstitialReady, 10, "an interstitial loaded");
            net.ShowInterstitial();
            var s = shown.sessions[^1];
            names.Add(s.creative.name);
            // Five seconds is just enough for Close to be accepted. Without it the ad would stay
            // on screen and the next show would be refused.
            s.Advance(5);
            s.Close();
        }
        // The rewarded video took the first turn.
        Assert.Equal(["Dotfall", "Linkora", "Dotfall"], names);
    }
}
