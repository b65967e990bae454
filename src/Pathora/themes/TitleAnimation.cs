/*
 * Runs the title screen's entrance, its idle neon effects and its theme change. OnEnable starts
 * two entrance chains, the logo fade and the ring turn, which leads on to the row of buttons; each
 * reports its end to _entrance, which also holds FinishEntrance for cutting them short. The letter
 * flicker and the glow run beside them and continue by starting themselves again. ChangeTheme
 * hides the buttons, swaps the logo behind a wipe and replays the ring turn to bring the buttons
 * back. LookChanged swaps the sprites at once, without animation.
 */
using Pathora.Art;
/// <summary>
/// The title screen: entrance (logo fade, play ring turn, buttons popping in), the flickering neon letter with its
/// buzz, a glow on one of three letters every ten seconds, and the one-time theme change.
/// </summary>
public class StartAndThemeChangeAnimation : Component, ILookFollower
{
    public AppearScaleUI[] buttons = [];
    public AppearScaleUI[] startButton = [];
    public RectTransform? startButtonCircle;
    public Image? logo;
    public Image? background;
    public Image?[] circles = [];
    public Image? sound;
    public Image? playCircle, playButton, levels, moreGames, rateUs;
    public Image? logoILetter, logoIWhiteLetter;
    public SettingsButtonUI? settingsButtonUI;
    public bool canChangeTheme = true;
    public Animator? L, N, E;
    public bool iTurnedOff;
    /// <summary>The settings button's icon, restyled with the other title buttons.</summary>
    public Image? settings;

    /// <summary>How long the play ring's turn of the entrance lasts.</summary>
    public const float RingTurnSeconds = 25f / 60f;

    static ThemeController? Tc => GameController.instance?.themeController;
    /// <summary>
    /// Without a game controller Themed returns null anyway, so the Dark fallback matters only for
    /// the settings icon, which comes from the ArtBook.
    /// </summary>
    static Theme CurrentTheme => GameController.instance?.currentTheme ?? Theme.Dark;

    static Sprite? Themed(Func<ThemeController, Themes> pick) => Tc is { } tc ? ThemeController.Pick(pick(tc), CurrentTheme) : null;

    static void SetSprite(Image? image, Func<ThemeController, Themes> pick)
    {
        var s = Themed(pick);
        if (image != null && s != null) image.sprite = s;
    }

    public override void Start()
    {
        if (PlayerPrefs.GetInt(Constant.theme, 0) == 1) SetLightTheme();
    }

    Entrance? _entrance;
    Routine? _appearAll;

    public override void OnEnable()
    {
        _entrance ??= new Entrance(this, FinishEntrance);
        // The ring's turn leads on to the row of buttons popping in, which ends the entrance.
        _entrance.Begin(StartCoroutine(StartRotateRoutine()), StartCoroutine(LogoAppearRoutine()));
        StartCoroutine(NeonThemeLightBlinkRoutine(false));
        StartCoroutine(NeonGlowLightRoutine());
    }

    public override void OnDisable() => _entrance?.Cancel();

    /// <summary>The entrance cut short: logo lit, ring at rest, every button at its place.</summary>
    void FinishEntrance()
    {
        // The button row starts later than Begin, at the end of the ring turn, so it was not among
        // the routines handed over and has to be stopped here.
        StopCoroutine(_appearAll);
        if (logo != null) logo.color = Color.white;
        if (startButtonCircle != null) startButtonCircle.localEulerAngles = Vector3.Zero;
        AppearScaleUI.FinishAllIn(gameObject);
        Log.Info("Title ready");
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) ChangeTheme();
    }

    /// <summary>
    /// The sprites follow CurrentTheme, whatever the method's name; only the transparent background
    /// is fixed here.
    /// </summary>
    public void SetLightTheme()
    {
        SetSprite(logo, static t => t.logo);
        if (background != null) background.color = new Color(1, 1, 1, 0);
        ChangeButton();
    }

    public void ChangeButton()
    {
        foreach (var c in circles) SetSprite(c, static t => t.otherCircle);
        SetSprite(sound, PlayerPrefs.GetInt(Constant.volume, 1) != 0 ? static t => t.soundsOn : static t => t.soundsOff);
        SetSprite(playCircle, static t => t.playCircle);
        SetSprite(playButton, static t => t.playButton);
        SetSprite(levels, static t => t.levels);
        SetSprite(moreGames, static t => t.moreGames);
        SetSprite(rateUs, static t => t.rateUs);
        if (settings != null) settings.sprite = Pathora.Art.ArtBook.Shared.Icon(Pathora.Art.Icon.settings, CurrentTheme);
    }

    public void ChangeTheme()
    {
        if (!canChangeTheme) return;
        // Closed before anything starts, so a second press of Space during the animation does
        // nothing; no code in this class opens it again.
        canChangeTheme = false;
        // Comes before the visual steps because they choose their sprites by CurrentTheme.
        GameController.instance?.ChangeTheme();
        StartCoroutine(ChangeLogoRoutine());
        ChangeButtonVisual();
        settingsButtonUI?.ChangeState();
        Looks.ReapplyPicked(); // the player's own look outlasts the game's theme change
    }

    /// <summary>A look picked in the settings: the logo, its letter layers and the buttons take it at once.</summary>
    public void LookChanged(Theme look)
    {
        // The logo and ChangeButton read CurrentTheme while the letter layers use look, so the two
        // must already agree when this is called.
        SetSprite(logo, static t => t.logo);
        SetLayer(logoILetter, LogoPart.ILetter, look);
        SetLayer(logoIWhiteLetter, LogoPart.IWhiteLetter, look);
        SetLayer(L?.gameObject.GetComponent<Image>(), LogoPart.L, look);
        SetLayer(N?.gameObject.GetComponent<Image>(), LogoPart.N, look);
        SetLayer(E?.gameObject.GetComponent<Image>(), LogoPart.E, look);
        ChangeButton();

        static void SetLayer(Image? image, LogoPart part, Theme look)
        {
            if (image != null) image.sprite = ArtBook.Shared.Logo(part, look).sprite;
        }
    }

    /// <summary>
    /// Hides the buttons but does not bring them back: ChangeLogoRoutine restores the start button,
    /// and the row returns at the end of the ring turn it starts.
    /// </summary>
    void ChangeButtonVisual()
    {
        foreach (var b in startButton)
            if (b.isActiveAndEnabled) b.StartCoroutine(b.HideScale(0.1f, false));
        foreach (var b in buttons)
            if (b.isActiveAndEnabled) b.StartCoroutine(b.HideScale(0.2f, true));
        ChangeButton();
    }

    IEnumerator<Wait> ChangeLogoRoutine()
    {
        const float duration = 0.25f;
        float timer = 0;
        // The test is <=, so the last pass goes beyond 0.25 s and the logo is wiped away
        // completely before its sprite changes.
        while (timer <= duration)
        {
            timer += Time.deltaTime;
            if (logo != null) logo.fillAmount = 1 - timer / duration;
            yield return Wait.NextFrame;
        }
        foreach (var b in startButton)
            if (b.isActiveAndEnabled) b.StartCoroutine(b.AppearScale());
        StartCoroutine(StartRotateRoutine());
        SetSprite(logo, static t => t.logo);
        timer = 0;
        while (timer <= duration)
        {
            timer += Time.deltaTime;
            if (logo != null) logo.fillAmount = timer / duration;
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> LogoAppearRoutine()
    {
        var start = new Color(1, 1, 1, 0);
        var end = new Color(1, 1, 1, 1);
        const float duration = 1f;
        float timer = 0;
        // Cleared before the wait, or the logo could stand lit for 0.2 s and then vanish.
        if (logo != null) logo.color = start;
        yield return Wait.Seconds(0.2f);
        while (timer < duration)
        {
            // Adds both time steps, so duration is not real seconds: with both at 1/60 s the fade
            // takes about 30 frames, half a second.
            timer += Time.fixedDeltaTime + Time.deltaTime;
            var fraction = MathF.Sin(timer / duration) * 0.5f * MathF.PI;
            if (logo != null) logo.color = Color.Lerp(start, end, fraction);
            yield return Wait.NextFrame;
        }
        _entrance?.Ended();
    }

    IEnumerator<Wait> StartRotateRoutine()
    {
        // One turn in the time of 25 frames at 60 frames per second, following time at any frame rate.
        const float duration = RingTurnSeconds;
        float timer = 0;
        var from = startButtonCircle?.localEulerAngles ?? Vector3.Zero;
        do
        {
            timer += Time.deltaTime;
            // Min caps the turn at 360 degrees when a long frame overshoots. Starting from zero,
            // the ring stands at 180 after 12.5 of the 25 sixtieths.
            if (startButtonCircle != null) startButtonCircle.localEulerAngles = from + new Vector3(360f * MathF.Min(timer, duration) / duration, 0, 0);
            yield return Wait.NextFrame;
        }
        while (timer < duration - 0.001f); // float sums of 1/60 fall just short of 25/60
        if (startButtonCircle != null) startButtonCircle.localEulerAngles = Vector3.Zero;
        // Kept so that FinishEntrance can stop the row. It also runs after a theme change, where
        // it brings back the buttons ChangeButtonVisual hid.
        _appearAll = StartCoroutine(AppearAllOtherButtonsRoutine());
    }

    IEnumerator<Wait> AppearAllOtherButtonsRoutine()
    {
        foreach (var b in buttons)
        {
            if (b.isActiveAndEnabled) b.StartCoroutine(b.AppearScale());
            // The pause is taken for inactive buttons too, so six entries take 0.6 s however many
            // are shown. AppearScale is started, not awaited.
            yield return Wait.Seconds(0.1f);
        }
        // Every title button now answers a click; scripts that drive the window wait for this line.
        Log.Info("Title ready");
        _entrance?.Ended();
    }

    void Letters(bool on)
    {
        if (logoILetter != null) logoILetter.enabled = on;
        if (logoIWhiteLetter != null) logoIWhiteLetter.enabled = on;
    }

    /// <summary>
    /// With canTurnOff false the pass first waits a random time and may end dark; with true it
    /// flickers at once, relights and starts the next pass with true again. A pass that relights
    /// lasts 1.4 s from the sound: 0.7 still lit, 0.3 off, then four steps of 0.1.
    /// </summary>
    IEnumerator<Wait> NeonThemeLightBlinkRoutine(bool canTurnOff)
    {
        // Reduced motion: the letter stays lit, and is relit if it had gone out.
        if (Motion.Reduced)
        {
            Letters(true);
            iTurnedOff = false;
            yield break;
        }
        var turnOff = false;
        if (!canTurnOff)
        {
            turnOff = Rand.value > 0.8f;
            yield return Wait.Seconds(Rand.Range(2, 8));
        }
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.LightBlink);
        yield return Wait.Seconds(0.7f);
        Letters(false);
        yield return Wait.Seconds(0.3f);
        Letters(true);
        yield return Wait.Seconds(0.1f);
        Letters(false);
        yield return Wait.Seconds(0.1f);
        Letters(true);
        yield return Wait.Seconds(0.1f);
        Letters(false);
        if (turnOff)
        {
            // Ends the chain with both layers off; ActivateLight can then start it again.
            iTurnedOff = true;
            yield break;
        }
        yield return Wait.Seconds(0.1f);
        Letters(true);
        StartCoroutine(NeonThemeLightBlinkRoutine(true));
    }

    public void ActivateLight()
    {
        if (!iTurnedOff) return;
        // Cleared first, so a second call returns early instead of starting another chain that
        // would switch the same two layers. The letter stays dark through the wait and lights
        // during the flicker, or at once under reduced motion.
        iTurnedOff = false;
        StartCoroutine(NeonThemeLightBlinkRoutine(false));
    }

    IEnumerator<Wait> NeonGlowLightRoutine()
    {
        while (Motion.Reduced) yield return Wait.Seconds(10);
        switch (Rand.Range(0, 3))
        {
            case 0: L?.Play("L"); break;
            case 1: N?.Play("N"); break;
            default: E?.Play("E"); break;
        }
        yield return Wait.Seconds(10);
        // A fresh run instead of a loop, so reduced motion is checked again before each glow.
        StartCoroutine(NeonGlowLightRoutine());
    }
}
