namespace Services.Ads;

/// <summary>
/// The game's side of advertising: a rewarded video watched to its end earns 3 hints, and completed levels are
/// counted towards an interstitial (every 5th at a Beginner level, every 2nd elsewhere; one counter for all).
/// </summary>
public class AdsCaller : Component
{
    public const int HINTS_FOR_VIDEO = 3;
    public const float WAIT_LIMIT = 2.0f;

    public AdsManager? adsManager;
    /// <summary>Completed levels since the last interstitial request; memory only.</summary>
    public int levelCompleteCount;

    public override void Awake() => adsManager?.Init(true, true);

    public override void OnEnable() => EventsController.AddListener(EventsType.CheckShowAdsLogic, LevelComplete);

    public override void OnDisable() => EventsController.RemoveListener(EventsType.CheckShowAdsLogic, LevelComplete);

    /// <summary>The action of the buy-hints popup's video button.</summary>
    public void WatchAdsToGetHints()
    {
        if (Network.reachability == NetworkReachability.NotReachable)
        {
            MenuUI.instance?.OpenInternetError();
            Pathora.Platform.Log.Info("Newtwork not Available");
            return;
        }
        Pathora.Platform.Log.Info("Network Available");
        StartCoroutine(WaitForRewardedVideo());
    }

    IEnumerator<Wait> WaitForRewardedVideo()
    {
        MenuUI.instance?.LoadParticleEffect(true);
        float t = 0;
        bool ready = false;
        while (!ready)
        {
            t += scene.deltaTime;
            if ((adsManager != null && adsManager.IsReady(AdType.RewardedVideo)) || t > WAIT_LIMIT) ready = true;
            yield return Wait.NextFrame;
        }
        MenuUI.instance?.LoadParticleEffect(false);
        if (adsManager != null && adsManager.IsReady(AdType.RewardedVideo))
        {
            Pathora.Platform.Log.Info("Ads loaded ");
            adsManager.ShowAd(AdType.RewardedVideo, OnShow, null);
        }
        else
        {
            Pathora.Platform.Log.Info("Ads NOT loaded ");
            NoVideo();
        }
    }

    /// <summary>
    /// No video came: without a network that is the no-connection popup; with one, the offer again, showing that
    /// no video is available right now (the network is fine, so the no-connection popup would be untrue).
    /// </summary>
    static void NoVideo()
    {
        if (Network.reachability == NetworkReachability.NotReachable) MenuUI.instance?.OpenInternetError();
        else MenuUI.instance?.OpenBuyHintPopup();
    }

    /// <summary>Whether a rewarded video is loaded and could be shown now.</summary>
    public bool VideoReady => adsManager != null && adsManager.IsReady(AdType.RewardedVideo);

    /// <summary>Asks the ad network for a video now, its back-off started over (the player looks at the offer).</summary>
    public static void AskForVideoSoon() => (AdNetworkSdk.Instance as HouseAdNetwork)?.RetrySoon();

    float _networkCheck;
    bool _wasOffline;

    /// <summary>
    /// When the network comes back, a video is asked for at once rather than after the back-off's pause. Looked at
    /// only while a video could load but none is ready (the check itself costs a little work on a worker).
    /// </summary>
    public override void Update()
    {
        _networkCheck += scene.unscaledDeltaTime;
        if (_networkCheck < 1f) return;
        _networkCheck = 0;
        if (AdNetworkSdk.Instance is not HouseAdNetwork network || !network.canLoadRewarded || network.IsRewardedVideoAvailable()) return;
        var offline = Network.reachability == NetworkReachability.NotReachable;
        if (_wasOffline && !offline) AskForVideoSoon();
        _wasOffline = offline;
    }

    public void OnShow(bool showed = true) => AddHinintsFromAds(showed);

    public void OnColmplete(bool showed = true) { }

    public void OnFail(string message)
    {
        Pathora.Platform.Log.Info("Ads NOT loaded ");
        NoVideo();
    }

    internal void AddHinintsFromAds(bool completed)
    {
        if (completed) MenuUI.instance?.HintsCount(HINTS_FOR_VIDEO);
    }

    internal void LevelComplete()
    {
        levelCompleteCount++;
        var threshold = GridBuilder.instance?.dificultyPath == "Beginner" ? 5 : 2;
        if (levelCompleteCount < threshold) return;
        levelCompleteCount = 0;
        adsManager?.ShowAd(AdType.Interstitial, OnColmplete, null);
    }
}
