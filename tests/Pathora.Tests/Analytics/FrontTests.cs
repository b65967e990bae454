/*
 * Checks what the static Analytics front sends to the engine, Firebase, Facebook and AppsFlyer
 * back ends, and how the modules list decides which of them take part. A test usually adds an
 * Analytics component with chosen modules to the world's scene, steps the world so that it
 * initialises, calls a Send method and reads the JSON records back. Events picks the events of one
 * name from a back end's outbox, while Records also gives purchases, transactions and user
 * properties. Initialisation happens in the step, so settings that affect it must be in place
 * before then. The log lines are checked as well, since some outcomes show only there.
 */
using System.Globalization;
using System.Text.Json;
using Pathora.Platform.Sdk;
using Pathora.Tests.Support;
using Tolvo.Services;
using static Pathora.Tests.Support.AnalyticsProbe;

namespace Pathora.Tests.Analytics;

/// <summary>What the front hands to each back end, read back from the back ends' outboxes.</summary>
public class FrontTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Saved before any test changes it. xUnit makes a new instance of the class for each test, so
    /// each has its own world and saved culture.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _w.Dispose();
    }

    /// <summary>
    /// Starts with all the modules and fails early if initialisation did not finish in one step.
    /// Whatever start-up reads, such as the usage statistics preference, has to be set before this
    /// call.
    /// </summary>
    void StartAll()
    {
        Add(_w, All());
        _w.Step();
        Assert.True(Tolvo.Services.Analytics.IsInit);
    }

    /// <summary>
    /// Three back ends get the bare name, while AppsFlyer gets a map with "value" set to the text
    /// "1". Assert.Single also rules out an event being sent twice to one back end.
    /// </summary>
    [Fact]
    public void An_event_without_parameters_reaches_each_back_end_in_its_own_form()
    {
        StartAll();
        Tolvo.Services.Analytics.SendTutorialStart();

        var fire = Assert.Single(Events(EventPipeline.Firebase, "tutorial_begin"));
        Assert.False(fire.TryGetProperty("params", out _), "Firebase gets the bare name");
        var engine = Assert.Single(Events(EventPipeline.Engine, "tutorial_begin"));
        Assert.False(engine.TryGetProperty("params", out _), "the engine service gets the bare name");
        var fb = Assert.Single(Events(EventPipeline.Facebook, "tutorial_begin"));
        Assert.False(fb.TryGetProperty("params", out _), "Facebook gets no parameter map");
        Assert.False(fb.TryGetProperty("valueToSum", out _));
        var af = Assert.Single(Events(EventPipeline.AppsFlyer, "tutorial_begin"));
        Assert.Equal("{\"value\":\"1\"}", Params(af));
        Assert.Contains("[Analytic] SendEvent: tutorial_begin", _w.InfoLines);
        // Every line carries its place in the outbox and a UTC time.
        Assert.True(fire.GetProperty("seq").GetInt64() > 0);
        Assert.EndsWith("Z", fire.GetProperty("time").GetString());
    }

    /// <summary>
    /// Each row holds a label, the call, the event name and the parameters as exact JSON text, so
    /// their order counts. Floats keep a decimal part, as in 3.0, and integers do not. An
    /// achievement update uses the same event name as an unlock and differs only in its added
    /// "value", which is 0.0 when no part is given.
    /// </summary>
    public static TheoryData<string, Action, string, string> Operations => new()
    {
        { "stage name", () => Tolvo.Services.Analytics.SendTutorialStage("swipe"), "tutorial_stage", "{\"swipe\":1}" },
        { "try purchase", () => Tolvo.Services.Analytics.SendTryPurchase("hints_10"), "in_app_purchase_try", "{\"hints_10\":1}" },
        { "name and parameter", () => Tolvo.Services.Analytics.SendEvent("opened", "menu"), "opened", "{\"menu\":1}" },
        { "text parameter", () => Tolvo.Services.Analytics.SendEvent("opened", "screen", "levels"), "opened", "{\"screen\":\"levels\"}" },
        { "level start", () => Tolvo.Services.Analytics.SendLevelStart(91), "level_start", "{\"level\":91}" },
        { "level lose", () => Tolvo.Services.Analytics.SendLevelLose(4), "level_lose", "{\"level\":4}" },
        { "complete with score", () => Tolvo.Services.Analytics.SendLevelCompleteWithScore(5, 300), "level_complete", "{\"level\":5,\"score\":300}" },
        { "update achievement", () => Tolvo.Services.Analytics.SendUpdateAchievement("all_easy"), "unlock_achievement", "{\"achievement_id\":\"all_easy\",\"value\":0.0}" },
        { "achievement part", () => Tolvo.Services.Analytics.SendUpdateAchievement("all_easy", 0.25f), "unlock_achievement", "{\"achievement_id\":\"all_easy\",\"value\":0.25}" },
        { "unlock achievement", () => Tolvo.Services.Analytics.SendUnlockAchievement("first"), "unlock_achievement", "{\"achievement_id\":\"first\"}" },
        { "earn", () => Tolvo.Services.Analytics.SendVirtualCurrencyEarn("coins", 3f), "earn_virtual_currency", "{\"currency\":\"coins\",\"value\":3.0}" },
        { "spend", () => Tolvo.Services.Analytics.SendVirtualCurrencySpend("hint", "coins", 2f), "spend_virtual_currency", "{\"item_name\":\"hint\",\"currency\":\"coins\",\"value\":2.0}" },
        { "select content", () => Tolvo.Services.Analytics.SendSelectContent("theme", "t2", "Neon"), "select_content", "{\"content_type\":\"theme\",\"item_id\":\"t2\",\"item_name\":\"Neon\"}" },
        { "level up", () => Tolvo.Services.Analytics.SendLevelUp(12), "level_up", "{\"level\":12}" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_name_and_parameters_in_order(string what, Action send, string eventName, string engineParams)
    {
        StartAll();
        send();
        var engine = Assert.Single(Events(EventPipeline.Engine, eventName));
        // Assert.True is used for its message, which names the row and shows the text received.
        Assert.True(engineParams == Params(engine), what + ": " + Params(engine));
        // Facebook must match the engine's text exactly. Firebase and AppsFlyer are only checked
        // for one event each, because they carry numbers in other types, as the float test below
        // shows.
        Assert.Equal(engineParams, Params(Assert.Single(Events(EventPipeline.Facebook, eventName))));
        Assert.Single(Events(EventPipeline.Firebase, eventName));
        Assert.Single(Events(EventPipeline.AppsFlyer, eventName));
    }

    /// <summary>
    /// User properties bypass the Firebase flag but events do not: of the two calls, Firebase
    /// records just one property each, while the engine still gets the high_score event.
    /// </summary>
    [Fact]
    public void High_score_sets_the_Firebase_user_property_even_with_Firebase_off()
    {
        Add(_w, new AnalyticsModule_Engine(), new AnalyticsModule_Firebase { isEnable = false });
        _w.Step();
        Assert.False(Tolvo.Services.Analytics.isFirebaseEnable);
        Tolvo.Services.Analytics.SendHighScore(120);
        Tolvo.Services.Analytics.SendLevelUp(7);

        var fire = Records(EventPipeline.Firebase);
        Assert.Equal(2, fire.Count);
        Assert.All(fire, r => Assert.Equal("user_property", r.GetProperty("kind").GetString()));
        // The property's value is text, "120", whereas the engine's score stays a number.
        Assert.Equal(("high_score", "120"), (fire[0].GetProperty("name").GetString(), fire[0].GetProperty("value").GetString()));
        Assert.Equal(("level", "7"), (fire[1].GetProperty("name").GetString(), fire[1].GetProperty("value").GetString()));
        Assert.Equal("{\"score\":120}", Params(Assert.Single(Events(EventPipeline.Engine, "high_score"))));
    }

    [Fact]
    public void A_float_keeps_each_back_ends_type_and_AppsFlyer_gets_the_devices_decimal_comma()
    {
        StartAll();
        // Set on the test's own thread, where the sends below format their values; Dispose puts
        // the old culture back.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Tolvo.Services.Analytics.SendEvent("progress", "value", 0.1f);
        Tolvo.Services.Analytics.SendEvent("progress", "value", 0.5f);

        var fire = Events(EventPipeline.Firebase, "progress");
        // Widened to double: 0.1f is no longer 0.1.
        Assert.Equal("{\"value\":0.10000000149011612}", Params(fire[0]));
        // 0.5 is exact in binary, so widening it leaves it unchanged, unlike 0.1 above.
        Assert.Equal("{\"value\":0.5}", Params(fire[1]));
        Assert.Equal("{\"value\":0.1}", Params(Events(EventPipeline.Engine, "progress")[0]));
        Assert.Equal("{\"value\":0.1}", Params(Events(EventPipeline.Facebook, "progress")[0]));
        var af = Events(EventPipeline.AppsFlyer, "progress");
        // AppsFlyer takes text, and the number is written in the current culture, so German
        // settings turn 0.1 into "0,1". The JSON numbers of the others keep the point.
        Assert.Equal("{\"value\":\"0,1\"}", Params(af[0]));
        Assert.Equal("{\"value\":\"0,5\"}", Params(af[1]));
    }

    /// <summary>
    /// One purchase takes a different form in each back end. Only AppsFlyer's revenue depends on
    /// the culture: 1.5 becomes "1,50" or "1.50", with two decimals, while Facebook and the engine
    /// get the number 1.5.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "1,50")]
    [InlineData("en-US", "1.50")]
    public void A_purchase_of_one_and_a_half_reaches_each_back_end(string culture, string revenue)
    {
        StartAll();
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        Tolvo.Services.Analytics.SendPurchase(1.5m, "EUR", "hints_10", "receipt-1", "sig-1");

        var af = Assert.Single(Events(EventPipeline.AppsFlyer, "af_purchase"));
        Assert.Equal("{\"af_content_id\":\"hints_10\",\"af_content_type\":\"Purchase\",\"af_revenue\":\"" + revenue + "\",\"af_currency\":\"EUR\"}", Params(af));
        var fb = Assert.Single(Records(EventPipeline.Facebook));
        Assert.Equal("purchase", fb.GetProperty("kind").GetString());
        Assert.Equal(1.5, fb.GetProperty("amount").GetDouble());
        Assert.Equal("EUR", fb.GetProperty("currency").GetString());
        // Content id and type are the other way round from AppsFlyer's.
        Assert.Equal("{\"fb_content_id\":\"Purchase\",\"fb_content_type\":\"hints_10\",\"fb_num_items\":1.5,\"fb_currency\":\"EUR\"}", Params(fb));
        // The engine's record is of kind "transaction" and the only one checked here that carries
        // the receipt and signature.
        var engine = Assert.Single(Records(EventPipeline.Engine));
        Assert.Equal("transaction", engine.GetProperty("kind").GetString());
        Assert.Equal("{\"productID\":\"hints_10\",\"amount\":1.5,\"currency\":\"EUR\",\"receipt\":\"receipt-1\",\"signature\":\"sig-1\"}", Params(engine));
        // A purchase is not sent to Firebase and does not go through the logged SendEvent path.
        Assert.Empty(Records(EventPipeline.Firebase));
        Assert.DoesNotContain(_w.InfoLines, l => l.StartsWith("[Analytic] SendEvent"));
    }

    [Fact]
    public void A_purchase_reaches_Facebook_only_once_its_SDK_is_initialised()
    {
        // Facebook's flag on, but its module (the one that initialises the SDK) is not integrated.
        var a = Add(_w, new AnalyticsModule_Engine());
        _w.Step();
        // Added after the step, so the component's own initialisation has passed it by;
        // CheckModules raises the flag from the list without starting the SDK.
        a.modules!.Add(new AnalyticsModule_Facebook());
        a.CheckModules();
        Assert.True(Tolvo.Services.Analytics.isFacebookEnable);
        Assert.False(FB.IsInitialized);
        Tolvo.Services.Analytics.SendPurchase(2m, "USD", "p", "r", "s");
        Tolvo.Services.Analytics.SendEvent("still_sent");
        var fb = Records(EventPipeline.Facebook);
        // The sole record is the event: the purchase was dropped because the SDK was not
        // initialised, while a plain event needs only the flag.
        Assert.Equal("still_sent", Assert.Single(fb).GetProperty("name").GetString());
    }

    /// <summary>
    /// The first component to initialise keeps the static instance. The second brings all the
    /// modules enabled, so any flag it had touched would show as Firebase, Facebook or AppsFlyer
    /// turned on.
    /// </summary>
    [Fact]
    public void A_second_Analytics_component_neither_initialises_again_nor_changes_the_flags()
    {
        Add(_w, new AnalyticsModule_Engine(), new AnalyticsModule_Firebase { isEnable = false });
        _w.Step();
        var first = Tolvo.Services.Analytics.instance;
        var later = Add(_w, All());
        _w.Step();
        Assert.Same(first, Tolvo.Services.Analytics.instance);
        Assert.NotSame(later, Tolvo.Services.Analytics.instance);
        Assert.True(Tolvo.Services.Analytics.isEngineEnable);
        Assert.False(Tolvo.Services.Analytics.isFirebaseEnable || Tolvo.Services.Analytics.isFacebookEnable || Tolvo.Services.Analytics.isAppsFlyerEnable);
        Assert.Single(_w.InfoLines, l => l == "[Analytic] Init - Engine");
        Assert.DoesNotContain(_w.InfoLines, l => l == "[Analytic] Init - AppsFlyer");
        // The inert one reports no focus changes either: one background event, from the first.
        _w.scene.SendApplicationFocus(false);
        Assert.Single(Events(EventPipeline.Engine, "app_background"));
    }

    /// <summary>
    /// Each row gives a label, the modules in list order, the flag expected at the end and the
    /// number of initialisations. The last entry sets the flag, but every enabled entry
    /// initialises: in the second row Firebase starts once and still ends up off.
    /// </summary>
    public static TheoryData<string, AnalyticsModule[], bool, int> EnableOrders => new()
    {
        { "disabled, then enabled", [new AnalyticsModule_Firebase { isEnable = false }, new AnalyticsModule_Firebase()], true, 1 },
        { "enabled, then disabled", [new AnalyticsModule_Firebase(), new AnalyticsModule_Firebase { isEnable = false }], false, 1 },
        { "disabled only", [new AnalyticsModule_Firebase { isEnable = false }], false, 0 },
    };

    [Theory]
    [MemberData(nameof(EnableOrders))]
    public void A_later_module_of_the_same_type_decides_the_flag_and_only_enabled_ones_initialise(string what, AnalyticsModule[] modules, bool flag, int inits)
    {
        Add(_w, modules);
        _w.Step();
        Assert.True(flag == Tolvo.Services.Analytics.isFirebaseEnable, what);
        Assert.Equal(inits, _w.InfoLines.Count(l => l == "[Analytic] Init - Firebase"));
        Tolvo.Services.Analytics.SendLevelStart(3);
        // Events follow the final flag and not the initialisation, so the second row sends none
        // although Firebase was started.
        Assert.Equal(flag ? 1 : 0, Events(EventPipeline.Firebase, "level_start").Count);
    }

    [Fact]
    public void Each_module_logs_its_initialisation_and_the_attribution_receiver_gets_its_conversion_data()
    {
        StartAll();
        foreach (var t in new[] { "Engine", "Firebase", "Facebook", "AppsFlyer" })
            Assert.Contains("[Analytic] Init - " + t, _w.InfoLines);
        Assert.Contains("[Analytic] Firebase status = Available", _w.InfoLines);
        // The repair is tried only when the check fails; with the status Available its line must
        // be missing.
        Assert.DoesNotContain("[Analytic] Firebase Fix Dependencies Async...", _w.InfoLines);
        Assert.True(FB.IsInitialized);
        var receiver = Tolvo.Services.Analytics.instance!.gameObject.Find("AppsFlyerCallbacks");
        Assert.NotNull(receiver);
        var callbacks = receiver!.GetComponent<AppsFlyerCallbacks>()!;
        // The conversion data arrives some time after start-up, so the world is stepped until it
        // is there.
        StepUntil(_w, () => callbacks.conversionData != null);
        Assert.Equal("Organic", callbacks.conversionData!["af_status"]);
        Assert.Equal(true, callbacks.conversionData["is_first_launch"]);
        Assert.Contains(_w.InfoLines, l => l.StartsWith("AppsFlyer: onConversionDataSuccess called with {\"af_status\":\"Organic\""));
    }

    [Fact]
    public void With_usage_statistics_off_the_Firebase_check_fails_and_the_repair_reports_later()
    {
        // Must be written before StartAll, because the Firebase check runs during initialisation.
        PlayerPrefs.SetInt(Constant.shareUsageStatistics, 0);
        StartAll();
        Assert.Contains("[Analytic] Firebase status = UnavailableDisabled", _w.InfoLines);
        Assert.Contains("[Analytic] Firebase Fix Dependencies Async...", _w.InfoLines);
        // The check and the later repair log the same text, so the repair's result can only be
        // recognised as the second such line.
        StepUntil(_w, () => _w.InfoLines.Count(l => l == "[Analytic] Firebase status = UnavailableDisabled") == 2);
        Assert.True(Tolvo.Services.Analytics.isFirebaseEnable, "the outcome does not change the flag");
    }

    [Fact]
    public void Without_a_modules_list_analytics_stays_off_and_events_only_log()
    {
        var o = new GameObject(_w.scene, "Analytics");
        o.AddComponent<Tolvo.Services.Analytics>(); // modules never set
        // Sending before initialisation must not throw, even though there is no modules list to go
        // by.
        Tolvo.Services.Analytics.SendLevelStart(1); // before initialisation: the log line only
        _w.Step();
        Assert.Contains("[Analytic] modules == null", _w.Lines(LogLevel.Error));
        Assert.False(Tolvo.Services.Analytics.IsInit);
        Tolvo.Services.Analytics.SendLevelComplete(1);
        // One line from the send before the step and one from the send after it; the prefix
        // matches both level_start and level_complete.
        Assert.Equal(2, _w.InfoLines.Count(l => l.StartsWith("[Analytic] SendEvent: level_")));
        // The outbox folder may not exist at all, so its files are looked for only if it does.
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, "*.jsonl").Any());
    }

    [Fact]
    public void CheckModules_empties_entries_of_the_wrong_class_and_keeps_unknown_types()
    {
        var unknown = new AnalyticsModule { type = (AnalyticsModule.Type)7 };
        var a = new GameObject(_w.scene, "Analytics").AddComponent<Tolvo.Services.Analytics>();
        // Four cases in one list: a class that does not fit its type, a correct but disabled
        // module, a type outside the known ones, and an empty entry that CheckModules has to get
        // past.
        a.modules = [new AnalyticsModule_Facebook { type = AnalyticsModule.Type.Engine }, new AnalyticsModule_AppsFlyer { isEnable = false }, unknown, null];
        a.CheckModules();
        // The wrong entry is replaced by null in place, so the other entries keep their positions.
        Assert.Null(a.modules[0]);
        Assert.IsType<AnalyticsModule_AppsFlyer>(a.modules[1]);
        Assert.Same(unknown, a.modules[2]);
        Assert.True(Tolvo.Services.Analytics.isEngineEnable, "the flag follows the entry before it is emptied");
        Assert.False(Tolvo.Services.Analytics.isAppsFlyerEnable);
    }

    [Fact]
    public void The_packaged_modules_list_turns_on_all_four_and_an_unknown_type_is_only_asked_if_integrated()
    {
        var a = Game.BuildAnalytics(_w.scene);
        // The order is checked too, since Assert.Equal compares the sequences item by item.
        Assert.Equal([AnalyticsModule.Type.Engine, AnalyticsModule.Type.Firebase, AnalyticsModule.Type.Facebook, AnalyticsModule.Type.AppsFlyer],
            a.modules!.Select(m => m!.type));
        Assert.Equal("com.tolvo.pathora", a.appID);
        _w.Step();
        Assert.True(Tolvo.Services.Analytics.isEngineEnable && Tolvo.Services.Analytics.isFirebaseEnable
            && Tolvo.Services.Analytics.isFacebookEnable && Tolvo.Services.Analytics.isAppsFlyerEnable);

        var b = new GameObject(_w.scene, "Other").AddComponent<Tolvo.Services.Analytics>();
        // The first entry has an unknown type, the second is a known one turned off, and the third
        // has no type. Only the third is dropped, with a warning, which leaves two.
        b.Configure("{\"modules\":[{\"type\":7,\"isEnable\":true},{\"type\":0,\"isEnable\":false},{\"isEnable\":true}]}");
        Assert.Equal(2, b.modules!.Count);
        // An unknown type is kept as the base module, whose IsIntegrated logs a warning and
        // answers false, so it never counts as integrated.
        Assert.False(b.modules[0]!.IsIntegrated());
        Assert.Contains("[Analytic] base call - IsIntegrated method ", _w.Lines(LogLevel.Warning));
        Assert.False(b.modules[1]!.isEnable);
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.Contains("without a whole-number \"type\""));
    }

    /// <summary>
    /// The three texts fail at different depths: JSON that breaks off, a valid document whose root
    /// is an array, and an object whose "modules" is a number. In each case Configure logs a
    /// warning instead of throwing and leaves the list null.
    /// </summary>
    [Theory]
    [InlineData("{\"modules\": [")]
    [InlineData("[1, 2]")]
    [InlineData("{\"modules\": 3}")]
    public void An_unreadable_modules_file_leaves_analytics_off_with_a_clear_line(string json)
    {
        var a = new GameObject(_w.scene, "Analytics").AddComponent<Tolvo.Services.Analytics>();
        a.Configure(json);
        Assert.Null(a.modules);
        Assert.Contains(_w.Lines(LogLevel.Warning), l => l.StartsWith("[Analytic] analytics.json could not be read"));
        // The null list then gives the same error at initialisation as a component that was never
        // configured.
        _w.Step();
        Assert.Contains("[Analytic] modules == null", _w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Firebase's form widens numbers, float to double and int to long, while the dictionary form
    /// keeps float and int boxed as they are. The type checks matter because a boxed value can only
    /// be unboxed as its exact type. 0.25 is exact in binary, so it can be compared without a
    /// tolerance.
    /// </summary>
    [Fact]
    public void The_ParamTypes_convert_for_Firebase_as_double_long_and_text()
    {
        var ps = new AnalyticParam[] { new("f", 0.25f), new("i", int.MaxValue), new("t", "x") }.ToParameters();
        Assert.Equal(0.25, Assert.IsType<double>(ps[0].value));
        Assert.Equal((long)int.MaxValue, Assert.IsType<long>(ps[1].value));
        Assert.Equal("x", Assert.IsType<string>(ps[2].value));
        var boxed = new AnalyticParam[] { new("f", 0.25f), new("i", 3) }.ToDictionary();
        Assert.IsType<float>(boxed["f"]);
        Assert.IsType<int>(boxed["i"]);
    }
}
