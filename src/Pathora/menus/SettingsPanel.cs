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

/// <summary>Shows the stored "Share usage statistics" choice on its button each time the settings popup opens.</summary>
public class SharingSwitchLabel : Component
{
    public StyledLabel? label;

    public override void OnEnable()
    {
        if (label != null) label.text = Tolvo.Services.Analytics.isSharing ? "On" : "Off";
    }
}

/// <summary>
/// The settings' look picker: three choices with the picked one lit, and the dark-look switch, which shows whether
/// the Dark look is picked and turns it on or off (off goes back to the look picked before it).
/// </summary>
public sealed class LookPicker : Component, ILookFollower
{
    public static readonly Color Picked = new(0.2f, 0.55f, 0.75f);
    public static readonly Color Unpicked = new(0.3f, 0.32f, 0.42f);

    /// <summary>One button per look, in the order of <see cref="Looks.All"/>.</summary>
    public Button[] choices = [];
    public SettingsButtonUI? themeSwitch;
    public Image? knob;

    public override void OnEnable() => Show(GameController.instance?.currentTheme ?? Theme.Neon);

    public void LookChanged(Theme look) => Show(look);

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
        }
    }

    /// <summary>The switch's click: the Dark look on, or off again to the look before it.</summary>
    public void ToggleDark()
    {
        var now = GameController.instance?.currentTheme ?? Theme.Neon;
        Looks.Pick(now == Theme.Dark ? Looks.BeforeDark : Theme.Dark);
    }
}
