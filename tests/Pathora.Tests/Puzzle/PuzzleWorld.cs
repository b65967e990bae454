using Pathora.Platform;
using Pathora.Tests.Support;

namespace Pathora.Tests.Puzzle;

/// <summary>
/// A headless game with the gameplay screen, the grid builder and the game controller, reading level records from a
/// fixture resource folder of its own. Levels are written from small text pictures (<see cref="Pathora.Rules.LevelPicture"/>).
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    public readonly TestWorld world = new();
    public readonly string resources;
    public readonly GameObject canvas;
    public readonly GameplayScreen screen;
    readonly string? _oldRoot;

    public PuzzleWorld()
    {
        resources = Path.Combine(world.dataDir, "Resources");
        Directory.CreateDirectory(resources);
        _oldRoot = Resources.Root;
        Resources.Root = resources;
        AnalyticsProbe.Add(world, new Tolvo.Services.AnalyticsModule_Engine());
        Haptics.ResetCounts();
        canvas = world.Canvas();
        screen = GameplayScreen.Build(canvas);
        // The menu's other screens are not built here: stand-ins show what the puzzle asked of them.
        menu.ConfettiBlastRainbow = confetti;
        menu.dificultyButtons = new GameObject(world.scene, "DificultyChoice", canvas);
        menu.dificultyButtons.SetActive(false);
        menu.buyHintsPopup = new GameObject(world.scene, "BuyHints", canvas);
        menu.buyHintsPopup.SetActive(false);
        world.Step(); // the controllers' first activation (Neon theme, hint counter)
    }

    public readonly RecordingEffect confetti = new();

    public sealed class RecordingEffect : IParticleEffect
    {
        public int plays;
        public bool isPlaying { get; private set; }
        public void Play() { plays++; isPlaying = true; }
        public void Stop() => isPlaying = false;
    }

    /// <summary>The events with one whole-number parameter that reached the engine service's outbox.</summary>
    public List<(string eventName, string parameterName, int value)> sent => AnalyticsProbe.Sent();

    public GridBuilder gb => GridBuilder.instance!;
    public GameController gc => GameController.instance!;
    public MenuUI menu => MenuUI.instance!;
    public ThemeController tc => gc.themeController;
    public List<SoundsConstant.Sounds> sounds => SoundsAndMusicHolder.instance!.played;

    public GridPart Cell(int r, int c) => gb.grid[r, c];
    public GameObject O(int r, int c) => gb.grid[r, c].gameObject;

    /// <summary>The sprite of a family for the current difficulty and theme.</summary>
    public Sprite? Fam(global::Themes[] f) => f[(int)gb.currentDificulty].themes[(int)gc.currentTheme];

    public string LineText() => string.Join(" ", gc.line.Select(p => p.row + "," + p.column));

    public static SaveLevel Level(params string[] picture) => Pathora.Rules.LevelPicture.Parse(picture).ToRecord();

    public void WriteText(string path, string text)
    {
        var f = Path.Combine(resources, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    public void WriteLevel(string dificulty, string chapter, int n, SaveLevel lvl, (int r, int c)[]? solution = null)
    {
        WriteText(LevelRecords.LevelPath(dificulty, chapter, n), JsonRecords.ToJson(lvl));
        if (solution != null)
        {
            var p = new SavePassing();
            p.SetPart(solution.Select(s => s.r).ToArray(), solution.Select(s => s.c).ToArray());
            WriteText(LevelRecords.PassingPath(dificulty, chapter, n), JsonRecords.ToJson(p));
        }
    }

    /// <summary>Writes the level as Beginner Level_1 number n and loads it as a level button would, then lets it appear.</summary>
    public void Play(SaveLevel lvl, (int r, int c)[]? solution = null, string dificulty = "Beginner", string chapter = "Level_1", int n = 1)
    {
        WriteLevel(dificulty, chapter, n, lvl, solution);
        gb.SetDificultyPath(dificulty);
        gb.levelPath = chapter;
        Assert.True(gb.LoadLevel(n));
        Settle();
    }

    /// <summary>Frames until the cells have initialised and appeared.</summary>
    public void Settle() => world.Step(200);

    public void Drag(params (int r, int c)[] cells) => world.Drag(cells.Select(x => O(x.r, x.c)).ToArray());
    public void Tap(int r, int c) => world.Tap(O(r, c));

    public void Dispose()
    {
        Resources.Root = _oldRoot!;
        world.Dispose();
    }
}
