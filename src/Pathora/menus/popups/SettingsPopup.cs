using static PopupKit;
using static UiKit;

/// <summary>The settings popup: the theme switch (it shows Dark or Light and asks the title to change once), music, reminders, usage statistics, and quitting.</summary>
public static class SettingsPopup
{
    public static GameObject Build(GameObject parent, StartAndThemeChangeAnimation title)
    {
        const float height = 1040;
        var p = Popup(parent, "Settings", "Settings", "", height);
        var themeLabel = Text(p.panel, "ThemeLabel", "Dark look", new Vector2(-150, 250), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var switchObject = Node(p.panel, "ThemeSwitch", new Vector2(220, 250), new Vector2(180, 84));
        var dark = Img(switchObject, "Dark", Vector2.Zero, new Vector2(180, 84), null, new Color(0.16f, 0.16f, 0.28f), true);
        var light = Img(switchObject, "Light", Vector2.Zero, new Vector2(180, 84), null, new Color(0.66f, 0.7f, 0.82f), true);
        var knob = Img(switchObject, "Knob", new Vector2(-45, 0), new Vector2(72, 72), Pathora.Art.ArtBook.Shared.PageDot(true, Theme.Neon));
        var sw = switchObject.AddComponent<SettingsButtonUI>();
        sw.toggle = knob.rectTransform;
        sw.darkThemeImageBack = dark;
        sw.lightThemeImageBack = light;
        switchObject.AddComponent<Button>().onClick.AddListener(title.ChangeTheme);
        title.settingsButtonUI = sw;
        var musicRow = Text(p.panel, "MusicLabel", "Music", new Vector2(-150, 150), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var remindersRow = Text(p.panel, "RemindersLabel", "Reminders", new Vector2(-150, 50), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var sharingRow = Text(p.panel, "SharingLabel", "Share usage statistics", new Vector2(-110, -50), new Vector2(500, 80), 42, align: TextAnchor.MiddleLeft);
        p.root.AddComponent<FreeHintsTheme>().text = [p.texts[0], themeLabel, musicRow, remindersRow, sharingRow];
        StyledLabel? musicLabel = null;
        var music = TextButton(p.panel, "MusicButton", "On", new Vector2(220, 150), new Vector2(180, 84), new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
        {
            var m = MenuUI.instance;
            if (m == null) return;
            m.MuteMusic();
            if (musicLabel != null) musicLabel.text = m.isMusicPlayed ? "On" : "Off";
        });
        musicLabel = music.GetComponentInChildren<StyledLabel>(true); // the popup is built closed
        StyledLabel? remindersLabel = null;
        var reminders = TextButton(p.panel, "RemindersButton", NotificationsHost.RemindersOn ? "On" : "Off", new Vector2(220, 50), new Vector2(180, 84),
            new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
            {
                var on = !NotificationsHost.RemindersOn;
                if (NotificationsHost.instance != null) NotificationsHost.instance.SetReminders(on);
                else PlayerPrefs.SetInt(NotificationsHost.RemindersKey, on ? 1 : 0);
                if (remindersLabel != null) remindersLabel.text = on ? "On" : "Off";
            });
        remindersLabel = reminders.GetComponentInChildren<StyledLabel>(true);
        StyledLabel? sharingLabel = null;
        var sharing = TextButton(p.panel, "SharingButton", "On", new Vector2(220, -50), new Vector2(180, 84), new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
        {
            Tolvo.Services.Analytics.SetSharing(!Tolvo.Services.Analytics.isSharing);
            if (sharingLabel != null) sharingLabel.text = Tolvo.Services.Analytics.isSharing ? "On" : "Off";
        });
        sharingLabel = sharing.GetComponentInChildren<StyledLabel>(true);
        // The stored choice shows whenever the popup opens.
        p.root.AddComponent<SharingSwitchLabel>().label = sharingLabel;
        // A desktop game can be left from its menus, not only by the window's close button.
        TextButton(p.panel, "QuitButton", "Quit game", new Vector2(0, -165), new Vector2(420, 84), new Color(0.62f, 0.22f, 0.32f), Color.white, Application.Quit);
        var close = PopupButton(p, "Accept", 0, () => p.root.SetActive(false));
        // The version sits quietly in the corner, for a player reporting a problem.
        Text(p.panel, "Version", "v" + Application.version, new Vector2(215, -height / 2 + 118), new Vector2(160, 44), 28,
            new Color(0.55f, 0.58f, 0.7f), TextAnchor.MiddleRight);
        var t = p.root.GetComponent<FreeHintsTheme>()!;
        t.circles = close.circle;
        t.background = p.back;
        t.acceptIcon = close.icon;
        return p.root;
    }
}
