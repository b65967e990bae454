using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pathora.Platform.Sdk;

/// <summary>How the analytics back ends' pipeline runs: where, how much it keeps, which addresses it uploads to.</summary>
public sealed class EventPipelineOptions
{
    /// <summary>The folder of the outboxes (the data folder's "analytics").</summary>
    public string folder = "";
    /// <summary>False: nothing is written or sent and the outboxes are emptied.</summary>
    public bool enabled = true;
    public int maxEvents = 10_000;
    public long maxBytes = 4 << 20;
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(10);
    public TimeSpan backoffBase = TimeSpan.FromSeconds(1);
    public TimeSpan backoffCap = TimeSpan.FromMinutes(5);
    /// <summary>Upload address per back end (null or missing: events stay in the outbox).</summary>
    public Dictionary<string, Uri?> endpoints = new(StringComparer.Ordinal);

    /// <summary>The four back ends with the addresses set in settings and the environment.</summary>
    public static EventPipelineOptions FromSettings(string folder)
    {
        var o = new EventPipelineOptions { folder = folder, enabled = AnalyticsEndpoints.AllowedByEnvironment };
        foreach (var name in EventPipeline.BackEnds) o.endpoints[name] = AnalyticsEndpoints.Resolve(name);
        return o;
    }
}

/// <summary>
/// Where each back end uploads: <c>PATHORA_ANALYTICS_ENDPOINT_&lt;BACKEND&gt;</c>, else <c>PATHORA_ANALYTICS_ENDPOINT</c>
/// + "/&lt;backend&gt;", else the setting <c>analyticsEndpoint_&lt;backend&gt;</c>; empty by default, so nothing is sent.
/// </summary>
public static class AnalyticsEndpoints
{
    /// <summary>False when PATHORA_ANALYTICS is "0" (tests, packagers): every back end stays off.</summary>
    public static bool AllowedByEnvironment => Environment.GetEnvironmentVariable("PATHORA_ANALYTICS")?.Trim() != "0";

    public static Uri? Resolve(string backEnd)
    {
        var specific = Environment.GetEnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT_" + backEnd.ToUpperInvariant());
        string? address = specific;
        if (string.IsNullOrWhiteSpace(address))
        {
            var baseAddress = Environment.GetEnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT");
            if (!string.IsNullOrWhiteSpace(baseAddress)) address = baseAddress.TrimEnd('/') + "/" + backEnd;
        }
        if (string.IsNullOrWhiteSpace(address)) address = Settings.Get("analyticsEndpoint_" + backEnd);
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Http.IsWebAddress(address.Trim(), out var uri)) return uri;
        Log.Warning("The analytics address for '" + backEnd + "' is not an http or https address; its events stay in the outbox");
        return null;
    }
}

/// <summary>
/// The desktop side of the analytics SDKs: each back end's records go to its durable outbox and, when an
/// address is set, to its service. The game thread only queues a record (<see cref="Post"/>); one writer thread
/// appends to the outboxes and an uploader per back end sends them in batches, in order, with time-outs and
/// back-off, removing them only after a 2xx answer (at least once: a restart resends the rest).
/// </summary>
public sealed class EventPipeline : IDisposable
{
    public const string Engine = "engine", Firebase = "firebase", Facebook = "facebook", AppsFlyer = "appsflyer";
    public static readonly string[] BackEnds = [Engine, Firebase, Facebook, AppsFlyer];

    sealed class WorldPipeline
    {
        public EventPipeline? current;
    }

    static WorldPipeline s_world => ServiceRegistry.Current.GetOrCreate<WorldPipeline>();

    /// <summary>The pipeline the SDKs of the current world post to (none until one is started).</summary>
    public static EventPipeline? Current { get => s_world.current; private set => s_world.current = value; }

    public readonly EventPipelineOptions options;
    readonly Dictionary<string, EventChannel> _channels = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(EventChannel? channel, EventRecord record, Action? control)> _queue = new();
    // No spinning before it blocks: the writer waits a hundred times a second, in every world that runs.
    readonly ManualResetEventSlim _wake = new(false, 0);
    readonly object _progress = new();
    readonly CancellationTokenSource _stop = new();
    readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Thread _writer;
    readonly List<Task> _uploads = new();
    readonly Dictionary<EventChannel, List<EventRecord>> _drain = new();
    CancellationTokenSource _sharing = new();
    long _posted, _done;
    int _signaled;
    volatile bool _enabled;
    bool _disposed;

    /// <summary>Random id of this installation (sent to the services, never to the log); new after sharing was off.</summary>
    public string installId { get; private set; } = "";
    /// <summary>Random id of this run.</summary>
    public readonly string sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Completes once the outboxes are loaded: true when this run created the installation id.</summary>
    public Task<bool> Ready => _ready.Task;

    public EventPipeline(EventPipelineOptions options)
    {
        this.options = options;
        _enabled = options.enabled;
        foreach (var name in BackEnds)
        {
            options.endpoints.TryGetValue(name, out var uri);
            _channels[name] = new EventChannel(this, name, uri, new EventOutbox(options.folder, name, options.maxEvents, options.maxBytes));
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
    }

    /// <summary>Starts the pipeline the SDKs use, ending any earlier one.</summary>
    public static EventPipeline Start(EventPipelineOptions options)
    {
        Current?.Dispose();
        var p = new EventPipeline(options);
        Current = p;
        return p;
    }

    /// <summary>Ends the current pipeline: what was queued is written first (bounded wait).</summary>
    public static void StopCurrent()
    {
        var p = Current;
        Current = null;
        p?.Dispose();
    }

    public EventChannel this[string name] => _channels[name];
    public IEnumerable<EventChannel> Channels => _channels.Values;
    public bool enabled => _enabled;
    internal CancellationToken sharingToken => _sharing.Token;

    /// <summary>Queues a record for a back end. Never blocks; dropped at once while sharing is off.</summary>
    public void Post(string backEnd, in EventRecord record)
    {
        if (!_enabled || _disposed || !_channels.TryGetValue(backEnd, out var ch)) return;
        // No wake-up from here: waking a thread costs tens of microseconds on a busy machine, far more than
        // queueing; the writer looks at the queue every few milliseconds instead.
        _queue.Enqueue((ch, record, null));
        Interlocked.Increment(ref _posted);
    }

    /// <summary>How often the writer looks for queued records while they come, and at most how long it waits when none do.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10), RestInterval = TimeSpan.FromMilliseconds(160);

    void Wake()
    {
        if (Interlocked.Exchange(ref _signaled, 1) == 0) _wake.Set();
    }

    /// <summary>Sharing on or off. Off: nothing more is written or sent, uploads in flight are cancelled and the outboxes emptied.</summary>
    public void SetEnabled(bool on)
    {
        if (_disposed || on == _enabled) return;
        _enabled = on;
        if (!on) _sharing.Cancel();
        Control(() =>
        {
            if (!on)
            {
                foreach (var ch in _channels.Values) ch.outbox.Clear();
                DeleteInstallId();
                Log.Info("Usage statistics are off: the analytics outboxes are emptied");
            }
            else
            {
                _sharing = new CancellationTokenSource();
                LoadInstallId();
                foreach (var ch in _channels.Values) ch.uploader.Kick();
                Log.Info("Usage statistics are on");
            }
        });
    }

    /// <summary>Runs an action on the writer, in order with the records.</summary>
    void Control(Action action)
    {
        _queue.Enqueue((null, default, action));
        Interlocked.Increment(ref _posted);
        Wake();
    }

    /// <summary>Waits until everything queued before this call is written (or the time is up).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref _posted);
        var deadline = DateTime.UtcNow + timeout;
        Wake();
        lock (_progress)
        {
            while (Interlocked.Read(ref _done) < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive) return false;
                Monitor.Wait(_progress, left);
            }
        }
        return true;
    }

    void WriterLoop()
    {
        try
        {
            bool created = false;
            foreach (var ch in _channels.Values) ch.outbox.Load();
            if (_enabled) created = LoadInstallId();
            else
            {
                // Started with sharing off: whatever an earlier run left is removed too.
                foreach (var ch in _channels.Values) ch.outbox.Clear();
                DeleteInstallId();
            }
            _ready.TrySetResult(created);
            foreach (var ch in _channels.Values) _uploads.Add(Task.Run(() => ch.uploader.RunAsync(_stop.Token)));
            // The wait doubles while nothing comes (a game at rest wakes this thread a few times a second, not a
            // hundred), and is short again once records flow.
            var wait = PollInterval;
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    _wake.Wait(wait, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                _wake.Reset();
                Interlocked.Exchange(ref _signaled, 0); // before draining, so a record queued meanwhile wakes us again
                wait = DrainQueue() ? PollInterval : Min(wait * 2, RestInterval);
            }
            DrainQueue();
        }
        catch (Exception e)
        {
            _ready.TrySetResult(false);
            Log.Error("The analytics writer stopped: " + e);
        }
    }

    static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Writes what is queued; returns whether there was anything.</summary>
    bool DrainQueue()
    {
        bool any = false;
        int n = 0;
        while (_queue.TryDequeue(out var item))
        {
            any = true;
            if (item.control != null)
            {
                WriteDrained();
                try
                {
                    item.control();
                }
                catch (Exception e)
                {
                    Log.Error("Analytics pipeline step failed: " + e.Message);
                }
                Done(1);
                continue;
            }
            n++;
            if (!_enabled) continue; // posted just before sharing went off
            if (!_drain.TryGetValue(item.channel!, out var list)) _drain[item.channel!] = list = new List<EventRecord>();
            list.Add(item.record);
        }
        WriteDrained();
        Done(n);
        return any;
    }

    void WriteDrained()
    {
        foreach (var (ch, list) in _drain)
        {
            if (list.Count == 0) continue;
            try
            {
                ch.outbox.Append(list);
            }
            catch (Exception e)
            {
                Log.Error("Analytics outbox '" + ch.name + "' failed: " + e.Message);
            }
            list.Clear();
            ch.uploader.Kick();
        }
    }

    void Done(int n)
    {
        if (n <= 0) return;
        lock (_progress)
        {
            Interlocked.Add(ref _done, n);
            Monitor.PulseAll(_progress);
        }
    }

    string IdPath => Path.Combine(options.folder, "id");

    bool LoadInstallId()
    {
        try
        {
            var bytes = DataFile.ReadOrSetAside(IdPath, 256, "The analytics installation id", "a new one is made");
            if (bytes != null)
            {
                var text = System.Text.Encoding.ASCII.GetString(bytes).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit))
                {
                    installId = text;
                    return false;
                }
                DataFile.SetAside(IdPath, "The analytics installation id", "it holds no id", "a new one is made");
            }
            installId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            DataFile.Write(IdPath, System.Text.Encoding.ASCII.GetBytes(installId));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            installId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Log.Warning("The analytics installation id could not be stored: " + e.Message);
            return true;
        }
    }

    void DeleteInstallId()
    {
        installId = "";
        DataFile.Delete(IdPath, "The analytics installation id");
    }

    /// <summary>Writes what is queued (up to two seconds), cancels uploads in flight and ends the threads.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush(TimeSpan.FromSeconds(2));
        _disposed = true;
        _stop.Cancel();
        _writer.Join(TimeSpan.FromSeconds(2));
        try
        {
            Task.WaitAll(_uploads.ToArray(), TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        foreach (var ch in _channels.Values) ch.outbox.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>One back end in the pipeline: its outbox, its address, the headers and the body shape of its uploads.</summary>
public sealed class EventChannel
{
    public readonly EventPipeline pipeline;
    public readonly string name;
    public readonly EventOutbox outbox;
    internal readonly EventUploader uploader;
    public Uri? endpoint;
    /// <summary>Set by the SDK's initialisation; null until then (uploads wait for it).</summary>
    public IEventUploadFormat? format;
    /// <summary>Sent with every upload to this back end only (for example a service key).</summary>
    public readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The service's own identifier of the app, where it has one.</summary>
    public string appId = "";
    long _delivered;

    internal EventChannel(EventPipeline pipeline, string name, Uri? endpoint, EventOutbox outbox)
    {
        this.pipeline = pipeline;
        this.name = name;
        this.endpoint = endpoint;
        this.outbox = outbox;
        uploader = new EventUploader(this);
    }

    /// <summary>Events acknowledged by the service in this run.</summary>
    public long delivered => Interlocked.Read(ref _delivered);
    internal void CountDelivered(int n) => Interlocked.Add(ref _delivered, n);

    /// <summary>Failed uploads since the last success.</summary>
    public int failures => uploader.failures;

    /// <summary>Configures the uploads (the SDK's initialisation) and lets waiting events go.</summary>
    public void Configure(IEventUploadFormat format, string appId = "", IReadOnlyDictionary<string, string>? headers = null)
    {
        lock (this.headers)
        {
            this.headers.Clear();
            if (headers != null) foreach (var (k, v) in headers) this.headers[k] = v;
        }
        this.appId = appId;
        this.format = format;
        uploader.Kick();
    }
}
