/*
 * Drives the level maker through the menu world with taps, drags and key presses, then checks the
 * draft, the verdict, the saved files and the play-test. OpenMaker brings up the maker from the
 * title, and Tool, Button and Cell find its controls by their names in the scene. An edit reaches
 * the draft within the frames stepped, but the verdict on a complete level comes later from a
 * worker, so UntilJudged has to run before that verdict is read. Where a test asks what is on
 * disk, it opens a new MyLevels on the world's data folder.
 */
using Pathora.Levels;
using Pathora.Rules;
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

public class MakerTests
{
    /// <summary>
    /// The world must still be on the title, as the maker is opened by its button there. The maker
    /// returned is the scene's own, so its draft, tool and verdict can be read directly while the
    /// test goes on clicking.
    /// </summary>
    static LevelMaker OpenMaker(MenuWorld w)
    {
        w.Tap(w.Find(w.game.title, "MakeButton"));
        Assert.Equal(MenuScreen.Maker, w.menu.screen);
        Assert.True(w.game.maker.gameObject.activeSelf);
        Assert.False(w.game.title.activeSelf);
        return w.game.maker;
    }

    /// <summary>
    /// Rows and columns count from 0, and row 0 is the bottom one. The scene is searched at each
    /// call, so a cell is looked up afresh after the grid has changed size.
    /// </summary>
    static GameObject Cell(MenuWorld w, int r, int c) => w.Find(w.game.maker.gameObject, "Grid/Cell " + r + " " + c);
    static void Tool(MenuWorld w, MakerTool t) => w.Tap(w.Find(w.game.maker.gameObject, "Tool " + t), 2);
    static void Button(MenuWorld w, string name) => w.Tap(w.Find(w.game.maker.gameObject, name), 2);

    /// <summary>
    /// Call it after an edit and before reading the verdict; a verdict that is already current
    /// passes straight through. The bound is wall time, not a number of frames, because the
    /// worker's speed does not depend on how fast frames are stepped.
    /// </summary>
    static void UntilJudged(MenuWorld w, LevelMaker m)
    {
        // The count runs on a worker and comes back through the frame loop. The worker runs at a lowered priority:
        // on a loaded machine it waits long for the processor, so the bound is past the longest count a test asks for.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!m.VerdictIsCurrent && guard.Elapsed < TimeSpan.FromSeconds(150))
        {
            Thread.Sleep(1);
            w.world.Step();
        }
        Assert.True(m.VerdictIsCurrent, "no verdict came");
    }

    /// <summary>The 4 x 4 level with one solution: start at the bottom's second cell, finish above it at the top.</summary>
    static void BuildFair(MenuWorld w, LevelMaker m)
    {
        // The maker opens with 5 x 5 cells, so one column and one row less give the 4 x 4 checked
        // below.
        Button(w, "Narrower");
        Button(w, "Lower");
        Assert.Equal((4, 4), (m.draft.Rows, m.draft.Columns));
        Tool(w, MakerTool.Start);
        w.Tap(Cell(w, 0, 1), 2);
        Tool(w, MakerTool.Finish);
        w.Tap(Cell(w, 3, 1), 2);
    }

    [Fact]
    public void Clicks_build_a_level_the_verdict_follows_and_edits_undo_and_redo()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        // An unfinished draft gets its text without a wait: it asks for the start while that is
        // missing, and later for the finish.
        Assert.Equal("Place the start", m.verdictText.text);
        BuildFair(w, m);
        UntilJudged(w, m);
        Assert.Equal("one solution · Beginner", m.verdictText.text);

        // One hole more leaves no way through.
        Tool(w, MakerTool.Hole);
        w.Tap(Cell(w, 2, 2), 2);
        Assert.False(m.draft.ActiveAt(m.draft.Index(2, 2)));
        UntilJudged(w, m);
        Assert.Equal(VerdictKind.NoSolution, m.verdict.Kind);
        Assert.Equal("no solution", m.verdictText.text);

        Button(w, "Undo");
        Assert.True(m.draft.ActiveAt(m.draft.Index(2, 2)));
        UntilJudged(w, m);
        Assert.Equal(VerdictKind.OneSolution, m.verdict.Kind);
        // The edits so far were narrower, lower, start, finish and hole, and the hole is already
        // undone. This second undo therefore takes back the finish.
        Button(w, "Undo");
        Assert.Equal(-1, m.draft.Finish);
        Assert.Equal("Place the finish", m.verdictText.text);
        // The finish comes back first and the hole second, so the closed cell at (2, 2) shows that
        // both redos worked.
        Button(w, "Redo");
        Button(w, "Redo");
        Assert.False(m.draft.ActiveAt(m.draft.Index(2, 2)));

        // Moving the finish to the corner opens several ways, and two of them can be shown.
        Button(w, "Undo");
        Tool(w, MakerTool.Finish);
        w.Tap(Cell(w, 0, 0), 2);
        UntilJudged(w, m);
        Assert.Equal(VerdictKind.SeveralSolutions, m.verdict.Kind);
        Assert.True(m.showTwoButton.activeSelf);
        Button(w, "ShowTwo");
        // One of the two solutions is drawn now, and the same button offers the second.
        Assert.Equal("Show the other", m.showTwoButton.GetComponentInChildren<StyledLabel>()!.text);
        // Cells on the drawn path carry a step label. The undo opened (2, 2) again, so the path
        // runs through all 4 x 4 cells and 16 labels have text.
        var steps = m.gridRoot.GetComponentsInChildren<StyledLabel>().Where(l => l.text.Length > 0).ToList();
        Assert.Equal(16, steps.Count);
    }

    [Fact]
    public void A_drag_paints_holes_in_one_edit_and_a_drag_with_the_start_paints_nothing()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        Tool(w, MakerTool.Hole);
        // The stroke runs along the top row and turns down at the corner. Cell (3, 1) touches it
        // on two sides without lying on it, so it must stay open.
        w.world.Drag(Cell(w, 4, 0), Cell(w, 4, 1), Cell(w, 4, 2), Cell(w, 3, 2));
        Assert.All(new[] { (4, 0), (4, 1), (4, 2), (3, 2) }, p => Assert.False(m.draft.ActiveAt(m.draft.Index(p.Item1, p.Item2))));
        Assert.True(m.draft.ActiveAt(m.draft.Index(3, 1)));
        // One undo has to bring back all four holes. That nothing is left to undo then shows that
        // the stroke was a single edit, and that opening the maker adds none.
        Button(w, "Undo");
        Assert.All(Enumerable.Range(0, 25), k => Assert.True(m.draft.ActiveAt(k)));
        Assert.False(m.draft.CanUndo);

        Tool(w, MakerTool.Start);
        // Just the press places the start. Had the drag carried it along, it would stand at (0,
        // 2).
        w.world.Drag(Cell(w, 0, 0), Cell(w, 0, 1), Cell(w, 0, 2));
        Assert.Equal(m.draft.Index(0, 0), m.draft.Start);
    }

    [Fact]
    public void A_grid_not_decided_in_time_can_be_counted_on()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        // An Expert level takes tens of thousands of steps to count: far past a millisecond (the clock is read every
        // few thousand), well within the longer count.
        m.budget = TimeSpan.FromMilliseconds(1);
        m.Edit(JsonRecords.FromJson<SaveLevel>(Resources.LoadText("Levels/Expert/Level_3/Level_30")!.text)!, null, "Expert 3-30");
        UntilJudged(w, m);
        // Undecided is a verdict too, so UntilJudged returns normally when the time runs out. This
        // kind is what brings up the button for counting on.
        Assert.Equal(VerdictKind.Undecided, m.verdict.Kind);
        Assert.True(m.countOnButton.activeSelf);
        // Raised before the press so that the second count runs under the longer limit.
        // UntilJudged waits up to 150 seconds, well past these 30.
        m.budget = TimeSpan.FromSeconds(30);
        Button(w, "CountOn");
        Assert.Equal("still counting", m.verdictText.text);
        UntilJudged(w, m);
        Assert.Equal(VerdictKind.OneSolution, m.verdict.Kind);
        Assert.Equal("one solution · Expert", m.verdictText.text);
        Assert.False(m.countOnButton.activeSelf);
    }

    /// <summary>
    /// Goes through the event system and not through the maker's own methods, so the test also
    /// covers which objects answer a secondary press: a cell does, the Save button does not.
    /// </summary>
    static void RightClick(MenuWorld w, GameObject o)
    {
        w.world.scene.eventSystem.QueueSecondaryPress(TestWorld.ScreenPoint(o));
        w.world.Step(2);
    }

    [Fact]
    public void A_right_click_on_a_cell_erases_it_as_the_eraser_does_and_keeps_the_tool()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        Tool(w, MakerTool.Start);
        w.Tap(Cell(w, 0, 0), 2);
        Tool(w, MakerTool.Teleport);
        w.Tap(Cell(w, 1, 1), 2);
        w.Tap(Cell(w, 3, 3), 2);
        Tool(w, MakerTool.Hole);
        w.Tap(Cell(w, 2, 0), 2);
        Tool(w, MakerTool.TwoTimes);
        w.Tap(Cell(w, 4, 4), 2);
        // Taken before the first erase. The record's JSON compares the whole draft at once, and
        // three undos must give back exactly this text.
        var before = RecordJson.Write(m.draft.ToRecord());

        // What the eraser makes of each cell, on a copy of the draft.
        var erased = LevelDraft.FromRecord(m.draft.ToRecord())!;
        var cells = new[] { (0, 0), (3, 3), (4, 4), (2, 2), (2, 0) }; // the start (it stays), a teleport, a twice cell, a plain one, a hole
        // The order is the same as for the clicks below, so both drafts go through the same five
        // erases.
        foreach (var (r, c) in cells) erased.Erase(r, c);

        foreach (var (r, c) in cells) RightClick(w, Cell(w, r, c));
        Assert.Equal(RecordJson.Write(erased.ToRecord()), RecordJson.Write(m.draft.ToRecord()));
        Assert.Equal(PartType.Casual, m.draft.KindAt(m.draft.Index(1, 1))); // one end of a pair took the other with it
        // What an erase does depends on the cell: a teleport becomes a plain cell again, while a
        // cell that was plain already, like this one, becomes a hole.
        Assert.False(m.draft.ActiveAt(m.draft.Index(2, 2)));
        // The right-click erases without choosing the eraser, and the cursor ends on the last cell
        // of the list, (2, 0).
        Assert.Equal(MakerTool.TwoTimes, m.tool);
        Assert.Equal((2, 0), (m.cursorRow, m.cursorColumn));
        // The buttons take no right-click.
        RightClick(w, w.Find(m.gameObject, "Save"));
        // A save gives the draft an id, so null here means that the press did not set off the
        // button.
        Assert.Null(m.savedId);

        // Each erase is one step back.
        for (int i = 0; i < 3; i++) Button(w, "Undo"); // the start's and the hole's erases changed nothing: three steps
        Assert.Equal(before, RecordJson.Write(m.draft.ToRecord()));
    }

    [Fact]
    public void Pairs_are_placed_with_two_clicks_and_the_keyboard_erases_and_turns()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        Tool(w, MakerTool.Teleport);
        w.Tap(Cell(w, 1, 1), 2);
        // The first click places one end only, and PairWaiting names the tool until the other end
        // is down.
        Assert.Equal(MakerTool.Teleport, m.draft.PairWaiting);
        Assert.Equal("Now place the second teleport", m.statusText.text);
        w.Tap(Cell(w, 3, 3), 2);
        Assert.Null(m.draft.PairWaiting);
        Assert.Equal(PartType.Teleport, m.draft.KindAt(m.draft.Index(3, 3)));

        // The cursor sits on the last cell clicked: Delete erases the pair.
        w.world.PressKey(KeyCode.Delete);
        Assert.Equal(PartType.Casual, m.draft.KindAt(m.draft.Index(1, 1)));
        Assert.Equal(PartType.Casual, m.draft.KindAt(m.draft.Index(3, 3)));

        // Keys: 7 picks the arrow, Space places it, R turns it, Ctrl+Z takes the turn back.
        w.world.PressKey(KeyCode.Alpha7);
        Assert.Equal(MakerTool.Arrow, m.tool);
        // The cursor was left on (3, 3) by the last click, so one step to the left puts it on (3,
        // 2), where Space places the arrow.
        w.world.PressKey(KeyCode.LeftArrow);
        w.world.PressKey(KeyCode.Space);
        int k = m.draft.Index(3, 2);
        // A newly placed arrow has side 2 and one press of R makes it 1. The undo below must
        // therefore bring back 2.
        Assert.Equal((PartType.SideLine, 2), (m.draft.KindAt(k), m.draft.SideAt(k)));
        w.world.PressKey(KeyCode.R);
        Assert.Equal(1, m.draft.SideAt(k));
        // The modifier is held down on Input while the world's PressKey sends the letter, and is
        // let go afterwards; left down, it would change what the next keys mean.
        Input.PressKey(KeyCode.Control);
        w.world.PressKey(KeyCode.Z);
        Input.ReleaseKey(KeyCode.Control);
        Assert.Equal(2, m.draft.SideAt(k));
        // With Shift held, the up arrow adds a row instead of moving the cursor: 5 rows become 6.
        Input.PressKey(KeyCode.Shift);
        w.world.PressKey(KeyCode.UpArrow);
        Input.ReleaseKey(KeyCode.Shift);
        Assert.Equal(6, m.draft.Rows);
    }

    [Fact]
    public void A_play_test_plays_by_every_rule_hints_from_the_found_solution_and_comes_back()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        BuildFair(w, m);
        UntilJudged(w, m);
        Button(w, "Test");
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        // The board holds the made level for the length of the play-test, and the last line of
        // this test checks that it is let go again.
        Assert.NotNull(w.gb.made);
        Assert.Equal("My level 1", w.menu.dailyTitle!.text);
        // Its cells up, the grid says so under the level's own name, not the chapter level shown before.
        w.world.StepUntil(() => w.world.InfoLines.Any(l => l.StartsWith("Grid shown: ", StringComparison.Ordinal)));
        Assert.Equal("Grid shown: made level My level 1", w.world.InfoLines.Last(l => l.StartsWith("Grid shown: ", StringComparison.Ordinal)));
        w.world.Step(60);

        // A hint draws the start of the one solution, free in a play-test (a new player owns none).
        Assert.Equal(0, PlayerPrefs.GetInt("Hints", 0));
        w.Tap(w.Find(w.game.gameplay, "HintButton"));
        Assert.True(w.gc.line.Count > 1);
        Assert.Equal(0, PlayerPrefs.GetInt("Hints", 0));
        Assert.False(w.menu.buyHintsPopup!.activeSelf);
        w.world.Step(120); // the hint's cells light one after another
        // Drawn on from where the hint left the line.
        var solution = m.verdict.Playable!;
        int hinted = w.gc.line.Count;
        Assert.Equal(solution.Take(hinted).Select(c => (c / 4, c % 4)), w.gc.line.Select(p => (p.row, p.column)));
        // The drag begins on the last cell already drawn, hence hinted - 1: with 5 cells hinted,
        // it presses on the fifth and moves on to the sixth, so the existing line is picked up.
        w.world.Drag(solution.Skip(hinted - 1).Select(c => w.gb.grid[c / 4, c % 4].gameObject).ToArray());
        Assert.Contains("Level solved: My level 1", w.world.InfoLines);
        // Nothing of the chapters changes: no completion mark, no last played level.
        Assert.False(PlayerPrefs.HasKey("LastPlayedLevel"));
        // The way back to the maker needs no press, only frames.
        w.world.StepUntil(() => w.menu.screen == MenuScreen.Maker, 400);
        Assert.True(w.game.maker.gameObject.activeSelf);
        Assert.Null(w.gb.made);
    }

    [Fact]
    public void Saved_levels_are_listed_renamed_reopened_and_deleted()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        // A draft with no start yet can be saved, but is no level to share.
        Button(w, "Save");
        var folder = Path.Combine(w.world.dataDir, MyLevels.FolderName);
        // The pattern would also match a solution file, which is named after the level with
        // .passing.json at its end. A single match therefore shows that the unfinished draft was
        // saved without one.
        Assert.Single(Directory.GetFiles(folder, "L*.json"));
        BuildFair(w, m);
        UntilJudged(w, m);
        Button(w, "Save");
        var id = m.savedId!;
        Assert.True(File.Exists(Path.Combine(folder, id + ".json")));
        Assert.Equal(File.ReadAllText(Path.Combine(folder, id + ".json")), RecordJson.Write(m.draft.ToRecord()));
        // The solution found by the count is stored beside the level, so the verdict has to be in
        // before the save.
        Assert.True(File.Exists(Path.Combine(folder, id + ".passing.json")));

        w.Tap(w.Find(m.gameObject, "MyLevels")); // the panel pops in
        var panel = m.levelsPanel!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("My level 1", panel.rows[0].name.text);
        Assert.Equal("one solution · Beginner", panel.rows[0].verdict.text);
        w.Tap(w.Find(panel.rows[0].row, "Rename"), 2);
        // My level 1 has ten characters, so twelve presses empty the field with two to spare.
        for (int i = 0; i < 12; i++) w.world.PressKey(KeyCode.Backspace);
        Input.Type("Stairs");
        w.world.Step();
        w.world.PressKey(KeyCode.Return);
        // A new store reads the name from disk. The maker's own levelName must follow as well,
        // because the renamed level is the one still open in it.
        Assert.Equal("Stairs", new MyLevels(w.world.dataDir).Find(id)!.name);
        Assert.Equal("Stairs", m.levelName);

        // A new level, then the saved one back into the maker.
        w.Tap(w.Find(panel.gameObject, "Panel/Close"), 2);
        Button(w, "New");
        // An index of -1 means that there is no start, just as it does for the finish.
        Assert.Equal(-1, m.draft.Start);
        w.Tap(w.Find(m.gameObject, "MyLevels"));
        w.Tap(w.Find(panel.rows[0].row, "Edit"), 2);
        // Start 1 is the cell BuildFair chose, row 0 and column 1. The level comes back together
        // with its id.
        Assert.Equal((4, 4, 1), (m.draft.Rows, m.draft.Columns, m.draft.Start));
        Assert.Equal(id, m.savedId);

        w.Tap(w.Find(m.gameObject, "MyLevels"));
        w.Tap(w.Find(panel.rows[0].row, "Delete"), 2);
        // It asks first: a second click where Delete was keeps the level.
        Assert.Equal("Delete for good?", panel.rows[0].verdict.text);
        Assert.True(File.Exists(Path.Combine(folder, id + ".json")));
        w.Tap(w.Find(panel.rows[0].row, "Keep"), 2);
        // The question was shown in the verdict's own label, so keeping the level has to put the
        // verdict text back.
        Assert.Equal("one solution · Beginner", panel.rows[0].verdict.text);
        Assert.True(File.Exists(Path.Combine(folder, id + ".json")));
        w.Tap(w.Find(panel.rows[0].row, "Delete"), 2);
        w.Tap(w.Find(panel.rows[0].row, "ConfirmDelete"), 2);
        Assert.False(File.Exists(Path.Combine(folder, id + ".json")));
        Assert.Null(new MyLevels(w.world.dataDir).Find(id));
    }

    [Fact]
    public void Deleting_a_level_asks_first_and_a_double_click_on_delete_keeps_it()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        Button(w, "Save");
        // New between the two saves makes the second one a level of its own.
        Button(w, "New");
        Button(w, "Save");
        // Each call opens the store anew from the data folder, so the counts below are of what is
        // on disk and not of what the panel shows.
        var store = () => new MyLevels(w.world.dataDir);
        Assert.Equal(2, store().Entries.Count);
        w.Tap(w.Find(m.gameObject, "MyLevels"));
        var panel = m.levelsPanel!;
        var delete = w.Find(panel.rows[0].row, "Delete");

        // Two quick clicks on the same spot: the first asks, the second lands on Keep.
        var at = TestWorld.ScreenPoint(delete);
        foreach (var _ in new[] { 1, 2 })
        {
            w.world.scene.eventSystem.QueuePointer(at, true);
            w.world.scene.eventSystem.QueuePointer(at, false);
            w.world.Step();
        }
        w.world.Step(2);
        Assert.Equal(2, store().Entries.Count);
        // Delete showing again means that the second click ended the question and did not just
        // miss.
        Assert.True(delete.activeSelf);

        // Asking on one row, then Delete on another moves the question there; closing the panel forgets it.
        w.Tap(delete, 2);
        w.Tap(w.Find(panel.rows[1].row, "Delete"), 2);
        Assert.False(w.Find(panel.rows[0].row, "ConfirmDelete").activeSelf);
        Assert.True(w.Find(panel.rows[1].row, "ConfirmDelete").activeSelf);
        w.Tap(w.Find(panel.gameObject, "Panel/Close"), 2);
        w.Tap(w.Find(m.gameObject, "MyLevels"));
        Assert.All(panel.buttons, b => Assert.False(b.confirm.activeSelf));
        Assert.Equal(2, store().Entries.Count);

        w.Tap(w.Find(panel.rows[1].row, "Delete"), 2);
        // Read while the entry still exists. Entries and rows run in the same order, so index 1 is
        // the level in the second row.
        var second = store().Entries[1].id;
        w.Tap(w.Find(panel.rows[1].row, "ConfirmDelete"), 2);
        Assert.Single(store().Entries);
        Assert.Null(store().Find(second));
    }

    [Fact]
    public void Leaving_the_maker_keeps_the_grid_being_made_for_next_time()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        Tool(w, MakerTool.Start);
        w.Tap(Cell(w, 2, 3), 2);
        w.world.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        // Nothing was saved by hand here; leaving the maker wrote the draft and its name to the
        // working file.
        var kept = new MyLevels(w.world.dataDir).LoadWorking()!;
        Assert.Equal(RecordJson.Write(m.draft.ToRecord()), RecordJson.Write(kept.level));
        Assert.Equal("My level 1", kept.name);

        // A fresh maker (the next start of the game) opens it again.
        var again = new GameObject(w.world.scene, "Again").AddComponent<LevelMaker>();
        Assert.Equal(m.draft.Start, again.draft.Start);

        var path = Path.Combine(w.world.dataDir, MyLevels.FolderName, "working.json");
        // This is well-formed JSON but no level, as its allRow is empty. Loading must give null
        // and leave the file under a .bad- name, so parsing alone is not enough of a check.
        File.WriteAllText(path, "{\"name\":\"x\",\"level\":{\"allRow\":[]}}");
        Assert.Null(new MyLevels(w.world.dataDir).LoadWorking());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "working.json.bad-*"));
    }

    [Fact]
    public void More_levels_than_rows_are_listed_a_page_at_a_time()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var m = OpenMaker(w);
        // Two more levels than a page holds. The newest is expected to be My level 9, which is
        // true while Rows is 7; if Rows changes, that name must change too.
        for (int i = 0; i < MakerLevelsPanel.Rows + 2; i++)
        {
            Button(w, "New");
            Button(w, "Save");
        }
        w.Tap(w.Find(m.gameObject, "MyLevels"));
        var panel = m.levelsPanel!;
        Assert.All(panel.rows, r => Assert.True(r.row.activeSelf));
        Assert.Equal("My level 9", panel.rows[0].name.text); // newest first
        Assert.False(panel.previousPage.activeSelf);
        w.Tap(panel.nextPage, 2);
        Assert.Equal(2, panel.rows.Count(r => r.row.activeSelf));
        Assert.Equal("My level 1", panel.rows[1].name.text);
        Assert.False(panel.nextPage.activeSelf);
        // Row 1 of the second page is entry 7 + 1 = 8, counted from 0, so the row's button has to
        // reckon with the page. Without that it would open My level 8.
        w.Tap(w.Find(panel.rows[1].row, "Edit"), 2);
        Assert.Equal("My level 1", m.levelName);
    }

    [Fact]
    public void A_broken_list_is_set_aside_and_the_levels_are_found_again()
    {
        using var w = new TestWorld();
        var store = new MyLevels(w.dataDir);
        var level = new LevelDraft(3, 3);
        // A start without a finish is enough for the store, which takes a draft that is not yet a
        // level.
        level.Apply(MakerTool.Start, 0, 0);
        var entry = store.Save(null, "Mine", level.ToRecord(), null, LevelVerdict.NotALevel("x"))!;
        var list = Path.Combine(w.dataDir, MyLevels.FolderName, "levels.json");
        // Only the list is damaged. The level's own file is still there, and a store opening on a
        // broken list finds the level through it.
        File.WriteAllText(list, "{not json");
        var again = new MyLevels(w.dataDir);
        Assert.NotNull(again.Find(entry.id));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(list)!, "levels.json.bad-*"));
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("set aside"));
        // Names are cleaned: no control characters, a length cap, never empty.
        Assert.Equal("ab", MyLevels.CleanName("a\nb"));
        Assert.Null(MyLevels.CleanName(" \t "));
        Assert.Equal(MyLevels.MaxNameLength, MyLevels.CleanName(new string('x', 500))!.Length);
    }

    [Fact]
    public void A_pasted_code_opens_its_level_and_a_bad_one_says_why()
    {
        using var w = new MenuWorld(MenuWorld.SeenEveryCard, catalogueAds: false);
        var passing = JsonRecords.FromJson<SavePassing>(Resources.LoadText("Passing/Beginner/Level_1/Passing_20")!.text)!;
        var level = JsonRecords.FromJson<SaveLevel>(Resources.LoadText("Levels/Beginner/Level_1/Level_20")!.text)!;
        var code = ShareCode.Encode(level, passing);

        // Changes the last character to 0, or to 1 if it was 0 already, so the code differs from
        // the right one whatever it ends in.
        Clipboard.text = code[..^1] + (code[^1] == '0' ? '1' : '0');
        Input.PressKey(KeyCode.Control);
        w.world.PressKey(KeyCode.V);
        Input.ReleaseKey(KeyCode.Control);
        var panel = w.game.maker.codePanel!;
        Assert.True(panel.gameObject.activeSelf);
        w.world.Step(40); // the panel pops in
        Assert.Equal(ShareCode.DamagedMessage, panel.message.text);
        Assert.Equal(MenuScreen.Title, w.menu.screen);

        // Typed into the field instead, lower case: it opens.
        w.Tap(w.Find(panel.gameObject, "Panel/Close"), 2);
        // The whole code goes in by Ctrl+V again, now in lower case, so reading it must not depend
        // on case. A good code leads straight into play and leaves the panel shut.
        Clipboard.text = code.ToLowerInvariant();
        Input.PressKey(KeyCode.Control);
        w.world.PressKey(KeyCode.V);
        Input.ReleaseKey(KeyCode.Control);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        Assert.Equal(RecordJson.Write(level), RecordJson.Write(w.gb.made!.Level));
        Assert.Equal(w.gb.made!.Look, w.gb.currentDificulty);
        w.world.Step(60);
        // Rows and columns are stored in two lists of equal length, and index i pairs them into
        // one cell of the path.
        w.world.Drag(passing.row.Select((r, i) => w.gb.grid[r, passing.column[i]].gameObject).ToArray());
        Assert.Contains("Level solved: Shared level", w.world.InfoLines);
        // The level is the same as Beginner chapter 1, level 20, whose key this is, yet solving it
        // from a code must not mark that level.
        Assert.False(PlayerPrefs.HasKey("BeginnerLevel_120"));
        w.world.StepUntil(() => w.menu.screen == MenuScreen.Title, 400);
    }

    [Fact]
    public void The_daily_puzzle_offers_its_code()
    {
        using var w = new MenuWorld(catalogueAds: false);
        var daily = w.game.title.GetComponent<DailyPuzzle>()!;
        // The puzzle is not there at once: ready stays null until enough frames have run, and
        // there is no code to copy before.
        w.world.StepUntil(() => daily.ready != null, 2000);
        w.Tap(w.Find(w.game.title, "DailyCodeButton"), 2);
        var code = Clipboard.text!;
        Assert.Equal(ShareCodeProblem.None, ShareCode.TryDecode(code, out var level, out _));
        Assert.Equal(RecordJson.Write(daily.ready!.Level), RecordJson.Write(level!));
        Assert.Equal("Copied", daily.codeText!.text);
    }
}
