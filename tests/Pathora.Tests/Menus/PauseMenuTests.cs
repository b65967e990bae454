/*
 * Drives the built game headless through taps, key presses and stepped frames, then asserts on the
 * state the managers and screens are left in. The tests on pausing and restarting begin from a
 * partly drawn level or one loaded directly, and compare the line, the shown screen and stored
 * progress before and after. The later classes measure instead: popup text against its panel, the
 * restart button against the grid, and bytes allocated per frame. A test builds its own MenuWorld
 * and disposes it at the end, and input takes effect only once frames are stepped after it.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The gameplay screen's pause menu and restart, played through taps and keys.</summary>
public class PauseMenuTests
{
    /// <summary>Level 1 of Beginner on screen, its cells in, with the first steps of its solution drawn by a drag.</summary>
    static (MenuWorld w, GridPart start) PlayingWithSteps(int steps)
    {
        var w = new MenuWorld();
        // 90 frames instead of the default 40, because the level's cells come in after the screen
        // does and the drag needs them in place.
        w.Tap(w.Find(w.game.title, "PlayButton"), 90);
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        // Strictly greater, so at least one cell of the solution stays undrawn and the drag cannot
        // finish the level: 3 steps draw 4 cells and need a solution of 5 or more.
        Assert.True(solution.row.Length > steps + 1, "the level is too short for the test");
        var path = new GameObject[steps + 1];
        for (int i = 0; i <= steps; i++) path[i] = w.gb.grid[solution.row[i], solution.column[i]].gameObject;
        w.world.Drag(path);
        // The start cell counts as part of the line, so 2 steps give a count of 3. Tests below
        // rely on this when they compare counts.
        Assert.Equal(steps + 1, w.gc.line.Count);
        return (w, w.gc.line[0]);
    }

    /// <summary>
    /// The menu lives under the popups root, not under the gameplay screen, so its buttons are
    /// looked up there.
    /// </summary>
    static GameObject PauseButton(MenuWorld w, string name) => w.Find(w.game.popups, "Pause/Panel/" + name);

    [Fact]
    public void The_pause_button_opens_the_menu_over_the_level_and_resume_or_escape_go_back_to_it_untouched()
    {
        var (w, _) = PlayingWithSteps(2);
        // A deconstructed variable cannot itself be declared with using, so this second name
        // disposes the world when the test ends.
        using var _w = w;
        var pause = w.menu.pauseMenu!;
        Assert.False(pause.activeSelf);
        // The gameplay screen's LevelsButton is what opens the pause menu; the level list is one
        // choice further in.
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        Assert.True(pause.activeSelf);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen); // still the level behind it
        Assert.True(w.game.gameplay.activeSelf);

        w.Tap(PauseButton(w, "Resume"));
        Assert.False(pause.activeSelf);
        // The start and the two drawn steps are still there, so neither opening nor resuming
        // touched the line.
        Assert.Equal(3, w.gc.line.Count);

        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        Assert.True(pause.activeSelf);
        w.world.PressKey(KeyCode.Escape);
        w.world.Step();
        Assert.False(pause.activeSelf);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen); // Escape resumes; it does not leave the level
        Assert.Equal(3, w.gc.line.Count);
    }

    public enum RestartBy { PauseMenu, Button, Key }

    [Theory]
    [InlineData(RestartBy.PauseMenu)]
    [InlineData(RestartBy.Button)]
    [InlineData(RestartBy.Key)]
    public void Restart_clears_the_line_back_to_the_start_cell_and_play_goes_on(RestartBy how)
    {
        var (w, start) = PlayingWithSteps(3);
        using var _w = w;
        // ToList copies the cells now. A lazy Skip would read the line after the restart, find
        // nothing, and let the check on the drawn cells pass without looking at one.
        var drawn = w.gc.line.Skip(1).ToList();
        switch (how)
        {
            case RestartBy.PauseMenu:
                w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
                w.Tap(PauseButton(w, "Restart"));
                Assert.False(w.menu.pauseMenu!.activeSelf);
                break;
            case RestartBy.Button:
                w.Tap(w.Find(w.game.gameplay, "RestartButton"));
                break;
            case RestartBy.Key:
                w.world.PressKey(KeyCode.R);
                // PressKey only queues the key for the game, so a frame must run before the result
                // can be read; Tap steps its own frames.
                w.world.Step();
                break;
        }
        Assert.Equal([start], w.gc.line);
        Assert.True(start.gridPartActive);
        Assert.All(drawn, c => Assert.False(c.gridPartActive, c.name + " is still on the line"));
        // The line's separate state must shrink with the visible list, leaving the start as its
        // one entry.
        Assert.Equal(1, w.gc.lineState!.Count);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);

        // The level plays on from the start: its whole solution still solves it.
        var solution = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_1")!.text)!;
        w.world.Drag(solution.row.Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
        // The key joins difficulty, chapter path and level number: "Beginner" + "Level_1" + "1".
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
    }

    [Fact]
    public void Restart_on_a_line_that_is_only_its_start_changes_nothing_and_plays_no_sound()
    {
        // Zero steps drag over the start cell alone, so the line has one cell and a restart has
        // nothing to remove.
        var (w, start) = PlayingWithSteps(0);
        using var _w = w;
        // Counted after the drag, so sounds from drawing are already included and only the restart
        // could raise the number.
        var sounds = SoundsAndMusicHolder.instance!.played.Count;
        w.world.PressKey(KeyCode.R);
        w.world.Step();
        Assert.Equal([start], w.gc.line);
        Assert.Equal(sounds, SoundsAndMusicHolder.instance!.played.Count);
    }

    [Fact]
    public void Level_list_opens_the_choice_on_the_chapter_played_and_home_goes_to_the_title()
    {
        using var w = new MenuWorld(() =>
        {
            // Written before the game is built, so it starts with level 3 of Level_3 already
            // complete; level 4 is tapped in the list later.
            PlayerPrefs.SetString("NormLevel_33", "Complete");
            MenuWorld.SeenEveryCard(); // the Norm levels' special cells are met long before
        });
        w.menu.StartButton();
        // LoadLevel is given only a number, so difficulty and chapter path have to be set before
        // it.
        w.gb.SetDificultyPath("Norm");
        w.gb.levelPath = "Level_3";
        w.gb.LoadLevel(4);
        w.world.Step(60);
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        w.Tap(PauseButton(w, "LevelList"), 60);
        Assert.Equal(MenuScreen.LevelChoice, w.menu.screen);
        // Pages count from 0, so chapter 3 is page 2.
        Assert.Equal(2, w.game.pager.selectedPanID);
        Assert.False(w.menu.pauseMenu!.activeSelf);
        Assert.False(w.game.gameplay.activeSelf);

        w.Tap(w.LevelButton(3, 4).gameObject, 60); // the level played, open on the page shown
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        w.Tap(PauseButton(w, "Home"), 60);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        Assert.True(w.game.title.activeSelf);
        Assert.False(w.game.gameplay.activeSelf);
        Assert.False(w.menu.pauseMenu.activeSelf);
    }

    [Fact]
    public void Under_the_open_menu_the_arrows_move_its_focus_and_leave_the_line_alone()
    {
        var (w, _) = PlayingWithSteps(1);
        using var _w = w;
        // A copy, since comparing the live list with itself would pass whatever the keys did.
        var before = w.gc.line.ToList();
        w.Tap(w.Find(w.game.gameplay, "LevelsButton"));
        // R restarts during play, and the line here has two cells, so a key that leaked through to
        // the level would visibly shorten it.
        foreach (var k in new[] { KeyCode.Tab, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Backspace, KeyCode.R })
        {
            w.world.PressKey(k);
            w.world.Step(2);
        }
        Assert.Equal(before, w.gc.line);

        // The focus walks the menu's four rows; Enter presses the focused one.
        var seen = new List<string>();
        // The name is noted before each Tab, and the names are sorted for the comparison, so the
        // walk may begin on any row. Four different rows in four presses also shows that the focus
        // does not stick.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(w.game.focus.focused?.gameObject.name ?? "(none)");
            w.world.PressKey(KeyCode.Tab);
            w.world.Step(2);
        }
        Assert.Equal(["Home", "LevelList", "Restart", "Resume"], seen.Order());
        // This ends because the walk above has just shown that Tab reaches Restart.
        while (w.game.focus.focused?.gameObject.name != "Restart")
        {
            w.world.PressKey(KeyCode.Tab);
            w.world.Step(2);
        }
        w.world.PressKey(KeyCode.Return);
        w.world.Step(2);
        Assert.False(w.menu.pauseMenu!.activeSelf);
        Assert.Single(w.gc.line);
    }

    [Fact]
    public void Enter_without_the_focus_ring_resumes()
    {
        var (w, _) = PlayingWithSteps(1);
        using var _w = w;
        w.Tap(w.Find(w.game.gameplay, "LevelsButton")); // a mouse press: no ring
        Assert.Null(w.game.focus.focused);
        w.world.PressKey(KeyCode.Return);
        w.world.Step(2);
        Assert.False(w.menu.pauseMenu!.activeSelf);
        // Two cells remain, the start and one step; had Enter pressed Restart, there would be one.
        Assert.Equal(2, w.gc.line.Count);
    }
}

/// <summary>
/// Opens the popups one at a time and measures the horizontal room between body text and panel
/// edge.
/// </summary>
public class PopupTextFitTests
{
    [Fact]
    public void Every_popups_body_text_wraps_well_inside_its_panels_rim()
    {
        using var w = new MenuWorld();
        var looked = new List<string>();
        foreach (var popup in w.game.popups.children)
        {
            var panel = popup.Find("Panel");
            var body = panel?.Find("Body");
            // Popups without a panel or body are passed over, so the names checked after the loop
            // prove that it measured something.
            if (panel == null || body == null) continue;
            popup.SetActive(true);
            w.world.Step(40); // popped in
            var p = panel.transform.rect;
            var b = body.transform.rect;
            // Rect edges are relative to the object's own pivot, so the body's offset is added
            // before comparing; this suits a body anchored at the panel's pivot. With a panel from
            // -400 to 400 and a body from -300 to 300 at offset 0, both margins are 100.
            var left = body.transform.anchoredPosition.X + b.xMin - p.xMin;
            var right = p.xMax - (body.transform.anchoredPosition.X + b.xMax);
            Assert.True(left >= 80 && right >= 80, $"{popup.name}: the body runs {left:0} and {right:0} units from the panel's sides");
            popup.SetActive(false);
            looked.Add(popup.name);
        }
        Assert.Contains("BuyHints", looked); // the longest body, widened by the video offer
        Assert.Contains("Quit", looked);
    }
}

/// <summary>
/// Checks the button's place in window pixels, at several window shapes, against a level with the
/// largest shipped grid.
/// </summary>
public class RestartButtonPlaceTests
{
    /// <summary>
    /// Takes two opposite corners through the object's transform and the root canvas matrix into
    /// window pixels. Min and max are sorted afterwards because the vertical direction can flip on
    /// the way, which would swap the corners.
    /// </summary>
    static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Bounds(GameObject o)
    {
        var t = o.transform;
        var m = EventSystem.CanvasRootMatrix(o.root.GetComponent<Canvas>()!);
        var a = System.Numerics.Vector2.Transform(t.TransformPoint(new System.Numerics.Vector2(t.rect.xMin, t.rect.yMin)), m);
        var b = System.Numerics.Vector2.Transform(t.TransformPoint(new System.Numerics.Vector2(t.rect.xMax, t.rect.yMax)), m);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    /// <summary>The last Expert level whose grid is as large as any shipped one (levels are ordered by effort, not size).</summary>
    static (string chapter, int number) LastLargestExpertLevel()
    {
        for (int c = 3; c >= 1; c--)
            for (int n = 30; n >= 1; n--)
            {
                var level = JsonRecords.FromJson<SaveLevel>(Resources.LoadText($"Levels/Expert/Level_{c}/Level_{n}")!.text)!;
                // Rows and columns count from 0, so the highest index plus 1 is the size: a
                // highest row of 7 means 8 rows.
                if (level.allRow.Max() + 1 == GridBuilder.ShippedRows && level.allColumn.Max() + 1 == GridBuilder.ShippedColumns)
                    return ($"Level_{c}", n);
            }
        throw new InvalidOperationException("no Expert level has the largest grid");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2340)]
    [InlineData(800, 1100)]
    public void The_restart_button_keeps_clear_of_the_largest_grid_and_inside_the_window(int width, int height)
    {
        using var w = new MenuWorld();
        var (chapter, number) = LastLargestExpertLevel();
        // The size is set before the level loads, so the grid and button are laid out for this
        // window.
        Screen.SetSize(width, height);
        w.menu.StartButton();
        w.gb.SetDificultyPath("Expert");
        w.gb.levelPath = chapter;
        w.gb.LoadLevel(number);
        w.world.Step(200);
        Assert.Equal(GridBuilder.ShippedRows, w.gb.grid.GetLength(0));
        var (rmin, rmax) = Bounds(w.Find(w.game.gameplay, "RestartButton"));
        Assert.True(rmin.Y >= 0 && rmax.Y <= height && rmin.X >= 0 && rmax.X <= width, $"the button leaves the window: {rmin}..{rmax}");
        // Becomes the largest bottom edge among the active cells. A button 100 pixels high must
        // then start at least 5 pixels below it.
        float lowestCell = 0;
        foreach (var cell in w.gb.grid)
            if (cell.gameObject.activeSelf) lowestCell = MathF.Max(lowestCell, Bounds(cell.gameObject).max.Y);
        // A clear gap (y grows downwards): at least a twentieth of the button's own height.
        Assert.True(rmin.Y - lowestCell >= (rmax.Y - rmin.Y) / 20f, $"the button at {rmin.Y:0} touches the grid ending at {lowestCell:0}");
    }
}

public class GameplayFrameAllocationTests
{
    [Fact]
    public void A_steady_gameplay_frame_with_the_pause_menu_shut_or_open_allocates_nothing()
    {
        using var w = new MenuWorld();
        w.Tap(w.Find(w.game.title, "PlayButton"), 240);
        var main = w.world.scene.mainThread;
        foreach (var open in new[] { false, true })
        {
            // Switched directly, without a tap, so both states are measured with the same steps.
            w.menu.pauseMenu!.SetActive(open);
            w.world.Step(120); // pop-ins settle
            // Work started on the title (today's daily level, downloads) lands on the main thread whenever its worker
            // ends, which under load can be inside the measured frames: such a window is not steady and is measured again.
            long allocated = -1;
            // -1 means no steady window yet. The first steady one ends the loop even if it
            // allocated, so retries never hide an allocation by the frames themselves.
            for (int attempt = 0; attempt < 20 && allocated < 0; attempt++)
            {
                long before = Pathora.Tests.Support.ThreadAllocations.Start(), ran = main.Ran;
                w.world.Step(60);
                // Counts this thread only, so allocations made on workers do not enter the figure.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // An unchanged count of work run on the main thread marks the window as steady;
                // otherwise the pause gives workers real time to finish.
                if (main.Ran == ran) allocated = bytes;
                else Thread.Sleep(50);
            }
            // Separates a run that was never steady from one that allocated, which the next check
            // reports.
            Assert.True(allocated >= 0, "outside work landed in every window of 60 frames");
            Assert.Equal(0, allocated);
        }
    }
}
