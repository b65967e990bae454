/*
 * Runs the game many times on one data folder, plays levels through its window and kills it after
 * a random delay, then checks what is left on disk. In each trial the main thread reads the stored
 * level, starts the game and draws solutions while a second thread waits and kills it. Once that
 * thread is joined, the files are parsed, the analytics outboxes are compared with earlier trials,
 * and the log's solved lines are matched against the store. The folder, the outbox lines and the
 * names of leftover temporary files carry over from trial to trial, so damage that shows up only
 * on a later start is caught too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>
/// The real game solving levels through its window, killed with SIGKILL at random moments, again and again on one
/// data folder. After each kill every file in the folder must parse, and every completion the game showed at least
/// a second before the kill must be stored. PATHORA_KILL_TRIALS sets the number of trials (30 by default).
/// </summary>
[TakesMinutes]
public partial class KillTrialTests(ITestOutputHelper output)
{
    /// <summary>
    /// The window size that the click and drag points are computed for; a game window of another
    /// size would put them in the wrong place.
    /// </summary>
    const int Width = 540, Height = 960;
    static readonly float Scale = CanvasScaler.ScaleFor(new Vector2(Width, Height), new Vector2(1272, 1090), 0);
    const float Cell = CellTemplates.CellSize;
    const string FirstLevel = "Levels/Beginner/Level_1/Level_1";

    /// <summary>
    /// Group 1 is the time of day and group 2 the level's name, which is also the key its
    /// completion is stored under.
    /// </summary>
    [GeneratedRegex("^(\\d\\d:\\d\\d:\\d\\d\\.\\d\\d\\d) info: Level solved: (\\w+)$")]
    private static partial Regex SolvedLine();

    /// <summary>
    /// Anchored only at the start: the time and severity must be whole, and the message may be
    /// anything.
    /// </summary>
    [GeneratedRegex("^\\d\\d:\\d\\d:\\d\\d\\.\\d\\d\\d (debug|info|warning|error): ")]
    private static partial Regex LogLine();

    /// <summary>Window points of a level's solution, from its packaged records.</summary>
    internal static List<(int x, int y)> SolutionPoints(string levelPath)
    {
        // The row and column counts come from the last entries of allRow and allColumn plus one,
        // so those entries must hold the highest indices.
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var lvl = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, levelPath + ".json")));
        int rows = lvl.RootElement.GetProperty("allRow").EnumerateArray().Last().GetInt32() + 1;
        int columns = lvl.RootElement.GetProperty("allColumn").EnumerateArray().Last().GetInt32() + 1;
        // Turns "Levels/Beginner/Level_1/Level_5" into "Passing/Beginner/Level_1/Passing_5".
        var passing = Regex.Replace(levelPath, "^Levels/(\\w+)/(Level_\\d)/Level_(\\d+)$", "Passing/$1/$2/Passing_$3");
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, passing + ".json")));
        var r = sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var c = sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        return Enumerable.Range(0, r.Length).Select(i =>
        {
            // Centres the grid on the canvas: with 3 columns, columns 0, 1 and 2 land at -Cell, 0
            // and +Cell. Rows work the same way, shifted 120 units down.
            float cx = Cell * (1 - columns) * 0.5f + Cell * c[i];
            float cy = Cell * (1 - rows) * 0.5f - 120 + Cell * r[i];
            // Canvas units are measured from the centre with y upwards, window pixels from the top
            // left with y downwards, so y is subtracted.
            return ((int)MathF.Round(Width / 2f + cx * Scale), (int)MathF.Round(Height / 2f - cy * Scale));
        }).ToList();
    }

    /// <summary>Enough of a notification service to read the stored notifications back.</summary>
    sealed class NoNotifications : Tolvo.Services.Internal.INotifyPlatform
    {
        sealed class Note : Tolvo.Services.Internal.INotification
        {
            public int? Id { get; set; }
            public string? Title { get; set; }
            public string? Body { get; set; }
            public string? Subtitle { get; set; }
            public string? Group { get; set; }
            public int? BadgeNumber { get; set; }
            public DateTime? DeliveryTime { get; set; }
            public bool Scheduled => false;
            public bool Reschedule { get; set; }
            public string? SmallIcon { get; set; }
            public string? LargeIcon { get; set; }
        }

        /// <summary>
        /// Empty accessors satisfy the interface without storing handlers, since this event is
        /// never raised.
        /// </summary>
        public event Action<Tolvo.Services.Internal.INotification>? OnNotificationReceived { add { } remove { } }
        public Tolvo.Services.Internal.INotification CreateNotification() => new Note();
        public void ScheduleNotification(Tolvo.Services.Internal.INotification gameNotification) { }
        public void CancelNotification(int notificationId) { }
        public void DismissNotification(int notificationId) { }
        public void CancelAllScheduledNotifications() { }
        public void DismissAllDisplayedNotifications() { }
        public void OnForeground() { }
        public void OnBackground() { }
    }

    /// <summary>The level the game loads after this one is solved.</summary>
    internal static string NextLevel(string levelPath)
    {
        // Level 30 rolls over to level 1 of the next chapter: "Levels/Beginner/Level_1/Level_30"
        // gives "Levels/Beginner/Level_2/Level_1". Other levels only go up by one.
        var m = Regex.Match(levelPath, "^Levels/(\\w+)/Level_(\\d)/Level_(\\d+)$");
        int chapter = int.Parse(m.Groups[2].Value), n = int.Parse(m.Groups[3].Value);
        return n < 30 ? $"Levels/{m.Groups[1].Value}/Level_{chapter}/Level_{n + 1}" : $"Levels/{m.Groups[1].Value}/Level_{chapter + 1}/Level_1";
    }

    static Dictionary<string, JsonElement> ReadStore(string data)
    {
        // No file reads as an empty store, while a file cut short makes the parse throw and so
        // fails the test. Values are cloned because they must outlive the disposed document.
        var file = Path.Combine(data, "prefs.json");
        if (!File.Exists(file)) return new();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>
    /// Falls back to the first level when nothing is stored yet, so the script and a game on a
    /// fresh store begin with the same level.
    /// </summary>
    static string LastLevel(Dictionary<string, JsonElement> store) =>
        store.TryGetValue("LastPlayedLevel", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : FirstLevel;

    /// <summary>
    /// The analytics outboxes after a kill: every line but a torn last one whole, numbered one after another, and
    /// every whole line of the trials before still there (no upload runs in the trials, so none leaves).
    /// </summary>
    void CheckOutboxes(int trial, string data, Dictionary<string, List<string>> before)
    {
        // A kill can come before any analytics are written, so a missing folder is not a failure.
        var folder = Path.Combine(data, "analytics");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name == "id") Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(file));
            else if (name.EndsWith(".head", StringComparison.Ordinal)) Assert.Matches("^\\d+$", File.ReadAllText(file));
            else if (Regex.IsMatch(name, "^\\.[\\w.-]+\\.[0-9a-f]{16}\\.tmp$")) continue;
            else if (name.EndsWith(".jsonl", StringComparison.Ordinal))
            {
                var text = File.ReadAllText(file);
                // Splitting on the newline puts whatever follows the last one at the end:
                // "a\nb\nc" gives whole lines a and b and the torn piece c. An empty file gives no
                // whole lines and an empty torn piece.
                var lines = text.Split('\n').ToList();
                var torn = lines[^1]; // "" after a whole last line
                lines.RemoveAt(lines.Count - 1);
                // Zero means no line has been read yet, so the first line may carry any number and
                // each later one must be exactly one higher.
                long last = 0;
                foreach (var line in lines)
                {
                    using var doc = JsonDocument.Parse(line);
                    var seq = doc.RootElement.GetProperty("seq").GetInt64();
                    Assert.True(last == 0 || seq == last + 1, $"trial {trial}: {name} jumps from {last} to {seq}");
                    last = seq;
                }
                // The whole lines of the previous check must still be the beginning of the file,
                // unchanged and in the same order. A torn piece was never remembered, so the game
                // is free to drop or replace it.
                if (before.TryGetValue(name, out var earlier))
                    for (int i = 0; i < earlier.Count; i++)
                        Assert.True(i < lines.Count && lines[i] == earlier[i], $"trial {trial}: line {i + 1} of {name}, written before an earlier kill, is lost or changed");
                before[name] = lines;
                if (torn.Length > 0) output.WriteLine($"trial {trial}: {name} ends in a line the kill cut short");
            }
            else Assert.Fail("trial " + trial + ": unexpected file analytics/" + name);
        }
    }

    /// <summary>
    /// Needs an X server and xdotool and is skipped without them. The folder is not reset between
    /// trials, so each game starts on what the last kill left.
    /// </summary>
    [SkippableFact]
    public void Killed_at_random_moments_the_game_keeps_every_file_whole_and_every_completion_shown_a_second_before()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        // Text that is not a number, zero and negative values all fall back to 30 trials.
        int trials = int.TryParse(Environment.GetEnvironmentVariable("PATHORA_KILL_TRIALS"), out var n) && n > 0 ? n : 30;
        // With a fixed seed the sequence of kill delays repeats from run to run, though where each
        // kill lands in the game's work still varies.
        var rng = new Random(int.TryParse(Environment.GetEnvironmentVariable("PATHORA_KILL_SEED"), out var s) ? s : 16);
        var data = Directory.CreateTempSubdirectory("pathora-e2e-kill-").FullName;
        GameProcess.SeenEveryCard(data); // the trials play on into the chapters with special cells
        var total = Stopwatch.StartNew();
        int solvedSeen = 0, checkedCompletions = 0, cutSaves = 0;
        var earlierTemps = new HashSet<string>();
        var outboxLines = new Dictionary<string, List<string>>();

        for (int trial = 1; trial <= trials; trial++)
        {
            // Read before the game starts, because the script must know which level Play will
            // resume in order to draw the right solution.
            var level = LastLevel(ReadStore(data));
            using var game = GameProcess.Start(x!.Display, data);
            // From 1.5 up to just under 12 seconds, counted from the return of Start, so kills
            // fall both on the way into a level and in the middle of play.
            var killAfter = TimeSpan.FromMilliseconds(rng.Next(1500, 12000));
            var clock = Stopwatch.StartNew();
            DateTime killedAt = default;
            var killer = new Thread(() =>
            {
                var left = killAfter - clock.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
                // Noted before the kill, so the recorded moment is never later than the real one
                // and the one-second margin is not overstated.
                killedAt = DateTime.Now;
                game.KillHard();
            });
            killer.Start();
            try
            {
                int Count(string what) => Regex.Matches(game.Output, Regex.Escape(what)).Count;
                // Stops waiting as soon as the game is gone, then tests the condition again, so
                // the result tells whether it was met and not merely that the wait ended.
                bool WaitFor(Func<bool> condition, int ms)
                {
                    Poll.WaitFor(() => condition() || game.HasExited, ms / 1000.0);
                    return condition();
                }
                // PLAY resumes the stored last level; a click before the title answers is tried again.
                WaitFor(() => Count("Title ready") > 0, 30_000);
                // Stops at the first level_start, so a click that worked is not followed by
                // another one on the board.
                for (int attempt = 0; attempt < 5 && !game.HasExited && Count("level_start") == 0; attempt++)
                {
                    game.Click(Width / 2, (int)(Height / 2f + 40 * Scale));
                    WaitFor(() => Count("level_start") > 0, 1500);
                }
                while (!game.HasExited)
                {
                    // Each start should be followed by its grid; drawing before the counts match
                    // would put the stroke on a board that is not there yet.
                    WaitFor(() => Count("Grid shown: ") >= Count("level_start"), 30_000);
                    // Counted before the drag, so only a solve and a start that come after it let
                    // the script move on. If either is missing after three seconds, the same level
                    // is drawn again.
                    int solved = Count("Level solved: "), starts = Count("level_start");
                    game.Drag(SolutionPoints(level));
                    // Solving loads the next level at once.
                    if (!WaitFor(() => Count("Level solved: ") > solved && Count("level_start") > starts, 3000)) continue;
                    // Here level still names the one just solved; it moves on only after the popup
                    // has been closed.
                    if (level.EndsWith("/Level_30"))
                    {
                        game.WaitStill((Width / 2, Height / 2), 3000);
                        game.Key("Escape"); // a finished chapter's popup stands over the next level
                    }
                    level = NextLevel(level);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
            {
                // The window went away under xdotool: the kill came.
            }
            // The files may be read only after the kill is done, and the join also makes killedAt
            // visible to this thread.
            killer.Join();

            // Every file in the folder parses; a save cut short leaves only its temporary file.
            foreach (var file in Directory.GetFiles(data))
            {
                // Each file the game may leave has its own check, and an unknown name fails the
                // trial, so a new kind of file in the data folder needs a branch here.
                var name = Path.GetFileName(file);
                if (name == "prefs.json") ReadStore(data);
                else if (name is "Pathora.log" or "Pathora.prev.log")
                {
                    var lines = File.ReadAllLines(file);
                    // The last line is left out because the kill may have cut it short.
                    for (int i = 0; i < lines.Length - 1; i++) Assert.Matches(LogLine(), lines[i]);
                }
                else if (name == DataFolder.LockFileName) Assert.Matches("^\\d*\\n?$", File.ReadAllText(file));
                // The runtime's start-up profile, written once the first frame is shown; the runtime checks it as it reads
                // it, and the next trial starts on this folder.
                else if (name == "startup.jit") continue;
                else if (name == global::GameIcon.FileName) Assert.True(Png.Read(file).width > 0);
                else if (name == Tolvo.Services.NotificationsManager.SAVE_FILE) Tolvo.Services.Internal.Serializer.Decode(File.ReadAllBytes(file), new NoNotifications());
                else if (Regex.IsMatch(name, "^\\.[\\w.-]+\\.[0-9a-f]{16}\\.tmp$")) cutSaves++;
                else Assert.Fail("trial " + trial + ": unexpected file " + name);
            }
            CheckOutboxes(trial, data, outboxLines);
            Assert.Empty(Directory.GetFiles(data, "*.bad-*"));
            // A temporary file from an earlier kill must be gone after a later run. The check
            // comes before this trial's own leftovers are added, or they would fail it at once.
            Assert.DoesNotContain(Directory.GetFiles(data), f => earlierTemps.Contains(Path.GetFileName(f)) && f.EndsWith(".tmp"));
            foreach (var f in Directory.GetFiles(data, ".*.tmp")) earlierTemps.Add(Path.GetFileName(f));

            // Every completion shown a second before the kill is stored.
            var store = ReadStore(data);
            // Only the current run's log is read, so each solved line is compared with the kill
            // that ended that same run.
            var log = File.ReadAllLines(Path.Combine(data, "Pathora.log"));
            output.WriteLine($"trial {trial}: killed {killAfter.TotalSeconds:0.0} s after the window opened, on {level}; "
                + log.Count(l => SolvedLine().IsMatch(l)) + " solved");
            foreach (var line in log)
            {
                var m = SolvedLine().Match(line);
                if (!m.Success) continue;
                solvedSeen++;
                // The log holds only the time of day, so today's date is added to make it
                // comparable with killedAt.
                var at = DateTime.Today + TimeSpan.ParseExact(m.Groups[1].Value, "hh\\:mm\\:ss\\.fff", CultureInfo.InvariantCulture);
                // With a kill at 12:00:10.500, a level solved at 12:00:09.400 must be stored,
                // while one at 12:00:09.600 is let off because its save may still have been on the
                // way.
                if (at > killedAt.AddSeconds(-1)) continue;
                checkedCompletions++;
                Assert.True(store.TryGetValue(m.Groups[2].Value, out var v) && v.GetString() == "Complete",
                    $"trial {trial}: {m.Groups[2].Value} was shown solved at {at:HH:mm:ss.fff}, the kill came at {killedAt:HH:mm:ss.fff}, and it is not stored");
            }
        }
        output.WriteLine($"{trials} kill trials in {total.Elapsed.TotalSeconds:0} s: {solvedSeen} levels solved on screen, "
            + $"{checkedCompletions} of them a second or more before a kill and all stored; {cutSaves} kills cut a save short; "
            + $"{outboxLines.Values.Sum(l => l.Count)} analytics events in {outboxLines.Count} outboxes, all kept whole");
        // Without a single solved level the storage checks above would pass with nothing to check.
        Assert.True(solvedSeen > 0, "no level was solved in any trial: the script did not reach the game");
        // Reached only when every check has passed, so a failed run leaves its folder behind for
        // inspection.
        Directory.Delete(data, true);
    }
}
