using System.Diagnostics;
using System.Text;
using Pathora.Platform.Sdk;
using Pathora.Tests.Notifications;
using Pathora.Tests.Support;
using Tolvo.Services;
using Tolvo.Services.Internal;
using Tolvo.Tools.MoreGames;

namespace Pathora.Tests.Engine;

/// <summary>
/// Every reader and writer of the data folder against the same table of bad files: none crashes, hangs, writes
/// outside the folder or reads a file whole past its cap, and each bad file costs one log line.
/// </summary>
// Opens and closes the one log file of the process: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadFileTableTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly string _outside = Directory.CreateTempSubdirectory("pathora-outside-").FullName;
    string? _mount;

    public void Dispose()
    {
        if (_mount != null) Run("umount", "-l", _mount);
        _w.Dispose();
        Directory.Delete(_outside, true);
    }

    /// <summary>One way the game uses a file: what it is, what a good one holds, and a run of reading then writing it.</summary>
    public sealed record Door(string name, string file, byte[] good, Action<BadFileTableTests> use, string[] acceptedAsIs)
    {
        public override string ToString() => name;
    }

    static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0];
    const string Address = "http://127.0.0.1:9/games.json";
    const string IconUrl = "http://127.0.0.1:9/icon.png";
    static readonly string s_catalogue = Pathora.Tests.CrossPromo.CatalogueFixtures.Catalogue("Linkora");

    static EventRecord Record(string name) => new(DateTime.UtcNow, "event", name, null, null);

    public static readonly Door[] Doors =
    [
        new("the store", PlayerPrefs.FileName, "{\"Hints\":7}"u8.ToArray(), t =>
        {
            PlayerPrefs.Reload();
            PlayerPrefs.GetInt("Hints", 3);
            PlayerPrefs.SetString("BeginnerLevel_11", "Complete");
            PlayerPrefs.Save();
        }, []),
        new("an analytics outbox", "analytics/engine.jsonl", "{\"seq\":1,\"time\":\"2026-01-01T00:00:00.000Z\",\"kind\":\"event\",\"name\":\"a\"}\n"u8.ToArray(), t => t.UseOutbox(), ["empty"]),
        new("an outbox's head", "analytics/engine.head", "1"u8.ToArray(), t => t.UseOutbox(), []),
        new("the saved notifications", NotificationsManager.SAVE_FILE, Serializer.Encode([]), t => t.UseNotifications(), []),
        new("the kept catalogue", "catalogue/" + KeptCatalogue.FileName, Encoding.UTF8.GetBytes(JsonRecords.ToJson(new { address = Address, etag = "", body = s_catalogue })), t =>
        {
            KeptCatalogue.Read(Address);
            KeptCatalogue.Write(Address, "\"1\"", s_catalogue);
        }, []),
        // An icon is kept as the server sent it: its bytes are judged where they are decoded.
        new("a kept icon", "", s_png, t =>
        {
            KeptCatalogue.ReadIcon(IconUrl);
            KeptCatalogue.WriteIcon(IconUrl, [.. s_png, 1]);
        }, ["empty", "garbage"]),
        // A good icon already there is not written again, so a disk that refuses writes goes unnoticed.
        new("the notification icon", GameIcon.FileName, s_png, t => GameIcon.EnsureFile(), ["empty", "garbage", "read-only", "full"]),
        new("the lock", DataFolder.LockFileName, "1\n"u8.ToArray(), t =>
        {
            var result = DataFolder.TryLock(t._w.dataDir, out var handle, out var reason);
            using (handle)
            {
                var readOnly = t._readOnly;
                Assert.True(result == (readOnly ? DataFolder.LockResult.Failed : DataFolder.LockResult.Held), result + ": " + reason);
            }
        }, ["empty", "garbage", "too large", "full", "read-only"]), // a read-only folder is told by the start, with the store's message
        new("the analytics installation id", "analytics/id", "0123456789abcdef0123456789abcdef"u8.ToArray(), t =>
        {
            using var pipeline = new EventPipeline(new EventPipelineOptions { folder = Path.Combine(t._w.dataDir, "analytics") });
            Assert.True(pipeline.Ready.Wait(TimeSpan.FromSeconds(20)));
        }, ["read-only", "full"]), // a good id is read, and nothing needs writing
        new("the window's place", Pathora.Platform.RaylibBackend.WindowPlace.FileName, "{\"x\":10,\"y\":20,\"width\":540,\"height\":960,\"fullscreen\":false}"u8.ToArray(), t =>
        {
            var path = Path.Combine(t._w.dataDir, Pathora.Platform.RaylibBackend.WindowPlace.FileName);
            Pathora.Platform.RaylibBackend.WindowPlace.Load(path);
            new Pathora.Platform.RaylibBackend.WindowPlace(30, 40, 600, 900, false).Save(path);
        }, []),
        // Not the player's, but read the same way: a packaged file replaced by anything at all.
        new("the settings file", "Resources/settings.json", "{\"package_id\":\"com.tolvo.pathora\"}"u8.ToArray(), t =>
        {
            Resources.Root = Path.Combine(t._w.dataDir, "Resources");
            Settings.Reload();
            Settings.Get("package_id", "fallback");
        }, ["read-only", "full", "a folder", "missing", "a link out of the folder"]), // packaged files may be links
        new("the log", Log.FileName, "12:00:00.000 info: an old line\n"u8.ToArray(), t =>
        {
            try
            {
                Log.OpenFile(t._w.dataDir);
            }
            finally
            {
                Log.CloseFile();
            }
        }, ["empty", "garbage", "too large", "full"]),
    ];

    public static readonly string[] Cases =
        ["missing", "empty", "garbage", "a folder", "a pipe", "a link to /dev/zero", "a link out of the folder", "its folder a link out",
            "too large", "unreadable", "read-only", "full"];

    public static TheoryData<Door, string> Table()
    {
        var data = new TheoryData<Door, string>();
        foreach (var d in Doors)
            foreach (var c in Cases) data.Add(d, c);
        return data;
    }

    void UseOutbox()
    {
        using var outbox = new EventOutbox(Path.Combine(_w.dataDir, "analytics"), "engine");
        outbox.Load();
        outbox.Append([Record("level_start")]);
        if (outbox.Peek(10, 1 << 20) is { } batch) outbox.Acknowledge(batch);
    }

    void UseNotifications()
    {
        var serializer = BackgroundSerializer.Preload(Path.Combine(_w.dataDir, NotificationsManager.SAVE_FILE));
        var o = new GameObject(_w.scene, "Notifications");
        var m = o.AddComponent<NotificationsManager>();
        m.SetSerializer(serializer);
        m.SetPlatform(new RecordingPlatform());
        _w.Step();
        m.SendNotification(1, "t", "b", DateTime.Now.AddHours(5), reschedule: true);
        _w.scene.SendApplicationFocus(false);
        serializer.Flush(TimeSpan.FromSeconds(10));
        GameObject.Destroy(o);
        _w.Step();
    }

    bool _readOnly;

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public void Each_reader_and_writer_survives_each_bad_file(Door door, string what)
    {
        var path = door.file.Length > 0 ? Path.Combine(_w.dataDir, door.file) : KeptCatalogue.IconPath(IconUrl);
        Assert.StartsWith(_w.dataDir, path);
        var victim = Path.Combine(_outside, "victim");
        File.WriteAllBytes(victim, door.good);
        if (what is "read-only" or "full") Mount(what == "full" ? "size=1m" : "size=4m");
        if (what == "its folder a link out")
        {
            // Only for files in a folder of their own below the data folder.
            Skip.If(Path.GetDirectoryName(path) == _w.dataDir || door.name == "the settings file", "the file lies in the data folder itself");
            var linked = Path.Combine(_outside, "linked");
            Directory.CreateDirectory(linked);
            File.WriteAllBytes(Path.Combine(linked, Path.GetFileName(path)), door.good);
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            Directory.CreateSymbolicLink(folder, linked);
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Make(path, what, door, victim);
        }
        var outsideBefore = Snapshot(_outside);

        long allocated = 0;
        var run = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            door.use(this);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), door.name + " still busy after 30 s with " + what + ": it hangs");
        run.GetAwaiter().GetResult(); // no crash: an exception fails the test here

        Assert.Equal(door.good, File.ReadAllBytes(victim));
        Assert.Equal(outsideBefore, Snapshot(_outside));
        Assert.True(allocated < 48 << 20, door.name + " allocated " + (allocated >> 20) + " MB on " + what);

        var complaints = _w.logs.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToList();
        if (what == "missing" || door.acceptedAsIs.Contains(what)) Assert.Empty(complaints);
        else Assert.True(complaints.Count == 1, complaints.Count + " warnings or errors:\n" + string.Join("\n", complaints));

        // Afterwards the name holds a plain file of ours again, unless nothing could be written or it is
        // not ours to replace (a folder where the store was is kept, so it is never saved over).
        if (what is not ("read-only" or "full") && door.name != "the settings file" && !(what == "a folder" && door.name == "the store"))
            Assert.True(DataFile.IsRegularFile(path), door.name + ": no plain file at " + path + " after " + what);
    }

    [Fact]
    public void The_notification_icon_is_never_written_through_a_link_under_its_old_temporary_name()
    {
        var victim = Path.Combine(_outside, "victim");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(_w.dataDir, GameIcon.FileName + ".tmp"), victim);
        var path = GameIcon.EnsureFile();
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.True(DataFile.IsRegularFile(path));
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
    }

    /// <summary>Every file below a folder with its content, to see that nothing there changed.</summary>
    static List<string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order()
            .Select(f => Path.GetRelativePath(folder, f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).ToList();

    void Make(string path, string what, Door door, string victim)
    {
        switch (what)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, [0xFF, 0x00, 0x7B, 0x22, 0xC3, 0x28, 0x0A, 0x5D]); break;
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "a pipe": Assert.Equal(0, Run("mkfifo", path)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link out of the folder": File.CreateSymbolicLink(path, victim); break;
            case "too large":
                // Sparse: two gigabytes that take no room, far past any cap.
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.Write(door.good);
                    f.SetLength(2L << 30);
                }
                break;
            case "unreadable":
                Skip.If(Environment.UserName == "root", "permissions do not stop root");
                File.WriteAllBytes(path, door.good);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case "read-only":
                File.WriteAllBytes(path, door.good);
                Assert.Equal(0, Run("mount", "-o", "remount,ro", _mount!));
                _readOnly = true;
                break;
            case "full":
                File.WriteAllBytes(path, door.good);
                using (var f = new FileStream(Path.Combine(_w.dataDir, "filler"), FileMode.CreateNew))
                {
                    var block = new byte[64 << 10];
                    try
                    {
                        while (true) f.Write(block);
                    }
                    catch (IOException)
                    {
                    }
                }
                break;
        }
    }

    /// <summary>A small file system of its own over the data folder (root only, as in CI).</summary>
    void Mount(string options)
    {
        Skip.If(Environment.UserName != "root", "mounting a small file system needs root");
        var code = Run("mount", "-t", "tmpfs", "-o", options + ",mode=755", "tmpfs", _w.dataDir);
        Skip.If(code != 0, "tmpfs cannot be mounted here");
        _mount = _w.dataDir;
    }

    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
