namespace Tolvo.Tools.MoreGames;

/// <summary>
/// One game ready to show: name, icon address, store entries and this platform's store link. Starts its icon download
/// when made; create it on the main thread, where the icon's texture is then made and <see cref="iconLoaded"/> is raised.
/// </summary>
public class GameData
{
    /// <summary>The store whose link a desktop player gets: the web pages of the phone game's store.</summary>
    public const Platform CurrentPlatform = Platform.GooglePlay;

    public string name;
    public string iconUrl;
    public List<PlatformData> platforms;
    public string? link;
    public byte[]? iconData;
    Texture? _iconTexture;

    /// <summary>Raised on the main thread when the icon's texture is ready.</summary>
    public event Action<GameData>? iconLoaded;

    /// <summary>Reads the entry; throws <see cref="System.Text.Json.JsonException"/> when its platforms text is no JSON array.</summary>
    public GameData(APIGameItem _game)
    {
        name = _game.name ?? "";
        iconUrl = _game.GetIconUrl();
        platforms = _game.ParsePlatforms();
        link = CurrentPlatformLink();
        LoadIcon();
    }

    /// <summary>The texture of the icon; callers read it once <see cref="iconData"/> is there.</summary>
    public Texture? iconTexture
    {
        get
        {
            if (_iconTexture == null && iconData != null) _iconTexture = GamesLoader.ConvertToTexture(iconData);
            return _iconTexture;
        }
    }

    /// <summary>The link of the first store entry named "GooglePlay" (blanks read as "_"), or null.</summary>
    public string? CurrentPlatformLink()
    {
        var wanted = CurrentPlatform.ToString();
        foreach (var p in platforms)
            if ((p.platform ?? "").Replace(' ', '_') == wanted) return p.link;
        return null;
    }

    public void LoadIcon() => _ = IconRoutine();

    async Task IconRoutine()
    {
        try
        {
            var icon = await GamesLoader.LoadIconAsync(iconUrl);
            if (icon == null) return;
            iconData = icon.bytes;
            _iconTexture = icon.ToTexture();
            iconLoaded?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error("[MORE GAMES] icon of " + name + " failed: " + e);
        }
    }

    /// <summary>True once this record has its icon texture.</summary>
    public bool HasIcon => _iconTexture != null;
}

/// <summary>Opens a game's store link: web pages as they are, market links as the store's web page, anything else refused.</summary>
public static class StoreLinks
{
    public static bool Open(string? link, Action<string>? failedLater = null)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Info("[MORE GAMES] this game has no store link for this computer");
            return false;
        }
        if (link.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            if (Application.OpenURL(link)) return true;
            var web = WebPageOf(link);
            if (web == null)
            {
                Log.Warning("[MORE GAMES] refused a store link without a game id: " + link);
                return false;
            }
            return Application.OpenURL(web, failedLater == null ? null : () => failedLater(web));
        }
        return Application.OpenURL(link, failedLater == null ? null : () => failedLater(link));
    }

    /// <summary>"market://details?id=X" as the store's web page of X; null when there is no id.</summary>
    public static string? WebPageOf(string marketLink)
    {
        var q = marketLink.IndexOf("id=", StringComparison.Ordinal);
        if (q < 0) return null;
        var id = marketLink[(q + 3)..];
        var amp = id.IndexOf('&');
        if (amp >= 0) id = id[..amp];
        if (id.Length == 0) return null;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return null;
        return Settings.Get("store_web_address", "https://play.google.com").TrimEnd('/') + "/store/apps/details?id=" + id;
    }
}
