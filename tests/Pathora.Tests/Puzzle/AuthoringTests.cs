/*
 * Drives the level-authoring keys and the custom level list in a running puzzle scene and checks
 * what they leave behind. With Application.isAuthoring on, A replaces the grid, S writes it as a
 * level record, W writes the drawn line as a solution and E gives a hint. Other tests set
 * CustomLevelLoadLogic to 1 in PlayerPrefs, which makes solving a level lead to the
 * CustomLevelBuilder entry at levelId instead of the next numbered level. The flag, the prefs and
 * the saved files are shared state, so each must be set before the key press or solving drag that
 * depends on it.
 */
using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class AuthoringTests
{
    // Crossing the TwoTimes cell once left to right and once top to bottom.
    static readonly string[] Loop = ["# . .", "S 2 .", "F . #"];
    /// <summary>
    /// Cells are (row, column) with row 0 in the last string: "F . #" is row 0, so the S of the
    /// middle string is (1, 0). The crossing (1, 1) stands in second and in sixth place.
    /// </summary>
    static readonly (int, int)[] LoopSolution = [(1, 0), (1, 1), (1, 2), (2, 2), (2, 1), (1, 1), (0, 1), (0, 0)];
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int, int)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>A puzzle world in authoring mode (or not); the mode is a process-wide flag, so it is put back.</summary>
    sealed class AuthoringWorld : IDisposable
    {
        public readonly PuzzleWorld w = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so this reads the flag before the
        /// constructor overwrites it.
        /// </summary>
        readonly bool _old = Application.isAuthoring;

        public AuthoringWorld(bool authoring = true) => Application.isAuthoring = authoring;

        /// <summary>
        /// The name holds only the number, without difficulty or chapter, so levels of the same
        /// number from different chapters share one file here.
        /// </summary>
        public string SavedLevel(int n) => Path.Combine(DataFolder.Path, "Resources", "Levels", "Level_" + n + ".json");
        public string SavedPassing(int n) => Path.Combine(DataFolder.Path, "Resources", "Passing", "Passing_" + n + ".json");

        /// <summary>
        /// A using declaration runs this even when an assertion throws; otherwise the changed flag
        /// would carry over into later tests of the same process.
        /// </summary>
        public void Dispose()
        {
            Application.isAuthoring = _old;
            w.Dispose();
        }
    }

    [Fact]
    public void An_authoring_grid_neither_takes_nor_drops_the_levels_kept_moves()
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        // Computed from the very level that is played, so that the kept entry cannot be passed
        // over merely for belonging to another grid.
        var fp = Pathora.Rules.Level.FromPlayable(PuzzleWorld.Level(Snake)).Fingerprint().ToString("x8");
        var kept = "1;BeginnerLevel_11;" + fp + ";0;0;1:e1";
        PlayerPrefs.SetString("BeginnerLevel_11" + LevelResume.Suffix, kept);
        w.Play(PuzzleWorld.Level(Snake));
        // Only the start cell is in the line, which shows that the kept move was not taken up.
        Assert.Equal("0,0", w.LineText());
        w.world.PressKey(KeyCode.A); // the authoring grid under the same address
        w.Settle();
        w.Drag((0, 0), (0, 1));
        w.Settle();
        Assert.Equal(kept, PlayerPrefs.GetString("BeginnerLevel_11" + LevelResume.Suffix));
    }

    /// <summary>
    /// The 2 by 4 case catches rows and columns being swapped, which a square grid would hide.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 4)]
    public void A_replaces_the_level_by_a_fresh_grid_spaced_by_the_template_width_plus_20(int rows, int columns)
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        w.Play(PuzzleWorld.Level(Snake));
        // Taken before the key press, because w.gb.grid refers to the new array afterwards and the
        // old cells could no longer be checked.
        var old = w.gb.grid;
        w.gb.row = rows;
        w.gb.column = columns;
        w.world.PressKey(KeyCode.A);
        w.Settle();

        Assert.Equal(new[] { rows, columns }, new[] { w.gb.grid.GetLength(0), w.gb.grid.GetLength(1) });
        Assert.All(old.Cast<GridPart>(), p => Assert.False(p.IsAlive));
        Assert.Equal(rows * columns, w.gb.gameObject.childCount);
        Assert.Empty(w.gc.line);
        Assert.Equal(rows * columns, w.gc.allActiveGridPart.Count);
        // Columns run along x and rows along y: in the 2 by 4 case cell (1, 3) is expected at (3 *
        // step, step).
        float step = w.Cell(0, 0).transform.rect.width + 20;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var p = w.Cell(r, c);
                Assert.Equal("Row " + r + " Column " + c, p.gameObject.name);
                Assert.Equal((r, c), (p.row, p.column));
                Assert.Equal(new Vector2(step * c, step * r), p.transform.anchoredPosition);
                Assert.Equal(PartType.Casual, p.currentType);
                Assert.Equal(1f, p.transform.localScale.X); // appeared
            }
        }
    }

    [Fact]
    public void S_writes_the_grid_as_level_record_saveLevelNumber_with_seven_arrays_of_one_element_per_cell()
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        var lvl = PuzzleWorld.Level(Loop);
        w.Play(lvl);
        w.gb.saveLevelNumber = 12;
        w.world.PressKey(KeyCode.S);

        var text = File.ReadAllText(a.SavedLevel(12));
        var saved = JsonRecords.FromJson<SaveLevel>(text)!;
        // Loop has 3 x 3 = 9 cells, two of them holes. Holes are counted too, so one index means
        // the same cell in all seven arrays.
        var lengths = new[] { saved.allRow.Length, saved.allColumn.Length, saved.allState.Length, saved.startPos.Length, saved.endPos.Length, saved.isActive.Length, saved.sideLineNumber.Length };
        Assert.All(lengths, n => Assert.Equal(9, n));
        Assert.Equal(JsonRecords.ToJson(lvl), text); // holes, kinds, start and finish come back as loaded
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(a.SavedLevel(12))!, "*.tmp"));
    }

    [Theory]
    [InlineData("Beginner", "Level_1", 1)]
    [InlineData("Hard", "Level_2", 17)]
    [InlineData("Expert", "Level_3", 30)]
    public void Saving_a_packaged_level_reproduces_its_file_byte_for_byte(string dificulty, string chapter, int n)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels", dificulty, chapter, "Level_" + n + ".json");
        // Compared as bytes because reading as text drops a byte order mark, and a difference
        // there would go unseen.
        var bytes = File.ReadAllBytes(packaged);
        using var a = new AuthoringWorld();
        var w = a.w;
        w.WriteText(LevelRecords.LevelPath(dificulty, chapter, n), File.ReadAllText(packaged));
        // LoadLevel takes only the number, so difficulty and chapter have to be set first and must
        // match the address the record was written to.
        w.gb.SetDificultyPath(dificulty);
        w.gb.levelPath = chapter;
        Assert.True(w.gb.LoadLevel(n));
        w.Settle();
        // S names its file after this field, not after the level that was loaded.
        w.gb.saveLevelNumber = n;
        w.world.PressKey(KeyCode.S);
        Assert.Equal(bytes, File.ReadAllBytes(a.SavedLevel(n)));
    }

    [Fact]
    public void A_and_S_in_one_frame_build_first_and_then_save_the_new_grid()
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        w.Play(PuzzleWorld.Level(Loop));
        w.gb.saveLevelNumber = 3;
        w.gb.row = 2;
        w.gb.column = 2;
        // Input.PressKey leaves the frame to the single Step below, so both keys are seen
        // together.
        Input.PressKey(KeyCode.A);
        Input.PressKey(KeyCode.S);
        w.world.Step();
        var saved = JsonRecords.FromJson<SaveLevel>(File.ReadAllText(a.SavedLevel(3)))!;
        // Cells are written row by row: (0,0), (0,1), (1,0), (1,1). Had the save come first,
        // Loop's nine cells would be here instead of four.
        Assert.Equal(new[] { 0, 0, 1, 1 }, saved.allRow);
        Assert.Equal(new[] { 0, 1, 0, 1 }, saved.allColumn);
        Assert.All(saved.isActive, Assert.True);
        Assert.All(saved.startPos, Assert.False);
    }

    public static TheoryData<bool> SwitchOn => new() { true, false };

    [Theory]
    [MemberData(nameof(SwitchOn))]
    public void W_after_drawing_the_whole_solution_writes_the_line_with_TwoTimes_twice_and_sends_hint_used(bool authoringSwitch)
    {
        // Completion moves on to the next level at once; the line stays for W in the authoring flow
        // (the switch at 1) or when there is no next level.
        using var a = new AuthoringWorld();
        var w = a.w;
        if (authoringSwitch)
        {
            PlayerPrefs.SetInt("CustomLevelLoadLogic", 1);
            // Level 8 is written only in this case, so it is the switch and not a missing next
            // level that keeps the solved line.
            w.WriteLevel("Easy", "Level_2", 8, PuzzleWorld.Level(Snake));
        }
        w.Play(PuzzleWorld.Level(Loop), dificulty: "Easy", chapter: "Level_2", n: 7);
        w.Drag(LoopSolution);
        // The key is difficulty, chapter and number run together: "Easy" + "Level_2" + "7".
        Assert.Equal("Complete", PlayerPrefs.GetString("EasyLevel_27"));
        w.world.PressKey(KeyCode.W);

        var saved = JsonRecords.FromJson<SavePassing>(File.ReadAllText(a.SavedPassing(7)))!;
        Assert.Equal(LoopSolution.Select(s => s.Item1), saved.row);
        Assert.Equal(LoopSolution.Select(s => s.Item2), saved.column);
        // The number runs on across chapters and difficulties: 90 for Easy, 30 for the chapter
        // before Level_2, then 7, which makes 127.
        Assert.Contains(("hint_used", "level", 1 * 90 + 30 + 7), w.sent);
        Assert.Contains("7 SavePassingLevel", w.world.InfoLines);
    }

    [Fact]
    public void E_gives_a_hint_in_authoring_mode()
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        PlayerPrefs.SetInt("Hints", 2);
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        w.world.PressKey(KeyCode.E);
        // One hint extends the line from the start cell by the next three cells of the stored
        // solution, and costs one of the two hints.
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
        Assert.Equal(1, PlayerPrefs.GetInt("Hints"));
    }

    [Theory]
    [InlineData(KeyCode.A)]
    [InlineData(KeyCode.S)]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.E)]
    public void Without_authoring_mode_the_keys_do_nothing(KeyCode key)
    {
        using var a = new AuthoringWorld(authoring: false);
        var w = a.w;
        // Hints, a stored solution, a drawn line and a save number are all in place, so a key that
        // did act would leave a trace in one of the assertions.
        PlayerPrefs.SetInt("Hints", 2);
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        w.Drag((0, 0), (0, 1));
        var grid = w.gb.grid;
        w.gb.saveLevelNumber = 1;
        w.world.PressKey(key);
        w.world.Step(5);
        Assert.Same(grid, w.gb.grid);
        Assert.All(grid.Cast<GridPart>(), p => Assert.True(p.IsAlive));
        Assert.Equal("0,0 0,1", w.LineText());
        Assert.Equal(2, PlayerPrefs.GetInt("Hints"));
        Assert.False(File.Exists(a.SavedLevel(1)));
        Assert.False(File.Exists(a.SavedPassing(1)));
        Assert.DoesNotContain(w.sent, e => e.eventName == "hint_used");
    }

    [Fact]
    public void Toggling_the_switch_twice_logs_1_then_0_and_leaves_it_at_0()
    {
        using var w = new PuzzleWorld();
        var builder = CustomLevelBuilder.instance!;
        builder.SetcastomLevelLogic();
        Assert.Equal(1, PlayerPrefs.GetInt("CustomLevelLoadLogic"));
        builder.SetcastomLevelLogic();
        Assert.Equal(0, PlayerPrefs.GetInt("CustomLevelLoadLogic"));
        // Other messages may be logged as well, so only lines that are exactly "0" or "1" are
        // compared, in the order logged.
        Assert.Equal(new[] { "1", "0" }, w.world.InfoLines.Where(l => l is "0" or "1"));
    }

    /// <summary>
    /// Fills the builder's four parallel label arrays, where index i in each describes entry i. The
    /// holder starts active, so a test can tell from it whether an entry was played.
    /// </summary>
    static CustomLevelBuilder ListOf(PuzzleWorld w, params (string dificulty, string chapter, string number, string color)[] entries)
    {
        var b = CustomLevelBuilder.instance!;
        Label L(string text)
        {
            var l = new GameObject(w.world.scene, text, b.gameObject).AddComponent<Label>();
            l.text = text;
            return l;
        }
        b.dificulty = entries.Select(e => L(e.dificulty)).ToArray();
        b.level = entries.Select(e => L(e.chapter)).ToArray();
        b.levelNumber = entries.Select(e => L(e.number)).ToArray();
        b.color = entries.Select(e => L(e.color)).ToArray();
        b.holder = new GameObject(w.world.scene, "LevelList", w.canvas);
        return b;
    }

    [Theory]
    [InlineData(0, "Levels/Norm/Level_2/Level_5", Dificulty.Norm, 2)]
    [InlineData(1, "Levels/Pro/Level_3/Level_12", Dificulty.Pro, 3)]
    public void With_the_switch_at_1_completion_plays_list_entry_levelId_and_advances_it(int levelId, string path, Dificulty dificulty, int rows)
    {
        using var w = new PuzzleWorld();
        // The two entries differ in height, two rows against three, so the row count alone tells
        // which one was loaded.
        w.WriteLevel("Norm", "Level_2", 5, PuzzleWorld.Level("S . F", ". . ."));
        w.WriteLevel("Pro", "Level_3", 12, PuzzleWorld.Level("S . F", ". . .", ". . ."));
        var b = ListOf(w, ("Norm", "Level_2", "5", "Norm"), ("Pro", "Level_3", "12", "Pro"));
        b.levelId = levelId;
        PlayerPrefs.SetInt("CustomLevelLoadLogic", 1);
        w.Play(PuzzleWorld.Level(Snake), n: 4);
        w.Drag(SnakeSolution);
        w.Settle();

        Assert.Equal(levelId + 1, b.levelId);
        Assert.False(b.holder!.activeSelf);
        Assert.Equal(path, PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Equal(dificulty, w.gb.currentDificulty);
        Assert.Equal(rows, w.gb.grid.GetLength(0));
        // S is in the first string, which is the highest row: "1,0" for the two-row level and
        // "2,0" for the three-row one.
        Assert.Equal((rows - 1) + ",0", w.LineText()); // the new level's start cell only
        // The level address stays that of the level played before.
        Assert.Equal(("Beginner", "Level_1", 4), (w.gb.dificultyPath, w.gb.levelPath, w.gb.currentLevel));
        // Completion through the list sends no level_complete, unlike the usual move to the next
        // numbered level.
        Assert.DoesNotContain(w.sent, e => e.eventName == "level_complete");
    }

    [Fact]
    public void Past_the_end_of_the_list_PlayLevel_warns_and_does_nothing()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Norm", "Level_2", 5, PuzzleWorld.Level("S . F", ". . ."));
        var b = ListOf(w, ("Norm", "Level_2", "5", "Norm"));
        // Entries count from 0, so with one entry 1 is the first index past the end.
        b.levelId = 1;
        PlayerPrefs.SetInt("CustomLevelLoadLogic", 1);
        w.Play(PuzzleWorld.Level(Snake), n: 4);
        var grid = w.gb.grid;
        w.Drag(SnakeSolution);
        w.Settle();

        // The index must stay put when nothing is played, and the solved grid stays on screen.
        Assert.Equal(1, b.levelId);
        Assert.True(b.holder!.activeSelf);
        Assert.Same(grid, w.gb.grid);
        Assert.Equal("Levels/Beginner/Level_1/Level_4", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Contains("CustomLevelBuilder.PlayLevel: entry 1 is not in the list of 1 levels; nothing is played", w.world.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The diagonal is row + column: (0,2) and (1,1) both give 2 and compare equal, while (2,1)
    /// against (0,0) is 3 against 0 and yields 1, the sign and not the difference.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, 1, 0)]
    [InlineData(0, 1, 1, 1, -1)]
    [InlineData(2, 1, 0, 0, 1)]
    [InlineData(1, 0, 1, 0, 0)]
    public void The_comparer_orders_cells_by_diagonal(int r1, int c1, int r2, int c2, int expected)
    {
        using var a = new AuthoringWorld();
        var w = a.w;
        w.world.PressKey(KeyCode.A); // a 3 x 3 grid of real cells
        Assert.Equal(expected, new MyClassComparer().Compare(w.Cell(r1, c1), w.Cell(r2, c2)));
    }
}
