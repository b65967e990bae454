/// <summary>The font materials per script. Comfortaa covers Latin and Cyrillic; no CJK font is packaged.</summary>
public static class GameFonts
{
    public static readonly FontAsset Latin = FontAsset.Default;

    public static readonly FontMaterial English = new("English", Latin);
    public static readonly FontMaterial Cyrillic = new("Cyrillic", Latin);
    public static readonly FontMaterial ChineseJapanese = new("ChineseJapanese", Latin);
    public static readonly FontMaterial Korean = new("Korean", Latin);

    sealed class Notice
    {
        public bool given;
    }

    static Notice s_notice => ServiceRegistry.Current.GetOrCreate<Notice>();

    /// <summary>Says once (in a world) that Chinese, Japanese and Korean text falls back to the Latin font.</summary>
    public static void NoteMissingScript(FontMaterial material)
    {
        if (material != ChineseJapanese && material != Korean) return;
        var notice = s_notice;
        if (notice.given) return;
        notice.given = true;
        Pathora.Platform.Log.Info("No Chinese, Japanese or Korean font is packaged; such text uses the Latin font");
    }

    /// <summary>Gives a label the per-language material switch.</summary>
    public static void AddChanger(StyledLabel label)
    {
        var changer = label.gameObject.AddComponent<MaterialChangerUI>();
        changer.label = label;
        changer.EnglishMaterial = English;
        changer.CyrilicMaterial = Cyrillic;
        changer.ChineseJapaneseMaterial = ChineseJapanese;
        changer.KoreanMaterial = Korean;
    }
}
