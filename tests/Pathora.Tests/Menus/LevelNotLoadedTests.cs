/*
 * Checks what the player sees when a level's JSON cannot be read: a notice that names the level,
 * then the level list with Beginner chosen. Each test copies the packaged resources into a
 * temporary folder, cuts the named level files short there, and starts the whole menu world with
 * its resource root on that copy. The damaged level is then reached by solving the one before it
 * or by pressing play on the title. xUnit makes a new instance for each test and disposes it
 * afterwards, which is when the copies are deleted.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>A level the game's own files do not give (a changed Resources folder): the player is told and led to the level list.</summary>
public sealed class LevelNotLoadedTests : IDisposable
{
    readonly List<string> _copies = new();

    public void Dispose()
    {
        foreach (var c in _copies) Directory.Delete(c, true);
    }

    /// <summary>The whole game on a copy of its resources with the named levels damaged.</summary>
    MenuWorld GameWithDamaged(params string[] levels)
    {
        var resources = DamagedResources(levels);
        _copies.Add(resources);
        var w = new MenuWorld(() => Resources.Root = resources);
        MenuWorld.SeenEveryCard();
        return w;
    }

    /// <summary>A copy of the packaged resources in which the named levels are damaged.</summary>
    static string DamagedResources(params string[] levels)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
        var copy = Directory.CreateTempSubdirectory("pathora-resources-").FullName;
        foreach (var f in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(packaged, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The text breaks off after the second key's colon, so parsing fails instead of giving an
        // empty level. The names are resource paths without their extension, and the write
        // replaces the copied file. A misspelt name in an existing folder would add a new file and
        // damage nothing.
        foreach (var level in levels) File.WriteAllText(Path.Combine(copy, level + ".json"), "{\"allRow\":[0],\"allColumn\":");
        return copy;
    }

    static void AssertToldAndLedToTheList(MenuWorld w, string where)
    {
        var notice = w.menu.noticeMessage!;
        Assert.True(notice.activeSelf, "no message on screen");
        Assert.Equal("This level could not be loaded", w.menu.noticeHeading!.text);
        Assert.StartsWith(where + ", is missing or damaged", w.menu.noticeText!.text);
        w.AcceptNotice();
        Assert.False(notice.activeSelf);
        Assert.True(w.game.levels.activeSelf, "the level list is not shown");
        Assert.False(w.game.gameplay.activeSelf);
        // Holds for play from the title too, where no difficulty was picked by hand.
        Assert.Equal("Beginner", w.gb.dificultyPath);
    }

    [Fact]
    public void The_next_level_that_cannot_be_loaded_is_told_instead_of_an_empty_board()
    {
        using var w = GameWithDamaged("Levels/Beginner/Level_1/Level_2");
        w.PlayFromTheList("Beginner", 1, 1);
        w.SolveByDragging();
        // The key runs difficulty, chapter and level together: chapter 1, level 1 is
        // BeginnerLevel_11. Solving still counts although the level after it fails to load.
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        AssertToldAndLedToTheList(w, "Level 2 of Beginner, chapter 1");
    }

    [Fact]
    public void A_first_level_that_cannot_be_loaded_from_the_title_is_told()
    {
        using var w = GameWithDamaged("Levels/Beginner/Level_1/Level_1");
        w.Tap(w.Find(w.game.title, "PlayButton"));
        AssertToldAndLedToTheList(w, "Level 1 of Beginner, chapter 1");
    }

    [Fact]
    public void The_notice_is_said_again_when_the_language_changes_while_it_is_open()
    {
        using var w = GameWithDamaged("Levels/Beginner/Level_1/Level_1");
        w.Tap(w.Find(w.game.title, "PlayButton"));
        Assert.True(w.menu.noticeMessage!.activeSelf);
        // The notice stays open during the switch, so its labels must be filled anew in place.
        Said.Choose(w.world.scene, Languages.ByCode("de"));
        var de = PlayerLanguage.Texts;
        Assert.Equal(de["notice.notLoaded.title"], w.menu.noticeHeading!.text);
        var where = de.Format("notice.notLoaded.where", ("level", 1), ("difficulty", de["difficulty.Beginner"]), ("chapter", 1));
        Assert.Equal(de.Format("notice.notLoaded.body", ("where", where)), w.menu.noticeText!.text);
        w.AcceptNotice();
        Assert.True(w.game.levels.activeSelf);
    }
}
