using Pathora.Tests.Support;
using Services.Ads;

namespace Pathora.Tests.Ads;

/// <summary>Wait steps the test lets go one at a time (each resumes on the main thread at the next frame).</summary>
public sealed class SteppedDelay
{
    readonly Queue<TaskCompletionSource> _pending = new();
    public int Requested { get; private set; }
    public int Pending => _pending.Count;

    public Task Wait(int ms)
    {
        Assert.Equal(AdsManager.DELTA_DELAY, ms);
        Requested++;
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Enqueue(t);
        return t.Task;
    }

    /// <summary>Ends the waits asked for so far, n times over, stepping a frame after each.</summary>
    public void Release(TestWorld world, int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            var count = _pending.Count;
            for (int k = 0; k < count; k++) _pending.Dequeue().SetResult();
            world.Step(2);
        }
    }
}

/// <summary>A provider whose readiness and states the test sets; it records what it was asked to do.</summary>
public sealed class ScriptedProvider(AdsManager manager, Provider kind, float weight)
    : AdProviderBase(manager, new AdProviderID { AppID = "key" }, weight), IInterstitialVideo, IRewardedVideo
{
    public bool initialized = true;
    public bool readyInterstitial, readyRewarded;
    public AdState stateInterstitial = AdState.Init, stateRewarded = AdState.Init;
    /// <summary>What a request moves the state to (Loading keeps a show waiting).</summary>
    public AdState afterRequest = AdState.Loading;
    public readonly List<string> calls = new();
    /// <summary>When set, calls are also written here (to see them in order with the manager's reports).</summary>
    public List<string>? shared;

    void Note(string call)
    {
        calls.Add(call);
        shared?.Add(kind + " " + call);
    }

    public override Provider provider => kind;
    public override bool IsInialized => initialized;
    public override void Initialize() => Note("Initialize");

    public AdState GetStateInterstitial() => stateInterstitial;
    public bool IsReadyInterstitial() => readyInterstitial;
    public void RequestInterstitial()
    {
        Note("RequestInterstitial");
        stateInterstitial = afterRequest;
    }
    public void ShowInterstitial() => Note("ShowInterstitial");

    public AdState GetStateRewarded() => stateRewarded;
    public bool IsReadyRewardedVideo() => readyRewarded;
    public void RequestRewardedVideo()
    {
        Note("RequestRewardedVideo");
        stateRewarded = afterRequest;
    }
    public void ShowRewardedVideo() => Note("ShowRewardedVideo");
}

/// <summary>A manager on its own object in a fresh world, with stepped waits and a record of what it reported.</summary>
public sealed class ManagerWorld : IDisposable
{
    public readonly TestWorld world = new();
    public readonly AdsManager manager;
    public readonly SteppedDelay delay = new();
    /// <summary>Callbacks and state events in the order they happened.</summary>
    public readonly List<string> record = new();

    public ManagerWorld(bool online = true)
    {
        Network.Override(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        var o = new GameObject(world.scene, "Ads");
        manager = o.AddComponent<AdsManager>();
        manager.delay = delay.Wait;
        manager.OnInterstitialState += s => record.Add("interstitial state " + s);
        manager.OnRewardedState += s => record.Add("rewarded state " + s);
        world.Step();
    }

    public ScriptedProvider[] Use(params (Provider kind, float weight)[] providers)
    {
        var made = providers.Select(p => new ScriptedProvider(manager, p.kind, p.weight) { shared = record }).ToArray();
        manager.SetupCustomProviders(made);
        return made;
    }

    /// <summary>Initialises through the routine (one wait per provider), online.</summary>
    public void Initialise(bool preloadInterstitial = false, bool preloadRewarded = false)
    {
        manager.Init(preloadInterstitial, preloadRewarded);
        for (int i = 0; i < 10 && !manager.isInitialized; i++) delay.Release(world);
        Assert.True(manager.isInitialized);
    }

    public Action<bool> Shown(string who) => ok => record.Add(who + " shown " + ok);
    public Action<string> Failed(string who) => message => record.Add(who + " failed " + message);

    public void Dispose() => world.Dispose();
}
