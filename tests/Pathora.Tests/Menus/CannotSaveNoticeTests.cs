using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>Progress solved on screen that cannot be stored: the player is told once, and it is stored once the disk lets it.</summary>
public sealed class CannotSaveNoticeTests
{
    [Fact]
    public void The_player_is_told_once_where_the_folder_is_and_saving_resumes_by_itself()
    {
        string folder = "";
        using var w = new MenuWorld(() =>
        {
            // A file where the data folder should be: nothing in it can be written.
            folder = Path.Combine(Path.GetDirectoryName(DataFolder.Path)!, "pathora-blocked-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(folder, "not a folder");
            DataFolder.Path = folder;
            PlayerPrefs.Open(Path.Combine(folder, PlayerPrefs.FileName));
        });
        try
        {
            // The first start stores its marks at once, so the title already tells.
            var notice = w.menu.noticeMessage!;
            w.Until(() => notice.activeSelf);
            Assert.Equal("Progress cannot be saved", w.menu.noticeHeading!.text);
            Assert.Contains(Path.GetFileName(folder), w.menu.noticeText!.text.Replace("\n", ""));
            Assert.Single(w.world.Lines(LogLevel.Error), l => l.Contains("could not be saved"));
            w.AcceptNotice();
            Assert.False(notice.activeSelf);

            // Levels solved while it still fails are kept in memory, and no second message comes.
            MenuWorld.SeenEveryCard();
            w.PlayFromTheList("Beginner", 1, 1);
            w.SolveByDragging();
            w.SolveByDragging();
            Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
            Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_12"));
            w.world.Step(120);
            Assert.False(notice.activeSelf);
            Assert.Single(w.world.Lines(LogLevel.Error), l => l.Contains("could not be saved"));

            // The folder can be written again: both levels reach the disk with no change made meanwhile.
            File.Delete(folder);
            w.Until(() => File.Exists(Path.Combine(folder, PlayerPrefs.FileName)) && PlayerPrefs.SaveProblem == null);
            var stored = File.ReadAllText(Path.Combine(folder, PlayerPrefs.FileName));
            Assert.Contains("\"BeginnerLevel_11\": \"Complete\"", stored);
            Assert.Contains("\"BeginnerLevel_12\": \"Complete\"", stored);
            Assert.False(notice.activeSelf);
        }
        finally
        {
            if (File.Exists(folder)) File.Delete(folder);
            else if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_told_too_and_left_as_it_is()
    {
        using var w = new MenuWorld(() =>
        {
            // The store's name holds a folder: nothing can be read from it or saved over it this run.
            Directory.CreateDirectory(Path.Combine(DataFolder.Path, PlayerPrefs.FileName));
            PlayerPrefs.Reload();
        });
        var notice = w.menu.noticeMessage!;
        w.Until(() => notice.activeSelf);
        Assert.Equal("Progress cannot be saved", w.menu.noticeHeading!.text);
        Assert.Contains("could not be read. It is left as it is", w.menu.noticeText!.text);
        w.AcceptNotice();
        Assert.False(notice.activeSelf);
        Assert.True(Directory.Exists(Path.Combine(w.world.dataDir, PlayerPrefs.FileName)));
    }
}
