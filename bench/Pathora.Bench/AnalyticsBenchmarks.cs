/*
 * Measures what analytics costs in three ways. The BenchmarkDotNet benchmark times one event
 * against the pipeline that Setup starts in a temporary folder. SpacedCalls runs the same Setup
 * and Cleanup by hand, then prints percentiles for calls spaced out by sleeps, averages for calls
 * back to back, and figures for the separate parts of the call. UploaderThroughput needs no scene:
 * it fills an outbox offline, restarts on the same folder with a local address and times the
 * drain. The pipeline is reached through static state, so each run calls StopCurrent before its
 * folder is reused or deleted.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Pathora.Platform;
using Pathora.Platform.Sdk;
using Tolvo.Services;

namespace Pathora.Bench;

/// <summary>
/// The game thread's cost of one analytics event with all four back ends on: conversions, the log line and four
/// records queued. The writer thread appends them to the outboxes meanwhile (no address: nothing is uploaded).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    Scene _scene = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        // Console output is switched off first, so that the log line in each measured call does
        // not add the cost of terminal writes.
        Log.ConsoleEnabled = false;
        _dir = Directory.CreateTempSubdirectory("pathora-bench-analytics-").FullName;
        DataFolder.Path = _dir;
        PlayerPrefs.Open(Path.Combine(_dir, PlayerPrefs.FileName));
        _scene = Scene.Open();
        var a = new GameObject(_scene, "Analytics").AddComponent<Analytics>();
        a.modules = [new AnalyticsModule_Engine(), new AnalyticsModule_Firebase(), new AnalyticsModule_Facebook(), new AnalyticsModule_AppsFlyer()];
        _scene.Step(1 / 60f);
        // Waiting for the pipeline to be ready keeps its start-up work out of the first measured
        // calls.
        EventPipeline.Current!.Ready.Wait();
    }

    [Benchmark]
    public void SendLevelComplete() => Analytics.SendLevelComplete(7);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The pipeline must stop before the folder goes, because its writer thread appends to
        // files there.
        EventPipeline.StopCurrent();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// One SendLevelComplete at a time, as a game sends them (the writer idle in between): median and 99th
    /// percentile of the call on the game thread.
    /// </summary>
    public static void SpacedCalls()
    {
        var b = new AnalyticsBenchmarks();
        b.Setup();
        var times = new double[2000];
        for (int i = 0; i < 200; i++) Analytics.SendLevelComplete(7); // warm up
        // A short pause lets the writer work off the 200 warm-up events before the spaced calls
        // begin.
        Thread.Sleep(50);
        for (int i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Analytics.SendLevelComplete(7);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // The sleep lies outside the timed span; it only gives the writer time to go idle
            // before the next call.
            Thread.Sleep(2);
        }
        // The parts of the call follow, run in tight loops. Comparing them with the whole shows
        // where the time goes, and comparing them with the spaced figures shows what the pauses
        // between calls add.
        Hot("SendLevelComplete", () => Analytics.SendLevelComplete(7));
        Hot("Log.Info", () => Log.Info("[Analytic] SendEvent: level_complete"));
        var ps = new[] { new AnalyticParam("level", 7) };
        Hot("four conversions", () => { ps.ToParameters(); ps.ToDictionary(); ps.ToDictionary(); ps.ToStringDictionary(); });
        var v = new Dictionary<string, object> { ["level"] = 7 };
        Hot("one record posted", () => EngineAnalytics.CustomEvent("level_complete", v));
        // The same parts again, now with a pause after each call as in the loop above; "empty"
        // gives the cost of the timing itself.
        Report("Log.Info alone", () => Log.Info("[Analytic] SendEvent: level_complete"));
        var values = new Dictionary<string, object> { ["level"] = 7 };
        Report("one engine record alone", () => EngineAnalytics.CustomEvent("level_complete", values));
        Report("empty", () => { });
        // The same on the thread's own clock: what the call costs the game thread, leaving out the time the
        // system gives other processes (this machine's load changes wall-clock figures a lot).
        var cpu = new double[1000];
        for (int i = 0; i < cpu.Length; i++)
        {
            var c0 = ThreadCpuNanoseconds();
            Analytics.SendLevelComplete(7);
            cpu[i] = (ThreadCpuNanoseconds() - c0) / 1000.0;
            Thread.Sleep(2);
        }
        // Two clock reads with nothing between them show how much of each CPU figure is the
        // measurement's own overhead. It is printed beside the result, not subtracted from it.
        var empty = new double[1000];
        for (int i = 0; i < empty.Length; i++)
        {
            var c0 = ThreadCpuNanoseconds();
            empty[i] = (ThreadCpuNanoseconds() - c0) / 1000.0;
            Thread.Sleep(2);
        }
        // The percentiles are read by index, so the arrays must be sorted first: with 1000 samples
        // the median is element 500, p90 element 900 and p99 element 990.
        Array.Sort(cpu);
        Array.Sort(empty);
        Console.WriteLine($"SendLevelComplete, one every 2 ms, thread CPU time: median {cpu[cpu.Length / 2]:0.00} us, p90 {cpu[cpu.Length * 9 / 10]:0.00} us, "
            + $"p99 {cpu[cpu.Length * 99 / 100]:0.00} us (an empty measurement: median {empty[empty.Length / 2]:0.00} us)");
        Array.Sort(times);
        Console.WriteLine($"SendLevelComplete, one every 2 ms: median {times[times.Length / 2]:0.00} us, p90 {times[times.Length * 9 / 10]:0.00} us, p99 {times[times.Length * 99 / 100]:0.00} us");
        b.Cleanup();
    }

    /// <summary>
    /// Mirrors the C timespec of 64-bit Linux, two 64-bit fields with the seconds first; the order
    /// and width must stay as they are for the native call to fill it correctly.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Nanoseconds of CPU time used by the calling thread alone, so both reads of a pair must be
    /// made on the same thread. Sleep and time given to other processes do not count.
    /// </summary>
    static long ThreadCpuNanoseconds()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t);
        return t.seconds * 1_000_000_000 + t.nanoseconds;
    }

    /// <summary>
    /// Prints the mean of 100,000 calls without pauses, after 20,000 untimed ones to warm up. The
    /// closing sleep lets queued work drain before the next measurement.
    /// </summary>
    static void Hot(string what, Action a)
    {
        for (int i = 0; i < 20_000; i++) a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 100_000; i++) a();
        Console.WriteLine($"{what}, back to back: {sw.Elapsed.TotalMicroseconds / 100_000:0.000} us");
        Thread.Sleep(500);
    }

    /// <summary>
    /// Times 1000 single calls 2 ms apart and prints their percentiles, where Hot gives only a
    /// mean.
    /// </summary>
    static void Report(string what, Action a)
    {
        var times = new double[1000];
        for (int i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            a();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            Thread.Sleep(2);
        }
        Array.Sort(times);
        Console.WriteLine($"{what}: median {times[times.Length / 2]:0.00} us, p99 {times[times.Length * 99 / 100]:0.00} us");
    }

    /// <summary>
    /// How fast the uploaders empty a backlog into a local receiver that answers 200 at once: the engine service
    /// (batches of 100) and AppsFlyer (one event a request).
    /// </summary>
    public static void UploaderThroughput()
    {
        Log.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("pathora-bench-upload-").FullName;
        using var listener = new HttpListener();
        var port = FreePort();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        long requests = 0;
        var serve = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Each request is answered on its own task, so a slow body does not hold up
                // accepting the next one. The loop ends when stopping the listener makes the
                // pending GetContextAsync throw.
                _ = Task.Run(() =>
                {
                    ctx.Request.InputStream.CopyTo(Stream.Null);
                    Interlocked.Increment(ref requests);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                });
            }
        });
        foreach (var (backEnd, count) in new[] { (EventPipeline.Engine, 20_000), (EventPipeline.AppsFlyer, 2_000) })
        {
            // A backlog left by an offline run...
            var offline = AnalyticsServices.Start(new EventPipelineOptions { folder = dir, maxEvents = 100_000, maxBytes = 64 << 20 });
            offline.Ready.Wait();
            var values = new Dictionary<string, object> { ["level"] = 7 };
            var text = new Dictionary<string, string> { ["level"] = "7" };
            for (int i = 0; i < count; i++)
            {
                if (backEnd == EventPipeline.Engine) EngineAnalytics.CustomEvent("level_complete", values);
                else AppsFlyer.sendEvent("level_complete", text);
            }
            // The backlog has to be on disk before the pipeline stops, since the next run reads it
            // from the same folder.
            offline.Flush(TimeSpan.FromMinutes(1));
            EventPipeline.StopCurrent();
            // ...sent by the next run once an address is set.
            long before = Interlocked.Read(ref requests);
            // The clock starts before the pipeline does, so opening the outbox and loading the
            // backlog count towards the throughput.
            var sw = Stopwatch.StartNew();
            var online = AnalyticsServices.Start(new EventPipelineOptions
            {
                folder = dir,
                maxEvents = 100_000,
                maxBytes = 64 << 20,
                endpoints = { [backEnd] = new Uri("http://127.0.0.1:" + port + "/" + backEnd) },
            });
            if (backEnd == EventPipeline.AppsFlyer) AppsFlyer.initSDK("bench-key", "com.tolvo.pathora", null);
            while (online[backEnd].delivered < count && sw.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(1);
            sw.Stop();
            // The request counter runs on across both back ends, hence the difference. At 100
            // events a batch, 20,000 engine events need at least 200 requests.
            var sent = Interlocked.Read(ref requests) - before;
            Console.WriteLine($"{backEnd}: {online[backEnd].delivered} events in {sent} requests, {sw.Elapsed.TotalMilliseconds:0} ms: "
                + $"{online[backEnd].delivered / sw.Elapsed.TotalSeconds:0} events/s, {sent / sw.Elapsed.TotalSeconds:0} requests/s");
            EventPipeline.StopCurrent();
        }
        listener.Stop();
        serve.Wait(TimeSpan.FromSeconds(5));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the probe is stopped so that the
    /// HTTP listener can bind the same number.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
