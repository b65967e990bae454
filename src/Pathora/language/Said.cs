/// <summary>A label that shows one of the game's texts by its key, so a change of language can show it again.</summary>
public sealed class KeyedText : Component
{
    public string key = "";
    public (string name, object value)[] values = [];
    /// <summary>The number a plural key is said for, or null for a plain key.</summary>
    public long? count;
    /// <summary>A text put together from several keys, said from the texts in force (instead of the key).</summary>
    public Func<GameTexts, string>? compose;
    public StyledLabel? label;

    public void Show()
    {
        if (label == null) return;
        var texts = PlayerLanguage.Texts;
        label.text = compose != null ? compose(texts) : count is { } n ? texts.Plural(key, n, values) : texts.Format(key, values);
    }
}

/// <summary>A component that puts texts together in code and says them again, in the language now in force, when it changes.</summary>
public interface ISaysInLanguage
{
    void SayInLanguage();
}

/// <summary>
/// Gives labels their texts by key. A label given a key here shows it again by itself when the language changes; a text
/// that code puts together (a count, a switch's state) is read from <see cref="PlayerLanguage.Texts"/> each time it is set.
/// </summary>
public static class Said
{
    /// <summary>The label shows the key's text, now and after a change of language.</summary>
    public static StyledLabel Key(StyledLabel label, string key, params (string name, object value)[] values)
    {
        var k = label.GetComponent<KeyedText>() ?? label.gameObject.AddComponent<KeyedText>();
        k.label = label;
        k.key = key;
        k.values = values;
        k.count = null;
        k.compose = null;
        k.Show();
        return label;
    }

    /// <summary>The label shows a text put together from the game's texts, now and again after a change of language.</summary>
    public static StyledLabel As(StyledLabel label, Func<GameTexts, string> compose)
    {
        var k = label.GetComponent<KeyedText>() ?? label.gameObject.AddComponent<KeyedText>();
        k.label = label;
        k.compose = compose;
        k.Show();
        return label;
    }

    /// <summary>The label shows a plural key's form for <paramref name="n"/>, now and after a change of language.</summary>
    public static StyledLabel Count(StyledLabel label, string key, long n, params (string name, object value)[] values)
    {
        Key(label, key, values);
        var k = label.GetComponent<KeyedText>()!;
        k.count = n;
        k.Show();
        return label;
    }

    /// <summary>A text button's label shows the key's text.</summary>
    public static Button Key(Button button, string key)
    {
        if (button.gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true) is { } label) Key(label, key);
        return button;
    }

    /// <summary>A popup's heading and (when given) its body show these keys' texts.</summary>
    public static PopupParts Keys(PopupParts popup, string heading, string? body = null)
    {
        Key(popup.texts[0], heading);
        if (body != null) Key(popup.texts[1], body);
        return popup;
    }

    /// <summary>A built popup's heading and (when given) its body show these keys' texts.</summary>
    public static GameObject Keys(GameObject popupRoot, string heading, string? body = null)
    {
        if (popupRoot.Find("Panel/Heading")?.GetComponent<StyledLabel>() is { } h) Key(h, heading);
        if (body != null && popupRoot.Find("Panel/Body")?.GetComponent<StyledLabel>() is { } b) Key(b, body);
        return popupRoot;
    }

    /// <summary>The key's text in the language in force.</summary>
    public static string Text(string key) => PlayerLanguage.Texts[key];

    /// <summary>Stores the player's choice of language (null: the desktop's) and shows every text of the scene in it at once.</summary>
    public static void Choose(Scene scene, GameLanguage? language)
    {
        PlayerLanguage.Choose(language);
        ShowAgain(scene);
    }

    /// <summary>
    /// Every label of the scene, shown or hidden, in the language in force: keyed labels read their keys again, the
    /// components that put texts together say them again, and the labels with words take the font of the new script.
    /// </summary>
    public static void ShowAgain(Scene scene)
    {
        var language = PlayerLanguage.Current;
        foreach (var changer in scene.FindObjectsOfType<MaterialChangerUI>(includeInactive: true))
        {
            changer.ChineseJapaneseMaterial = GameFonts.ChineseJapaneseFor(language);
            // A language the material table does not name keeps the label's material; after another script's that
            // would be the wrong font, so it gets the Latin one every label starts with.
            if (changer.label != null)
                changer.label.fontSharedMaterial = changer.MaterialFor(language.englishName) ?? changer.EnglishMaterial;
        }
        foreach (var k in scene.FindObjectsOfType<KeyedText>(includeInactive: true)) k.Show();
        foreach (var c in scene.FindObjectsOfType<ISaysInLanguage>(includeInactive: true)) c.SayInLanguage();
    }
}
