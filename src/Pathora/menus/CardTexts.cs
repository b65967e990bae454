using System.Text.Json;

/// <summary>
/// The words of the cell cards and of "How to play", from Resources/howtoplay.json (one object of keys to strings, so
/// a translation is one file). A missing or unreadable file, or a key it lacks, falls back to the English built in here.
/// </summary>
public sealed class CardTexts
{
    public const string ResourcePath = "howtoplay";

    /// <summary>Every key, with its English text.</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["howToPlay"] = "How to play",
        ["gotIt"] = "Got it",
        ["next"] = "Next",
        ["back"] = "Back",
        ["done"] = "Done",
        ["basics.title"] = "How to play",
        ["basics.text"] = "Drag one line from the start through every cell and end it on the finish.",
        ["twoTimes.title"] = "Cross twice",
        ["twoTimes.text"] = "The line must pass through this cell twice before the level is done.",
        ["teleport.title"] = "Teleports",
        ["teleport.text"] = "Step onto a teleport and the line jumps to its partner, then goes on from there.",
        ["sideLine.title"] = "Arrows",
        ["sideLine.text"] = "An arrow pulls the line along by itself in its direction, as far as it can go.",
        ["lockAndKey.title"] = "Lock and key",
        ["lockAndKey.text"] = "A lock stays shut until its key is on the line.",
        ["upDown.title"] = "Up and down",
        ["upDown.text"] = "This cell can only be crossed up and down, never from the side.",
        ["leftRight.title"] = "Left and right",
        ["leftRight.text"] = "This cell can only be crossed from side to side, never from above or below.",
    };

    readonly Dictionary<string, string> _texts;

    CardTexts(Dictionary<string, string> texts) => _texts = texts;

    /// <summary>The text of a key; the English one where the file had none.</summary>
    public string this[string key] => _texts.TryGetValue(key, out var t) ? t : English.TryGetValue(key, out var e) ? e : key;

    /// <summary>The packaged texts.</summary>
    public static CardTexts Load() => Parse(Resources.LoadText(ResourcePath)?.text);

    /// <summary>Texts from the file's contents (null: no file), each gap filled with English and said once in the log.</summary>
    public static CardTexts Parse(string? json)
    {
        var texts = new Dictionary<string, string>(English, StringComparer.Ordinal);
        const string file = "Resources/" + ResourcePath + ".json";
        if (json == null)
        {
            Log.Warning(file + " is missing; the card texts are the built-in English ones");
            return new CardTexts(texts);
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning(file + " is not an object of texts; the card texts are the built-in English ones");
                return new CardTexts(texts);
            }
            var missing = new List<string>();
            foreach (var key in English.Keys)
            {
                if (doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()))
                    texts[key] = v.GetString()!.Trim();
                else
                    missing.Add(key);
            }
            if (missing.Count > 0) Log.Warning(file + " has no usable text for " + string.Join(", ", missing) + "; those are in English");
        }
        catch (JsonException e)
        {
            Log.Warning(file + " is not valid JSON (" + e.Message + "); the card texts are the built-in English ones");
        }
        return new CardTexts(texts);
    }
}
