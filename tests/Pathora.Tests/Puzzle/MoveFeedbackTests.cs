using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

/// <summary>What a player sees and hears around the line: refused steps, teleport jumps and the solved line's beat.</summary>
public class MoveFeedbackTests
{
    static MoveFeedback Feedback(PuzzleWorld w) => w.gb.GetComponent<MoveFeedback>()!;

    /// <summary>Draw commands of images whose object has the name, in drawing order, with their index in the list.</summary>
    static List<(int index, DrawCommand command)> Drawn(PuzzleWorld w, string name)
    {
        var list = new DrawList();
        list.Build(w.world.scene);
        var found = new List<(int, DrawCommand)>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list.Commands[i];
            if (c.kind == DrawKind.Image && c.image!.gameObject.name == name) found.Add((i, c));
        }
        return found;
    }

    static int LastIndexOfCell(PuzzleWorld w, GridPart cell)
    {
        var list = new DrawList();
        list.Build(w.world.scene);
        int last = -1;
        for (int i = 0; i < list.Count; i++)
            if (list.Commands[i].kind == DrawKind.Image && list.Commands[i].image!.gameObject == cell.gameObject) last = i;
        return last;
    }

    public static TheoryData<string, string, string, string> Steps() => new()
    {
        // picture rows (top first, '/' between rows), drag path, the line after it, the refused cell or "none"
        { "S L F", "0,0 0,1", "0,0", "0,1" },                 // a locked lock
        { "S | F", "0,0 0,1", "0,0", "0,1" },                 // UpDown entered from the side
        { ". . F/S - .", "0,0 0,1 1,1", "0,0 0,1", "1,1" },   // LeftRight left upwards
        { "v F/S .", "0,0 1,0", "0,0", "1,0" },               // a down arrow entered from below
        { "S . . F", "0,0 0,1", "0,0 0,1", "none" },            // an ordinary step
        { "S K L . F", "0,0 0,1 0,2", "0,0 0,1 0,2", "none" },    // the key opened the lock
    };

    static (int r, int c)[] Path(string s) =>
        s.Split(' ').Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_refused_step_shakes_and_flashes_the_cell_with_a_soft_sound_and_an_accepted_one_does_not(string picture, string drag, string line, string refused)
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(picture.Split('/')));
        var homes = new Dictionary<GridPart, Vector2>();
        foreach (var cell in w.gb.grid) homes[cell] = cell.transform.anchoredPosition;
        w.sounds.Clear();
        w.Drag(Path(drag));
        Assert.Equal(line, w.LineText());
        if (refused == "none")
        {
            Assert.DoesNotContain(SoundsConstant.Sounds.RefusedMove, w.sounds);
            Assert.Empty(Drawn(w, "RefusedFlash"));
            return;
        }
        var (r, c) = Path(refused)[0];
        var target = w.Cell(r, c);
        Assert.Equal(1, w.sounds.Count(s => s == SoundsConstant.Sounds.RefusedMove));
        Assert.Same(target, Feedback(w).ShakenCell);
        // The cell moves off its place and the flash covers it, drawn above the cell.
        bool moved = false;
        for (int i = 0; i < 6; i++)
        {
            moved |= Vector2.Distance(target.transform.anchoredPosition, homes[target]) > 1f;
            w.world.Step();
        }
        Assert.True(moved, "the refused cell did not shake");
        var flash = Assert.Single(Drawn(w, "RefusedFlash"));
        Assert.True(flash.index > LastIndexOfCell(w, target));
        // Soon over: every cell back at its place, nothing left over the grid.
        w.world.Step((int)(MoveFeedback.RefusedSeconds * 60) + 2);
        foreach (var cell in w.gb.grid) Assert.Equal(homes[cell], cell.transform.anchoredPosition);
        Assert.Empty(Drawn(w, "RefusedFlash"));
        Assert.Null(Feedback(w).ShakenCell);
    }

    [Fact]
    public void A_refused_arrow_key_step_gives_the_same_sign()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S L F"));
        w.sounds.Clear();
        w.world.PressKey(KeyCode.RightArrow);
        Assert.Equal("0,0", w.LineText());
        Assert.Contains(SoundsConstant.Sounds.RefusedMove, w.sounds);
        Assert.Same(w.Cell(0, 1), Feedback(w).ShakenCell);
    }

    [Fact]
    public void A_teleport_jump_shows_a_brief_link_from_the_entered_cell_to_its_partner()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . T",
            ". . .",
            "S T F"));
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0 0,1 2,2", w.LineText());
        var link = Assert.Single(Drawn(w, "TeleportLink"));
        var bounds = DrawList.ScreenBounds(link.command.rect, link.command.matrix);
        var a = Support.TestWorld.ScreenPoint(w.O(0, 1));
        var b = Support.TestWorld.ScreenPoint(w.O(2, 2));
        var mid = (a + b) / 2;
        Assert.InRange(bounds.center.X, mid.X - 2, mid.X + 2);
        Assert.InRange(bounds.center.Y, mid.Y - 2, mid.Y + 2);
        // It reaches from one cell to the other (a diagonal: its bounds cover both centres).
        Assert.True(bounds.xMin <= MathF.Min(a.X, b.X) && bounds.xMax >= MathF.Max(a.X, b.X));
        Assert.True(bounds.yMin <= MathF.Min(a.Y, b.Y) && bounds.yMax >= MathF.Max(a.Y, b.Y));
        w.world.Step((int)(MoveFeedback.LinkSeconds * 60) + 2);
        Assert.Empty(Drawn(w, "TeleportLink"));
        // An ordinary step shows none.
        w.Drag((2, 2), (2, 1));
        Assert.Empty(Drawn(w, "TeleportLink"));
    }

    [Fact]
    public void The_solved_line_pulses_and_fades_above_the_next_grid_while_the_next_level_takes_input_at_once()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . . F"));
        w.Play(PuzzleWorld.Level(
            "# F #",
            "S 2 .",
            "# . ."), n: 1);
        var solved = new[] { (1, 0), (1, 1), (0, 1), (0, 2), (1, 2), (1, 1), (2, 1) };
        // The line's cells on screen, before the grid is replaced.
        var cellsOnScreen = solved.Distinct().Select(x => Support.TestWorld.ScreenPoint(w.O(x.Item1, x.Item2))).ToList();
        w.Drag(solved);
        Assert.Equal(2, w.gb.currentLevel);
        var pieces = Drawn(w, "Piece");
        Assert.Equal(solved.Length, pieces.Count); // six cells, the TwoTimes one with a piece for each visit
        foreach (var p in cellsOnScreen)
            Assert.Contains(pieces, d => Vector2.Distance(DrawList.ScreenBounds(d.command.rect, d.command.matrix).center, p) < 12);
        // Drawn above the new grid's cells, never a pointer target.
        var newStart = w.Cell(0, 0);
        Assert.All(pieces, d => Assert.False(d.command.image!.raycastTarget));

        // It fades out: less alpha as it plays, then gone after about 0.6 s.
        float first = pieces[0].command.color.a;
        w.world.Step(20);
        var later = Drawn(w, "Piece");
        Assert.NotEmpty(later);
        Assert.True(later[0].command.color.a < first, $"alpha {later[0].command.color.a} after 20 frames, {first} at first");
        Assert.True(later[0].index > LastIndexOfCell(w, newStart));

        // The new level takes a drag while the beat plays.
        w.world.StepUntil(() => w.Cell(0, 1).transform.localScale.X > 0.5f, 120);
        Assert.NotNull(Feedback(w).SolvedLineLayer);
        w.Drag((0, 0), (0, 1));
        Assert.Equal("0,0 0,1", w.LineText());
        w.world.Step((int)(MoveFeedback.BeatSeconds * 60) + 2);
        Assert.Empty(Drawn(w, "Piece"));
        Assert.Null(Feedback(w).SolvedLineLayer);
    }

    [Fact]
    public void Leaving_the_level_while_the_solved_line_or_a_shake_plays_leaves_nothing_over_the_menus()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S L F"));
        w.Play(PuzzleWorld.Level("S . F"), n: 1);
        w.Drag((0, 0), (0, 1), (0, 2));
        var lockCell = w.Cell(0, 1);
        w.world.StepUntil(() => lockCell.transform.localScale.X > 0.5f, 120);
        var home = lockCell.transform.anchoredPosition;
        w.Drag((0, 0), (0, 1));
        Assert.Same(lockCell, Feedback(w).ShakenCell);
        Assert.NotNull(Feedback(w).SolvedLineLayer);
        Assert.NotEmpty(Drawn(w, "Piece"));
        // The player goes home: the grid is hidden mid-beat and mid-shake.
        w.gb.gameObject.SetActive(false);
        w.world.Step(60);
        Assert.Empty(Drawn(w, "Piece"));
        Assert.Empty(Drawn(w, "RefusedFlash"));
        Assert.Equal(home, lockCell.transform.anchoredPosition);
        Assert.Null(Feedback(w).SolvedLineLayer);
    }
}
