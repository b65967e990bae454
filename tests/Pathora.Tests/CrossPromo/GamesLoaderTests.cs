/*
 * Checks how the More Games catalogue is read, downloaded, kept on disk and given icons, with a
 * local HTTP server standing in for the real one. A test scripts the server's replies, opens a
 * CatalogueWorld on its address, loads through GamesLoader and then looks at the callbacks, the
 * log, the data folder and the requests received. GamesLoader holds its address, time-outs and the
 * run's catalogue in static members, so the world comes first and any setting is changed after it.
 * ClearApiData drops only the copy in memory, which is how a restart is played while the file on
 * disk stays.
 */
using Pathora.Tests.Support;
using Tolvo.Tools.MoreGames;
using static Pathora.Tests.CrossPromo.CatalogueFixtures;

namespace Pathora.Tests.CrossPromo;

public class CatalogueRecordTests
{
    /// <summary>
    /// Relative paths are joined to the server's address and blanks become %20. The @ cases need a
    /// slash in front: glued straight to the address, the server part would be read as user info
    /// and evil.test:80 as the host. An address that starts with // or has a scheme other than http
    /// or https gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("/icons/Knot Tide.png", "http://127.0.0.1:5000/icons/Knot%20Tide.png")]
    [InlineData("http://cdn.test/a b/c.png", "http://cdn.test/a%20b/c.png")]
    [InlineData("https://cdn.test/c.png", "https://cdn.test/c.png")]
    [InlineData("http://127.0.0.1:5000/icons/x.png", "http://127.0.0.1:5000/icons/x.png")]
    [InlineData("icons/x.png", "http://127.0.0.1:5000/icons/x.png")]
    [InlineData("@evil.test:80/x.png", "http://127.0.0.1:5000/@evil.test:80/x.png")]
    [InlineData("/@evil.test:80/x.png", "http://127.0.0.1:5000/@evil.test:80/x.png")]
    [InlineData("../../x.png", "http://127.0.0.1:5000/x.png")]
    [InlineData("//evil.test/x.png", "")]
    [InlineData("ftp://evil.test/x.png", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("HTTPS://cdn.test/c.png", "HTTPS://cdn.test/c.png")]
    public void Icon_addresses_are_resolved_against_the_server_and_stay_on_it_unless_absolute(string thumb, string expected)
    {
        // The address ends in a slash and some paths begin with one, yet the expected results hold
        // a single slash between them.
        using var w = new CatalogueWorld("http://127.0.0.1:5000/");
        var item = new APIGameItem { gameThumb = thumb };
        Assert.Equal(expected, item.GetIconUrl());
    }

    /// <summary>
    /// The name is matched exactly, so a blank or a small g is enough to miss. In the last case the
    /// AppStore entry is passed over and the first of two GooglePlay entries wins, giving g/2 and
    /// not g/3.
    /// </summary>
    [Theory]
    [InlineData("[]", null)]
    [InlineData("[{\"platform\":\"GooglePlay\",\"link\":\"https://g/1\"}]", "https://g/1")]
    [InlineData("[{\"platform\":\"Google Play\",\"link\":\"https://g/1\"}]", null)]
    [InlineData("[{\"platform\":\"googleplay\",\"link\":\"https://g/1\"}]", null)]
    [InlineData("[{\"platform\":\"tvOS AppStore\",\"link\":\"https://t/1\"}]", null)]
    [InlineData("[{\"platform\":\"AppStore\",\"link\":\"https://a/1\"},{\"platform\":\"GooglePlay\",\"link\":\"https://g/2\"},{\"platform\":\"GooglePlay\",\"link\":\"https://g/3\"}]", "https://g/2")]
    public void Only_an_entry_named_GooglePlay_gives_the_store_link(string platforms, string? link)
    {
        // Building a GameData also starts its icon load, but the link is read straight afterwards
        // with no frame stepped, so the result does not depend on that load.
        using var w = new CatalogueWorld("http://127.0.0.1:1");
        var game = new GameData(new APIGameItem { name = "A", gameThumb = "/a.png", platforms = platforms });
        Assert.Equal(link, game.link);
    }

    [Fact]
    public void A_store_name_with_blanks_reads_with_underscores()
    {
        var item = new APIGameItem { platforms = "[{\"platform\":\"tvOS AppStore\",\"link\":\"x\"}]" };
        // ParsePlatforms hands the name back with its blank. The replacement done here turns "tvOS
        // AppStore" into the spelling of the enum member.
        Assert.Equal(nameof(Tolvo.Tools.MoreGames.Platform.tvOS_AppStore), item.ParsePlatforms()[0].platform.Replace(' ', '_'));
    }

    /// <summary>
    /// The first two are valid JSON of the wrong kind, an object and a string; the third is no JSON
    /// at all. ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("\"GooglePlay\"")]
    [InlineData("not json")]
    public void Platforms_that_are_not_a_json_array_fail_to_parse(string platforms)
    {
        var item = new APIGameItem { platforms = platforms };
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => item.ParsePlatforms());
    }

    /// <summary>
    /// Only the first comma cuts, so "a,b,c" keeps its second one, and a text without a comma comes
    /// back whole.
    /// </summary>
    [Theory]
    [InlineData("data:image/png;base64,iVBOR", "iVBOR")]
    [InlineData("a,b,c", "b,c")]
    [InlineData("no comma", "no comma")]
    public void TrimMetaData_keeps_what_follows_the_first_comma(string text, string expected) =>
        Assert.Equal(expected, GamesLoader.TrimMetaData(text));
}

/// <summary>
/// The flag given to the games callback tells where the list came from: true for an answer from the
/// server, false for a copy already held. Failures go to a separate error callback.
/// </summary>
public class CatalogueDownloadTests
{
    [Fact]
    public void The_catalogue_is_downloaded_once_per_run_until_it_is_cleared()
    {
        using var server = Server(() => Catalogue("A", "B"));
        using var w = new CatalogueWorld(server.Root);

        var first = w.Load();
        Assert.Null(first.error);
        var fresh = Assert.Single(first.calls);
        Assert.True(fresh.isNew);
        Assert.Equal(["A", "B"], fresh.games.games.Select(g => g.name));
        // The very object given to the callback becomes the run's copy, so a change made to one is
        // seen in the other.
        Assert.Same(fresh.games, GamesLoader.apidata);
        // Counted by path, so that requests for anything else, such as icons, cannot upset the
        // number.
        int requests = server.Requests.Count(r => r.path == GamesLoader.GAMES_PATH);
        Assert.Equal(1, requests);

        // Served from this run's copy at once: the callback runs inside the call, with false.
        var again = new List<bool>();
        GamesLoader.LoadGamesData((g, isNew) => again.Add(isNew), null);
        Assert.Equal([false], again);
        Assert.Equal(1, server.Requests.Count(r => r.path == GamesLoader.GAMES_PATH));

        GamesLoader.ClearApiData();
        var third = w.Load();
        // The last call is the one to check: clearing leaves the file on disk, so the kept copy
        // may be delivered first with false.
        Assert.True(third.calls[^1].isNew);
        Assert.Equal(2, server.Requests.Count(r => r.path == GamesLoader.GAMES_PATH));
    }

    [Fact]
    public void An_empty_catalogue_is_no_cache_hit()
    {
        using var server = Server(() => Catalogue());
        using var w = new CatalogueWorld(server.Root);
        // A list without games does not count as a copy for the run, so the second load asks the
        // server again, which the two requests below prove.
        Assert.True(w.Load().calls.Single().isNew);
        Assert.True(w.Load().calls.Last().isNew);
        Assert.Equal(2, server.Requests.Count(r => r.path == GamesLoader.GAMES_PATH));
    }

    /// <summary>
    /// The first text picks the server's reply in the test below; the second must appear in both
    /// the error and the log. A new kind needs its own arm in the switch, because unmatched ones
    /// get the 404.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "invalid json", "not valid JSON" },
        { "platforms not an array", "are not a JSON array" },
        { "50 MB body", "too large" },
        { "server error", "HTTP/1.1 500" },
        { "no answer", "no answer" },
        { "not found", "HTTP/1.1 404" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_bad_catalogue_reaches_the_error_callback_and_the_log_and_keeps_the_run_copy(string kind, string message)
    {
        // The second reply is a sound catalogue in which one game's platforms text holds an
        // object, and that alone rejects the whole list. The large body is 50 << 20 = 52428800
        // bytes, streamed by the server.
        using var server = new LocalHttp(_ => kind switch
        {
            "invalid json" => LocalHttp.Reply.Json("{\"games\": [ {\"name\": "),
            "platforms not an array" => LocalHttp.Reply.Json(CatalogueOf(("A", "/a.png", "{\"platform\":\"GooglePlay\"}"))),
            "50 MB body" => new LocalHttp.Reply { streamBytes = 50L << 20 },
            "server error" => LocalHttp.Reply.Status(500, "Internal Server Error"),
            "no answer" => new LocalHttp.Reply { hang = true },
            _ => LocalHttp.Reply.Status(404, "Not Found"),
        });
        using var w = new CatalogueWorld(server.Root);
        // Only the server that never answers waits out the clock, so only it has a short one.
        GamesLoader.catalogueTimeout = kind == "no answer" ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(10);

        var (calls, error) = w.Load();

        Assert.Empty(calls);
        Assert.Contains(message, error);
        // A bad catalogue is reported as itself, at once: the loader never sits out the time-out on it.
        if (kind != "no answer") Assert.DoesNotContain("no answer", error);
        // Nothing good was loaded before, so the run's copy started as null; a rejected answer
        // must not fill it.
        Assert.Null(GamesLoader.apidata);
        Assert.Contains(w.world.logs, l => l.level != LogLevel.Info && l.text.StartsWith("[MORE GAMES] ") && l.text.Contains(message));
    }

    [Fact]
    public void Without_a_configured_server_the_error_says_so_and_nothing_is_requested()
    {
        using var w = new CatalogueWorld("");
        var (calls, error) = w.Load();
        Assert.Empty(calls);
        // Compared whole, so a missing address is told apart from a connection that failed.
        Assert.Equal(GamesLoader.NotConfigured, error);
        Assert.False(GamesLoader.IsConfigured);
    }

    [Fact]
    public async Task The_task_form_works_off_the_main_thread()
    {
        using var server = Server(() => Catalogue("A"));
        using var w = new CatalogueWorld(server.Root);
        // No frame is stepped and nothing resumes on the main thread: this test runs as a worker would.
        SynchronizationContext.SetSynchronizationContext(null);
        // WaitAsync turns a load that waits for the main thread into a TimeoutException after 20
        // seconds instead of a test that hangs.
        var games = await Task.Run(() => GamesLoader.LoadGamesDataAsync()).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("A", games.games.Single().name);
        Assert.Same(games, GamesLoader.apidata);
        var icon = await GamesLoader.LoadIconAsync(games.games[0].GetIconUrl()).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(64, icon!.pixels.width);
        GamesLoader.ROOT_LINK = "http://127.0.0.1:1";
        // The run's copy is dropped as well as the address changed, so that the next load has to
        // go to the server and fail there.
        GamesLoader.ClearApiData();
        await Assert.ThrowsAsync<CatalogueException>(() => Task.Run(() => GamesLoader.LoadGamesDataAsync()).WaitAsync(TimeSpan.FromSeconds(20)));
    }
}

/// <summary>
/// The last good answer is kept as catalogue/catalogue.json in the world's data folder. A load that
/// finds it calls back with false before the server has answered.
/// </summary>
public class KeptCatalogueTests
{
    [Fact]
    public void The_last_good_catalogue_is_shown_first_on_the_next_start_and_refreshed_with_its_etag()
    {
        var names = new[] { "A", "B" };
        // The quotes are part of an ETag's value, so they are expected back unchanged in
        // If-None-Match.
        using var server = Server(() => Catalogue(names), etag: "\"v7\"");
        using var w = new CatalogueWorld(server.Root);
        w.Load();
        Assert.True(File.Exists(Path.Combine(w.world.dataDir, "catalogue", "catalogue.json")));

        // The next start: the kept copy first (false), then the server's answer (true); an unchanged list costs a 304.
        GamesLoader.ClearApiData();
        var (calls, error) = w.Load();
        Assert.Null(error);
        Assert.Equal([false, true], calls.Select(c => c.isNew));
        Assert.Equal(["A", "B"], calls[0].games.games.Select(g => g.name));
        // The last request is the one made after clearing; the first had no kept copy whose tag it
        // could send.
        Assert.Equal("\"v7\"", server.Requests.Last(r => r.path == GamesLoader.GAMES_PATH).headers["If-None-Match"]);
        // A 304 carries no list, so these names have to come from the kept copy although the flag
        // says true.
        Assert.Equal(["A", "B"], calls[1].games.games.Select(g => g.name));
    }

    [Fact]
    public void With_the_server_gone_the_kept_copy_is_shown_and_the_error_still_reported()
    {
        string root;
        using (var server = Server(() => Catalogue("A")))
        {
            root = server.Root;
            using var first = new CatalogueWorld(root);
            first.Load();
            var kept = File.ReadAllText(Path.Combine(first.world.dataDir, "catalogue", "catalogue.json"));
            // A second world has a fresh data folder: put the kept file there, as a restart would find it.
            using var w = new CatalogueWorld(root);
            Directory.CreateDirectory(Path.Combine(w.world.dataDir, "catalogue"));
            File.WriteAllText(Path.Combine(w.world.dataDir, "catalogue", "catalogue.json"), kept);
            // Closed before the load so that connecting fails. The using block disposes the server
            // once more at its end, so LocalHttp has to accept a second Dispose.
            server.Dispose();
            var (calls, error) = w.Load();
            Assert.Equal([false], calls.Select(c => c.isNew));
            Assert.Equal("A", calls[0].games.games.Single().name);
            Assert.Contains("Cannot connect", error);
            // A list read from disk does not become the run's copy, which leaves a later load free
            // to try the server.
            Assert.Null(GamesLoader.apidata);
        }
    }

    [Fact]
    public void A_broken_kept_file_is_set_aside_and_the_download_goes_on()
    {
        using var server = Server(() => Catalogue("A"));
        using var w = new CatalogueWorld(server.Root);
        var folder = Path.Combine(w.world.dataDir, "catalogue");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), "{ broken");
        var (calls, _) = w.Load();
        // A single call with true: the broken file is not shown, and it does not stop the download
        // either.
        Assert.Equal([true], calls.Select(c => c.isNew));
        // The file is renamed with a .bad- suffix and not deleted, so its contents can still be
        // looked at.
        Assert.Single(Directory.GetFiles(folder, "catalogue.json.bad-*"));
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.Contains("kept catalogue could not be read"));
    }
}

public class IconTests
{
    [Theory]
    [InlineData("garbage")]
    [InlineData("a huge image")]
    [InlineData("an empty body")]
    public void A_bad_icon_from_the_server_shows_the_good_copy_kept_from_before(string what)
    {
        bool good = true;
        byte[] bad = what switch
        {
            "garbage" => [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5],
            "a huge image" => HugeClaimPng(),
            _ => [],
        };
        // The lambda reads the variable good on each request, so setting it to false below changes
        // the next reply from the same server.
        using var server = new LocalHttp(req => req.path == "/icons/A.png"
            ? LocalHttp.Reply.Bytes(good ? Icon(64, 64, 10, 200, 30) : bad)
            : LocalHttp.Reply.Status(404, "Not Found"));
        using var w = new CatalogueWorld(server.Root);
        var url = server.Root + "/icons/A.png";
        Assert.NotNull(w.Await(GamesLoader.LoadIconAsync(url)));

        good = false; // a later start: the server now sends a broken icon
        using var fresh = new CancellationTokenSource(); // a load of its own, not the first one's if it is still shared
        var icon = w.Await(GamesLoader.LoadIconAsync(url, fresh.Token));
        Assert.NotNull(icon);
        Assert.Equal(64, icon.pixels.width);
        Assert.Contains(w.world.InfoLines, l => l.Contains("showing the kept copy"));
        // The kept copy is still the good one.
        Assert.Equal(Icon(64, 64, 10, 200, 30), File.ReadAllBytes(KeptCatalogue.IconPath(url)));
    }

    [Fact]
    public void An_icon_is_decoded_off_the_main_thread_with_rounded_corners_and_kept()
    {
        using var server = Server(() => Catalogue("A"));
        using var w = new CatalogueWorld(server.Root);
        var game = new GameData(new APIGameItem { name = "A", gameThumb = "/icons/A.png", platforms = "[]" });
        // The finished icon is handed over while frames are stepped, so HasIcon turns true inside
        // this wait.
        Assert.True(w.StepUntil(() => game.HasIcon), "the icon did not arrive");
        var tex = game.iconTexture!;
        Assert.Equal((64, 64), (tex.width, tex.height));
        var px = tex.sprite.PixelSource!();
        Assert.Equal(0, px[3]); // the top-left corner is cut away
        // Four bytes per pixel with alpha last: the middle pixel starts at (32 * 64 + 32) * 4 =
        // 8320, so its alpha is byte 8323.
        Assert.Equal(255, px[(32 * 64 + 32) * 4 + 3]);
        Assert.Equal(200, px[(32 * 64 + 32) * 4 + 2]);
        Assert.NotNull(game.iconData);
        Assert.Single(Directory.GetFiles(Path.Combine(w.world.dataDir, "catalogue", "icons")));
    }

    [Fact]
    public void An_icon_comes_with_its_mip_levels_made_on_the_worker_so_the_window_only_uploads_it()
    {
        using var server = Server(() => Catalogue("A"));
        using var w = new CatalogueWorld(server.Root);
        var game = new GameData(new APIGameItem { name = "A", gameThumb = "/icons/A.png", platforms = "[]" });
        Assert.True(w.StepUntil(() => game.HasIcon), "the icon did not arrive");
        var sprite = game.iconTexture!.sprite;
        var ready = sprite.readyLevels;
        Assert.NotNull(ready);
        Assert.Equal(7, ready!.levels); // 64, 32, ... 1
        var px = sprite.PixelSource!();
        // Level 0 fills the first 64 * 64 * 4 = 16384 bytes and must equal the sprite's own
        // pixels; the smaller levels follow it.
        Assert.Equal(px.AsSpan(0, 64 * 64 * 4).ToArray(), ready.data.AsSpan(0, 64 * 64 * 4).ToArray());
        // The 1 x 1 level: the icon's colour where it has any, its cut corners averaged into the alpha.
        var last = ready.data.AsSpan(ready.data.Length - 4).ToArray();
        Assert.Equal(200, last[2]);
        // Below 255 because the cut corners count in the average, but at least 200 because they
        // are only a small part of the icon.
        Assert.InRange(last[3], 200, 254);
    }

    [Fact]
    public void A_large_icon_is_scaled_down_to_the_shown_size()
    {
        using var server = new LocalHttp(_ => LocalHttp.Reply.Bytes(Icon(1000, 800, 10, 20, 30)));
        using var w = new CatalogueWorld(server.Root);
        var icon = w.Await(GamesLoader.LoadIconAsync(server.Root + "/big.png"));
        // The longer side is brought to 512, a factor of 0.512, and 800 * 0.512 = 409.6 is rounded
        // to 410.
        Assert.Equal((512, 410), (icon!.pixels.width, icon.pixels.height));
    }

    /// <summary>
    /// Size is limited twice, by the width and height the image claims and by its bytes: 3 &lt;&lt;
    /// 20 = 3145728 is over 2097152. The 1000 x 800 icon above is within both and is scaled down,
    /// not refused.
    /// </summary>
    public static TheoryData<string, string> BadIcons => new()
    {
        { "not an image", "not a PNG or JPEG" },
        { "20000 x 20000", "over the 1024 x 1024 limit" },
        { "broken PNG", "could not be decoded" },
        { "3 MB", "over the 2097152-byte limit" },
        { "file scheme", "refused" },
        { "server error", "HTTP/1.1 503" },
        { "no answer", "no answer" },
    };

    [Theory]
    [MemberData(nameof(BadIcons))]
    public void A_bad_icon_gives_no_texture_and_a_log_line(string kind, string message)
    {
        using var server = new LocalHttp(_ => kind switch
        {
            "not an image" => LocalHttp.Reply.Bytes("<html>hello</html>"u8.ToArray(), "text/html"),
            "20000 x 20000" => LocalHttp.Reply.Bytes(HugeClaimPng()),
            "broken PNG" => LocalHttp.Reply.Bytes(Icon(8, 8, 1, 2, 3)[..60]),
            "3 MB" => LocalHttp.Reply.Bytes(new byte[3 << 20]),
            "server error" => LocalHttp.Reply.Status(503, "Service Unavailable"),
            _ => new LocalHttp.Reply { hang = true },
        });
        using var w = new CatalogueWorld(server.Root);
        // Only the server that never answers waits out the clock, so only it has a short one.
        GamesLoader.iconTimeout = kind == "no answer" ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(10);
        // The file address never reaches the server, so the hanging reply its kind would get does
        // not matter; the empty request list at the end confirms it.
        var url = kind == "file scheme" ? "file:///etc/passwd" : server.Root + "/icon.png";
        var image = new GameObject(w.world.scene, "Icon").AddComponent<Image>();
        // Half transparent on purpose: a failed load must leave the alpha as it was, and 0.5 would
        // give away a change to either 0 or 1.
        image.color = new Color(1, 1, 1, 0.5f);

        Assert.Null(w.Await(GamesLoader.LoadImage(url)));
        GamesLoader.LoadImage(url, image);
        // The condition is never true, so frames are stepped for the full 1.5 seconds, longer than
        // the 1-second time-out of the server that does not answer.
        w.StepUntil(() => false, 1.5);

        Assert.Null(image.sprite);
        Assert.Equal(0.5f, image.color.a);
        Assert.True(w.world.Lines(LogLevel.Warning).Any(l => l.StartsWith("[MORE GAMES] ") && l.Contains(message)), string.Join("\n", w.world.Lines(LogLevel.Warning)));
        if (kind == "file scheme") Assert.Empty(server.Requests);
    }
}
