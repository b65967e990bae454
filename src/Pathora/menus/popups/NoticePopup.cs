using static PopupKit;

/// <summary>
/// A message the player must know about, with one button: progress that cannot be saved, a level that could not be
/// loaded. The button may lead on (to the level list); closing it always leaves the game where it was.
/// </summary>
public static class NoticePopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var p = Popup(parent, "Notice", "", "", height: 860);
        var t = p.root.AddComponent<FreeHintsTheme>();
        var ok = PopupButton(p, "Accept", 0, () => Accept(menu));
        p.texts[0].fontSize = 54; // headings here run longer than the other popups'
        p.texts[1].fontSize = 38; // it may hold a folder's path, one long word
        p.texts[1].transform.sizeDelta = new Vector2(BodyWidth, 380);
        t.text = p.texts;
        t.circles = ok.circle;
        t.background = p.back;
        t.acceptIcon = ok.icon;
        menu.noticeHeading = p.texts[0];
        menu.noticeText = p.texts[1];
        return p.root;
    }

    static void Accept(MenuUI menu)
    {
        Close(menu.noticeMessage);
        var then = menu.noticeThen;
        menu.noticeThen = null;
        then?.Invoke();
    }

    /// <summary>
    /// Shows a notice (replacing one that is open), its texts said from the language in force and again when it changes
    /// while the notice is open; then runs when the player accepts it.
    /// </summary>
    public static bool Show(Func<GameTexts, string> heading, Func<GameTexts, string> body, Action? then = null)
    {
        var m = MenuUI.instance;
        if (m?.noticeMessage == null || m.noticeHeading == null || m.noticeText == null) return false;
        Said.As(m.noticeHeading, heading);
        Said.As(m.noticeText, body);
        m.noticeThen = then;
        m.noticeMessage.SetActive(true);
        return true;
    }

    public static string CannotSaveHeading(GameTexts texts) => texts["notice.cannotSave.title"];
    public static string NotLoadedHeading(GameTexts texts) => texts["notice.notLoaded.title"];

    /// <summary>The words for a store that cannot be saved: why, and the folder, broken so no line passes the panel.</summary>
    public static string CannotSaveText(GameTexts texts, string why, string folder)
    {
        var lines = AddressPopup.Lines(folder, 34);
        if (why == PlayerPrefs.UnreadableStore) return texts.Format("notice.cannotSave.unreadable", ("folder", lines));
        // The store names its reason in English words of its own; each has its words in the language files.
        var reason = why switch
        {
            "the disk is full" => "notice.reason.diskFull",
            "the disk is read-only" => "notice.reason.readOnly",
            "the folder may not be written" => "notice.reason.denied",
            _ => "notice.reason.cannotWrite",
        };
        return texts.Format("notice.cannotSave.body", ("reason", texts[reason]), ("folder", lines));
    }

    /// <summary>The words for a level that could not be loaded: which one, and what the player can do.</summary>
    public static string NotLoadedText(GameTexts texts, string difficulty, int chapter, int level)
    {
        var key = "difficulty." + difficulty;
        var name = texts.Has(key) ? texts[key] : difficulty;
        var where = chapter > 0
            ? texts.Format("notice.notLoaded.where", ("level", level), ("difficulty", name), ("chapter", chapter))
            : texts.Format("notice.notLoaded.whereNoChapter", ("level", level), ("difficulty", name));
        return texts.Format("notice.notLoaded.body", ("where", where));
    }
}
