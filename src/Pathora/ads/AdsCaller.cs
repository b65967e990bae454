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
            MenuUI.instance?.OpenInternetError();
        }
    }

    public void OnShow(bool showed = true) => AddHinintsFromAds(showed);

    public void OnColmplete(bool showed = true) { }

    public void OnFail(string message)
    {
        Pathora.Platform.Log.Info("Ads NOT loaded ");
        MenuUI.instance?.OpenInternetError();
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
