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

    /// <summary>What the manager keeps for one ad type: the show waiting for its outcome, the provider drawn for the next ad and the list it is drawn from.</summary>
    sealed class Slot(AdType type)
    {
        public readonly AdType type = type;
        public Action<bool>? onShow;
        public Action<string>? onFail;
        public bool preload;
        public IProvider? next;
        public RandomList<IProvider>? list;
        // Set while a failed draw reports NoAds, so that report's after-show step does not draw (and fail) again.
        public bool reportingFailedDraw;
    }

    readonly Slot _interstitial = new(AdType.Interstitial);
    readonly Slot _rewarded = new(AdType.RewardedVideo);

    Slot? SlotOf(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial,
        AdType.RewardedVideo => _rewarded,
        _ => null,
    };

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
    public bool IsShowInProgress(AdType type) => SlotOf(type)?.onShow != null;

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
        if (isConnected && !_initialized) Init(_interstitial.preload, _rewarded.preload);
    }

    public void Init(bool preloadInterstitial = false, bool preloadRewarded = false)
    {
        _interstitial.preload = preloadInterstitial;
        _rewarded.preload = preloadRewarded;
        if (!IsConnectedToInternet() || _initialized || _initializing == true) return;
        _ = InitRoutine();
    }

    async Task InitRoutine()
    {
        _initializing = true;
        try
        {
            var list = new List<AdProviderBase>(providers.Values);
            foreach (var p in list)
            {
                p.Initialize();
                await delay(DELTA_DELAY);
                if (!IsAlive) return;
                while (!p.IsInialized)
                {
                    await delay(DELTA_DELAY);
                    if (!IsAlive) return;
                }
            }
            _initializing = false;
            _initialized = true;
            foreach (var slot in new[] { _interstitial, _rewarded })
                if (slot.preload && !IsReady(slot.type)) PreLoadNext(slot);
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error("Ad initialisation stopped: " + e);
        }
    }

    public void UpdateProbabilities()
    {
        ListOf(_interstitial).UpdateProbability();
        ListOf(_rewarded).UpdateProbability();
    }

    /// <summary>The providers that serve a slot's ad type, weighted by their probabilities.</summary>
    RandomList<IProvider> ListOf(Slot slot)
    {
        if (slot.list != null && slot.list.Count > 0) return slot.list;
        var items = new List<IProvider>();
        foreach (var p in providers.Values)
            if (slot.type == AdType.Interstitial ? p is IInterstitialVideo : p is IRewardedVideo) items.Add(p);
        return slot.list = new RandomList<IProvider>(items.ToArray());
    }

    // The only places the two ad types differ in the providers' operations: which interface serves them.
    static AdState StateOf(IProvider p, AdType type) =>
        type == AdType.Interstitial ? ((IInterstitialVideo)p).GetStateInterstitial() : ((IRewardedVideo)p).GetStateRewarded();

    static bool IsReady(IProvider p, AdType type) =>
        type == AdType.Interstitial ? ((IInterstitialVideo)p).IsReadyInterstitial() : ((IRewardedVideo)p).IsReadyRewardedVideo();

    static void Request(IProvider? p, AdType type)
    {
        if (p == null) return;
        if (type == AdType.Interstitial) ((IInterstitialVideo)p).RequestInterstitial();
        else if (IsConnectedToInternet()) ((IRewardedVideo)p).RequestRewardedVideo(); // a video is asked for online only
    }

    static void Show(IProvider p, AdType type)
    {
        if (type == AdType.Interstitial) ((IInterstitialVideo)p).ShowInterstitial();
        else ((IRewardedVideo)p).ShowRewardedVideo();
    }

    public AdState GetState(AdType type) => SlotOf(type)?.next is { } p ? StateOf(p, type) : AdState.None;

    public Provider GetProviderType(AdType type) => SlotOf(type)?.next?.This().provider ?? Provider.None;

    public bool IsReady(AdType type) => SlotOf(type)?.next is { } p && IsReady(p, type);

    public void PreLoadAd(AdType type)
    {
        if (IsReady(type)) return;
        if (SlotOf(type) is { } slot) PreLoadNext(slot);
    }

    void PreLoadNext(Slot slot)
    {
        if (!_initialized) return;
        IProvider pick = null!;
        // No provider at all means no ads are set up: nothing to draw from (and no error to log).
        var list = ListOf(slot);
        var drawn = list.Count > 0 && list.GetRandom(ref pick);
        slot.next = pick;
        if (!drawn)
        {
            slot.reportingFailedDraw = true;
            try
            {
                Report(slot, AdState.NoAds);
            }
            finally
            {
                slot.reportingFailedDraw = false;
            }
            return;
        }
        if (!IsReady(pick, slot.type)) Request(pick, slot.type);
    }

    public void ShowAd(AdType type, Action<bool>? OnShow, Action<string>? OnFail)
    {
        currentAdType = type;
        var slot = SlotOf(type);
        if (slot == null)
        {
            OnShow?.Invoke(true);
            return;
        }
        slot.onFail = OnFail;
        var old = slot.onShow;
        slot.onShow = OnShow;
        if (old != null) return;
        currentProvider = Provider.None;
        _ = ShowRoutine(slot, slot.next);
    }

    async Task ShowRoutine(Slot slot, IProvider? v)
    {
        try
        {
            if (v == null)
            {
                currentProvider = Provider.None;
                // With nothing drawn an interstitial fails at once; a video is drawn again and waits for the next ask.
                if (slot.type == AdType.Interstitial) Report(slot, AdState.NoAds);
                else PreLoadNext(slot);
                return;
            }
            if (!IsReady(v, slot.type))
            {
                Request(v, slot.type);
                int t = 0;
                while (StateOf(v, slot.type) == AdState.Loading)
                {
                    await delay(DELTA_DELAY);
                    if (!IsAlive) return;
                    t += DELTA_DELAY;
                    if (t >= WAIT_TIMEOUT)
                    {
                        foreach (var other in ListOf(slot).List)
                        {
                            if (!IsReady(other, slot.type)) continue;
                            v = other;
                            break;
                        }
                    }
                }
            }
            currentProvider = v.This().provider;
            if (IsReady(v, slot.type)) Show(v, slot.type);
            else Report(slot, AdState.NoAds);
        }
        catch (Exception e)
        {
            Pathora.Platform.Log.Error((slot.type == AdType.Interstitial ? "Interstitial" : "Rewarded") + " show stopped: " + e);
        }
    }

    public void InvokeOnInterstitial(AdState state) => Report(_interstitial, state);

    public void InvokeOnRewardedVideo(AdState state) => Report(_rewarded, state);

    /// <summary>A provider's report of an ad type's outcome or state.</summary>
    internal void Report(AdType type, AdState state)
    {
        if (SlotOf(type) is { } slot) Report(slot, state);
    }

    void Report(Slot slot, AdState state)
    {
        switch (state)
        {
            case AdState.Finished:
                Call(slot.onShow, true);
                After(slot);
                break;
            case AdState.Skipped:
                Call(slot.onShow, false);
                After(slot);
                break;
            // NoConnection ends only an interstitial's show.
            case AdState.NoConnection when slot.type == AdType.Interstitial:
            case AdState.NoAds or AdState.Failed:
                Call(slot.onFail, FailureName(state));
                After(slot);
                break;
        }
        (slot.type == AdType.Interstitial ? OnInterstitialState : OnRewardedState)?.Invoke(state);
    }

    void After(Slot slot)
    {
        slot.onShow = null;
        slot.onFail = null;
        if (IsConnectedToInternet() && !slot.reportingFailedDraw) PreLoadNext(slot);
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
