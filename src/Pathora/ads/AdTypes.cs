/*
 * Names the ad networks, the ad types and the states of an ad, and sets the two contracts through
 * which AdsManager asks a provider for its state, a load and a show.
 */
using Services.Ads.Utilites;

namespace Services.Ads;

public enum Provider
{
    None = 0,
    EngineAds = 1,
    AdMob = 2,
    AdColony = 3,
    IronSource = 4,
}

public enum AdType
{
    Test = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

/// <summary>One provider's state for one ad type, and the outcome reported to callers (97 to 99 are failures).</summary>
public enum AdState
{
    None = 0,
    Init = 1,
    Loading = 2,
    Ready = 3,
    Showing = 4,
    Finished = 5,
    Skipped = 6,
    NoConnection = 97,
    NoAds = 98,
    Failed = 99,
}

public interface IProvider : IRandomElement
{
    /// <summary>
    /// Leads from the interface back to the provider object, whose provider value AdsManager
    /// reports as current.
    /// </summary>
    AdProviderBase This();
}

public interface IInterstitialVideo : IProvider
{
    AdState GetStateInterstitial();
    bool IsReadyInterstitial();
    void RequestInterstitial();
    void ShowInterstitial();
}

public interface IRewardedVideo : IProvider
{
    AdState GetStateRewarded();
    bool IsReadyRewardedVideo();
    void RequestRewardedVideo();
    void ShowRewardedVideo();
}
