using System.Collections.Concurrent;

namespace Pathora.Platform;

/// <summary>An ad network's error: a numeric code and a text a person can read.</summary>
public sealed record AdNetworkError(int code, string description)
{
    public override string ToString() => code + " " + description;
}

/// <summary>Where a rewarded video's reward was earned; its text form is what logs show.</summary>
public sealed record AdPlacement(string name, string rewardName, int rewardAmount)
{
    public override string ToString() => "placement name: " + name + ", reward name: " + rewardName + ", reward amount: " + rewardAmount;
}

/// <summary>
/// An ad network's SDK as a game drives it: six operations, and events that may arrive on any thread.
/// Rewarded videos are loaded by the SDK itself and announced through <see cref="RewardedVideoAvailabilityChanged"/>.
/// </summary>
public interface IAdNetworkSdk
{
    void Init(string appKey);
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action? InterstitialReady;
    event Action<AdNetworkError>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action? InterstitialOpened;
    event Action<AdNetworkError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialClosed;

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoStarted;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoEnded;
    event Action<AdPlacement>? RewardedVideoRewarded;
    event Action<AdNetworkError>? RewardedVideoShowFailed;
}

/// <summary>The ad network SDK the game's ad provider drives; the game sets it at start-up.</summary>
public static class AdNetworkSdk
{
    /// <summary>The SDK of the current world's game.</summary>
    public static IAdNetworkSdk? Instance { get => ServiceRegistry.Current.Get<IAdNetworkSdk>(); set => ServiceRegistry.Current.Set(value); }
}

/// <summary>
/// Runs actions one after another on pool threads, in the order they were queued, never on the caller's thread.
/// An SDK delivers its events through one of these, so listeners see them in the order they happened.
/// The actions run in the world the worker was made in, whichever thread queued them.
/// </summary>
public sealed class SerialWorker
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly World? _world = World.CurrentOrNull;
    int _draining;

    /// <summary>Actions that failed; the error is logged and the next action runs.</summary>
    public int Failures { get; private set; }

    public void Enqueue(Action action)
    {
        _queue.Enqueue(action);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(static s => ((SerialWorker)s!).Drain(), this);
    }

    /// <summary>Completes once every action queued before this call has run.</summary>
    public Task WhenDone()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(done.SetResult);
        return done.Task;
    }

    void Drain()
    {
        if (_world == null)
        {
            DrainQueue();
            return;
        }
        using (_world.Enter()) DrainQueue();
    }

    void DrainQueue()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var a))
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    Failures++;
                    Log.Error("Ad network event handler failed: " + e);
                }
            }
            Volatile.Write(ref _draining, 0);
            // Something queued after the last look and before the flag dropped would wait forever: look again.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }
}
