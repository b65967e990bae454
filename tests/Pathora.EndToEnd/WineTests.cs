using System.Diagnostics;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// The Windows release run under Wine: to its title, in %APPDATA% and %LOCALAPPDATA%, moving an earlier version's
/// folder once, and refusing a second copy. Wine is not Windows: the console the game joins, the DPI manifest and
/// the message box a desktop start shows are not seen here.
/// </summary>
public class WineTests
{
    [SkippableFact]
    public void The_windows_release_reaches_its_title_under_wine_in_the_windows_folders_and_refuses_a_second_copy()
    {
        Skip.If(ReleaseBuild.Missing() != null, ReleaseBuild.Missing());
        var wine = Tools.Find("wine");
        Skip.If(wine == null, "wine is not installed");
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var folder = ReleaseBuild.Unpack("win-x64");
        var prefix = Directory.CreateTempSubdirectory("pathora-wine-").FullName;
        // The runtime's write-xor-execute double mapping stops it under Wine ("Internal CLR error" in a finalizer).
        var env = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["DISPLAY"] = x!.Display, ["HOME"] = prefix,
            ["PATH"] = "/usr/bin:/bin", ["DOTNET_EnableWriteXorExecute"] = "0", ["LP_NUM_THREADS"] = "2",
            ["WINEDLLOVERRIDES"] = "winedbg.exe=d", // a crash ends the run instead of waiting in Wine's debugger
        };
        try
        {
            // The first start makes the prefix; the profile folder exists once it is there.
            var boot = Run(wine!, env, folder, "Pathora.exe", "--version");
            Assert.True(boot.code == 0, "exit " + boot.code + "\n" + boot.stdout + boot.stderr);
            Assert.StartsWith("Pathora ", boot.stdout.Trim());
            var users = Path.Combine(prefix, "drive_c", "users");
            var profile = Directory.GetDirectories(users).Single(d => Path.GetFileName(d) != "Public");

            // An earlier version's folder, %USERPROFILE%\.local\share\Pathora, with a player's progress in it.
            var earlier = Path.Combine(profile, ".local", "share", "Pathora");
            Directory.CreateDirectory(earlier);
            File.WriteAllText(Path.Combine(earlier, "prefs.json"), "{\"BeginnerLevel_11\":\"Complete\"}");
            File.WriteAllText(Path.Combine(earlier, "Pathora.log"), "an earlier run");

            var shot = Path.Combine(prefix, "title.png");
            var run = Run(wine!, env, folder, "Pathora.exe", "--screenshot", "Z:" + shot.Replace('/', '\\'), "--frames", "90");
            Assert.True(run.code == 0, "exit " + run.code + "\n" + run.stdout + run.stderr);
            Assert.True(Png.Read(shot).DistinctColours() > 20, "the Windows build's title looks blank");

            var roaming = Path.Combine(profile, "AppData", "Roaming", "Pathora");
            var local = Path.Combine(profile, "AppData", "Local", "Pathora");
            Assert.Contains(@"data folder C:\users\" + Path.GetFileName(profile) + @"\AppData\Roaming\Pathora", run.stdout);
            Assert.Contains("BeginnerLevel_11", File.ReadAllText(Path.Combine(roaming, "prefs.json")));
            Assert.Contains("Pathora.log", ReleaseBuild.Names(local));
            Assert.Contains("Pathora.lock", ReleaseBuild.Names(local));
            Assert.Contains("startup.jit", ReleaseBuild.Names(local));
            Assert.Equal("an earlier run", File.ReadAllText(Path.Combine(local, "Pathora.prev.log")));
            Assert.DoesNotContain("Pathora.log", ReleaseBuild.Names(roaming));
            Assert.False(Directory.Exists(earlier), "the earlier folder is left: " + ReleaseBuild.Names(earlier));
            Assert.Contains("[Folders] Moved 2 files from", run.stdout);

            // A second copy while the first runs is refused and leaves the progress alone.
            var firstOut = Path.Combine(prefix, "first.out");
            using var first = Start(wine!, env, folder, firstOut, "Pathora.exe");
            try
            {
                Assert.True(Poll.WaitFor(() => File.Exists(firstOut) && File.ReadAllText(firstOut).Contains("Title ready"), 120), "the first copy never reached its title:\n" + (File.Exists(firstOut) ? File.ReadAllText(firstOut) : ""));
                var prefsBefore = File.ReadAllText(Path.Combine(roaming, "prefs.json"));
                var second = Run(wine!, env, folder, "Pathora.exe", "--frames", "5");
                Assert.Equal(1, second.code);
                Assert.Contains("already running", second.stderr);
                Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(roaming, "prefs.json")));
            }
            finally
            {
                if (!first.HasExited) first.Kill(true);
                first.WaitForExit();
            }
        }
        finally
        {
            Tools.Run("wineserver", ["-k"], env, 30_000);
            Tools.Run("wineserver", ["-w"], env, 30_000);
            try
            {
                Directory.Delete(prefix, true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Output goes to files, not pipes: Wine's server and services outlive the program and would hold a pipe open.
    static ProcessStartInfo Info(string wine, Dictionary<string, string> env, string cwd, string stdout, string stderr, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" >\"$WINE_TEST_OUT\" 2>\"$WINE_TEST_ERR\" </dev/null");
        psi.ArgumentList.Add(wine);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["WINE_TEST_OUT"] = stdout;
        psi.Environment["WINE_TEST_ERR"] = stderr;
        return psi;
    }

    static (int code, string stdout, string stderr) Run(string wine, Dictionary<string, string> env, string cwd, params string[] args)
    {
        var o = Path.Combine(env["WINEPREFIX"], "run.out");
        var e = Path.Combine(env["WINEPREFIX"], "run.err");
        using var p = Process.Start(Info(wine, env, cwd, o, e, args))!;
        if (!p.WaitForExit(240_000))
        {
            p.Kill(true);
            Assert.Fail("wine " + string.Join(' ', args) + " did not finish: " + File.ReadAllText(o) + File.ReadAllText(e));
        }
        return (p.ExitCode, File.ReadAllText(o), File.ReadAllText(e));
    }

    /// <summary>A copy left running; its output so far is read from the file named.</summary>
    static Process Start(string wine, Dictionary<string, string> env, string cwd, string output, params string[] args) =>
        Process.Start(Info(wine, env, cwd, output, output + ".err", args))!;
}
