/*
 * Tracks one interstitial and one rewarded video over an SDK that may be absent, turning the SDK's
 * events into AdState changes and manager reports. Initialize subscribes the handlers and then
 * starts the SDK; requests and readiness checks can trigger it on first need. Both ad types share
 * IsReady, GetState, Show and Set, which differ only in the state field picked by StateOf and the
 * SDK calls made. A rewarded video's outcome takes two events: the reward sets a shared flag, and
 * the close reads and clears it. Without an SDK nothing is ever ready, and a show reports NoAds.
 */
namespace Services.Ads;

/// <summary>
/// The provider that drives a real ad network SDK (<see cref="IAdNetworkSdk"/>; on the desktop the house network).
/// SDK events may arrive on any thread: each handler only logs there and queues its effect on the main thread's
/// scheduler, captured at <see cref="Initialize"/>.
/// </summary>
public sealed class IronSourceProvider : AdProviderBase, IInterstitialVideo, IRewardedVideo
{
    public AdState _stateInterstitial;
    public AdState _stateRewarded;
    public bool _isInit;
    /// <summary>
    /// One instance serves every provider in the same world, so the reward flag and scheduler are
    /// not per provider: a later provider's Initialize replaces the scheduler.
    /// </summary>
    sealed class Shared
    {
        public bool isReward;
        public TaskScheduler? context;
    }

    // Class-wide within a game: each world (the game, or a test's) has its own.
    static Shared s_shared => ServiceRegistry.Current.GetOrCreate<Shared>();

    /// <summary>Set when the SDK grants the reward of the rewarded video on screen.</summary>
    public static bool _isReward { get => s_shared.isReward; set => s_shared.isReward = value; }
    /// <summary>The main thread's scheduler, on which every SDK event's effect runs.</summary>
    public static TaskScheduler? _context { get => s_shared.context; set => s_shared.context = value; }

    /// <summary>
    /// Null when neither the constructor's caller nor AdNetworkSdk.Instance supplies one; IsReady
    /// then returns false before any SDK call.
    /// </summary>
    readonly IAdNetworkSdk? _sdk;

    public IronSourceProvider(AdsManager _manager, AdProviderID _ids, float _probability, IAdNetworkSdk? sdk = null)
        : base(_manager, _ids, _probability)
    {
        _sdk = sdk ?? AdNetworkSdk.Instance;
    }

    public override Provider provider => Provider.IronSource;
    public override bool IsInialized => _isInit;
    public IAdNetworkSdk? sdk => _sdk;

    public override void Initialize()
    {
        if (_isInit) return;
        // FromCurrentSynchronizationContext throws on a thread without a context, hence the check.
        // Call this from the main thread: the scheduler taken here is where later effects run, and
        // without a context they go to the thread pool.
        _context = SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;
        _stateInterstitial = AdState.Init;
        _stateRewarded = AdState.Init;
        if (_sdk != null)
        {
            // Subscribed before Init, so an event raised while the SDK starts already finds its
            // handler. Shutdown must mirror this list.
            _sdk.InterstitialReady += OnInterstitialReady;
            _sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
            _sdk.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
            _sdk.InterstitialOpened += OnInterstitialOpened;
            _sdk.InterstitialShowFailed += OnInterstitialShowFailed;
            _sdk.InterstitialClicked += OnInterstitialClicked;
            _sdk.InterstitialClosed += OnInterstitialClosed;
            _sdk.RewardedVideoOpened += OnRewardVideoOpened;
            _sdk.RewardedVideoClosed += OnRewardVideoClosed;
            _sdk.RewardedVideoStarted += OnRewardVideoStarted;
            _sdk.RewardedVideoAvailabilityChanged += OnRewardVideoAvailabilityChanged;
            _sdk.RewardedVideoEnded += OnRewardVideoEnded;
            _sdk.RewardedVideoRewarded += OnRewardVideoRewarded;
            _sdk.RewardedVideoShowFailed += OnRewardVideoFailedToLoad;
            _sdk.Init(ids.AppID ?? "");
        }
        else
        {
            Pathora.Platform.Log.Warning("IronSource: no ad network SDK on this device; no ads will load");
        }
        // Set without an SDK too, so InitIfNeeded does not repeat the warning on each call.
        _isInit = true;
        AdsManager.Log(Name + " Init = " + "True");
    }

    /// <summary>Stops listening to the SDK (the manager is going away).</summary>
    public void Shutdown()
    {
        // Effects already queued still run after this. _isInit stays true, so a later Initialize
        // returns at once.
        if (!_isInit || _sdk == null) return;
        _sdk.InterstitialReady -= OnInterstitialReady;
        _sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        _sdk.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        _sdk.InterstitialOpened -= OnInterstitialOpened;
        _sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        _sdk.InterstitialClicked -= OnInterstitialClicked;
        _sdk.InterstitialClosed -= OnInterstitialClosed;
        _sdk.RewardedVideoOpened -= OnRewardVideoOpened;
        _sdk.RewardedVideoClosed -= OnRewardVideoClosed;
        _sdk.RewardedVideoStarted -= OnRewardVideoStarted;
        _sdk.RewardedVideoAvailabilityChanged -= OnRewardVideoAvailabilityChanged;
        _sdk.RewardedVideoEnded -= OnRewardVideoEnded;
        _sdk.RewardedVideoRewarded -= OnRewardVideoRewarded;
        _sdk.RewardedVideoShowFailed -= OnRewardVideoFailedToLoad;
    }

    void InitIfNeeded()
    {
        if (!IsInialized) Initialize();
    }

    // ----- both ad types -----

    ref AdState StateOf(AdType type) => ref type == AdType.Interstitial ? ref _stateInterstitial : ref _stateRewarded;

    /// <summary>
    /// Refreshes the stored state as well as answering. Offline the state first becomes
    /// NoConnection, but the SDK decides the result: with an ad already loaded, the state moves on
    /// to Ready and the answer is true.
    /// </summary>
    bool IsReady(AdType type)
    {
        InitIfNeeded();
        ref var state = ref StateOf(type);
        if (!Online) state = AdState.NoConnection;
        if (_sdk == null || !(type == AdType.Interstitial ? _sdk.IsInterstitialReady() : _sdk.IsRewardedVideoAvailable())) return false;
        // While online, a poll during playback leaves Showing in place.
        if (state != AdState.Showing) state = AdState.Ready;
        return true;
    }

    /// <summary>
    /// Only Loading is polled, since the SDK may have an ad before the effect of its event has run;
    /// other states come back as stored. Loading becomes Ready once the SDK has an ad, or
    /// NoConnection when offline without one.
    /// </summary>
    AdState GetState(AdType type)
    {
        if (StateOf(type) == AdState.Loading) IsReady(type);
        return StateOf(type);
    }

    void Show(AdType type)
    {
        if (IsReady(type))
        {
            // Written before the SDK call, so the state set by a closing or failing event cannot
            // be overwritten with Showing.
            StateOf(type) = AdState.Showing;
            if (type == AdType.Interstitial) _sdk!.ShowInterstitial();
            else
            {
                // Cleared before the show, so a reward left from an earlier video cannot count for
                // this one.
                _isReward = false;
                _sdk!.ShowRewardedVideo();
            }
            manager.Report(type, AdState.Showing);
        }
        else
        {
            StateOf(type) = AdState.NoAds;
            manager.Report(type, AdState.NoAds);
        }
    }

    /// <summary>
    /// Stores before reporting, so a manager callback that reads the state gets the new one.
    /// </summary>
    void Set(AdType type, AdState state, bool report)
    {
        StateOf(type) = state;
        if (report) manager.Report(type, state);
    }

    // ----- interstitial -----

    public bool IsReadyInterstitial() => IsReady(AdType.Interstitial);

    public AdState GetStateInterstitial() => GetState(AdType.Interstitial);

    public void RequestInterstitial()
    {
        InitIfNeeded();
        if (Online)
        {
            // Loading goes in before the load call, so the effect of a quick ready or failed event
            // is not overwritten.
            _stateInterstitial = AdState.Loading;
            _sdk?.LoadInterstitial();
        }
        else
        {
            _stateInterstitial = AdState.NoConnection;
        }
    }

    public void ShowInterstitial() => Show(AdType.Interstitial);

    // ----- rewarded video -----

    public bool IsReadyRewardedVideo() => IsReady(AdType.RewardedVideo);

    public AdState GetStateRewarded() => GetState(AdType.RewardedVideo);

    /// <summary>
    /// Asks the SDK for no load: an availability event or a GetStateRewarded poll moves Loading on.
    /// </summary>
    public void RequestRewardedVideo()
    {
        if (Online)
        {
            // Must come before Loading is stored: the first Initialize sets both states to Init
            // and would wipe it out.
            InitIfNeeded();
            _stateRewarded = AdState.Loading;
        }
        else
        {
            _stateRewarded = AdState.NoConnection;
        }
    }

    public void ShowRewardedVideo() => Show(AdType.RewardedVideo);

    // ----- SDK events (any thread) -----

    /// <summary>
    /// Queues an effect on the main thread's scheduler. Effects run in the order the SDK delivered the events,
    /// so a reward always lands before the close that follows it.
    /// </summary>
    void OnMainThread(Action effect)
    {
        // The scheduler is passed explicitly because the call may come from any thread. The task
        // is not awaited, so an exception has to be caught and logged inside it or it would go
        // unnoticed.
        Task.Factory.StartNew(() =>
        {
            try
            {
                effect();
            }
            catch (Exception e)
            {
                Pathora.Platform.Log.Error("IronSource event effect failed: " + e);
            }
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _context ?? TaskScheduler.Default);
    }

    void SetInterstitial(AdState state, bool report) => Set(AdType.Interstitial, state, report);

    void SetRewarded(AdState state, bool report) => Set(AdType.RewardedVideo, state, report);

    void OnInterstitialReady()
    {
        AdsManager.Log("IronSrc OnInterstitial Ready ");
        OnMainThread(() => SetInterstitial(AdState.Ready, true));
    }

    void OnInterstitialLoadFailed(AdNetworkError error)
    {
        AdsManager.Log("IronSrc OnInterstitial LoadFailed - code: " + error.code + " message: " + error.description);
        // Stored but not reported: a failed load shows only when the state is next read.
        OnMainThread(() => SetInterstitial(AdState.NoAds, false));
    }

    void OnInterstitialShowSucceeded() => AdsManager.Log("IronSrc OnInterstitial ShowSucceeded ");

    void OnInterstitialOpened() => AdsManager.Log("IronSrc OnInterstitial Opened ");

    void OnInterstitialShowFailed(AdNetworkError error)
    {
        AdsManager.Log("IronSrc OnInterstitial ShowFailed ");
        // Reported, unlike a failed load, since the manager may already have been told Showing.
        OnMainThread(() => SetInterstitial(AdState.Failed, true));
    }

    void OnInterstitialClicked() => AdsManager.Log("IronSrc OnInterstitial Clicked ");

    void OnInterstitialClosed()
    {
        AdsManager.Log("IronSrc OnInterstitial Closed ");
        OnMainThread(() =>
        {
            // Checked when the effect runs, not when the event arrives: of two closes in a row,
            // the first stores and reports Finished and the second does nothing.
            if (_stateInterstitial != AdState.Finished) SetInterstitial(AdState.Finished, true);
        });
    }

    void OnRewardVideoOpened() => AdsManager.Log("IronSrc OnRewardVideo Opened ");

    void OnRewardVideoClosed()
    {
        AdsManager.Log("IronSrc OnRewardVideo Closed ");
        OnMainThread(() =>
        {
            // A reward followed by a close gives Finished; a close alone gives Skipped. The flag
            // is spent before the report, so one reward cannot count twice.
            var state = _isReward ? AdState.Finished : AdState.Skipped;
            _isReward = false;
            SetRewarded(state, true);
        });
    }

    void OnRewardVideoStarted() => AdsManager.Log("IronSrc OnRewardVideo Started ");

    void OnRewardVideoAvailabilityChanged(bool available)
    {
        AdsManager.Log("IronSrc OnRewardVideo AvailabilityChanged " + (available ? "True" : "False"));
        // Stored without a report, like a failed interstitial load.
        OnMainThread(() => SetRewarded(available ? AdState.Ready : AdState.NoAds, false));
    }

    void OnRewardVideoEnded() => AdsManager.Log("IronSrc OnRewardVideo Ended ");

    void OnRewardVideoRewarded(AdPlacement placement)
    {
        AdsManager.Log("IronSrc OnRewardVideo Rewarded " + placement);
        // Only notes the grant; the manager learns of it from the close. Going through the queue
        // keeps it in sequence with the close effect that reads the flag.
        OnMainThread(() => _isReward = true);
    }

    /// <summary>
    /// Subscribed to RewardedVideoShowFailed, so it answers a show rather than a load. The manager
    /// is told NoAds, where the interstitial counterpart reports Failed.
    /// </summary>
    void OnRewardVideoFailedToLoad(AdNetworkError error)
    {
        AdsManager.Log("IronSrc OnRewardVideo FailedToLoad - code: " + error.code + " message: " + error.description);
        OnMainThread(() => SetRewarded(AdState.NoAds, true));
    }
}
