using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tolvo.Tools.MoreGames;

/// <summary>A catalogue that could not be had: no server set, no answer, an HTTP error, a body that is too large or not a catalogue.</summary>
public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The client of the maker's games catalogue: fetches it once per run and keeps it, downloads and decodes icons.
/// Requests and decoding run on workers; <see cref="LoadGamesData"/> and <see cref="LoadImage(string, Image)"/>
/// call back on the caller's context (the main thread when called from game code). The Task methods work from any thread.
/// The last good catalogue and its icons are also kept in the data folder, for the next start and for offline use.
/// </summary>
public static class GamesLoader
{
    public const string GAMES_PATH = "/api/v1.0/games";
    public const long MaxCatalogueBytes = 1L << 20;
    public const long MaxIconBytes = 2L << 20;
    public const int MaxIconSide = 1024;
    /// <summary>Icons are drawn at most this large, so they are scaled down once, on the worker.</summary>
    public const int ShownIconSide = 512;
    public const string NotConfigured = "the games catalogue is not configured (setting catalogueUrl or PATHORA_CATALOGUE_URL)";

    sealed class State
    {
        public TimeSpan catalogueTimeout = TimeSpan.FromSeconds(10);
        public TimeSpan iconTimeout = TimeSpan.FromSeconds(10);
        public string? root;
        public volatile APIGames? apidata;
        public readonly ConcurrentDictionary<string, Task<LoadedIcon?>> iconsInFlight = new();
    }

    // One run's catalogue, downloads and settings per world: each game keeps its own data folder and server.
    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    public static TimeSpan catalogueTimeout { get => s_state.catalogueTimeout; set => s_state.catalogueTimeout = value; }
    public static TimeSpan iconTimeout { get => s_state.iconTimeout; set => s_state.iconTimeout = value; }

    static string? s_root { get => s_state.root; set => s_state.root = value; }
    static APIGames? s_apidata { get => s_state.apidata; set => s_state.apidata = value; }

    /// <summary>The catalogue server's base address without a trailing "/": the setting catalogueUrl unless set here.</summary>
    public static string ROOT_LINK
    {
        get => s_root ?? Settings.Get("catalogueUrl").Trim().TrimEnd('/');
        set => s_root = value?.Trim().TrimEnd('/');
    }

    public static string GAMES_LINK => ROOT_LINK + GAMES_PATH;

    /// <summary>The catalogue of this run, once one has loaded.</summary>
    public static APIGames? apidata => s_apidata;

    public static bool IsConfigured => Http.IsWebAddress(ROOT_LINK, out _);

    /// <summary>
    /// Calls <paramref name="callback"/> with the catalogue: at once with false when this run already has one; otherwise
    /// with the kept copy (false) when there is one, then with the downloaded one (true). Any failure reaches
    /// <paramref name="error"/> and the log.
    /// </summary>
    public static void LoadGamesData(Action<APIGames, bool>? callback, Action<string>? error)
    {
        var data = s_apidata;
        if (data?.games is { Count: > 0 })
        {
            callback?.Invoke(data, false);
            return;
        }
        _ = CatalogueRoutine(callback, error);
    }

    static async Task CatalogueRoutine(Action<APIGames, bool>? callback, Action<string>? error)
    {
        try
        {
            if (!IsConfigured) throw new CatalogueException(NotConfigured);
            var link = GAMES_LINK;
            var kept = await Task.Run(() => KeptCatalogue.Read(link));
            if (kept != null && kept.games.games.Count > 0) callback?.Invoke(kept.games, false);
            var fresh = await Task.Run(() => DownloadAsync(link, kept, CancellationToken.None));
            if (callback == null) return;
            s_apidata = fresh;
            callback(fresh, true);
        }
        catch (Exception e)
        {
            var text = e is CatalogueException ? e.Message : "the catalogue could not be used: " + e.Message;
            if (text == NotConfigured) Log.Info("[MORE GAMES] " + text);
            else if (e is CatalogueException) Log.Warning("[MORE GAMES] " + text);
            else Log.Error("[MORE GAMES] " + e);
            error?.Invoke(text);
        }
    }

    /// <summary>The catalogue of this run, downloaded when there is none yet; throws <see cref="CatalogueException"/>. Any thread.</summary>
    public static async Task<APIGames> LoadGamesDataAsync(CancellationToken token = default)
    {
        var data = s_apidata;
        if (data?.games is { Count: > 0 }) return data;
        if (!IsConfigured) throw new CatalogueException(NotConfigured);
        var link = GAMES_LINK;
        var kept = await Task.Run(() => KeptCatalogue.Read(link), token).ConfigureAwait(false);
        var fresh = await DownloadAsync(link, kept, token).ConfigureAwait(false);
        s_apidata = fresh;
        return fresh;
    }

    static async Task<APIGames> DownloadAsync(string link, KeptCatalogue.Kept? kept, CancellationToken token)
    {
        if (!Http.IsWebAddress(link, out var uri)) throw new CatalogueException(NotConfigured);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(catalogueTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (kept is { etag.Length: > 0 }) request.Headers.TryAddWithoutValidation("If-None-Match", kept.etag);
        try
        {
            using var response = await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified && kept != null) return kept.games;
            if (!response.IsSuccessStatusCode)
                throw new CatalogueException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            var bytes = await Http.ReadCappedAsync(response, MaxCatalogueBytes, cts.Token).ConfigureAwait(false);
            var body = Encoding.UTF8.GetString(bytes);
            var games = Parse(body);
            KeptCatalogue.Write(link, response.Headers.ETag?.ToString() ?? "", body);
            return games;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new CatalogueException("no answer from the catalogue server in " + catalogueTimeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e)
        {
            throw new CatalogueException("Cannot connect to the catalogue server: " + e.Message, e);
        }
        catch (ResponseTooLargeException e)
        {
            throw new CatalogueException("the catalogue is too large: " + e.Message, e);
        }
        catch (IOException e)
        {
            throw new CatalogueException("the catalogue download broke off: " + e.Message, e);
        }
    }

    /// <summary>Reads a catalogue without keeping it; every game's platforms must read too. Throws <see cref="CatalogueException"/>.</summary>
    internal static APIGames Parse(string json)
    {
        APIGames? games;
        try
        {
            games = JsonRecords.FromJson<APIGames>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            throw new CatalogueException("the catalogue is not valid JSON: " + e.Message, e);
        }
        if (games == null) throw new CatalogueException("the catalogue is empty");
        games.games ??= new List<APIGameItem>();
        foreach (var g in games.games)
        {
            try
            {
                g.ParsePlatforms();
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                throw new CatalogueException("the platforms of '" + g.name + "' are not a JSON array of stores: " + e.Message, e);
            }
        }
        return games;
    }

    /// <summary>Parses a catalogue and keeps it as this run's; on bad text none is kept and the error is thrown.</summary>
    public static APIGames ParseApiData(string json)
    {
        s_apidata = null;
        var games = Parse(json);
        s_apidata = games;
        return games;
    }

    /// <summary>Forgets this run's catalogue, so the next load downloads again.</summary>
    public static void ClearApiData() => s_apidata = null;

    // ----- icons -----

    /// <summary>An icon's bytes and its pixels, ready to become a texture.</summary>
    public sealed record LoadedIcon(byte[] bytes, DecodedImage pixels, MipLevels levels)
    {
        /// <summary>A texture of the icon for the main thread, which then only uploads it.</summary>
        public Texture ToTexture() => new(pixels, levels);
    }

    /// <summary>The icon's bytes (the kept copy when the server cannot be reached), or null. Any thread.</summary>
    public static async Task<byte[]?> LoadImageData(string url) => (await LoadIconAsync(url).ConfigureAwait(false))?.bytes;

    /// <summary>
    /// Downloads and decodes an icon on workers, or null with a log line: an address that is not http(s), no answer,
    /// an HTTP error, over 2 MB, not a PNG or JPEG, over 1024 x 1024. Falls back to the kept copy when the download fails.
    /// Concurrent loads of one address share the work. Any thread.
    /// </summary>
    public static Task<LoadedIcon?> LoadIconAsync(string? url, CancellationToken token = default)
    {
        if (string.IsNullOrEmpty(url)) return Task.FromResult<LoadedIcon?>(null); // no icon, already told
        if (!Http.IsWebAddress(url, out _))
        {
            Log.Warning("[MORE GAMES] icon address refused (only http and https are fetched): " + url);
            return Task.FromResult<LoadedIcon?>(null);
        }
        if (token.CanBeCanceled) return Task.Run(() => FetchIconAsync(url!, token), token);
        var inFlight = s_state.iconsInFlight;
        return inFlight.GetOrAdd(url!, u =>
        {
            var t = Task.Run(() => FetchIconAsync(u, CancellationToken.None));
            t.ContinueWith(_ => inFlight.TryRemove(new KeyValuePair<string, Task<LoadedIcon?>>(u, t)), TaskScheduler.Default);
            return t;
        });
    }

    static async Task<LoadedIcon?> FetchIconAsync(string url, CancellationToken token)
    {
        byte[]? bytes = null;
        string? failure = null;
        Http.IsWebAddress(url, out var uri);
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            cts.CancelAfter(iconTimeout);
            try
            {
                using var response = await Http.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) bytes = await Http.ReadCappedAsync(response, MaxIconBytes, cts.Token).ConfigureAwait(false);
                else failure = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                failure = "no answer in " + iconTimeout.TotalSeconds + " s";
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                failure = e.Message;
            }
        }
        token.ThrowIfCancellationRequested();
        if (bytes != null)
        {
            var icon = Decode(bytes, url);
            if (icon != null)
            {
                KeptCatalogue.WriteIcon(url, bytes);
                return icon;
            }
            // A bad copy from the server never replaces a good one kept from before.
            failure = "the server's copy is not usable";
        }
        var kept = KeptCatalogue.ReadIcon(url);
        if (kept != null)
        {
            Log.Info("[MORE GAMES] icon " + url + " could not be downloaded (" + failure + "); showing the kept copy");
            return Decode(kept, url);
        }
        if (bytes != null) return null; // the decoder has said why
        Log.Warning("[MORE GAMES] icon " + url + " could not be downloaded: " + failure);
        return null;
    }

    static LoadedIcon? Decode(byte[] bytes, string url)
    {
        if (!ImageDecoder.TryDecode(bytes, MaxIconSide, MaxIconSide, out var image, out var error))
        {
            Log.Warning("[MORE GAMES] icon " + url + " is not usable: " + error);
            return null;
        }
        var shown = IconPixels.Prepare(image, ShownIconSide);
        return new LoadedIcon(bytes, shown, MipLevels.Of(shown.width, shown.height, shown.rgba));
    }

    /// <summary>Decodes icon bytes on the calling thread (keep it off the main thread); null with a log line when they are no usable image.</summary>
    public static Texture? ConvertToTexture(byte[] data)
    {
        var icon = Decode(data, "data");
        return icon?.ToTexture();
    }

    /// <summary>Downloads an icon and makes it a texture on the caller's context; null when there is no usable icon.</summary>
    public static async Task<Texture?> LoadImage(string url)
    {
        var icon = await LoadIconAsync(url);
        return icon?.ToTexture();
    }

    /// <summary>Downloads an icon and shows it in the image, opaque, if the image still exists; a failure leaves the image as it is.</summary>
    public static async void LoadImage(string url, Image? rawImage)
    {
        try
        {
            var texture = await LoadImage(url);
            if (texture == null || rawImage == null || !rawImage.IsAlive) return;
            rawImage.sprite = texture.sprite;
            rawImage.color = new Color(1, 1, 1, 1);
        }
        catch (Exception e)
        {
            Log.Error("[MORE GAMES] icon " + url + " failed: " + e);
        }
    }

    /// <summary>The part after the first comma, as in a data address's base64 payload.</summary>
    public static string TrimMetaData(string jsonBase64)
    {
        var comma = jsonBase64.IndexOf(',');
        return comma < 0 ? jsonBase64 : jsonBase64[(comma + 1)..];
    }
}
