/*
 * Feeds mutated copies of valid files to the readers of kept moves, the store, levels, solutions,
 * notifications, the catalogue, icons, settings and the event outbox. Each test builds its
 * samples, hands them to Mutations.Of, and passes a callback to ReaderFuzz.Check, which runs it on
 * a worker thread, one input at a time. The callback writes or passes the input, calls the reader,
 * and accepts either a usable value or the reader's own form of refusal. Worlds and scratch
 * folders are shared by the rounds of a test, so callbacks clear old files or count log lines from
 * a mark taken in that round.
 */
using System.Text;
using System.Text.Json;
using Pathora.Platform.Sdk;
using Pathora.Tests.Puzzle;
using Pathora.Tests.Support;

namespace Pathora.Tests.Fuzz;

/// <summary>
/// Every reader of outside data fed mutated copies of valid files from a seeded generator: it gives a value or a
/// clear refusal, in bounded time, and never throws; after a refusal the game holds its defaults.
/// </summary>
public class ReaderFuzzTests
{
    /// <summary>
    /// A fixed seed gives the same inputs on each run, so a failure can be repeated.
    /// </summary>
    const string Seed = "0000000000f1";
    static string Packaged => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>A folder in memory where there is one: thousands of inputs are written, and the disk's speed is not under test.</summary>
    static string Scratch(string name) => Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", name + Guid.NewGuid().ToString("N"))).FullName
        : Directory.CreateTempSubdirectory(name).FullName;

    /// <summary>
    /// Reads from the build output by full path, so a test may point Resources.Root elsewhere and
    /// still get these samples.
    /// </summary>
    static string[] PackagedSamples(params string[] paths) => paths.Select(p => File.ReadAllText(Path.Combine(Packaged, p + ".json"))).ToArray();

    /// <summary>
    /// A level's kept moves as the store holds them, mutated: read and checked against the level, then the level opened
    /// with them; the level shows a line the rules model agrees with, or starts clean with the value dropped.
    /// </summary>
    [Fact]
    public void Kept_moves_replay_on_the_level_or_are_dropped_and_the_level_starts_clean()
    {
        using var w = new PuzzleWorld();
        var snake = PuzzleWorld.Level(". . F", ". . .", "S . .");
        var level = Pathora.Rules.Level.FromPlayable(snake);
        // Taken from the level itself, as eight hex digits, so the samples carry the fingerprint
        // of the very level they are read against.
        var fp = level.Fingerprint().ToString("x8");
        var samples = new[]
        {
            "1;BeginnerLevel_11;" + fp + ";4200;0;2:e1e2/e5e4/e3",
            "1;BeginnerLevel_11;" + fp + ";-1;1;3:h4/r/b/e1",
            "1;BeginnerLevel_11;" + fp + ";0;0;1:e3p0e6t0",
        };
        const string key = "BeginnerLevel_11" + LevelResume.Suffix;
        // The solution visits all nine cells, row 0 left to right, row 1 back, row 2 left to
        // right. The same path is given to the fresh line state in the check below, and the two
        // must stay equal.
        w.WriteLevel("Beginner", "Level_1", 1, snake, [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)]);
        // A second, tiny level exists only to be switched to, so that level 1 is opened anew in
        // each round.
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.gb.SetDificultyPath("Beginner");
        w.gb.levelPath = "Level_1";
        ReaderFuzz.Check(Mutations.Of(samples), input =>
        {
            var value = Encoding.UTF8.GetString(input.bytes);
            // Both parsers are called for their behaviour alone: a throw fails the round, the
            // result is not used. ParseMoves gets the whole value, with the fields before the
            // moves still in it.
            Pathora.Rules.MoveHistory.Parse(value);
            Pathora.Rules.MoveHistory.ParseMoves(value);
            PlayerPrefs.SetString(key, value);
            Assert.True(w.gb.LoadLevel(2)); // away and back: the kept value is read as the level opens
            Assert.True(w.gb.LoadLevel(1));
            w.world.Step(2);
            var m = w.gc.lineState!;
            // A key still in the store means the value was accepted. Its moves are then replayed
            // on a fresh line and must end in the same state as the line on screen. A key that is
            // gone means it was dropped, and the line must be back at a count of 1.
            if (PlayerPrefs.HasKey(key))
            {
                var fresh = new Pathora.Rules.LineState(m.Level);
                fresh.SetSolution([0, 0, 0, 1, 1, 1, 2, 2, 2], [0, 1, 2, 2, 1, 0, 0, 1, 2]);
                Assert.True(Pathora.Rules.MoveHistory.Replay(fresh, w.gc.history.DoneMoves), "replay " + value);
                Assert.True(fresh.SameAs(m), "same " + value);
                Assert.False(m.IsComplete);
            }
            else Assert.Equal(1, m.Count);
        }, iter: 1500, seed: Seed);
    }

    [Fact]
    public void The_store_reads_a_value_or_refuses_the_file_and_starts_from_defaults()
    {
        using var w = new TestWorld();
        var folder = Scratch("pathora-fuzz-store-");
        var file = Path.Combine(folder, PlayerPrefs.FileName);
        // The store is pointed at the scratch file once; each round then replaces that file and
        // reloads.
        PlayerPrefs.Open(file);
        var samples = new[]
        {
            "{\n  \"Hints\": 2,\n  \"Theme\": 2,\n  \"Volume\": 1,\n  \"ASD\": 5,\n  \"LastPlayedLevel\": \"Levels/Easy/Level_2/Level_7\",\n"
                + "  \"BeginnerLevel_11\": \"Complete\",\n  \"EasyLevel_26\": \"Complete\",\n  \"PlayDate\": \"12/24/2026 08:00:00\",\n  \"Ratio\": 0.5\n}",
            "{\"RataUsUsed\":1,\"CustomLevelLoadLogic\":0,\"ExpertLevel_330\":\"Complete\"}",
        };
        ReaderFuzz.Check(Mutations.Of(samples), input =>
        {
            // Removes the set-aside copies too. One left from an earlier round would make a file
            // that was read well look refused.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(file, input.bytes);
            PlayerPrefs.Reload();
            var asideFiles = Directory.GetFiles(folder, PlayerPrefs.FileName + ".bad-*");
            var keys = new[] { "Hints", "Theme", "Volume", "LastPlayedLevel", "BeginnerLevel_11", "Ratio", "RataUsUsed" };
            if (asideFiles.Length > 0)
            {
                // Refused: kept aside as it was, and every key answers its default.
                Assert.Equal(input.bytes, File.ReadAllBytes(asideFiles[0]));
                Assert.All(keys, k => Assert.False(PlayerPrefs.HasKey(k)));
                // The samples hold 2 for Hints, so an answer of 3 can only be the default. The
                // last level below differs from the sample's in the same way.
                Assert.Equal(3, PlayerPrefs.GetInt("Hints", 3));
                Assert.Equal("Levels/Beginner/Level_1/Level_1", PlayerPrefs.GetString("LastPlayedLevel", "Levels/Beginner/Level_1/Level_1"));
            }
            else
            {
                // Read: what was read survives a save and a new start unchanged.
                var before = keys.Select(k => (PlayerPrefs.GetInt(k, int.MinValue), PlayerPrefs.GetFloat(k, float.NaN), PlayerPrefs.GetString(k, "\0"))).ToArray();
                // A key of this round's own shows that the save reached the disk: had nothing been
                // written, the reload would lose it and the 1 asked for below would be missing.
                PlayerPrefs.SetInt("FuzzRound", 1);
                Assert.True(PlayerPrefs.Save());
                PlayerPrefs.Reload();
                // Each key is read as all three types, with defaults that stand out. NaN does no
                // harm here, because comparing tuples uses Equals, under which NaN equals NaN.
                var after = keys.Select(k => (PlayerPrefs.GetInt(k, int.MinValue), PlayerPrefs.GetFloat(k, float.NaN), PlayerPrefs.GetString(k, "\0"))).ToArray();
                Assert.Equal(before, after);
                Assert.Equal(1, PlayerPrefs.GetInt("FuzzRound"));
            }
        }, iter: 2500, seed: Seed);
        // Moves the store back to the world's own folder before the scratch folder is deleted, so
        // it is not left on a file that is gone.
        PlayerPrefs.Open(Path.Combine(w.dataDir, PlayerPrefs.FileName));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_level_reader_gives_a_buildable_level_or_one_clear_refusal()
    {
        var root = Scratch("pathora-fuzz-levels-");
        using var w = new TestWorld();
        try
        {
            // Resource paths now lead into the scratch folder, where the one file read is replaced
            // in each round.
            Resources.Root = root;
            const string path = "Levels/Beginner/Level_1/Level_1";
            var file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Levels of four difficulties, all written in turn to the same Beginner path.
            var samples = PackagedSamples("Levels/Beginner/Level_1/Level_1", "Levels/Hard/Level_2/Level_14", "Levels/Expert/Level_3/Level_30", "Levels/Pro/Level_1/Level_9");
            ReaderFuzz.Check(Mutations.Of(samples), input =>
            {
                File.WriteAllBytes(file, input.bytes);
                // The log grows over all rounds, so the count before the read is what separates
                // this input's errors from older ones.
                int errorsBefore = w.Lines(LogLevel.Error).Count();
                var lvl = LevelRecords.ReadLevel(path);
                var errors = w.Lines(LogLevel.Error).Skip(errorsBefore).ToList();
                if (lvl == null)
                {
                    // A refusal is exactly one error, and it names the path, so a player's log
                    // tells which file is bad.
                    var refusal = Assert.Single(errors);
                    Assert.Contains(path, refusal);
                }
                else
                {
                    Assert.Empty(errors);
                    // Check gives null when it has no complaint; a level the reader hands out must
                    // pass it once more.
                    Assert.Null(LevelRecords.Check(lvl));
                }
            }, iter: 3000, seed: Seed);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_solution_reader_gives_a_line_inside_the_grid_or_one_clear_refusal()
    {
        var root = Scratch("pathora-fuzz-passing-");
        using var w = new TestWorld();
        try
        {
            Resources.Root = root;
            const string path = "Passing/Beginner/Level_1/Passing_1";
            var file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var samples = PackagedSamples("Passing/Beginner/Level_1/Passing_1", "Passing/Hard/Level_2/Passing_14", "Passing/Expert/Level_3/Passing_30");
            ReaderFuzz.Check(Mutations.Of(samples), input =>
            {
                File.WriteAllBytes(file, input.bytes);
                int errorsBefore = w.Lines(LogLevel.Error).Count();
                // The grid is given as 10 rows and 7 columns, hence the accepted ranges 0 to 9 and
                // 0 to 6 below.
                var p = LevelRecords.ReadPassing(path, 10, 7);
                var errors = w.Lines(LogLevel.Error).Skip(errorsBefore).ToList();
                if (p == null)
                {
                    var refusal = Assert.Single(errors);
                    Assert.Contains(path, refusal);
                }
                else
                {
                    Assert.Empty(errors);
                    // Row and column are parallel arrays, one entry in each per cell of the line,
                    // so unequal lengths would leave a cell without its partner.
                    Assert.Equal(p.row.Length, p.column.Length);
                    Assert.NotEmpty(p.row);
                    Assert.All(p.row, r => Assert.InRange(r, 0, 9));
                    Assert.All(p.column, c => Assert.InRange(c, 0, 6));
                }
            }, iter: 3000, seed: Seed);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_grid_builder_builds_a_read_level_or_keeps_the_grid_it_had()
    {
        using var pw = new PuzzleWorld();
        // A level is played first, so that even the first refused input has a grid to fall back
        // on.
        pw.Play(PuzzleWorld.Level("S . .", "# . .", ". . F"));
        var samples = PackagedSamples("Levels/Beginner/Level_1/Level_3", "Levels/Norm/Level_2/Level_20", "Levels/Expert/Level_1/Level_5");
        ReaderFuzz.Check(Mutations.Of(samples), input =>
        {
            // Taken anew in each round, as an accepted input of an earlier round has replaced the
            // grid.
            var grid = pw.gb.grid;
            var last = PlayerPrefs.GetString(Constant.lastPlayedLevel);
            // The input passes through a string here: bytes that are not valid UTF-8 arrive as
            // replacement characters.
            pw.WriteText(LevelRecords.LevelPath("Beginner", "Level_1", 2), Encoding.UTF8.GetString(input.bytes));
            int errorsBefore = pw.world.Lines(LogLevel.Error).Count();
            bool loaded = pw.gb.LoadLevel(2);
            // Three frames run before the errors are collected, so trouble that shows only while
            // the built level is updated is counted too.
            pw.world.Step(3);
            var errors = pw.world.Lines(LogLevel.Error).Skip(errorsBefore).ToList();
            if (!loaded)
            {
                // Refused: the level on screen and the stored last level are those of before.
                Assert.Same(grid, pw.gb.grid);
                Assert.Equal(last, PlayerPrefs.GetString(Constant.lastPlayedLevel));
                Assert.Single(errors);
            }
            else
            {
                // Other errors are let through for an accepted level; only lines with "failed:"
                // are ruled out.
                Assert.DoesNotContain(errors, e => e.Contains("failed:"));
                Assert.NotSame(grid, pw.gb.grid);
                Assert.NotNull(pw.gb.grid[0, 0]);
            }
        }, iter: 300, seed: Seed);
    }
}

/// <summary>
/// Covers the binary side of notifications: encoded lists, mutated and decoded.
/// InvalidDataException is the one refusal allowed, and a different exception reaches ReaderFuzz
/// and fails the round.
/// </summary>
public class NotificationFileFuzzTests
{
    [Fact]
    public void The_notification_file_reader_gives_a_list_or_refuses_the_file_as_damaged()
    {
        using var platform = new Pathora.Tests.Notifications.RecordingPlatform();
        // Fills the fields that do not vary, so the samples show only what matters: id and badge
        // present or null, plain and non-ASCII titles.
        Tolvo.Services.Internal.INotification Note(int? id, string title, int? badge, DateTime at) =>
            new Pathora.Tests.Notifications.RecordingPlatform.Note { Id = id, Title = title, Body = "Come back", Subtitle = "", Group = "daily", BadgeNumber = badge, DeliveryTime = at };
        var samples = new[]
        {
            Tolvo.Services.Internal.Serializer.Encode([Note(1, "Your puzzles miss you", 1, new DateTime(2027, 1, 2, 18, 0, 0)), Note(null, "Ünïcode ✓", null, new DateTime(2026, 12, 31))]),
            Tolvo.Services.Internal.Serializer.Encode([]),
        };
        ReaderFuzz.Check(Mutations.Of(samples), input =>
        {
            try
            {
                var list = Tolvo.Services.Internal.Serializer.Decode(input.bytes, platform);
                // Checked on each note of the list; an empty list passes, as the second sample
                // asks for.
                Assert.All(list, n => Assert.NotNull(n.DeliveryTime));
            }
            catch (InvalidDataException)
            {
                // the reader's refusal of a damaged file
            }
        }, iter: 3000, seed: "0000000000f1");
    }
}

/// <summary>
/// Covers what the game gets from a catalogue: the text listing the games and the icon images.
/// </summary>
public class CatalogueFuzzTests : InOwnWorld
{
    [Fact]
    public void The_catalogue_reader_gives_games_or_refuses_the_text()
    {
        // The demo server's catalogue, found from the test's folder up to the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tools", "CatalogueServer", "catalogue.json"))) dir = dir.Parent;
        // The walk ends with null when it goes past the top folder without finding the file;
        // stopping here says so before the path is used.
        Assert.NotNull(dir);
        var samples = new[] { File.ReadAllText(Path.Combine(dir.FullName, "tools", "CatalogueServer", "catalogue.json")) };
        try
        {
            ReaderFuzz.Check(Mutations.Of(samples), input =>
            {
                // Only CatalogueException counts as a refusal. A JSON or null error that slipped
                // through would fail the round.
                try
                {
                    var games = Tolvo.Tools.MoreGames.GamesLoader.ParseApiData(Encoding.UTF8.GetString(input.bytes));
                    Assert.NotNull(games);
                }
                catch (Tolvo.Tools.MoreGames.CatalogueException)
                {
                    // the reader's refusal of a broken catalogue
                }
            }, iter: 2000, seed: "0000000000f1");
        }
        finally
        {
            // Also runs when a round fails, so the loader is cleared whatever the outcome.
            Tolvo.Tools.MoreGames.GamesLoader.ClearApiData();
        }
    }

    [Fact]
    public void The_icon_decoder_gives_pixels_or_a_reason()
    {
        // Makes a valid PNG of side x side pixels, four bytes each. Each fourth byte is alpha,
        // 255; the others run from shade to shade + 6, so shade 200 gives 200 to 206 and stays
        // within a byte.
        static byte[] Icon(int side, byte shade)
        {
            var rgba = new byte[side * side * 4];
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? 255 : shade + i % 7);
            using var ms = new MemoryStream();
            Pathora.Art.Png.Write(ms, side, side, rgba);
            return ms.ToArray();
        }
        ReaderFuzz.Check(Mutations.Of(Icon(16, 40), Icon(64, 200)), input =>
        {
            // The 1024 limits matter because a mutation can land on the size fields of the PNG
            // header. Success must keep to the width limit, and failure must come with a text.
            if (ImageDecoder.TryDecode(input.bytes, 1024, 1024, out var image, out var error)) Assert.True(image.width is > 0 and <= 1024);
            else Assert.NotEmpty(error);
        }, iter: 2000, seed: "0000000000f1");
    }
}

/// <summary>
/// Covers the settings file and the two files of an event outbox, its lines and its head. Reading
/// bad input may leave at most one complaint in the log, counted from a mark taken just before the
/// read.
/// </summary>
public class SettingsAndOutboxFuzzTests
{
    static string Scratch(string name) => Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", name + Guid.NewGuid().ToString("N"))).FullName
        : Directory.CreateTempSubdirectory(name).FullName;

    /// <summary>
    /// Counts lines of any level but Info, so Debug lines count as complaints too.
    /// </summary>
    static int Complaints(TestWorld w) => w.logs.Count(l => l.level != LogLevel.Info);

    [Fact]
    public void The_settings_file_gives_its_texts_or_the_defaults_with_one_warning()
    {
        using var w = new TestWorld();
        var root = Scratch("pathora-fuzz-settings-");
        Resources.Root = root;
        var file = Path.Combine(root, "settings.json");
        var samples = new[]
        {
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "settings.json")),
            "{\"package_id\":\"com.tolvo.pathora\",\"catalogueUrl\":\"http://127.0.0.1:9/\",\"ad_app_key\":\"\"}",
        };
        ReaderFuzz.Check(Mutations.Of(samples), input =>
        {
            File.WriteAllBytes(file, input.bytes);
            int before = Complaints(w);
            Settings.Reload();
            // The values are asked for before the complaints are counted, so a warning given on
            // first use would be included. Either the file's text or the fallback is fine, but not
            // null.
            var id = Settings.Get("package_id", "fallback");
            Settings.Get("catalogueUrl", "fallback");
            Assert.NotNull(id);
            Assert.InRange(Complaints(w) - before, 0, 1);
        }, iter: 2000, seed: "0000000000f2");
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Whole lines, each ended by a newline, with seq rising. The second sample has one line with a
    /// non-ASCII name, where a flipped or cut byte can break a character in the middle.
    /// </summary>
    static readonly string[] s_outboxSamples =
    [
        "{\"seq\":1,\"time\":\"2026-12-24T08:00:00.000Z\",\"kind\":\"event\",\"name\":\"level_start\",\"params\":{\"level\":1}}\n"
            + "{\"seq\":2,\"time\":\"2026-12-24T08:00:05.120Z\",\"kind\":\"event\",\"name\":\"level_complete\",\"params\":{\"level\":1}}\n"
            + "{\"seq\":3,\"time\":\"2026-12-24T08:00:06.000Z\",\"kind\":\"property\",\"name\":\"high_score\",\"value\":\"3\"}\n",
        "{\"seq\":7,\"time\":\"2026-12-24T08:00:00.000Z\",\"kind\":\"event\",\"name\":\"ünïcode ✓\",\"params\":{}}\n",
    ];

    /// <summary>Loads what is in the folder, checks the lines are in order, and that the file is whole after one more event.</summary>
    static void LoadAppendAndReload(string folder)
    {
        long count;
        using (var outbox = new EventOutbox(folder, "engine"))
        {
            outbox.Load();
            count = outbox.Count;
            // Order is strict. If a mutation turns the first seq from 1 into 2147483648, that line
            // must not come out ahead of 2. The limits are wide enough for the few lines of the
            // samples, and a null batch is passed over.
            if (outbox.Peek(1000, long.MaxValue) is { } batch)
                for (int i = 1; i < batch.lines.Length; i++) Assert.True(batch.lines[i].seq > batch.lines[i - 1].seq);
            outbox.Append([new EventRecord(DateTime.UtcNow, "event", "next", null, null)]);
        }
        // Opened after the first outbox is disposed, so what it loads comes from the file and not
        // from memory.
        using var again = new EventOutbox(folder, "engine");
        again.Load();
        // Whatever the first load kept, the append adds exactly one: 3 kept lines give 4. A torn
        // last line that swallowed the new event would show here.
        Assert.Equal(count + 1, again.Count);
    }

    [Fact]
    public void An_outbox_keeps_its_whole_lines_in_order_or_is_set_aside_and_takes_new_events_after()
    {
        using var w = new TestWorld();
        var folder = Scratch("pathora-fuzz-outbox-");
        ReaderFuzz.Check(Mutations.Of(s_outboxSamples), input =>
        {
            // Clears the lines, head and set-aside files of the round before, so each load starts
            // from this input alone.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(Path.Combine(folder, "engine.jsonl"), input.bytes);
            int before = Complaints(w);
            LoadAppendAndReload(folder);
            // One allowance for the whole sequence of load, append and second load: a file
            // complained about once must not be complained about again.
            Assert.InRange(Complaints(w) - before, 0, 1);
        }, iter: 1500, seed: "0000000000f3");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void An_outbox_head_gives_a_position_or_is_set_aside_and_every_event_counts_as_waiting()
    {
        using var w = new TestWorld();
        var folder = Scratch("pathora-fuzz-head-");
        // Twenty good lines, seq 1 to 20, the same in each round. Only the head is mutated, so the
        // outcome depends on it alone.
        var lines = string.Concat(Enumerable.Range(1, 20).Select(n => "{\"seq\":" + n + ",\"kind\":\"event\",\"name\":\"e\"}\n"));
        // The samples are a position in the middle, zero, the last seq, and the largest 64-bit
        // number, which lies far past the lines.
        ReaderFuzz.Check(Mutations.Of("12", "0", "20", "9223372036854775807"), input =>
        {
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllText(Path.Combine(folder, "engine.jsonl"), lines);
            File.WriteAllBytes(Path.Combine(folder, "engine.head"), input.bytes);
            int before = Complaints(w);
            using (var outbox = new EventOutbox(folder, "engine"))
            {
                outbox.Load();
                // Even a head far past seq 20 must not push the count below 0, nor may a bad one
                // raise it above the twenty lines.
                Assert.InRange(outbox.Count, 0, 20);
                // With the head set aside no position is known, so all twenty events count as
                // waiting.
                if (Directory.GetFiles(folder, "engine.head.bad-*").Length > 0) Assert.Equal(20, outbox.Count);
            }
            Assert.InRange(Complaints(w) - before, 0, 1);
            // Run after the complaints are counted: it checks that the outbox still takes a new
            // event and reloads whole after a bad head.
            LoadAppendAndReload(folder);
        }, iter: 1500, seed: "0000000000f4");
        Directory.Delete(folder, true);
    }
}
