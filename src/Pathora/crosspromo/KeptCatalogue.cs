using System.Security.Cryptography;
using System.Text;

namespace Tolvo.Tools.MoreGames;

/// <summary>
/// The last catalogue that loaded, and its icons, in the data folder, so the screen has something to show at once
/// and offline. Every call does file I/O: call it from a worker. A broken file is set aside and counts as none.
/// </summary>
static class KeptCatalogue
{
    const string FileName = "catalogue.json";
    const long MaxFileBytes = GamesLoader.MaxCatalogueBytes * 2 + 4096;

    internal sealed class Envelope
    {
        public string address = "";
        public string etag = "";
        public string body = "";
    }

    public sealed record Kept(APIGames games, string etag, string body);

    static string Folder => Path.Combine(DataFolder.CachePath, "catalogue");

    /// <summary>The catalogue kept for this address, or null.</summary>
    public static Kept? Read(string address)
    {
        var path = Path.Combine(Folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes) throw new InvalidDataException("file of " + info.Length + " bytes is too large");
            var env = JsonRecords.FromJson<Envelope>(File.ReadAllText(path)) ?? throw new InvalidDataException("empty file");
            if (env.address != address) return null; // kept from another server
            var games = GamesLoader.Parse(env.body);
            return new Kept(games, env.etag ?? "", env.body);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or CatalogueException)
        {
            var aside = DataFolder.SetAside(path);
            Log.Warning("[MORE GAMES] the kept catalogue could not be read (" + e.Message + "); " + (aside != null ? "moved to " + aside : "ignored"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] the kept catalogue could not be read: " + e.Message);
            return null;
        }
    }

    public static void Write(string address, string etag, string body)
    {
        try
        {
            var json = JsonRecords.ToJson(new Envelope { address = address, etag = etag, body = body });
            DataFolder.WriteAtomic(Path.Combine(Folder, FileName), Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] the catalogue could not be kept: " + e.Message);
        }
    }

    static string IconPath(string url)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();
        return Path.Combine(Folder, "icons", hash + ".img");
    }

    public static byte[]? ReadIcon(string url)
    {
        try
        {
            var path = IconPath(url);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > GamesLoader.MaxIconBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] a kept icon could not be read: " + e.Message);
            return null;
        }
    }

    public static void WriteIcon(string url, byte[] bytes)
    {
        try
        {
            var path = IconPath(url);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
            DataFolder.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] an icon could not be kept: " + e.Message);
        }
    }
}
