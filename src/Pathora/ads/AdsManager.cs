/*
 * Takes ads from provider set-up to reported outcome. Init, called directly, from Start or by the
 * connection check in Update, starts a routine that brings up the providers in turn; only after it
 * may the preload methods draw a provider per ad type and request its ad. ShowAd stores the
 * callbacks and shows the drawn provider's ad, waiting while it loads. Outcomes enter through
 * InvokeOnInterstitial and InvokeOnRewardedVideo, which call back, clear the callbacks and draw
 * again. The two ad types keep separate state but share the provider set.
 */
using Services.Ads.Utilites;

namespace Services.Ads;

/// <summary>
/// Stands between the game and the ad networks: builds one provider per configured network, initialises them once
/// online, keeps per ad type the provider chosen for the next ad, preloads it, shows it on request and reports the
/// outcome through callbacks and state events. Main thread only; its waits are asynchronous 100 ms steps that
/// resume on the main thread.
/// </summary>
public class AdsManager : Component
{
    /// <summary>
    /// In milliseconds. The show routines add DELTA_DELAY to a counter after each wait, so
    /// WAIT_TIMEOUT is reached after 6000 / 100 = 60 steps, measured by count and not by a clock.
    /// </summary>
    public const int DELTA_DELAY = 100;
    public const int WAIT_TIMEOUT = 6000;
    /// <summary>How often, in seconds, an uninitialised manager looks whether the connection came back.</summary>
    public const float CONNECTION_CHECK_INTERVAL = 3f;

    /// <summary>
    /// Filled by SetupProviders, SetupCustomProviders or the first read of the providers property.
    /// Its insertion order is the order of initialisation.
    /// </summary>
    OrderedDictionary<Provider, AdProviderBase>? _providers;
    /// <summary>
    /// Null until InitRoutine first starts, true from then on, and false once it has gone through
    /// the whole provider list.
    /// </summary>
    bool? _initializing;
    bool _initialized;
    float _sinceConnectionCheck;

    public AdsSettings? settings;
    /// <summary>One wait step; the default is a real delay, tests step it with the frames.</summary>
    public Func<int, Task> delay = static ms => Task.Delay(ms);

    public Provider currentProvider { get; private set; }
    public AdType currentAdType { get; private set; }

    public event Action<AdState>? OnInterstitialState;
    public event Action<AdState>? OnRewardedState;

    /// <summary>
    /// Held from ShowAd until the outcome arrives. The show callback doubles as the in-progress
    /// mark: while it is set, another ShowAd of this type starts no second routine.
    /// </summary>
    Action<bool>? _showInterstitialCallback;
    Action<string>? _failInterstitialCallback;
    bool _preloadInterstitial;
    /// <summary>
    /// The provider drawn for the next interstitial, null until the first draw. State, readiness
    /// and provider queries for the type all answer from it.
    /// </summary>
    IInterstitialVideo? _interstitial;
    RandomList<IInterstitialVideo>? _listInterstitials;
    // Set while a failed draw reports NoAds, so that report's after-show step does not draw (and fail) again.
    bool _reportingFailedInterstitialDraw;

    Action<bool>? _showRewardedCallback;
    Action<string>? _failRewardedCallback;
    bool _preloadRewarded;
    IRewardedVideo? _rewardedVideo;
    RandomList<IRewardedVideo>? _listRewardedVideos;
    bool _reportingFailedRewardedDraw;

    /// <summary>
    /// Builds the set on first use and tries again as long as it is empty. With null settings
    /// SetupProviders returns at once, so the fallback to an empty dictionary keeps callers from
    /// getting null.
    /// </summary>
    public OrderedDictionary<Provider, AdProviderBase> providers
    {
        get
        {
            if (_providers == null || _providers.Count == 0) SetupProviders(settings!);
            return _providers ??= new();
        }
    }

    public bool isInitialized => _initialized;
    /// <summary>True while a show of that type waits for its outcome.</summary>
    public bool IsShowInProgress(AdType type) => type switch
    {
        AdType.Interstitial => _showInterstitialCallback != null,
        AdType.RewardedVideo => _showRewardedCallback != null,
        _ => false,
    };

    public override void Start()
    {
        if (settings is { AutoStart: true })
        {
            SetupProviders(settings);
            Init(settings.PreloadInterstitial, settings.PreloadRewardedVideo);
        }
    }

    /// <summary>The connection hook: while not initialised, looks every few seconds whether the device is online.</summary>
    public override void Update()
    {
        if (_initialized || _initializing == true) return;
        // Unscaled time keeps the check running while game time is slowed or stopped.
        _sinceConnectionCheck += scene.unscaledDeltaTime;
        if (_sinceConnectionCheck < CONNECTION_CHECK_INTERVAL) return;
        _sinceConnectionCheck = 0;
        if (IsConnectedToInternet()) OnInternerConnection(true);
    }

    public override void OnDestroy()
    {
        // Reads the field and not the property, which would build the providers just to shut them
        // down.
        if (_providers == null) return;
        foreach (var p in _providers.Values)
            if (p is IronSourceProvider iron) iron.Shutdown();
    }

    public void SetupProviders(AdsSettings _settings)
    {
        // The set is fixed once initialisation has finished, because a provider added later would
        // not be initialised.
        if (_initialized || _settings == null) return;
        var map = new OrderedDictionary<Provider, AdProviderBase>();
        // Stored before the loop, so the providers built before a duplicate stay in use. With
        // valid entries AdMob, IronSource, AdMob, AdColony, the first two remain and AdColony is
        // not created.
        _providers = map;
        foreach (var data in _settings.providers)
        {
            if (data == null || !data.isValid) continue;
            if (map.ContainsKey(data.provider))
            {
                Pathora.Platform.Log.Error("Ad settings name " + data.provider + " twice; the providers after it are left out");
                return;
            }
            var p = data.GetNewProviderInstance(this);
            if (p != null) map.Add(data.provider, p);
        }
    }

    public void SetupCustomProviders(IEnumerable<AdProviderBase> customProviders)
    {
        if (_initialized) return;
        var map = new OrderedDictionary<Provider, AdProviderBase>();
        // The indexer lets a later provider of the same kind replace an earlier one, where
        // SetupProviders stops at a duplicate.
        foreach (var p in customProviders) map[p.provider] = p;
        _providers = map;
    }

    public void SetProviderProbability(Provider provider, float probability)
    {
        // Ignored for a provider that is not in the set. Reading the field means that this call
        // does not build the set either.
        if (_providers != null && _providers.TryGetValue(provider, out var p)) p.SetProbability(probability);
    }

    public static bool IsConnectedToInternet() => Network.reachability != NetworkReachability.NotReachable;

    public void OnInternerConnection(bool isConnected)
    {
        // Passes on the flags from the latest Init call, so a start that was put off by a missing
        // connection still preloads what was asked for.
        if (isConnected && !_initialized) Init(_preloadInterstitial, _preloadRewarded);
    }

    public void Init(bool preloadInterstitial = false, bool preloadRewarded = false)
    {
        // Stored before the checks below on purpose: a call made offline leaves its wishes for the
        // connection check, and a call made during initialisation still counts, since InitRoutine
        // reads the fields only at its end.
        _preloadInterstitial = preloadInterstitial;
        _preloadRewarded = preloadRewarded;
        if (!IsConnectedToInternet() || _initialized || _initializing == true) return;
        // The task can be dropped because InitRoutine catches and logs its own exceptions.
        _ = InitRoutine();
    }

    async Task InitRoutine()
    {
        _initializing = true;
        try
        {
            // Copied because the loop spans waits, during which other code may run and change the
            // set.
            var list = new List<AdProviderBase>(providers.Values);
            foreach (var p in list)
            {
                // Providers start strictly one after another: the next Initialize waits until this
                // one reports IsInialized. Each takes at least one wait step, so three providers
                // need 300 ms or more.
                p.Initialize();
                await delay(DELTA_DELAY);
                // The component can be destroyed during a wait, so this is checked after each one
                // before anything is touched again.
                if (!IsAlive) return;
                while (!p.IsInialized)
                {
                    await delay(DELTA_DELAY);
                    if (!IsAlive) return;
                }
            }
            _initializing = false;
            // Must be set before the preloads, which return without a draw while it is false.
            _initialized = true;
            if (_preloadInterstitial && !IsReady(AdType.Interstitial)) PreLoadNextInterstitial();
            if (_preloadRewarded && !IsReady(AdType.RewardedVideo)) PreLoadNextRewardedVideo();
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error("Ad initialisation stopped: " + e);
        }
    }

    public void UpdateProbabilities()
    {
        listInterstitials.UpdateProbability();
        listRewardedVideos.UpdateProbability();
    }

    /// <summary>
    /// Collects the providers that can show interstitials and keeps the list once it has any. An
    /// empty list is built again at the next read, so a set that is filled later is still found.
    /// </summary>
    protected internal RandomList<IInterstitialVideo> listInterstitials
    {
        get
        {
            if (_listInterstitials != null && _listInterstitials.Count > 0) return _listInterstitials;
            var items = new List<IInterstitialVideo>();
            foreach (var p in providers.Values)
                if (p is IInterstitialVideo v) items.Add(v);
            return _listInterstitials = new RandomList<IInterstitialVideo>(items.ToArray());
        }
    }

    protected internal RandomList<IRewardedVideo> listRewardedVideos
    {
        get
        {
            if (_listRewardedVideos != null && _listRewardedVideos.Count > 0) return _listRewardedVideos;
            var items = new List<IRewardedVideo>();
            foreach (var p in providers.Values)
                if (p is IRewardedVideo v) items.Add(v);
            return _listRewardedVideos = new RandomList<IRewardedVideo>(items.ToArray());
        }
    }

    public AdState GetState(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.GetStateInterstitial() ?? AdState.None,
        AdType.RewardedVideo => _rewardedVideo?.GetStateRewarded() ?? AdState.None,
        _ => AdState.None,
    };

    public Provider GetProviderType(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.This().provider ?? Provider.None,
        AdType.RewardedVideo => _rewardedVideo?.This().provider ?? Provider.None,
        _ => Provider.None,
    };

    public bool IsReady(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.IsReadyInterstitial() ?? false,
        AdType.RewardedVideo => _rewardedVideo?.IsReadyRewardedVideo() ?? false,
        _ => false,
    };

    public void PreLoadAd(AdType type)
    {
        // An ad that is already loaded is kept; drawing again could move the choice to a provider
        // with nothing loaded.
        if (IsReady(type)) return;
        if (type == AdType.RewardedVideo) PreLoadNextRewardedVideo();
        else if (type == AdType.Interstitial) PreLoadNextInterstitial();
    }

    void PreLoadNextInterstitial()
    {
        if (!_initialized) return;
        IInterstitialVideo pick = null!;
        // No provider at all means no ads are set up: nothing to draw from (and no error to log).
        var list = listInterstitials;
        var drawn = list.Count > 0 && list.GetRandom(ref pick);
        // Stored before the report or the request below, so that listeners asking for the state or
        // provider of this type get the new choice.
        _interstitial = pick;
        if (!drawn)
        {
            _reportingFailedInterstitialDraw = true;
            try
            {
                InvokeOnInterstitial(AdState.NoAds);
            }
            finally
            {
                // Cleared even when a state listener throws; left set, it would stop later
                // outcomes from drawing the next provider.
                _reportingFailedInterstitialDraw = false;
            }
            return;
        }
        // The drawn provider may still hold an ad from an earlier request, in which case a new one
        // is not needed.
        if (!pick.IsReadyInterstitial()) RequestInterstitial(pick);
    }

    void PreLoadNextRewardedVideo()
    {
        if (!_initialized) return;
        IRewardedVideo pick = null!;
        // No provider at all means no ads are set up: nothing to draw from (and no error to log).
        var list = listRewardedVideos;
        var drawn = list.Count > 0 && list.GetRandom(ref pick);
        _rewardedVideo = pick;
        if (!drawn)
        {
            // Without this mark a failed draw would loop: NoAds leads to AfterRewarded, which
            // would draw, fail and report NoAds again.
            _reportingFailedRewardedDraw = true;
            try
            {
                InvokeOnRewardedVideo(AdState.NoAds);
            }
            finally
            {
                _reportingFailedRewardedDraw = false;
            }
            return;
        }
        if (!pick.IsReadyRewardedVideo()) RequestRewardedVideo(pick);
    }

    static void RequestInterstitial(IInterstitialVideo? v) => v?.RequestInterstitial();

    static void RequestRewardedVideo(IRewardedVideo? v)
    {
        // A rewarded request is dropped while offline. Unless an earlier load is still running,
        // the show routine then skips its wait and reports NoAds.
        if (v != null && IsConnectedToInternet()) v.RequestRewardedVideo();
    }

    public void ShowAd(AdType type, Action<bool>? OnShow, Action<string>? OnFail)
    {
        currentAdType = type;
        switch (type)
        {
            case AdType.RewardedVideo:
            {
                _failRewardedCallback = OnFail;
                var old = _showRewardedCallback;
                _showRewardedCallback = OnShow;
                // A show of this type is already under way. Its routine goes on, and the outcome
                // goes to the callbacks just stored; the earlier ones are not called.
                if (old != null) return;
                currentProvider = Provider.None;
                // Runs synchronously up to its first wait, so an ad that is ready is shown before
                // ShowAd returns. Until the routine settles on a provider, currentProvider stays
                // None.
                _ = RewardedShowRoutine(_rewardedVideo);
                break;
            }
            case AdType.Interstitial:
            {
                _failInterstitialCallback = OnFail;
                var old = _showInterstitialCallback;
                _showInterstitialCallback = OnShow;
                if (old != null) return;
                currentProvider = Provider.None;
                _ = InterstitialShowRoutine(_interstitial);
                break;
            }
            default:
                // No network is involved for other types such as Test: the caller is told at once
                // that the ad was shown.
                OnShow?.Invoke(true);
                break;
        }
    }

    async Task InterstitialShowRoutine(IInterstitialVideo? v)
    {
        try
        {
            if (v == null)
            {
                currentProvider = Provider.None;
                // Nothing has been drawn yet. The report calls the fail callback, ends the show
                // and, when online, tries a draw for the next time.
                InvokeOnInterstitial(AdState.NoAds);
                return;
            }
            if (!v.IsReadyInterstitial())
            {
                RequestInterstitial(v);
                int t = 0;
                while (v.GetStateInterstitial() == AdState.Loading)
                {
                    await delay(DELTA_DELAY);
                    if (!IsAlive) return;
                    t += DELTA_DELAY;
                    if (t >= WAIT_TIMEOUT)
                    {
                        // From the 60th step on, each step looks for another provider with a
                        // loaded ad. A hit replaces v, and the loop then goes by the new
                        // provider's state; without one it keeps waiting for the first provider to
                        // leave Loading.
                        foreach (var other in listInterstitials.List)
                        {
                            if (!other.IsReadyInterstitial()) continue;
                            v = other;
                            break;
                        }
                    }
                }
            }
            currentProvider = v.This().provider;
            // Checked afresh because the wait ends on any state other than Loading, a failed load
            // included.
            if (v.IsReadyInterstitial()) v.ShowInterstitial();
            else InvokeOnInterstitial(AdState.NoAds);
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error("Interstitial show stopped: " + e);
        }
    }

    async Task RewardedShowRoutine(IRewardedVideo? v)
    {
        try
        {
            if (v == null)
            {
                currentProvider = Provider.None;
                PreLoadNextRewardedVideo();
                return;
            }
            if (!v.IsReadyRewardedVideo())
            {
                RequestRewardedVideo(v);
                int t = 0;
                while (v.GetStateRewarded() == AdState.Loading)
                {
                    await delay(DELTA_DELAY);
                    if (!IsAlive) return;
                    t += DELTA_DELAY;
                    if (t >= WAIT_TIMEOUT)
                    {
                        foreach (var other in listRewardedVideos.List)
                        {
                            if (!other.IsReadyRewardedVideo()) continue;
                            v = other;
                            break;
                        }
                    }
                }
            }
            // Set only now, since the wait above may have switched to another provider.
            currentProvider = v.This().provider;
            if (v.IsReadyRewardedVideo()) v.ShowRewardedVideo();
            else InvokeOnRewardedVideo(AdState.NoAds);
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error("Rewarded show stopped: " + e);
        }
    }

    /// <summary>
    /// Finished passes true to the show callback and Skipped passes false, while the three failures
    /// pass their name to the fail callback. Other states, such as Loading or Showing, leave the
    /// callbacks in place and go only to the event.
    /// </summary>
    public void InvokeOnInterstitial(AdState state)
    {
        switch (state)
        {
            case AdState.Finished:
                Call(_showInterstitialCallback, true);
                AfterInterstitial();
                break;
            case AdState.Skipped:
                Call(_showInterstitialCallback, false);
                AfterInterstitial();
                break;
            case AdState.NoConnection or AdState.NoAds or AdState.Failed:
                Call(_failInterstitialCallback, FailureName(state));
                AfterInterstitial();
                break;
        }
        // Raised last, when the callbacks are cleared and the next draw has been made, so
        // listeners already see the following ad's provider.
        OnInterstitialState?.Invoke(state);
    }

    public void InvokeOnRewardedVideo(AdState state)
    {
        switch (state)
        {
            case AdState.Finished:
                // Only a finished video passes true. In AdsCaller that adds the 3 hints, while the
                // false of a skipped one adds none.
                Call(_showRewardedCallback, true);
                AfterRewarded();
                break;
            case AdState.Skipped:
                Call(_showRewardedCallback, false);
                AfterRewarded();
                break;
            case AdState.NoAds or AdState.Failed:
                Call(_failRewardedCallback, FailureName(state));
                AfterRewarded();
                break;
        }
        OnRewardedState?.Invoke(state);
    }

    void AfterInterstitial()
    {
        // Cleared before the draw, because a failed draw reports NoAds through
        // InvokeOnInterstitial and would otherwise call the same fail callback a second time.
        _showInterstitialCallback = null;
        _failInterstitialCallback = null;
        if (IsConnectedToInternet() && !_reportingFailedInterstitialDraw) PreLoadNextInterstitial();
    }

    void AfterRewarded()
    {
        _showRewardedCallback = null;
        _failRewardedCallback = null;
        // While offline no draw is made and the previous provider stays chosen.
        if (IsConnectedToInternet() && !_reportingFailedRewardedDraw) PreLoadNextRewardedVideo();
    }

    static string FailureName(AdState state) => state switch
    {
        AdState.NoConnection => "NoConnection",
        AdState.NoAds => "NoAds",
        _ => "Failed",
    };

    /// <summary>A caller's callback that throws must not keep the show marked as in progress.</summary>
    static void Call<T>(Action<T>? callback, T value)
    {
        // Null is normal here: AdsCaller passes no fail callback, and a failed draw during a
        // preload reports with none stored.
        if (callback == null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error("Ad callback failed: " + e);
        }
    }

    // The ad subsystem's log hooks: they discard their messages.
    public static void Log(string message) { }
    public static void LogWarning(string message) { }
    public static void LogError(string message) { }
}
