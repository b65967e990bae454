using System.Globalization;
using System.Text.Json;
using Pathora.Platform.Sdk;

namespace Tolvo.Services;

/// <summary>
/// The one front through which the game reports events to the analytics back ends. The sending operations are
/// class-wide and may be called at any time; each enabled back end gets the event in its own form. The first
/// component to start initialises the back ends, once per process; later ones stay inert. The component also
/// reports the app going to the background, coming back and quitting.
/// </summary>
public class Analytics : Component
{
    public const string EVENT_TUTORIAL_START = "tutorial_begin";
    public const string EVENT_TUTORIAL_STAGE = "tutorial_stage";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string EVENT_LEVEL_LOSE = "level_lose";
    public const string EVENT_LEVEL_UP = "level_up";
    public const string EVENT_VIRTUAL_CURRENCY_EARN = "earn_virtual_currency";
    public const string EVENT_VIRTUAL_CURRENCY_SPEND = "spend_virtual_currency";
    public const string EVENT_TRY_PURCHASE = "in_app_purchase_try";
    public const string EVENT_SELECT_CONTENT = "select_content";
    public const string EVENT_UNLOCK_ACHIEVEMENT = "unlock_achievement";
    public const string EVENT_APP_BACKGROUND = "app_background";
    public const string EVENT_APP_FOREGROUND = "app_returned";
    public const string EVENT_APP_QUIT = "app_qiut";
    public const string PARAM_LEVEL = "level";
    public const string PARAM_SCORE = "score";
    public const string PARAM_HIGH_SCORE = "high_score";
    public const string PARAM_CURRENCY = "currency";
    public const string PARAM_VALUE = "value";
    public const string PARAM_ITEM_ID = "item_id";
    public const string PARAM_ITEM = "item_name";
    public const string PARAM_ITEM_TYPE = "content_type";
    public const string PARAM_ACHIEVEMENT_ID = "achievement_id";

    /// <summary>The setting that holds the attribution developer key.</summary>
    public const string DevKeySetting = "attribution_dev_key";

    public List<AnalyticsModule?>? modules;
    /// <summary>The attribution service's developer key; sent only to that service, never logged or stored.</summary>
    public string AppsFlyerDevKey = Settings.Get(DevKeySetting);
    public string appID_Android = "";
    public string appID_iOS = "";

    public string appID => appID_Android;

    // Once per world: the game's process has one; each test world starts its back ends afresh.
    sealed class WorldState
    {
        public bool engine, firebase, facebook, appsFlyer, init;
        /// <summary>The game is asking the player about usage statistics: nothing is recorded until the answer.</summary>
        public bool awaitingAnswer;
    }

    static WorldState s_world => ServiceRegistry.Current.GetOrCreate<WorldState>();

    public static bool isEngineEnable { get => s_world.engine; private set => s_world.engine = value; }
    public static bool isFirebaseEnable { get => s_world.firebase; private set => s_world.firebase = value; }
    public static bool isFacebookEnable { get => s_world.facebook; private set => s_world.facebook = value; }
    public static bool isAppsFlyerEnable { get => s_world.appsFlyer; private set => s_world.appsFlyer = value; }
    public static bool IsInit { get => s_world.init; private set => s_world.init = value; }

    static Analytics? s_instance { get => ServiceRegistry.Current.Get<Analytics>(); set => ServiceRegistry.Current.Set(value); }
    bool _unfocused;
    bool _paused;
    bool _inBackground;

    /// <summary>The component that initialised analytics (the first to start), or null.</summary>
    public static Analytics? instance => s_instance;

    public override void Start() => Initialize();

    void Initialize()
    {
        if (s_instance != null) return;
        s_instance = this;
        if (modules == null)
        {
            Log.Error("[Analytic] modules == null");
            return;
        }
        var options = EventPipelineOptions.FromSettings(OutboxFolder);
        options.enabled &= isSharing;
        AnalyticsServices.Start(options);
        foreach (var module in modules)
        {
            if (module == null) continue;
            if ((int)module.type is >= 0 and <= 3) SetFlag(module.type, module.isEnable);
            if (module.IsIntegrated() && module.isEnable) module.Init(s_instance);
        }
        IsInit = true;
    }

    static string OutboxFolder => System.IO.Path.Combine(DataFolder.Path, "analytics");

    static void SetFlag(AnalyticsModule.Type type, bool on)
    {
        switch (type)
        {
            case AnalyticsModule.Type.Engine: isEngineEnable = on; break;
            case AnalyticsModule.Type.Firebase: isFirebaseEnable = on; break;
            case AnalyticsModule.Type.Facebook: isFacebookEnable = on; break;
            case AnalyticsModule.Type.AppsFlyer: isAppsFlyerEnable = on; break;
        }
    }

    /// <summary>Editor-time tidy-up: sets each type's flag and empties entries whose class does not match their type.</summary>
    public void CheckModules()
    {
        if (modules == null) return;
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (m == null || (int)m.type is < 0 or > 3) continue;
            SetFlag(m.type, m.isEnable);
            modules[i] = m.GetType() == AnalyticsModule.ClassOf(m.type) ? m : null;
        }
    }

    // ----- usage statistics switch -----

    /// <summary>Set once the player answered the question about usage statistics (or used the switch).</summary>
    public const string AskedKey = "UsageStatisticsAsked";

    /// <summary>Whether the player has answered; a data folder from before the question has not.</summary>
    public static bool wasAsked => PlayerPrefs.GetInt(AskedKey, 0) == 1;

    /// <summary>The player's choice, stored in the key-value store; off while the game waits for the answer to its question.</summary>
    public static bool isSharing => !s_world.awaitingAnswer && PlayerPrefs.GetInt(Constant.shareUsageStatistics, 1) != 0;

    /// <summary>The game is about to ask (a player never asked): nothing is recorded until <see cref="Answer"/>.</summary>
    public static void AwaitAnswer()
    {
        s_world.awaitingAnswer = true;
        EventPipeline.Current?.SetEnabled(false);
    }

    /// <summary>The answer to the question: it is stored, and recording starts (or stays off) from now on.</summary>
    public static void Answer(bool share) => SetSharing(share);

    /// <summary>
    /// Turns sharing on or off for every back end at once. Off: nothing more is written or sent and the outboxes
    /// are emptied. PATHORA_ANALYTICS=0 keeps it off whatever the player chose.
    /// </summary>
    public static void SetSharing(bool on)
    {
        s_world.awaitingAnswer = false;
        PlayerPrefs.SetInt(AskedKey, 1);
        PlayerPrefs.SetInt(Constant.shareUsageStatistics, on ? 1 : 0);
        EventPipeline.Current?.SetEnabled(on && AnalyticsEndpoints.AllowedByEnvironment);
    }

    // ----- the app's life events -----

    public override void OnApplicationFocus(bool hasFocus)
    {
        _unfocused = !hasFocus;
        UpdateBackground();
    }

    public override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        UpdateBackground();
    }

    // Losing focus and minimising often come together: one event for the pair.
    void UpdateBackground()
    {
        if (s_instance != this) return;
        var background = _unfocused || _paused;
        if (background == _inBackground) return;
        _inBackground = background;
        SendEvent(background ? EVENT_APP_BACKGROUND : EVENT_APP_FOREGROUND);
    }

    public override void OnApplicationQuit()
    {
        if (s_instance != this) return;
        SendEvent(EVENT_APP_QUIT);
        // The process ends next: what was queued is written (a bounded wait), uploads in flight are resent next run.
        EventPipeline.StopCurrent();
    }

    // ----- sending -----

    public static void SendEvent(string eventName) => SendEvent(eventName, (AnalyticParam[]?)null);

    public static void SendEvent(string eventName, string parameterName) => SendEvent(eventName, [new AnalyticParam(parameterName, 1)]);

    public static void SendEvent(string eventName, string parameterName, int parameterValue) =>
        SendEvent(eventName, [new AnalyticParam(parameterName, parameterValue)]);

    public static void SendEvent(string eventName, string parameterName, float parameterValue) =>
        SendEvent(eventName, [new AnalyticParam(parameterName, parameterValue)]);

    public static void SendEvent(string eventName, string parameterName, string parameterValue) =>
        SendEvent(eventName, [new AnalyticParam(parameterName, parameterValue)]);

    public static void SendTutorialStart() => SendEvent(EVENT_TUTORIAL_START);

    public static void SendTutorialStage(string stage) => SendEvent(EVENT_TUTORIAL_STAGE, [new AnalyticParam(stage, 1)]);

    public static void SendTutorialComplete() => SendEvent(EVENT_TUTORIAL_COMPLETE);

    public static void SendLevelStart(int level) => SendEvent(EVENT_LEVEL_START, [new AnalyticParam(PARAM_LEVEL, level)]);

    public static void SendLevelComplete(int level) => SendEvent(EVENT_LEVEL_COMPLETE, [new AnalyticParam(PARAM_LEVEL, level)]);

    public static void SendLevelLose(int level) => SendEvent(EVENT_LEVEL_LOSE, [new AnalyticParam(PARAM_LEVEL, level)]);

    public static void SendLevelUp(int level)
    {
        FirebaseAnalytics.SetUserProperty(PARAM_LEVEL, level.ToString(CultureInfo.InvariantCulture));
        SendEvent(EVENT_LEVEL_UP, [new AnalyticParam(PARAM_LEVEL, level)]);
    }

    public static void SendLevelCompleteWithScore(int level, int score) =>
        SendEvent(EVENT_LEVEL_COMPLETE, [new AnalyticParam(PARAM_LEVEL, level), new AnalyticParam(PARAM_SCORE, score)]);

    public static void SendHighScore(int high_score)
    {
        FirebaseAnalytics.SetUserProperty(PARAM_HIGH_SCORE, high_score.ToString(CultureInfo.InvariantCulture));
        SendEvent(PARAM_HIGH_SCORE, [new AnalyticParam(PARAM_SCORE, high_score)]);
    }

    public static void SendVirtualCurrencyEarn(string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_EARN, [new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value)]);

    public static void SendVirtualCurrencySpend(string item_name, string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_SPEND,
            [new AnalyticParam(PARAM_ITEM, item_name), new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value)]);

    public static void SendSelectContent(string item_type, string item_id, string item_name) =>
        SendEvent(EVENT_SELECT_CONTENT,
            [new AnalyticParam(PARAM_ITEM_TYPE, item_type), new AnalyticParam(PARAM_ITEM_ID, item_id), new AnalyticParam(PARAM_ITEM, item_name)]);

    public static void SendUnlockAchievement(string id) => SendEvent(EVENT_UNLOCK_ACHIEVEMENT, [new AnalyticParam(PARAM_ACHIEVEMENT_ID, id)]);

    public static void SendUpdateAchievement(string id, float percent = 0) =>
        SendEvent(EVENT_UNLOCK_ACHIEVEMENT, [new AnalyticParam(PARAM_ACHIEVEMENT_ID, id), new AnalyticParam(PARAM_VALUE, percent)]);

    public static void SendTryPurchase(string productid) => SendEvent(EVENT_TRY_PURCHASE, [new AnalyticParam(productid, 1)]);

    /// <summary>Hands one event to every enabled back end, in the order Firebase, engine service, Facebook, AppsFlyer.</summary>
    public static void SendEvent(string eventName, AnalyticParam[]? analyticParams)
    {
        Log.Info("[Analytic] SendEvent: " + eventName);
        bool any = analyticParams is { Length: > 0 };
        Dictionary<string, object>? map = null; // the same map serves both back ends that take one; neither changes it
        // One back end failing never keeps the event from the next.
        if (isFirebaseEnable)
        {
            try
            {
                if (any) FirebaseAnalytics.LogEvent(eventName, analyticParams!.ToParameters());
                else FirebaseAnalytics.LogEvent(eventName);
            }
            catch (Exception e) { Failed("Firebase", e); }
        }
        if (isEngineEnable)
        {
            try
            {
                if (any) EngineAnalytics.CustomEvent(eventName, map ??= analyticParams!.ToDictionary());
                else EngineAnalytics.CustomEvent(eventName);
            }
            catch (Exception e) { Failed("Engine", e); }
        }
        if (isFacebookEnable)
        {
            try
            {
                FB.LogAppEvent(eventName, null, any ? map ??= analyticParams!.ToDictionary() : null);
            }
            catch (Exception e) { Failed("Facebook", e); }
        }
        if (isAppsFlyerEnable)
        {
            try
            {
                AppsFlyer.sendEvent(eventName, any ? analyticParams!.ToStringDictionary() : new Dictionary<string, string> { ["value"] = "1" });
            }
            catch (Exception e) { Failed("AppsFlyer", e); }
        }
    }

    /// <summary>A purchase: a transaction to the engine service, a purchase log to Facebook, "af_purchase" to AppsFlyer.</summary>
    public static void SendPurchase(decimal _amount, string _curency, string _productid, string _receipt, string _signature)
    {
        var amount = (float)_amount;
        if (isEngineEnable)
        {
            try
            {
                EngineAnalytics.Transaction(_productid, _amount, _curency, _receipt, _signature);
            }
            catch (Exception e) { Failed("Engine", e); }
        }
        if (isFacebookEnable)
        {
            try
            {
                var map = new Dictionary<string, object>
                {
                    ["fb_content_id"] = "Purchase",
                    ["fb_content_type"] = _productid,
                    ["fb_num_items"] = amount,
                    ["fb_currency"] = _curency,
                };
                if (FB.IsInitialized) FB.LogPurchase(amount, _curency, map);
            }
            catch (Exception e) { Failed("Facebook", e); }
        }
        if (isAppsFlyerEnable)
        {
            try
            {
                AppsFlyer.sendEvent("af_purchase", new Dictionary<string, string>
                {
                    ["af_content_id"] = _productid,
                    ["af_content_type"] = "Purchase",
                    ["af_revenue"] = _amount.ToString("0.00", CultureInfo.CurrentCulture),
                    ["af_currency"] = _curency,
                });
            }
            catch (Exception e) { Failed("AppsFlyer", e); }
        }
    }

    static void Failed(string backEnd, Exception e) => Log.Error("[Analytic] " + backEnd + " failed: " + e.Message);

    // ----- configuration -----

    /// <summary>
    /// Reads the modules list and the app's identifiers from Resources/analytics.json. A missing or unreadable file
    /// leaves <see cref="modules"/> absent, so analytics stays off (with the reason in the log).
    /// </summary>
    public void Configure(string? json)
    {
        modules = null;
        if (json == null)
        {
            Log.Warning("[Analytic] analytics.json is missing; analytics stays off");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("modules", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"modules\" list");
            if (root.TryGetProperty("appID_Android", out var a) && a.ValueKind == JsonValueKind.String) appID_Android = a.GetString()!;
            if (root.TryGetProperty("appID_iOS", out var i) && i.ValueKind == JsonValueKind.String) appID_iOS = i.GetString()!;
            var result = new List<AnalyticsModule?>();
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var t) || !t.TryGetInt32(out var type))
                {
                    Log.Warning("[Analytic] analytics.json: an entry without a whole-number \"type\" was skipped");
                    continue;
                }
                var module = AnalyticsModule.Create((AnalyticsModule.Type)type) ?? new AnalyticsModule { type = (AnalyticsModule.Type)type };
                if (entry.TryGetProperty("isEnable", out var e))
                {
                    if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) module.isEnable = e.GetBoolean();
                    else Log.Warning("[Analytic] analytics.json: \"isEnable\" of type " + type + " is not true or false; it stays on");
                }
                result.Add(module);
            }
            modules = result;
        }
        catch (JsonException e)
        {
            Log.Warning("[Analytic] analytics.json could not be read (" + e.Message + "); analytics stays off");
        }
    }

    /// <summary>A fresh process as far as analytics goes: pipeline ended, nothing registered, every flag off.</summary>
    internal static void ResetForTests()
    {
        EventPipeline.StopCurrent();
        s_instance = null;
        isEngineEnable = isFirebaseEnable = isFacebookEnable = isAppsFlyerEnable = false;
        IsInit = false;
        FB.Reset();
        AppsFlyer.Reset();
    }
}
