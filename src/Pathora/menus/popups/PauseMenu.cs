/*
 * Builds the pause popup hidden, with four stacked text buttons: two call the menu's methods
 * directly, the other two hide the popup themselves before changing screen.
 */
using static PopupKit;
using static UiKit;

/// <summary>The gameplay screen's pause menu: back to the level, the line cleared, the level list or the title.</summary>
public static class PauseMenu
{
    /// <summary>
    /// The heading's lower edge is at 440 - 135 - 50 = 255 and Resume's top at 190 + 55 = 245, so
    /// little height can go before they overlap.
    /// </summary>
    public const float Height = 880;

    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        // Only the heading has a key; the body stays empty because the buttons cover its place.
        var p = Said.Keys(Popup(parent, "Pause", "", "", Height), "pause.title");
        var t = p.root.AddComponent<FreeHintsTheme>();
        t.text = p.texts;
        t.background = p.back;
        var size = new Vector2(560, 110);
        var accent = new Color(0.2f, 0.55f, 0.75f);
        var quiet = new Color(0.3f, 0.32f, 0.42f);
        var resume = Said.Key(TextButton(p.panel, "Resume", "", new Vector2(0, 190), size, accent, Color.white, menu.Resume), "pause.resume");
        Said.Key(TextButton(p.panel, "Restart", "", new Vector2(0, 50), size, quiet, Color.white, menu.RestartLevel), "pause.restart");
        Said.Key(TextButton(p.panel, "LevelList", "", new Vector2(0, -90), size, quiet, Color.white, () =>
        {
            Close(menu.pauseMenu);
            menu.ToLevel();
        }), "pause.levelList");
        Said.Key(TextButton(p.panel, "Home", "", new Vector2(0, -230), size, quiet, Color.white, () =>
        {
            Close(menu.pauseMenu);
            menu.HomeButton();
        }), "pause.home");
        PopupKeys.SetMainButton(p.root, resume);
        return p.root;
    }
}
