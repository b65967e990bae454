/*
 * Turns analytics calls from the game into records on one shared pipeline, and later turns the
 * stored records into the request body each service takes. A call such as LogEvent goes through
 * AnalyticsServices.Post with a back end, a kind, a name and a RecordBodyWriter, which adds its
 * own fields when the outbox formats the record as a JSON line. The back end's IEventUploadFormat
 * then reads those lines, so the property names a writer uses must match those its format looks
 * up. Start configures the engine and Firebase formats; Facebook and AppsFlyer get theirs from
 * FB.Init and AppsFlyer.initSDK, which need a running pipeline. The state of those two SDKs is
 * kept per world in ServiceRegistry.
 */
using System.Globalization;
using System.Text.Json;

namespace Pathora.Platform.Sdk;

/// <summary>Starts the analytics SDKs' shared pipeline; the engine service and Firebase need no set-up of their own.</summary>
public static class AnalyticsServices
{
    public static EventPipeline Start(EventPipelineOptions options)
    {
        var p = EventPipeline.Start(options);
        p[EventPipeline.Engine].Configure(new EngineAnalyticsFormat());
        p[EventPipeline.Firebase].Configure(new FirebaseFormat());
        return p;
    }

    /// <summary>
    /// Shared exit of the SDK classes here. The record holds the payload by reference and body
    /// turns it into JSON only when the outbox formats it, so the two must agree on the payload's
    /// type.
    /// </summary>
    internal static void Post(string backEnd, string kind, string name, object? payload, RecordBodyWriter? body)
    {
        // Without a current pipeline the event is dropped silently, so game code may log at any
        // time. The time is taken here, at the call, so a late upload still reports when the event
        // happened.
        EventPipeline.Current?.Post(backEnd, new EventRecord(DateTime.UtcNow, kind, name, payload, body));
    }

    /// <summary>
    /// Runs while the record's object is open, so it adds one "params" property and must leave the
    /// writer at the same depth. A null map writes nothing at all; an empty map writes an empty
    /// object.
    /// </summary>
    internal static readonly RecordBodyWriter ObjectMap = static (w, payload) =>
    {
        if (payload is not IEnumerable<KeyValuePair<string, object>> map) return;
        w.WriteStartObject("params");
        foreach (var (k, v) in map)
        {
            w.WritePropertyName(k);
            JsonValues.Write(w, v);
        }
        w.WriteEndObject();
    };
}

/// <summary>JSON values that keep their type readable: a float or double always has a point or an exponent.</summary>
public static class JsonValues
{
    /// <summary>
    /// Picks the JSON form from the value's runtime type.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // A float is formatted as a float, not widened first: 0.1f gives 0.1, where the same
            // value as a double would give 0.10000000149011612. The invariant culture keeps the
            // decimal separator a point on every machine.
            case float f: WriteReal(w, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f)); break;
            case double d: WriteReal(w, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d)); break;
            // Decimals do not go through WriteReal, so 5m is written as 5, without an added point.
            case decimal m: w.WriteNumberValue(m); break;
            case bool b: w.WriteBooleanValue(b); break;
            // Types without a case of their own become text: the unsigned 7u is written as the
            // string "7", not as a number.
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// The caller passes finite separately because the text of NaN or infinity could not be written
    /// as a raw JSON number.
    /// </summary>
    static void WriteReal(Utf8JsonWriter w, string text, bool finite)
    {
        if (!finite)
        {
            w.WriteNullValue(); // JSON has no NaN or infinity
            return;
        }
        // A whole number gets ".0" so that a reader can tell it from an integer: 3f arrives as "3"
        // and leaves as 3.0. Text with an exponent, such as "1E+20", is already recognisable and
        // stays as it is; appending ".0" to it would break the JSON.
        w.WriteRawValue(text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text);
    }

    /// <summary>
    /// Stored times carry three decimals, so the result has millisecond precision: 00:00:01.500 on
    /// 1 January 1970 gives 1500000.
    /// </summary>
    internal static long UnixMicros(JsonElement record) => UnixMillis(record) * 1000;

    /// <summary>
    /// Reads the "time" that EventOutbox.Format wrote in UTC. Text that does not parse gives 0, the
    /// start of 1970, so one bad time does not stop the whole batch; a record without the property
    /// throws.
    /// </summary>
    internal static long UnixMillis(JsonElement record) =>
        DateTimeOffset.TryParse(record.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToUnixTimeMilliseconds() : 0;

    /// <summary>The record's time as "yyyy-MM-dd HH:mm:ss.fff" (UTC), the form several services ask for.</summary>
    internal static string SpacedTime(JsonElement record) =>
        DateTimeOffset.FromUnixTimeMilliseconds(UnixMillis(record)).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>Writes the record's event parameters under a name of the service's; an event without any gets an empty object.</summary>
    internal static void WriteParams(Utf8JsonWriter w, string name, JsonElement record)
    {
        // The name is written first because both branches supply only the value that belongs to
        // it.
        w.WritePropertyName(name);
        if (record.TryGetProperty("params", out var ps)) ps.WriteTo(w);
        else
        {
            w.WriteStartObject();
            w.WriteEndObject();
        }
    }

    /// <summary>
    /// Gives null for a missing property or one that is not a string, instead of throwing. Passed
    /// on to WriteString, that null becomes a JSON null.
    /// </summary>
    internal static string? Text(JsonElement record, string property) =>
        record.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

// ----- Firebase -----

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissingDependency = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>
/// Firebase's app object. On the desktop its analytics is the built-in pipeline: available while the pipeline runs
/// with sharing on, disabled while the player keeps usage statistics off, missing when no pipeline was started.
/// </summary>
public static class FirebaseApp
{
    /// <summary>
    /// Yields only three of the enum's values: missing dependency without a pipeline, otherwise
    /// available or disabled according to the pipeline's enabled flag at this moment.
    /// </summary>
    public static DependencyStatus CheckDependencies()
    {
        var p = EventPipeline.Current;
        if (p == null) return DependencyStatus.UnavailableMissingDependency;
        return p.enabled ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled;
    }

    /// <summary>Waits for the pipeline to load its outboxes, then checks again.</summary>
    public static async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // The local is used only for the wait. CheckDependencies reads the current pipeline again
        // afterwards, so a change made during the wait shows in the result.
        var p = EventPipeline.Current;
        if (p != null) await p.Ready.ConfigureAwait(false);
        return CheckDependencies();
    }
}

/// <summary>A typed Firebase event parameter: text, 64-bit integer or double.</summary>
public sealed class Parameter
{
    public readonly string name;
    /// <summary>
    /// Holds a string, long or double, as the constructors allow, and JsonValues.Write chooses the
    /// JSON form by that type. An int argument binds to the long overload and a float to the double
    /// one.
    /// </summary>
    public readonly object value;

    public Parameter(string name, string value)
    {
        this.name = name;
        // Null becomes empty text, so value is never null.
        this.value = value ?? "";
    }

    public Parameter(string name, long value)
    {
        this.name = name;
        this.value = value;
    }

    public Parameter(string name, double value)
    {
        this.name = name;
        this.value = value;
    }
}

/// <summary>
/// Each call here becomes one record for the Firebase back end; the kind, "event" or
/// "user_property", decides which part of the request FirebaseFormat puts it in.
/// </summary>
public static class FirebaseAnalytics
{
    static readonly RecordBodyWriter s_parameters = static (w, payload) =>
    {
        // With no parameters the stored line has no "params" at all, just as with the overload
        // that takes only a name; FirebaseFormat adds the empty object at upload.
        if (payload is not Parameter[] ps || ps.Length == 0) return;
        w.WriteStartObject("params");
        foreach (var p in ps)
        {
            w.WritePropertyName(p.name);
            JsonValues.Write(w, p.value);
        }
        w.WriteEndObject();
    };

    /// <summary>
    /// Writes "value" at the record's top level, not inside "params"; FirebaseFormat reads it back
    /// from there.
    /// </summary>
    static readonly RecordBodyWriter s_property = static (w, payload) => w.WriteString("value", payload as string);

    public static void LogEvent(string name) => AnalyticsServices.Post(EventPipeline.Firebase, "event", name, null, null);

    public static void LogEvent(string name, params Parameter[] parameters) =>
        AnalyticsServices.Post(EventPipeline.Firebase, "event", name, parameters, s_parameters);

    public static void SetUserProperty(string name, string property) =>
        AnalyticsServices.Post(EventPipeline.Firebase, "user_property", name, property, s_property);
}

/// <summary>The Measurement Protocol's shape: one instance id, up to 25 events, the user properties beside them.</summary>
public sealed class FirebaseFormat : IEventUploadFormat
{
    public int maxEventsPerRequest => 25;

    /// <summary>
    /// The writer only moves forward and the two kinds may be mixed in a batch, so the records are
    /// walked twice: once for the event list, once for the properties. A batch of 20 events and 5
    /// properties gives 20 list entries and 5 named objects.
    /// </summary>
    public void WriteBody(Utf8JsonWriter w, IReadOnlyList<JsonElement> records, in UploadContext context)
    {
        w.WriteStartObject();
        w.WriteString("app_instance_id", context.installId);
        w.WriteStartArray("events");
        foreach (var r in records)
        {
            if (JsonValues.Text(r, "kind") != "event") continue;
            w.WriteStartObject();
            w.WriteString("name", JsonValues.Text(r, "name"));
            JsonValues.WriteParams(w, "params", r);
            w.WriteNumber("timestamp_micros", JsonValues.UnixMicros(r));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("user_properties");
        foreach (var r in records)
        {
            if (JsonValues.Text(r, "kind") != "user_property") continue;
            // The property's own name is the JSON key here, and a key cannot be null, hence the
            // fallback to empty text.
            w.WriteStartObject(JsonValues.Text(r, "name") ?? "");
            w.WriteString("value", JsonValues.Text(r, "value"));
            w.WriteNumber("set_timestamp_micros", JsonValues.UnixMicros(r));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

// ----- the engine maker's analytics service -----

public static class EngineAnalytics
{
    /// <summary>
    /// Carries the arguments of Transaction to s_transaction as one payload object.
    /// </summary>
    sealed record TransactionRecord(string productId, decimal amount, string currency, string? receipt, string? signature);

    static readonly RecordBodyWriter s_transaction = static (w, payload) =>
    {
        // The cast relies on Transaction being the one place that pairs this writer with a
        // payload.
        var t = (TransactionRecord)payload!;
        w.WriteStartObject("params");
        w.WriteString("productID", t.productId);
        w.WriteNumber("amount", t.amount);
        w.WriteString("currency", t.currency);
        // A null receipt or signature is written as a JSON null, so the key is present either way.
        w.WriteString("receipt", t.receipt);
        w.WriteString("signature", t.signature);
        w.WriteEndObject();
    };

    public static void CustomEvent(string name) => AnalyticsServices.Post(EventPipeline.Engine, "event", name, null, null);

    public static void CustomEvent(string name, IDictionary<string, object> values) =>
        AnalyticsServices.Post(EventPipeline.Engine, "event", name, values, AnalyticsServices.ObjectMap);

    /// <summary>
    /// Kind and name are both "transaction". EngineAnalyticsFormat does not look at the kind, so a
    /// transaction travels as an ordinary event of that name with its details as parameters.
    /// </summary>
    public static void Transaction(string productId, decimal amount, string currency, string? receipt, string? signature) =>
        AnalyticsServices.Post(EventPipeline.Engine, "transaction", "transaction", new TransactionRecord(productId, amount, currency, receipt, signature), s_transaction);
}

/// <summary>The engine service's collect shape: a list of events, each with its user, session, id and time.</summary>
public sealed class EngineAnalyticsFormat : IEventUploadFormat
{
    public int maxEventsPerRequest => 100;

    public void WriteBody(Utf8JsonWriter w, IReadOnlyList<JsonElement> records, in UploadContext context)
    {
        w.WriteStartObject();
        w.WriteStartArray("eventList");
        foreach (var r in records)
        {
            w.WriteStartObject();
            w.WriteString("eventName", JsonValues.Text(r, "name"));
            w.WriteString("userID", context.installId);
            w.WriteString("sessionID", context.sessionId);
            // The sequence number is given once, when the outbox appends the record, and stays in
            // the stored line, so a retry computes the same id.
            w.WriteString("eventUUID", EventId(context.installId, r.GetProperty("seq").GetInt64()));
            w.WriteString("eventTimestamp", JsonValues.SpacedTime(r));
            w.WriteNumber("eventVersion", 1);
            w.WriteString("clientVersion", context.appVersion);
            // An event without parameters leaves "eventParams" out, unlike the Firebase and
            // AppsFlyer formats, which send an empty object.
            if (r.TryGetProperty("params", out var ps))
            {
                w.WritePropertyName("eventParams");
                ps.WriteTo(w);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The same record always gets the same id, so the service can drop a resent duplicate.</summary>
    static string EventId(string installId, long seq)
    {
        // SHA-256 fills 32 bytes; only the first 16 go into the id.
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(installId + "/engine/" + seq.ToString(CultureInfo.InvariantCulture)), hash);
        // Sets the UUID version to 5 and, on the next line, the variant bits, leaving the other
        // bits of the hash alone. For example 0xA7 becomes 0x57 here, and 0xFF in byte 8 becomes
        // 0xBF. The big-endian constructor below keeps byte 6 at the start of the third group,
        // where the version digit belongs.
        hash[6] = (byte)(hash[6] & 0x0F | 0x50);
        hash[8] = (byte)(hash[8] & 0x3F | 0x80);
        return new Guid(hash[..16], bigEndian: true).ToString();
    }
}

// ----- Facebook -----

public static class FB
{
    /// <summary>
    /// A null valueToSum means that no value was given and leaves the field out; zero is a real
    /// value and is written as 0.0.
    /// </summary>
    sealed record AppEvent(float? valueToSum, Dictionary<string, object>? parameters);
    sealed record Purchase(float amount, string currency, Dictionary<string, object>? parameters);

    sealed class WorldState
    {
        /// <summary>
        /// Volatile so that a thread reading it without a lock sees a value set on another.
        /// </summary>
        public volatile bool initialized;
    }

    /// <summary>
    /// Looked up on each access, not kept in a static, so that every world has its own state, made
    /// on first use.
    /// </summary>
    static WorldState s_world => ServiceRegistry.Current.GetOrCreate<WorldState>();
    static bool s_initialized { get => s_world.initialized; set => s_world.initialized = value; }

    static readonly RecordBodyWriter s_event = static (w, payload) =>
    {
        var e = (AppEvent)payload!;
        if (e.valueToSum.HasValue)
        {
            w.WritePropertyName("valueToSum");
            JsonValues.Write(w, e.valueToSum.Value);
        }
        if (e.parameters != null) AnalyticsServices.ObjectMap(w, e.parameters);
    };

    static readonly RecordBodyWriter s_purchase = static (w, payload) =>
    {
        var p = (Purchase)payload!;
        // A purchase stores its sum as "amount" and an ordinary event as "valueToSum";
        // FacebookFormat chooses between them by the record's kind, so the names must change in
        // both places together.
        w.WritePropertyName("amount");
        JsonValues.Write(w, p.amount);
        w.WriteString("currency", p.currency);
        if (p.parameters != null) AnalyticsServices.ObjectMap(w, p.parameters);
    };

    public static bool IsInitialized => s_initialized;

    /// <summary>Initialises the SDK (no callbacks on the desktop): its uploads may start.</summary>
    public static void Init()
    {
        // Set even when no pipeline runs. The format is configured only if one is already current,
        // so EventPipeline should be started before this call.
        s_initialized = true;
        EventPipeline.Current?[EventPipeline.Facebook].Configure(new FacebookFormat());
    }

    /// <summary>
    /// Does not look at IsInitialized: the event is posted whether or not Init has run.
    /// </summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        AnalyticsServices.Post(EventPipeline.Facebook, "event", logEvent, new AppEvent(valueToSum, parameters), s_event);

    public static void LogPurchase(float logPurchase, string currency = "USD", Dictionary<string, object>? parameters = null) =>
        AnalyticsServices.Post(EventPipeline.Facebook, "purchase", FacebookFormat.PurchaseEvent, new Purchase(logPurchase, currency, parameters), s_purchase);

    /// <summary>Back to "not initialised" (a fresh process, in tests).</summary>
    internal static void Reset() => s_initialized = false;
}

/// <summary>The app events shape of the Graph API: one request carries a list of custom events.</summary>
public sealed class FacebookFormat : IEventUploadFormat
{
    public const string PurchaseEvent = "fb_mobile_purchase";
    public int maxEventsPerRequest => 100;

    public void WriteBody(Utf8JsonWriter w, IReadOnlyList<JsonElement> records, in UploadContext context)
    {
        w.WriteStartObject();
        w.WriteString("event", "CUSTOM_APP_EVENTS");
        w.WriteString("anon_id", "XZ" + context.installId);
        w.WriteNumber("application_tracking_enabled", 1);
        w.WriteNumber("advertiser_tracking_enabled", 0);
        w.WriteStartArray("custom_events");
        foreach (var r in records)
        {
            w.WriteStartObject();
            w.WriteString("_eventName", JsonValues.Text(r, "name"));
            // Whole seconds, rounded down by integer division: 1500 ms gives 1.
            w.WriteNumber("_logTime", JsonValues.UnixMillis(r) / 1000);
            bool purchase = JsonValues.Text(r, "kind") == "purchase";
            // An event logged without a value has no such property, and "_valueToSum" is then left
            // out.
            if (r.TryGetProperty(purchase ? "amount" : "valueToSum", out var sum))
            {
                w.WritePropertyName("_valueToSum");
                sum.WriteTo(w);
            }
            bool hasCurrency = false;
            // Parameters are not nested but written straight into the event's object, beside the
            // fields above.
            if (r.TryGetProperty("params", out var ps))
                foreach (var p in ps.EnumerateObject())
                {
                    // These names are taken by the service's own fields; copying a parameter of
                    // the same name would put a duplicate key into the object.
                    if (p.Name is "_eventName" or "_logTime" or "_valueToSum") continue;
                    hasCurrency |= p.Name == "fb_currency";
                    p.WriteTo(w);
                }
            // A currency among the caller's parameters wins over the purchase's own. With currency
            // "USD" and a parameter "fb_currency" of "EUR", only EUR is sent; without that
            // parameter, USD is.
            if (purchase && !hasCurrency) w.WriteString("fb_currency", JsonValues.Text(r, "currency"));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

// ----- AppsFlyer -----

/// <summary>The attribution SDK's four notifications.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>
/// The attribution SDK. Its developer key goes only into the "authentication" header of its own uploads;
/// it is never logged, stored or put into a message. Without a key its events stay in the outbox.
/// </summary>
public static class AppsFlyer
{
    /// <summary>
    /// What initSDK and startSDK share, one instance per world.
    /// </summary>
    sealed class WorldState
    {
        public volatile bool debug;
        public IAppsFlyerConversionData? callbacks;
        public SynchronizationContext? context;
        public bool started;
    }

    static WorldState s_world => ServiceRegistry.Current.GetOrCreate<WorldState>();
    static bool s_debug { get => s_world.debug; set => s_world.debug = value; }
    static IAppsFlyerConversionData? s_callbacks { get => s_world.callbacks; set => s_world.callbacks = value; }
    static SynchronizationContext? s_context { get => s_world.context; set => s_world.context = value; }
    static bool s_started { get => s_world.started; set => s_world.started = value; }

    static readonly RecordBodyWriter s_values = static (w, payload) =>
    {
        // Null event values write no "params"; AppsFlyerFormat then sends an empty "eventValue"
        // object.
        if (payload is not Dictionary<string, string> map) return;
        w.WriteStartObject("params");
        foreach (var (k, v) in map) w.WriteString(k, v);
        w.WriteEndObject();
    };

    public static bool isStarted => s_started;

    public static void setIsDebug(bool shouldEnable) => s_debug = shouldEnable;

    public static void initSDK(string devKey, string appID, IAppsFlyerConversionData? gameObject)
    {
        // Callbacks and context are stored before the early returns below, so startSDK can still
        // deliver the conversion data when no developer key is set.
        s_callbacks = gameObject;
        // Callbacks arrive inside a frame, on the scene's main thread.
        s_context = (SynchronizationContext?)Scene.Current?.mainThread ?? SynchronizationContext.Current;
        var ch = EventPipeline.Current?[EventPipeline.AppsFlyer];
        if (ch == null) return;
        if (string.IsNullOrWhiteSpace(devKey))
        {
            Log.Warning("AppsFlyer: no developer key is set; its events stay in the outbox");
            return;
        }
        // The format is configured only here, once a usable key is known. A null app id becomes
        // empty text, which AppsFlyerFormat.Address takes to mean that no app segment is added to
        // the path.
        ch.Configure(new AppsFlyerFormat(), appID ?? "", new Dictionary<string, string> { ["authentication"] = devKey.Trim() });
        Debug("initialised for app " + appID);
    }

    /// <summary>Starts the SDK; its conversion data (an organic install: there is no attribution on the desktop) follows on the main thread.</summary>
    public static void startSDK()
    {
        // Set before the checks below, so isStarted is true even when no conversion data will
        // follow.
        s_started = true;
        var p = EventPipeline.Current;
        // Copied to locals because the continuation runs later on a pool thread: it then needs no
        // lookup of the world's state there, and a later initSDK or Reset does not change who
        // receives this notification.
        var callbacks = s_callbacks;
        var context = s_context;
        if (p == null || callbacks == null || !p.enabled) return;
        p.Ready.ContinueWith(t =>
        {
            // The result of Ready becomes is_first_launch. It is spelled out in lower case because
            // a bool's own text, "True", is not valid JSON.
            var payload = "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":" + (t.Result ? "true" : "false") + "}";
            void Deliver(object? _)
            {
                // The listener is code from outside this class; an exception from it is logged
                // here and does not escape into the thread that runs the callback.
                try
                {
                    callbacks.onConversionDataSuccess(payload);
                }
                catch (Exception e)
                {
                    Log.Error("AppsFlyer: the conversion callback failed: " + e.Message);
                }
            }
            // With no context found at initSDK, the callback runs directly on the pool thread.
            if (context != null) context.Post(Deliver, null);
            else Deliver(null);
        }, TaskScheduler.Default);
    }

    public static void sendEvent(string eventName, Dictionary<string, string> eventValues)
    {
        // Debug checks the flag too; testing it here saves building the text for each event when
        // debugging is off.
        if (s_debug) Debug("event " + eventName);
        AnalyticsServices.Post(EventPipeline.AppsFlyer, "event", eventName, eventValues, s_values);
    }

    /// <summary>One of the SDK's own log lines.</summary>
    public static void AFLog(string methodName, string str) => Log.Info("AppsFlyer: " + methodName + " called with " + str);

    /// <summary>Parses a callback payload (a JSON object) into a map; anything else gives an empty map.</summary>
    public static Dictionary<string, object> CallbackStringToDictionary(string str)
    {
        // Names differ by case, and if the payload repeats a name the last value wins.
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(str);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Whole numbers become long and others double: 3 gives a long, while 3.5 and 3.0
                // give doubles. Null, arrays and nested objects are kept as their JSON text, so a
                // null value arrives as the string "null".
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when p.Value.TryGetInt64(out var l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
        }
        return map;
    }

    static void Debug(string text)
    {
        if (s_debug) Log.Info("AppsFlyer: " + text);
    }

    /// <summary>
    /// Clears only this world's SDK state; a format and key already given to the pipeline's back
    /// end stay there.
    /// </summary>
    internal static void Reset()
    {
        s_debug = false;
        s_callbacks = null;
        s_context = null;
        s_started = false;
    }
}

/// <summary>The server-to-server in-app event shape: one event a request; the key travels in the header.</summary>
public sealed class AppsFlyerFormat : IEventUploadFormat
{
    /// <summary>
    /// Tied to WriteBody, which reads only records[0]: with a higher limit the other records of a
    /// batch would not be sent.
    /// </summary>
    public int maxEventsPerRequest => 1;

    /// <summary>The service names the app in the path: the configured address followed by "/" and the app id.</summary>
    public Uri Address(Uri endpoint, in UploadContext context)
    {
        if (context.appId.Length == 0) return endpoint;
        var b = new UriBuilder(endpoint);
        // Trimming the end avoids a double slash, and escaping keeps the id a single path segment:
        // path "/v1/" with the id "my app" gives "/v1/my%20app".
        b.Path = b.Path.TrimEnd('/') + "/" + Uri.EscapeDataString(context.appId);
        return b.Uri;
    }

    public void WriteBody(Utf8JsonWriter w, IReadOnlyList<JsonElement> records, in UploadContext context)
    {
        // Needs at least one record; an empty list throws here.
        var r = records[0];
        w.WriteStartObject();
        w.WriteString("appsflyer_id", context.installId);
        w.WriteString("eventName", JsonValues.Text(r, "name"));
        JsonValues.WriteParams(w, "eventValue", r);
        w.WriteString("eventTime", JsonValues.SpacedTime(r));
        w.WriteString("app_version_name", context.appVersion);
        w.WriteString("af_events_api", "true");
        w.WriteEndObject();
    }
}
