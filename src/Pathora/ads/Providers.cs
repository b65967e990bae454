/*
 * Gives ad providers a common base and defines three that work without any SDK. Each of the three
 * keeps its own interstitial and rewarded states, which requests, polls or shows update directly.
 * EngineAdsProvider and AdMobProvider report Finished to the manager from within the show call
 * itself, while AdColonyProvider only changes its state. Their readiness checks return true
 * whatever the state says, so state and readiness must be read separately.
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
    /// <summary>
    /// The enum member's name, which also starts the provider's log lines.
    /// </summary>
    public virtual string Name => provider.ToString();
    public abstract bool IsInialized { get; }
    public abstract void Initialize();
    public virtual float GetProbability() => probability;
    /// <summary>
    /// A RandomList holding this provider keeps its old weight sum until UpdateProbability is
    /// called on it.
    /// </summary>
    public void SetProbability(float newProbability) => probability = newProbability;

    /// <summary>
    /// Asked anew at each use, so two reads within one method may differ.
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
    /// <summary>
    /// Nothing needs preparing, so Initialize only writes a log line and the states start at the
    /// enum's default value.
    /// </summary>
    public override bool IsInialized => true;
    public override void Initialize() => AdsManager.Log(Name + " Init = " + "True");

    public AdState GetStateInterstitial() => _stateInterstitial;
    public bool IsReadyInterstitial() => true;
    public void RequestInterstitial() => _stateInterstitial = Online ? AdState.Loading : AdState.NoAds;

    public void ShowInterstitial()
    {
        _stateInterstitial = AdState.Showing;
        // The outcome goes to the manager only; the field stays Showing until the next request.
        manager.InvokeOnInterstitial(AdState.Finished);
    }

    public AdState GetStateRewarded()
    {
        // Loading is what a request made offline leaves behind. Once the connection is back, the
        // next poll turns it into NoAds.
        if (_stateRewarded == AdState.Loading && Online) _stateRewarded = AdState.NoAds;
        return _stateRewarded;
    }

    public bool IsReadyRewardedVideo()
    {
        if (Online) _stateRewarded = AdState.NoAds;
        return true;
    }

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
        // Keeps a repeated call from putting the states back to Init.
        if (_isInit) return;
        _isInit = true;
        _stateInterstitial = AdState.Init;
        _stateRewarded = AdState.Init;
    }

    public AdState GetStateInterstitial()
    {
        // Only Loading gives way to NoConnection here; a Ready from an earlier request survives
        // this poll offline.
        if (_stateInterstitial == AdState.Loading && !Online) _stateInterstitial = AdState.NoConnection;
        return _stateInterstitial;
    }

    public bool IsReadyInterstitial()
    {
        if (!Online) _stateInterstitial = AdState.NoConnection;
        // True offline as well: a lost connection shows in the state, not in the result.
        return true;
    }

    public void RequestInterstitial()
    {
        if (Online)
        {
            // Initialize has to run before the assignment below, because it sets both states to
            // Init. A first request online thus goes through Init to Ready.
            if (!IsInialized) Initialize();
            _stateInterstitial = AdState.Ready;
        }
        else
        {
            _stateInterstitial = AdState.NoConnection;
        }
    }

    /// <summary>
    /// Finished is reported before this returns, with no Showing first, and the state is left as it
    /// was.
    /// </summary>
    public void ShowInterstitial() => manager.InvokeOnInterstitial(AdState.Finished);

    public AdState GetStateRewarded()
    {
        if (_stateRewarded == AdState.Loading && !Online) _stateRewarded = AdState.NoConnection;
        return _stateRewarded;
    }

    public bool IsReadyRewardedVideo()
    {
        if (!Online) _stateRewarded = AdState.NoConnection;
        return true;
    }

    public void RequestRewardedVideo()
    {
        if (Online)
        {
            if (!IsInialized) Initialize();
            _stateRewarded = AdState.Ready;
        }
        else
        {
            // An offline request leaves the provider uninitialised; the next one made online
            // initialises it.
            _stateRewarded = AdState.NoConnection;
        }
    }

    /// <summary>
    /// Finished is the value IronSourceProvider reports for a video closed with its reward, so each
    /// show here counts as watched.
    /// </summary>
    public void ShowRewardedVideo() => manager.InvokeOnRewardedVideo(AdState.Finished);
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
        // Limits the warning to the first call.
        if (_configured) return;
        Pathora.Platform.Log.Warning(" Initializing AdColony");
        _configured = true;
    }

    public AdState GetStateInterstitial() => _stateInterstitial;
    public bool IsReadyInterstitial() => true;
    /// <summary>
    /// Nothing to load, since readiness is a constant true; the state stays as it was.
    /// </summary>
    public void RequestInterstitial() { }
    public void ShowInterstitial() => _stateInterstitial = AdState.Showing;

    public AdState GetStateRewarded() => _stateRewarded;
    public bool IsReadyRewardedVideo() => true;
    public void RequestRewardedVideo() { }
    /// <summary>
    /// The manager is not called, so code waiting for an outcome gets none; Showing remains, as no
    /// other method here changes it.
    /// </summary>
    public void ShowRewardedVideo() => _stateRewarded = AdState.Showing;
}
