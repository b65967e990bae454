using static PopupKit;
using static UiKit;

/// <summary>
/// The settings' language row and the list it opens: the desktop's language ("System (Deutsch)"), then the nine the
/// game ships, each by its own name in its own script. A choice applies at once to every text of the game.
/// </summary>
public sealed class LanguagePicker : Component, ISaysInLanguage
{
    public const float ListHeight = 1060;
    const float ChoiceHeight = 96, ChoiceGap = 16;

    /// <summary>The row's button, which opens the list, and its label (the language in force).</summary>
    public Button? row;
    public StyledLabel? rowLabel;
    /// <summary>The list popup; its first choice follows the desktop, then one per language of <see cref="Languages.All"/>.</summary>
    public GameObject? list;
    public Button[] choices = [];
    /// <summary>The system choice's words, and the desktop language's own name under them when that needs another font.</summary>
    public StyledLabel? systemLabel, systemName;

    /// <summary>The font a language's own name is drawn in.</summary>
    public static FontAsset FontOf(GameLanguage l) => l.englishName switch
    {
        "Japanese" => GameFonts.Japanese,
        "Chinese" => GameFonts.SimplifiedChinese,
        "Korean" => GameFonts.Hangul,
        _ => GameFonts.Latin,
    };

    /// <summary>The language the desktop asks for, as the game speaks it (English when it ships none near).</summary>
    static GameLanguage Desktop => PlayerLanguage.FromDesktop ?? Languages.English;

    /// <summary>The row's words: the chosen language's own name, or "System (its name)" when following the desktop.</summary>
    public static string RowText()
    {
        var chosen = PlayerLanguage.Chosen;
        return chosen != null ? chosen.nativeName : PlayerLanguage.Texts.Format("language.systemNamed", ("language", Desktop.nativeName));
    }

    /// <summary>
    /// Builds the row's button at the right end of a settings row and the list popup under <paramref name="popups"/>
    /// (drawn above the settings, which must be built before).
    /// </summary>
    public static LanguagePicker Build(GameObject panel, GameObject popups, Vector2 rowAt, Vector2 rowSize)
    {
        var picker = panel.AddComponent<LanguagePicker>();
        picker.row = TextButton(panel, "LanguageButton", "", rowAt, rowSize, LookPicker.Unpicked, Color.white, picker.Open);
        picker.rowLabel = picker.row.gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true);

        var p = Said.Keys(Popup(popups, "LanguageList", "", "", ListHeight), "settings.language");
        p.texts[1].gameObject.SetActive(false);
        var theme = p.root.AddComponent<FreeHintsTheme>();
        var close = PopupButton(p, "Accept", 0, () => p.root.SetActive(false));
        theme.text = [p.texts[0]];
        theme.circles = close.circle;
        theme.background = p.back;
        theme.acceptIcon = close.icon;
        picker.list = p.root;

        var width = PanelWidth - 2 * Inset;
        var half = (width - ChoiceGap) / 2;
        var top = ListHeight / 2 - HeadingDrop - 110;
        // Two columns, the desktop's choice first: rows and columns line up for the arrow keys.
        Vector2 At(int place) => new((place % 2 == 0 ? -1 : 1) * (half + ChoiceGap) / 2, top - place / 2 * (ChoiceHeight + ChoiceGap));
        var all = Languages.All;
        picker.choices = new Button[all.Count + 1];
        var system = TextButton(p.panel, "Language System", "", At(0), new Vector2(half, ChoiceHeight), LookPicker.Unpicked, Color.white, () => picker.Choose(null));
        picker.systemLabel = system.gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true);
        picker.systemLabel!.rectTransform.sizeDelta = new Vector2(half - 24, ChoiceHeight);
        picker.systemName = Text(system.gameObject, "Name", "", new Vector2(0, -24), new Vector2(half - 40, 36), 28, words: false);
        picker.systemName.raycastTarget = false;
        picker.choices[0] = system;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            var b = TextButton(p.panel, "Language " + l.code, "", At(i + 1), new Vector2(half, ChoiceHeight), LookPicker.Unpicked, Color.white, () => picker.Choose(l));
            // Each name in its own script: no per-language font switch, which would draw it in the game's.
            var label = b.gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true)!;
            if (label.GetComponent<MaterialChangerUI>() is { } changer) DestroyImmediate(changer);
            label.font = FontOf(l);
            picker.choices[i + 1] = b;
        }
        picker.SayInLanguage();
        return picker;
    }

    /// <summary>The settings are open: the list is a click away, so its other scripts' glyphs are baked now, on workers.</summary>
    public override void OnEnable()
    {
        foreach (var choice in choices)
            if (choice != null && choice.gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true) is { } label) Label.DrawAhead(label);
    }

    public void Open()
    {
        if (list == null) return;
        // The names are written only now: the other scripts' glyphs are baked for a player who opens the list.
        for (int i = 0; i < Languages.All.Count; i++)
            if (choices[i + 1].gameObject.GetComponentInChildren<StyledLabel>(includeInactive: true) is { } label) label.text = Languages.All[i].nativeName;
        SayInLanguage();
        var chosen = PlayerLanguage.Chosen;
        var index = chosen == null ? 0 : 1 + IndexOf(chosen);
        PopupKeys.SetMainButton(list, choices[Math.Clamp(index, 0, choices.Length - 1)]);
        list.SetActive(true);
    }

    static int IndexOf(GameLanguage l)
    {
        for (int i = 0; i < Languages.All.Count; i++)
            if (Languages.All[i] == l) return i;
        return 0;
    }

    /// <summary>A choice: stored, every text shown in it at once, and the list put away.</summary>
    public void Choose(GameLanguage? language)
    {
        Said.Choose(scene, language);
        list?.SetActive(false);
    }

    public void SayInLanguage()
    {
        if (rowLabel != null) rowLabel.text = RowText();
        var chosen = PlayerLanguage.Chosen;
        var desktop = Desktop;
        if (systemLabel != null && systemName != null)
        {
            // "System (日本語)" in a German game would need two fonts on one line: then the name goes under the word.
            var oneFont = FontOf(desktop) == FontOf(PlayerLanguage.Current);
            systemLabel.text = oneFont ? PlayerLanguage.Texts.Format("language.systemNamed", ("language", desktop.nativeName)) : PlayerLanguage.Texts["language.system"];
            systemLabel.rectTransform.anchoredPosition = new Vector2(0, oneFont ? 0 : 16);
            systemLabel.rectTransform.sizeDelta = new Vector2(systemLabel.rectTransform.sizeDelta.X, oneFont ? ChoiceHeight : 56);
            systemName.text = oneFont ? "" : desktop.nativeName;
            systemName.font = FontOf(desktop);
            systemName.gameObject.SetActive(!oneFont);
        }
        for (int i = 0; i < choices.Length; i++)
        {
            var picked = i == 0 ? chosen == null : chosen == Languages.All[i - 1];
            if (choices[i]?.targetGraphic is Image back) back.color = picked ? LookPicker.Picked : LookPicker.Unpicked;
        }
    }
}
