namespace Tolvo.Tools.MoreGames;

/// <summary>The catalogue server's answer to "/api/v1.0/games".</summary>
public class APIGames
{
    public int total;
    public int timestamp;
    public List<APIGameItem> games = new();
}

/// <summary>One game of the catalogue, as the server writes it.</summary>
public struct APIGameItem
{
    public string _id;
    public string name;
    public string gameThumb;
    public string gameIconPath;
    /// <summary>A JSON array of store entries, itself stored as a string.</summary>
    public string platforms;

    /// <summary>
    /// The icon's address: an absolute thumb stays as it is (only http and https are fetched later); any other is a
    /// reference resolved against the catalogue's address and must stay on its scheme, host and port, else there is
    /// no icon (""). Blanks become "%20".
    /// </summary>
    public readonly string GetIconUrl()
    {
        var thumb = (gameThumb ?? "").Replace(" ", "%20", StringComparison.Ordinal);
        if (Uri.TryCreate(thumb, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return thumb;
        var root = GamesLoader.ROOT_LINK;
        if (!Http.IsWebAddress(root + "/", out var server)) return thumb;
        // "@host:port/x" glued to the address would name another host; resolved as a reference it cannot.
        if (!Uri.TryCreate(server, thumb, out var url) || url.Scheme != server.Scheme || url.Host != server.Host || url.Port != server.Port)
        {
            Log.Warning("[MORE GAMES] the icon path '" + thumb + "' leads off the catalogue's server; the game is shown without its icon");
            return "";
        }
        return url.AbsoluteUri;
    }

    /// <summary>Reads the store entries; throws <see cref="System.Text.Json.JsonException"/> when the text is not a JSON array of them.</summary>
    public readonly List<PlatformData> ParsePlatforms()
    {
        var wrapped = "{\"data\":" + platforms + "}";
        var parsed = JsonRecords.FromJson<PlatformsData>(wrapped);
        return parsed?.data ?? new List<PlatformData>();
    }
}

/// <summary>Only there to read the platforms text.</summary>
public class PlatformsData
{
    public List<PlatformData> data = new();
}

/// <summary>One store entry of a game.</summary>
public struct PlatformData
{
    public string platform;
    public string link;
    public string gameID;
}

public enum Platform
{
    None = 0,
    AppStore = 1,
    GooglePlay = 2,
    tvOS_AppStore = 3,
}
