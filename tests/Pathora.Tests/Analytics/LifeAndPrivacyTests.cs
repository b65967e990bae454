/*
 * Runs the game in a test world and checks what its analytics calls leave in the outbox files or
 * send to a local HTTP receiver. Life events go in through the scene's focus, pause and quit
 * messages, and the sharing switch is worked by taps in the settings popup. The order matters:
 * modules are added first, then a step lets the analytics start, so environment variables must be
 * set before that step. Files are written on another thread, so tests flush, poll or quit before
 * they look at the disk.
 */
using System.Text.Json;
using Pathora.Platform.Sdk;
using Pathora.Tests.Menus;
using Pathora.Tests.Support;
using static Pathora.Tests.Support.AnalyticsProbe;

namespace Pathora.Tests.Analytics;

/// <summary>The app's life events, the player's "Share usage statistics" switch, the services' upload shapes and the key.</summary>
// Sets environment variables, which every test's game reads: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
public class LifeAndPrivacyTests
{
    static List<string> EventNames(string backEnd) => Records(backEnd).Select(r => r.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// The two letters use the digit in opposite senses: f1 means focused, the normal state, while
    /// p1 means paused, the abnormal one. In "f0 p1 f1 p0" the focus returns while the window is
    /// still minimised, so app_returned may be sent only at p0.
    /// </summary>
    public static TheoryData<string, string, string[]> Changes => new()
    {
        // f0/f1: focus lost/regained, p1/p0: minimised/restored
        { "focus lost and back", "f0 f1", ["app_background", "app_returned"] },
        { "minimised with the focus", "f0 p1 p0 f1", ["app_background", "app_returned"] },
        { "minimised alone", "p1 p0", ["app_background", "app_returned"] },
        { "back only when both are back", "f0 p1 f1 p0", ["app_background", "app_returned"] },
        { "twice", "f0 f1 f0 f1", ["app_background", "app_returned", "app_background", "app_returned"] },
        { "gaining focus already focused", "f1", [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Focus_and_minimise_changes_send_one_background_and_one_return_event(string what, string changes, string[] expected)
    {
        using var w = new TestWorld();
        Add(w, All());
        // Lets the added modules start before the first change arrives.
        w.Step();
        foreach (var c in changes.Split(' '))
        {
            if (c[0] == 'f') w.scene.SendApplicationFocus(c[1] == '1');
            else w.scene.SendApplicationPause(c[1] == '1');
            // A step after each change puts every change in a frame of its own.
            w.Step();
        }
        // SequenceEqual yields only a bool, so the message carries the case, the back end and the
        // names really found.
        foreach (var backEnd in EventPipeline.BackEnds)
            Assert.True(expected.SequenceEqual(EventNames(backEnd)), what + " (" + backEnd + "): " + string.Join(", ", EventNames(backEnd)));
    }

    [Fact]
    public void Quitting_writes_the_quit_event_to_every_outbox_before_the_pipeline_ends()
    {
        using var w = new TestWorld();
        Add(w, All());
        w.Step();
        // An ordinary event still on its way at quitting: it must reach the file too, and ahead of
        // the quit event.
        Tolvo.Services.Analytics.SendLevelStart(1);
        w.scene.SendApplicationQuit();
        // With the pipeline gone nothing can be written later, so the files read below are final.
        Assert.Null(EventPipeline.Current);
        foreach (var backEnd in EventPipeline.BackEnds)
            Assert.Equal(["level_start", "app_qiut"], ReadFile(OutboxFile(backEnd)).Select(r => r.GetProperty("name").GetString()));
    }

    [Fact]
    public void Escape_on_the_title_is_not_a_quit()
    {
        using var m = new MenuWorld();
        Assert.True(m.game.title.activeInHierarchy);
        m.world.PressKey(KeyCode.Escape);
        // Ten frames give the key press time to have an effect before its absence is checked.
        m.world.Step(10);
        Assert.False(Application.quitRequested);
        Assert.DoesNotContain("app_qiut", EventNames(EventPipeline.Engine));
    }

    [Fact]
    public void The_settings_switch_turns_every_back_end_off_and_on_and_is_remembered()
    {
        // The first world is closed before the second opens, so the second part stands for a new
        // start of the game.
        using (var m = new MenuWorld())
        {
            Tolvo.Services.Analytics.SendLevelStart(1);
            Assert.Single(Events(EventPipeline.AppsFlyer, "level_start"));
            var settings = m.game.popups.Find("Settings")!;
            m.Tap(m.Find(m.game.title, "SettingsButton"));
            Assert.True(settings.activeInHierarchy);
            var label = m.Find(settings, "Panel/SharingLabel").GetComponent<StyledLabel>()!;
            Assert.Equal("Share usage statistics", label.text);
            var button = m.Find(settings, "Panel/SharingButton");
            Assert.Equal("On", button.GetComponentInChildren<StyledLabel>()!.text);

            m.Tap(button);
            Assert.Equal("Off", button.GetComponentInChildren<StyledLabel>()!.text);
            // The default passed here is 1, so a preference that was never stored would fail: the
            // 0 must come from the tap.
            Assert.Equal(0, PlayerPrefs.GetInt(Constant.shareUsageStatistics, 1));
            Tolvo.Services.Analytics.SendLevelComplete(1);
            Assert.True(EventPipeline.Current!.Flush(TimeSpan.FromSeconds(10))); // the files go on the writer thread
            foreach (var backEnd in EventPipeline.BackEnds) Assert.False(File.Exists(OutboxFile(backEnd)), backEnd + " outbox left behind");
            // Switching sharing off silences the outboxes, not the log: the call is still logged.
            Assert.Contains("[Analytic] SendEvent: level_complete", m.world.InfoLines);
        }
        // A restart keeps the choice: nothing is written, the switch shows Off.
        using (var m = new MenuWorld(() => PlayerPrefs.SetInt(Constant.shareUsageStatistics, 0)))
        {
            Tolvo.Services.Analytics.SendLevelStart(2);
            Assert.Empty(Records(EventPipeline.Engine));
            var settings = m.game.popups.Find("Settings")!;
            m.Tap(m.Find(m.game.title, "SettingsButton"));
            var button = m.Find(settings, "Panel/SharingButton");
            Assert.Equal("Off", button.GetComponentInChildren<StyledLabel>()!.text);
            m.Tap(button);
            Assert.Equal("On", button.GetComponentInChildren<StyledLabel>()!.text);
            Tolvo.Services.Analytics.SendLevelStart(3);
            // Single also proves that the level 2 event, sent while sharing was off, was dropped
            // and not held back for later.
            Assert.Equal(3, Assert.Single(Events(EventPipeline.Firebase, "level_start")).GetProperty("params").GetProperty("level").GetInt32());
        }
    }

    [Fact]
    public void PATHORA_ANALYTICS_0_writes_nothing_and_empties_what_an_earlier_run_left()
    {
        using var w = new TestWorld();
        Directory.CreateDirectory(Folder);
        // An unsent event from an earlier run, planted before the pipeline starts so that starting
        // has something to remove.
        File.WriteAllText(OutboxFile("engine"), "{\"seq\":1,\"time\":\"2026-01-01T00:00:00.000Z\",\"kind\":\"event\",\"name\":\"old\"}\n");
        using var off = new EnvironmentVariable("PATHORA_ANALYTICS", "0");
        Add(w, All());
        w.Step();
        Tolvo.Services.Analytics.SendLevelStart(1);
        Tolvo.Services.Analytics.SetSharing(true); // the player's switch cannot override it
        Tolvo.Services.Analytics.SendLevelComplete(1);
        Assert.True(EventPipeline.Current!.Flush(TimeSpan.FromSeconds(10)));
        // The whole folder must be empty, not just the outboxes, so any other file left there
        // fails the test as well.
        Assert.Empty(Directory.GetFiles(Folder));
    }

    [Fact]
    public void Uploads_take_each_services_shape_and_the_key_goes_only_into_the_attribution_header()
    {
        // Long and distinctive, so that a match in a body, file or log line cannot be chance.
        const string key = "Zq9TestKey7Wx3Mv5Rb1Nc8";
        using var w = new TestWorld();
        using var receiver = new LocalReceiver();
        using var address = new EnvironmentVariable("PATHORA_ANALYTICS_ENDPOINT", receiver.BaseAddress);
        using var devKey = new EnvironmentVariable("PATHORA_ATTRIBUTION_DEV_KEY", key);
        // Opened inside the data folder so that the log file is among the files searched for the
        // key at the end.
        Log.OpenFile(w.dataDir);
        try
        {
            var a = Add(w, All());
            // This id becomes the last part of the request path checked for appsflyer below.
            a.appID_Android = "com.tolvo.pathora";
            w.Step();
            Tolvo.Services.Analytics.SendLevelComplete(7);
            Tolvo.Services.Analytics.SendHighScore(3);
            Tolvo.Services.Analytics.SendPurchase(1.5m, "EUR", "hints_10", "r", "s");
            var p = EventPipeline.Current!;
            // level_complete, high_score (and the purchase where the back end takes one); Firebase also the property.
            var expected = new Dictionary<string, int> { ["engine"] = 3, ["firebase"] = 3, ["facebook"] = 3, ["appsflyer"] = 3 };
            // Each back end uploads on its own, so each is awaited separately; Firebase reaches 3
            // with two events and one property.
            foreach (var (name, n) in expected)
                StepUntil(w, () => p[name].delivered == n);

            var fire = receiver.Requests("/firebase").Select(r => JsonDocument.Parse(r.body).RootElement).ToList();
            Assert.All(fire, b => Assert.Equal(32, b.GetProperty("app_instance_id").GetString()!.Length));
            // Flattened over all requests, because how the events are split into batches is not
            // part of what is checked.
            var events = fire.SelectMany(b => b.GetProperty("events").EnumerateArray()).ToList();
            Assert.Equal(["level_complete", "high_score"], events.Select(e => e.GetProperty("name").GetString()));
            Assert.Equal(7, events[0].GetProperty("params").GetProperty("level").GetInt64());
            // The bound tells microseconds from milliseconds: a current Unix time in milliseconds
            // is about a thousand times too small to pass.
            Assert.True(events[0].GetProperty("timestamp_micros").GetInt64() > 1_700_000_000_000_000);
            var property = Assert.Single(fire.SelectMany(b => b.GetProperty("user_properties").EnumerateObject()));
            Assert.Equal(("high_score", "3"), (property.Name, property.Value.GetProperty("value").GetString()));
            var engineEvents = receiver.Requests("/engine").SelectMany(r => JsonDocument.Parse(r.body).RootElement.GetProperty("eventList").EnumerateArray()).ToList();
            Assert.Equal(["level_complete", "high_score", "transaction"], engineEvents.Select(e => e.GetProperty("eventName").GetString()));
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}$", engineEvents[0].GetProperty("eventTimestamp").GetString());
            Assert.True(Guid.TryParse(engineEvents[0].GetProperty("eventUUID").GetString(), out _));
            // Three distinct ids for three events: no id is shared within a batch.
            Assert.Equal(3, engineEvents.Select(e => e.GetProperty("eventUUID").GetString()).Distinct().Count());
            var fbEvents = receiver.Requests("/facebook").SelectMany(r =>
            {
                var root = JsonDocument.Parse(r.body).RootElement;
                Assert.Equal("CUSTOM_APP_EVENTS", root.GetProperty("event").GetString());
                return root.GetProperty("custom_events").EnumerateArray();
            }).ToList();
            Assert.Equal(["level_complete", "high_score", "fb_mobile_purchase"], fbEvents.Select(e => e.GetProperty("_eventName").GetString()));
            Assert.Equal(1.5, fbEvents[2].GetProperty("_valueToSum").GetDouble());
            Assert.Equal("EUR", fbEvents[2].GetProperty("fb_currency").GetString());
            // The service names the app in the path, after the configured address.
            var af = receiver.Requests("/appsflyer/com.tolvo.pathora");
            Assert.Equal(3, af.Count); // one event a request
            Assert.All(af, r => Assert.Equal(key, r.headers["authentication"]));
            var first = JsonDocument.Parse(af[0].body).RootElement;
            Assert.Equal("level_complete", first.GetProperty("eventName").GetString());
            // The level is the string "7" here, while the Firebase request carries it as a number.
            Assert.Equal("7", first.GetProperty("eventValue").GetProperty("level").GetString());

            // The key is in no other request, no body, no file of the data folder and no log line.
            foreach (var r in receiver.Requests())
            {
                Assert.DoesNotContain(key, r.body);
                // Bodies are searched in every request, headers only outside the appsflyer paths,
                // the one place where the key belongs.
                if (!r.path.StartsWith("/appsflyer/", StringComparison.Ordinal)) Assert.DoesNotContain(r.headers.Values, v => v.Contains(key));
            }
            // Ends the pipeline, so the outbox files are no longer being written when they are
            // read below.
            w.scene.SendApplicationQuit();
        }
        finally
        {
            // In a finally so that a failed assertion does not leave the log open for the next
            // test.
            Log.CloseFile();
        }
        var files = Directory.GetFiles(w.dataDir, "*", SearchOption.AllDirectories);
        // These two checks prove that the search below really covers the log and an outbox; over
        // an empty folder it would pass without testing anything.
        Assert.Contains(files, f => f.EndsWith("Pathora.log"));
        Assert.Contains(files, f => f.EndsWith("appsflyer.jsonl"));
        foreach (var f in files) Assert.DoesNotContain(key, File.ReadAllText(f));
        Assert.DoesNotContain(w.logs, l => l.text.Contains(key));
    }
}
