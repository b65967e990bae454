/*
 * Runs a small HTTP server inside the test process, plus a scoped override of an environment
 * variable. The constructor binds a port and starts the Serve loop, which passes each request to
 * Handle on a pool task of its own. Handle waits at the hold, then picks the status and records
 * the request under the lock on the list, and only then replies. Dispose opens the hold and stops
 * the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Pathora.Tests.Support;

/// <summary>
/// An HTTP receiver on a free loopback port: records every request (path, headers, body) and answers with the
/// status <see cref="answer"/> picks. While <see cref="hold"/> is closed, requests wait before they are answered.
/// Serves at most 10 000 requests.
/// </summary>
public sealed class LocalReceiver : IDisposable
{
    /// <summary>
    /// The time is UTC and taken when the request is recorded, after any wait at the hold, not on
    /// arrival.
    /// </summary>
    public sealed record Request(string path, Dictionary<string, string> headers, string body, DateTime at, int status);

    readonly HttpListener _listener = new();
    /// <summary>
    /// Also the lock object: handlers add from pool threads while tests read.
    /// </summary>
    readonly List<Request> _requests = new();
    readonly Task _loop;
    public readonly string BaseAddress;
    /// <summary>
    /// Runs under the request lock, so calls do not overlap. The index starts at 0 for each path:
    /// (_, i) =&gt; i == 0 ? 503 : 200 refuses the first request and accepts the next.
    /// </summary>
    public Func<string, int, int> answer = (_, _) => 200; // (path, index of the request on that path) → status
    public Func<string, int, string?> retryAfter = (_, _) => null; // the same → a Retry-After header, or none
    /// <summary>
    /// Starts open; Reset closes it and Set lets the waiting requests go.
    /// </summary>
    public readonly ManualResetEventSlim hold = new(true);
    int _waiting;

    public LocalReceiver()
    {
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 makes the system choose a free port, needed because the listener's prefix
            // must name a number. Another process may take it between Stop and Start, hence the
            // loop.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseAddress = "http://127.0.0.1:" + port;
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseAddress + "/");
            try
            {
                _listener.Start();
                // Failures on attempts 0 to 4 are swallowed; one on attempt 5 reaches the test.
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(Serve);
    }

    /// <summary>Requests waiting at the closed hold.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public List<Request> Requests(string? path = null)
    {
        // Returns a copy, so callers can go through it while handlers add more. A request still
        // held is not in it yet.
        lock (_requests) return _requests.Where(r => path == null || r.path == path).ToList();
    }

    async Task Serve()
    {
        for (int served = 0; served < 10_000 && _listener.IsListening; served++)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending call throw; returning ends the loop
                // without a fault.
                return;
            }
            // Not awaited, so a held request does not keep later ones from being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    void Handle(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream);
            var body = reader.ReadToEnd();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string k in ctx.Request.Headers) headers[k] = ctx.Request.Headers[k] ?? "";
            var path = ctx.Request.Url!.AbsolutePath;
            Interlocked.Increment(ref _waiting);
            // The result is ignored: after 30 seconds the request is answered even if the hold is
            // still closed.
            hold.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref _waiting);
            int status;
            string? after;
            lock (_requests)
            {
                // Counted before the add and under the same lock, so simultaneous requests on one
                // path get different indexes.
                var index = _requests.Count(r => r.path == path);
                status = answer(path, index);
                after = retryAfter(path, index);
                _requests.Add(new Request(path, headers, body, DateTime.UtcNow, status));
            }
            ctx.Response.StatusCode = status;
            if (after != null) ctx.Response.Headers["Retry-After"] = after;
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // Comes first so that held handlers go on at once.
        hold.Set();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Sets an environment variable for the scope of a test and restores it afterwards.</summary>
public sealed class EnvironmentVariable : IDisposable
{
    readonly string _name;
    readonly string? _old;

    /// <summary>
    /// A null value removes the variable. The change is seen by the whole process, so tests running
    /// alongside see it too.
    /// </summary>
    public EnvironmentVariable(string name, string? value)
    {
        _name = name;
        _old = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose() => Environment.SetEnvironmentVariable(_name, _old);
}
