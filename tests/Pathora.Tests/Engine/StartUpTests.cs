/*
 * Runs the built game as a child process through a shell and judges it by its exit code, its error
 * output and the files it leaves behind. Most tests prepare a data or home folder under a
 * temporary directory, call Game, and rely on the display check to end the run, since no usable
 * display is given. That check comes after the data folder is chosen and locked, so reaching it
 * shows that those steps passed. Other tests call DataFolder or Program.Main inside the test
 * process, where changed environment variables and the console must be put back afterwards.
 */
using System.Diagnostics;

namespace Pathora.Tests.Engine;

/// <summary>The game started as a program in environments that cannot run it: it says why and exits, never crashes.</summary>
// Sets HOME and the data folder's environment variables for a moment, which every test's game reads: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own directory. Dispose
    /// deletes all of it, which means nothing may still be mounted inside by then.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("pathora-startup-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Pathora.dll");

    /// <summary>Runs the game with a shell line around it (for redirections), the variables set and those named in unset removed.</summary>
    (int code, string stdout, string stderr) Game(string args, string shellAround = "exec {0}", Dictionary<string, string>? env = null, string[]? unset = null, string? cwd = null, string? gameDll = null)
    {
        // The working directory defaults to the test's own, so a relative --data-dir data means
        // the data folder under _dir.
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd ?? _dir };
        psi.ArgumentList.Add("-c");
        // The exec in the shell line replaces the shell with the game, so the exit code and a kill
        // concern the game itself. The path goes through $GAME in quotes and survives spaces,
        // while args is pasted in as it stands and split by the shell. A literal brace in
        // shellAround would have to be doubled for string.Format.
        psi.ArgumentList.Add(string.Format(shellAround, "dotnet \"$GAME\" " + args));
        psi.Environment["GAME"] = gameDll ?? GameDll;
        // Overrides whatever the test run inherited. The order from here matters: unset can remove
        // this entry again, and env comes last, so it wins over both.
        psi.Environment["PATHORA_DATA_DIR"] = "";
        foreach (var name in unset ?? []) psi.Environment.Remove(name);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; if one were left until after the exit, a full
        // pipe could block the game and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not exit: " + args);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97531", "cannot be reached")]
    public void Without_a_display_the_game_says_so_and_exits_with_a_failure(string display, string expected)
    {
        var env = display == "" ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        // The first case removes DISPLAY and the second points it at a display number that nothing
        // serves. WAYLAND_DISPLAY goes in both, or a desktop session could supply a working
        // display.
        var (code, _, stderr) = Game("--data-dir data --frames 1", env: env, unset: display == "" ? ["DISPLAY", "WAYLAND_DISPLAY"] : ["WAYLAND_DISPLAY"]);
        Assert.Equal(1, code);
        Assert.Contains(expected, stderr);
    }

    [Theory]
    [InlineData("--version", "> /dev/full")]
    [InlineData("--help", "> /dev/full")]
    [InlineData("--version", ">&-")]
    [InlineData("--bogus", "2>&-")]
    public void A_console_that_cannot_be_written_is_a_failure_not_a_crash(string args, string redirect)
    {
        var (code, _, _) = Game(args, "exec {0} " + redirect);
        // Code 1 or 2 is an orderly exit. An unhandled .NET exception on Unix aborts the process
        // instead, which shows up as 134 (128 plus signal 6) and falls outside the range.
        Assert.InRange(code, 1, 2);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_touches_nothing()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"BeginnerLevel_11\":\"Complete\"}");
        File.WriteAllText(Path.Combine(data, "Pathora.log"), "the first copy's log");
        // Listed before the lock file exists, so the final comparison adds that one name and then
        // allows no other new, missing or renamed file.
        var before = Directory.GetFiles(data).Order().ToArray();
        // The first copy holds the folder's lock for as long as it runs.
        using var first = new FileStream(Path.Combine(data, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var (code, _, stderr) = Game("--data-dir data --frames 1", env: new() { ["DISPLAY"] = ":97531" });

        // A copy that got past the lock would also exit with 1, at the display check, so it is the
        // message that proves the lock stopped it.
        Assert.Equal(1, code);
        Assert.Contains("already running", stderr);
        Assert.Equal("{\"BeginnerLevel_11\":\"Complete\"}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal("the first copy's log", File.ReadAllText(Path.Combine(data, "Pathora.log")));
        Assert.Equal(before.Append(Path.Combine(data, DataFolder.LockFileName)).Order(), Directory.GetFiles(data).Order());
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a pipe")]
    public void A_lock_that_is_not_a_file_is_set_aside_and_a_second_copy_is_still_refused(string what)
    {
        var data = Path.Combine(_dir, "data");
        var lockPath = Path.Combine(data, DataFolder.LockFileName);
        Directory.CreateDirectory(data);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(lockPath); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(lockPath, "/dev/zero"); break;
            case "a pipe": Process.Start("mkfifo", lockPath).WaitForExit(); break;
        }

        // Held means that this caller now has the lock. TryLock must first move the odd entry to a
        // .bad- name and then create a real lock file in its place.
        Assert.Equal(DataFolder.LockResult.Held, DataFolder.TryLock(data, out var first, out _));
        // The lock belongs to the test process until this block ends, so the game started inside
        // it is the second copy.
        using (first)
        {
            Assert.Single(Directory.GetFileSystemEntries(data, DataFolder.LockFileName + ".bad-*"));
            var (code, _, stderr) = Game("--data-dir data --frames 1", env: new() { ["DISPLAY"] = ":97531" });
            Assert.Equal(1, code);
            Assert.Contains("Pathora is already running with the data folder", stderr);
        }
    }

    [SkippableFact]
    public void A_lock_that_cannot_be_taken_in_a_writable_folder_refuses_to_run()
    {
        // SkippableFact lets Skip.If report the test as skipped where mounting is not possible,
        // instead of failing it.
        Skip.If(Environment.UserName != "root", "mounting needs root");
        var data = Path.Combine(_dir, "data");
        var lockPath = Path.Combine(data, DataFolder.LockFileName);
        Directory.CreateDirectory(lockPath);
        // A mount point under the lock's name can be neither opened as a file nor moved aside.
        var mount = Process.Start("mount", ["-t", "tmpfs", "tmpfs", lockPath]);
        mount.WaitForExit();
        Skip.If(mount.ExitCode != 0, "tmpfs cannot be mounted here");
        try
        {
            var (code, _, stderr) = Game("--data-dir data --frames 1", env: new() { ["DISPLAY"] = ":97531" });
            Assert.Equal(1, code);
            Assert.Contains("Pathora is already running with the data folder", stderr);
            Assert.Contains("cannot be taken", stderr);
        }
        finally
        {
            // Must run even when an assertion fails, because Dispose cannot delete a folder that
            // is still a mount point. The -l option detaches it at once even if something still
            // uses it.
            Process.Start("umount", ["-l", lockPath]).WaitForExit();
        }
    }

    /// <summary>
    /// On Unix .NET puts the raw errno into an IOException's HResult, while on Windows it holds
    /// 0x8007 followed by the Win32 code, so 0x80070020 carries error 32. Both forms have to be
    /// recognised. The two access-denied rows must give false, since a missing permission does not
    /// mean that another copy is running.
    /// </summary>
    [Theory]
    [InlineData(11, true)] // EWOULDBLOCK, Linux
    [InlineData(35, true)] // EWOULDBLOCK, the BSDs and macOS
    [InlineData(unchecked((int)0x80070020), true)] // ERROR_SHARING_VIOLATION, Windows
    [InlineData(unchecked((int)0x80070021), true)] // ERROR_LOCK_VIOLATION, Windows
    [InlineData(13, false)] // EACCES
    [InlineData(unchecked((int)0x80070005), false)] // ERROR_ACCESS_DENIED
    public void A_lock_held_by_another_process_is_recognised_on_every_platform(int hresult, bool held) =>
        Assert.Equal(held, DataFolder.IsHeldElsewhere(new IOException("opening the lock", hresult)));

    [Fact]
    public void Without_a_data_folder_named_the_game_locks_its_state_folder_and_moves_an_earlier_versions_caches_and_log_there()
    {
        var home = Path.Combine(_dir, "home");
        var data = Path.Combine(home, ".local", "share", "Pathora");
        Directory.CreateDirectory(Path.Combine(data, "catalogue"));
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"BeginnerLevel_11\":\"Complete\"}");
        File.WriteAllText(Path.Combine(data, "catalogue", "catalogue.json"), "[]");
        File.WriteAllText(Path.Combine(data, "Pathora.log"), "an earlier run's log");
        var state = Path.Combine(home, ".local", "state", "Pathora");

        // No display: the game stops at its display check, after the lock and the move.
        var (code, _, stderr) = Game("--frames 1", env: new() { ["HOME"] = home }, unset: ["DISPLAY", "WAYLAND_DISPLAY", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "PATHORA_DATA_DIR"]);

        Assert.Equal(1, code);
        Assert.Contains("DISPLAY is not set", stderr);
        // Only the saved progress stays: the catalogue folder and the log have moved out, and the
        // lock was not made here.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(home, ".cache", "Pathora", "catalogue", "catalogue.json")));
        Assert.Equal("an earlier run's log", File.ReadAllText(Path.Combine(state, "Pathora.log")));
        Assert.True(File.Exists(Path.Combine(state, DataFolder.LockFileName)));
        Assert.False(Directory.Exists(Path.Combine(home, ".config", "Pathora")));
    }

    [Theory]
    [InlineData("--data-dir named --frames 1", false)]
    [InlineData("--frames 1", true)]
    public void A_folder_named_by_the_player_gets_everything_and_nothing_moves_into_it(string args, bool byEnvironment)
    {
        var home = Path.Combine(_dir, "home");
        var earlier = Path.Combine(home, ".local", "share", "Pathora");
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, "prefs.json"), "{\"BeginnerLevel_1\":\"Complete\"}");
        var named = Path.Combine(_dir, "named");
        var env = new Dictionary<string, string> { ["HOME"] = home };
        // The two cases name the same folder, once by a relative --data-dir and once by the
        // variable.
        if (byEnvironment) env["PATHORA_DATA_DIR"] = named;

        var (code, _, stderr) = Game(args, env: env, unset: ["DISPLAY", "WAYLAND_DISPLAY", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME"]);

        Assert.Equal(1, code);
        Assert.Contains("DISPLAY is not set", stderr);
        Assert.Equal("{\"BeginnerLevel_1\":\"Complete\"}", File.ReadAllText(Path.Combine(earlier, "prefs.json")));
        Assert.Contains(DataFolder.LockFileName, Directory.GetFileSystemEntries(named).Select(Path.GetFileName));
        // The earlier folder's progress must stay where it is and not be carried into the named
        // one, and the line below checks that no cache or state folder appears under HOME either.
        Assert.False(File.Exists(Path.Combine(named, "prefs.json")));
        Assert.False(Directory.Exists(Path.Combine(home, ".cache")) || Directory.Exists(Path.Combine(home, ".local", "state")));
    }

    [Fact]
    public void Once_the_first_copy_has_ended_the_folder_is_free_again()
    {
        var data = Path.Combine(_dir, "data");
        // The data folder has not been created yet, so TryLock must make it before it can return
        // Held.
        Assert.Equal(DataFolder.LockResult.Held, DataFolder.TryLock(data, out var held, out _));
        held!.Dispose();
        // A copy that ends (or is killed) lets go of the lock; the next start gets past it to the display check.
        var (code, _, stderr) = Game("--data-dir data --frames 1", env: new() { ["DISPLAY"] = ":97531" });
        Assert.Equal(1, code);
        Assert.DoesNotContain("already running", stderr);
        Assert.Contains("cannot be reached", stderr);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_usable_HOME_the_data_folder_comes_from_the_user_database(string? home)
    {
        // The variables belong to the whole test process, so they are saved here and restored in
        // the finally block. A variable that was not set is saved as null, and setting null
        // removes it again.
        var saved = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("PATHORA_DATA_DIR"));
        var expected = Path.Combine(PasswdHome(), ".local", "share", "Pathora");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            // A relative path here must be ignored as well; otherwise the result would depend on
            // the folder the game was started from.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "also/relative");
            Environment.SetEnvironmentVariable("PATHORA_DATA_DIR", null);
            Assert.Equal(expected, DataFolder.Default());
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("PATHORA_DATA_DIR", saved.Item3);
        }
    }

    static string PasswdHome()
    {
        var psi = new ProcessStartInfo("getent") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("passwd");
        psi.ArgumentList.Add(Environment.UserName);
        using var p = Process.Start(psi)!;
        // The fields of a passwd line are separated by colons and the home folder is the sixth:
        // tester:x:1000:1000::/home/tester:/bin/sh gives /home/tester at index 5. A user without
        // an entry yields no such field, and the index throws.
        return p.StandardOutput.ReadToEnd().Trim().Split(':')[5];
    }

    [SkippableFact]
    public void A_user_with_no_home_at_all_is_told_to_name_a_data_folder_and_nothing_is_made_where_the_game_was_started()
    {
        Skip.IfNot(Environment.UserName == "root" && File.Exists("/usr/bin/setpriv"), "needs root and setpriv to become a user the user database does not know");
        var cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);
        // 0x1FF is mode 777. The other user could therefore write into cwd, so finding it empty at
        // the end shows that the game chose not to. The parent needs opening too, because .NET
        // creates temporary directories for their owner only.
        File.SetUnixFileMode(cwd, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        var game = GameOthersCanRun(out var why);
        Skip.If(game == null, why);

        var (code, _, stderr) = Game("--frames 1", "exec setpriv --reuid=54321 --regid=54321 --clear-groups {0}", env: new() { ["DISPLAY"] = ":97531" }, unset: ["HOME", "XDG_DATA_HOME", "PATHORA_DATA_DIR"], cwd: cwd, gameDll: game);

        Assert.Equal(1, code);
        Assert.Contains("no home folder", stderr);
        Assert.Contains("--data-dir", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>Whether a user with no rights of its own can enter every folder above path and read it.</summary>
    static bool OthersCanReach(string path)
    {
        var full = Path.GetFullPath(path);
        if ((File.GetUnixFileMode(full) & UnixFileMode.OtherRead) == 0) return false;
        // Entering a folder takes its execute bit, so each ancestor up to the root is checked,
        // where GetDirectoryName returns null and ends the loop. One parent with mode 700 is
        // enough for false, whatever the file's own mode.
        for (var dir = Path.GetDirectoryName(full); dir != null; dir = Path.GetDirectoryName(dir))
            if ((File.GetUnixFileMode(dir) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    /// <summary>
    /// The game as another user can start it: the built one, or, when the checkout sits in a folder others cannot
    /// enter (mode 700, as mktemp -d makes it), a copy in a folder of this test's that they can. Null with the reason
    /// when the runtime itself is out of their reach.
    /// </summary>
    string? GameOthersCanRun(out string why)
    {
        why = "";
        // Uses the dotnet that runs the tests if they run under it, and the usual system path
        // otherwise.
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "/usr/bin/dotnet";
        // The permissions that count are those along the real location, so links are followed to
        // the end; a host that is not a link gives null and is used as it is.
        var runtime = new FileInfo(host).ResolveLinkTarget(true)?.FullName ?? host;
        if (!OthersCanReach(runtime))
        {
            why = "the .NET runtime at " + runtime + " is in a folder other users cannot enter";
            return null;
        }
        if (OthersCanReach(GameDll)) return GameDll;
        var copy = Path.Combine(_dir, "game");
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Modes are set explicitly because new folders depend on the umask and copied files keep
        // the mode of their source. Append adds the top folder, which GetDirectories leaves out.
        // Read permission is enough for the files, since dotnet loads the dll and does not execute
        // it.
        foreach (var d in Directory.GetDirectories(copy, "*", SearchOption.AllDirectories).Append(copy))
            File.SetUnixFileMode(d, (UnixFileMode)0x1ED); // 755
        foreach (var f in Directory.GetFiles(copy, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, (UnixFileMode)0x1A4); // 644
        return Path.Combine(copy, "Pathora.dll");
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "{file}/shot.png")]
    [InlineData("--screenshot", "{file}/deeper/shot.png")]
    [InlineData("--screenshot", "{dir}")]
    public void Empty_and_impossible_paths_are_usage_errors(string option, string value)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // {file} stands for an existing file, so paths below it can never be created, and {dir}
        // for an existing folder, which cannot be written as a picture.
        var args = new[] { option, value.Replace("{file}", file).Replace("{dir}", _dir), "--data-dir", Path.Combine(_dir, "data") };
        var err = new StringWriter();
        var old = Console.Error;
        // Main runs inside the test process here, so its usage text is caught by swapping the
        // process-wide error writer, which the finally block puts back.
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(2, code);
        Assert.Contains("Usage: Pathora", err.ToString());
        Assert.Equal("x", File.ReadAllText(file));
    }
}
