using Services.Ads;

namespace Pathora.Tests.Ads;

public class StubProviderTests
{
    // The AdMob stub's two kinds of ad behave alike but each keeps its own state: an operation of one never moves the other's.
    [Theory]
    [InlineData(AdType.Interstitial, true, AdState.Ready, AdState.Init)]
    [InlineData(AdType.Interstitial, false, AdState.NoConnection, AdState.None)]
    [InlineData(AdType.RewardedVideo, true, AdState.Ready, AdState.Init)]
    [InlineData(AdType.RewardedVideo, false, AdState.NoConnection, AdState.None)]
    public void The_admob_stub_moves_only_the_state_of_the_kind_asked(AdType kind, bool online, AdState afterRequest, AdState otherAfterRequest)
    {
        using var m = new ManagerWorld(online);
        var p = new AdMobProvider(m.manager, new AdProviderID { AppID = "key" }, 1);
        bool interstitial = kind == AdType.Interstitial;
        ref AdState Own() => ref interstitial ? ref p._stateInterstitial : ref p._stateRewarded;
        ref AdState Other() => ref interstitial ? ref p._stateRewarded : ref p._stateInterstitial;

        if (interstitial) p.RequestInterstitial(); else p.RequestRewardedVideo();
        Assert.Equal(afterRequest, Own());
        Assert.Equal(otherAfterRequest, Other());
        Assert.Equal(online, p.IsInialized); // a request online initialises; offline it does not

        // A load under way reads as no connection once the network is gone; readiness offline says the same.
        Network.Override(NetworkReachability.NotReachable);
        Own() = AdState.Loading;
        Other() = AdState.Loading;
        Assert.Equal(AdState.NoConnection, interstitial ? p.GetStateInterstitial() : p.GetStateRewarded());
        Assert.Equal(AdState.Loading, Other());
        Own() = AdState.Ready;
        Assert.True(interstitial ? p.IsReadyInterstitial() : p.IsReadyRewardedVideo());
        Assert.Equal(AdState.NoConnection, Own());
        Assert.Equal(AdState.Loading, Other());

        // A show finishes at once and is reported for its own kind only.
        if (interstitial) p.ShowInterstitial(); else p.ShowRewardedVideo();
        var own = interstitial ? "interstitial" : "rewarded";
        var other = interstitial ? "rewarded" : "interstitial";
        Assert.Contains(own + " state Finished", m.record);
        Assert.DoesNotContain(m.record, r => r.StartsWith(other + " state", StringComparison.Ordinal));
    }
}
