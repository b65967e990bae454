using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The more-games screen in the real window against tools/CatalogueServer, with store links caught by a recording xdg-open.</summary>
public class MoreGamesEndToEndTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;
    static readonly float Scale = CanvasScaler.ScaleFor(new Vector2(Width, Height), new Vector2(1272, 1090), 0);

    // The tiles in the order the screen shows them (new tiles go to the front), with the colour of each icon's centre.
    static readonly (string name, (int r, int g, int b) colour)[] Tiles =
    [
        ("Knotty", (45, 195, 115)), ("Tilewise", (245, 175, 35)), ("Dot Fall", (50, 160, 235)), ("Linkora", (230, 70, 95)),
    ];

    /// <summary>Window pixel of the centre of tile i's icon: three columns under the title, the list scrolled to its top.</summary>
    static (int x, int y) IconCentre(int i)
    {
        var canvasHeight = Height / Scale;
        var viewTop = canvasHeight / 2 - 330;
        var viewWidth = Width / Scale - 60;
        var cell = Tolvo.Tools.MoreGames.MoreGamesContent.TileSize;
        const float spacingX = 50, spacingY = 40, paddingTop = 30;
        var block = 3 * cell.X + 2 * spacingX;
        var left = -viewWidth / 2 + (viewWidth - block) / 2;
        int col = i % 3, row = i / 3;
        var x = left + col * (cell.X + spacingX) + cell.X / 2;
        var y = viewTop - paddingTop - row * (cell.Y + spacingY) - cell.Y / 2 + (cell.Y - Tolvo.Tools.MoreGames.MoreGamesContent.IconSide) / 2;
        return ((int)MathF.Round(Width / 2f + x * Scale), (int)MathF.Round(Height / 2f - y * Scale));
    }

    static bool Near((byte r, byte g, byte b) px, (int r, int g, int b) want) =>
        Math.Abs(px.r - want.r) < 40 && Math.Abs(px.g - want.g) < 40 && Math.Abs(px.b - want.b) < 40;

    static bool AllIconsShown(Png png) => Tiles.Select((t, i) => Near(png.At(IconCentre(i).x, IconCentre(i).y), t.colour)).All(b => b);

    /// <summary>Screenshots until every icon shows (or the time is up); the last screenshot.</summary>
    static Png WaitForIcons(GameProcess game, string path, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var png = Png.Read(game.Capture(path));
            if (AllIconsShown(png) || DateTime.UtcNow > deadline) return png;
            Thread.Sleep(150);
        }
    }

    /// <summary>The display, the tools and the catalogue server these tests need (Linux: <paramref name="whyLinux"/>), or the test is skipped.</summary>
    static (XServer x, string serverDll) Needs(string whyLinux)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        Skip.IfNot(OperatingSystem.IsLinux(), whyLinux);
        var serverDll = CatalogueServerProcess.Dll();
        Skip.If(serverDll == null, "tools/CatalogueServer is not built");
        return (x!, serverDll);
    }

    [SkippableFact]
    public void The_screen_shows_the_catalogue_with_icons_opens_store_links_and_shows_the_kept_list_when_the_server_is_gone()
    {
        var (x, serverDll) = Needs("the recording opener is a shell script");

        var data = Directory.CreateTempSubdirectory("pathora-e2e-moregames-").FullName;
        var bin = Directory.CreateDirectory(Path.Combine(data, "bin")).FullName;
        var opened = Path.Combine(data, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var port = FreePort();
        var env = new Dictionary<string, string>
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["PATHORA_CATALOGUE_URL"] = "http://127.0.0.1:" + port,
        };
        var moreGames = (x: (int)MathF.Round(Width / 2f - 110 * Scale), y: (int)MathF.Round(Height / 2f + 560 * Scale));

        using (var server = CatalogueServerProcess.Start(serverDll, port))
        {
            using var game = GameProcess.StartFrom(GameProcess.Dll, env, x.Display, data);
            OpenMoreGames(game, moreGames);
            var shot = WaitForIcons(game, Path.Combine(data, "more-games.png"), 15);
            File.Copy(Path.Combine(data, "more-games.png"), Path.Combine(Path.GetTempPath(), "pathora-e2e-more-games.png"), true);
            output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "pathora-e2e-more-games.png"));
            for (int i = 0; i < Tiles.Length; i++)
                Assert.True(Near(shot.At(IconCentre(i).x, IconCentre(i).y), Tiles[i].colour), Tiles[i].name + "'s icon is not drawn at " + IconCentre(i));

            game.Click(IconCentre(3).x, IconCentre(3).y); // Linkora: a web link
            game.Click(IconCentre(1).x, IconCentre(1).y); // Tilewise: a store-app link, opened as the web page
            Assert.True(SpinWait.SpinUntil(() => File.Exists(opened) && File.ReadAllLines(opened).Length >= 2, 10_000), "the opener was not asked twice");
            Assert.Equal(
                ["https://play.google.com/store/apps/details?id=com.tolvo.linkora", "https://play.google.com/store/apps/details?id=com.tolvo.tilewise"],
                File.ReadAllLines(opened));
            Assert.Equal(0, game.Close());
        }

        // The server is gone: the next start shows the kept list and icons as soon as the screen opens.
        using (var game = GameProcess.StartFrom(GameProcess.Dll, env, x.Display, data))
        {
            OpenMoreGames(game, moreGames);
            var opening = Stopwatch.StartNew();
            var shot = WaitForIcons(game, Path.Combine(data, "kept.png"), 5);
            output.WriteLine("kept list with icons on screen after " + opening.ElapsedMilliseconds + " ms (screenshots included)");
            Assert.True(AllIconsShown(shot), "the kept list did not show with its icons");
            Assert.Equal(0, game.Close());
        }
        var log = File.ReadAllText(Path.Combine(data, "Pathora.log"));
        Assert.Contains("[MORE GAMES] data error: Cannot connect", log);
        foreach (var run in new[] { log, File.ReadAllText(Path.Combine(data, "Pathora.prev.log")) })
            Assert.DoesNotMatch(new System.Text.RegularExpressions.Regex("^\\S+ error: ", System.Text.RegularExpressions.RegexOptions.Multiline), run);
    }

    /// <summary>Window pixels of the name under tile i: its label's box.</summary>
    static (int left, int top, int right, int bottom) NameBox(int i)
    {
        var (x, y) = IconCentre(i);
        var cell = Tolvo.Tools.MoreGames.MoreGamesContent.TileSize;
        // The icon sits in the tile's upper part; the name's label is centred 50 units above the tile's bottom edge.
        var tileCentreY = y + (cell.Y - Tolvo.Tools.MoreGames.MoreGamesContent.IconSide) / 2 * Scale;
        var nameY = tileCentreY + (cell.Y / 2 - 50) * Scale;
        float halfWidth = (cell.X + 40) / 2 * Scale, halfHeight = 45 * Scale;
        return ((int)(x - halfWidth), (int)(nameY - halfHeight), (int)(x + halfWidth), (int)(nameY + halfHeight));
    }

    static bool Lit((byte r, byte g, byte b) p) => p.r + p.g + p.b > 3 * 150;

    /// <summary>
    /// Whether the first character drawn in a name's box is a hollow box: its leftmost lit column runs most of the
    /// characters' height, and halfway down, a dark gap follows its left edge before its right edge (a '?' has one
    /// stroke there).
    /// </summary>
    static bool StartsWithABox(Png png, (int left, int top, int right, int bottom) box, out string seen)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = box.top; y < box.bottom; y++)
            for (int x = box.left; x < box.right; x++)
                if (Lit(png.At(x, y)))
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        seen = maxX < 0 ? "nothing drawn" : "lit " + minX + ".." + maxX + " x " + minY + ".." + maxY;
        if (maxX < 0) return false;
        int height = maxY - minY + 1, column = 0;
        for (int y = minY; y <= maxY; y++)
            if (Lit(png.At(minX, y)) || Lit(png.At(minX + 1, y))) column++;
        int mid = (minY + maxY) / 2, x0 = minX;
        while (x0 <= maxX && Lit(png.At(x0, mid))) x0++;
        int gap = 0;
        while (x0 + gap <= maxX && !Lit(png.At(x0 + gap, mid))) gap++;
        seen += ", left edge " + column + " of " + height + " rows, gap " + gap + " px halfway down";
        return column >= height * 0.6 && gap >= 3 && x0 + gap <= maxX;
    }

    [SkippableFact]
    public void Names_in_scripts_the_game_s_fonts_lack_are_drawn_with_a_desktop_font_or_as_boxes_never_question_marks()
    {
        var (x, serverDll) = Needs("the desktop's fonts are found by fontconfig");

        // The shipped catalogue with two names from outside: Vai, which no font here has, and Hebrew (DejaVu has it).
        var data = Directory.CreateTempSubdirectory("pathora-e2e-names-").FullName;
        var catalogue = File.ReadAllText(Path.Combine(Path.GetDirectoryName(serverDll)!, "catalogue.json"));
        catalogue = catalogue.Replace("\"name\": \"Knotty\"", "\"name\": \"\\ua500\\ua501\\ua502\"").Replace("\"name\": \"Tilewise\"", "\"name\": \"\\u05e9\\u05d1\\u05d9\\u05dc\"");
        var file = Path.Combine(data, "catalogue.json");
        File.WriteAllText(file, catalogue);
        var port = FreePort();
        var env = new Dictionary<string, string> { ["PATHORA_CATALOGUE_URL"] = "http://127.0.0.1:" + port };
        var moreGames = (x: (int)MathF.Round(Width / 2f - 110 * Scale), y: (int)MathF.Round(Height / 2f + 560 * Scale));
        using var server = CatalogueServerProcess.Start(serverDll, port, "--catalogue", file);
        using var game = GameProcess.StartFrom(GameProcess.Dll, env, x.Display, data);
        OpenMoreGames(game, moreGames);
        var log = Path.Combine(data, "Pathora.log");
        Assert.True(SpinWait.SpinUntil(() => ReadShared(log).Contains("drawn with the desktop's"), 15_000), "no desktop font was taken for the Hebrew name");
        // The names, drawn once the desktop's face is baked (on a worker, so a few frames after the screen shows).
        string vai = "", hebrew = "";
        bool box = false, drawn = false;
        SpinWait.SpinUntil(() =>
        {
            var shot = Png.Read(game.Capture(Path.Combine(data, "names.png")));
            box = StartsWithABox(shot, NameBox(0), out vai);
            drawn = !StartsWithABox(shot, NameBox(1), out hebrew) && hebrew.StartsWith("lit", StringComparison.Ordinal);
            return box && drawn;
        }, 15_000);
        File.Copy(Path.Combine(data, "names.png"), Path.Combine(Path.GetTempPath(), "pathora-e2e-names.png"), true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "pathora-e2e-names.png") + "; Vai name: " + vai + "; Hebrew name: " + hebrew);
        Assert.True(box, "the Vai name is not drawn as boxes: " + vai);
        Assert.True(drawn, "the Hebrew name is not drawn in letters: " + hebrew);
        Assert.Equal(0, game.Close());
    }

    /// <summary>Clicks the title's more-games button until the game says it opened the screen (its buttons answer once the title has come in).</summary>
    static void OpenMoreGames(GameProcess game, (int x, int y) button)
    {
        var log = Path.Combine(game.dataDir, "Pathora.log");
        bool Opened() => File.Exists(log) && ReadShared(log).Contains("Network Available");
        game.WaitForOutput("Title ready");
        Assert.True(game.ClickUntil(button, Opened, 5, 2500), "the more-games screen did not open");
    }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>tools/CatalogueServer as a process of the test, on a port of its choosing.</summary>
public sealed class CatalogueServerProcess : IDisposable
{
    readonly Process _p;

    /// <summary>
    /// Takes over the process: whoever holds the instance must dispose it to end the server.
    /// </summary>
    CatalogueServerProcess(Process p) => _p = p;

    /// <summary>The server's built program, in the configuration the tests were built in.</summary>
    public static string? Dll()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        // Climbs from the test's output folder to the one holding Pathora.slnx and looks for the
        // server beneath it. Null means that no such folder or no built server was found, and the
        // test is then skipped.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Pathora.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "tools", "CatalogueServer", "bin", config, "net10.0", "CatalogueServer.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    public static CatalogueServerProcess Start(string dll, int port, params string[] options)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", port.ToString() }.Concat(options)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new CatalogueServerProcess(p);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            try
            {
                if (http.GetAsync("http://127.0.0.1:" + port + "/api/v1.0/games").Result.IsSuccessStatusCode) return server;
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(100);
        }
        server.Dispose();
        throw new InvalidOperationException("the catalogue server did not start on port " + port);
    }

    public void Dispose()
    {
        // Kills the child processes too, then waits, so that nothing answers on the port once
        // Dispose returns.
        if (!_p.HasExited) _p.Kill(true);
        _p.WaitForExit();
        _p.Dispose();
    }
}
