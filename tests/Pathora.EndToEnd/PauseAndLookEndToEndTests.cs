using System.Numerics;
using Pathora.EndToEnd.Support;
using static Pathora.EndToEnd.Support.Png;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The pause menu and the look picker in the real window, with the mouse.</summary>
public class PauseAndLookEndToEndTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;

    /// <summary>The game's screens built headless at the window's size, to know where its buttons are on screen.</summary>
    internal sealed class Layout : IDisposable
    {
        public readonly MenuScreens.Built game;
        readonly Scene _scene;
        readonly string _data = Directory.CreateTempSubdirectory("pathora-pause-layout-").FullName;

        public Layout()
        {
            World.Open(); // its own engine state: layouts of test classes running side by side never meet
            DataFolder.Path = _data;
            PlayerPrefs.Open(Path.Combine(_data, PlayerPrefs.FileName));
            Log.ConsoleEnabled = false;
            Screen.SetSize(Width, Height);
            _scene = Scene.Open();
            game = Game.Build(_scene);
            Settle(200);
        }

        public void Settle(int frames)
        {
            for (int i = 0; i < frames; i++) _scene.Step(1f / 60f);
        }

        public (int x, int y) At(GameObject o)
        {
            var t = o.transform;
            var p = Vector2.Transform(t.TransformPoint(t.rect.center), EventSystem.CanvasRootMatrix(o.root.GetComponent<Canvas>()!));
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }

        public (int x, int y) At(GameObject root, string path) => At(root.Find(path) ?? throw new InvalidOperationException(path + " not found"));

        /// <summary>Where a popup's part is once the popup has popped in.</summary>
        public (int x, int y) InPopup(string popup, string path)
        {
            var p = game.popups.Find(popup)!;
            p.SetActive(true);
            Settle(60);
            var at = At(p, path);
            p.SetActive(false);
            return at;
        }

        /// <summary>Screen points of the cells of level 1's solution, as they lie once the play button has loaded it.</summary>
        public List<(int x, int y)> FirstLevelSolution()
        {
            game.menu.StartButton();
            Settle(200);
            var gb = GridBuilder.instance!;
            var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
            return sol.row.Select((r, i) => At(gb.grid[r, sol.column[i]].gameObject)).ToList();
        }

        public void Dispose()
        {
            Log.ConsoleEnabled = true;
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    static (double r, double g, double b) Mean(Png png, (int x, int y) p, int half = 10) => png.Mean(p, half);

    Png Shot(GameProcess game, string data, string name)
    {
        var path = game.Capture(Path.Combine(data, name));
        var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-" + name);
        File.Copy(path, keep, true);
        output.WriteLine("screenshot: " + keep);
        return Png.Read(path);
    }

    /// <summary>A click held long enough to span frames even on a loaded machine, where a frame can take a quarter second.</summary>
    static void SlowClick(GameProcess game, (int x, int y) p)
    {
        game.Xdo("mousemove", "--window", game.WindowId, p.x.ToString(), p.y.ToString());
        Thread.Sleep(150);
        game.Xdo("mousedown", "1");
        Thread.Sleep(300);
        game.Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Captures the window until what it shows passes the check (popups pop in over several frames), or gives up.</summary>
    static Png? WaitFor(GameProcess game, string data, Func<Png, bool> seen, int timeoutMs = 15_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            var png = Png.Read(game.Capture(Path.Combine(data, "poll.png")));
            if (seen(png)) return png;
            if (DateTime.UtcNow > deadline) return null;
            Thread.Sleep(250);
        }
    }

    static bool IsAccentBlue((double r, double g, double b) c) => c.b > 140 && c.b > c.r + 60;

    static bool Bright((double r, double g, double b) c) => c.r + c.g + c.b > 360;

    static bool Slate((double r, double g, double b) c) => Math.Abs(c.r - 77) < 25 && Math.Abs(c.g - 82) < 25 && Math.Abs(c.b - 107) < 25;

    [SkippableFact]
    public void The_mouse_opens_the_pause_menu_and_its_restart_clears_the_drawn_line()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        (int x, int y) play, pause, resume, restart;
        List<(int x, int y)> solution;
        using (var layout = new Layout())
        {
            play = layout.At(layout.game.title, "PlayButton");
            pause = layout.At(layout.game.gameplay, "LevelsButton");
            resume = layout.InPopup("Pause", "Panel/Resume");
            restart = layout.InPopup("Pause", "Panel/Restart");
            solution = layout.FirstLevelSolution();
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-pause-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");
        SlowClick(game, play);
        // The cells appear diagonal by diagonal: the start's bright mark first, the rest within a second.
        Assert.True(WaitFor(game, data, png => Bright(Mean(png, solution[0]))) != null, "the level did not come up");
        game.WaitForGrid(GameProcess.Level(1));
        var step = solution[2];
        var empty = Mean(Shot(game, data, "pause-before.png"), step);

        // Part of the way, a pause on every cell: the level stays unsolved.
        game.Xdo("mousemove", "--window", game.WindowId, solution[0].x.ToString(), solution[0].y.ToString());
        Thread.Sleep(150);
        game.Xdo("mousedown", "1");
        Thread.Sleep(250);
        foreach (var (cx, cy) in solution.Skip(1).Take(3))
        {
            game.Xdo("mousemove", "--window", game.WindowId, cx.ToString(), cy.ToString());
            Thread.Sleep(250);
        }
        game.Xdo("mouseup", "1");
        game.WaitStill(step);
        var drawn = Mean(Shot(game, data, "pause-drawn.png"), step);
        Assert.True(Distance(drawn, empty) > 30, $"the drag drew nothing: {drawn} vs {empty}");

        SlowClick(game, pause);
        // The resume row is the menu's accent blue once the menu has popped in.
        var menu = WaitFor(game, data, png => IsAccentBlue(Mean(png, resume)) && IsAccentBlue(Mean(png, (resume.x + 80, resume.y))));
        Assert.True(menu != null, "no pause menu came up");
        var resumeColour = Mean(menu!, resume);
        Shot(game, data, "pause-menu.png");

        SlowClick(game, restart);
        var after = WaitFor(game, data, png => !IsAccentBlue(Mean(png, resume)));
        Assert.True(after != null, "the pause menu is still open after its restart was clicked");
        game.WaitStill(step);
        after = Shot(game, data, "pause-restarted.png");
        var cleared = Mean(after, step);
        Assert.True(Distance(cleared, empty) < 12, $"the line was not cleared: {cleared}, an empty cell is {empty}, drawn {drawn}");
        Assert.True(Distance(Mean(after, resume), resumeColour) > 40, "the pause menu is still open after restarting");
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.DoesNotContain("\"BeginnerLevel_11\":", prefs); // not solved (its kept moves, the restart undoable, are there)
        Assert.Equal(0, game.Close());
        TryDelete(data);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Light_picked_in_the_settings_is_the_look_of_the_next_start()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        (int x, int y) settings, light, close;
        using (var layout = new Layout())
        {
            settings = layout.At(layout.game.title, "SettingsButton");
            light = layout.InPopup("Settings", "Panel/Look Light");
            close = layout.InPopup("Settings", "Panel/Accept");
        }
        var corner = (x: 40, y: Height / 2 + 120); // open background, left of the title's buttons
        var data = Directory.CreateTempSubdirectory("pathora-e2e-look-").FullName;
        (double r, double g, double b) neon;
        using (var game = GameProcess.Start(x!.Display, data))
        {
            game.WaitForOutput("Title ready");
            neon = Mean(Shot(game, data, "look-neon.png"), corner);
            // The picker's Light choice shows unpicked (a slate pill) once the popup has popped in; a click a loaded
            // machine lost is given again.
            var pill = (light.x, light.y + 13); // under its word, inside the pill
            bool opened = false;
            for (int i = 0; i < 3 && !opened; i++)
            {
                SlowClick(game, settings);
                opened = WaitFor(game, data, png => Slate(Mean(png, pill, 3)), 8000) != null;
            }
            Assert.True(opened, "the settings did not open");
            bool lit = false;
            for (int i = 0; i < 3 && !lit; i++)
            {
                SlowClick(game, light);
                lit = WaitFor(game, data, png => IsAccentBlue(Mean(png, pill, 3)), 8000) != null;
            }
            Assert.True(lit, "the Light choice did not light up");
            SlowClick(game, close);
            Assert.Equal(0, game.Close());
        }
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"Look\": \"Light\"", prefs);
        Assert.Contains("\"Theme\": 2", prefs); // the game's start-up wrote its own theme as ever

        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Title ready");
            var lit = Mean(Shot(game, data, "look-light.png"), corner);
            output.WriteLine($"background: Neon {neon}, after the restart {lit}");
            Assert.True(neon.r + neon.g + neon.b < 200, $"the first start was not drawn dark: {neon}");
            Assert.True(lit.r > 200 && lit.g > 200 && lit.b > 200, $"the next start is not drawn in the Light look: {lit}");
            Assert.Equal(0, game.Close());
        }
        TryDelete(data);
    }
}
