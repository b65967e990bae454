/// <summary>Plural categories the shipped languages use (a subset of the CLDR ones).</summary>
public enum PluralForm { One, Few, Many, Other }

/// <summary>One language the game ships: its file, its English name (what the localisation platform reports) and how it counts.</summary>
public sealed record GameLanguage(string code, string englishName, string nativeName, Func<long, PluralForm> plural)
{
    public override string ToString() => code;
}

/// <summary>The languages the game ships and how a desktop's wish finds one of them.</summary>
public static class Languages
{
    static PluralForm OneOther(long n) => n == 1 ? PluralForm.One : PluralForm.Other;
    // French counts 0 and 1 as singular ("0 indice", "1 indice").
    static PluralForm French(long n) => n is 0 or 1 ? PluralForm.One : PluralForm.Other;
    static PluralForm Russian(long n)
    {
        long ten = n % 10, hundred = n % 100;
        if (ten == 1 && hundred != 11) return PluralForm.One;
        if (ten is >= 2 and <= 4 && hundred is < 12 or > 14) return PluralForm.Few;
        return PluralForm.Many;
    }
    static PluralForm None(long n) => PluralForm.Other;

    public static readonly GameLanguage English = new("en", "English", "English", OneOther);

    public static readonly IReadOnlyList<GameLanguage> All =
    [
        English,
        new("de", "German", "Deutsch", OneOther),
        new("fr", "French", "Français", French),
        new("es", "Spanish", "Español", OneOther),
        new("pt-BR", "Portuguese", "Português (Brasil)", French),
        new("ru", "Russian", "Русский", Russian),
        new("ja", "Japanese", "日本語", None),
        new("ko", "Korean", "한국어", None),
        new("zh-Hans", "Chinese", "简体中文", None),
    ];

    /// <summary>The shipped language with exactly this code, or null.</summary>
    public static GameLanguage? ByCode(string? code)
    {
        if (code == null) return null;
        foreach (var l in All)
            if (string.Equals(l.code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>
    /// The shipped language nearest a desktop tag ("pt-PT" → Brazilian Portuguese, "zh-TW" → Simplified Chinese, the
    /// only Chinese shipped); null when none is near.
    /// </summary>
    public static GameLanguage? ForTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        if (ByCode(tag) is { } exact) return exact;
        var primary = tag.Split('-', '_')[0];
        foreach (var l in All)
            if (string.Equals(l.code.Split('-')[0], primary, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }
}
