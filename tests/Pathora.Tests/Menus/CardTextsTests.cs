/*
 * Checks the texts of the teaching cards and the small animated examples shown on them.
 * CardTexts.Load reads the resource file, Parse takes its text, and both fall back to the built-in
 * English key by key while logging a warning. Each CellCardDemo.Example is a level plus a list of
 * steps, which the tests replay through LineState so that an example cannot drift from the rules.
 * The last test watches the demo run on a real card and compares its sprites with those of the
 * current theme.
 */
using Pathora.Rules;
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The cards' words from their resource file, and the tiny examples drawn by the real rules.</summary>
public class CardTextsTests
{
    [Fact]
    public void The_packaged_file_has_a_text_for_every_key_and_loads_without_a_warning()
    {
        using var w = new TestWorld();
        var texts = CardTexts.Load();
        Assert.Empty(w.Lines(LogLevel.Warning));
        // The file is also parsed without CardTexts. The loader fills a gap with English, so a
        // missing key would not show in its result, whereas GetProperty throws for one.
        using var file = System.Text.Json.JsonDocument.Parse(Resources.LoadText(CardTexts.ResourcePath)!.text);
        foreach (var key in CardTexts.English.Keys)
        {
            Assert.Equal(file.RootElement.GetProperty(key).GetString(), texts[key]);
            Assert.False(string.IsNullOrWhiteSpace(texts[key]), key);
        }
    }

    /// <summary>
    /// Null stands for a file that is not there. An empty text is a file that exists but does not
    /// parse, hence the different message.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"gotIt\": \"Compris\"", "is not valid JSON")]
    [InlineData("[\"Compris\"]", "is not an object of texts")]
    [InlineData("", "is not valid JSON")]
    public void A_missing_or_broken_file_gives_the_built_in_english_and_says_so(string? json, string said)
    {
        using var w = new TestWorld();
        var texts = CardTexts.Parse(json);
        foreach (var (key, english) in CardTexts.English) Assert.Equal(english, texts[key]);
        // One warning for the whole file, not one for each key that fell back.
        var warning = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.Contains("Resources/howtoplay.json", warning);
        Assert.Contains(said, warning);
    }

    [Fact]
    public void A_translation_with_gaps_keeps_its_own_words_and_fills_the_rest_with_english()
    {
        using var w = new TestWorld();
        // Two usable texts, a number, a blank text and an unknown key; the keys not named here are
        // absent.
        var texts = CardTexts.Parse("{\"gotIt\": \"Compris\", \"twoTimes.title\": \"Deux fois\", \"next\": 3, \"back\": \"  \", \"extra\": \"x\"}");
        Assert.Equal("Compris", texts["gotIt"]);
        Assert.Equal("Deux fois", texts["twoTimes.title"]);
        Assert.Equal("Next", texts["next"]); // not a string
        Assert.Equal("Back", texts["back"]); // blank
        Assert.Equal(CardTexts.English["teleport.text"], texts["teleport.text"]);
        // The unusable keys share a single warning that names them, and a key that was read well
        // is not in it.
        var warning = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.Contains("next", warning);
        Assert.Contains("back", warning);
        Assert.DoesNotContain("gotIt", warning);
    }

    [Fact]
    public void The_game_shows_the_words_of_the_resource_folder_and_english_when_the_file_is_broken()
    {
        using var w = new TestWorld();
        var root = Path.Combine(w.dataDir, "Resources");
        Directory.CreateDirectory(root);
        // Resources.Root is static and would stay changed for later tests, so it is kept here and
        // put back in the finally block.
        var old = Resources.Root;
        try
        {
            Resources.Root = root;
            // The file changes between the loads below and each load must give a different answer,
            // so this also shows that Load reads the file anew.
            File.WriteAllText(Path.Combine(root, "howtoplay.json"), "{\"howToPlay\": \"Comment jouer\", \"basics.title\": \"Le principe\"}");
            Assert.Equal("Comment jouer", CardTexts.Load()["howToPlay"]);
            File.WriteAllText(Path.Combine(root, "howtoplay.json"), "{ not json");
            Assert.Equal("How to play", CardTexts.Load()["howToPlay"]);
            File.Delete(Path.Combine(root, "howtoplay.json"));
            Assert.Equal("Got it", CardTexts.Load()["gotIt"]);
        }
        finally
        {
            Resources.Root = old;
        }
        // Looks for each message and does not count them, because the three loads log into the
        // same world.
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("is not valid JSON"));
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("is missing"));
    }

    /// <summary>
    /// Built from the enum, so a newly added card gets its test case without a change here.
    /// </summary>
    public static TheoryData<CellCard> Cards() => new(Enum.GetValues<CellCard>());

    [Theory]
    [MemberData(nameof(Cards))]
    public void Each_example_shows_its_kind_and_ends_on_a_solved_line(CellCard card)
    {
        var e = CellCardDemo.Example.Of(card);
        var lvl = e.level;
        // An example larger than these limits would not fit the cells that the card's demo has to
        // draw with.
        Assert.True(lvl.Rows <= CellCardDemo.MaxRows && lvl.Columns <= CellCardDemo.MaxColumns);
        // Basics teaches the plain rule and has no special cell of its own to look for.
        if (card != CellCard.Basics)
            Assert.Contains(Enumerable.Range(0, lvl.Count), k => lvl.Active[k] && CellCards.Of(lvl.Kind[k]) == card);
        // A step's line is a list of cell indexes, and the first step holds the start cell alone.
        Assert.Equal([lvl.Start], e.steps[0].line);
        // The last step is a line the rules call complete: every cell (twice cells twice), ending on the finish.
        var last = e.steps[^1].line;
        Assert.Equal(lvl.Required, last.Length);
        Assert.Equal(lvl.Finish, last[^1]);
        // Replays the last line through the rules, so that its completeness does not rest on the
        // example's own data.
        var replay = new LineState(lvl);
        // Starts at 1 because the start cell is not entered by hand. A cell already on the line is
        // entered again only if it is a TwoTimes cell, whose second visit counts.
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
        // The refused field is the index of the cell that turned the line away; a negative value
        // means that the step has no refusal.
        var refused = e.steps.Where(s => s.refused >= 0).ToList();
        var step = Assert.Single(refused);
        Assert.Equal(refusing, e.level.Kind[step.refused]);
        // The refused cell must not be part of the line drawn in that same step.
        Assert.DoesNotContain(step.refused, step.line);
    }

    [Fact]
    public void On_the_card_the_example_draws_the_line_step_by_step_with_the_game_s_own_pieces()
    {
        using var w = new MenuWorld(() => PlayerPrefs.SetString(Constant.lastPlayedLevel, "Levels/Beginner/Level_2/Level_1"));
        w.Tap(w.Find(w.game.title, "PlayButton"));
        w.world.StepUntil(() => CellCards.instance!.showing == CellCard.TwoTimes, 240);
        var demo = CellCards.instance!.demo;
        var seen = new HashSet<int>();
        // The condition runs as the frames are stepped and notes the step on show, so a step that
        // was jumped over would be missing from the set.
        w.world.StepUntil(() =>
        {
            seen.Add(demo.shownStep);
            return demo.shownStep == demo.steps - 1;
        }, 600);
        // With five steps, for example, the set must be exactly 0, 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(0, demo.steps), seen.Order());
        // The twice cell (row 1, column 1) holds both visits' pieces: across, then up through it.
        var tc = w.gc.themeController;
        // The theme's sprites are looked up first by difficulty, then by theme, so both indexes
        // come from the running game.
        var d = (int)w.gb.currentDificulty;
        var t = (int)w.gc.currentTheme;
        // The third argument is the visit: 0 for the first piece in the cell, 1 for the second.
        Assert.True(demo.PieceOf(1, 1, 0).enabled && demo.PieceOf(1, 1, 1).enabled);
        Assert.Same(tc.leftRightLineEmpty[d].themes[t], demo.PieceOf(1, 1, 0).sprite);
        Assert.Same(tc.upDownLineEmpty[d].themes[t], demo.PieceOf(1, 1, 1).sprite);
        Assert.Same(tc.twoTimesImage[d].themes[t], demo.MarkOf(1, 1).sprite);
        Assert.Same(tc.start[d].themes[t], demo.MarkOf(1, 0).sprite);
        // It goes round again from the start cell alone.
        w.world.StepUntil(() => demo.shownStep == 0, 600);
        // The piece of the second visit must be hidden again, or the new round would begin with
        // remains of the old line.
        Assert.False(demo.PieceOf(1, 1, 1).enabled);
    }
}
