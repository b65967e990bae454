using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Pathora.EndToEnd.Support;

/// <summary>
/// The release packages, each built once per test run by the packaging script and shared by the tests that
/// check them, unpacked on demand. The first test to ask starts all four at once (each builds in a folder of its
/// own): one takes 15-30 s alone, four side by side hardly longer than one.
/// </summary>
public static class ReleaseBuild
{
    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];
    /// <summary>
    /// Where the packages are built: PATHORA_RELEASE_DIR, shared with whoever else builds there in the same run
    /// (CI's trimmed release plays), whose finished packages are taken as they are; else a fresh folder.
    /// </summary>
    static readonly Lazy<string> s_out = new(() =>
        Environment.GetEnvironmentVariable("PATHORA_RELEASE_DIR") is { Length: > 0 } shared ? shared : Directory.CreateTempSubdirectory("pathora-release-").FullName);
    static readonly Lazy<Dictionary<string, Task<(string archive, string? deb, string log)>>> s_builds = new(() => Rids.ToDictionary(
        r => r, r => Task.Factory.StartNew(() => Build(r), TaskCreationOptions.LongRunning)), LazyThreadSafetyMode.ExecutionAndPublication);

    static (string archive, string? deb, string log) Built(string rid) => s_builds.Value[rid].GetAwaiter().GetResult();

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pathora.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>Why the packages cannot be built here, or null.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "zip", "python3", "dpkg-deb", "strip" })
            if (Tools.Find(tool) == null) return tool + " is not installed";
        return null;
    }

    static (string, string?, string) Build(string rid)
    {
        // At a lower priority: the tests running beside the build, whose games must keep their frames, come first.
        var nice = Tools.Find("nice");
        var args = new List<string> { Path.Combine(RepoRoot(), "tools", "package.sh"), rid, s_out.Value, "--reuse" };
        if (rid == "linux-x64") args.Add("--deb");
        if (nice != null) args.InsertRange(0, ["-n", "10", "bash"]);
        var r = Tools.Run(nice ?? "bash", args, null, 900_000);
        if (r.code != 0) throw new InvalidOperationException(rid + ": package.sh exit " + r.code + "\n" + r.stdout + r.stderr);
        var lines = r.stdout.TrimEnd().Split('\n');
        var archive = lines.First(l => l.StartsWith("archive: ", StringComparison.Ordinal))["archive: ".Length..].Split(" (")[0];
        var deb = rid == "linux-x64" ? lines[^1] : null;
        return (archive, deb, r.stdout + r.stderr);
    }

    public static string Archive(string rid) => Built(rid).archive;
    public static string Deb() => Built("linux-x64").deb!;
    public static string Log(string rid) => Built(rid).log;

    /// <summary>The archive unpacked into a fresh folder; returns the package's top folder.</summary>
    public static string Unpack(string rid)
    {
        var into = Directory.CreateTempSubdirectory("pathora-unpacked-").FullName;
        var archive = Archive(rid);
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.ExtractToDirectory(archive, into);
        else
        {
            var untar = Tools.Run("tar", ["-xzf", archive, "-C", into]);
            if (untar.code != 0) throw new InvalidOperationException("tar: " + untar.stderr);
        }
        return Directory.GetDirectories(into).Single();
    }

    /// <summary>The names in an archive, with / as separator.</summary>
    public static HashSet<string> Entries(string archive)
    {
        var names = new HashSet<string>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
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

    /// <summary>Runs a program with exactly the environment given (nothing inherited).</summary>
    public static (int code, string stdout, string stderr) RunClean(string file, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    /// <summary>Starts a program with exactly the environment given; output() is what it printed so far.</summary>
    public static (Process process, Func<string> output) StartClean(string file, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var text = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, () => { lock (text) return text.ToString(); });
    }

    /// <summary>Every file and folder under dir, relative, sorted: what a test compares before and after.</summary>
    public static string Snapshot(string dir) =>
        !Directory.Exists(dir) ? "" :
        string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal));

    /// <summary>The files directly in a folder, by name ("" when it does not exist).</summary>
    public static string Names(string dir) =>
        !Directory.Exists(dir) ? "" : string.Join(" ", Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
}
