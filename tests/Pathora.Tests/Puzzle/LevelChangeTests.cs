using Pathora.Tests.Support;

namespace Pathora.Tests.Puzzle;

/// <summary>What happens between the step that solves a level and the next level.</summary>
public class LevelChangeTests
{
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int, int)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>Presses on the first cell and moves over the others, one frame each, without releasing.</summary>
    static void Hold(PuzzleWorld w, params (int r, int c)[] cells)
    {
        foreach (var (r, c) in cells)
        {
            w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(w.O(r, c)), true);
            w.world.Step();
        }
    }

    [Fact]
    public void The_next_level_comes_once_the_solving_pointer_event_has_returned_in_the_same_frame()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        var solved = w.gb.grid;
        var seen = new List<string>();
        Action onAds = () => seen.Add("broadcast: dispatching " + w.world.scene.eventSystem.isDispatching + ", same grid " + ReferenceEquals(solved, w.gb.grid)
            + ", line " + w.gc.line.Count + ", frame " + w.world.scene.frameCount);
        EventsController.AddListener(EventsType.CheckShowAdsLogic, onAds);
        int sentBefore = w.sent.Count;
        Hold(w, SnakeSolution[..^1]);
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(w.O(2, 2)), true);
        w.world.Step();
        long frame = w.world.scene.frameCount;
        // Celebrated inside the pointer event, on the solved grid; replaced in the same frame, after the event.
        Assert.Equal(["broadcast: dispatching True, same grid True, line 9, frame " + frame], seen);
        Assert.NotSame(solved, w.gb.grid);
        Assert.Equal(2, w.gb.currentLevel);
        Assert.Equal([("level_complete", "level", 1), ("level_start", "level", 2)], w.sent.Skip(sentBefore));
        Assert.DoesNotContain(w.world.Lines(LogLevel.Error), l => l.Contains("failed"));
        EventsController.RemoveListener(EventsType.CheckShowAdsLogic, onAds);
    }

    [Fact]
    public void A_drag_that_solves_a_level_does_not_draw_on_the_next_until_released()
    {
        using var w = new PuzzleWorld();
        // The next level's start lies next to the cell where the solving drag ends.
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level(
            ". . .",
            ". . .",
            "F S ."));
        w.Play(PuzzleWorld.Level(Snake));
        Hold(w, SnakeSolution);
        Assert.Equal(2, w.gb.currentLevel);
        // Still pressed over the next level's (0,2) while its cells appear, then wandering to (1,2) and back.
        w.world.Step(60);
        Hold(w, (0, 2), (1, 2), (0, 2));
        w.world.Step(30);
        Assert.Equal("0,1", w.LineText());
        Assert.False(w.Cell(0, 2).gridPartActive);
        // Released, a fresh press draws as usual.
        w.world.scene.eventSystem.QueuePointer(TestWorld.ScreenPoint(w.O(0, 2)), false);
        w.world.Step(2);
        w.Drag((0, 1), (0, 2), (1, 2));
        Assert.Equal("0,1 0,2 1,2", w.LineText());
    }

    [Fact]
    public void After_level_30_the_address_changes_only_once_the_next_chapter_has_loaded()
    {
        using var w = new PuzzleWorld();
        // Chapter Level_2 has no level 1 here: the next level cannot be loaded.
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution, chapter: "Level_1", n: 30);
        w.Drag(SnakeSolution);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_130"));
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("'Levels/Beginner/Level_2/Level_1'"));
        // The solved grid stays under its own address.
        Assert.Equal(("Level_1", 30, 30), (w.gb.levelPath, w.gb.currentLevel, w.gb.GetLevelNumber()));
        Assert.Equal("Levels/Beginner/Level_1/Level_30", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        // Solved again, it marks the same level and reports the same number; a hint finds its solution.
        PlayerPrefs.DeleteKey("BeginnerLevel_130");
        int sentBefore = w.sent.Count;
        w.Tap(0, 0);
        w.Drag(SnakeSolution);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_130"));
        Assert.Equal("", PlayerPrefs.GetString("BeginnerLevel_20"));
        Assert.Contains(("level_complete", "level", 30), w.sent.Skip(sentBefore));
        w.Tap(0, 0);
        w.menu.HintsCount(5);
        w.gb.LoadPassingLevel();
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
    }

    [Fact]
    public void The_grid_says_it_is_shown_once_its_last_cell_has_appeared_and_a_replaced_grid_never_does()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 1, PuzzleWorld.Level(Snake));
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S # F"));
        w.gb.SetDificultyPath("Beginner");
        w.gb.levelPath = "Level_1";
        int Shown(int n) => w.world.InfoLines.Count(l => l == "Grid shown: level " + n + " of Beginner Level_1");

        Assert.True(w.gb.LoadLevel(1));
        w.world.Step(10); // cells appear diagonal by diagonal: the far corner is still on its way
        Assert.Equal(0, Shown(1));
        Assert.True(w.gb.LoadLevel(2)); // replaced before it had all appeared
        w.world.StepUntil(() => Shown(2) == 1);
        foreach (var c in w.gb.grid)
            if (c.gameObject.activeSelf) Assert.Equal(1f, c.transform.localScale.X); // said when every cell is up
        w.world.Step(120);
        Assert.Equal((0, 1), (Shown(1), Shown(2)));
    }
}
