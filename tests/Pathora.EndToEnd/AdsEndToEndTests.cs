/*
 * Plays the game as a separate process on an X display and checks what its ads do to the screen,
 * the log and the saved preferences. Each test first builds the same screens in its own process
 * through Layout, which gives the pixel positions to click and to look at. It then starts the game
 * with a catalogue address, either a local server or a port with none, and alternates input with
 * waiting. Screenshots are judged by the blue of a button or by the share of changed pixels, so a
 * baseline must be captured before the action it is compared with.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Pathora.EndToEnd.Support;
using static Pathora.EndToEnd.Support.Poll;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>
/// Ads in the real window: rewarded videos for hints and interstitials after solved levels, with the game's own
/// catalogue server as the ads' source; the player uses the mouse and the keyboard through xdotool.
/// </summary>
[TakesMinutes]
public class AdsEndToEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Positions measured in Layout are used unchanged as window pixels, so this size has to match
    /// the game window's.
    /// </summary>
    const int Width = 540, Height = 960;
    static readonly (int r, int g, int b) StoreBlue = (38, 158, 217);

    /// <summary>The same screens built headless at the window's size, to know where things are.</summary>
    sealed class Layout : IDisposable
    {
        public readonly MenuScreens.Built game;
        readonly Scene _scene;
        /// <summary>
        /// Holds the layout's own preferences, apart from the data folder given to the game
        /// process; Dispose deletes it.
        /// </summary>
        readonly string _data = Directory.CreateTempSubdirectory("pathora-ads-layout-").FullName;

        /// <summary>
        /// The order matters: the engine state is opened first, then the data folder and
        /// preferences are set, and the screen size is fixed before the screens are built, since
        /// positions are read from the result. Console logging is switched off until Dispose.
        /// </summary>
        public Layout()
        {
            World.Open(); // its own engine state: layouts of test classes running side by side never meet
            DataFolder.Path = _data;
            PlayerPrefs.Open(Path.Combine(_data, PlayerPrefs.FileName));
            Log.ConsoleEnabled = false;
            Screen.SetSize(Width, Height);
            _scene = Scene.Open();
            game = Game.Build(_scene, null);
            Settle();
        }

        /// <summary>
        /// Steps the scene by hand instead of waiting in real time; the default 200 frames amount
        /// to about 3.3 seconds of game time, for animations to finish.
        /// </summary>
        public void Settle(int frames = 200)
        {
            for (int i = 0; i < frames; i++) _scene.Step(1f / 60f);
        }

        /// <summary>
        /// Takes the centre of the object's rectangle through its own transform and then through
        /// the matrix of its root canvas, and rounds to whole pixels. The root object must carry a
        /// Canvas.
        /// </summary>
        public (int x, int y) At(GameObject o)
        {
            var t = o.transform;
            var p = Vector2.Transform(t.TransformPoint(t.rect.center), EventSystem.CanvasRootMatrix(o.root.GetComponent<Canvas>()!));
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }

        public (int x, int y) At(GameObject root, string path) => At(root.Find(path) ?? throw new InvalidOperationException(path + " not found"));

        public GameObject Overlay => _scene.Find("AdOverlay")!;

        /// <summary>Where a popup's part is once the popup has popped in.</summary>
        public (int x, int y) InPopup(GameObject popup, string path)
        {
            // The popup has to be active for its opening animation to run; 60 frames are one
            // second. It is hidden again afterwards so that it does not stay open over later
            // measurements.
            popup.SetActive(true);
            Settle(60);
            var at = At(popup, path);
            popup.SetActive(false);
            return at;
        }

        /// <summary>
        /// Loads the level in the layout and turns its stored solution into the screen points of a
        /// drag. Rows and columns are parallel lists: rows 2, 1 with columns 0, 0 mean cell (2,0),
        /// then (1,0). The layout is left inside the level, so callers read positions on the title
        /// and menu screens first.
        /// </summary>
        public List<(int x, int y)> Solution(string dificulty, int n)
        {
            game.menu.StartButton();
            var gb = GridBuilder.instance!;
            gb.SetDificultyPath(dificulty);
            gb.levelPath = "Level_1";
            gb.LoadLevel(n);
            Settle();
            var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/" + dificulty + "/Level_1/Passing_" + n)!.text)!;
            return sol.row.Select((r, i) => At(gb.grid[r, sol.column[i]].gameObject)).ToList();
        }

        public void Dispose()
        {
            Log.ConsoleEnabled = true;
            // A folder that cannot be deleted is left behind and does not fail the test.
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    /// <summary>Whether a blue button is shown at p: most of a box around it has the buttons' blue (letters are white).</summary>
    static bool IsStoreBlue(Png png, (int x, int y) p)
    {
        // Samples 11 rows of 41 points, 451 in all, and needs more than 30 percent of them blue,
        // so at least 136. The margin below 30 per colour channel allows for shading and smoothed
        // edges.
        int blue = 0, n = 0;
        for (int y = p.y - 10; y <= p.y + 10; y += 2)
            for (int x = p.x - 60; x <= p.x + 60; x += 3)
            {
                var (r, g, b) = png.At(x, y);
                if (Math.Abs(r - StoreBlue.r) < 30 && Math.Abs(g - StoreBlue.g) < 30 && Math.Abs(b - StoreBlue.b) < 30) blue++;
                n++;
            }
        return blue > n * 0.3;
    }

    /// <summary>The share of pixels in a box around p that differ clearly between two captures.</summary>
    static double Changed(Png a, Png b, (int x, int y) p, int halfW, int halfH)
    {
        // A pixel counts when its three channel differences add up to more than 90, which ignores
        // slight shading. The box includes its middle lines: half sizes of 30 give 61 by 61, or
        // 3721 pixels, so a limit of 0.15 is passed at 559.
        int changed = 0, n = 0;
        for (int y = p.y - halfH; y <= p.y + halfH; y++)
            for (int x = p.x - halfW; x <= p.x + halfW; x++)
            {
                var (ar, ag, ab) = a.At(x, y);
                var (br, bg, bb) = b.At(x, y);
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 90) changed++;
                n++;
            }
        return changed / (double)n;
    }

    Png Shot(GameProcess game, string data, string name)
    {
        var path = game.Capture(Path.Combine(data, name + ".png"));
        // The copy lies outside the test's data folder under a fixed name, so the next run
        // overwrites it.
        var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-ads-" + name + ".png");
        File.Copy(path, keep, true);
        output.WriteLine("screenshot: " + keep);
        return Png.Read(path);
    }

    /// <summary>Captures until the picture shows what is wanted (the machine may be slow); false when it never does.</summary>
    bool Until(GameProcess game, string data, string name, Func<Png, bool> wanted, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The deadline is looked at only after a picture has been judged, so there is at least
            // one capture even on a very slow machine.
            var png = Png.Read(game.Capture(Path.Combine(data, name + ".png")));
            if (wanted(png)) return true;
            if (DateTime.UtcNow > until)
            {
                // Keeps a picture for whoever reads the failure. It is a new capture, taken
                // slightly later than the last one judged.
                Shot(game, data, name);
                return false;
            }
            Thread.Sleep(250);
        }
    }

    /// <summary>Waits for a line in the game's log.</summary>
    static bool Logged(string data, string text, double seconds = 30) =>
        WaitFor(() =>
        {
            try
            {
                // The game may still have the log open for writing, hence the shared access. A log
                // that does not exist yet raises an IOException too and counts as "not yet". The
                // whole file is read each time, so a line written before the wait began is found
                // as well.
                using var f = new FileStream(Path.Combine(data, "Pathora.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false;
            }
        }, seconds);

    /// <summary>Draws a solution once the grid has appeared, again if a loaded machine lost the drag.</summary>
    static bool Solve(GameProcess game, string grid, List<(int x, int y)> solution, Func<bool> solved)
    {
        game.WaitForGrid(grid);
        // Up to three drags, each with four seconds for the solved state to appear. The caller's
        // condition decides success, not the drag itself.
        for (int i = 0; i < 3; i++)
        {
            game.Drag(solution);
            if (WaitFor(solved, 4)) return true;
        }
        return false;
    }

    /// <summary>Presses play on the title and waits for level 1.</summary>
    static void StartPlaying(GameProcess game, string data, (int x, int y) play, (int x, int y) hint)
    {
        // Ads are awaited before anything is clicked, so that a failure to start them is reported
        // as such and not as a missing video later.
        Assert.True(Logged(data, "House ads: ready"), "the game did not start its ads");
        game.WaitForOutput("Title ready");
        // The baseline must be taken while the title is still showing, because the click below is
        // judged by what changes at the hint button's place.
        var title = Png.Read(game.Capture(Path.Combine(data, "title.png")));
        // The level's hint button shows where the title has nothing.
        Assert.True(game.ClickUntil(play, () => Changed(title, Png.Read(game.Capture(Path.Combine(data, "now.png"))), hint, 30, 30) > 0.15, 3, 5000), "play did not open a level");
        game.WaitForGrid(GameProcess.Level(1));
    }

    /// <summary>
    /// The text as it stands in the preferences file. The closing quote belongs to the match:
    /// without it, level 1 would also match levels 10 to 19.
    /// </summary>
    static string Playing(string dificulty, int level) => "\"LastPlayedLevel\": \"Levels/" + dificulty + "/Level_1/Level_" + level + "\"";


    /// <summary>tools/CatalogueServer on a free loopback port, and its address.</summary>
    static (CatalogueServerProcess server, string root) CatalogueServer()
    {
        var dll = CatalogueServerProcess.Dll();
        Skip.If(dll == null, "tools/CatalogueServer is not built");
        // Port 0 lets the system choose a free port. The listener is stopped before the server
        // starts, since the server could not bind the port while it is held.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return (CatalogueServerProcess.Start(dll!, port), "http://127.0.0.1:" + port);
    }

    static Dictionary<string, string> Online(string catalogue) => new()
    {
        ["PATHORA_CATALOGUE_URL"] = catalogue,
        // The window's machine may have no network interface besides loopback; the catalogue is on loopback.
        ["PATHORA_NETWORK"] = "online",
    };

    XServer Display()
    {
        // A missing display or tool skips the test instead of failing it. Skip.If throws when its
        // condition holds, so x is not null at the return.
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        return x!;
    }

    [SkippableFact]
    public void A_player_out_of_hints_closes_one_video_early_for_nothing_and_watches_the_next_to_the_end_for_three_hints()
    {
        var x = Display();
        using var layout = new Layout();
        var play = layout.At(layout.game.title, "PlayButton");
        var hint = layout.At(layout.game.gameplay, "HintButton/HintCount");
        var watch = layout.InPopup(layout.game.menu.buyHintsPopup!, "Panel/WatchVideo");
        var store = layout.At(layout.Overlay, "Screen/Panel/StoreButton");

        var (server, root) = CatalogueServer();
        // Disposal runs in reverse order of declaration, so the game started further down ends
        // before its server does.
        using var _ = server;
        var data = Directory.CreateTempSubdirectory("pathora-e2e-ads-video-").FullName;

        using var game = GameProcess.StartFrom(GameProcess.Dll, Online(root), x.Display, data);
        StartPlaying(game, data, play, hint);
        // Taken with no hints left; the hint counter is compared with this picture at the end.
        var before = Shot(game, data, "no-hints");
        Assert.Contains("\"Hints\": 0", GameProcess.Prefs(data));

        // The first video: opened with the mouse, closed with Escape once its close button shows.
        game.Click(hint.x, hint.y);
        Assert.True(Until(game, data, "offer-1", p => IsStoreBlue(p, watch)), "no buy-hints popup");
        game.Click(watch.x, watch.y);
        Assert.True(Until(game, data, "video-1", p => IsStoreBlue(p, store)), "the video did not show");
        game.Key("Escape"); // too early: nothing happens
        // The log line marks the moment from which closing is allowed. The video still being
        // visible after it proves that the early Escape was ignored and not merely slow to act.
        game.WaitForOutput("House ads: RewardedVideo can be closed");
        Assert.True(IsStoreBlue(Shot(game, data, "video-1-closable"), store), "the video closed before its close button showed");
        game.Key("Escape");
        Assert.True(Until(game, data, "video-1-closed", p => !IsStoreBlue(p, store), 5), "the video did not close");
        game.WaitForOutput("House ads: RewardedVideo closed");
        // Nothing for it: checked here and, for a reward written late, by the three hints (not six) at the end.
        Assert.Contains("\"Hints\": 0", GameProcess.Prefs(data));

        // The next video loads by itself; this one is chosen with Enter and watched to its end.
        game.Click(hint.x, hint.y);
        Assert.True(Until(game, data, "offer-2", p => IsStoreBlue(p, watch)), "no buy-hints popup the second time");
        game.Key("Return");
        Assert.True(Until(game, data, "video-2", p => IsStoreBlue(p, store)), "the second video did not show");
        // The reward is read from the saved preferences, with 40 seconds for the video to play to
        // its end.
        Assert.True(WaitFor(() => GameProcess.Prefs(data).Contains("\"Hints\": 3"), 40), "no hints after the video: " + GameProcess.Prefs(data));
        // The first video already wrote this line once, so the wait is for its second appearance.
        game.WaitForOutput("House ads: RewardedVideo closed", times: 2);
        game.WaitStill(hint);
        // Compared with the picture from before the first video. Only a small sign changes in a
        // box of 101 by 101 pixels, so the limit is low: 0.004 of 10201 is passed at 41 pixels.
        var after = Shot(game, data, "three-hints");
        Assert.False(IsStoreBlue(after, store), "the video stayed on screen");
        // "+" has become "3" in the counter's bubble on the hint button.
        Assert.True(Changed(before, after, hint, 50, 50) > 0.004, "the hint counter did not change on screen");
        // A zero exit code shows a regular shutdown; the preferences are read once more afterwards
        // to see that closing did not alter the hints.
        Assert.Equal(0, game.Close());
        Assert.Contains("\"Hints\": 3", GameProcess.Prefs(data));
    }

    [SkippableFact]
    public void Without_the_catalogue_server_the_video_offer_shows_as_unavailable_not_as_no_connection()
    {
        var x = Display();
        using var layout = new Layout();
        var play = layout.At(layout.game.title, "PlayButton");
        var hint = layout.At(layout.game.gameplay, "HintButton/HintCount");
        var heading = layout.InPopup(layout.game.menu.buyHintsPopup!, "Panel/Heading");
        var watch = layout.InPopup(layout.game.menu.buyHintsPopup!, "Panel/WatchVideo");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-ads-offline-").FullName;

        // Points the game at loopback port 1, where no server is started, while Online still
        // declares the network present. That separates a failed catalogue from a missing
        // connection.
        using var game = GameProcess.StartFrom(GameProcess.Dll, Online("http://127.0.0.1:1"), x.Display, data);
        StartPlaying(game, data, play, hint);
        var gameplay = Shot(game, data, "offline-gameplay");
        // The offer is opened only after the load has failed; earlier, it could look unavailable
        // merely because loading was still under way.
        Assert.True(Logged(data, "House ads: rewarded video not loaded", 15), "the video load never failed");
        game.Click(hint.x, hint.y);
        Assert.True(Until(game, data, "offline-offer", p => Changed(gameplay, p, heading, 150, 25) > 0.05), "no buy-hints popup");
        game.WaitStill(heading);
        var offer = Shot(game, data, "offline-offer-shown");
        Assert.False(IsStoreBlue(offer, watch), "the video offer looks available with no video loaded");
        game.Click(watch.x, watch.y); // the unavailable offer does nothing
        game.WaitStill(heading);
        // The heading's area still differs from plain gameplay, so the popup is still open after
        // the click.
        Assert.True(Changed(gameplay, Shot(game, data, "offline-clicked"), heading, 150, 25) > 0.05, "the offer closed at the click");
        game.Key("Escape");
        // Here the comparison turns round: the area must differ from the open offer, which means
        // the popup has gone.
        Assert.True(Until(game, data, "offline-closed", p => Changed(p, offer, heading, 150, 25) > 0.05, 10), "Escape did not close the offer");
        var closed = Shot(game, data, "offline-closed");
        Assert.True(Changed(closed, offer, heading, 150, 25) > 0.05, "Escape did not close the offer");
        Assert.Equal(0, game.Close());
        // Read after the game has exited, so the log covers the whole run, shutdown included.
        var log = File.ReadAllText(Path.Combine(data, "Pathora.log"));
        Assert.DoesNotContain("Ads NOT loaded ", log);
        Assert.Contains("\"Hints\": 0", GameProcess.Prefs(data));
    }

    [SkippableFact]
    public void Two_solved_norm_levels_bring_an_interstitial_that_closes_after_five_seconds()
    {
        var x = Display();
        using var layout = new Layout();
        // Title, menu and overlay positions are measured before the two solutions, because loading
        // a level moves the layout on to gameplay.
        var levels = layout.At(layout.game.title, "LevelsButton");
        var norm = layout.At(layout.game.dificulty, "Board/Dificulty Norm");
        var first = layout.At(layout.game.levelButtons[0].gameObject);
        var store = layout.At(layout.Overlay, "Screen/Panel/StoreButton");
        var close = layout.At(layout.Overlay, "Screen/Panel/CloseButton");
        var one = layout.Solution("Norm", 1);
        var two = layout.Solution("Norm", 2);
        output.WriteLine($"levels {levels}, norm {norm}, first {first}, store {store}, close {close}");
        var (server, root) = CatalogueServer();
        using var _ = server;
        var data = Directory.CreateTempSubdirectory("pathora-e2e-ads-interstitial-").FullName;
        GameProcess.SeenEveryCard(data); // the Norm levels' teleports and arrows are met long before

        using var game = GameProcess.StartFrom(GameProcess.Dll, Online(root), x.Display, data);
        Assert.True(Logged(data, "House ads: ready"), "the game did not start its ads");
        game.WaitForOutput("Title ready");
        var title = Png.Read(game.Capture(Path.Combine(data, "title.png")));
        Assert.True(game.ClickUntil(levels, () => Changed(title, Png.Read(game.Capture(Path.Combine(data, "now.png"))), norm, 30, 30) > 0.2, 3, 5000), "the difficulty choice did not open");
        game.WaitStill(norm); // the difficulty buttons and their lines draw in one after another
        // Each step takes a fresh baseline once the previous screen has come to rest; otherwise
        // its own animation could pass for the next screen opening.
        var choice = Png.Read(game.Capture(Path.Combine(data, "dificulty.png")));
        Assert.True(game.ClickUntil(norm, () => Changed(choice, Png.Read(game.Capture(Path.Combine(data, "now.png"))), first, 25, 25) > 0.2, 2, 6000), "the Norm levels did not open");
        game.WaitStill(first);
        Assert.True(game.ClickUntil(first, () => GameProcess.Prefs(data).Contains(Playing("Norm", 1)), 2, 6000), "Norm level 1 did not open");
        Assert.True(Solve(game, GameProcess.Level(1, "Norm"), one, () => GameProcess.Prefs(data).Contains("\"NormLevel_11\": \"Complete\"")), "Norm level 1 not solved");
        // Nothing is clicked between the levels: the game has to move on to level 2 by itself
        // before the second solution is drawn.
        Assert.True(WaitFor(() => GameProcess.Prefs(data).Contains(Playing("Norm", 2)), 10), "Norm level 2 did not open");
        // The counterpart of the check below: one solved level must not bring the ad, two must.
        Assert.False(IsStoreBlue(Shot(game, data, "norm-1-solved"), store), "an interstitial after one Norm level");
        Assert.True(Solve(game, GameProcess.Level(2, "Norm"), two, () => GameProcess.Prefs(data).Contains("\"NormLevel_12\": \"Complete\"")), "Norm level 2 not solved");
        Assert.True(Until(game, data, "interstitial", p => IsStoreBlue(p, store), 10), "no interstitial after two Norm levels");

        game.Key("Escape"); // no close button yet
        // Serves as the picture without a close button, so it has to be taken before the wait for
        // the line that allows closing.
        var early = Shot(game, data, "interstitial-early");
        game.WaitForOutput("House ads: Interstitial can be closed");
        game.WaitStill(close);
        var closable = Shot(game, data, "interstitial-closable");
        // The store button still being blue shows that the Escape sent too early did not close the
        // ad.
        Assert.True(IsStoreBlue(closable, store), "the interstitial closed before its five seconds");
        // The box is 81 by 81 pixels, so the appearing button has to change at least 657 of 6561.
        Assert.True(Changed(early, closable, close, 40, 40) > 0.1, "no close button after five seconds");
        game.Click(close.x, close.y);
        game.WaitForOutput("House ads: Interstitial closed");
        Assert.True(Until(game, data, "interstitial-closed", p => !IsStoreBlue(p, store), 5), "the interstitial did not close");
        Assert.Equal(0, game.Close());
    }
}
