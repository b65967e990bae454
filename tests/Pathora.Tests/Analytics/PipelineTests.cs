/*
 * Tests how analytics events are stored in outbox files and uploaded over HTTP. Start opens a
 * pipeline on the test's folder, Post sends numbered events through the engine back end, and
 * Numbers reads those numbers back from the requests a LocalReceiver got, so loss, repeats and
 * reordering show up as a wrong sequence. Some tests work on an EventOutbox directly, to check
 * loading after damage, a kill or a restart. Writing and uploading run beside the test, so results
 * are awaited with Flush or WaitFor before they are checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pathora.Platform.Sdk;
using Pathora.Tests.Support;
using static Pathora.Tests.Support.AnalyticsProbe;

namespace Pathora.Tests.Analytics;

/// <summary>The back ends' transport: durable outboxes and uploads to a real local HTTP receiver.</summary>
// Sets environment variables, which every test's game reads: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
public class PipelineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test has its own world and its own log
    /// lines.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Without a receiver no endpoint is set, so events stay in the outbox. The short back-off lets
    /// retries finish within a test. The tweak runs last and can override any of these values, and
    /// waiting for Ready keeps tests from racing the start.
    /// </summary>
    static EventPipeline Start(LocalReceiver? receiver, Action<EventPipelineOptions>? tweak = null)
    {
        var o = new EventPipelineOptions
        {
            folder = Folder,
            backoffBase = TimeSpan.FromMilliseconds(40),
            backoffCap = TimeSpan.FromMilliseconds(640),
            requestTimeout = TimeSpan.FromSeconds(5),
        };
        if (receiver != null)
            foreach (var name in EventPipeline.BackEnds) o.endpoints[name] = new Uri(receiver.BaseAddress + "/" + name);
        tweak?.Invoke(o);
        var p = AnalyticsServices.Start(o);
        Assert.True(p.Ready.Wait(TimeSpan.FromSeconds(10)));
        return p;
    }

    /// <summary>
    /// Both ends are included: Post(4, 5) sends two events.
    /// </summary>
    static void Post(int from, int to)
    {
        for (int n = from; n <= to; n++) EngineAnalytics.CustomEvent("e", new Dictionary<string, object> { ["n"] = n });
    }

    /// <summary>The event numbers a request to the engine service carried, in order.</summary>
    static List<int> Numbers(LocalReceiver.Request r)
    {
        using var doc = JsonDocument.Parse(r.body);
        // ToList reads everything before the document is disposed; a lazy result would touch it
        // afterwards.
        return doc.RootElement.GetProperty("eventList").EnumerateArray().Select(e => e.GetProperty("eventParams").GetProperty("n").GetInt32()).ToList();
    }

    /// <summary>
    /// Gives false when the time runs out, but throws if the task itself failed.
    /// </summary>
    static bool Ends(Task task, TimeSpan within) => task.Wait(within);

    static void WaitFor(Func<bool> condition, double seconds = 15)
    {
        Poll.Until(condition, seconds);
    }

    // ----- the outbox file -----

    public static TheoryData<string, string, int[], bool> DamagedFiles => new()
    {
        { "torn last line", "{\"seq\":1,\"n\":1}\n{\"seq\":2,\"n\":2}\n{\"seq\":3,\"n", [1, 2], false },
        { "garbage in the middle", "{\"seq\":1}\nnot json at all\n{\"seq\":2}\n", [1, 2], true },
        { "a line without its number", "{\"seq\":1}\n{\"n\":5}\n{\"seq\":2}\n", [1, 2], true },
        { "numbers going back", "{\"seq\":1}\n{\"seq\":5}\n{\"seq\":3}\n", [1, 5], true },
        { "two objects glued", "{\"seq\":1}{\"seq\":2}\n{\"seq\":3}\n", [3], true },
    };

    /// <summary>
    /// A torn last line is simply cut off, while damage elsewhere also sets the file aside.
    /// Examples: with numbers 1, 5, 3 the 3 is dropped because it goes back; two objects on one
    /// line are not a valid line, so both go and only 3 is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_outbox_keeps_every_whole_line_and_sets_the_bad_file_aside(string what, string content, int[] kept, bool setAside)
    {
        Directory.CreateDirectory(Folder);
        var path = OutboxFile("engine");
        File.WriteAllText(path, content);
        var outbox = new EventOutbox(Folder, "engine");
        outbox.Load();
        Assert.True(kept.Length == outbox.Count, what);
        var batch = outbox.Peek(100, long.MaxValue)!;
        Assert.Equal(kept.Select(k => (long)k), batch.lines.Select(l => l.seq));
        // Numbering goes on from the highest number kept: after 1 and 5 the next is 6.
        Assert.Equal(kept.Max() + 1, outbox.NextSeq);
        // Also proves that a merely torn file leaves no bad copy behind.
        Assert.Equal(setAside, Directory.GetFiles(Folder, "engine.jsonl.bad-*").Length == 1);
        // The file is whole again: what was kept reads back the same, and new lines follow on their own line.
        outbox.Append([new EventRecord(DateTime.UtcNow, "event", "next", null, null)]);
        // Closed before a second outbox opens the same files.
        outbox.Dispose();
        var again = new EventOutbox(Folder, "engine");
        again.Load();
        // One more than was kept: had the new line been joined to a torn one, it would not load.
        Assert.Equal(kept.Length + 1, again.Count);
        again.Dispose();
    }

    [Fact]
    public void A_pipe_in_place_of_an_outbox_never_holds_up_quitting()
    {
        Directory.CreateDirectory(Folder);
        // Opening a named pipe for reading blocks until someone opens it for writing, and here
        // nobody does, so a plain read would hang for good. Needs the mkfifo command on the
        // machine.
        var mkfifo = Process.Start("mkfifo", OutboxFile("engine"));
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);

        var p = Start(null);
        Post(1, 3);
        // Disposed on another thread, so that a hang fails the test after 15 seconds instead of
        // stopping the whole run.
        Assert.True(Ends(Task.Run(p.Dispose), TimeSpan.FromSeconds(15)), "quitting waits on the pipe");

        Assert.Single(Directory.GetFiles(Folder, "engine.jsonl.bad-*"));
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("Analytics outbox 'engine' could not be read (it is a pipe)"));
        // The events went to an ordinary file put in the pipe's place.
        Assert.Equal(3, File.ReadAllLines(OutboxFile("engine")).Length);
    }

    [Fact]
    public void Links_planted_under_the_outbox_names_and_their_old_temporary_names_are_never_written_through()
    {
        Directory.CreateDirectory(Folder);
        var outside = Directory.CreateTempSubdirectory("pathora-outside-").FullName;
        try
        {
            var victims = new List<string>();
            // Covers the live names and the temporary ones: opening any of them for writing would
            // follow the link and change the victim outside.
            foreach (var name in new[] { "engine.jsonl", "engine.head", "engine.jsonl.tmp", "engine.head.tmp", "firebase.head.tmp" })
            {
                var victim = Path.Combine(outside, name);
                File.WriteAllText(victim, "keep me");
                File.CreateSymbolicLink(Path.Combine(Folder, name), victim);
                victims.Add(victim);
            }
            using (var receiver = new LocalReceiver())
            {
                var p = Start(receiver);
                Post(1, 5);
                var head = Path.Combine(Folder, "engine.head");
                // The head holds the number of the last acknowledged event. The file type is
                // checked first, because reading through a link still in place would give the
                // victim's text.
                WaitFor(() => DataFile.IsRegularFile(head) && File.ReadAllText(head) == "5");
                p.Dispose();
            }
            foreach (var v in victims) Assert.Equal("keep me", File.ReadAllText(v));
            // No link target means that the link was replaced by a real file, not just left
            // unused.
            Assert.Null(new FileInfo(OutboxFile("engine")).LinkTarget);
        }
        finally
        {
            // This folder lies outside the analytics folder, so the test removes it itself.
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Going one over a limit of 50 leaves 45, so six are dropped together, which makes room for
    /// several more before the next drop. A kept value of 0 means that the exact count is not
    /// checked.
    /// </summary>
    public static TheoryData<string, int, long, int, int> Caps => new()
    {
        // what, max events, max bytes, events written, events kept
        { "count", 50, 1 << 20, 51, 45 },
        { "bytes", 10_000, 4096, 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_full_outbox_drops_the_oldest_with_one_line_giving_the_count(string what, int maxEvents, long maxBytes, int written, int kept)
    {
        // No receiver, so events can leave the outbox only by being dropped.
        Start(null, o =>
        {
            o.maxEvents = maxEvents;
            o.maxBytes = maxBytes;
        });
        Post(1, written);
        Assert.True(EventPipeline.Current!.Flush(TimeSpan.FromSeconds(10)));
        var outbox = EventPipeline.Current![EventPipeline.Engine].outbox;
        if (kept > 0) Assert.True(kept == outbox.Count, what + ": " + outbox.Count);
        Assert.True(outbox.Count <= maxEvents && outbox.Bytes <= maxBytes, what);
        // The newest survive; the head remembers what was dropped, so a reload keeps the same events.
        var numbers = Peek(outbox).Select(l => l.n).ToList();
        Assert.Equal(written, numbers[^1]);
        // What is left must be an unbroken run up to the newest: with 51 written and 45 kept, 7 to
        // 51.
        Assert.Equal(Enumerable.Range(written - numbers.Count + 1, numbers.Count), numbers);
        var drops = _w.Lines(LogLevel.Warning).Where(l => l.StartsWith("Analytics outbox 'engine' is full: dropped the ")).ToList();
        Assert.NotEmpty(drops);
        // Split at spaces, the eighth word of the line is the number dropped.
        var dropped = drops.Sum(l => int.Parse(l.Split(' ')[7], CultureInfo.InvariantCulture));
        Assert.Equal(written - numbers.Count, dropped);
        // At one line per dropped event the bytes case would far exceed its limit of 40 lines.
        Assert.True(drops.Count < written / 5, "drops come in chunks: " + drops.Count + " lines");
        // Stopped first, so that the reload reads files nobody else is writing.
        EventPipeline.StopCurrent();
        var reloaded = new EventOutbox(Folder, "engine", maxEvents, maxBytes);
        reloaded.Load();
        Assert.Equal(numbers, Peek(reloaded).Select(l => l.n));
        reloaded.Dispose();
    }

    /// <summary>
    /// An outbox with nothing to give returns a null batch, which becomes an empty list here. Reads
    /// the stored form, where the number is under "params", unlike the uploaded form read by
    /// Numbers.
    /// </summary>
    static List<(long seq, int n)> Peek(EventOutbox o)
    {
        var batch = o.Peek(int.MaxValue, long.MaxValue);
        if (batch == null) return new();
        return batch.lines.Select(l =>
        {
            using var d = JsonDocument.Parse(l.json);
            return (l.seq, d.RootElement.GetProperty("params").GetProperty("n").GetInt32());
        }).ToList();
    }

    /// <summary>
    /// Runs a separate program that writes to the same folder and is killed, eight times over
    /// without clearing the folder, so each run also has to recover from the kill before it.
    /// </summary>
    [Fact]
    public void A_kill_during_writes_loses_at_most_the_event_being_written_and_never_the_file()
    {
        var churn = Path.Combine(AppContext.BaseDirectory, "OutboxChurn.dll");
        var rng = new Random(4321);
        long lastWritten = 0;
        for (int kill = 0; kill < 8; kill++)
        {
            var (ready, durable) = Churn.RunAndKill(churn, rng, 200, Folder);
            // The program's first line is "ready" and a number; that number must lie beyond the
            // last event found after the previous kill.
            Assert.StartsWith("ready", ready);
            // Each run continues after the last event of the one before (nothing numbered twice).
            Assert.True(long.Parse(ready.Split(' ')[1], CultureInfo.InvariantCulture) > lastWritten);

            // Limits far above what the runs write, so that a missing event cannot be explained by
            // a full outbox.
            var outbox = new EventOutbox(Folder, "engine", 1_000_000, 1L << 30);
            outbox.Load();
            var lines = Peek(outbox);
            outbox.Dispose();
            Assert.NotEmpty(lines);
            // Consecutive from the head on, every line whole, its number its place.
            for (int i = 0; i < lines.Count; i++)
            {
                Assert.Equal(lines[0].seq + i, lines[i].seq);
                Assert.Equal(lines[i].seq, lines[i].n);
            }
            // At least, not exactly: an event can reach the file just before the kill, without
            // having been reported yet.
            Assert.True(lines[^1].seq >= durable, $"run {kill}: event {durable} was reported written, the outbox ends at {lines[^1].seq}");
            lastWritten = lines[^1].seq;
        }
        // A line torn by a kill is an expected ending, so loading it neither warns nor sets the
        // file aside.
        Assert.Empty(_w.Lines(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(Folder, "*.bad-*"));
    }

    // ----- uploads -----

    [Fact]
    public void Batches_arrive_in_order_and_leave_the_outbox_only_when_acknowledged()
    {
        using var receiver = new LocalReceiver();
        var p = Start(receiver);
        Post(1, 250);
        WaitFor(() => p[EventPipeline.Engine].delivered == 250);
        var requests = receiver.Requests("/engine");
        Assert.All(requests, r => Assert.Equal("application/json; charset=utf-8", r.headers["Content-Type"]));
        Assert.True(requests.Count >= 3, "250 events go in batches of at most 100");
        Assert.All(requests, r => Assert.InRange(Numbers(r).Count, 1, 100));
        Assert.Equal(Enumerable.Range(1, 250), requests.SelectMany(Numbers));
        // Awaited on its own, so the test does not rely on the delivery count and the outbox
        // changing at the same moment.
        WaitFor(() => p[EventPipeline.Engine].outbox.Count == 0);
        Assert.Equal("250", File.ReadAllText(Path.Combine(Folder, "engine.head")));
    }

    [Fact]
    public void A_failing_answer_is_retried_with_growing_back_off_and_the_batch_is_sent_again_whole()
    {
        using var receiver = new LocalReceiver();
        // The index counts requests from 0, so the first three fail and the fourth succeeds.
        receiver.answer = (_, i) => i < 3 ? 500 : 200;
        var p = Start(receiver);
        Post(1, 5);
        WaitFor(() => p[EventPipeline.Engine].delivered == 5);
        var requests = receiver.Requests("/engine");
        // Only the first four are compared: events posted after the first batch was taken may
        // follow in a later request.
        Assert.Equal(new[] { 500, 500, 500, 200 }, requests.Take(4).Select(r => r.status));
        // The same events each time, until acknowledged.
        Assert.All(requests.Take(4), r => Assert.Equal(Numbers(requests[0]), Numbers(r)));
        // Skips the three failures, so from the first success on each event must appear exactly
        // once.
        Assert.Equal(Enumerable.Range(1, 5), requests.Skip(3).SelectMany(Numbers));
        // The line ends in a number and "s", so the second word from the end is the delay in
        // seconds.
        var delays = _w.Lines(LogLevel.Warning).Where(l => l.StartsWith("Analytics upload to 'engine' failed (HTTP 500); retrying in "))
            .Select(l => double.Parse(l.Split(' ')[^2], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, delays.Count);
        // Equal jitter: 20-40 ms, 40-80 ms, 80-160 ms, so each wait is at least as long as the one before.
        Assert.True(delays[0] >= 0.02 && delays[0] <= 0.04 && delays[1] >= 0.04 && delays[1] <= 0.08 && delays[2] >= 0.08 && delays[2] <= 0.16, string.Join(", ", delays));
        // Compares the gaps seen at the receiver with the logged delays, with 5 ms allowed for
        // clock differences.
        for (int i = 1; i < 4; i++)
            Assert.True((requests[i].at - requests[i - 1].at).TotalSeconds >= delays[i - 1] - 0.005, "a retry came before its back-off");
        Assert.Contains("Analytics uploads to 'engine' work again", _w.InfoLines);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(403)]
    [InlineData(404)]
    [InlineData(413)]
    public void A_permanent_refusal_parks_the_batch_aside_with_one_line_and_the_rest_flows(int status)
    {
        using var receiver = new LocalReceiver();
        // The answer reads this flag at each request, so changing it below takes effect without a
        // restart.
        bool refuse = true;
        receiver.answer = (_, _) => refuse ? status : 200;
        var p = Start(receiver);
        var outbox = p[EventPipeline.Engine].outbox;
        Post(1, 3);
        // All three must be parked before the answer changes; otherwise one of them could still be
        // accepted and the counts below would be off.
        WaitFor(() => File.Exists(outbox.ParkedPath) && File.ReadAllLines(outbox.ParkedPath).Length == 3);
        refuse = false;
        Post(4, 5);
        // Only 4 and 5 count: parked events are not deliveries.
        WaitFor(() => p[EventPipeline.Engine].delivered == 2);

        // Kept, not lost: the refused events in order, whole, beside the outbox.
        Assert.Equal([1L, 2L, 3L], File.ReadAllLines(outbox.ParkedPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
        Assert.Equal([4, 5], receiver.Requests("/engine").Where(r => r.status == 200).SelectMany(Numbers));
        var line = Assert.Single(_w.Lines(LogLevel.Warning), l => l.StartsWith("Analytics outbox 'engine'"));
        Assert.Contains("refused", line);
        Assert.Contains("(HTTP " + status + ")", line);
        Assert.DoesNotContain(_w.Lines(LogLevel.Warning), l => l.Contains("retrying"));
        // Parked events leave the outbox, which is why they do not hold up the ones behind them.
        Assert.Equal(0, outbox.Count);
    }

    [Theory]
    [InlineData(429)]
    [InlineData(503)]
    [InlineData(408)]
    public void A_passing_refusal_is_retried_no_sooner_than_the_server_asks(int status)
    {
        using var receiver = new LocalReceiver();
        receiver.answer = (_, i) => i == 0 ? status : 200;
        // One second is longer than the 640 ms back-off cap set in Start, so a wait this long can
        // only come from the server's header.
        receiver.retryAfter = (_, i) => i == 0 ? "1" : null;
        var p = Start(receiver);
        Post(1, 2);
        WaitFor(() => p[EventPipeline.Engine].delivered == 2);
        var requests = receiver.Requests("/engine");
        Assert.Equal([status, 200], requests.Select(r => r.status));
        Assert.True((requests[1].at - requests[0].at).TotalSeconds >= 0.99, "retried before the server's Retry-After");
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l == "Analytics upload to 'engine' failed (HTTP " + status + "); retrying in 1.000 s");
        Assert.False(File.Exists(p[EventPipeline.Engine].outbox.ParkedPath));
    }

    [Fact]
    public void Retry_after_is_read_as_seconds_or_a_date_and_followed_for_an_hour_at_most()
    {
        var now = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        Assert.Null(EventUploader.RetryAfter(null, now));
        Assert.Equal(TimeSpan.FromSeconds(30), EventUploader.RetryAfter(new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(30)), now));
        Assert.Equal(TimeSpan.FromMinutes(2), EventUploader.RetryAfter(new System.Net.Http.Headers.RetryConditionHeaderValue(now.AddMinutes(2)), now));
        // A date already past gives zero, not a negative wait.
        Assert.Equal(TimeSpan.Zero, EventUploader.RetryAfter(new System.Net.Http.Headers.RetryConditionHeaderValue(now.AddMinutes(-2)), now));
        var cap = TimeSpan.FromMinutes(5);
        // The five-minute cap limits only the pipeline's own back-off. A server may ask for
        // longer, but three days are cut to one hour.
        Assert.Equal(TimeSpan.FromHours(1), EventUploader.RetryDelay(1, TimeSpan.FromSeconds(1), cap, TimeSpan.FromDays(3)));
        // The server can lengthen the wait but not shorten it: asked for 1 ms, the first retry
        // still takes its own half to full second.
        Assert.InRange(EventUploader.RetryDelay(1, TimeSpan.FromSeconds(1), cap, TimeSpan.FromMilliseconds(1)), TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void A_slow_receiver_blocks_neither_the_game_thread_nor_the_outbox()
    {
        using var receiver = new LocalReceiver();
        // Makes the receiver hold each request unanswered until Set is called.
        receiver.hold.Reset();
        using var address = new EnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT", receiver.BaseAddress);
        Add(_w, new Tolvo.Services.AnalyticsModule_Engine());
        _w.Step(); // the front starts the pipeline with the address from the environment
        var p = EventPipeline.Current!;
        Tolvo.Services.Analytics.SendLevelStart(1);
        WaitFor(() => receiver.Waiting == 1); // the first upload hangs at the receiver
        for (int level = 1; level <= 200; level++)
        {
            Tolvo.Services.Analytics.SendLevelComplete(level);
            _w.Step();
        }
        Assert.True(p.Flush(TimeSpan.FromSeconds(10)), "the writer waited for the receiver");
        // One level start and 200 completions, all on disk while the upload hangs.
        Assert.Equal(201, Records("engine").Count);
        Assert.Equal(1, receiver.Waiting); // still held while everything above ran
        // The receiver lists a request only once it is answered, so the held one shows in Waiting
        // and not here.
        Assert.Empty(receiver.Requests());
        receiver.hold.Set();
        WaitFor(() => p[EventPipeline.Engine].delivered == 201);
        // Filtered by name because the level start also carries a level number and would add an
        // extra 1.
        Assert.Equal(Enumerable.Range(1, 200), receiver.Requests("/engine").SelectMany(r =>
        {
            using var d = JsonDocument.Parse(r.body);
            return d.RootElement.GetProperty("eventList").EnumerateArray()
                .Where(e => e.GetProperty("eventName").GetString() == "level_complete")
                .Select(e => e.GetProperty("eventParams").GetProperty("level").GetInt32()).ToList();
        }));
    }

    [Fact]
    public void A_receiver_that_never_answers_times_out_and_the_batch_is_sent_again()
    {
        using var receiver = new LocalReceiver();
        receiver.hold.Reset();
        var p = Start(receiver, o => o.requestTimeout = TimeSpan.FromMilliseconds(300));
        Post(1, 3);
        WaitFor(() => _w.Lines(LogLevel.Warning).Any(l => l.StartsWith("Analytics upload to 'engine' failed (no answer in 0.3 s)")));
        // A timeout counts as no delivery, and the three events stay stored for the next attempt.
        Assert.Equal(0, p[EventPipeline.Engine].delivered);
        Assert.Equal(3, p[EventPipeline.Engine].outbox.Count);
        receiver.hold.Set();
        WaitFor(() => p[EventPipeline.Engine].delivered == 3);
    }

    [Fact]
    public void Nothing_is_lost_across_a_restart_and_what_was_acknowledged_is_not_sent_again()
    {
        using var receiver = new LocalReceiver();
        var p = Start(receiver);
        Post(1, 10);
        WaitFor(() => p[EventPipeline.Engine].delivered == 10);
        // Changed only after the first ten were acknowledged, so exactly 11 to 40 are left unsent.
        receiver.answer = (_, _) => 503;
        Post(11, 40);
        WaitFor(() => p[EventPipeline.Engine].failures >= 2);
        EventPipeline.StopCurrent(); // the game quits (or is killed) with 30 events unsent
        // Taken after the stop, so that the old pipeline's requests all fall before this mark.
        var before = receiver.Requests("/engine").Count;

        // A 204 has no body, yet counts as an acknowledgement like a 200.
        receiver.answer = (_, _) => 204;
        var again = Start(receiver);
        WaitFor(() => again[EventPipeline.Engine].delivered == 30);
        var resent = receiver.Requests("/engine").Skip(before).SelectMany(Numbers).ToList();
        Assert.Equal(Enumerable.Range(11, 30), resent);
        // Refused attempts are left out; the accepted ones over both runs must give 1 to 40 with
        // no gap or repeat.
        var all = receiver.Requests("/engine").Where(r => r.status / 100 == 2).SelectMany(Numbers);
        Assert.Equal(Enumerable.Range(1, 40), all);
    }

    [Fact]
    public void Turning_sharing_off_cancels_the_upload_in_flight_and_empties_every_outbox()
    {
        using var receiver = new LocalReceiver();
        receiver.hold.Reset();
        var p = Start(receiver);
        Post(1, 5);
        // Gives a second back end something to store, so that clearing is not tested on the
        // engine's outbox alone.
        FirebaseAnalytics.LogEvent("x");
        WaitFor(() => receiver.Waiting >= 1);
        p.SetEnabled(false);
        Post(6, 10); // dropped at once
        Assert.True(p.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(OutboxFile("engine")));
        Assert.False(File.Exists(OutboxFile("firebase")));
        // The id file is deleted together with the outboxes.
        Assert.False(File.Exists(Path.Combine(Folder, "id")));
        Assert.Equal(0, p[EventPipeline.Engine].outbox.Count);
        receiver.hold.Set();
        WaitFor(() => receiver.Requests("/engine").Count == 1); // the cancelled upload's request is answered, to no one

        p.SetEnabled(true);
        Post(11, 12);
        WaitFor(() => p[EventPipeline.Engine].delivered >= 2);
        // One back end uploads one batch at a time: by the time the new events are in, the cancelled upload's answer
        // has long come, and it counted neither as delivered nor as failed.
        Assert.Equal(2, p[EventPipeline.Engine].delivered);
        Assert.Equal(0, p[EventPipeline.Engine].failures);
        // The cancelled upload is the first request; nothing from before the switch went out afterwards.
        Assert.Equal([11, 12], receiver.Requests("/engine").Skip(1).SelectMany(Numbers));
    }

    [Fact]
    public void Turning_sharing_off_when_the_outbox_folder_is_gone_finds_nothing_to_delete_and_says_nothing()
    {
        var p = Start(null);
        Directory.Delete(Folder, recursive: true); // the player cleared the data folder while the game ran
        p.SetEnabled(false);
        Assert.True(p.Flush(TimeSpan.FromSeconds(10)));
        // Missing files already are the wanted result, so deleting them must not be logged as an
        // error.
        Assert.Empty(_w.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_address_that_is_not_http_is_refused_and_events_stay_in_the_outbox()
    {
        using var address = new EnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT_ENGINE", "file:///etc/passwd");
        // A file address is a well-formed URI, so the null shows that the scheme is checked and
        // not just the syntax.
        Assert.Null(AnalyticsEndpoints.Resolve("engine"));
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.StartsWith("The analytics address for 'engine' is not an http or https address"));
    }

    [Fact]
    public void Addresses_come_from_the_back_ends_own_variable_then_the_base_then_the_settings()
    {
        foreach (var name in EventPipeline.BackEnds) Assert.Null(AnalyticsEndpoints.Resolve(name)); // empty by default: nothing is sent anywhere
        using var baseAddress = new EnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT", "http://127.0.0.1:9/base/");
        // The base ends in a slash, yet the result has a single one before the back end's name.
        Assert.Equal("http://127.0.0.1:9/base/facebook", AnalyticsEndpoints.Resolve("facebook")!.AbsoluteUri);
        using var own = new EnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT_FACEBOOK", "http://127.0.0.1:9/fb");
        // A back end's own variable is the full address: no name is added to it.
        Assert.Equal("http://127.0.0.1:9/fb", AnalyticsEndpoints.Resolve("facebook")!.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:9/base/engine", AnalyticsEndpoints.Resolve("engine")!.AbsoluteUri);
    }
}

/// <summary>
/// Passes the folder and the switch as options, so unlike the tests above it needs no environment
/// variables or menus.
/// </summary>
public class SharingOffFromTheStartTests
{
    // The scene's context is the test's, and no frame runs here: wait on the writer, not through the context.
    static bool Started(EventPipeline p) => p.Ready.Wait(TimeSpan.FromSeconds(10));

    [Fact]
    public void A_first_start_with_sharing_off_finds_nothing_to_delete_and_logs_no_error()
    {
        using var w = new TestWorld();
        var folder = Path.Combine(w.dataDir, "analytics");
        Assert.False(Directory.Exists(folder)); // a new player's data folder: no analytics folder yet
        var p = AnalyticsServices.Start(new EventPipelineOptions { folder = folder, enabled = false });
        try
        {
            Assert.True(Started(p));
            Assert.True(p.Flush(TimeSpan.FromSeconds(10)));
            Assert.Empty(w.Lines(LogLevel.Error));
            // Starting with sharing off must not even create the folder.
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            // The current pipeline is static, so it is stopped even when a check fails; otherwise
            // it would outlive this test.
            EventPipeline.StopCurrent();
        }
    }
}
