using System.Net;
using System.Text.Json;

namespace Pathora.Platform;

/// <summary>A game that a house ad may advertise: its name, its store link and where its icon is.</summary>
public sealed record HouseAdListing(string name, string link, string iconUrl);

/// <summary>A loaded house ad: the game, with its icon decoded and ready to draw.</summary>
public sealed record HouseAdCreative(string name, string link, Sprite icon);

/// <summary>A load that failed, with the network's error code and a readable reason.</summary>
public sealed class HouseAdException(int code, string description, Exception? inner = null) : Exception(description, inner)
{
    public int code { get; } = code;
    public AdNetworkError Error => new(code, Message);
}

/// <summary>Where the house network finds its creatives (the maker's games catalogue, in the game).</summary>
public interface IHouseAdInventory
{
    /// <summary>The games that may be advertised; may throw <see cref="HouseAdException"/> or the HTTP client's errors.</summary>
    Task<IReadOnlyList<HouseAdListing>> ListAsync(CancellationToken token);

    /// <summary>The game's icon, decoded; may throw <see cref="HouseAdException"/> or the HTTP client's errors.</summary>
    Task<Sprite> LoadIconAsync(HouseAdListing listing, CancellationToken token);
}

public enum HouseAdFormat { Interstitial, RewardedVideo }

/// <summary>Draws a house ad over the game; called on the main thread.</summary>
public interface IHouseAdPresenter
{
    void Present(HouseAdSession session);
}

/// <summary>The error codes of the house network.</summary>
public static class HouseAdErrors
{
    public const int NoConnection = 1001;
    public const int TimedOut = 1002;
    public const int ServerError = 1003;
    public const int BrokenCatalogue = 1004;
    public const int NoGames = 1005;
    /// <summary>The advertised game's icon could not be downloaded, or is no image.</summary>
    public const int IconUnusable = 1006;
    public const int NotConfigured = 1008;
    public const int NotLoaded = 1009;
    public const int AlreadyShowing = 1010;
}

/// <summary>
/// One house ad on screen. The presenter advances it once per frame and passes the player's presses on; it ends
/// when closed (possible after <see cref="closeDelay"/> seconds) or, for a rewarded video, when watched to its end.
/// </summary>
public sealed class HouseAdSession
{
    public const float InterstitialCloseDelay = 5f;
    public const float RewardedDuration = 15f;

    readonly Action<HouseAdSession> _ended;
    readonly Action<HouseAdSession> _clicked;

    internal HouseAdSession(HouseAdFormat format, HouseAdCreative creative, Action<HouseAdSession> clicked, Action<HouseAdSession> ended)
    {
        this.format = format;
        this.creative = creative;
        _clicked = clicked;
        _ended = ended;
    }

    public HouseAdFormat format { get; }
    public HouseAdCreative creative { get; }
    /// <summary>Seconds before the close button shows (the same for both formats).</summary>
    public float closeDelay => InterstitialCloseDelay;
    /// <summary>Seconds a rewarded video runs; 0 for an interstitial.</summary>
    public float duration => format == HouseAdFormat.RewardedVideo ? RewardedDuration : 0f;
    public float elapsed { get; private set; }
    public bool canClose => elapsed >= closeDelay;
    public bool isOver { get; private set; }
    public bool rewarded { get; private set; }

    /// <summary>How much of the rewarded video has run, 0 to 1 (1 for an interstitial).</summary>
    public float progress => duration <= 0 ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    /// <summary>Whole seconds until the close button (or, for a video, its end), rounded up.</summary>
    public int secondsLeft => (int)MathF.Ceiling(MathF.Max(0, (format == HouseAdFormat.RewardedVideo ? duration : closeDelay) - elapsed));

    public void Advance(float seconds)
    {
        if (isOver || !(seconds > 0)) return;
        elapsed += seconds;
        if (format == HouseAdFormat.RewardedVideo && elapsed >= duration)
        {
            rewarded = true;
            End();
        }
    }

    /// <summary>The player's close: refused (false) until the close button shows.</summary>
    public bool Close()
    {
        if (isOver) return true;
        if (!canClose) return false;
        End();
        return true;
    }

    /// <summary>The player pressed the store button.</summary>
    public void OpenStore()
    {
        if (isOver) return;
        _clicked(this);
    }

    void End()
    {
        isOver = true;
        _ended(this);
    }
}

/// <summary>
/// The desktop's ad network: its ads are the maker's other games. Creatives load on worker threads over HTTP with
/// a time-out, events are raised from worker threads in the order they happen, as a phone SDK raises them, and the
/// ads themselves are drawn by the game's presenter. Rewarded videos load by themselves after <see cref="Init"/>
/// and after each show; a failed load is retried with a growing pause.
/// </summary>
public sealed class HouseAdNetwork : IAdNetworkSdk
{
    public static readonly AdPlacement RewardPlacement = new("DefaultRewardedVideo", "Hints", 3);
    static readonly TimeSpan s_lastRetry = TimeSpan.FromMinutes(2);

    readonly IHouseAdInventory? _inventory;
    readonly SerialWorker _events = new();
    SynchronizationContext? _main;
    int _initialized;
    volatile bool _shutDown;
    int _interstitialLoading;
    int _rewardedLoading;
    int _rotation = -1;
    HouseAdCreative? _interstitial;
    HouseAdCreative? _rewarded;
    HouseAdSession? _showing;
    TimeSpan _retry = TimeSpan.FromSeconds(5);
    /// <summary>Ends the pause before the next rewarded load early (see <see cref="RetrySoon"/>).</summary>
    CancellationTokenSource? _retryWait;
    /// <summary>No catalogue is configured: no load can succeed while the game runs, so none is retried.</summary>
    volatile bool _notConfigured;

    public HouseAdNetwork(IHouseAdInventory? inventory, IHouseAdPresenter? presenter)
    {
        _inventory = inventory;
        this.presenter = presenter;
    }

    public IHouseAdPresenter? presenter { get; set; }
    /// <summary>The time-out of one load (the listing and the icon together).</summary>
    public TimeSpan loadTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The pause after a first failed rewarded load; it doubles with each further failure, up to two minutes.</summary>
    public TimeSpan firstRetry
    {
        get => _firstRetry;
        set => _retry = _firstRetry = value;
    }
    TimeSpan _firstRetry = TimeSpan.FromSeconds(5);
    /// <summary>Set to false to retry failed rewarded loads only when asked (tests).</summary>
    public bool retryRewardedLoads { get; set; } = true;
    public string appKey { get; private set; } = "";
    public bool isInitialized => Volatile.Read(ref _initialized) == 1;
    /// <summary>The ad on screen, if any (main thread).</summary>
    public HouseAdSession? showing => Volatile.Read(ref _showing);

    public event Action? InterstitialReady;
    public event Action<AdNetworkError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action? InterstitialOpened;
    public event Action<AdNetworkError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdNetworkError>? RewardedVideoShowFailed;

    /// <summary>Completes once every event raised so far has reached its listeners.</summary>
    internal Task EventsDelivered() => _events.WhenDone();

    public void Init(string appKey)
    {
        if (Interlocked.Exchange(ref _initialized, 1) == 1) return;
        this.appKey = appKey ?? "";
        _main = SynchronizationContext.Current;
        Log.Info("House ads: ready" + (_inventory == null ? ", but no catalogue is configured" : ""));
        LoadRewarded();
    }

    public void LoadInterstitial()
    {
        if (!isInitialized)
        {
            Raise(() => InterstitialLoadFailed?.Invoke(new AdNetworkError(HouseAdErrors.NotConfigured, "the ad network is not initialised")));
            return;
        }
        if (Interlocked.Exchange(ref _interstitialLoading, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await LoadCreativeAsync().ConfigureAwait(false);
                Volatile.Write(ref _interstitial, creative);
                Raise(() => InterstitialReady?.Invoke());
                RetrySoon(); // the server answers again: a rewarded video need not wait out its pause
            }
            catch (HouseAdException e)
            {
                Log.Warning("House ads: interstitial not loaded (" + e.code + " " + e.Message + ")");
                Raise(() => InterstitialLoadFailed?.Invoke(e.Error));
            }
            finally
            {
                Volatile.Write(ref _interstitialLoading, 0);
            }
        });
    }

    public bool IsInterstitialReady() => Volatile.Read(ref _interstitial) != null;

    public void ShowInterstitial() => Show(HouseAdFormat.Interstitial, ref _interstitial, "no interstitial is loaded",
        e => InterstitialShowFailed?.Invoke(e), () =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
        });

    public bool IsRewardedVideoAvailable() => Volatile.Read(ref _rewarded) != null;

    public void ShowRewardedVideo() => Show(HouseAdFormat.RewardedVideo, ref _rewarded, "no rewarded video is loaded",
        e => RewardedVideoShowFailed?.Invoke(e), () =>
        {
            RewardedVideoAvailabilityChanged?.Invoke(false);
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
        });

    /// <summary>Shows the loaded creative of a format (using it up) and raises opened, or raises failed with the reason.</summary>
    void Show(HouseAdFormat format, ref HouseAdCreative? loaded, string nothingLoaded, Action<AdNetworkError> failed, Action opened)
    {
        var error = CanShow();
        var creative = error == null ? Interlocked.Exchange(ref loaded, null) : null;
        if (creative == null)
        {
            var e = error ?? new AdNetworkError(HouseAdErrors.NotLoaded, nothingLoaded);
            Raise(() => failed(e));
            return;
        }
        Present(new HouseAdSession(format, creative, OnClicked, OnEnded));
        Log.Info("House ads: " + (format == HouseAdFormat.Interstitial ? "interstitial" : "rewarded video") + " of " + creative.name + " shown");
        Raise(opened);
    }

    /// <summary>Stops loading by itself (the game that used it is gone).</summary>
    public void Shutdown() => _shutDown = true;

    /// <summary>Starts loading a rewarded video unless one is loaded or loading.</summary>
    public void LoadRewarded()
    {
        if (!isInitialized || _shutDown || IsRewardedVideoAvailable()) return;
        if (Interlocked.Exchange(ref _rewardedLoading, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            HouseAdException? failure = null;
            try
            {
                var creative = await LoadCreativeAsync().ConfigureAwait(false);
                Volatile.Write(ref _rewarded, creative);
                _retry = _firstRetry;
                Raise(() => RewardedVideoAvailabilityChanged?.Invoke(true));
            }
            catch (HouseAdException e)
            {
                failure = e;
                Log.Warning("House ads: rewarded video not loaded (" + e.code + " " + e.Message + ")");
                Raise(() =>
                {
                    RewardedVideoAvailabilityChanged?.Invoke(false);
                    RewardedVideoShowFailed?.Invoke(e.Error);
                });
            }
            finally
            {
                Volatile.Write(ref _rewardedLoading, 0);
            }
            if (failure?.code == HouseAdErrors.NotConfigured) _notConfigured = true;
            else if (failure != null && retryRewardedLoads)
            {
                var wait = _retry;
                _retry = TimeSpan.FromTicks(Math.Max(wait.Ticks, Math.Min(s_lastRetry.Ticks, wait.Ticks * 2)));
                using var pause = new CancellationTokenSource();
                Volatile.Write(ref _retryWait, pause);
                try
                {
                    await Task.Delay(wait, pause.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // cut short: the network came back or a request went through
                }
                Interlocked.CompareExchange(ref _retryWait, null, pause);
                LoadRewarded();
            }
        });
    }

    /// <summary>
    /// The back-off starts over and a rewarded video is asked for now (unless one is loaded or loading): the network
    /// came back, another request to the server succeeded, or the player looks at the offer.
    /// </summary>
    public void RetrySoon()
    {
        if (!isInitialized || _shutDown || _notConfigured) return;
        _retry = _firstRetry;
        var pause = Interlocked.Exchange(ref _retryWait, null);
        if (pause != null)
        {
            try { pause.Cancel(); }
            catch (ObjectDisposedException) { } // the pause had just ended by itself
            return; // its load follows at once
        }
        LoadRewarded();
    }

    /// <summary>Whether rewarded videos can ever load in this run (false when no catalogue is configured).</summary>
    public bool canLoadRewarded => !_notConfigured;

    AdNetworkError? CanShow()
    {
        if (!isInitialized) return new AdNetworkError(HouseAdErrors.NotConfigured, "the ad network is not initialised");
        if (presenter == null) return new AdNetworkError(HouseAdErrors.NotConfigured, "nothing can show ads here");
        if (Volatile.Read(ref _showing) != null) return new AdNetworkError(HouseAdErrors.AlreadyShowing, "an ad is already on screen");
        return null;
    }

    void Present(HouseAdSession session)
    {
        Volatile.Write(ref _showing, session);
        var p = presenter!;
        if (_main == null || SynchronizationContext.Current == _main) p.Present(session);
        else _main.Post(_ => p.Present(session), null);
    }

    void OnClicked(HouseAdSession session)
    {
        if (session.format == HouseAdFormat.Interstitial) Raise(() => InterstitialClicked?.Invoke());
        if (!Application.OpenURL(session.creative.link)) Log.Info("House ads: the store page of " + session.creative.name + " could not be opened");
    }

    void OnEnded(HouseAdSession session)
    {
        Interlocked.CompareExchange(ref _showing, null, session);
        if (session.format == HouseAdFormat.Interstitial)
        {
            Log.Info("House ads: interstitial closed");
            Raise(() => InterstitialClosed?.Invoke());
            return;
        }
        var rewarded = session.rewarded;
        Raise(() =>
        {
            if (rewarded)
            {
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke(RewardPlacement);
            }
            RewardedVideoClosed?.Invoke();
        });
        LoadRewarded();
    }

    void Raise(Action raise) => _events.Enqueue(raise);

    /// <summary>One creative: the catalogue's next game in turn, with its icon; every failure as a HouseAdException.</summary>
    async Task<HouseAdCreative> LoadCreativeAsync()
    {
        if (_inventory == null) throw new HouseAdException(HouseAdErrors.NotConfigured, "no games catalogue is configured");
        using var cts = new CancellationTokenSource(loadTimeout);
        try
        {
            var games = await _inventory.ListAsync(cts.Token).ConfigureAwait(false);
            if (games.Count == 0) throw new HouseAdException(HouseAdErrors.NoGames, "the games catalogue lists no other game");
            var listing = games[(int)((uint)Interlocked.Increment(ref _rotation) % (uint)games.Count)];
            var icon = await _inventory.LoadIconAsync(listing, cts.Token).ConfigureAwait(false);
            return new HouseAdCreative(listing.name, listing.link, icon);
        }
        catch (HouseAdException)
        {
            throw;
        }
        catch (OperationCanceledException e) when (cts.IsCancellationRequested)
        {
            throw new HouseAdException(HouseAdErrors.TimedOut, "the games catalogue did not answer within " + loadTimeout.TotalSeconds + " s", e);
        }
        catch (HttpRequestException e) when (e.StatusCode is { } status)
        {
            throw new HouseAdException(HouseAdErrors.ServerError, "the games catalogue answered " + (int)status + " " + status, e);
        }
        catch (HttpRequestException e)
        {
            throw new HouseAdException(HouseAdErrors.NoConnection, "the games catalogue could not be reached: " + e.Message, e);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or ProtocolViolationException)
        {
            throw new HouseAdException(HouseAdErrors.BrokenCatalogue, "the games catalogue could not be read: " + e.Message, e);
        }
    }
}
