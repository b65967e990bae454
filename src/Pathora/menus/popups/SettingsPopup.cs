using Pathora.Art;
using static PopupKit;
using static UiKit;

/// <summary>
/// The settings popup: the language, the look picker (Neon, Dark, Light) with the dark-look switch that shows it, music
/// and its volume, the sounds' volume, reduced motion, reminders, usage statistics, sound in the background, how to
/// play and quitting.
/// </summary>
public static class SettingsPopup
{
    public const float Height = 1700;
    /// <summary>Rows from the panel's centre, top to bottom.</summary>
    public const float LanguageRowY = 610, LookRowY = 510, ThemeRowY = 410, MusicRowY = 310, MusicVolumeRowY = 210, SoundVolumeRowY = 110,
        MotionRowY = 10, RemindersRowY = -90, SharingRowY = -190, BackgroundRowY = -290;
    /// <summary>The full-width row between the switches and quitting: how to play.</summary>
    public const float SpareRowY = -405;
    public const float QuitRowY = -510;

    /// <summary>Every row runs between these, a clear margin inside the panel's rim on both sides.</summary>
    public const float ContentLeft = -PopupKit.PanelWidth / 2 + PopupKit.Inset, ContentRight = -ContentLeft;
    const float PillWidth = 150;

    /// <summary>A row's label, starting at the content's left edge and ending short of the row's control.</summary>
    static StyledLabel RowLabel(GameObject panel, string name, string key, float y, float width = 0, float fontSize = RowTextSize)
    {
        if (width <= 0) width = ContentRight - UiArt.SwitchWidthUnits - 24 - ContentLeft;
        return Said.Key(Text(panel, name, "", new Vector2(ContentLeft + width / 2, y), new Vector2(width, 80), fontSize, align: TextAnchor.MiddleLeft), key);
    }

    /// <summary>How wide a volume slider runs: from the row's label to the content's right edge.</summary>
    public const float SliderWidth = 220;
    /// <summary>The rows' words, all at one size (smaller together where a translation needs it).</summary>
    public const float RowTextSize = 46;

    /// <summary>A volume slider at the right end of a row, 0 to 100 under its key; the keyboard focus reaches it.</summary>
    public static ValueSlider VolumeSlider(GameObject panel, string name, float y, string key)
    {
        var size = new Vector2(SliderWidth, UiArt.SwitchHeightUnits);
        var root = Node(panel, name, new Vector2(ContentRight - size.X / 2 - UiArt.KnobUnits / 2, y), size);
        // The whole row's height takes presses and drags, not only the thin track.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        hit.raycastTarget = true;
        var track = Img(root, "Track", Vector2.Zero, new Vector2(size.X, 14), null, LookPicker.Unpicked);
        var fill = Img(root, "Fill", Vector2.Zero, new Vector2(0, 14), null, LookPicker.Picked);
        var knob = Img(root, "Knob", Vector2.Zero, new Vector2(UiArt.KnobUnits, UiArt.KnobUnits), ArtBook.Shared.SwitchKnob(Theme.Neon));
        var slider = root.AddComponent<ValueSlider>();
        slider.fill = fill;
        slider.knob = knob.rectTransform;
        slider.changed = v => PlayerVolume.Set(key, v);
        // A button only so that the keyboard focus stops here; Left and Right move the value.
        root.AddComponent<Button>().targetGraphic = hit;
        var look = root.AddComponent<VolumeSliderLook>();
        look.slider = slider;
        look.track = track;
        look.knob = knob;
        look.key = key;
        return slider;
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

    public static GameObject Build(GameObject parent, StartAndThemeChangeAnimation title)
    {
        const float height = Height;
        var p = Said.Keys(Popup(parent, "Settings", "", "", height), "settings.title");
        var languageLabel = RowLabel(p.panel, "LanguageLabel", "settings.language", LanguageRowY, 260);
        var languageWidth = ContentRight - ContentLeft - 260 - 24;
        LanguagePicker.Build(p.panel, parent, new Vector2(ContentRight - languageWidth / 2, LanguageRowY), new Vector2(languageWidth, 84));
        var lookLabel = RowLabel(p.panel, "LookLabel", "settings.look", LookRowY, 180);
        var picker = p.panel.AddComponent<LookPicker>();
        picker.choices = new Button[Looks.All.Length];
        for (int i = 0; i < Looks.All.Length; i++)
        {
            var look = Looks.All[i];
            // Right-aligned with the switches below: three pills ending where theirs end.
            float x = ContentRight - PillWidth / 2 - (Looks.All.Length - 1 - i) * (PillWidth + 12);
            picker.choices[i] = Said.Key(TextButton(p.panel, "Look " + Looks.Name(look), "", new Vector2(x, LookRowY), new Vector2(PillWidth, 84),
                LookPicker.Unpicked, Color.white, () => Looks.Pick(look)), "look." + Looks.Name(look));
        }
        var themeLabel = RowLabel(p.panel, "ThemeLabel", "settings.darkLook", ThemeRowY);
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
        var musicRow = RowLabel(p.panel, "MusicLabel", "settings.music", MusicRowY);
        var sliderLabelWidth = ContentRight - ContentLeft - SliderWidth - UiArt.KnobUnits - 24;
        var musicVolumeRow = RowLabel(p.panel, "MusicVolumeLabel", "settings.musicVolume", MusicVolumeRowY, sliderLabelWidth);
        var soundVolumeRow = RowLabel(p.panel, "SoundVolumeLabel", "settings.soundVolume", SoundVolumeRowY, sliderLabelWidth);
        var motionRow = RowLabel(p.panel, "ReducedMotionLabel", "settings.reducedMotion", MotionRowY);
        var remindersRow = RowLabel(p.panel, "RemindersLabel", "settings.reminders", RemindersRowY);
        var sharingRow = RowLabel(p.panel, "SharingLabel", "settings.sharing", SharingRowY);
        var backgroundRow = RowLabel(p.panel, "BackgroundSoundLabel", "settings.backgroundSound", BackgroundRowY);
        StyledLabel[] rows = [languageLabel, lookLabel, themeLabel, musicRow, musicVolumeRow, soundVolumeRow, motionRow, remindersRow, sharingRow, backgroundRow];
        var rowSize = p.panel.AddComponent<SameTextSize>();
        rowSize.labels = rows;
        rowSize.size = RowTextSize;
        p.root.AddComponent<FreeHintsTheme>().text = [p.texts[0], .. rows];
        VolumeSlider(p.panel, "MusicVolume", MusicVolumeRowY, PlayerVolume.MusicKey);
        VolumeSlider(p.panel, "SoundVolume", SoundVolumeRowY, PlayerVolume.SoundKey);
        OnOffSwitch.Build(SwitchArt(p.panel, "ReducedMotionButton", MotionRowY), static () => Motion.Reduced, static on => Motion.Choose(on));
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
        Said.Key(TextButton(p.panel, "HowToPlayButton", "", new Vector2(0, SpareRowY), new Vector2(620, 84), new Color(0.2f, 0.55f, 0.75f), Color.white,
            static () => CellCards.instance?.ShowHowToPlay()), "howToPlay");
        // A desktop game can be left from its menus, not only by the window's close button.
        Said.Key(TextButton(p.panel, "QuitButton", "", new Vector2(0, QuitRowY), new Vector2(420, 84), new Color(0.62f, 0.22f, 0.32f), Color.white, Application.Quit), "settings.quit");
        var close = PopupButton(p, "Accept", 0, () => p.root.SetActive(false));
        // The version sits quietly in the corner, for a player reporting a problem.
        Text(p.panel, "Version", PlayerLanguage.Texts.Format("settings.version", ("version", Application.version)), new Vector2(ContentRight - 80, -height / 2 + 118), new Vector2(160, 44), 28,
            new Color(0.55f, 0.58f, 0.7f), TextAnchor.MiddleRight, words: false);
        var t = p.root.GetComponent<FreeHintsTheme>()!;
        t.circles = close.circle;
        t.background = p.back;
        t.acceptIcon = close.icon;
        return p.root;
    }
}

/// <summary>A volume slider's look (its knob in the look's art) and the stored value each time its popup opens.</summary>
public sealed class VolumeSliderLook : Component, ILookFollower
{
    public ValueSlider? slider;
    public Image? track, knob;
    public string key = "";

    public override void OnEnable()
    {
        slider?.Show(PlayerVolume.Stored(key));
        LookChanged(GameController.instance?.currentTheme ?? Theme.Neon);
    }

    public void LookChanged(Theme look)
    {
        if (knob != null) knob.sprite = ArtBook.Shared.SwitchKnob(look);
        if (track != null) track.color = look == Theme.Light ? new Color(0.78f, 0.8f, 0.86f) : LookPicker.Unpicked;
    }
}
