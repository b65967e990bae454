/*
 * Plays levels through pointer and key events and checks that undo, redo, kept histories and
 * watched runs leave the cells, the line model and the stored records in agreement. A gesture
 * becomes a step in the controller's history; undo and redo move through those steps, and the line
 * is compared as text, as a snapshot of what the cells show, or against a model rebuilt from the
 * moves. Resume tests carry the kept value from one PuzzleWorld to a second one through a string,
 * and must store it before the level is loaded. The last test solves a level and then watches its
 * kept run.
 */
using System.Text;
using Pathora.Platform;
using Pathora.Rules;
using Pathora.Tests.Rules;

namespace Pathora.Tests.Puzzle;

/// <summary>Undo, redo and resume in the real game, driven by pointer events and keys through the event system.</summary>
public class UndoRedoTests
{
    /// <summary>
    /// The bottom line of the picture is row 0, so the start is cell 0,0 and the finish 2,2. Kept
    /// moves name cells by row * 3 + column: 0,1 is 1, 1,2 is 5 and 2,2 is 8.
    /// </summary>
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int, int)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>
    /// The modifiers stay down until the key press has been handled, otherwise the game would see a
    /// bare Z or Y. Shift is released whether or not it was pressed, and the extra frame lets the
    /// result reach the screen before the caller looks.
    /// </summary>
    static void Ctrl(PuzzleWorld w, KeyCode key, bool shift = false)
    {
        Input.PressKey(KeyCode.Control);
        if (shift) Input.PressKey(KeyCode.Shift);
        w.world.PressKey(key);
        Input.ReleaseKey(KeyCode.Shift);
        Input.ReleaseKey(KeyCode.Control);
        w.world.Step();
    }

    static void Undo(PuzzleWorld w) => Ctrl(w, KeyCode.Z);
    static void Redo(PuzzleWorld w) => Ctrl(w, KeyCode.Y);

    /// <summary>Everything a cell shows of the line: its fields, its line piece and mark, its dots.</summary>
    static string Shown(PuzzleWorld w)
    {
        // The snapshot is plain text so that two states compare with one equality check and a
        // difference can be read in the failure message. It includes positions, so callers let the
        // pops settle before comparing two snapshots.
        var sb = new StringBuilder();
        foreach (var p in w.gb.grid)
        {
            // Holes are inactive objects and show nothing of the line.
            if (!p.gameObject.activeSelf) continue;
            // The sprite counts only while the line piece is enabled; a hidden piece reads "-", so
            // a sprite left over from an earlier move makes no difference.
            sb.Append(p.row).Append(',').Append(p.column).Append(p.gridPartActive ? " on" : "").Append(p.twoTimesActivate ? " once" : "")
                .Append(p.activateBySideLine ? " walked" : "").Append(" piece ").Append(p.visualLine.enabled ? p.visualLine.sprite?.name : "-")
                .Append(" at ").Append(p.visualLineTransform.anchoredPosition).Append(" mark ").Append(p.typeImage.sprite?.name)
                .Append(' ').Append(p.typeImageObject.transform.anchoredPosition);
            // The child count is there to catch line copies that an undo left behind or a redo
            // added twice.
            if (p is GridpartTwoTimes tt) sb.Append(" dots ").Append(string.Join("", tt.dotsActivateOrder)).Append(" copies ").Append(tt.gameObject.childCount);
            if (p is GridPartLock l) sb.Append(l.lockState ? " locked" : " open");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The cells' fields agree with the model, and the model with a fresh line fed the same moves.</summary>
    static void AssertModelShown(PuzzleWorld w)
    {
        // Two links are checked in turn. Replaying the done moves into a fresh LineState must give
        // the live model, which shows that undo left no trace in it; then the fields of the cells
        // must match that model.
        var m = w.gc.lineState!;
        var fresh = new LineState(m.Level);
        Assert.True(MoveHistory.Replay(fresh, w.gc.history.DoneMoves));
        Assert.True(fresh.SameAs(m), "the model is not what its moves make");
        foreach (var p in w.gb.grid)
        {
            // The model numbers cells row by row, so in a grid of three columns cell 1,2 is 1 * 3
            // + 2 = 5.
            int k = p.row * w.gb.grid.GetLength(1) + p.column;
            Assert.Equal((m.IsOnLine(k), m.IsVisitedOnce(k), m.IsPassedBySideLine(k)), (p.gridPartActive, p.twoTimesActivate, p.activateBySideLine));
            if (p is GridPartLock l) Assert.Equal(m.IsLocked(k), l.lockState);
        }
        // Compares the order of the line as well as its cells, which the flags checked above
        // cannot tell.
        Assert.Equal(m.LineCells(), w.gc.line.Select(p => p.row * w.gb.grid.GetLength(1) + p.column).ToArray());
    }

    /// <summary>
    /// Reads text such as "drag 0,0 0,1 ; tap 1,1". Gestures are parted by a semicolon with a space
    /// on both sides, the first word is the kind, and the rest are row,column pairs. Any first word
    /// other than "tap" yields false, which the caller plays as a drag.
    /// </summary>
    static IEnumerable<(bool tap, (int r, int c)[] cells)> Gestures(string gestures) =>
        gestures.Split(" ; ").Select(g =>
        {
            var words = g.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var cells = words.Skip(1).Select(s => s.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
            return (words[0] == "tap", cells);
        });

    /// <summary>
    /// Every rule case played with the pointer, then undone step by step and redone: at every step the cells show
    /// what the model holds, and once all is redone they show exactly what they showed before the first undo.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleCases.Cases), MemberType = typeof(RuleCases))]
    public void Undone_and_redone_gestures_show_the_same_cells(RuleCases.Case c)
    {
        if (c.Complete) return; // a solved level moves on: nothing of it is left to undo
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(c.Picture));
        var shownAfter = new List<string> { Shown(w) };
        foreach (var (tap, cells) in Gestures(c.Gestures))
        {
            if (tap) w.Tap(cells[0].r, cells[0].c);
            else w.Drag(cells);
            w.world.Step(30); // pops settle
            shownAfter.Add(Shown(w));
        }
        var drawn = Shown(w);
        // Taken from the history and not from the number of gestures, because a gesture that
        // changes nothing adds no step.
        int steps = w.gc.history.DoneSteps;
        for (int i = 0; i < steps; i++)
        {
            Undo(w);
            AssertModelShown(w);
        }
        // With all steps undone only the start cell is left, since it belongs to the line without
        // a move.
        Assert.Single(w.gc.line);
        Assert.False(w.gc.CanUndo);
        // Undo pops the cells it takes off, so the snapshot has to wait until they are at rest
        // again.
        w.world.Step(30);
        Assert.Equal(shownAfter[0], Shown(w));
        for (int i = 0; i < steps; i++)
        {
            Redo(w);
            AssertModelShown(w);
        }
        w.world.Step(30);
        Assert.Equal(drawn, Shown(w));
        Assert.False(w.gc.CanRedo);
    }

    /// <summary>
    /// The drag adds three cells but one step, and the arrow key adds a second, hence two steps for
    /// four cells. Up leads from 1,2 to 2,2 because rows count upwards. Reaching the finish does
    /// not end the level here, as cells are still unused, so the history stays available.
    /// </summary>
    [Fact]
    public void A_drag_is_one_step_and_the_keys_and_buttons_undo_and_redo_it()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2), (1, 2));
        w.world.PressKey(KeyCode.UpArrow);
        Assert.Equal("0,0 0,1 0,2 1,2 2,2", w.LineText());
        Assert.Equal(2, w.gc.history.DoneSteps);
        Undo(w);
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
        w.world.Tap(w.screen.undoButton.gameObject);
        Assert.Equal("0,0", w.LineText());
        Assert.False(w.screen.undoButton.interactable);
        Ctrl(w, KeyCode.Z, shift: true); // Ctrl+Shift+Z redoes too
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
        w.world.Tap(w.screen.redoButton.gameObject);
        Assert.Equal("0,0 0,1 0,2 1,2 2,2", w.LineText());
        Assert.False(w.screen.redoButton.interactable);
        Assert.True(w.screen.undoButton.interactable);
    }

    [Fact]
    public void Undo_pops_the_cells_it_takes_off_and_plays_the_take_back_sound()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2));
        // Lets the pops of the drag itself end, so that the reduced scale seen below can only come
        // from the undo.
        w.world.Step(30);
        w.sounds.Clear();
        Undo(w);
        // Two cells are taken off but one sound is played: the sound belongs to the step, not to
        // each cell.
        Assert.Equal([SoundsConstant.Sounds.activatePart], w.sounds);
        Assert.True(w.Cell(0, 2).transform.localScale.X < 1f, "the cell taken off pops");
        w.world.Step(60);
        Assert.Equal(1f, w.Cell(0, 2).transform.localScale.X);
        w.sounds.Clear();
        Redo(w);
        Assert.Equal([SoundsConstant.Sounds.activatePart], w.sounds); // the whole drag lands at once: one step's sound
    }

    /// <summary>
    /// A restart is recorded as a step of its own instead of clearing the history, so one undo
    /// brings back all five cells. Finishing the level afterwards shows that the restored line is
    /// playable and not just drawn.
    /// </summary>
    [Fact]
    public void A_restart_is_undone()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2), (1, 2), (1, 1));
        w.world.Tap(w.screen.restartControl.gameObject);
        Assert.Equal("0,0", w.LineText());
        Undo(w);
        Assert.Equal("0,0 0,1 0,2 1,2 1,1", w.LineText());
        AssertModelShown(w);
        // and the rest of the line still solves the level
        w.Drag((1, 1), (1, 0), (2, 0), (2, 1), (2, 2));
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
    }

    /// <summary>
    /// The hint count and the line are separate: undo gives back the line but not the hint, and
    /// redo draws the line again without charging a second one.
    /// </summary>
    [Fact]
    public void Undo_after_a_hint_takes_its_cells_back_but_not_the_hint()
    {
        using var w = new PuzzleWorld();
        // HintsCount adds its argument to the stock, so this difference brings it to exactly 2;
        // with the default of 3 it adds -1.
        w.menu.HintsCount(2 - PlayerPrefs.GetInt(Constant.hints, 3));
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        // The player leaves the solution at once, so the hint has to clear 1,0 before it draws its
        // first four cells. A single undo must reverse both parts and bring 0,0 1,0 back.
        w.Drag((0, 0), (1, 0));
        w.world.PressKey(KeyCode.H);
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
        Assert.Equal(1, PlayerPrefs.GetInt(Constant.hints));
        Undo(w);
        Assert.Equal("0,0 1,0", w.LineText());
        Assert.Equal(1, PlayerPrefs.GetInt(Constant.hints));
        AssertModelShown(w);
        Redo(w);
        Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
        Assert.Equal(1, PlayerPrefs.GetInt(Constant.hints));
        // The next hint is the second one: the undone hint was spent.
        w.world.PressKey(KeyCode.H);
        // The second hint extends the line from four to eight cells, leaving only the finish at
        // 2,2 to the player.
        Assert.Equal("0,0 0,1 0,2 1,2 1,1 1,0 2,0 2,1", w.LineText());
    }

    [Fact]
    public void A_new_move_after_undos_drops_the_redo_list()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2));
        w.Drag((0, 2), (1, 2));
        Undo(w);
        Undo(w);
        Assert.True(w.gc.CanRedo);
        w.Drag((0, 0), (0, 1), (1, 1)); // hmm: 0,1 is entered from the start again
        Assert.False(w.gc.CanRedo);
        // With the redo list gone the key does nothing, and the line stays as the new drag left
        // it.
        Redo(w);
        Assert.Equal("0,0 0,1 1,1", w.LineText());
        // A tap that changes nothing leaves the redo list alone.
        Undo(w);
        // Cell 2,2 does not touch the line's end at 0,0, so the tap records no move and has no
        // reason to drop the redo list.
        w.Tap(2, 2);
        Assert.True(w.gc.CanRedo);
    }

    /// <summary>
    /// The pointer is queued by hand, frame by frame, because the undo has to arrive while the
    /// button is still down. CanRedo at the end proves that the rest of the gesture recorded no
    /// move, since a new move would have dropped the redo list.
    /// </summary>
    [Fact]
    public void Undo_during_a_drag_ends_the_drag()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake));
        var ev = w.world.scene.eventSystem;
        ev.QueuePointer(TestWorldPoint(w, 0, 0), true);
        w.world.Step();
        ev.QueuePointer(TestWorldPoint(w, 0, 1), true);
        w.world.Step();
        Undo(w);
        Assert.Equal("0,0", w.LineText());
        ev.QueuePointer(TestWorldPoint(w, 0, 2), true); // the held pointer goes on: ignored until released
        w.world.Step();
        ev.QueuePointer(TestWorldPoint(w, 0, 2), false);
        w.world.Step();
        Assert.Equal("0,0", w.LineText());
        Assert.True(w.gc.CanRedo);
    }

    static System.Numerics.Vector2 TestWorldPoint(PuzzleWorld w, int r, int c) => Support.TestWorld.ScreenPoint(w.O(r, c));

    // ----- resume -----

    [Fact]
    public void A_kept_history_draws_the_line_again_with_its_clock_and_redo_list()
    {
        string value;
        using (var w = new PuzzleWorld())
        {
            w.Play(PuzzleWorld.Level(Snake));
            w.Drag((0, 0), (0, 1), (0, 2), (1, 2));
            w.world.Step(120); // two seconds on the clock
            w.Drag((1, 2), (1, 1));
            w.world.Step(60);
            // This step is made only to be undone, so that the kept value holds an entry to redo
            // as well as the done moves.
            w.Drag((1, 1), (1, 0));
            Undo(w);
            value = PlayerPrefs.GetString("BeginnerLevel_11" + LevelResume.Suffix);
            Assert.StartsWith("1;BeginnerLevel_11;", value);
        }
        using (var w = new PuzzleWorld())
        {
            // A new run of the game: the store holds what the last one kept.
            PlayerPrefs.SetString("BeginnerLevel_11" + LevelResume.Suffix, value);
            // Loading the level is what reads the kept value, so it has to be in the store before
            // this call.
            w.Play(PuzzleWorld.Level(Snake));
            Assert.Equal("0,0 0,1 0,2 1,2 1,1", w.LineText());
            AssertModelShown(w);
            Assert.Contains(w.world.InfoLines, l => l.StartsWith("Level resumed: BeginnerLevel_11"));
            Assert.True(w.gc.CanRedo);
            Redo(w);
            Assert.Equal("0,0 0,1 0,2 1,2 1,1 1,0", w.LineText());
            w.Drag((1, 0), (2, 0), (2, 1), (2, 2));
            Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
            // The first run stepped 120 and then 60 frames, at 60 frames a second, so at least
            // 3000 ms must have been carried over. The upper bound leaves room for the frames
            // spent on drags, keys and the second load.
            Assert.InRange(w.gc.lastSolveMilliseconds, 3000, 9000); // the first run's seconds and this one's
            Assert.False(PlayerPrefs.HasKey("BeginnerLevel_11" + LevelResume.Suffix)); // a solved level starts clean
        }
    }

    /// <summary>
    /// The kept value has to carry the number of hints used as well as the moves. If it were lost,
    /// the next hint would show the first four cells again and the record would count one hint
    /// instead of two.
    /// </summary>
    [Fact]
    public void A_kept_hint_is_drawn_again_and_still_counts_the_next_hint_is_the_second()
    {
        string value;
        using (var w = new PuzzleWorld())
        {
            w.menu.HintsCount(1);
            w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
            w.world.PressKey(KeyCode.H);
            Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
            value = PlayerPrefs.GetString("BeginnerLevel_11" + LevelResume.Suffix);
        }
        using (var w = new PuzzleWorld())
        {
            PlayerPrefs.SetString("BeginnerLevel_11" + LevelResume.Suffix, value);
            w.menu.HintsCount(1);
            w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
            Assert.Equal("0,0 0,1 0,2 1,2", w.LineText());
            w.world.PressKey(KeyCode.H);
            Assert.Equal("0,0 0,1 0,2 1,2 1,1 1,0 2,0 2,1", w.LineText());
            w.Drag((2, 1), (2, 2));
            Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
            Assert.Equal(2, PlayerPrefs.GetInt("BeginnerLevel_11" + LevelHistory.HintsSuffix)); // the first run's hint and this one's
        }
    }

    [Fact]
    public void A_history_too_long_to_keep_is_kept_as_one_step_that_draws_the_same_line()
    {
        string value;
        using (var w = new PuzzleWorld())
        {
            w.Play(PuzzleWorld.Level(Snake));
            // Each round makes two moves, entering 0,1 and going back, and the loop runs MaxMoves
            // / 2 + 1 times. That is more than MaxMoves moves even when the limit is odd: a limit
            // of 5 would give three rounds and six moves.
            for (int i = 0; i <= LevelResume.MaxMoves / 2; i++)
            {
                // Calls the controller directly, so each entered cell is a step of its own; this
                // is why the undo further down takes off only 0,2.
                w.gc.EnterCell(w.Cell(0, 1));
                w.gc.EnterCell(w.Cell(0, 0)); // back onto the previous cell: taken back
            }
            w.gc.EnterCell(w.Cell(0, 1));
            w.gc.EnterCell(w.Cell(0, 2));
            w.world.Step();
            Assert.Equal("0,0 0,1 0,2", w.LineText());
            value = PlayerPrefs.GetString("BeginnerLevel_11" + LevelResume.Suffix);
            // The long back and forth is reduced to the moves that draw the present line: enter
            // cell 1 (0,1), then cell 2 (0,2).
            Assert.EndsWith(";1:e1e2", value);
            Undo(w); // in this run undo still has every step
            Assert.Equal("0,0 0,1", w.LineText());
            Assert.True(w.gc.CanUndo);
        }
        using (var w = new PuzzleWorld())
        {
            PlayerPrefs.SetString("BeginnerLevel_11" + LevelResume.Suffix, value);
            w.Play(PuzzleWorld.Level(Snake));
            Assert.Equal("0,0 0,1 0,2", w.LineText());
        }
    }

    /// <summary>
    /// The line is kept under the level's own key. Level 2 therefore opens with just its start
    /// cell, and loading level 1 again in the same run brings its three cells back.
    /// </summary>
    [Fact]
    public void Leaving_a_level_and_opening_it_again_keeps_its_line()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2));
        Assert.True(w.gb.LoadLevel(2));
        w.Settle();
        Assert.Equal("0,0", w.LineText());
        Assert.True(w.gb.LoadLevel(1));
        w.Settle();
        Assert.Equal("0,0 0,1 0,2", w.LineText());
    }

    /// <summary>
    /// Apart from the first, each value is well formed but for one part: the level key, the
    /// fingerprint, the moves or the clock. The placeholder {fp} becomes the real fingerprint, so
    /// that the later cases are not dropped for that reason already. Move e8 fails to replay
    /// because cell 8 (2,2) does not touch the start at 0,0. The last case is a legal run over the
    /// whole level, refused because a solved level has nothing to resume.
    /// </summary>
    public static TheoryData<string, string> DamagedValues() => new()
    {
        { "not ours", "x" },
        { "another level's key", "1;BeginnerLevel_12;00000000;0;0;1:e1" },
        { "another version of the level", "1;BeginnerLevel_11;deadbeef;0;0;1:e1" },
        { "moves that do not replay", "1;BeginnerLevel_11;{fp};0;0;1:e8" },
        { "a damaged history", "1;BeginnerLevel_11;{fp};0;0;1:e1//" },
        { "a damaged clock", "1;BeginnerLevel_11;{fp};-7;0;1:e1" },
        { "moves that solve the level", "1;BeginnerLevel_11;{fp};0;0;1:e1e2e5e4e3e6e7e8" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_kept_history_that_does_not_fit_is_dropped_and_the_level_starts_clean(string what, string value)
    {
        using var w = new PuzzleWorld();
        // The fingerprint is computed from the same picture that is played, written as eight
        // lowercase hex digits like the one in the kept value.
        var fp = Level.FromPlayable(PuzzleWorld.Level(Snake)).Fingerprint().ToString("x8");
        PlayerPrefs.SetString("BeginnerLevel_11" + LevelResume.Suffix, value.Replace("{fp}", fp));
        w.Play(PuzzleWorld.Level(Snake));
        Assert.Equal("0,0", w.LineText());
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.StartsWith("The kept moves of BeginnerLevel_11 are dropped"));
        // Checked before the drag below, since a new move stores a fresh history under the same
        // key.
        Assert.False(PlayerPrefs.HasKey("BeginnerLevel_11" + LevelResume.Suffix), what);
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0 0,1", w.LineText());
    }

    // ----- watching a solved level -----

    [Fact]
    public void A_solve_keeps_its_run_and_watching_it_replays_the_line_without_changing_any_record()
    {
        using var w = new PuzzleWorld();
        // Gives the solve a next level to move on to, so that watching level 1 starts from another
        // level.
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        w.Drag((0, 0), (0, 1), (0, 2), (1, 2), (1, 1));
        // Takes 1,1 off the line, so the kept run contains a step back: after e4 comes b, and then
        // e4 again when the next drag re-enters the cell. The press on 1,2 at the start of that
        // drag leaves no move.
        w.world.PressKey(KeyCode.Backspace);
        w.Drag((1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2));
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        var run = PlayerPrefs.GetString("BeginnerLevel_11" + LevelHistory.BestRunSuffix);
        Assert.EndsWith(";e1e2e5e4be4e3e6e7e8", run); // presses and enters that changed nothing are not kept
        w.Settle();
        // Some of these keys hold text and others numbers, so each is read both ways and joined.
        // The defaults "" and -5 make a missing key show as "-5", so a key that appears or
        // vanishes during the watching is noticed too.
        var records = new[] { "BeginnerLevel_11", "BeginnerLevel_11" + LevelHistory.BestTimeSuffix, "BeginnerLevel_11" + LevelHistory.HintsSuffix, Constant.lastPlayedLevel }
            .Select(k => PlayerPrefs.GetString(k, "") + PlayerPrefs.GetInt(k, -5)).ToArray();
        int sent = w.sent.Count;

        Assert.True(w.gb.WatchLevel("Level_1", 1));
        w.Settle();
        Assert.Equal("0,0", w.LineText());
        Assert.True(w.screen.watchBar.activeInHierarchy);
        Assert.False(w.screen.restartControl.gameObject.activeInHierarchy);
        w.Drag((0, 0), (0, 1)); // the player's pointer leaves a watched line alone
        Assert.Equal("0,0", w.LineText());
        // Each tap on the step button plays one move of the run, so two taps give 0,1 and 0,2.
        // Play then goes on from there and does not start over.
        w.world.Tap(w.screen.watchStepButton.gameObject);
        w.world.Tap(w.screen.watchStepButton.gameObject);
        Assert.Equal("0,0 0,1 0,2", w.LineText());
        w.world.Tap(w.screen.watchPlayButton.gameObject);
        w.world.StepUntil(() => w.gc.watching!.IsOver, 600);
        Assert.Equal("0,0 0,1 0,2 1,2 1,1 1,0 2,0 2,1 2,2", w.LineText());
        w.world.Step(120);
        Assert.Equal("0,0 0,1 0,2 1,2 1,1 1,0 2,0 2,1 2,2", w.LineText()); // the solved run stays, nothing moves on
        // After a played solve the game would have moved on within these frames; a watched one
        // stays on its level.
        Assert.Equal(1, w.gb.currentLevel);
        // Reads the same keys in the same way as before the watching, so the two arrays match only
        // if no record was written. The last played path is among them: watching a level must not
        // make it the one to resume.
        Assert.Equal(records, new[] { "BeginnerLevel_11", "BeginnerLevel_11" + LevelHistory.BestTimeSuffix, "BeginnerLevel_11" + LevelHistory.HintsSuffix, Constant.lastPlayedLevel }
            .Select(k => PlayerPrefs.GetString(k, "") + PlayerPrefs.GetInt(k, -5)).ToArray());
        Assert.Equal(run, PlayerPrefs.GetString("BeginnerLevel_11" + LevelHistory.BestRunSuffix));
        Assert.False(PlayerPrefs.HasKey("BeginnerLevel_11" + LevelResume.Suffix));
        Assert.Equal(sent, w.sent.Count); // no level_start, no level_complete
        Assert.False(w.gc.CanUndo);
    }
}
