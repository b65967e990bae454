/*
 * Holds the base of the ad providers and three stub networks that call no SDK: they answer from
 * stored AdState fields and, in two of them, the connection check. Readiness is always true in the
 * stubs, so only the state tells conditions apart. EngineAds and AdMob pass Finished to the
 * manager from within the show method itself, while AdColony just records Showing. AdMob alone
 * initialises itself, on its first online request.
 */
namespace Services.Ads;

/// <summary>What every ad network provider shares: its manager, its keys and its weight in the selection lists.</summary>
public abstract class AdProviderBase : IProvider
{
    public AdsManager manager;
    public AdProviderID ids;
    public float probability;

    protected AdProviderBase(AdsManager _manager, AdProviderID _ids, float _probability)
    {
        manager = _manager;
        ids = _ids;
        probability = _probability;
    }

    public virtual AdProviderBase This() => this;
    public abstract Provider provider { get; }
    public virtual string Name => provider.ToString();
    public abstract bool IsInialized { get; }
    public abstract void Initialize();
    public virtual float GetProbability() => probability;
    /// <summary>
    /// A RandomList holding this provider keeps its old sum until UpdateProbability. With weights 1
    /// and 1, raising the second to 3 leaves draws between 0 and 2, so it still wins half of them,
    /// not three quarters.
    /// </summary>
    public void SetProbability(float newProbability) => probability = newProbability;

    /// <summary>
    /// Asked anew on each read and not cached here, so the answer may change between two calls.
    /// </summary>
    protected static bool Online => AdsManager.IsConnectedToInternet();
}

/// <summary>The engine maker's network, as a stub: interstitials always ready, rewarded videos finish at once.</summary>
public sealed class EngineAdsProvider(AdsManager _manager, AdProviderID _ids, float _probability)
    : AdProviderBase(_manager, _ids, _probability), IInterstitialVideo, IRewardedVideo
{
    public AdState _stateInterstitial;
    public AdState _stateRewarded;

    public override Provider provider => Provider.EngineAds;
    public override bool IsInialized => true;
    public override void Initialize() => AdsManager.Log(Name + " Init = " + "True");

    public AdState GetStateInterstitial() => _stateInterstitial;
    public bool IsReadyInterstitial() => true;
    public void RequestInterstitial() => _stateInterstitial = Online ? AdState.Loading : AdState.NoAds;

    public void ShowInterstitial()
    {
        // Set before the manager is called, so a request made from its callback is not
        // overwritten. Finished goes to the manager only, not into this field.
        _stateInterstitial = AdState.Showing;
        manager.InvokeOnInterstitial(AdState.Finished);
    }

    public AdState GetStateRewarded()
    {
        // Loading comes from a request made offline; the first read after the connection returns
        // turns it into NoAds.
        if (_stateRewarded == AdState.Loading && Online) _stateRewarded = AdState.NoAds;
        return _stateRewarded;
    }

    public bool IsReadyRewardedVideo()
    {
        // Changes only the stored state; the answer is true either way.
        if (Online) _stateRewarded = AdState.NoAds;
        return true;
    }

    /// <summary>
    /// The reverse of the interstitial request: online gives NoAds at once, offline gives Loading
    /// until GetStateRewarded finds a connection.
    /// </summary>
    public void RequestRewardedVideo() => _stateRewarded = Online ? AdState.NoAds : AdState.Loading;

    public void ShowRewardedVideo()
    {
        _stateRewarded = AdState.Showing;
        manager.InvokeOnRewardedVideo(AdState.Finished);
    }
}

/// <summary>AdMob, as a stub: ready whenever online, every show finishes at once.</summary>
public sealed class AdMobProvider(AdsManager _manager, AdProviderID _ids, float _probability)
    : AdProviderBase(_manager, _ids, _probability), IInterstitialVideo, IRewardedVideo
{
    public AdState _stateInterstitial;
    public AdState _stateRewarded;
    public bool _isInit;

    public override Provider provider => Provider.AdMob;
    public override bool IsInialized => _isInit;

    public override void Initialize()
    {
        // A repeat call must not reset states that requests have since moved on from Init.
        if (_isInit) return;
        _isInit = true;
        _stateInterstitial = AdState.Init;
        _stateRewarded = AdState.Init;
    }

    public AdState GetStateInterstitial() => State(ref _stateInterstitial);
    public bool IsReadyInterstitial() => Ready(ref _stateInterstitial);
    public void RequestInterstitial() => Request(ref _stateInterstitial);
    /// <summary>
    /// Leaves the stored state alone, so an ad that was Ready still reads Ready after the show.
    /// </summary>
    public void ShowInterstitial() => manager.InvokeOnInterstitial(AdState.Finished);

    public AdState GetStateRewarded() => State(ref _stateRewarded);
    public bool IsReadyRewardedVideo() => Ready(ref _stateRewarded);
    public void RequestRewardedVideo() => Request(ref _stateRewarded);
    public void ShowRewardedVideo() => manager.InvokeOnRewardedVideo(AdState.Finished);

    // Both kinds of ad behave alike here; each keeps its own state.
    static AdState State(ref AdState state)
    {
        // Taken by reference so the change to NoConnection is kept. Other states come back as
        // stored, even offline.
        if (state == AdState.Loading && !Online) state = AdState.NoConnection;
        return state;
    }

    static bool Ready(ref AdState state)
    {
        // Being offline shows only in the state, not in the answer.
        if (!Online) state = AdState.NoConnection;
        return true;
    }

    void Request(ref AdState state)
    {
        if (!Online)
        {
            state = AdState.NoConnection;
            return;
        }
        // Initialize writes Init to both states, so it has to run before Ready is stored. A first
        // interstitial request online ends with Ready there and Init for the rewarded video.
        if (!IsInialized) Initialize();
        state = AdState.Ready;
    }
}

/// <summary>AdColony, as a stub: always ready, and a show never reports an outcome.</summary>
public sealed class AdColonyProvider(AdsManager _manager, AdProviderID _ids, float _probability)
    : AdProviderBase(_manager, _ids, _probability), IInterstitialVideo, IRewardedVideo
{
    public AdState _stateInterstitial;
    public AdState _stateRewarded;
    public bool _configured;

    public override Provider provider => Provider.AdColony;
    public override bool IsInialized => _configured;

    public override void Initialize()
    {
        // Keeps the log line to one per provider; the ad states are not touched.
        if (_configured) return;
        Pathora.Platform.Log.Warning(" Initializing AdColony");
        _configured = true;
    }

    public AdState GetStateInterstitial() => _stateInterstitial;
    public bool IsReadyInterstitial() => true;
    /// <summary>
    /// Nothing to load, as readiness does not depend on a request.
    /// </summary>
    public void RequestInterstitial() { }
    /// <summary>
    /// No other method here writes this field, so it stays Showing from the first show on.
    /// </summary>
    public void ShowInterstitial() => _stateInterstitial = AdState.Showing;

    public AdState GetStateRewarded() => _stateRewarded;
    public bool IsReadyRewardedVideo() => true;
    public void RequestRewardedVideo() { }
    public void ShowRewardedVideo() => _stateRewarded = AdState.Showing;
}
