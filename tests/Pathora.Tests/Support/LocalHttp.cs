/*
 * Scripts HTTP answers for client tests over real sockets. The constructor binds the listener and
 * starts the accept loop, which hands each connection to its own task; that task reads one request
 * head, records it, calls the handler and writes the reply. Handlers can therefore run at the same
 * time on pool threads. The request list and the list of open clients are shared between those
 * tasks and the test, each guarded by a lock on itself. One cancellation source ends the loop,
 * held requests and writes when the server is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pathora.Tests.Support;

/// <summary>
/// A scripted HTTP/1.1 server on a free loopback port: each request is answered by the handler and the connection
/// closed. It can also hold a request open without answering, or stream a body of any length.
/// </summary>
public sealed class LocalHttp : IDisposable
{
    /// <summary>
    /// The path is the request target as sent, query string included. A request body is not read,
    /// so it cannot be checked here.
    /// </summary>
    public sealed record Request(string method, string path, Dictionary<string, string> headers);

    /// <summary>
    /// The fields have an order of precedence: hang wins over everything, then a streamBytes of
    /// zero or more, and only otherwise is body sent.
    /// </summary>
    public sealed class Reply
    {
        public int status = 200;
        public string reason = "OK";
        public Dictionary<string, string> headers = new();
        public byte[] body = Array.Empty<byte>();
        /// <summary>Stream this many bytes of filler instead of <see cref="body"/>, without a declared length.</summary>
        public long streamBytes = -1;
        /// <summary>Accept the request and never answer.</summary>
        public bool hang;

        /// <summary>
        /// The etag goes out exactly as given, so the caller supplies the quotes that HTTP expects
        /// round an entity tag.
        /// </summary>
        public static Reply Json(string json, string? etag = null)
        {
            var r = new Reply { body = Encoding.UTF8.GetBytes(json) };
            r.headers["Content-Type"] = "application/json";
            if (etag != null) r.headers["ETag"] = etag;
            return r;
        }

        public static Reply Bytes(byte[] body, string type = "image/png")
        {
            var r = new Reply { body = body };
            r.headers["Content-Type"] = type;
            return r;
        }

        public static Reply Status(int status, string reason) => new() { status = status, reason = reason };
    }

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly Func<Request, Reply> _handler;
    readonly List<Request> _requests = new();
    readonly List<TcpClient> _open = new();

    public LocalHttp(Func<Request, Reply> handler)
    {
        _handler = handler;
        // Port 0 lets the system choose a free port; the number can be read from the endpoint only
        // once the listener has started.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Root => "http://127.0.0.1:" + Port;

    public List<Request> Requests
    {
        // The copy lets a test enumerate the result while later requests are still being added.
        get { lock (_requests) return _requests.ToList(); }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener ends up here, and so does any other accept
                // failure: the loop ends and no further connection is served.
                return;
            }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            // No complete head means no record and no reply; the finally block just closes the
            // connection.
            if (head == null) return;
            var lines = head.Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                var c = l.IndexOf(':');
                if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
            }
            var req = new Request(first[0], first.Length > 1 ? first[1] : "/", headers);
            // Recording comes before the handler runs, so a request is listed even if its handler
            // throws or holds it open.
            lock (_requests) _requests.Add(req);
            var reply = _handler(req);
            if (reply.hang)
            {
                // Dispose cancels this endless wait; the resulting exception goes to the catch
                // below and the socket is closed.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var sb = new StringBuilder();
            sb.Append("HTTP/1.1 ").Append(reply.status).Append(' ').Append(reply.reason).Append("\r\n");
            foreach (var (k, v) in reply.headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
            // A streamed reply has no length, so the client learns where the body ends from the
            // closing of the connection.
            if (reply.streamBytes < 0) sb.Append("Content-Length: ").Append(reply.body.Length).Append("\r\n");
            sb.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            if (reply.streamBytes >= 0)
            {
                // One buffer is reused for the whole stream, so memory stays flat at any length.
                // The last write is cut to fit: 100,000 bytes go out as 65,536 and then 34,464.
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                for (long sent = 0; sent < reply.streamBytes && !_stop.IsCancellationRequested; sent += chunk.Length)
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, reply.streamBytes - sent)), _stop.Token);
            }
            else
            {
                await stream.WriteAsync(reply.body, _stop.Token);
            }
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception)
        {
            // The client went away (a cap or a time-out ends the read early): nothing to do.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Returns the head without its closing blank line, or null when the client closes first or
    /// 16,384 bytes pass without one. Reading byte by byte takes nothing beyond the head from the
    /// stream.
    /// </summary>
    static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, n - 4);
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling releases held replies and pending writes. ReadHead takes no token, so a
        // connection still waiting for its head ends only when its client is disposed below.
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
            foreach (var c in _open) c.Dispose();
    }
}
