using Pathora.Art;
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

    /// <summary>Every row runs between these, a clear margin inside the panel's rim on both sides.</summary>
    public const float ContentLeft = -PopupKit.PanelWidth / 2 + PopupKit.Inset, ContentRight = -ContentLeft;
    const float PillWidth = 150;

    /// <summary>A row's label, starting at the content's left edge and ending short of the row's control.</summary>
    static StyledLabel RowLabel(GameObject panel, string name, string text, float y, float width = 0, float fontSize = 50)
    {
        if (width <= 0) width = ContentRight - UiArt.SwitchWidthUnits - 24 - ContentLeft;
        return Text(panel, name, text, new Vector2(ContentLeft + width / 2, y), new Vector2(width, 80), fontSize, align: TextAnchor.MiddleLeft);
    }

    /// <summary>The parts of a switch: its two tracks (on, off), the knob and the small On/Off word on the track.</summary>
    public readonly record struct SwitchParts(GameObject root, Image on, Image off, Image knob, StyledLabel state);

    /// <summary>A switch at the right end of a row, drawn in the Neon look until a look restyles it.</summary>
    public static SwitchParts SwitchArt(GameObject panel, string name, float y)
    {
        var size = new Vector2(UiArt.SwitchWidthUnits, UiArt.SwitchHeightUnits);
        var root = Node(panel, name, new Vector2(ContentRight - size.X / 2, y), size);
        var art = ArtBook.Shared;
        var on = Img(root, "Dark", Vector2.Zero, size, art.SwitchTrack(true, Theme.Neon), null, true);
        var off = Img(root, "Light", Vector2.Zero, size, art.SwitchTrack(false, Theme.Neon), null, true);
        var state = Text(root, "State", "", Vector2.Zero, new Vector2(80, 50), 28);
        state.raycastTarget = false;
        var knob = Img(root, "Knob", new Vector2(-45, 0), new Vector2(UiArt.KnobUnits, UiArt.KnobUnits), art.SwitchKnob(Theme.Neon));
        return new SwitchParts(root, on, off, knob, state);
    }

    public static GameObject Build(GameObject parent, StartAndThemeChangeAnimation title, GameTexts? texts = null)
    {
        const float height = Height;
        var p = Popup(parent, "Settings", "Settings", "", height);
        var lookLabel = RowLabel(p.panel, "LookLabel", "Look", LookRowY, 180);
        var picker = p.panel.AddComponent<LookPicker>();
        picker.choices = new Button[Looks.All.Length];
        for (int i = 0; i < Looks.All.Length; i++)
        {
            var look = Looks.All[i];
            // Right-aligned with the switches below: three pills ending where theirs end.
            float x = ContentRight - PillWidth / 2 - (Looks.All.Length - 1 - i) * (PillWidth + 12);
            picker.choices[i] = TextButton(p.panel, "Look " + Looks.Name(look), Looks.Name(look), new Vector2(x, LookRowY), new Vector2(PillWidth, 84),
                LookPicker.Unpicked, Color.white, () => Looks.Pick(look));
        }
        var themeLabel = RowLabel(p.panel, "ThemeLabel", "Dark look", ThemeRowY);
        var dark = SwitchArt(p.panel, "ThemeSwitch", ThemeRowY);
        var sw = dark.root.AddComponent<SettingsButtonUI>();
        sw.toggle = dark.knob.rectTransform;
        sw.darkThemeImageBack = dark.on;
        sw.lightThemeImageBack = dark.off;
        // The switch turns the Dark look on and off; the title's theme change stays on its own key.
        dark.root.AddComponent<Button>().onClick.AddListener(picker.ToggleDark);
        dark.root.AddComponent<UIButtonsSound>();
        title.settingsButtonUI = sw;
        picker.themeSwitch = sw;
        picker.knob = dark.knob;
        picker.state = dark.state;
        var musicRow = RowLabel(p.panel, "MusicLabel", "Music", MusicRowY);
        var remindersRow = RowLabel(p.panel, "RemindersLabel", "Reminders", RemindersRowY);
        var sharingRow = RowLabel(p.panel, "SharingLabel", "Share usage statistics", SharingRowY, fontSize: 40);
        var backgroundRow = RowLabel(p.panel, "BackgroundSoundLabel", "Sound in the background", BackgroundRowY, fontSize: 37);
        p.root.AddComponent<FreeHintsTheme>().text = [p.texts[0], lookLabel, themeLabel, musicRow, remindersRow, sharingRow, backgroundRow];
        OnOffSwitch.Build(SwitchArt(p.panel, "MusicButton", MusicRowY), static () => MenuUI.instance?.isMusicPlayed ?? MenuUI.MusicChoice, static on =>
        {
            var m = MenuUI.instance;
            if (m != null && m.isMusicPlayed != on) m.MuteMusic();
            MenuUI.MusicChoice = on;
        });
        OnOffSwitch.Build(SwitchArt(p.panel, "RemindersButton", RemindersRowY), static () => NotificationsHost.RemindersOn, static on =>
        {
            if (NotificationsHost.instance != null) NotificationsHost.instance.SetReminders(on);
            else PlayerPrefs.SetInt(NotificationsHost.RemindersKey, on ? 1 : 0);
        });
        OnOffSwitch.Build(SwitchArt(p.panel, "SharingButton", SharingRowY), static () => Tolvo.Services.Analytics.isSharing, static on => Tolvo.Services.Analytics.SetSharing(on));
        OnOffSwitch.Build(SwitchArt(p.panel, "BackgroundSoundButton", BackgroundRowY), static () => BackgroundSound.KeepsPlaying, static on => BackgroundSound.SetKeepsPlaying(on));
        // Every card of the special cells again, with the basic rule first.
        TextButton(p.panel, "HowToPlayButton", texts?["howToPlay"] ?? "How to play", new Vector2(0, SpareRowY), new Vector2(620, 84), new Color(0.2f, 0.55f, 0.75f), Color.white,
            static () => CellCards.instance?.ShowHowToPlay());
        // A desktop game can be left from its menus, not only by the window's close button.
        TextButton(p.panel, "QuitButton", "Quit game", new Vector2(0, QuitRowY), new Vector2(420, 84), new Color(0.62f, 0.22f, 0.32f), Color.white, Application.Quit);
        var close = PopupButton(p, "Accept", 0, () => p.root.SetActive(false));
        // The version sits quietly in the corner, for a player reporting a problem.
        Text(p.panel, "Version", "v" + Application.version, new Vector2(ContentRight - 80, -height / 2 + 118), new Vector2(160, 44), 28,
            new Color(0.55f, 0.58f, 0.7f), TextAnchor.MiddleRight);
        var t = p.root.GetComponent<FreeHintsTheme>()!;
        t.circles = close.circle;
        t.background = p.back;
        t.acceptIcon = close.icon;
        return p.root;
    }
}
