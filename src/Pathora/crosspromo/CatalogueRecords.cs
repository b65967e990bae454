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

    /// <summary>The icon's address: absolute thumbs stay as they are, paths are put after the server's address; blanks become "%20".</summary>
    public readonly string GetIconUrl()
    {
        var thumb = gameThumb ?? "";
        var root = GamesLoader.ROOT_LINK;
        string url;
        if (thumb.Contains("https://", StringComparison.Ordinal) || thumb.Contains("http://", StringComparison.Ordinal)) url = thumb;
        else if (root.Length > 0 && thumb.Contains(root, StringComparison.Ordinal)) url = thumb;
        else url = root + thumb;
        return url.Replace(" ", "%20", StringComparison.Ordinal);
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
