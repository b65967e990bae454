/*
 * Keeps one JSON envelope with the catalogue's body, its etag and the address it came from, and
 * beside it one file per icon, named from its URL. Write stores the body as raw text and Read
 * parses it again with GamesLoader.Parse, so a kept body must pass that parser on each read. Read,
 * Write and WriteIcon log I/O and access errors instead of throwing them.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tolvo.Tools.MoreGames;

/// <summary>
/// The last catalogue that loaded, and its icons, in the data folder, so the screen has something to show at once
/// and offline. Every call does file I/O: call it from a worker. A broken file is set aside and counts as none.
/// </summary>
static class KeptCatalogue
{
    internal const string FileName = "catalogue.json";
    /// <summary>
    /// The body sits in the envelope as an escaped JSON string, so the file is longer than the
    /// catalogue itself; hence double the catalogue's limit, plus 4096 bytes.
    /// </summary>
    const long MaxFileBytes = GamesLoader.MaxCatalogueBytes * 2 + 4096;

    internal sealed class Envelope
    {
        public string address = "";
        public string etag = "";
        public string body = "";
    }

    public sealed record Kept(APIGames games, string etag, string body);

    internal static string Folder => Path.Combine(DataFolder.CachePath, "catalogue");

    /// <summary>The catalogue kept for this address, or null.</summary>
    public static Kept? Read(string address)
    {
        var path = Path.Combine(Folder, FileName);
        try
        {
            var bytes = DataFile.ReadOrSetAside(path, MaxFileBytes, "[MORE GAMES] the kept catalogue", "it is ignored");
            if (bytes == null) return null;
            var env = JsonRecords.FromJson<Envelope>(Encoding.UTF8.GetString(bytes)) ?? throw new InvalidDataException("empty file");
            // Checked before the body is parsed. The file stays in place, and as all addresses
            // share one file name, the next Write replaces it.
            if (env.address != address) return null; // kept from another server
            var games = GamesLoader.Parse(env.body);
            // An explicit null in the JSON overrides the field's initial empty string, so etag is
            // made non-null here.
            return new Kept(games, env.etag ?? "", env.body);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or CatalogueException)
        {
            // The bytes could be read but their content is unusable, so the file is set aside. The
            // catch below leaves the file alone, since a failed read says nothing about its
            // content.
            DataFile.SetAside(path, "[MORE GAMES] the kept catalogue", e.Message, "it is ignored");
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
            DataFile.Write(Path.Combine(Folder, FileName), Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] the catalogue could not be kept: " + e.Message);
        }
    }

    internal static string IconPath(string url)
    {
        // A URL can hold characters a file name can't, so the name is a hash: SHA-256 gives 64 hex
        // digits, of which the first 32 are kept. The same URL gives the same name on each run.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();
        return Path.Combine(Folder, "icons", hash + ".img");
    }

    public static byte[]? ReadIcon(string url)
    {
        return DataFile.ReadOrSetAside(IconPath(url), GamesLoader.MaxIconBytes, "[MORE GAMES] a kept icon", "it is fetched again");
    }

    public static void WriteIcon(string url, byte[] bytes)
    {
        try
        {
            var path = IconPath(url);
            // Identical bytes are not written again. Any other read result, such as no file yet,
            // goes on to the write.
            if (DataFile.Read(path, GamesLoader.MaxIconBytes, out var kept, out _) == DataFile.ReadResult.Read && kept.AsSpan().SequenceEqual(bytes)) return;
            DataFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MORE GAMES] an icon could not be kept: " + e.Message);
        }
    }
}
