using System.Numerics;
using Pathora.EndToEnd.Support;
using static Pathora.EndToEnd.Support.Png;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>
/// A new player's first session in the real window, driven with xdotool: title, difficulty, chapters, level 1 solved,
/// level 2 reached, back to the list, quit, start again.
/// </summary>
public class NewPlayerTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;

    /// <summary>
    /// The same screens built headless at the same window size, to know where things are on screen.
    /// Positions are exact because the layout is the game's own code.
    /// </summary>
    internal sealed class Layout : IDisposable
    {
        public readonly MenuScreens.Built game;
        readonly Scene _scene;
        readonly string _data = Directory.CreateTempSubdirectory("pathora-layout-").FullName;

        public Layout()
        {
            World.Open(); // its own engine state: layouts of test classes running side by side never meet
            DataFolder.Path = _data;
            PlayerPrefs.Open(Path.Combine(_data, PlayerPrefs.FileName));
            Log.ConsoleEnabled = false;
            Screen.SetSize(Width, Height);
            _scene = Scene.Open();
            game = Game.Build(_scene);
            Settle();
        }

        public void Settle(int frames = 200)
        {
            for (int i = 0; i < frames; i++) _scene.Step(1f / 60f);
        }

        public (int x, int y) At(GameObject o)
        {
            var t = o.transform;
            var p = Vector2.Transform(t.TransformPoint(t.rect.center), EventSystem.CanvasRootMatrix(o.root.GetComponent<Canvas>()!));
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }

        public (int x, int y) At(string path) => At(Find(path));

        public GameObject Find(string path)
        {
            var parts = path.Split('/', 2);
            var root = parts[0] switch
            {
                "Title" => game.title, "Dificulty" => game.dificulty, "Levels" => game.levels, "Gameplay" => game.gameplay,
                "Popups" => game.popups,
                _ => throw new ArgumentException(path),
            };
            return root.Find(parts[1]) ?? throw new InvalidOperationException(path + " not found");
        }

        /// <summary>Screen points of the solution of a Beginner chapter 1 level, as the cells lie once it is loaded.</summary>
        /// <summary>Where a popup's part is once the popup has popped in.</summary>
        public (int x, int y) InPopup(string path)
        {
            var popup = Find(path.Split('/')[0] + "/" + path.Split('/')[1]);
            popup.SetActive(true);
            Settle(60);
            var at = At(path);
            popup.SetActive(false);
            return at;
        }

        public List<(int x, int y)> Solution(int n) => Solution("Beginner", "Level_1", n);

        /// <summary>Screen points of the solution of any level, as the cells lie once it is loaded.</summary>
        public List<(int x, int y)> Solution(string dificulty, string chapter, int n)
        {
            game.menu.StartButton();
            var gb = GridBuilder.instance!;
            gb.SetDificultyPath(dificulty);
            gb.levelPath = chapter;
            gb.LoadLevel(n);
            Settle();
            var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(LevelRecords.PassingPath(dificulty, chapter, n))!.text)!;
            return sol.row.Select((r, i) => At(gb.grid[r, sol.column[i]].gameObject)).ToList();
        }

        public void Dispose()
        {
            Log.ConsoleEnabled = true;
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    static (double r, double g, double b) Mean(Png png, (int x, int y) p, int half = 12) => png.Mean(p, half);

    string Keep(string shot)
    {
        var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-" + Path.GetFileName(shot));
        File.Copy(shot, keep, true);
        output.WriteLine("screenshot: " + keep);
        return shot;
    }

    [SkippableFact]
    public void A_new_player_plays_the_first_level_and_finds_everything_as_left_after_a_restart()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        using var layout = new Layout();
        var levels = layout.At("Title/LevelsButton");
        var beginner = layout.At("Dificulty/Board/Dificulty Beginner");
        var one = layout.At(layout.game.levelButtons[0].gameObject);
        var two = layout.At(layout.game.levelButtons[1].gameObject);
        var three = layout.At(layout.game.levelButtons[2].gameObject);
        var firstDot = layout.At("Levels/Dot 0"); // lit on the first chapter's page only
        var pauseButton = layout.At("Gameplay/LevelsButton");
        var listButton = layout.InPopup("Popups/Pause/Panel/LevelList");
        var play = layout.At("Title/PlayButton");
        var solution = layout.Solution(1);
        var data = Directory.CreateTempSubdirectory("pathora-e2e-newplayer-").FullName;

        using (var game = GameProcess.Start(x!.Display, data))
        {
            game.WaitForOutput("Title ready"); // the title's entrance
            game.Click(levels.x, levels.y);
            // Difficulty buttons pop in one after another; the list comes in.
            game.ClickUntilChanged(beginner, beginner);
            game.WaitStill(one);
            // Page through the three chapters and back.
            var y = Height / 2;
            for (int i = 0; i < 2; i++)
            {
                game.Drag([(420, y), (340, y), (260, y), (180, y), (120, y)]);
                game.WaitStill(one);
            }
            var chapter3 = Keep(game.Capture(Path.Combine(data, "chapter3.png")));
            for (int i = 0; i < 2; i++)
            {
                game.Drag([(120, y), (200, y), (280, y), (360, y), (420, y)]);
                game.WaitStill(one);
            }
            var chapter1 = Keep(game.Capture(Path.Combine(data, "chapter1.png")));
            // Every chapter's first button reads 1: the lit page dot (and the open tile's rim) tell the pages apart.
            Assert.True(Distance(Mean(Png.Read(chapter1), firstDot, 6), Mean(Png.Read(chapter3), firstDot, 6)) > 20, "the strip did not page to chapter 3 and back");

            game.Click(one.x, one.y);
            game.WaitForGrid(GameProcess.Level(1));
            game.WaitStill(solution[^1]);
            game.Drag(solution);
            game.WaitForOutput("Level solved: BeginnerLevel_11");
            game.WaitForGrid(GameProcess.Level(2)); // level 2 loads at once
            Poll.WaitFor(() => GameProcess.Prefs(data).Contains("Level_1/Level_2"), 5); // the store's writer, a moment later
            var prefs = GameProcess.Prefs(data);
            Assert.Contains("\"BeginnerLevel_11\": \"Complete\"", prefs);
            Assert.Contains("\"LastPlayedLevel\": \"Levels/Beginner/Level_1/Level_2\"", prefs);

            game.ClickUntilChanged(pauseButton, listButton); // the pause menu pops in
            game.WaitStill(listButton);
            game.ClickUntilChanged(listButton, one);
            game.WaitStill(one);
            var list = Png.Read(Keep(game.Capture(Path.Combine(data, "after-level-1.png"))));
            var solved = Mean(list, one);
            // The whole tile: an open level shows in its glowing border, a locked one in its dim border and corner lock.
            var open = Mean(list, two, 28);
            var locked = Mean(list, three, 28);
            Assert.True(Distance(solved, locked) > 40, $"level 1 does not look solved: {solved} vs locked {locked}");
            Assert.True(Distance(open, locked) > 15, $"level 2 does not look open: {open} vs locked {locked}");
            Assert.Equal(0, game.Close());
            output.WriteLine($"solved {solved}, open {open}, locked {locked}");
        }

        var before = File.ReadAllText(Path.Combine(data, "prefs.json"));
        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Title ready");
            game.Click(levels.x, levels.y);
            game.ClickUntilChanged(beginner, beginner);
            game.WaitStill(one);
            var list = Png.Read(Keep(game.Capture(Path.Combine(data, "after-restart.png"))));
            Assert.True(Distance(Mean(list, one), Mean(list, three)) > 40, "level 1 is no longer shown solved after a restart");
            game.Click(play.x, play.y); // unseen behind the list: Escape back to the title first
            game.Key("Escape");
            game.Key("Escape");
            game.WaitForOutput("Title ready", times: 2);
            Assert.True(game.ClickUntil(play, () => game.Printed("Grid shown: " + GameProcess.Level(2)) > 0), "play did not resume level 2");
            Assert.Equal(0, game.Close());
        }
        var after = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"BeginnerLevel_11\": \"Complete\"", after);
        Assert.Contains("\"LastPlayedLevel\": \"Levels/Beginner/Level_1/Level_2\"", after); // play resumed level 2
        Assert.Contains("\"ASD\": 5", before);
    }
}
