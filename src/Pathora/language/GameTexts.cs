using System.Reflection;
using System.Text;
using System.Text.Json;

/// <summary>
/// Every text the player reads, by key, in one language. English (Resources/Lang/en.json, also built into the program
/// so it can never go missing) is the reference: it names every key. A translation (Resources/Lang/CODE.json) is an
/// object of the same keys; a key it lacks, or gives no usable text for, falls back to English and is named in one log
/// line. A text may hold placeholders by name ("{count}"); a text shown with a number may be an object of plural
/// forms ({"one": "...", "other": "..."}).
/// </summary>
public sealed class GameTexts
{
    public const string Folder = "Lang";

    readonly Dictionary<string, Entry> _texts;

    public GameLanguage language { get; }

    readonly struct Entry
    {
        public readonly string? text;
        public readonly Dictionary<PluralForm, string>? forms;

        public Entry(string text) => this.text = text;
        public Entry(Dictionary<PluralForm, string> forms) => this.forms = forms;

        public string Other => text ?? (forms!.TryGetValue(PluralForm.Other, out var o) ? o : forms!.Values.First());
    }

    GameTexts(GameLanguage language, Dictionary<string, Entry> texts)
    {
        this.language = language;
        _texts = texts;
    }

    /// <summary>The text of a key (a plural key gives its "other" form); the key itself when no language has it.</summary>
    public string this[string key] => _texts.TryGetValue(key, out var e) ? e.Other : key;

    /// <summary>Whether the reference knows this key.</summary>
    public bool Has(string key) => _texts.ContainsKey(key);

    /// <summary>The keys, in the reference's order.</summary>
    public IEnumerable<string> Keys => _texts.Keys;

    /// <summary>The text of a key with its placeholders filled: Format("hints", ("count", 3)).</summary>
    public string Format(string key, params (string name, object value)[] values) => Fill(this[key], values);

    /// <summary>The form of a plural key for <paramref name="n"/>, with "{n}" and the other placeholders filled.</summary>
    public string Plural(string key, long n, params (string name, object value)[] values)
    {
        if (!_texts.TryGetValue(key, out var e)) return key;
        var text = e.text;
        if (e.forms != null && !e.forms.TryGetValue(language.plural(n), out text)) text = e.Other;
        var all = new (string, object)[values.Length + 1];
        all[0] = ("n", n);
        values.CopyTo(all, 1);
        return Fill(text!, all);
    }

    static string Fill(string text, (string name, object value)[] values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text);
        foreach (var (name, value) in values)
            sb.Replace("{" + name + "}", Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // ---- loading ----

    static readonly Lazy<Dictionary<string, Entry>> s_english = new(() => ParseEntries(BuiltInEnglish(), out _) ?? new());

    /// <summary>The reference: every key with its English text.</summary>
    public static GameTexts English => new(Languages.English, new Dictionary<string, Entry>(s_english.Value, StringComparer.Ordinal));

    /// <summary>The built-in copy of the English file.</summary>
    public static string BuiltInEnglish()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Lang.en.json")
            ?? throw new InvalidOperationException("The English texts are not built into the program");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The texts of a language from the resource folder, English where they lack a key.</summary>
    public static GameTexts Load(GameLanguage language)
    {
        if (language == Languages.English) return English;
        var path = Folder + "/" + language.code;
        return Parse(language, Resources.LoadText(path)?.text, "Resources/" + path + ".json");
    }

    /// <summary>A translation from a file's contents (null: no file), each gap filled with English and named once in the log.</summary>
    public static GameTexts Parse(GameLanguage language, string? json, string file)
    {
        var english = s_english.Value;
        var texts = new Dictionary<string, Entry>(english, StringComparer.Ordinal);
        if (json == null)
        {
            Log.Warning(file + " is missing; the texts are in English");
            return new GameTexts(language, texts);
        }
        var own = ParseEntries(json, out var why);
        if (own == null)
        {
            Log.Warning(file + " " + why + "; the texts are in English");
            return new GameTexts(language, texts);
        }
        var missing = new List<string>();
        foreach (var key in english.Keys)
        {
            if (own.TryGetValue(key, out var e) && SameShape(english[key], e)) texts[key] = e;
            else missing.Add(key);
        }
        if (missing.Count > 0) Log.Warning(file + " has no usable text for " + string.Join(", ", missing) + "; those are in English");
        return new GameTexts(language, texts);
    }

    // A plural key needs plural forms, a plain key a plain text: anything else would show the wrong thing.
    static bool SameShape(Entry reference, Entry e) => (reference.forms != null) == (e.forms != null);

    static Dictionary<string, Entry>? ParseEntries(string json, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "is not an object of texts";
                return null;
            }
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && Usable(p.Value.GetString()) is { } text)
                    entries[p.Name] = new Entry(text);
                else if (p.Value.ValueKind == JsonValueKind.Object && PluralForms(p.Value) is { } forms)
                    entries[p.Name] = new Entry(forms);
            }
            return entries;
        }
        catch (JsonException e)
        {
            why = "is not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    static Dictionary<PluralForm, string>? PluralForms(JsonElement o)
    {
        var forms = new Dictionary<PluralForm, string>();
        foreach (var p in o.EnumerateObject())
        {
            if (!Enum.TryParse<PluralForm>(p.Name, ignoreCase: true, out var form) || !Enum.IsDefined(form)) continue;
            if (p.Value.ValueKind == JsonValueKind.String && Usable(p.Value.GetString()) is { } text) forms[form] = text;
        }
        return forms.ContainsKey(PluralForm.Other) ? forms : null;
    }

    static string? Usable(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
