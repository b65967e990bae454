/*
 * Checks how the data, config, cache and state folders are chosen for a desktop, how a file name
 * is sorted into one of the four, and how files are moved there from an earlier folder. The
 * choosing and sorting tests are plain computation on GameFolders with made-up variables and
 * paths, while the moving tests let FolderMove.Run work on real files. The moving tests write an
 * earlier folder, run the move and look at both sides; some run it a second time, because that
 * shows whether the first run left anything behind. xunit constructs the class anew for each test,
 * so each has its own temporary folder, which Dispose deletes with its contents.
 */
namespace Pathora.Tests.Engine;

/// <summary>Where each desktop keeps the game's files, and the one-time move out of the single folder of earlier versions.</summary>
public class GameFoldersTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pathora-folders-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Stands in for the process environment, so variables of the machine running the tests have no
    /// effect. A name that is not listed gives the default tuple, whose value is null, as for an
    /// unset variable; a listed empty value stays an empty string, so the two cases can be tested
    /// apart.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// Expected folders are given in the order data, config, cache, state. A null expectation means
    /// no layout can be made: that happens when a default is needed but there is no home, while
    /// four absolute variables do without one. The XDG variable in the windows and macos rows must
    /// have no effect.
    /// </summary>
    public static TheoryData<string, GameFolders.Desktop, (string, string)[], string?, GameFolders?> Layouts => new()
    {
        { "linux, nothing set", GameFolders.Desktop.Linux, [], "/home/p",
            new("/home/p/.local/share/Pathora", "/home/p/.config/Pathora", "/home/p/.cache/Pathora", "/home/p/.local/state/Pathora") },
        { "linux, every variable", GameFolders.Desktop.Linux,
            [("XDG_DATA_HOME", "/d"), ("XDG_CONFIG_HOME", "/c"), ("XDG_CACHE_HOME", "/k"), ("XDG_STATE_HOME", "/s")], "/home/p",
            new("/d/Pathora", "/c/Pathora", "/k/Pathora", "/s/Pathora") },
        // The base-directory rules: a relative or empty value is invalid and the default is used.
        { "linux, relative and empty values", GameFolders.Desktop.Linux, [("XDG_DATA_HOME", "rel"), ("XDG_CACHE_HOME", "")], "/home/p",
            new("/home/p/.local/share/Pathora", "/home/p/.config/Pathora", "/home/p/.cache/Pathora", "/home/p/.local/state/Pathora") },
        { "linux, every variable and no home", GameFolders.Desktop.Linux,
            [("XDG_DATA_HOME", "/d"), ("XDG_CONFIG_HOME", "/c"), ("XDG_CACHE_HOME", "/k"), ("XDG_STATE_HOME", "/s")], null,
            new("/d/Pathora", "/c/Pathora", "/k/Pathora", "/s/Pathora") },
        { "linux, no home and a default needed", GameFolders.Desktop.Linux, [("XDG_DATA_HOME", "/d")], null, null },
        { "windows", GameFolders.Desktop.Windows, [("APPDATA", "/u/AppData/Roaming"), ("LOCALAPPDATA", "/u/AppData/Local"), ("XDG_DATA_HOME", "/x")], "/u",
            new("/u/AppData/Roaming/Pathora", "/u/AppData/Roaming/Pathora", "/u/AppData/Local/Pathora", "/u/AppData/Local/Pathora") },
        { "windows without the variables", GameFolders.Desktop.Windows, [], "/u",
            new("/u/AppData/Roaming/Pathora", "/u/AppData/Roaming/Pathora", "/u/AppData/Local/Pathora", "/u/AppData/Local/Pathora") },
        { "macos", GameFolders.Desktop.MacOS, [("XDG_DATA_HOME", "/x")], "/Users/p",
            new("/Users/p/Library/Application Support/Pathora", "/Users/p/Library/Application Support/Pathora", "/Users/p/Library/Caches/Pathora", "/Users/p/Library/Logs/Pathora") },
        { "macos, no home", GameFolders.Desktop.MacOS, [], null, null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_desktop_has_its_own_folders(string _, GameFolders.Desktop desktop, (string, string)[] vars, string? home, GameFolders? expected)
    {
        // The expected and the returned folders are separate objects, so this needs GameFolders to
        // compare by value.
        Assert.Equal(expected, GameFolders.For(desktop, Env(vars), home));
    }

    [Fact]
    public void Files_are_sorted_into_cache_state_and_data()
    {
        // Four different paths, so that a name sorted into the wrong folder shows in the failure
        // message.
        var f = new GameFolders("/d", "/c", "/k", "/s");
        Assert.Equal("/c", f.FolderFor("window.json"));
        Assert.Equal("/k", f.FolderFor("catalogue"));
        Assert.Equal("/k", f.FolderFor("startup.jit"));
        Assert.Equal("/k", f.FolderFor("pathora-icon.png"));
        Assert.Equal("/s", f.FolderFor("Pathora.log"));
        Assert.Equal("/s", f.FolderFor("Pathora.lock"));
        // Part of this name is a time stamp that differs from crash to crash, so it cannot be
        // recognised by a fixed whole name.
        Assert.Equal("/s", f.FolderFor("Pathora-crash-20270103-220000.txt"));
        Assert.Equal("/d", f.FolderFor(PlayerPrefs.FileName));
        Assert.Equal("/d", f.FolderFor("notifications.bin"));
        Assert.Equal("/d", f.FolderFor("analytics"));
        // Data is the fallback: a name that fits no other rule must not end up among the caches.
        Assert.Equal("/d", f.FolderFor("something a later version wrote"));
    }

    /// <summary>
    /// Creates the missing parent folders too, so a test can name a deep path in one call. The
    /// default text serves where only the file's existence is checked.
    /// </summary>
    string Write(string relative, string text = "x")
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Only puts paths together; the folders do not exist until a test or the move creates them.
    /// </summary>
    GameFolders Separate(string dataName = "data") =>
        new(Path.Combine(_dir, dataName), Path.Combine(_dir, "config"), Path.Combine(_dir, "cache"), Path.Combine(_dir, "state"));

    [Fact]
    public void On_linux_the_data_folder_stays_and_caches_and_the_log_move_out_once()
    {
        var to = Separate();
        Write("data/prefs.json", "{\"progress\":1}");
        Write("data/analytics/outbox-1.json");
        Write("data/catalogue/catalogue.json", "[]");
        Write("data/catalogue/icons/a.png");
        Write("data/startup.jit");
        Write("data/Pathora.log", "old log");
        Write("data/Pathora.lock");
        Write("data/window.json", "{\"x\":10,\"y\":20,\"width\":540,\"height\":960,\"fullscreen\":false}");

        // The earlier folder is also the new data folder here, so what belongs to data must stay
        // where it is and the rest must leave.
        var lines = FolderMove.Run(to.data, to);

        Assert.Equal("{\"progress\":1}", File.ReadAllText(Path.Combine(to.data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(to.data, "analytics", "outbox-1.json")));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(to.cache, "catalogue", "catalogue.json")));
        Assert.True(File.Exists(Path.Combine(to.cache, "catalogue", "icons", "a.png")));
        Assert.True(File.Exists(Path.Combine(to.cache, "startup.jit")));
        Assert.Equal("old log", File.ReadAllText(Path.Combine(to.state, "Pathora.log")));
        Assert.Contains("\"width\":540", File.ReadAllText(Path.Combine(to.config, "window.json")));
        // The lock file and the emptied catalogue folder must be gone as well, not just the files
        // checked above.
        Assert.Equal(["analytics", "prefs.json"], Directory.GetFileSystemEntries(to.data).Select(Path.GetFileName).Order());
        // Five files arrive in new places, so the 4 fits a count of top-level entries: catalogue
        // as one, startup.jit, Pathora.log and window.json, with the lock not counted.
        Assert.Contains(lines, l => l.StartsWith("[Folders] Moved 4 files from " + to.data));

        // Once: the next start finds nothing to move and says nothing.
        Assert.Empty(FolderMove.Run(to.data, to));
    }

    [Fact]
    public void Elsewhere_everything_moves_and_the_empty_earlier_folder_goes()
    {
        var earlier = Path.Combine(_dir, "home", ".local", "share", "Pathora");
        var to = Separate("roaming");
        Write("home/.local/share/Pathora/prefs.json", "mine");
        Write("home/.local/share/Pathora/Resources/Levels/Level_12.json");
        Write("home/.local/share/Pathora/pathora-icon.png");

        var lines = FolderMove.Run(earlier, to);

        Assert.Equal("mine", File.ReadAllText(Path.Combine(to.data, "prefs.json")));
        // Resources is a name without a rule of its own, so it goes to data with its inner folders
        // intact.
        Assert.True(File.Exists(Path.Combine(to.data, "Resources", "Levels", "Level_12.json")));
        Assert.True(File.Exists(Path.Combine(to.cache, "pathora-icon.png")));
        Assert.False(Directory.Exists(earlier));
        Assert.Single(lines);
    }

    [Fact]
    public void A_file_whose_new_place_is_taken_is_kept_beside_under_another_name_and_reported_once()
    {
        var earlier = Path.Combine(_dir, "old");
        var to = Separate();
        Write("old/prefs.json", "earlier progress");
        Write("data/prefs.json", "newer progress");

        var lines = FolderMove.Run(earlier, to);

        // Neither file is overwritten: the newer one keeps the name, and the earlier one is
        // renamed where it lies.
        Assert.Equal("newer progress", File.ReadAllText(Path.Combine(to.data, "prefs.json")));
        Assert.Equal("earlier progress", File.ReadAllText(Path.Combine(earlier, "prefs.json" + FolderMove.KeptSuffix)));
        Assert.Contains(lines, l => l.Contains("already exists") && l.Contains("prefs.json.old"));
        // The second run must pass over names ending in the kept suffix, or the same clash would
        // be reported at each start.
        Assert.Empty(FolderMove.Run(earlier, to));
    }

    [Fact]
    public void Files_stay_while_an_earlier_copy_of_the_game_holds_the_earlier_folder()
    {
        var earlier = Path.Combine(_dir, "old");
        var to = Separate();
        Write("old/prefs.json", "in use");
        // Takes the lock of the earlier folder as a running copy of the game would, and holds it
        // until the using block ends.
        Assert.Equal(DataFolder.LockResult.Held, DataFolder.TryLock(earlier, out var held, out _));
        using (held)
        {
            var lines = FolderMove.Run(earlier, to);
            Assert.Contains(lines, l => l.Contains("An earlier copy of the game is running"));
            Assert.Equal("in use", File.ReadAllText(Path.Combine(earlier, "prefs.json")));
        }
        // With the lock released the same call does move the file, so a refused move is only put
        // off to a later start. The lock file must not keep the earlier folder from being removed.
        FolderMove.Run(earlier, to);
        Assert.Equal("in use", File.ReadAllText(Path.Combine(to.data, "prefs.json")));
        Assert.False(Directory.Exists(earlier));
    }

    [Fact]
    public void No_earlier_folder_is_nothing_to_do()
    {
        Assert.Empty(FolderMove.Run(Path.Combine(_dir, "never"), Separate()));
        // The move must not create the new folders either when there is nothing to put in them.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
