/*
 * Drives AdsManager through its choice of provider, preloading, showing and reporting, without a
 * real ad network or clock. A test builds a ManagerWorld, registers ScriptedProviders with Use,
 * initialises, asks for a show, and often reports the outcome itself through InvokeOnInterstitial
 * or InvokeOnRewardedVideo. Callbacks, state events and provider calls share the list w.record, so
 * it gives their order across all three; many tests clear it after set-up to keep only what the
 * tested step caused. Time moves in two ways: world.Step runs frames, while delay.Release ends the
 * manager's pending waits and then steps two frames.
 */
using Pathora.Tests.Support;
using Services.Ads;

namespace Pathora.Tests.Ads;

public class AdsManagerTests : InOwnWorld
{
    /// <summary>
    /// With a single provider of weight 1 the draw can only land on it, so tests that are not about
    /// the choice need no random seed.
    /// </summary>
    static readonly (Provider, float) One = (Provider.IronSource, 1);

    [Fact]
    public void An_interstitial_asked_for_before_any_preload_fails_at_once_then_preloads_then_raises_the_state()
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        w.Initialise();
        // Initialise has already written the provider's Initialize call here, and the exact list
        // expected below would not match with it left in.
        w.record.Clear();

        w.manager.ShowAd(AdType.Interstitial, w.Shown("interstitial"), w.Failed("interstitial"));

        // No frame is stepped after ShowAd, so all three entries, and the end of the show, must
        // come within that one call.
        Assert.Equal(["interstitial failed NoAds", "IronSource RequestInterstitial", "interstitial state NoAds"], w.record);
        Assert.Equal(Provider.IronSource, w.manager.GetProviderType(AdType.Interstitial));
        Assert.False(w.manager.IsShowInProgress(AdType.Interstitial));
    }

    [Fact]
    public void A_rewarded_video_asked_for_before_any_preload_stays_pending_and_a_second_call_only_replaces_the_callbacks()
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        w.Initialise();
        w.record.Clear();

        // Unlike an interstitial in the same position, the rewarded show does not fail: the
        // request moves the provider to Loading, and the show waits on it.
        w.manager.ShowAd(AdType.RewardedVideo, w.Shown("first"), w.Failed("first"));
        Assert.Equal(["IronSource RequestRewardedVideo"], w.record); // a preload, no outcome
        Assert.True(w.manager.IsShowInProgress(AdType.RewardedVideo));
        Assert.Equal(Provider.IronSource, w.manager.GetProviderType(AdType.RewardedVideo));

        w.manager.ShowAd(AdType.RewardedVideo, w.Shown("second"), w.Failed("second"));
        // Five frames give a wrongly started second routine time to make its own request. No wait
        // is released, so the first show stays where it was.
        w.world.Step(5);
        Assert.Equal(["IronSource RequestRewardedVideo"], w.record); // no second routine

        // Ending the show reveals which pair of callbacks the manager holds.
        w.manager.InvokeOnRewardedVideo(AdState.Finished);
        Assert.Contains("second shown True", w.record);
        Assert.DoesNotContain(w.record, r => r.StartsWith("first", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdType.Interstitial)]
    [InlineData(AdType.RewardedVideo)]
    public void Callbacks_given_while_a_show_runs_replace_the_old_ones(AdType type)
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        // Both kinds are ready so that the same set-up serves either row of the theory.
        p.readyInterstitial = p.readyRewarded = true;
        w.Initialise(true, true);
        w.manager.ShowAd(type, w.Shown("old"), w.Failed("old"));
        w.manager.ShowAd(type, w.Shown("new"), w.Failed("new"));
        w.world.Step(3);
        // The prefix matches both ShowInterstitial and ShowRewardedVideo. One match means the
        // second ShowAd joined the running show and did not start another.
        var shows = p.calls.Count(c => c.StartsWith("Show", StringComparison.Ordinal));
        Assert.Equal(1, shows);

        // NoAds reaches the failure callback for both types, so one expectation fits both rows;
        // NoConnection would not, since a rewarded show carries on through it.
        if (type == AdType.Interstitial) w.manager.InvokeOnInterstitial(AdState.NoAds);
        else w.manager.InvokeOnRewardedVideo(AdState.NoAds);
        Assert.Contains("new failed NoAds", w.record);
        Assert.DoesNotContain(w.record, r => r.StartsWith("old", StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_type_answers_shown_at_once_and_does_nothing_else()
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        w.Initialise();
        w.record.Clear();
        w.manager.ShowAd(AdType.Test, w.Shown("test"), w.Failed("test"));
        w.world.Step(3);
        // The provider writes to this record too, so a single entry also proves that it was
        // neither asked to load nor to show, and that no state event was raised.
        Assert.Equal(["test shown True"], w.record);
        Assert.Equal(AdType.Test, w.manager.currentAdType);
        Assert.False(w.manager.IsShowInProgress(AdType.Test));
        Assert.Equal(AdState.None, w.manager.GetState(AdType.Test));
    }

    // What each reported state does to a show in progress: the callback it reaches and whether the show goes on.
    [Theory]
    [InlineData(AdType.Interstitial, AdState.Finished, "shown True", false)]
    [InlineData(AdType.Interstitial, AdState.Skipped, "shown False", false)]
    [InlineData(AdType.Interstitial, AdState.NoConnection, "failed NoConnection", false)]
    [InlineData(AdType.Interstitial, AdState.NoAds, "failed NoAds", false)]
    [InlineData(AdType.Interstitial, AdState.Failed, "failed Failed", false)]
    [InlineData(AdType.Interstitial, AdState.Ready, null, true)]
    [InlineData(AdType.Interstitial, AdState.Showing, null, true)]
    [InlineData(AdType.RewardedVideo, AdState.Finished, "shown True", false)]
    [InlineData(AdType.RewardedVideo, AdState.Skipped, "shown False", false)]
    [InlineData(AdType.RewardedVideo, AdState.NoConnection, null, true)]
    [InlineData(AdType.RewardedVideo, AdState.NoAds, "failed NoAds", false)]
    [InlineData(AdType.RewardedVideo, AdState.Failed, "failed Failed", false)]
    [InlineData(AdType.RewardedVideo, AdState.Ready, null, true)]
    public void A_reported_state_reaches_its_callback_and_always_the_state_event(AdType type, AdState state, string? callback, bool stillInProgress)
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        p.readyInterstitial = p.readyRewarded = true;
        w.Initialise(true, true);
        w.manager.ShowAd(type, w.Shown("show"), w.Failed("show"));
        // The frames let the show get under way before its start-up entries are cleared, so that
        // the report below meets a running show.
        w.world.Step(2);
        w.record.Clear();

        if (type == AdType.Interstitial) w.manager.InvokeOnInterstitial(state);
        else w.manager.InvokeOnRewardedVideo(state);

        var prefix = type == AdType.Interstitial ? "interstitial" : "rewarded";
        // For example, an interstitial reported Skipped expects "show shown False" and then
        // "interstitial state Skipped", while Ready has a null callback and expects only
        // "interstitial state Ready".
        var expected = callback == null ? new[] { prefix + " state " + state } : ["show " + callback, prefix + " state " + state];
        // Provider calls carry the provider's name as prefix and are left out, because this test
        // is about the callback and the event, whose order is still compared.
        Assert.Equal(expected, w.record.Where(r => !r.StartsWith("IronSource", StringComparison.Ordinal)));
        // NoConnection is where the two types part: it ends an interstitial show but leaves a
        // rewarded one in progress.
        Assert.Equal(stillInProgress, w.manager.IsShowInProgress(type));
    }

    [Fact]
    public void A_finished_interstitial_calls_back_clears_the_show_preloads_the_next_and_then_raises_the_state()
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        p.readyInterstitial = true;
        w.Initialise(true);
        w.manager.ShowAd(AdType.Interstitial, ok =>
        {
            // The flag is read inside the callback, and again in the event handler below. True
            // here and False there place the clearing of the show between the two.
            w.record.Add("shown " + ok + ", in progress " + w.manager.IsShowInProgress(AdType.Interstitial));
        }, null);
        w.world.Step(2);
        Assert.Contains("ShowInterstitial", p.calls);
        p.readyInterstitial = false; // the shown ad is used up
        // Handlers run in the order they were added, so this entry follows the "interstitial state
        // Finished" written by ManagerWorld's own handler.
        w.manager.OnInterstitialState += _ => w.record.Add("event, in progress " + w.manager.IsShowInProgress(AdType.Interstitial));
        w.record.Clear();

        w.manager.InvokeOnInterstitial(AdState.Finished);

        Assert.Equal(["shown True, in progress True", "IronSource RequestInterstitial", "interstitial state Finished", "event, in progress False"], w.record);
    }

    [Fact]
    public void Weights_one_and_three_choose_the_second_about_three_times_in_four_and_a_ready_choice_stays()
    {
        // A fixed seed makes the draws repeat from run to run, so the share measured below does
        // not vary by chance.
        Rand.InitState(21);
        using var w = new ManagerWorld();
        var ps = w.Use((Provider.AdMob, 1), (Provider.IronSource, 3));
        w.Initialise();
        int second = 0;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            // The last choice is only Loading, not ready, so each call draws again; if Loading
            // held the choice, the share would come out as 0 or 1.
            w.manager.PreLoadAd(AdType.Interstitial);
            if (w.manager.GetProviderType(AdType.Interstitial) == Provider.IronSource) second++;
        }
        // The expected share is 3 / (1 + 3) = 0.75. Over 4000 draws the standard deviation is
        // about 0.007, so the band of 0.03 either side is over four deviations wide.
        Assert.InRange(second / (double)n, 0.72, 0.78);

        var chosen = w.manager.GetProviderType(AdType.Interstitial);
        // Both are made ready, so whichever was drawn last counts as a ready choice. From here
        // preloading must neither switch provider nor make another request.
        foreach (var p in ps) p.readyInterstitial = true;
        var requests = ps.Sum(p => p.calls.Count);
        for (int i = 0; i < 200; i++) w.manager.PreLoadAd(AdType.Interstitial);
        Assert.Equal(chosen, w.manager.GetProviderType(AdType.Interstitial));
        Assert.Equal(requests, ps.Sum(p => p.calls.Count));
    }

    [Fact]
    public void A_changed_weight_keeps_the_old_draw_range_until_the_sums_are_updated()
    {
        Rand.InitState(4);
        using var w = new ManagerWorld();
        w.Use((Provider.AdMob, 1), (Provider.IronSource, 1));
        w.Initialise(true); // the first preload builds the lists with the weights of that time
        // The provider's own weight changes at once, but the sum taken at the first preload stays
        // at 2. With a true total of 1, about half the draws fall beyond it and find no provider,
        // which raises NoAds.
        w.manager.SetProviderProbability(Provider.IronSource, 0);
        int failed = 0;
        w.manager.OnInterstitialState += s => { if (s == AdState.NoAds) failed++; };
        for (int i = 0; i < 2000; i++) w.manager.PreLoadAd(AdType.Interstitial);
        Assert.InRange(failed / 2000.0, 0.45, 0.55); // draws above the true total fail

        // The sum becomes 1, so each draw now lands on AdMob. The counter restarts because the
        // failures counted so far belong to the old range.
        w.manager.UpdateProbabilities();
        failed = 0;
        for (int i = 0; i < 2000; i++) w.manager.PreLoadAd(AdType.Interstitial);
        Assert.Equal(0, failed);
        Assert.Equal(Provider.AdMob, w.manager.GetProviderType(AdType.Interstitial));
    }

    [Fact]
    public void Init_while_offline_does_nothing_until_the_connection_comes_and_then_uses_the_first_flags()
    {
        using var w = new ManagerWorld(online: false);
        var p = w.Use(One)[0];
        w.manager.Init(true, false);
        w.world.Step(10);
        // No wait has been asked for, which shows that the initialising routine has not begun,
        // rather than begun and stalled.
        Assert.Equal(0, w.delay.Requested);
        Assert.Empty(p.calls);

        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        // Init is not called again, so the manager must have kept the flags (true, false) from the
        // offline call. Reachability is changed before this notice, so a check made in answer to
        // it finds a connection.
        w.manager.OnInternerConnection(true);
        w.delay.Release(w.world, 2);
        Assert.True(w.manager.isInitialized);
        Assert.Equal(["Initialize", "RequestInterstitial"], p.calls); // interstitial preloaded, rewarded not
    }

    [Fact]
    public void An_offline_manager_notices_the_connection_by_itself()
    {
        using var w = new ManagerWorld(online: false);
        var p = w.Use(One)[0];
        w.manager.Init(false, true);
        w.world.Step(200);
        Network.Override(NetworkReachability.ReachableViaLocalAreaNetwork);
        // The interval is turned into frames at sixty a second, with two to spare, so a whole
        // check interval passes after the change. OnInternerConnection is not called, which leaves
        // the manager's own check as the only way to notice.
        w.world.Step((int)(AdsManager.CONNECTION_CHECK_INTERVAL * 60) + 2);
        w.delay.Release(w.world, 2);
        Assert.True(w.manager.isInitialized);
        Assert.Contains("RequestRewardedVideo", p.calls);
    }

    [Fact]
    public void A_show_waiting_on_a_loading_provider_turns_to_a_ready_one_from_the_6000_count()
    {
        using var w = new ManagerWorld();
        // Weight 0 keeps AdMob out of the draw, so the preload must choose IronSource, yet AdMob
        // stays registered and can still be turned to.
        var ps = w.Use((Provider.IronSource, 1), (Provider.AdMob, 0));
        var (stuck, other) = (ps[0], ps[1]);
        w.Initialise(true);
        Assert.Equal(Provider.IronSource, w.manager.GetProviderType(AdType.Interstitial));
        other.readyInterstitial = true;

        w.manager.ShowAd(AdType.Interstitial, w.Shown("show"), null);
        // Stops one wait short of the timeout: the waits are DELTA_DELAY long, and WAIT_TIMEOUT /
        // DELTA_DELAY of them make up the whole. The single release further down is the one that
        // brings the switch.
        w.delay.Release(w.world, AdsManager.WAIT_TIMEOUT / AdsManager.DELTA_DELAY - 1);
        Assert.DoesNotContain("ShowInterstitial", other.calls);
        Assert.Equal(Provider.None, w.manager.currentProvider);

        w.delay.Release(w.world);
        Assert.Contains("ShowInterstitial", other.calls);
        Assert.Equal(Provider.AdMob, w.manager.currentProvider);
        Assert.Equal(Provider.IronSource, w.manager.GetProviderType(AdType.Interstitial)); // the preload's choice stays
    }

    [Fact]
    public void A_provider_leaving_loading_without_an_ad_ends_the_waiting_show_with_no_ads()
    {
        using var w = new ManagerWorld();
        var p = w.Use(One)[0];
        w.Initialise(true);
        w.manager.ShowAd(AdType.Interstitial, null, w.Failed("show"));
        // The preload left the provider in Loading, so these waits pass without an outcome and the
        // show goes on waiting.
        w.delay.Release(w.world, 3);
        Assert.DoesNotContain(w.record, r => r.StartsWith("show", StringComparison.Ordinal));
        // Setting the field raises no event, so the manager can only learn of it by reading the
        // provider's state again after the next wait.
        p.stateInterstitial = AdState.NoAds; // as a load failure leaves it
        w.delay.Release(w.world);
        Assert.Contains("show failed NoAds", w.record);
        // Nothing is left pending, so the routine ended with the failure and did not ask for
        // another wait.
        Assert.Equal(0, w.delay.Pending);
    }

    [Fact]
    public void An_empty_list_reports_no_ads_once_per_show_request_and_does_not_loop()
    {
        using var w = new ManagerWorld();
        w.Use();
        w.Initialise(true, true);
        // The second round shows that a failed show leaves nothing behind that would silence or
        // double the next one.
        for (int round = 0; round < 2; round++)
        {
            w.record.Clear();
            w.manager.ShowAd(AdType.Interstitial, w.Shown("interstitial"), w.Failed("interstitial"));
            w.manager.ShowAd(AdType.RewardedVideo, w.Shown("rewarded"), w.Failed("rewarded"));
            w.world.Step(10);
            Assert.Equal(1, w.record.Count(r => r == "interstitial failed NoAds"));
            Assert.Equal(1, w.record.Count(r => r == "rewarded failed NoAds"));
            // Two failure callbacks and two state events make 4. Up to two further reports are
            // allowed, but a loop between failing and preloading would go far beyond 6.
            Assert.InRange(w.record.Count, 4, 6);
            Assert.False(w.manager.IsShowInProgress(AdType.RewardedVideo));
        }
        Assert.Equal(0, w.delay.Pending);
    }

    [Fact]
    public void All_zero_weights_do_not_loop_between_no_ads_and_the_preload()
    {
        using var w = new ManagerWorld();
        var ps = w.Use((Provider.IronSource, 0), (Provider.AdMob, 0));
        // A request would leave the provider without an ad at once, so nothing here could stop a
        // fail-and-preload cycle by staying in Loading.
        foreach (var p in ps) p.afterRequest = AdState.NoAds;
        w.Initialise(true, true);
        w.record.Clear();
        w.manager.ShowAd(AdType.Interstitial, null, w.Failed("interstitial"));
        w.world.Step(10);
        Assert.Equal(1, w.record.Count(r => r == "interstitial failed NoAds"));
        Assert.True(w.record.Count < 10, string.Join(" | ", w.record));
    }

    [Fact]
    public void The_settings_build_valid_providers_in_order_and_stop_at_a_second_entry_for_the_same_network()
    {
        using var w = new ManagerWorld();
        AdsSettings.ProviderData Entry(Provider p, string key, float weight = 1) => new() { provider = p, defaultProbability = weight, Android = new AdProviderID { AppID = key } };
        var settings = new AdsSettings
        {
            providers =
            [
                Entry(Provider.AdMob, "a"), Entry(Provider.None, "x"), Entry(Provider.AdColony, ""),
                Entry(Provider.EngineAds, "e", 3), Entry(Provider.AdMob, "again"), Entry(Provider.IronSource, "i"),
            ],
        };
        // Entries are taken in order: AdMob is accepted, None and the empty key are passed over,
        // EngineAds is accepted with weight 3, and the second AdMob logs an error and ends the
        // set-up. IronSource is therefore missing although its own entry is valid.
        w.manager.SetupProviders(settings);
        Assert.Equal([Provider.AdMob, Provider.EngineAds], w.manager.providers.Keys);
        Assert.IsType<EngineAdsProvider>(w.manager.providers[Provider.EngineAds]);
        Assert.Equal(3, w.manager.providers[Provider.EngineAds].GetProbability());
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("AdMob twice", StringComparison.Ordinal));
    }
}
