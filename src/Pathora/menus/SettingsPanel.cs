/// <summary>The dark/light switch of the settings panel: the knob slides while the two backgrounds cross-fade.</summary>
public class SettingsButtonUI : Component
{
    public RectTransform? toggle;
    public Image? darkThemeImageBack;
    public Image? lightThemeImageBack;
    public bool currentStateDark = true;
    public const float animDuration = 0.1f;
    public Vector2 togglePositionOff = new(-45, 0);
    public Vector2 togglePositionOn = new(45, 0);

    bool _readStoredTheme;

    public override void Start() => ReadStoredTheme();

    /// <summary>
    /// The switch's first state, from the stored theme: dark only for a stored 0. Read once, at the panel's first
    /// opening, or earlier when the title's theme change flips the switch while its panel has never been open.
    /// </summary>
    void ReadStoredTheme()
    {
        if (_readStoredTheme) return;
        _readStoredTheme = true;
        var stored = PlayerPrefs.GetInt(Constant.theme, 1);
        currentStateDark = stored == 0;
        if (stored == 0) Show();
        else Hide();
    }

    public void Show()
    {
        currentStateDark = true;
        Move(togglePositionOn, true);
    }

    public void Hide()
    {
        currentStateDark = false;
        Move(togglePositionOff, false);
    }

    void Move(Vector2 to, bool show)
    {
        StopAllCoroutines();
        if (isActiveAndEnabled)
        {
            StartCoroutine(ToggleMoveIE(to, show));
            return;
        }
        // A closed panel has nothing to animate: it opens showing the new state.
        if (toggle != null) toggle.anchoredPosition = to;
        if (darkThemeImageBack != null) darkThemeImageBack.color = show ? Color.white : new Color(1, 1, 1, 0);
        if (lightThemeImageBack != null) lightThemeImageBack.color = show ? new Color(1, 1, 1, 0) : Color.white;
    }

    public void ChangeState()
    {
        ReadStoredTheme();
        if (currentStateDark) Hide();
        else Show();
    }

    public void SetState(bool value)
    {
        _readStoredTheme = true; // the state is given: the stored one no longer matters
        if (value) Show();
        else Hide();
    }

    /// <summary>Shows a state that is given from outside, moving only when it is not shown already.</summary>
    public void ShowState(bool dark)
    {
        if (_readStoredTheme && currentStateDark == dark) return;
        SetState(dark);
    }

    IEnumerator<Wait> ToggleMoveIE(Vector2 moveTo, bool show)
    {
        var from = toggle?.anchoredPosition ?? Vector2.Zero;
        var hidden = show ? lightThemeImageBack : darkThemeImageBack;
        var shown = show ? darkThemeImageBack : lightThemeImageBack;
        var clearWhite = new Color(1, 1, 1, 0);
        float timer = 0;
        while (timer < animDuration)
        {
            timer += Time.deltaTime;
            var f = Math.Min(timer / animDuration, 1f);
            if (toggle != null) toggle.anchoredPosition = from + (moveTo - from) * f;
            if (hidden != null) hidden.color = Color.Lerp(Color.white, clearWhite, f);
            if (shown != null) shown.color = Color.Lerp(clearWhite, Color.white, f);
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>A button that opens the store page of one of the maker's other games.</summary>
public class OpenStore : Component
{
    public int gameNumber;

    public override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public static string? PackageId(int gameNumber) => gameNumber is >= 0 and <= 3 ? Settings.Get("other_game_" + gameNumber) : null;

    /// <summary>Opens the store app's page, or on a computer (no store app) the store's web page.</summary>
    public void OnClick()
    {
        var id = PackageId(gameNumber);
        if (string.IsNullOrEmpty(id)) return;
        if (!Application.OpenURL("market://details?id=" + id))
            AddressPopup.Open(Settings.Get("store_web_address", "https://play.google.com") + "/store/apps/details?id=" + id);
    }
}

/// <summary>
/// An on/off switch of the settings, drawn like the Dark look switch: the knob slides, the tracks cross-fade and a
/// small word says the state. It shows the stored state each time it is shown and writes the player's change.
/// </summary>
public sealed class OnOffSwitch : Component, ILookFollower, ISaysInLanguage
{
    public static string OnText => PlayerLanguage.Texts["switch.on"];
    public static string OffText => PlayerLanguage.Texts["switch.off"];
    public Image? onTrack, offTrack, knob;
    public StyledLabel? state;
    public Func<bool>? read;
    public Action<bool>? write;
    public bool isOn { get; private set; }
    Routine? _move;

    public static OnOffSwitch Build(SettingsPopup.SwitchParts parts, Func<bool> read, Action<bool> write)
    {
        var s = parts.root.AddComponent<OnOffSwitch>();
        s.onTrack = parts.on;
        s.offTrack = parts.off;
        s.knob = parts.knob;
        s.state = parts.state;
        s.read = read;
        s.write = write;
        var button = parts.root.AddComponent<Button>();
        button.onClick.AddListener(s.Toggle);
        parts.root.AddComponent<UIButtonsSound>();
        s.Show(read(), animate: false);
        return s;
    }

    public override void OnEnable()
    {
        if (read != null) Show(read(), animate: false);
        LookChanged(GameController.instance?.currentTheme ?? Theme.Neon);
    }

    public void Toggle()
    {
        var next = !isOn;
        write?.Invoke(next);
        Show(read?.Invoke() ?? next, animate: true);
    }

    public void LookChanged(Theme look)
    {
        var art = Pathora.Art.ArtBook.Shared;
        if (onTrack != null) onTrack.sprite = art.SwitchTrack(true, look);
        if (offTrack != null) offTrack.sprite = art.SwitchTrack(false, look);
        if (knob != null) knob.sprite = art.SwitchKnob(look);
        ShowWord(state, isOn, look);
    }

    public void SayInLanguage() => ShowWord(state, isOn, GameController.instance?.currentTheme ?? Theme.Neon);

    /// <summary>The small word on the track, on the side the knob has left, in a colour that reads on that track.</summary>
    public static void ShowWord(StyledLabel? word, bool on, Theme look)
    {
        if (word == null) return;
        word.text = on ? OnText : OffText;
        word.rectTransform.anchoredPosition = new Vector2(on ? -38 : 38, 0);
        word.color = on && look != Theme.Neon ? Color.white : look == Theme.Light ? new Color(0.35f, 0.37f, 0.45f) : new Color(0.85f, 0.87f, 0.95f);
    }

    void Show(bool on, bool animate)
    {
        isOn = on;
        StopCoroutine(_move);
        _move = null;
        var to = new Vector2(on ? 45 : -45, 0);
        ShowWord(state, on, GameController.instance?.currentTheme ?? Theme.Neon);
        if (animate && isActiveAndEnabled)
        {
            _move = StartCoroutine(Move(to, on));
            return;
        }
        if (knob != null) knob.rectTransform.anchoredPosition = to;
        if (onTrack != null) onTrack.color = on ? Color.white : new Color(1, 1, 1, 0);
        if (offTrack != null) offTrack.color = on ? new Color(1, 1, 1, 0) : Color.white;
    }

    IEnumerator<Wait> Move(Vector2 to, bool on)
    {
        var from = knob?.rectTransform.anchoredPosition ?? to;
        var shown = on ? onTrack : offTrack;
        var hidden = on ? offTrack : onTrack;
        var clear = new Color(1, 1, 1, 0);
        for (float t = 0; ; t += Time.deltaTime)
        {
            var f = Math.Min(t / SettingsButtonUI.animDuration, 1f);
            if (knob != null) knob.rectTransform.anchoredPosition = from + (to - from) * f;
            if (shown != null) shown.color = Color.Lerp(clear, Color.white, f);
            if (hidden != null) hidden.color = Color.Lerp(Color.white, clear, f);
            if (f >= 1) break;
            yield return Wait.NextFrame;
        }
        _move = null;
    }
}

/// <summary>
/// The settings' look picker: three choices with the picked one lit, and the dark-look switch, which shows whether
/// the Dark look is picked and turns it on or off (off goes back to the look picked before it).
/// </summary>
public sealed class LookPicker : Component, ILookFollower, ISaysInLanguage
{
    public static readonly Color Picked = new(0.2f, 0.55f, 0.75f);
    public static readonly Color Unpicked = new(0.3f, 0.32f, 0.42f);

    /// <summary>One button per look, in the order of <see cref="Looks.All"/>.</summary>
    public Button[] choices = [];
    public SettingsButtonUI? themeSwitch;
    public Image? knob;
    /// <summary>The small On/Off word on the Dark look switch.</summary>
    public StyledLabel? state;

    public override void OnEnable() => Show(GameController.instance?.currentTheme ?? Theme.Neon);

    public void LookChanged(Theme look) => Show(look);

    public void SayInLanguage() => Show(GameController.instance?.currentTheme ?? Theme.Neon);

    void Show(Theme look)
    {
        for (int i = 0; i < choices.Length && i < Looks.All.Length; i++)
        {
            if (choices[i]?.targetGraphic is Image back) back.color = Looks.All[i] == look ? Picked : Unpicked;
        }
        if (themeSwitch != null)
        {
            var art = Pathora.Art.ArtBook.Shared;
            if (themeSwitch.darkThemeImageBack != null) themeSwitch.darkThemeImageBack.sprite = art.SwitchTrack(true, look);
            if (themeSwitch.lightThemeImageBack != null) themeSwitch.lightThemeImageBack.sprite = art.SwitchTrack(false, look);
            if (knob != null) knob.sprite = art.SwitchKnob(look);
            // Only a picked look moves the switch; without one it keeps showing the stored theme.
            if (Looks.TryGetPicked(out var picked)) themeSwitch.ShowState(picked == Theme.Dark);
            OnOffSwitch.ShowWord(state, themeSwitch.currentStateDark, look);
        }
    }

    /// <summary>The switch's click: the Dark look on, or off again to the look before it.</summary>
    public void ToggleDark()
    {
        var now = GameController.instance?.currentTheme ?? Theme.Neon;
        Looks.Pick(now == Theme.Dark ? Looks.BeforeDark : Theme.Dark);
    }
}
