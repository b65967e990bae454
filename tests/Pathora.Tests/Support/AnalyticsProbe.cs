using System.Text.Json;
using Pathora.Platform.Sdk;
using Tolvo.Services;

namespace Pathora.Tests.Support;

/// <summary>Puts an analytics front into a test world and reads what reached each back end's outbox.</summary>
public static class AnalyticsProbe
{
    public static string Folder => Path.Combine(DataFolder.Path, "analytics");

    public static string OutboxFile(string backEnd) => Path.Combine(Folder, backEnd + ".jsonl");

    /// <summary>An Analytics object with these modules; it initialises on the world's next frame.</summary>
    public static Tolvo.Services.Analytics Add(TestWorld w, params AnalyticsModule?[] modules)
    {
        var o = new GameObject(w.scene, "Analytics");
        var a = o.AddComponent<Tolvo.Services.Analytics>();
        a.modules = modules.ToList();
        return a;
    }

    /// <summary>Steps frames until a worker's result shows (workers run on real time, frames in tests do not).</summary>
    public static void StepUntil(TestWorld w, Func<bool> condition, double seconds = 10)
    {
        Assert.True(w.StepUntilReal(condition, seconds), "not reached in " + seconds + " s");
    }

    /// <summary>Every module, enabled.</summary>
    public static AnalyticsModule[] All() =>
        [new AnalyticsModule_Engine(), new AnalyticsModule_Firebase(), new AnalyticsModule_Facebook(), new AnalyticsModule_AppsFlyer()];

    /// <summary>Waits for the writer, then reads a back end's outbox records (an empty list when it has no file).</summary>
    public static List<JsonElement> Records(string backEnd)
    {
        if (EventPipeline.Current is { } p) Assert.True(p.Flush(TimeSpan.FromSeconds(20)), "the analytics writer did not catch up");
        return ReadFile(OutboxFile(backEnd));
    }

    public static List<JsonElement> ReadFile(string path)
    {
        if (!File.Exists(path)) return new();
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        var list = new List<JsonElement>();
        while (r.ReadLine() is { } line)
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    /// <summary>The records of one event name.</summary>
    public static List<JsonElement> Events(string backEnd, string name) =>
        Records(backEnd).Where(r => r.GetProperty("name").GetString() == name).ToList();

    /// <summary>Events with one whole-number parameter, as (event, parameter, value), from the engine service's outbox.</summary>
    public static List<(string eventName, string parameterName, int value)> Sent(string backEnd = EventPipeline.Engine)
    {
        var list = new List<(string, string, int)>();
        foreach (var r in Records(backEnd))
        {
            if (!r.TryGetProperty("params", out var ps)) continue;
            var props = ps.EnumerateObject().ToList();
            if (props.Count == 1 && props[0].Value.ValueKind == JsonValueKind.Number && props[0].Value.TryGetInt32(out var v))
                list.Add((r.GetProperty("name").GetString()!, props[0].Name, v));
        }
        return list;
    }

    /// <summary>The parameters of a record as compact JSON text ("" when it has none).</summary>
    public static string Params(JsonElement record) => record.TryGetProperty("params", out var ps) ? ps.GetRawText() : "";
}
