using System.Net;
using System.Net.Http.Headers;

namespace Pathora.Platform;

/// <summary>
/// The one HttpClient the game talks through (catalogue, icons, ad creatives, analytics uploads).
/// It has no overall time-out of its own: every caller passes a token with the time-out its request deserves.
/// </summary>
public static class Http
{
    static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Pathora", Application.version));
        return client;
    }

    /// <summary>True for an absolute http or https address; nothing else is ever requested.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// Reads a response body of at most <paramref name="maxBytes"/>; a longer body (declared or streamed)
    /// throws <see cref="ResponseTooLargeException"/> without reading the rest.
    /// </summary>
    public static async Task<byte[]> ReadCappedAsync(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        var declared = response.Content.Headers.ContentLength;
        if (declared > maxBytes) throw new ResponseTooLargeException(declared.Value, maxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 16 * 1024);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new ResponseTooLargeException(buffer.Length + n, maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

public sealed class ResponseTooLargeException(long size, long cap)
    : IOException($"response of {size} bytes or more is over the {cap}-byte limit");
