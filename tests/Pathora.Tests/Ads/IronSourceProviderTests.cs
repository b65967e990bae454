/*
 * Drives IronSourceProvider through a hand-driven ad SDK and checks the states it takes, the calls
 * it makes and the thread its reports arrive on. A test builds an IronWorld, which joins manager,
 * provider and SDK; it then sets the SDK's readiness flags, asks for ads through the manager or
 * the provider, and raises SDK events from a second thread. The ad states change only once the
 * test steps the world on its own thread, so a step must come between raising an event and
 * checking its effect. Calls to the SDK are read from its call list, and the manager's reports
 * from the shared record.
 */
using Services.Ads;

namespace Pathora.Tests.Ads;

/// <summary>An SDK the test drives: it answers readiness as told and raises its events from a thread of its own.</summary>
public sealed class WorkerThreadSdk : IAdNetworkSdk
{
    /// <summary>
    /// Volatile, so a value set by the test is seen at once whichever thread asks for readiness.
    /// </summary>
    public volatile bool interstitialReady, rewardedAvailable;
    /// <summary>
    /// Holds SDK calls in order, with the app key for Init, so tests can compare the whole
    /// sequence. The list has no lock; Raise blocks its caller until the raising thread has ended,
    /// which keeps the two from adding at the same time.
    /// </summary>
    public readonly List<string> calls = new();
    public int lastEventThread;

    public void Init(string appKey) => calls.Add("Init " + appKey);
    public void LoadInterstitial() => calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() => interstitialReady;
    public void ShowInterstitial() => calls.Add("ShowInterstitial");
    public bool IsRewardedVideoAvailable() => rewardedAvailable;
    public void ShowRewardedVideo() => calls.Add("ShowRewardedVideo");

    /// <summary>Raises events one after another on a new thread, as an SDK's callback thread does; returns once raised.</summary>
    public void Raise(params Action<WorkerThreadSdk>[] events)
    {
        // The caller stays alive in Join, so the new thread's id cannot equal the caller's, even
        // though ids of ended threads may be reused. An exception that escapes a handler here
        // would end the test process, so keep assertions out of the raised actions.
        var t = new Thread(() =>
        {
            lastEventThread = Environment.CurrentManagedThreadId;
            foreach (var e in events) e(this);
        });
        t.Start();
        // Join also makes lastEventThread and everything the handlers wrote visible to the caller
        // without a lock.
        t.Join();
    }

    public event Action? InterstitialReady;
    public event Action<AdNetworkError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action? InterstitialOpened;
    public event Action<AdNetworkError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdNetworkError>? RewardedVideoShowFailed;

    /// <summary>
    /// Shared by the three failure events; the tests check the resulting state and report, not this
    /// code or text.
    /// </summary>
    static readonly AdNetworkError s_error = new(1001, "offline");

    /// <summary>
    /// An event can be invoked only from inside its own class, hence these static raisers. They
    /// share one signature so that Raise can take several in a row, and must stay public because
    /// the event table finds them by name through reflection. With no subscriber a raiser does
    /// nothing.
    /// </summary>
    public static void Ready(WorkerThreadSdk s) => s.InterstitialReady?.Invoke();
    public static void LoadFailed(WorkerThreadSdk s) => s.InterstitialLoadFailed?.Invoke(s_error);
    public static void ShowSucceeded(WorkerThreadSdk s) => s.InterstitialShowSucceeded?.Invoke();
    public static void Opened(WorkerThreadSdk s) => s.InterstitialOpened?.Invoke();
    public static void ShowFailed(WorkerThreadSdk s) => s.InterstitialShowFailed?.Invoke(s_error);
    public static void Clicked(WorkerThreadSdk s) => s.InterstitialClicked?.Invoke();
    public static void Closed(WorkerThreadSdk s) => s.InterstitialClosed?.Invoke();
    public static void VideoOpened(WorkerThreadSdk s) => s.RewardedVideoOpened?.Invoke();
    public static void VideoClosed(WorkerThreadSdk s) => s.RewardedVideoClosed?.Invoke();
    public static void VideoStarted(WorkerThreadSdk s) => s.RewardedVideoStarted?.Invoke();
    public static void Available(WorkerThreadSdk s) => s.RewardedVideoAvailabilityChanged?.Invoke(true);
    public static void Unavailable(WorkerThreadSdk s) => s.RewardedVideoAvailabilityChanged?.Invoke(false);
    public static void VideoEnded(WorkerThreadSdk s) => s.RewardedVideoEnded?.Invoke();
    public static void Rewarded(WorkerThreadSdk s) => s.RewardedVideoRewarded?.Invoke(HouseAdNetwork.RewardPlacement);
    public static void VideoFailed(WorkerThreadSdk s) => s.RewardedVideoShowFailed?.Invoke(s_error);
}

public class IronSourceProviderTests
{
    /// <summary>
    /// Builds a manager whose only custom provider is the one under test. The provider needs the
    /// manager when it is made, and must be registered before Initialise so that the manager's
    /// start-up reaches it.
    /// </summary>
    sealed class IronWorld : IDisposable
    {
        public readonly ManagerWorld m = new();
        public readonly WorkerThreadSdk sdk = new();
        public readonly IronSourceProvider provider;
        /// <summary>
        /// Read while the world is being built, so it is the id of the test's own thread, the one
        /// that later calls Step.
        /// </summary>
        public readonly int mainThread = Environment.CurrentManagedThreadId;
        public readonly List<int> reportThreads = new();

        public IronWorld()
        {
            provider = new IronSourceProvider(m.manager, new AdProviderID { AppID = "app-key" }, 1, sdk);
            m.manager.SetupCustomProviders([provider]);
            // Both handlers are attached before Initialise, so reports given during start-up would
            // have their thread noted too.
            m.manager.OnInterstitialState += _ => reportThreads.Add(Environment.CurrentManagedThreadId);
            m.manager.OnRewardedState += _ => reportThreads.Add(Environment.CurrentManagedThreadId);
            m.Initialise();
        }

        /// <summary>
        /// The manager world's own list, not a copy: clearing it here clears it there.
        /// </summary>
        public List<string> record => m.record;

        /// <summary>Raises from a worker thread and lets the posted effects run.</summary>
        public void Raise(params Action<WorkerThreadSdk>[] events)
        {
            sdk.Raise(events);
            m.world.Step(3);
        }

        public void Dispose() => m.Dispose();
    }

    /// <summary>
    /// Each row gives the raiser's name, whether it concerns the interstitial, the state expected
    /// when starting from Loading, and the one report expected, or null for none. A row with
    /// Loading therefore says that the event changes nothing. Unavailable and VideoFailed both end
    /// in NoAds, but only the failed show is reported; VideoClosed gives Skipped because no reward
    /// came before it.
    /// </summary>
    public static TheoryData<string, bool, AdState, string?> EventTable => new()
    {
        { nameof(WorkerThreadSdk.Ready), true, AdState.Ready, "interstitial state Ready" },
        { nameof(WorkerThreadSdk.LoadFailed), true, AdState.NoAds, null },
        { nameof(WorkerThreadSdk.ShowSucceeded), true, AdState.Loading, null },
        { nameof(WorkerThreadSdk.Opened), true, AdState.Loading, null },
        { nameof(WorkerThreadSdk.ShowFailed), true, AdState.Failed, "interstitial state Failed" },
        { nameof(WorkerThreadSdk.Clicked), true, AdState.Loading, null },
        { nameof(WorkerThreadSdk.Closed), true, AdState.Finished, "interstitial state Finished" },
        { nameof(WorkerThreadSdk.VideoOpened), false, AdState.Loading, null },
        { nameof(WorkerThreadSdk.VideoStarted), false, AdState.Loading, null },
        { nameof(WorkerThreadSdk.Available), false, AdState.Ready, null },
        { nameof(WorkerThreadSdk.Unavailable), false, AdState.NoAds, null },
        { nameof(WorkerThreadSdk.VideoEnded), false, AdState.Loading, null },
        { nameof(WorkerThreadSdk.VideoClosed), false, AdState.Skipped, "rewarded state Skipped" },
        { nameof(WorkerThreadSdk.VideoFailed), false, AdState.NoAds, "rewarded state NoAds" },
    };

    /// <summary>
    /// Raises one event while both ad types are loading, looks at the state before and after the
    /// step, and compares the reports. For Closed: Loading before the step, Finished after it, and
    /// exactly one line, "interstitial state Finished".
    /// </summary>
    [Theory]
    [MemberData(nameof(EventTable))]
    public void Each_event_from_a_worker_thread_changes_the_state_and_reports_on_the_main_thread(string ev, bool interstitial, AdState state, string? report)
    {
        using var w = new IronWorld();
        // Both ad types loading, as after a request.
        w.provider.RequestInterstitial();
        w.provider.RequestRewardedVideo();
        // Drops whatever start-up and the requests recorded, so that only the event's own reports
        // are compared.
        w.record.Clear();
        // Offline from here, so a report's after-show step does not start the next load and hide the state it set.
        Network.Override(NetworkReachability.NotReachable);
        // The row carries a name, so the delegate is made by reflection; it must match
        // Action<WorkerThreadSdk> exactly or CreateDelegate throws.
        var raise = (Action<WorkerThreadSdk>)Delegate.CreateDelegate(typeof(Action<WorkerThreadSdk>), typeof(WorkerThreadSdk).GetMethod(ev)!);

        // Calls the SDK's Raise, not the world's, because the latter also steps and would hide the
        // state in between.
        w.sdk.Raise(raise);
        Assert.NotEqual(w.mainThread, w.sdk.lastEventThread);
        Assert.Equal(interstitial ? AdState.Loading : AdState.Loading, interstitial ? w.provider._stateInterstitial : w.provider._stateRewarded); // nothing applied on the SDK's thread
        w.m.world.Step(3);

        Assert.Equal(state, interstitial ? w.provider._stateInterstitial : w.provider._stateRewarded);
        // The record holds other kinds of line as well; only those with " state " in them are
        // reports.
        var reports = w.record.Where(r => r.Contains(" state ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(report == null ? [] : new[] { report }, reports);
        // This list was not cleared, so reports from the set-up are checked too. In a row without
        // reports it may be empty, and Assert.All then passes.
        Assert.All(w.reportThreads, t => Assert.Equal(w.mainThread, t));
    }

    /// <summary>
    /// Alternates rewarded and unrewarded videos in one world, so a reward flag or show callback
    /// that outlived its round would spoil the next: a flag kept from round 0 would turn round 1
    /// from false to true.
    /// </summary>
    [Fact]
    public void A_video_rewarded_then_closed_finishes_and_one_closed_without_the_reward_is_skipped_every_time()
    {
        using var w = new IronWorld();
        w.sdk.rewardedAvailable = true;
        var outcomes = new List<bool>();
        for (int i = 0; i < 40; i++)
        {
            var watched = i % 2 == 0;
            w.m.manager.PreLoadAd(AdType.RewardedVideo);
            w.m.manager.ShowAd(AdType.RewardedVideo, outcomes.Add, null);
            w.m.world.Step(2);
            Assert.Equal(AdState.Showing, w.provider._stateRewarded);
            // The order matters: the reward has to come before the close, since the close settles
            // the outcome from what has been noted by then.
            if (watched) w.Raise(WorkerThreadSdk.VideoOpened, WorkerThreadSdk.VideoStarted, WorkerThreadSdk.VideoEnded, WorkerThreadSdk.Rewarded, WorkerThreadSdk.VideoClosed);
            else w.Raise(WorkerThreadSdk.VideoOpened, WorkerThreadSdk.VideoStarted, WorkerThreadSdk.VideoClosed);
            // The flag is static, so it would outlast not just this round but this provider; it
            // must be down after either kind of close.
            Assert.False(IronSourceProvider._isReward);
            Assert.False(w.m.manager.IsShowInProgress(AdType.RewardedVideo));
        }
        // Expects true, false, true and so on, one outcome a round; a missing or doubled callback
        // would shift or lengthen the list.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 2 == 0), outcomes);
        Assert.Equal(40, w.sdk.calls.Count(c => c == "ShowRewardedVideo"));
    }

    /// <summary>
    /// The stray reward leaves the static flag up. The show has to lower it, because the video is
    /// then closed without a reward and must yield false; with the old flag kept, it would yield
    /// true.
    /// </summary>
    [Fact]
    public void A_reward_left_over_from_an_earlier_video_is_cleared_by_the_next_show()
    {
        using var w = new IronWorld();
        w.sdk.rewardedAvailable = true;
        w.Raise(WorkerThreadSdk.Rewarded); // stray, with no video on screen
        Assert.True(IronSourceProvider._isReward);
        var outcomes = new List<bool>();
        w.m.manager.PreLoadAd(AdType.RewardedVideo);
        w.m.manager.ShowAd(AdType.RewardedVideo, outcomes.Add, null);
        w.m.world.Step(2);
        w.Raise(WorkerThreadSdk.VideoClosed);
        Assert.Equal([false], outcomes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_closed_twice_calls_back_once(bool online)
    {
        using var w = new IronWorld();
        w.sdk.interstitialReady = true;
        var outcomes = new List<bool>();
        w.m.manager.PreLoadAd(AdType.Interstitial);
        w.m.manager.ShowAd(AdType.Interstitial, outcomes.Add, null);
        w.m.world.Step(2);
        Assert.Contains("ShowInterstitial", w.sdk.calls);
        // With no ad ready, the load that follows the first close stays in progress instead of
        // finding an ad at once.
        w.sdk.interstitialReady = false;
        if (!online) Network.Override(NetworkReachability.NotReachable);
        w.Raise(WorkerThreadSdk.Opened, WorkerThreadSdk.ShowSucceeded, WorkerThreadSdk.Closed, WorkerThreadSdk.Closed);
        // The first close uses up the show's callback, so the second finds none to call, online or
        // offline.
        Assert.Equal([true], outcomes);
        // Offline the second close finds the state Finished; online the first close's preload has moved it on to
        // the next load, so the second is reported again, with no show left to call back.
        Assert.Equal(online ? 2 : 1, w.record.Count(r => r == "interstitial state Finished"));
        Assert.Contains("interstitial state Showing", w.record);
    }

    [Fact]
    public void A_load_failure_while_a_show_waits_ends_the_show_with_no_ads()
    {
        using var w = new IronWorld();
        var failures = new List<string>();
        w.m.manager.PreLoadAd(AdType.Interstitial);
        Assert.Equal(AdState.Loading, w.provider._stateInterstitial);
        // The SDK has no interstitial ready, so this show can only wait for the load to end.
        w.m.manager.ShowAd(AdType.Interstitial, null, failures.Add);
        w.m.delay.Release(w.m.world, 5);
        Assert.Empty(failures);
        Assert.True(w.m.delay.Pending > 0); // still waiting

        w.Raise(WorkerThreadSdk.LoadFailed);
        Assert.Equal(AdState.NoAds, w.provider._stateInterstitial);
        // The waiting show notices NoAds only when its delay is let through, so the failure
        // callback comes here and not in Raise. It receives the state's name.
        w.m.delay.Release(w.m.world);
        Assert.Equal(["NoAds"], failures);
        Assert.Equal(Provider.IronSource, w.m.manager.currentProvider);
    }

    [Theory]
    [InlineData(true, true, AdState.Ready)]
    [InlineData(false, false, AdState.NoConnection)]
    public void An_offline_readiness_check_answers_with_what_the_sdk_holds(bool sdkReady, bool answer, AdState state)
    {
        using var w = new IronWorld();
        Network.Override(NetworkReachability.NotReachable);
        w.sdk.interstitialReady = sdkReady;
        w.sdk.rewardedAvailable = sdkReady;
        // The check itself sets the state, so it has to be asked before the state is read. Being
        // offline does not decide the answer: an ad the SDK already holds gives true and Ready,
        // and none gives false and NoConnection.
        Assert.Equal(answer, w.provider.IsReadyInterstitial());
        Assert.Equal(state, w.provider._stateInterstitial);
        Assert.Equal(answer, w.provider.IsReadyRewardedVideo());
        Assert.Equal(state, w.provider._stateRewarded);
    }

    [Fact]
    public void Initialising_starts_the_sdk_with_the_app_key_once_and_requests_follow_the_connection()
    {
        using var w = new IronWorld();
        // IronWorld has already initialised the provider through the manager, so this is a second
        // call and must not add another "Init app-key".
        w.provider.Initialize();
        Assert.Equal(["Init app-key"], w.sdk.calls);
        w.provider.RequestInterstitial();
        w.provider.RequestRewardedVideo();
        Assert.Equal(["Init app-key", "LoadInterstitial"], w.sdk.calls); // rewarded videos load by themselves
        Network.Override(NetworkReachability.NotReachable);
        w.provider.RequestInterstitial();
        Assert.Equal(AdState.NoConnection, w.provider._stateInterstitial);
        // Still the two calls from before: the offline request set NoConnection without reaching
        // the SDK.
        Assert.Equal(2, w.sdk.calls.Count);
    }
}
