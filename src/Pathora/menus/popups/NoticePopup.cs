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

    /// <summary>Shows a notice (replacing one that is open); then runs when the player accepts it.</summary>
    public static bool Show(string heading, string body, Action? then = null)
    {
        var m = MenuUI.instance;
        if (m?.noticeMessage == null || m.noticeHeading == null || m.noticeText == null) return false;
        m.noticeHeading.text = heading;
        m.noticeText.text = body;
        m.noticeThen = then;
        m.noticeMessage.SetActive(true);
        return true;
    }

    public const string CannotSaveHeading = "Progress cannot be saved";
    public const string NotLoadedHeading = "This level could not be loaded";

    /// <summary>The words for a store that cannot be saved: why, and the folder, broken so no line passes the panel.</summary>
    public static string CannotSaveText(string why, string folder) => why == PlayerPrefs.UnreadableStore
        ? "Solved levels are kept while the game runs, but the saved progress in\n" + AddressPopup.Lines(folder, 34)
            + "\ncould not be read. It is left as it is, not saved over."
        : "Solved levels are kept while the game runs, but " + why + ":\n" + AddressPopup.Lines(folder, 34)
            + "\nThey are saved as soon as the folder can be written again.";
}
