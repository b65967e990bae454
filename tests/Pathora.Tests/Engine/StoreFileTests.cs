/*
 * Exercises PlayerPrefs and Log against real files: pipes, links, unreadable or oversized stores,
 * a failing console, and saves that are blocked, hurried or traced. Each test case gets its own
 * TestWorld, whose data folder holds the store and log, and a second folder outside it for files
 * that must stay untouched. The usual path is to plant something under a name the code uses, call
 * Reload or OpenFile, change or log something, and then check both the files and the world's
 * captured log lines. The log and the console belong to the process, so tests that use them put
 * them back in a finally block.
 */
using System.Diagnostics;
using System.Text;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>What the store and the log do with whatever they find in the data folder, and how the store saves.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StoreFileTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Holds the targets of planted links. It lies apart from the data folder, so a write that
    /// follows a link shows up as a changed file here.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("pathora-outside-").FullName;
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, failed or not, so
    /// no planted file reaches the next case.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        Directory.Delete(_outside, true);
    }

    string StoreFile => Path.Combine(_w.dataDir, PlayerPrefs.FileName);
    /// <summary>
    /// Root reads files whatever their permission bits say, so a test that relies on a refused read
    /// has to be skipped for it.
    /// </summary>
    static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The exit code is asserted so that a pipe that was not made fails the test at once, instead
    /// of letting it pass with nothing planted.
    /// </summary>
    static void MakeFifo(string path) => Assert.Equal(0, Run("mkfifo", path).code);

    /// <summary>
    /// Returns the exit code together with standard output followed by standard error. The
    /// arguments go through ArgumentList, without a shell, so a path with spaces arrives as one
    /// argument.
    /// </summary>
    static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>Runs an action that must not hang (a pipe opened for reading waits for a writer for ever).</summary>
    static void WithinSeconds(int seconds, Action action)
    {
        // Task.Run carries the caller's execution context along, so the action still works on the
        // world bound to this test's flow. If the action throws, Wait rethrows it wrapped in an
        // AggregateException; if the time runs out, the assertion fails while the task is left
        // running.
        var t = Task.Run(action);
        Assert.True(t.Wait(TimeSpan.FromSeconds(seconds)), "still running after " + seconds + " s: it hangs");
    }

    /// <summary>
    /// Each case would do harm if simply read: a pipe blocks the open, /dev/zero never ends, the
    /// link leads to someone else's values, and the last is too big.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to a good store elsewhere")]
    [InlineData("9 MB of spaces")]
    public void What_is_not_a_store_file_of_ours_is_set_aside_unread_and_the_game_starts_with_defaults(string what)
    {
        var elsewhere = Path.Combine(_outside, "other.json");
        // The 7 here differs from the default of 3 asked for below, so the number that comes back
        // tells whether the link was followed.
        File.WriteAllText(elsewhere, "{\"Hints\":7}");
        switch (what)
        {
            case "pipe": MakeFifo(StoreFile); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StoreFile, "/dev/zero"); break;
            case "link to a good store elsewhere": File.CreateSymbolicLink(StoreFile, elsewhere); break;
            // 9 << 20 is 9,437,184 spaces between two braces. That is still a valid, empty JSON
            // object, so it is the size that gets it refused, not its syntax.
            case "9 MB of spaces": File.WriteAllText(StoreFile, "{" + new string(' ', 9 << 20) + "}"); break;
        }

        // Reload and the first GetInt are both timed, so a hang is caught whichever of them does
        // the reading.
        WithinSeconds(10, PlayerPrefs.Reload);
        int hints = 0;
        WithinSeconds(10, () => hints = PlayerPrefs.GetInt("Hints", 3));

        Assert.Equal(3, hints);
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("could not be read") && l.Contains("starting with defaults"));
        Assert.Single(Directory.GetFiles(_w.dataDir, PlayerPrefs.FileName + ".bad-*"));
        // The store is ours again: a change is saved as a plain file, and nothing outside the folder changed.
        PlayerPrefs.SetInt("Hints", 2);
        Assert.True(PlayerPrefs.Save());
        // LinkTarget is null for anything but a link, so this shows that the save made a new file
        // under the store's name and did not write through an old link.
        Assert.Null(new FileInfo(StoreFile).LinkTarget);
        Assert.Contains("\"Hints\": 2", File.ReadAllText(StoreFile));
        Assert.Equal("{\"Hints\":7}", File.ReadAllText(elsewhere));
    }

    /// <summary>
    /// Unlike the files set aside in the test above, a store that cannot be opened may still hold
    /// good progress. So an error is logged instead of a warning, no .bad- copy appears, and later
    /// saves must leave it as it is.
    /// </summary>
    [SkippableTheory]
    [InlineData("a folder")]
    [InlineData("no read permission")]
    public void A_store_that_cannot_be_read_is_left_alone_and_never_saved_over(string what)
    {
        const string stored = "{\"BeginnerLevel_11\":\"Complete\",\"Hints\":5}";
        if (what == "a folder") Directory.CreateDirectory(StoreFile);
        else
        {
            Skip.If(IsRoot, "permissions do not stop root; the folder case covers a read that fails there");
            File.WriteAllText(StoreFile, stored);
            File.SetUnixFileMode(StoreFile, UnixFileMode.None);
        }

        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("Hints", 3));
        Assert.Contains(_w.Lines(LogLevel.Error), l => l.Contains("could not be read") && l.Contains("will not save over"));
        // Real changes are made before Save, so that the store has something it would want to
        // write over the file.
        PlayerPrefs.SetInt("Hints", 1);
        PlayerPrefs.SetString("BeginnerLevel_12", "Complete");
        PlayerPrefs.Save();

        Assert.Empty(Directory.GetFiles(_w.dataDir, PlayerPrefs.FileName + ".bad-*"));
        if (what == "a folder") Assert.True(Directory.Exists(StoreFile));
        else
        {
            // Permission is given back only so that the test can read the file and compare it with
            // what was stored.
            File.SetUnixFileMode(StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(stored, File.ReadAllText(StoreFile));
        }
        // A refused save must not leave its temporary file behind either.
        Assert.Empty(Directory.GetFiles(_w.dataDir, ".*.tmp"));
    }

    [Fact]
    public void A_store_that_begins_with_a_byte_order_mark_is_read()
    {
        // The three bytes are the UTF-8 byte order mark, written by hand because GetBytes does not
        // add one.
        File.WriteAllBytes(StoreFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"Hints\":4,\"EasyLevel_23\":\"Complete\"}")]);
        PlayerPrefs.Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("Hints"));
        Assert.Equal("Complete", PlayerPrefs.GetString("EasyLevel_23"));
        // The mark must not get the file treated as damaged and set aside.
        Assert.Empty(Directory.GetFiles(_w.dataDir, "*.bad-*"));
    }

    [Fact]
    public void Saving_never_writes_through_a_link_planted_in_the_data_folder()
    {
        var victim = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The names a store write might use for its temporary file, and the final name.
        foreach (var name in new[] { PlayerPrefs.FileName + ".tmp", "." + PlayerPrefs.FileName + ".tmp" })
            File.CreateSymbolicLink(Path.Combine(_w.dataDir, name), victim);

        // The value differs from pass to pass, so each Save has a change to write while the
        // planted links are in place.
        for (int i = 0; i < 5; i++)
        {
            PlayerPrefs.SetInt("Hints", i);
            PlayerPrefs.Save();
        }
        // The real store has to go first, as CreateSymbolicLink fails on a name that exists.
        // Reload then makes the store meet the link as it would at a fresh start.
        File.Delete(StoreFile);
        File.CreateSymbolicLink(StoreFile, victim);
        PlayerPrefs.Reload();
        PlayerPrefs.SetInt("Hints", 9);
        PlayerPrefs.Save();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(StoreFile).LinkTarget);
        Assert.Contains("\"Hints\": 9", File.ReadAllText(StoreFile));
    }

    [Theory]
    [InlineData("links")]
    [InlineData("pipes")]
    public void The_log_never_opens_what_is_planted_under_its_names(string what)
    {
        var log = Path.Combine(_w.dataDir, Log.FileName);
        var prev = Path.Combine(_w.dataDir, Log.PreviousFileName);
        var a = Path.Combine(_outside, "a.txt");
        var b = Path.Combine(_outside, "b.txt");
        // Contents that any write through the links would change. In the pipes case nothing points
        // at these two files; there the time limit is the real check.
        File.WriteAllText(a, "first");
        File.WriteAllText(b, "second");
        if (what == "links")
        {
            File.CreateSymbolicLink(log, a);
            File.CreateSymbolicLink(prev, b);
        }
        else
        {
            MakeFifo(log);
            MakeFifo(prev);
        }

        try
        {
            WithinSeconds(10, () => Log.OpenFile(_w.dataDir));
            Log.Info("a line of this run");
        }
        finally
        {
            // Closed before the file is read: lines reach it through a queue and a writer thread,
            // so they may not be on disk until then. In a finally block because the log is shared
            // by the whole process.
            Log.CloseFile();
        }

        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Contains("a line of this run", File.ReadAllText(log));
    }

    /// <summary>
    /// Fails on every character or string written. TextWriter's other overloads end up in
    /// Write(char) by default, so they fail as well.
    /// </summary>
    sealed class BrokenWriter : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_console_that_fails_never_stops_the_game_and_the_log_file_still_gets_every_line()
    {
        // Kept so that the finally block can hand the process its console back; otherwise later
        // tests would write to the broken one.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Log.OpenFile(_w.dataDir);
        Log.ConsoleEnabled = true;
        Console.SetOut(new BrokenWriter());
        Console.SetError(new BrokenWriter());
        try
        {
            Log.Info("first info");
            Log.Warning("a warning");
            Log.Error("an error");
            // Logged after the console has been given lines it fails on, to show that the file
            // goes on receiving lines afterwards.
            Log.Info("second info");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.ConsoleEnabled = false;
            Log.CloseFile();
        }
        var text = File.ReadAllText(Path.Combine(_w.dataDir, Log.FileName));
        foreach (var line in new[] { "info: first info", "warning: a warning", "error: an error", "info: second info" }) Assert.Contains(line, text);
    }

    [Fact]
    public void A_store_read_ahead_on_a_worker_keeps_what_is_stored_and_what_changes_meanwhile()
    {
        // Many keys, so the first change usually comes while the worker still reads: the change and the stored
        // values both hold, in this world's store.
        var keys = string.Concat(Enumerable.Range(0, 20000).Select(k => "\"Key" + k + "\":" + k + ","));
        File.WriteAllText(StoreFile, "{" + keys + "\"BeginnerLevel_11\":\"Complete\",\"Hints\":5}");
        for (int i = 0; i < 20; i++)
        {
            // Drops what is in memory so that every round reads the file afresh and the race
            // between worker and change is run again, twenty times in all.
            PlayerPrefs.Reload();
            PlayerPrefs.LoadSoon();
            // 100 + i is never the stored 5, so a worker that finished late and overwrote the
            // change would be seen in the next line.
            PlayerPrefs.SetInt("Hints", 100 + i);
            Assert.Equal(100 + i, PlayerPrefs.GetInt("Hints"));
            Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        }
        PlayerPrefs.Save();
        // The last round has i = 19, hence 119. The pattern allows any spacing after the colon.
        Assert.Matches("\"Hints\":\\s*119", File.ReadAllText(StoreFile));
    }

    [Fact]
    public void Lines_logged_while_the_log_file_opens_on_a_worker_still_reach_it()
    {
        try
        {
            // The callback and the line below may log in either order, so the test asks only that
            // both lines arrive, not which comes first.
            Log.OpenFileSoon(_w.dataDir, () => Log.Info("the run's first line"));
            Log.Info("logged at once");
            Log.Flush(); // at once: the file is still being opened
        }
        finally
        {
            Log.CloseFile();
        }
        var text = File.ReadAllText(Path.Combine(_w.dataDir, Log.FileName));
        Assert.Contains("info: the run's first line", text);
        Assert.Contains("info: logged at once", text);
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_within_a_fraction_of_a_second()
    {
        PlayerPrefs.SetString("HardLevel_27", "Complete");
        // Save is not called here, so the file can only come from the store's own timed saving.
        // Existence is checked first because reading a missing file would throw.
        Poll.WaitFor(() => File.Exists(StoreFile) && File.ReadAllText(StoreFile).Contains("HardLevel_27"), 1);
        Assert.Contains("\"HardLevel_27\": \"Complete\"", File.ReadAllText(StoreFile));
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("minimised")]
    [InlineData("quit")]
    public void Losing_focus_minimising_and_quitting_save_at_once(string what)
    {
        var old = PlayerPrefs.SaveInterval;
        PlayerPrefs.SetInt("Theme", 1);
        // This save makes sure the file exists, since the polling below reads it without checking,
        // and leaves only the next change waiting.
        PlayerPrefs.Save();
        PlayerPrefs.SaveInterval = TimeSpan.FromSeconds(30); // without a reason to hurry, the next save would wait
        try
        {
            PlayerPrefs.SetString("ProLevel_330", "Complete");
            switch (what)
            {
                case "focus lost": _w.scene.SendApplicationFocus(false); break;
                case "minimised": _w.scene.SendApplicationPause(true); break;
                case "quit": _w.scene.SendApplicationQuit(); break;
            }
            // The limit of 5 seconds is well under the 30-second interval, so a timed save cannot
            // be what makes this pass.
            Poll.WaitFor(() => File.ReadAllText(StoreFile).Contains("ProLevel_330"), 5);
            Assert.Contains("\"ProLevel_330\": \"Complete\"", File.ReadAllText(StoreFile));
        }
        finally
        {
            PlayerPrefs.SaveInterval = old;
        }
    }

    [Fact]
    public void A_store_that_cannot_be_saved_reports_it_once_keeps_playing_and_saves_when_it_can_again()
    {
        // A plain file stands where the store's folder would have to be, so the folder cannot be
        // made. Unlike permission bits, this stops root too.
        var blocked = Path.Combine(_w.dataDir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        PlayerPrefs.Open(Path.Combine(blocked, PlayerPrefs.FileName));
        for (int i = 0; i < 5; i++)
        {
            PlayerPrefs.SetInt("Hints", i);
            Assert.False(PlayerPrefs.Save());
        }
        Assert.Equal(4, PlayerPrefs.GetInt("Hints"));
        // Five failed saves give one error line, while the value asked for above is still the last
        // one set, 4.
        Assert.Single(_w.Lines(LogLevel.Error), l => l.Contains("could not be saved"));

        File.Delete(blocked);
        PlayerPrefs.SetInt("Hints", 5);
        // With the blocking file gone there is no folder of that name either, so this save has to
        // create it before writing.
        Assert.True(PlayerPrefs.Save());
        Assert.Contains("\"Hints\": 5", File.ReadAllText(Path.Combine(blocked, PlayerPrefs.FileName)));
    }

    [SkippableFact]
    public void Each_rename_of_the_store_is_followed_by_a_flush_of_its_folder()
    {
        Skip.If(!File.Exists("/usr/bin/strace"), "strace is not installed");
        var churn = Path.Combine(AppContext.BaseDirectory, "StoreChurn.dll");
        var trace = Path.Combine(_outside, "trace");
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // strace writes its record to the trace file, which leaves standard output to the traced
        // program, whose first word is checked below. The -f flag follows its threads and
        // children, as a save may run on another thread.
        foreach (var a in new[] { "-f", "-o", trace, "-e", "trace=openat,rename,renameat,renameat2,fsync", "dotnet", churn, StoreFile, "3000" }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both streams are read at the same time as the wait, so the child cannot stall on a
            // full pipe. They end when it exits or is killed, which lets Result below return.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) p.Kill(true);
            p.WaitForExit();
            Skip.If(!stdout.Result.StartsWith("ready"), "strace could not trace here: " + stderr.Result);
        }

        // Which descriptors are the folder, and whether each rename onto the store is followed by a flush of one.
        var folderFds = new HashSet<string>();
        int renames = 0, flushed = 0;
        bool pending = false;
        foreach (var line in File.ReadLines(trace))
        {
            // A line such as openat(AT_FDCWD, "folder", ...) = 27 adds 27 to the set. The quote
            // must close right after the folder's path, so opening a file inside the folder does
            // not count.
            var m = System.Text.RegularExpressions.Regex.Match(line, "openat\\(AT_FDCWD, \"" + System.Text.RegularExpressions.Regex.Escape(_w.dataDir) + "\", [^)]*\\) = (\\d+)");
            if (m.Success) folderFds.Add(m.Groups[1].Value);
            // The result of 0 leaves out failed renames, and the full quoted path leaves out
            // renames of other files.
            if (line.Contains("rename") && line.Contains("\"" + StoreFile + "\"") && line.Contains(" = 0"))
            {
                if (pending) break; // a second rename before the folder was flushed
                renames++;
                pending = true;
            }
            var f = System.Text.RegularExpressions.Regex.Match(line, "fsync\\((\\d+)");
            // A flush counts only while a rename is waiting for it and only on a descriptor of the
            // folder, so flushing the temporary file before the rename is not mistaken for it.
            if (pending && f.Success && folderFds.Contains(f.Groups[1].Value))
            {
                flushed++;
                pending = false;
            }
        }
        Assert.True(renames >= 2, "the churn renamed the store " + renames + " times");
        Assert.True(flushed >= renames - 1, renames + " renames of the store, " + flushed + " followed by a flush of the folder");
    }
}
