using static PopupKit;
using static UiKit;

/// <summary>
/// The settings popup: the look picker (Neon, Dark, Light) with the dark-look switch that shows it, music, reminders,
/// usage statistics, sound in the background, how to play and quitting.
/// </summary>
public static class SettingsPopup
{
    public const float Height = 1300;
    /// <summary>Rows from the panel's centre, top to bottom.</summary>
    public const float LookRowY = 410, ThemeRowY = 310, MusicRowY = 210, RemindersRowY = 110, SharingRowY = 10, BackgroundRowY = -90;
    /// <summary>The full-width row between the switches and quitting: how to play.</summary>
    public const float SpareRowY = -205;
    public const float QuitRowY = -310;

    public static GameObject Build(GameObject parent, StartAndThemeChangeAnimation title, GameTexts? texts = null)
    {
        const float height = Height;
        var p = Popup(parent, "Settings", "Settings", "", height);
        var lookLabel = Text(p.panel, "LookLabel", "Look", new Vector2(-270, LookRowY), new Vector2(180, 80), 50, align: TextAnchor.MiddleLeft);
        var picker = p.panel.AddComponent<LookPicker>();
        picker.choices = new Button[Looks.All.Length];
        for (int i = 0; i < Looks.All.Length; i++)
        {
            var look = Looks.All[i];
            // Right-aligned with the switches below: three pills ending where theirs end.
            picker.choices[i] = TextButton(p.panel, "Look " + Looks.Name(look), Looks.Name(look), new Vector2(-89 + 162 * i, LookRowY), new Vector2(150, 84),
                LookPicker.Unpicked, Color.white, () => Looks.Pick(look));
        }
        var themeLabel = Text(p.panel, "ThemeLabel", "Dark look", new Vector2(-150, ThemeRowY), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var switchObject = Node(p.panel, "ThemeSwitch", new Vector2(220, ThemeRowY), new Vector2(Pathora.Art.UiArt.SwitchWidthUnits, Pathora.Art.UiArt.SwitchHeightUnits));
        var art = Pathora.Art.ArtBook.Shared;
        var dark = Img(switchObject, "Dark", Vector2.Zero, new Vector2(Pathora.Art.UiArt.SwitchWidthUnits, Pathora.Art.UiArt.SwitchHeightUnits), art.SwitchTrack(true, Theme.Neon), null, true);
        var light = Img(switchObject, "Light", Vector2.Zero, new Vector2(Pathora.Art.UiArt.SwitchWidthUnits, Pathora.Art.UiArt.SwitchHeightUnits), art.SwitchTrack(false, Theme.Neon), null, true);
        var knob = Img(switchObject, "Knob", new Vector2(-45, 0), new Vector2(Pathora.Art.UiArt.KnobUnits, Pathora.Art.UiArt.KnobUnits), art.SwitchKnob(Theme.Neon));
        var sw = switchObject.AddComponent<SettingsButtonUI>();
        sw.toggle = knob.rectTransform;
        sw.darkThemeImageBack = dark;
        sw.lightThemeImageBack = light;
        // The switch turns the Dark look on and off; the title's theme change stays on its own key.
        switchObject.AddComponent<Button>().onClick.AddListener(picker.ToggleDark);
        switchObject.AddComponent<UIButtonsSound>();
        title.settingsButtonUI = sw;
        picker.themeSwitch = sw;
        picker.knob = knob;
        var musicRow = Text(p.panel, "MusicLabel", "Music", new Vector2(-150, MusicRowY), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var remindersRow = Text(p.panel, "RemindersLabel", "Reminders", new Vector2(-150, RemindersRowY), new Vector2(420, 80), 50, align: TextAnchor.MiddleLeft);
        var sharingRow = Text(p.panel, "SharingLabel", "Share usage statistics", new Vector2(-110, SharingRowY), new Vector2(500, 80), 42, align: TextAnchor.MiddleLeft);
        var backgroundRow = Text(p.panel, "BackgroundSoundLabel", "Sound in the background", new Vector2(-118, BackgroundRowY), new Vector2(484, 80), 37, align: TextAnchor.MiddleLeft);
        p.root.AddComponent<FreeHintsTheme>().text = [p.texts[0], lookLabel, themeLabel, musicRow, remindersRow, sharingRow, backgroundRow];
        StyledLabel? musicLabel = null;
        var music = TextButton(p.panel, "MusicButton", "On", new Vector2(220, MusicRowY), new Vector2(180, 84), new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
        {
            var m = MenuUI.instance;
            if (m == null) return;
            m.MuteMusic();
            if (musicLabel != null) musicLabel.text = m.isMusicPlayed ? "On" : "Off";
        });
        musicLabel = music.GetComponentInChildren<StyledLabel>(true); // the popup is built closed
        StyledLabel? remindersLabel = null;
        var reminders = TextButton(p.panel, "RemindersButton", NotificationsHost.RemindersOn ? "On" : "Off", new Vector2(220, RemindersRowY), new Vector2(180, 84),
            new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
            {
                var on = !NotificationsHost.RemindersOn;
                if (NotificationsHost.instance != null) NotificationsHost.instance.SetReminders(on);
                else PlayerPrefs.SetInt(NotificationsHost.RemindersKey, on ? 1 : 0);
                if (remindersLabel != null) remindersLabel.text = on ? "On" : "Off";
            });
        remindersLabel = reminders.GetComponentInChildren<StyledLabel>(true);
        StyledLabel? sharingLabel = null;
        var sharing = TextButton(p.panel, "SharingButton", "On", new Vector2(220, SharingRowY), new Vector2(180, 84), new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
        {
            Tolvo.Services.Analytics.SetSharing(!Tolvo.Services.Analytics.isSharing);
            if (sharingLabel != null) sharingLabel.text = Tolvo.Services.Analytics.isSharing ? "On" : "Off";
        });
        sharingLabel = sharing.GetComponentInChildren<StyledLabel>(true);
        // The stored choice shows whenever the popup opens.
        p.root.AddComponent<SharingSwitchLabel>().label = sharingLabel;
        StyledLabel? backgroundLabel = null;
        var background = TextButton(p.panel, "BackgroundSoundButton", BackgroundSound.KeepsPlaying ? "On" : "Off", new Vector2(220, BackgroundRowY), new Vector2(180, 84),
            new Color(0.2f, 0.55f, 0.75f), Color.white, () =>
            {
                BackgroundSound.SetKeepsPlaying(!BackgroundSound.KeepsPlaying);
                if (backgroundLabel != null) backgroundLabel.text = BackgroundSound.KeepsPlaying ? "On" : "Off";
            });
        backgroundLabel = background.GetComponentInChildren<StyledLabel>(true);
        // Every card of the special cells again, with the basic rule first.
        TextButton(p.panel, "HowToPlayButton", texts?["howToPlay"] ?? "How to play", new Vector2(0, SpareRowY), new Vector2(620, 84), new Color(0.2f, 0.55f, 0.75f), Color.white,
            static () => CellCards.instance?.ShowHowToPlay());
        // A desktop game can be left from its menus, not only by the window's close button.
        TextButton(p.panel, "QuitButton", "Quit game", new Vector2(0, QuitRowY), new Vector2(420, 84), new Color(0.62f, 0.22f, 0.32f), Color.white, Application.Quit);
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
