/*
 * Checks the small example each card plays, first as plain data and then on screen. Two theories
 * take the example from CellCardDemo.Example.Of and test its level and steps without building a
 * menu world. The fact reaches the TwoTimes card through the title's play button, follows the
 * running demo frame by frame and compares its sprites with the theme controller's.
 */
using Pathora.Rules;
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The cards' tiny examples, drawn by the real rules.</summary>
public class CardExampleTests
{
    public static TheoryData<CellCard> Cards() => new(Enum.GetValues<CellCard>());

    [Theory]
    [MemberData(nameof(Cards))]
    public void Each_example_shows_its_kind_and_ends_on_a_solved_line(CellCard card)
    {
        var e = CellCardDemo.Example.Of(card);
        var lvl = e.level;
        Assert.True(lvl.Rows <= CellCardDemo.MaxRows && lvl.Columns <= CellCardDemo.MaxColumns);
        if (card != CellCard.Basics)
            Assert.Contains(Enumerable.Range(0, lvl.Count), k => lvl.Active[k] && CellCards.Of(lvl.Kind[k]) == card);
        Assert.Equal([lvl.Start], e.steps[0].line);
        // The last step is a line the rules call complete: every cell (twice cells twice), ending on the finish.
        var last = e.steps[^1].line;
        Assert.Equal(lvl.Required, last.Length);
        Assert.Equal(lvl.Finish, last[^1]);
        // The replay begins at index 1, since entry 0 is the start cell. A cell that an earlier
        // Enter already put on the line is passed over, unless it is a TwoTimes cell, whose second
        // visit has to be entered too.
        var replay = new LineState(lvl);
        for (int i = 1; i < last.Length; i++)
            if (!replay.IsOnLine(last[i]) || lvl.Kind[last[i]] == PartType.TwoTimes) replay.Enter(last[i]);
        Assert.True(replay.IsComplete || replay.CheckComplete(), card + " ends on a line that is not complete");
    }

    [Theory]
    [InlineData(CellCard.LockAndKey, PartType.LockPart)]
    [InlineData(CellCard.UpDown, PartType.UpDown)]
    [InlineData(CellCard.LeftRight, PartType.LeftRight)]
    public void The_examples_of_the_cells_that_refuse_show_a_refusal_first(CellCard card, PartType refusing)
    {
        var e = CellCardDemo.Example.Of(card);
        // A step without a refusal has a negative value here; otherwise it is the index of the
        // refusing cell, used below to look up its kind.
        var refused = e.steps.Where(s => s.refused >= 0).ToList();
        var step = Assert.Single(refused);
        Assert.Equal(refusing, e.level.Kind[step.refused]);
        Assert.DoesNotContain(step.refused, step.line);
    }

    [Fact]
    public void On_the_card_the_example_draws_the_line_step_by_step_with_the_game_s_own_pieces()
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Constant.lastPlayedLevel, "Levels/Beginner/Level_2/Level_1"));
        w.Tap(w.Find(w.game.title, "PlayButton"));
        w.world.StepUntil(() => CellCards.instance!.showing == CellCard.TwoTimes, 240);
        var demo = CellCards.instance!.demo;
        // Sampled on every frame, so a step that was skipped would be missing from the set: with 4
        // steps it must hold 0, 1, 2 and 3.
        var seen = new HashSet<int>();
        w.world.StepUntil(() =>
        {
            seen.Add(demo.shownStep);
            return demo.shownStep == demo.steps - 1;
        }, 600);
        Assert.Equal(Enumerable.Range(0, demo.steps), seen.Order());
        // The twice cell (row 1, column 1) holds both visits' pieces: across, then up through it.
        var tc = w.gc.themeController;
        // The art tables are indexed by difficulty first and theme second, so the expected sprites
        // follow whatever look the level has.
        var d = (int)w.gb.currentDificulty;
        var t = (int)w.gc.currentTheme;
        Assert.True(demo.PieceOf(1, 1, 0).enabled && demo.PieceOf(1, 1, 1).enabled);
        Assert.Same(tc.leftRightLineEmpty[d].themes[t], demo.PieceOf(1, 1, 0).sprite);
        Assert.Same(tc.upDownLineEmpty[d].themes[t], demo.PieceOf(1, 1, 1).sprite);
        Assert.Same(tc.twoTimesImage[d].themes[t], demo.MarkOf(1, 1).sprite);
        Assert.Same(tc.start[d].themes[t], demo.MarkOf(1, 0).sprite);
        // It goes round again from the start cell alone.
        w.world.StepUntil(() => demo.shownStep == 0, 600);
        Assert.False(demo.PieceOf(1, 1, 1).enabled);
    }
}
