/// <summary>
/// The font materials per script. Comfortaa covers Latin and Cyrillic; Japanese, Chinese and Korean have Noto Sans CJK
/// faces cut down to the characters their texts use (tools/fonts/subset-cjk.sh), read from disk only when a label
/// first draws with them.
/// </summary>
public static class GameFonts
{
    public static readonly FontAsset Latin = FontAsset.Default;
    // Their characters fill less of the line than Comfortaa's letters: drawn a little larger to match.
    const float CjkScale = 1.15f;
    public static readonly FontAsset Japanese = new("Noto Sans CJK JP", "Fonts/NotoSansCJKjp-Bold-Subset", CjkScale);
    public static readonly FontAsset SimplifiedChinese = new("Noto Sans CJK SC", "Fonts/NotoSansCJKsc-Bold-Subset", CjkScale);
    public static readonly FontAsset Hangul = new("Noto Sans CJK KR", "Fonts/NotoSansCJKkr-Bold-Subset", CjkScale);

    /// <summary>Every face the game ships, in the order a character one face lacks is looked for in the others.</summary>
    public static readonly IReadOnlyList<FontAsset> Shipped = [Latin, Japanese, SimplifiedChinese, Hangul];

    public static readonly FontMaterial English = new("English", Latin);
    public static readonly FontMaterial Cyrillic = new("Cyrillic", Latin);
    public static readonly FontMaterial ChineseJapanese = new("ChineseJapanese", Japanese);
    // Chinese and Japanese share a material; a Chinese player gets the Simplified Chinese shapes of shared characters.
    public static readonly FontMaterial ChineseSimplified = new("ChineseJapanese", SimplifiedChinese);
    public static readonly FontMaterial Korean = new("Korean", Hangul);

    /// <summary>The Chinese-and-Japanese material for the language in force.</summary>
    public static FontMaterial ChineseJapaneseFor(GameLanguage language) => language.englishName == "Chinese" ? ChineseSimplified : ChineseJapanese;

    /// <summary>Gives a label the per-language material switch.</summary>
    public static void AddChanger(StyledLabel label)
    {
        var changer = label.gameObject.AddComponent<MaterialChangerUI>();
        changer.label = label;
        changer.EnglishMaterial = English;
        changer.CyrilicMaterial = Cyrillic;
        changer.ChineseJapaneseMaterial = ChineseJapaneseFor(PlayerLanguage.Current);
        changer.KoreanMaterial = Korean;
        // A label made while its screen shows gets no OnEnable after this: its script's font from the start.
        if (changer.MaterialFor(Localization.CurrentLanguage) is { } m) label.fontSharedMaterial = m;
    }
}
