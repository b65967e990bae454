using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>What is drawn where, at the window sizes players use: nothing on top of something else, margins inside panels.</summary>
public class ScreenLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 450, 800 }, { 800, 600 }, { 1920, 1080 }, { 540, 960 } };

    static MenuWorld AtSize(int width, int height) => new(() =>
    {
        Screen.SetSize(width, height);
        MenuWorld.SeenEveryCard();
    }, catalogueAds: false);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_solve_s_record_has_its_own_row_between_the_largest_grid_and_the_restart_button(int width, int height)
    {
        using var w = AtSize(width, height);
        w.menu.startUI!.SetActive(false);
        w.gb.SetDificultyPath("Expert");
        w.gb.levelPath = "Level_3";
        w.menu.PlayLevel(w.LevelButton(1, 1));
        w.gb.LoadLevel(30); // ten rows, the tallest grid shipped
        w.world.Step(180);
        var feedback = MoveFeedback.For(w.gc)!;
        feedback.SolvedRecord(42_000, withoutHints: true);
        w.world.Step(10);
        var record = TestWorld.ScreenRect(feedback.SolvedRecordLayer!);
        var restart = TestWorld.ScreenRect(w.Find(w.game.gameplay, "RestartButton"));
        Assert.False(record.Overlaps(restart), "record " + record + " over restart " + restart);
        foreach (var cell in w.gb.grid)
        {
            if (!cell.gameObject.activeSelf) continue;
            var box = TestWorld.ScreenRect(cell.gameObject);
            Assert.False(record.Overlaps(box), "record " + record + " over cell " + cell.row + "," + cell.column + " " + box);
        }
        Assert.True(record.Max.Y <= height, "record below the window: " + record);
    }
}
