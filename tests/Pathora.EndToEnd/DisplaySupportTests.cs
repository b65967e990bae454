using System.Diagnostics;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// The private displays the end-to-end tests run on: locks left by an Xvfb killed hard are taken over, and an Xvfb
/// that is installed but will not start fails the tests instead of skipping them.
/// </summary>
public sealed class DisplaySupportTests : IDisposable
{
    readonly string _tmp = Directory.CreateTempSubdirectory("pathora-x-").FullName;

    public DisplaySupportTests() => Directory.CreateDirectory(Path.Combine(_tmp, ".X11-unix"));

    public void Dispose() => Directory.Delete(_tmp, true);

    string LockFile(int n) => Path.Combine(_tmp, ".X" + n + "-lock");
    string Socket(int n) => Path.Combine(_tmp, ".X11-unix", "X" + n);

    /// <summary>A process id that no process has now: one that has just ended.</summary>
    static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    // The X server's own lock format: the id right-aligned in ten characters and a newline.
    void WriteLock(int n, string text) => File.WriteAllText(LockFile(n), text);
    static string Lock(int pid) => pid.ToString().PadLeft(10) + "\n";

    public static TheoryData<string, bool, bool, bool> Displays => new()
    {
        // what is there, whether the number can be started, whether the lock and the socket are still there after
        { "nothing", true, false, false },
        { "the lock of a process that is gone, and its socket", true, false, false },
        { "the lock of a process that is gone, no socket", true, false, false },
        { "the lock of a running process, and its socket", false, true, true },
        { "a lock being written (empty)", false, true, false },
        { "a lock that names no process", false, true, false },
        { "a socket with no lock", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_display_number_is_free_when_nothing_or_only_a_dead_servers_leftovers_hold_it(string there, bool free, bool lockAfter, bool socketAfter)
    {
        const int n = 7;
        switch (there)
        {
            case "the lock of a process that is gone, and its socket":
                WriteLock(n, Lock(DeadPid()));
                File.WriteAllText(Socket(n), "");
                break;
            case "the lock of a process that is gone, no socket":
                WriteLock(n, Lock(DeadPid()));
                break;
            case "the lock of a running process, and its socket":
                WriteLock(n, Lock(Environment.ProcessId));
                File.WriteAllText(Socket(n), "");
                break;
            case "a lock being written (empty)":
                WriteLock(n, "");
                break;
            case "a lock that names no process":
                WriteLock(n, "garbage\n");
                break;
            case "a socket with no lock":
                File.WriteAllText(Socket(n), "");
                break;
        }
        Assert.Equal(free, XServer.FreeDisplay(_tmp, n));
        Assert.Equal((lockAfter, socketAfter), (File.Exists(LockFile(n)), File.Exists(Socket(n))));
    }

    /// <summary>A stand-in for Xvfb, as a shell script given the display as its first argument.</summary>
    string FakeXvfb(string body)
    {
        Skip.If(OperatingSystem.IsWindows(), "X servers are a Unix matter");
        var path = Path.Combine(_tmp, "fake-xvfb");
        File.WriteAllText(path, "#!/bin/sh\nn=${1#:}\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [SkippableFact]
    public void Every_number_left_locked_by_dead_servers_is_taken_over_and_the_display_starts()
    {
        // What used to exhaust the range: every number locked by a server killed hard.
        var stale = Lock(DeadPid());
        for (int n = 5; n < 9; n++)
        {
            WriteLock(n, stale);
            File.WriteAllText(Socket(n), "");
        }
        // Makes its lock and socket as a server does, then runs until killed.
        var fake = FakeXvfb($"printf '%10d\\n' $$ > {_tmp}/.X$n-lock\n: > {_tmp}/.X11-unix/X$n\nexec sleep 60");
        var server = new XServer();
        try
        {
            Assert.Null(server.TryStartAlone(fake, _tmp, 5, 9));
            Assert.Equal(":5", server.Display);
            Assert.NotEqual(stale, File.ReadAllText(LockFile(5))); // the new server's own
            Assert.Equal(stale, File.ReadAllText(LockFile(6))); // only what was needed is taken
        }
        finally
        {
            server.Dispose();
        }
    }

    [SkippableFact]
    public void An_installed_Xvfb_that_will_not_start_fails_with_its_own_words_and_a_missing_one_is_a_reason_to_skip()
    {
        var fake = FakeXvfb("echo \"Fatal server error: no screens found for :$n\" >&2\nexit 1");
        var e = Assert.Throws<InvalidOperationException>(() => new XServer().TryStartAlone(fake, _tmp, 20, 400));
        Assert.Contains("Fatal server error: no screens found", e.Message);
        Assert.Contains("no display would start", e.Message);

        for (int n = 30; n < 33; n++) WriteLock(n, Lock(Environment.ProcessId));
        e = Assert.Throws<InvalidOperationException>(() => new XServer().TryStartAlone(fake, _tmp, 30, 33));
        Assert.Contains("3 in use", e.Message);

        Assert.Contains("not installed", new XServer().TryStartAlone(null, _tmp, 30, 33));
    }

    [SkippableFact]
    public void The_real_Xvfb_starts_on_a_number_whose_lock_a_dead_server_left_and_ends_leaving_none()
    {
        var xvfb = Tools.Find("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed");
        // Above the numbers the test runs use, on the real /tmp where X servers keep their locks.
        int n = Enumerable.Range(450, 50).First(k => !File.Exists($"/tmp/.X{k}-lock") && !File.Exists($"/tmp/.X11-unix/X{k}"));
        File.WriteAllText($"/tmp/.X{n}-lock", Lock(DeadPid()));
        var server = new XServer();
        try
        {
            Assert.Null(server.TryStartAlone(xvfb, "/tmp", n, n + 1));
            Assert.Equal(":" + n, server.Display);
            var r = Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string> { ["DISPLAY"] = server.Display }, 20_000);
            Assert.True(r.code == 0, r.stderr);
            // Ended by the tests, the server cleans up after itself: no lock is left for the next run to step over.
            server.Dispose();
            Assert.False(File.Exists($"/tmp/.X{n}-lock"), "the ended server left its lock");
        }
        finally
        {
            server.Dispose();
        }
    }
}
