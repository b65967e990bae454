using System.Text.Json;
using Pathora.Tests.Support;
using Tolvo.Tools.MoreGames;

namespace Pathora.Tests.CrossPromo;

/// <summary>Small catalogues and icons, and a world whose catalogue client talks to a local server.</summary>
public static class CatalogueFixtures
{
    public static string Stores(params (string platform, string link)[] stores) =>
        JsonSerializer.Serialize(stores.Select(s => new Dictionary<string, string> { ["platform"] = s.platform, ["link"] = s.link, ["gameID"] = "id" }));

    /// <summary>A catalogue of games with a GooglePlay link each and an icon under /icons/NAME.png.</summary>
    public static string Catalogue(params string[] names) =>
        CatalogueOf(names.Select(n => (n, "/icons/" + n + ".png", Stores(("GooglePlay", "https://play.example/" + n)))).ToArray());

    public static string CatalogueOf(params (string name, string thumb, string platforms)[] games) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["total"] = games.Length,
            ["timestamp"] = 1766000000,
            ["games"] = games.Select(g => new Dictionary<string, string>
            {
                ["_id"] = "id-" + g.name,
                ["name"] = g.name,
                ["gameThumb"] = g.thumb,
                ["gameIconPath"] = "",
                ["platforms"] = g.platforms,
            }).ToArray(),
        });

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Icon(int width, int height, byte r, byte g, byte b)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        Pathora.Art.Png.Write(ms, width, height, px);
        return ms.ToArray();
    }

    /// <summary>A small PNG whose header says 20000 x 20000: decoding it would need 1.6 GB.</summary>
    public static byte[] HugeClaimPng()
    {
        var png = Icon(2, 2, 9, 9, 9);
        // IHDR's width and height are the first 8 bytes of its data (offset 16); its CRC (offset 29) covers type and data.
        void Be(int at, uint v)
        {
            png[at] = (byte)(v >> 24);
            png[at + 1] = (byte)(v >> 16);
            png[at + 2] = (byte)(v >> 8);
            png[at + 3] = (byte)v;
        }
        Be(16, 20000);
        Be(20, 20000);
        Be(29, Crc32(png.AsSpan(12, 17)));
        return png;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>Frames (a millisecond apart, so workers get on) until the condition holds or the time is up.</summary>
    // The limit only matters when the condition never comes: generous, since the tests run side by side on a busy machine.
    public static bool WaitFor(TestWorld w, Func<bool> condition, double seconds = 60) => w.StepUntilReal(condition, seconds);

    /// <summary>Serves a catalogue (with an ETag) and icons of distinct colours, as the real server does.</summary>
    public static LocalHttp Server(Func<string> catalogue, string etag = "\"v1\"")
    {
        return new LocalHttp(req =>
        {
            if (req.path == GamesLoader.GAMES_PATH)
            {
                if (req.headers.TryGetValue("If-None-Match", out var tag) && tag == etag) return LocalHttp.Reply.Status(304, "Not Modified");
                return LocalHttp.Reply.Json(catalogue(), etag);
            }
            if (req.path.StartsWith("/icons/", StringComparison.Ordinal))
            {
                var h = (byte)(req.path.GetHashCode() & 0x7F);
                return LocalHttp.Reply.Bytes(Icon(64, 64, (byte)(100 + h), 40, 200));
            }
            return LocalHttp.Reply.Status(404, "Not Found");
        });
    }
}

/// <summary>Resets the client's run-wide state around a test and points it at a server.</summary>
public sealed class CatalogueWorld : IDisposable
{
    public readonly TestWorld world = new();

    public CatalogueWorld(string? root = null)
    {
        GamesLoader.ClearApiData();
        GamesLoader.ROOT_LINK = root ?? "";
        GamesLoader.catalogueTimeout = TimeSpan.FromSeconds(10);
        GamesLoader.iconTimeout = TimeSpan.FromSeconds(10);
    }

    public void Dispose()
    {
        GamesLoader.ClearApiData();
        GamesLoader.ROOT_LINK = null!;
        GamesLoader.catalogueTimeout = TimeSpan.FromSeconds(10);
        GamesLoader.iconTimeout = TimeSpan.FromSeconds(10);
        world.Dispose();
    }

    /// <summary>Frames (a millisecond apart) until the condition holds or 60 s pass; the frame loop pumps what resumes on the main thread.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 60) => CatalogueFixtures.WaitFor(world, condition, seconds);

    public T Await<T>(Task<T> task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs LoadGamesData and steps frames until it settles (a callback with fresh data, or the error).</summary>
    public (List<(APIGames games, bool isNew)> calls, string? error) Load()
    {
        var calls = new List<(APIGames, bool)>();
        string? error = null;
        var settled = false;
        GamesLoader.LoadGamesData((g, isNew) =>
        {
            calls.Add((g, isNew));
            if (isNew || GamesLoader.apidata == g) settled = true;
        }, e =>
        {
            error = e;
            settled = true;
        });
        Assert.True(StepUntil(() => settled), "the catalogue load did not settle");
        return (calls, error);
    }
}
