using System.Text.Json;

namespace Pathora.Platform;

/// <summary>
/// Values the game is configured with (addresses, package ids, service keys): Resources/settings.json,
/// each overridable by an environment variable PATHORA_ + the name in upper case, words split by "_"
/// (catalogueUrl: PATHORA_CATALOGUE_URL). Values are never logged.
/// </summary>
public static class Settings
{
    sealed class State
    {
        public Dictionary<string, string>? values;
        public Task? loading;
    }

    // Per world, since each world may read its resources from its own folder.
    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();
    static Dictionary<string, string>? s_values { get => s_state.values; set => s_state.values = value; }

    public static string Get(string name, string fallback = "")
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(name));
        if (!string.IsNullOrEmpty(env)) return env;
        return Values().TryGetValue(name, out var v) ? v : fallback;
    }

    /// <summary>"catalogueUrl" and "catalogue_url" both give "PATHORA_CATALOGUE_URL".</summary>
    public static string EnvironmentName(string name)
    {
        var b = new System.Text.StringBuilder("PATHORA_", name.Length + 12);
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c) && i > 0 && char.IsLower(name[i - 1])) b.Append('_');
            b.Append(char.ToUpperInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>Forgets the loaded file (tests point Resources elsewhere).</summary>
    public static void Reload()
    {
        WaitForLoading();
        s_values = null;
    }

    /// <summary>Reads the file on a worker now (the first use of the JSON reader is slow); the first value asked for waits for it.</summary>
    public static void LoadSoon()
    {
        var st = s_state;
        if (st.values != null || st.loading != null) return;
        st.loading = Task.Run(() => Values());
    }

    static void WaitForLoading()
    {
        var loading = s_state.loading;
        if (loading != null && Task.CurrentId != loading.Id) loading.Wait();
    }

    static Dictionary<string, string> Values()
    {
        if (s_values != null) return s_values;
        WaitForLoading();
        if (s_values != null) return s_values;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Resources.LoadText("settings");
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text.text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    Log.Warning("settings.json could not be read (its top level is " + KindName(doc.RootElement.ValueKind) + ", not an object); using built-in defaults");
                else
                {
                    var wrong = new List<string>();
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        string name;
                        try
                        {
                            name = p.Name;
                        }
                        catch (InvalidOperationException)
                        {
                            name = "a name that is no text";
                            wrong.Add(name);
                            continue;
                        }
                        if (p.Value.ValueKind == JsonValueKind.String && TryText(p.Value, out var value)) values[name] = value;
                        else wrong.Add(name);
                    }
                    // Every value is text; one line names the ones that are not, and those keep their defaults.
                    if (wrong.Count > 0) Log.Warning("settings.json: " + string.Join(", ", wrong) + " should be text and " + (wrong.Count == 1 ? "was" : "were") + " ignored; using the built-in defaults there");
                }
            }
            catch (JsonException e)
            {
                Log.Warning("settings.json could not be read (" + e.Message + "); using built-in defaults");
            }
        }
        return s_values = values;
    }

    // A text with half a surrogate pair ("\ud800") is valid JSON but no string.
    static bool TryText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
