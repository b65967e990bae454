using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Pathora.Platform.Sdk;

/// <summary>What an upload knows besides the records: the ids the services want and the app's identifier.</summary>
public readonly struct UploadContext(string installId, string sessionId, string appId, string appVersion)
{
    public readonly string installId = installId;
    public readonly string sessionId = sessionId;
    public readonly string appId = appId;
    public readonly string appVersion = appVersion;
}

/// <summary>The body of one upload request in a service's own HTTP events shape.</summary>
public interface IEventUploadFormat
{
    /// <summary>How many records one request may carry.</summary>
    int maxEventsPerRequest { get; }

    /// <summary>Writes the request body for these outbox records (each as stored: seq, time, kind, name and fields).</summary>
    void WriteBody(Utf8JsonWriter writer, IReadOnlyList<JsonElement> records, in UploadContext context);

    /// <summary>Where the request goes: the configured address, or one the service builds from it (an app id in the path).</summary>
    Uri Address(Uri endpoint, in UploadContext context) => endpoint;
}

/// <summary>
/// Sends one back end's outbox, oldest first, a batch at a time, on the thread pool. A batch leaves the outbox after
/// a 2xx answer. A permanent refusal (400, 401, 403, 404, 413: a wrong key, address or size) parks the batch in a
/// file beside the outbox, so it is kept but blocks nothing. Anything else (408, 429, 5xx, a time-out, a refused
/// connection) waits an exponential back-off with jitter, or the server's Retry-After when longer, and sends the
/// same batch again.
/// </summary>
sealed class EventUploader(EventChannel channel)
{
    const long MaxBatchBytes = 512 * 1024;
    readonly SemaphoreSlim _kick = new(0, 1);
    volatile int _failures;

    public int failures => _failures;

    /// <summary>Wakes the uploader: new records, or a setting changed.</summary>
    public void Kick()
    {
        try
        {
            if (_kick.CurrentCount == 0) _kick.Release();
        }
        catch (SemaphoreFullException)
        {
        }
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var p = channel.pipeline;
        while (!stop.IsCancellationRequested)
        {
            var endpoint = channel.endpoint;
            var format = channel.format;
            EventOutbox.Batch? batch = null;
            if (endpoint != null && format != null && p.enabled)
                batch = channel.outbox.Peek(Math.Max(1, format.maxEventsPerRequest), MaxBatchBytes);
            if (batch == null)
            {
                try
                {
                    await _kick.WaitAsync(stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                continue;
            }
            var (failure, status, retryAfter) = await SendAsync(endpoint!, format!, batch, stop).ConfigureAwait(false);
            if (failure != null && IsPermanentRefusal(status) && p.enabled && !stop.IsCancellationRequested)
            {
                channel.outbox.Park(batch, failure);
                continue;
            }
            if (failure == null)
            {
                channel.outbox.Acknowledge(batch);
                channel.CountDelivered(batch.lines.Length);
                if (_failures > 0) Log.Info("Analytics uploads to '" + channel.name + "' work again");
                _failures = 0;
                continue;
            }
            if (stop.IsCancellationRequested) break;
            if (!p.enabled) continue; // sharing went off meanwhile: not a failure
            _failures++;
            var delay = RetryDelay(_failures, p.options.backoffBase, p.options.backoffCap, retryAfter);
            Log.Warning("Analytics upload to '" + channel.name + "' failed (" + failure + "); retrying in "
                + delay.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s");
            try
            {
                await Task.Delay(delay, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>The longest wait a server's Retry-After is followed for.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(1);

    /// <summary>Answers that will not change by sending the same batch again: the batch is parked instead.</summary>
    public static bool IsPermanentRefusal(int status) => status is 400 or 401 or 403 or 404 or 413;

    /// <summary>A Retry-After answer as a wait from now (seconds or a date), or null.</summary>
    public static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, DateTimeOffset now)
    {
        if (header == null) return null;
        if (header.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header.Date is { } date) return date > now ? date - now : TimeSpan.Zero;
        return null;
    }

    /// <summary>The wait before the next try: the back-off, or the server's Retry-After when that is longer (up to an hour).</summary>
    public static TimeSpan RetryDelay(int failures, TimeSpan baseDelay, TimeSpan cap, TimeSpan? retryAfter)
    {
        var delay = Backoff(failures, baseDelay, cap);
        if (retryAfter is { } asked && asked > delay) delay = asked < MaxRetryAfter ? asked : MaxRetryAfter;
        return delay;
    }

    /// <summary>Equal jitter: half the doubled delay fixed, the other half random, so retries spread out but keep growing.</summary>
    public static TimeSpan Backoff(int failures, TimeSpan baseDelay, TimeSpan cap)
    {
        var full = baseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(30, failures - 1));
        full = Math.Min(full, cap.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(full / 2 + Random.Shared.NextDouble() * full / 2);
    }

    /// <summary>
    /// Null when the service acknowledged the batch, else what went wrong (never the request's headers or body), with
    /// the HTTP status (0 without an answer) and the server's Retry-After.
    /// </summary>
    async Task<(string? failure, int status, TimeSpan? retryAfter)> SendAsync(Uri endpoint, IEventUploadFormat format, EventOutbox.Batch batch, CancellationToken stop)
    {
        var p = channel.pipeline;
        byte[] body;
        var context = new UploadContext(p.installId, p.sessionId, channel.appId, Application.version);
        try
        {
            body = BuildBody(format, batch, context);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return ("the stored events could not be read: " + e.Message, 0, null);
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop, p.sharingToken);
        cts.CancelAfter(p.options.requestTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, format.Address(endpoint, context)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        lock (channel.headers)
            foreach (var (k, v) in channel.headers) request.Headers.TryAddWithoutValidation(k, v);
        try
        {
            using var response = await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 200 and < 300) return (null, code, null);
            return ("HTTP " + code, code, RetryAfter(response.Headers.RetryAfter, DateTimeOffset.UtcNow));
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (p.sharingToken.IsCancellationRequested ? "cancelled" : "no answer in " + p.options.requestTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s", 0, null);
        }
        catch (OperationCanceledException)
        {
            return ("stopped", 0, null);
        }
        catch (HttpRequestException e)
        {
            return (e.HttpRequestError + (e.InnerException is { } inner ? ": " + inner.Message : ""), 0, null);
        }
        catch (IOException e)
        {
            return (e.Message, 0, null);
        }
    }

    static byte[] BuildBody(IEventUploadFormat format, EventOutbox.Batch batch, in UploadContext context)
    {
        var docs = new JsonDocument[batch.lines.Length];
        var elements = new JsonElement[batch.lines.Length];
        try
        {
            for (int i = 0; i < docs.Length; i++)
            {
                docs[i] = JsonDocument.Parse(batch.lines[i].json);
                elements[i] = docs[i].RootElement;
            }
            var buffer = new ArrayBufferWriter<byte>(1024);
            using (var w = new Utf8JsonWriter(buffer))
                format.WriteBody(w, elements, context);
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            foreach (var d in docs) d?.Dispose();
        }
    }
}
