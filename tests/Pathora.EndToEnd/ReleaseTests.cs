/*
 * Tests the release archives and the Debian package by unpacking or installing them and then
 * running what came out. ReleaseBuild supplies the archives, their listings, the build log and the
 * runs with a given environment; Binaries reads facts out of executable bytes. The first test
 * walks the platforms and hands the Windows and macOS programs to their own check methods. The
 * other two start the game on an X server and share AssertDesktopFolders, which compares the
 * folders announced on stdout with the files found under a temporary HOME. The steps inside a test
 * depend on their order, since later assertions read files and snapshots left by earlier ones.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// The release packages: all four are built by the packaging script and checked for what each desktop expects;
/// the Linux one is unpacked and run the way a player without .NET runs it, and its menu entry is installed and
/// removed again.
/// </summary>
[TakesMinutes]
public class ReleaseTests
{
    /// <summary>
    /// Checks run from cheap to costly for each platform: first names in the archive listing, then
    /// the runtime line in the build log, then the unpacked licence texts and program files. A
    /// platform added to ReleaseBuild.Rids also needs a key in the table below, or the lookup
    /// throws.
    /// </summary>
    [SkippableFact]
    public void Every_platform_packages_with_full_licences_the_newest_runtime_and_its_desktops_conventions()
    {
        Skip.If(ReleaseBuild.Missing() != null, ReleaseBuild.Missing());
        // What each archive must carry: its program, its native raylib, the licences, the player's README.
        var expected = new Dictionary<string, string[]>
        {
            ["linux-x64"] = ["Pathora", "libraylib.so", "install.sh", "share/pathora.desktop", "share/icons/hicolor/48x48/apps/pathora.png", "licenses/Comfortaa-OFL.txt", "licenses/NotoSansCJK-LICENSE.txt", "README.txt"],
            ["win-x64"] = ["Pathora.exe", "raylib.dll", "licenses/Comfortaa-OFL.txt", "README.txt"],
            ["osx-arm64"] = ["Pathora.app/Contents/MacOS/Pathora", "Pathora.app/Contents/MacOS/libraylib.dylib", "Pathora.app/Contents/Info.plist", "Pathora.app/Contents/Resources/pathora.icns", "Pathora.app/Contents/Resources/Fonts/Comfortaa-Bold.ttf", "licenses/Comfortaa-OFL.txt"],
            ["osx-x64"] = ["Pathora.app/Contents/MacOS/Pathora", "Pathora.app/Contents/MacOS/libraylib.dylib", "Pathora.app/Contents/Info.plist", "Pathora.app/Contents/Resources/Fonts/Comfortaa-Bold.ttf", "licenses/Comfortaa-OFL.txt"],
        };
        var sdkRuntime = Version.Parse(Environment.Version.ToString(3));
        foreach (var rid in ReleaseBuild.Rids)
        {
            var archive = ReleaseBuild.Archive(rid);
            var names = ReleaseBuild.Entries(archive);
            // The archive's single top folder bears the archive's name. For a name like a.tar.gz
            // only .gz is cut off first, leaving a.tar, and the Replace then gives a; for a.zip
            // the first step is enough.
            var top = Path.GetFileNameWithoutExtension(archive).Replace(".tar", "");
            foreach (var f in expected[rid]) Assert.True(names.Contains(top + "/" + f), rid + " lacks " + f);

            // The runtime is the patch the script found newest, never older than the one the tests run on.
            var announced = Regex.Match(ReleaseBuild.Log(rid), @"runtime: Microsoft\.NETCore\.App (\d+\.\d+\.\d+)");
            // Checked before parsing, because an unmatched group is empty and Version.Parse would
            // throw without saying which platform lacked the line.
            Assert.True(announced.Success, rid + ": no runtime line");
            var runtime = Version.Parse(announced.Groups[1].Value);
            // Version compares number by number, so 8.0.10 counts as newer than 8.0.9, which a
            // comparison of strings would reverse.
            Assert.True(runtime >= sdkRuntime, rid + ": runtime " + runtime + " is older than " + sdkRuntime);
            Assert.Contains(top + "/licenses/Microsoft.NETCore.App.Runtime." + rid + "-LICENSE.TXT", names);

            // Each library's licence in full, with its copyright holder: no sentence merely naming it.
            var folder = ReleaseBuild.Unpack(rid);
            var lic = Path.Combine(folder, "licenses");
            var raylib = File.ReadAllText(Path.Combine(lic, "Raylib-cs-LICENSE.txt"));
            Assert.Contains("Permission is granted to anyone to use this software for any purpose", raylib);
            Assert.Contains("Copyright (c) 2013-2024 Ramon Santamaria", raylib);
            Assert.Contains("GLFW", raylib);
            Assert.Contains("miniaudio", raylib);
            var stb = File.ReadAllText(Path.Combine(lic, "StbImageSharp-LICENSE.txt"));
            Assert.Contains("Permission is hereby granted, free of charge", stb);
            Assert.Contains("released into the public domain", stb);
            var dbus = File.ReadAllText(Path.Combine(lic, "Tmds.DBus.Protocol-LICENSE.txt"));
            Assert.Contains("Copyright (c) Tom Deseyn", dbus);
            Assert.Contains("THE SOFTWARE IS PROVIDED \"AS IS\"", dbus);
            foreach (var f in Directory.GetFiles(lic)) Assert.DoesNotContain("is distributed under the licence", File.ReadAllText(f));

            // A Linux archive gets no check of its program here; the next test runs it instead.
            if (rid == "win-x64") CheckWindowsProgram(Path.Combine(folder, "Pathora.exe"));
            if (rid.StartsWith("osx", StringComparison.Ordinal)) CheckMacApp(Path.Combine(folder, "Pathora.app"));
        }
    }

    static void CheckWindowsProgram(string exe)
    {
        var b = File.ReadAllBytes(exe);
        Assert.Equal(2, Binaries.PeSubsystem(b)); // a window program: no console window behind the game
        Assert.Equal("Pathora", Binaries.VersionField(b, "ProductName"));
        Assert.Contains("The Pathora developers", Binaries.VersionField(b, "LegalCopyright"));
        Assert.Equal("The Pathora developers", Binaries.VersionField(b, "CompanyName"));
        // The manifest is stored as plain text inside the executable. Decoding the whole file
        // turns other bytes into junk or replacement characters but leaves that text intact, so a
        // simple search finds it without parsing resources.
        var text = System.Text.Encoding.UTF8.GetString(b);
        Assert.Contains("PerMonitorV2", text);
        Assert.Contains("<supportedOS Id=\"{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}\"", text);
    }

    /// <summary>Only code in Contents/MacOS, and a declared minimum no lower than any of it was built for.</summary>
    static void CheckMacApp(string app)
    {
        var plist = File.ReadAllText(Path.Combine(app, "Contents", "Info.plist"));
        var declared = Regex.Match(plist, @"<key>LSMinimumSystemVersion</key>\s*<string>([0-9.]+)</string>");
        Assert.True(declared.Success, "Info.plist declares no LSMinimumSystemVersion");
        // The two added zeros guarantee three parts to read: "12" gives 12, 0, 0 and "10.15.7"
        // gives 10, 15, 7, with the surplus zeros ignored.
        var parts = declared.Groups[1].Value.Split('.').Select(int.Parse).Concat([0, 0]).ToArray();
        // Built with three parts on purpose: a Version of 11.0 ranks below 11.0.0, so a two-part
        // minimum would fail against an equal three-part requirement.
        var minimum = new Version(parts[0], parts[1], parts[2]);
        var code = Directory.GetFiles(Path.Combine(app, "Contents", "MacOS"));
        Assert.Contains(code, f => Path.GetFileName(f) == "libraylib.dylib");
        foreach (var f in code)
        {
            var b = File.ReadAllBytes(f);
            Assert.True(Binaries.IsMachO(b), Path.GetFileName(f) + " in Contents/MacOS is not code");
            foreach (var needs in Binaries.MacMinimums(b))
            {
                // Needed before the comparison, since a Version compares as greater than null: a
                // minimum that could not be read would otherwise pass unnoticed.
                Assert.NotNull(needs);
                // If the app declared 11.0 and its library was built for 12.0, the system would
                // let the app start and the library could then fail to load.
                Assert.True(minimum >= needs, Path.GetFileName(f) + " needs macOS " + needs + ", the app declares " + minimum);
            }
        }
        // GetFiles above lists only the top level, so a subfolder would hold files the loop had
        // not looked at.
        Assert.Empty(Directory.GetDirectories(Path.Combine(app, "Contents", "MacOS")));
    }

    [SkippableFact]
    public void The_linux_release_runs_with_an_empty_environment_in_the_desktops_folders_and_installs_into_a_new_account()
    {
        Skip.If(ReleaseBuild.Missing() != null, ReleaseBuild.Missing());
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var folder = ReleaseBuild.Unpack("linux-x64");
        var program = Path.Combine(folder, "Pathora");

        // A player's environment without .NET: no PATH to a dotnet, no DOTNET_ROOT, no XDG variables.
        var home = Directory.CreateTempSubdirectory("pathora-player-").FullName;
        // DISPLAY is the one thing the game needs beyond HOME to open its window. With the XDG
        // variables absent, its folders must fall back to the defaults under HOME, which
        // AssertDesktopFolders expects.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DISPLAY"] = x!.Display, ["PATH"] = "/nonexistent" };
        var version = ReleaseBuild.RunClean(program, env, "--version");
        Assert.StartsWith("Pathora ", version.stdout);

        var shot = Path.Combine(home, "title.png");
        var run = ReleaseBuild.RunClean(program, env, "--screenshot", shot, "--frames", "90");
        Assert.True(run.code == 0, "exit " + run.code + "\n" + run.stdout + run.stderr);
        // A window filled with one colour has a count of 1; the threshold of 20 asks for drawn
        // text and art without tying the test to an exact picture.
        Assert.True(Png.Read(shot).DistinctColours() > 20, "the release build's title looks blank");
        AssertDesktopFolders(home, run.stdout);
        // A screenshot run leaves the window's place alone; a player's session keeps it in the settings folder.
        Assert.False(Directory.Exists(Path.Combine(home, ".config", "Pathora")));
        var session = ReleaseBuild.StartClean(program, env);
        try
        {
            Assert.True(Poll.WaitFor(() => session.output().Contains("Title ready"), 60), "the release never reached its title:\n" + session.output());
            // SIGTERM rather than Kill, because the game must get the chance to run its own
            // shutdown: window.json is read only after the process has ended.
            Tools.Run("kill", ["-TERM", session.process.Id.ToString()]);
            Assert.True(session.process.WaitForExit(30_000), "the release did not quit on SIGTERM");
        }
        finally
        {
            // Reached with a live process only when an assertion above failed; true ends its child
            // processes too, so none stays on the shared display.
            if (!session.process.HasExited) session.process.Kill(true);
            session.process.Dispose();
        }
        Assert.Contains("\"width\":540", File.ReadAllText(Path.Combine(home, ".config", "Pathora", "window.json")));
        Assert.DoesNotContain("window.json", ReleaseBuild.Names(Path.Combine(home, ".local", "share", "Pathora")));

        // The window carries the icon the art code drew.
        if (Tools.Find("xprop") != null && Tools.Find("xdotool") != null)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
            // A data folder of its own keeps this run away from the progress and settings the
            // earlier session left under the same HOME.
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(home, "data2"));
            using var game = Process.Start(psi)!;
            try
            {
                // With --sync xdotool waits until a matching window exists, and the process id
                // keeps other windows of that name out. Several ids come one per line; the first
                // is used.
                var wid = Tools.Run("xdotool", ["search", "--sync", "--pid", game.Id.ToString(), "--name", "^Pathora$"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }, 20_000).stdout.Trim().Split('\n')[0];
                string icon = "";
                // The condition also stores the latest xprop output in icon, so the loop below
                // examines the text that ended the wait. A timeout is not reported here; the
                // missing size then fails there. The large -len keeps xprop from cutting off the
                // list before the 256 x 256 icon, which alone has 65,536 pixels.
                Poll.WaitFor(() => (icon = Tools.Run("xprop", ["-len", "4000000", "-id", wid, "_NET_WM_ICON"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }).stdout).Contains("Icon (256 x 256)"), 10);
                foreach (var size in new[] { 16, 32, 48, 256 }) Assert.Contains($"Icon ({size} x {size})", icon);
            }
            finally
            {
                game.Kill(true);
                game.WaitForExit();
            }
        }

        // The menu entry, for an account that has no ~/.local/share yet: installed for this user only,
        // pointing at this program, valid, and removed exactly.
        var fresh = Directory.CreateTempSubdirectory("pathora-newaccount-").FullName;
        var before = ReleaseBuild.Snapshot(fresh);
        // The script needs the system's tools, hence a real PATH, unlike the game's own run.
        // XDG_DATA_HOME stays unset, so the entry must land in .local/share under this HOME.
        var installEnv = new Dictionary<string, string> { ["HOME"] = fresh, ["PATH"] = "/usr/bin:/bin" };
        var install = ReleaseBuild.RunClean("bash", installEnv, Path.Combine(folder, "install.sh"));
        Assert.True(install.code == 0, install.stdout + install.stderr);
        var entryPath = Path.Combine(fresh, ".local", "share", "applications", "pathora.desktop");
        var entry = File.ReadAllText(entryPath);
        Assert.Contains("Exec=\"" + program + "\"", entry);
        Assert.Contains("Icon=pathora", entry);
        Assert.True(File.Exists(Path.Combine(fresh, ".local", "share", "icons", "hicolor", "256x256", "apps", "pathora.png")));
        if (Tools.Find("desktop-file-validate") != null)
        {
            var valid = Tools.Run("desktop-file-validate", [entryPath]);
            // The validator can print warnings and still exit with 0, so the installed entry must
            // also produce no output. For the shipped file below, the exit code alone decides.
            Assert.True(valid.code == 0 && valid.stdout.Trim() == "", valid.stdout + valid.stderr);
            var shipped = Tools.Run("desktop-file-validate", [Path.Combine(folder, "share", "pathora.desktop")]);
            Assert.True(shipped.code == 0, shipped.stdout + shipped.stderr);
        }
        var uninstall = ReleaseBuild.RunClean("bash", installEnv, Path.Combine(folder, "install.sh"), "--uninstall");
        Assert.True(uninstall.code == 0, uninstall.stdout + uninstall.stderr);
        // Comparing whole snapshots also catches leftovers that a check for the entry file alone
        // would miss.
        Assert.Equal(before, ReleaseBuild.Snapshot(fresh));

        // An account that has the folders keeps everything else in them.
        var data = Path.Combine(home, "share");
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\nName=Other\n");
        var kept = ReleaseBuild.Snapshot(data);
        // XDG_DATA_HOME now points straight at the data folder, so the entry is expected in its
        // applications folder with no .local/share in between.
        var xdgEnv = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["PATH"] = "/usr/bin:/bin" };
        Assert.Equal(0, ReleaseBuild.RunClean("bash", xdgEnv, Path.Combine(folder, "install.sh")).code);
        Assert.True(File.Exists(Path.Combine(data, "applications", "pathora.desktop")));
        Assert.Equal(0, ReleaseBuild.RunClean("bash", xdgEnv, Path.Combine(folder, "install.sh"), "--uninstall").code);
        Assert.Equal(kept, ReleaseBuild.Snapshot(data));
    }

    /// <summary>Progress in the data folder, caches in the cache folder, log and lock in the state folder, no settings folder.</summary>
    internal static void AssertDesktopFolders(string home, string stdout)
    {
        var data = Path.Combine(home, ".local", "share", "Pathora");
        var cache = Path.Combine(home, ".cache", "Pathora");
        var state = Path.Combine(home, ".local", "state", "Pathora");
        Assert.Contains("data folder " + data + ", settings " + Path.Combine(home, ".config", "Pathora") + ", cache " + cache + ", state " + state, stdout);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "no store in " + data + ": " + ReleaseBuild.Names(data));
        // An exact match: one further file in the state folder fails the test, while the cache
        // check below tolerates other files beside startup.jit.
        Assert.Equal("Pathora.lock Pathora.log", ReleaseBuild.Names(state));
        Assert.Contains("startup.jit", ReleaseBuild.Names(cache));
        foreach (var f in new[] { "Pathora.log", "Pathora.lock", "startup.jit", "catalogue", "window.json" }) Assert.DoesNotContain(f, ReleaseBuild.Names(data));
    }

    [SkippableFact]
    public void The_debian_package_passes_lintian_installs_runs_and_removes_everything_it_installed()
    {
        Skip.If(ReleaseBuild.Missing() != null, ReleaseBuild.Missing());
        // Unlike the archive test, this one changes the machine's real package database and /usr,
        // so it runs only as root where dpkg exists.
        Skip.IfNot(Environment.UserName == "root" && Tools.Find("dpkg") != null, "installing a .deb needs root and dpkg");
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var deb = ReleaseBuild.Deb();
        if (Tools.Find("lintian") != null)
        {
            var lint = Tools.Run("lintian", ["--tag-display-limit", "0", deb], null, 300_000);
            Assert.True(lint.code == 0, "lintian: " + lint.stdout + lint.stderr);
            // The newline put in front lets an error on the very first line match too, while "E: "
            // in the middle of a line does not.
            Assert.DoesNotContain("\nE: ", "\n" + lint.stdout);
        }
        var contents = Tools.Run("dpkg-deb", ["-c", deb]).stdout;
        Assert.Contains("./usr/bin/pathora -> ../lib/pathora/Pathora", contents);
        Assert.Contains("./usr/share/doc/pathora/copyright", contents);
        var copyright = Tools.Run("dpkg-deb", ["--fsys-tarfile", deb]).code == 0 ? ExtractCopyright(deb) : "";
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
        Assert.Contains("Files: usr/lib/pathora/libraylib.so", copyright);

        // Stands before the try on purpose: if the game is already installed, the test stops here
        // and the purge in the finally block does not remove that copy.
        Assert.False(File.Exists("/usr/bin/pathora"), "pathora is installed on this machine already");
        // The result is asserted inside the try, so a half-finished installation is purged as
        // well.
        var install = Tools.Run("dpkg", ["-i", deb], null, 300_000);
        try
        {
            Assert.True(install.code == 0, install.stdout + install.stderr);
            // The file list must be read now, because dpkg no longer knows it once the package is
            // removed.
            var installed = Tools.Run("dpkg", ["-L", "pathora"]).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (Tools.Find("desktop-file-validate") != null)
                Assert.Equal(0, Tools.Run("desktop-file-validate", ["/usr/share/applications/pathora.desktop"]).code);

            var home = Directory.CreateTempSubdirectory("pathora-debplayer-").FullName;
            var env = new Dictionary<string, string> { ["HOME"] = home, ["DISPLAY"] = x!.Display, ["PATH"] = "/usr/bin:/bin" };
            var shot = Path.Combine(home, "title.png");
            var run = ReleaseBuild.RunClean("/usr/bin/pathora", env, "--screenshot", shot, "--frames", "90");
            Assert.True(run.code == 0, "exit " + run.code + "\n" + run.stdout + run.stderr);
            Assert.True(Png.Read(shot).DistinctColours() > 20, "the installed game's title looks blank");
            AssertDesktopFolders(home, run.stdout);

            var remove = Tools.Run("dpkg", ["-r", "pathora"], null, 300_000);
            Assert.True(remove.code == 0, remove.stdout + remove.stderr);
            // Everything the package put there is gone (shared folders such as /usr/share/icons stay).
            foreach (var path in installed.Where(p => p.Contains("pathora", StringComparison.OrdinalIgnoreCase)))
                Assert.False(Path.Exists(path), path + " is left after the removal");
        }
        finally
        {
            // Runs after a successful removal too, where it has little left to do. Its result is
            // ignored so that it cannot hide the failure that led here.
            Tools.Run("dpkg", ["--purge", "pathora"], null, 300_000);
        }
    }

    /// <summary>
    /// Unpacks the package into a temporary folder without installing it or running its scripts, so
    /// the text can be checked before the machine is touched.
    /// </summary>
    static string ExtractCopyright(string deb)
    {
        var dir = Directory.CreateTempSubdirectory("pathora-deb-").FullName;
        Assert.Equal(0, Tools.Run("dpkg-deb", ["-x", deb, dir]).code);
        return File.ReadAllText(Path.Combine(dir, "usr", "share", "doc", "pathora", "copyright"));
    }
}
