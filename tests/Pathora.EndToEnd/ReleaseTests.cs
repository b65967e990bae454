using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// The release packages: all four are built by the packaging script; the Linux one is unpacked and run the way a
/// player without .NET runs it, and its menu entry is installed and removed again.
/// </summary>
[TakesMinutes]
public class ReleaseTests
{
    static readonly string[] s_rids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pathora.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    static string Package(string root, string rid, string outDir)
    {
        var r = Tools.Run("bash", [Path.Combine(root, "tools", "package.sh"), rid, outDir], null, 600_000);
        Assert.True(r.code == 0, rid + ": exit " + r.code + "\n" + r.stdout + r.stderr);
        var archive = r.stdout.TrimEnd().Split('\n')[^1];
        Assert.True(File.Exists(archive), rid + ": no archive at the last line: " + archive);
        return archive;
    }

    static HashSet<string> Entries(string archive)
    {
        var names = new HashSet<string>();
        if (archive.EndsWith(".zip"))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries) names.Add(e.FullName.Replace('\\', '/'));
            return names;
        }
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e) names.Add(e.Name.TrimStart('.', '/'));
        return names;
    }

    [SkippableFact]
    public void Every_platform_packages_and_the_linux_release_runs_without_dotnet_and_installs_its_menu_entry()
    {
        Skip.If(Tools.Find("zip") == null, "zip is not installed");
        Skip.If(Tools.Find("python3") == null, "python3 is not installed");
        var root = RepoRoot();
        var outDir = Directory.CreateTempSubdirectory("pathora-release-").FullName;
        var archives = new Dictionary<string, string>();
        foreach (var rid in s_rids) archives[rid] = Package(root, rid, outDir);

        // What each archive must carry: its program, its native raylib, the licences, the player's README.
        var expected = new Dictionary<string, string[]>
        {
            ["linux-x64"] = ["Pathora", "libraylib.so", "install.sh", "share/pathora.desktop", "share/icons/hicolor/48x48/apps/pathora.png", "licenses/Comfortaa-OFL.txt", "README.txt"],
            ["win-x64"] = ["Pathora.exe", "raylib.dll", "licenses/Comfortaa-OFL.txt", "README.txt"],
            ["osx-arm64"] = ["Pathora.app/Contents/MacOS/Pathora", "Pathora.app/Contents/MacOS/libraylib.dylib", "Pathora.app/Contents/Info.plist", "Pathora.app/Contents/Resources/pathora.icns", "licenses/Comfortaa-OFL.txt"],
            ["osx-x64"] = ["Pathora.app/Contents/MacOS/Pathora", "Pathora.app/Contents/MacOS/libraylib.dylib", "Pathora.app/Contents/Info.plist", "licenses/Comfortaa-OFL.txt"],
        };
        foreach (var (rid, files) in expected)
        {
            var names = Entries(archives[rid]);
            var top = Path.GetFileNameWithoutExtension(archives[rid]).Replace(".tar", "");
            foreach (var f in files) Assert.True(names.Contains(top + "/" + f), rid + " lacks " + f);
            Assert.Contains(names, n => n.StartsWith(top + "/licenses/Microsoft.NETCore.App.Runtime"));
        }

        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var unpacked = Directory.CreateTempSubdirectory("pathora-unpacked-").FullName;
        var untar = Tools.Run("tar", ["-xzf", archives["linux-x64"], "-C", unpacked]);
        Assert.Equal(0, untar.code);
        var folder = Directory.GetDirectories(unpacked).Single();
        var program = Path.Combine(folder, "Pathora");

        // A player's environment without .NET: no PATH to a dotnet, no DOTNET_ROOT.
        var home = Directory.CreateTempSubdirectory("pathora-player-").FullName;
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DISPLAY"] = x!.Display, ["PATH"] = "/nonexistent" };
        var version = RunClean(program, env, "--version");
        Assert.StartsWith("Pathora ", version.stdout);

        var shot = Path.Combine(home, "title.png");
        var run = RunClean(program, env, "--data-dir", Path.Combine(home, "data"), "--screenshot", shot, "--frames", "90");
        Assert.True(run.code == 0, "exit " + run.code + "\n" + run.stdout + run.stderr);
        Assert.True(Png.Read(shot).DistinctColours() > 20, "the release build's title looks blank");

        // The window carries the icon the art code drew.
        if (Tools.Find("xprop") != null && Tools.Find("xdotool") != null)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(home, "data2"));
            using var game = Process.Start(psi)!;
            try
            {
                var wid = Tools.Run("xdotool", ["search", "--sync", "--pid", game.Id.ToString(), "--name", "^Pathora$"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }, 20_000).stdout.Trim().Split('\n')[0];
                string icon = "";
                for (int i = 0; i < 50 && !icon.Contains("Icon (256 x 256)"); i++)
                {
                    Thread.Sleep(100);
                    icon = Tools.Run("xprop", ["-len", "4000000", "-id", wid, "_NET_WM_ICON"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }).stdout;
                }
                foreach (var size in new[] { 16, 32, 48, 256 }) Assert.Contains($"Icon ({size} x {size})", icon);
            }
            finally
            {
                game.Kill(true);
                game.WaitForExit();
            }
        }

        // The menu entry: installed for this user only, pointing at this program, removed exactly.
        var data = Path.Combine(home, "share");
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\nName=Other\n");
        var before = Snapshot(data);
        var installEnv = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["PATH"] = "/usr/bin:/bin" };
        var install = RunClean("bash", installEnv, Path.Combine(folder, "install.sh"));
        Assert.True(install.code == 0, install.stdout + install.stderr);
        var entry = File.ReadAllText(Path.Combine(data, "applications", "pathora.desktop"));
        Assert.Contains("Exec=\"" + program + "\"", entry);
        Assert.Contains("Icon=pathora", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "pathora.png")));
        var uninstall = RunClean("bash", installEnv, Path.Combine(folder, "install.sh"), "--uninstall");
        Assert.True(uninstall.code == 0, uninstall.stdout + uninstall.stderr);
        Assert.Equal(before, Snapshot(data));
    }

    static (int code, string stdout, string stderr) RunClean(string file, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    static string Snapshot(string dir) =>
        string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(dir, p)).Order());
}
