/*
 * Checks the timed menu effects (pop-ins, popups, button and line sequences), the layout chosen
 * for a window, the label material for a language, the settings switch, the store buttons and the
 * button scale after resizes. Tests build objects in a simulated world, advance it with
 * Step(frames, seconds per frame) and then read transforms, colours or flags, so timings are
 * counted in simulated frames. Activation is the usual trigger: where a component's fields must be
 * set first, its object is made inactive, filled in and only then switched on. Screen size,
 * preferences, language and the URL opener are static members, reached outside the world object.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Themes;

public class UIAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests share neither this world
    /// nor its canvas.
    /// </summary>
    readonly TestWorld _w = new();
    readonly GameObject _canvas;
    const float Dt = 0.02f;

    public UIAnimationTests()
    {
        _canvas = _w.Canvas();
    }

    public void Dispose() => _w.Dispose();

    float Scale(Component c) => c.transform.localScale.X;

    /// <summary>Scales seen frame by frame until the routine settles.</summary>
    List<float> Trace(Component c, int frames)
    {
        // Index i is read after frame i + 1. The first frame contributes no easing time, so index
        // 5 stands for 5 x 0.02 = 0.1 s of growth, which the sine check in the first test relies
        // on.
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _w.Step(1, Dt);
            seen.Add(Scale(c));
        }
        return seen;
    }

    [Fact]
    public void An_element_pops_past_full_size_then_settles_at_one()
    {
        var o = new GameObject(_w.scene, "Btn", _canvas);
        var a = o.AddComponent<AppearScaleUI>(); // appears by itself on activation
        Assert.Equal(0, Scale(a));
        Assert.False(a.canHide);
        var trace = Trace(a, 40);
        Assert.Equal(1.3f, trace.Max(), 1);
        // Compared without a tolerance: the routine has to finish on exactly 1, not merely near
        // it.
        Assert.Equal(1f, trace[^1]);
        Assert.True(a.canHide);
        Assert.True(a.appeared);
        // Grows to 1.3 in 0.3 s (15 frames of 0.02), then settles: the peak sits near frame 15.
        var peak = trace.IndexOf(trace.Max());
        Assert.InRange(peak, 13, 17);
        // Sine easing: the first 0.1 s covers half the growth (sin 30 degrees).
        Assert.Equal(1.3f * MathF.Sin(5 * Dt / 0.3f * MathF.PI / 2), trace[5], 2);
    }

    [Fact]
    public void Hiding_waits_for_a_running_pop_in_and_a_zero_duration_hides_at_once()
    {
        var o = new GameObject(_w.scene, "Btn", _canvas);
        var a = o.AddComponent<AppearScaleUI>();
        // One frame puts the pop-in under way before the hide is requested, and keeps the zero
        // scale of the first frame out of the trace below.
        _w.Step(1, Dt);
        a.StartCoroutine(a.HideScale(0.2f, false));
        var trace = Trace(a, 60);
        // Growth passes through 1 on its way to 1.3, but the exact value 1f is expected only where
        // the pop-in settles, so this index marks its end. A result of -1 would mean that the hide
        // cut it short.
        var firstOne = trace.IndexOf(1f);
        Assert.True(firstOne > 0, "the pop-in finished first");
        Assert.All(trace.Take(firstOne), s => Assert.True(s > 0));
        Assert.Equal(0f, trace[^1]);
        Assert.False(a.appeared);

        a.StartCoroutine(a.AppearScale());
        Trace(a, 40);
        // StartCoroutine runs the routine up to its first yield, so a zero duration must set the
        // scale before any yield for the next assertion to hold.
        a.StartCoroutine(a.HideScale(0, false));
        Assert.Equal(0, Scale(a)); // no frame needed
    }

    [Fact]
    public void Deactivation_collapses_an_element_and_reactivation_replays_it()
    {
        var o = new GameObject(_w.scene, "Btn", _canvas);
        var a = o.AddComponent<AppearScaleUI>();
        Trace(a, 40);
        // No frame is stepped before the check, so the collapse has to happen within the
        // deactivation itself.
        o.SetActive(false);
        Assert.Equal(0, Scale(a));
        o.SetActive(true);
        Assert.Equal(1.3f, Trace(a, 40).Max(), 1);
    }

    [Fact]
    public void A_popup_bounces_through_1_1_and_0_9_with_its_sound_after_its_pause()
    {
        var holder = SoundsAndMusicHolder.instance!;
        var o = new GameObject(_w.scene, "Popup", _canvas);
        // Inactive while it is being set up: on an active object the component would start before
        // timeBeforeActivate has its value.
        o.SetActive(false);
        var p = o.AddComponent<ShowPopup>();
        p.timeBeforeActivate = 0.1f;
        o.SetActive(true);
        var trace = Trace(p, 40);
        // Comparing the whole list also proves that the sound is played once and that nothing else
        // is.
        Assert.Equal(new[] { SoundsConstant.Sounds.CompleteLevelOpenPopup }, holder.played);
        Assert.Equal(0f, trace[2]); // still waiting
        Assert.Equal(1.1f, trace.Max(), 1);
        // Cut at the peak, since the zeros of the opening pause would otherwise be the minimum and
        // hide the 0.9 dip.
        var afterPeak = trace.Skip(trace.IndexOf(trace.Max())).ToList();
        Assert.Equal(0.9f, afterPeak.Min(), 1);
        Assert.Equal(1f, trace[^1]);
        // 0.1 s pause + three 0.15 s phases at 0.02 s a frame ends within ~28 frames.
        Assert.InRange(trace.IndexOf(1f), 25, 30);
    }

    [Fact]
    public void Difficulty_buttons_start_at_the_documented_times_and_lines_grow_in_turn()
    {
        var root = new GameObject(_w.scene, "Difficulty", _canvas);
        root.SetActive(false);
        var buttons = Enumerable.Range(0, 6).Select(i =>
        {
            var b = new GameObject(_w.scene, "D" + i, root).AddComponent<AppearScaleUI>();
            // With its own appearance switched off, a button can show only when the group
            // animation starts it, so the times recorded below belong to the sequence.
            b.defaultAppear = false;
            return b;
        }).ToArray();
        var masks = Enumerable.Range(0, 5).Select(i => new GameObject(_w.scene, "Mask" + i, root).transform).ToArray();
        var anim = root.AddComponent<LevelButtonDificultyAnimation>();
        anim.dificultyButtons = buttons;
        anim.linesMask = masks;
        root.SetActive(true);
        Assert.Equal(new Vector2(40, 0), masks[0].sizeDelta); // collapsed

        var started = new float?[6];
        var dt = 0.005f;
        for (float t = 0; t < 3f; t += dt)
        {
            // Looked at before stepping, so a button started by the activation itself is recorded
            // at t = 0.
            for (int i = 0; i < 6; i++)
                if (started[i] == null && buttons[i].appeared) started[i] = t;
            _w.Step(1, dt);
        }
        // Start times in seconds, compared after rounding to one decimal. The third start, 0.54,
        // rounds to 0.5, so a recorded 0.52 passes while 0.56 rounds to 0.6 and fails.
        var expected = new[] { 0, 0.27f, 0.54f, 1.008f, 1.413f, 1.818f };
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], started[i]!.Value, 1);
        Assert.Equal(new Vector2(300, 230), masks[0].sizeDelta);
        Assert.Equal(new Vector2(420, 40), masks[1].sizeDelta);
        Assert.Equal(new Vector2(565, 335), masks[2].sizeDelta);
        Assert.Equal(new Vector2(300, 300), masks[4].sizeDelta);
        Assert.Equal(0.36f, anim.SegmentDuration(1), 3);
        Assert.Equal(0.165f, anim.SegmentDuration(2), 3);

        root.SetActive(false);
        Assert.Equal(new Vector2(0, 40), masks[3].sizeDelta); // reset for the next opening
    }

    [Fact]
    public void Level_pages_fill_row_by_row_in_step()
    {
        var root = new GameObject(_w.scene, "Levels", _canvas);
        root.SetActive(false);
        // Thirty buttons a page, which the checks below treat as six rows of five: indexes 0 to 4
        // are the first row, 5 to 9 the second.
        AppearScaleUI[] Page(string n) => Enumerable.Range(0, 30).Select(i =>
        {
            var b = new GameObject(_w.scene, n + i, root).AddComponent<AppearScaleUI>();
            b.defaultAppear = false;
            return b;
        }).ToArray();
        var anim = root.AddComponent<ChooseLevelAnimation>();
        anim.firstButtons = Page("a");
        anim.secondButtons = Page("b");
        anim.thirdButtons = Page("c");
        root.SetActive(true);
        // The first row shows on activation, before any frame, and on the first and third pages
        // alike.
        Assert.True(anim.firstButtons[4].appeared && anim.thirdButtons[4].appeared);
        Assert.False(anim.firstButtons[5].appeared);
        _w.Step(6, 0.02f); // 0.12 s: the second row
        Assert.True(anim.secondButtons[9].appeared);
        Assert.False(anim.secondButtons[10].appeared);
        // Brings the total to 0.12 + 0.6 = 0.72 s, by which time all six rows must have started.
        _w.Step(30, 0.02f);
        Assert.All(anim.firstButtons.Concat(anim.secondButtons).Concat(anim.thirdButtons), b => Assert.True(b.appeared));
    }
}

public class ScreenFittingTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The shape follows width / height: up to and including 0.55 is a tall phone, up to and
    /// including 0.7 a phone, and anything wider a tablet. For example 1080 / 2340 is about 0.46
    /// and 1536 / 2048 is 0.75. The rows one pixel past each limit pin the side on which equality
    /// falls.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, CanvasHelper.Shape.TallPhone)]
    [InlineData(550, 1000, CanvasHelper.Shape.TallPhone)]   // exactly 0.55
    [InlineData(551, 1000, CanvasHelper.Shape.Phone)]
    [InlineData(700, 1000, CanvasHelper.Shape.Phone)]       // exactly 0.7
    [InlineData(701, 1000, CanvasHelper.Shape.Tablet)]
    [InlineData(1536, 2048, CanvasHelper.Shape.Tablet)]
    [InlineData(1920, 1080, CanvasHelper.Shape.Tablet)]     // a landscape desktop window
    public void The_window_shape_picks_the_layout(int w, int h, CanvasHelper.Shape shape)
    {
        Assert.Equal(shape, CanvasHelper.ShapeFor(w, h));
    }

    [Fact]
    public void Fitting_moves_the_named_elements_and_fits_again_from_the_original_layout_on_resize()
    {
        Screen.SetSize(1080, 2340);
        var canvas = _w.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.matchWidthOrHeight = 0;
        var level = new GameObject(_w.scene, "Level", canvas).transform;
        // A starting point unlike either fitted position, so that the resize check can tell
        // whether the original layout was remembered.
        level.anchoredPosition = new Vector2(5, 5);
        var number = new GameObject(_w.scene, "Number", canvas).transform;
        var grid = new GameObject(_w.scene, "Grid", canvas).transform;
        var helperObject = new GameObject(_w.scene, "Helper", canvas);
        helperObject.SetActive(false);
        var helper = helperObject.AddComponent<CanvasHelper>();
        helper.level = level;
        helper.levelNumberText = number;
        helper.grid = grid;
        helper.canvas = scaler;
        // Activation performs the first fit, so the references and the screen size have to be in
        // place by now.
        helperObject.SetActive(true);

        Assert.Equal(new Vector2(160, -250), level.anchoredPosition);
        Assert.Equal(-395, number.anchoredPosition.Y);
        Assert.Equal(new Vector2(1080, 1090), scaler.referenceResolution);

        // No frame is stepped afterwards, so the new fit must run as part of the size change. At
        // 0.75 the tablet layout applies, and x returning to 5 instead of staying at 160 shows
        // that it started from the original position.
        Screen.SetSize(1536, 2048); // the window was made wider
        Assert.Equal(new Vector2(5, -125), level.anchoredPosition);
        Assert.Equal(1f, level.localScale.X); // the tall-phone enlargement is undone
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal(0.8f, grid.localScale.X);
    }

    /// <summary>
    /// Languages without a material of their own leave the label with the one it had.
    /// </summary>
    [Theory]
    [InlineData("English", "latin")]
    [InlineData("Italian", "latin")]
    [InlineData("Ukrainian", "cyrillic")]
    [InlineData("Japanese", "cjk")]
    [InlineData("Korean", "korean")]
    [InlineData("Portuguese", "original")]
    [InlineData("russian", "original")] // compared exactly
    public void Labels_take_the_material_of_the_language(string language, string expected)
    {
        var original = new FontMaterial("original", FontAsset.Default);
        var o = new GameObject(_w.scene, "Label");
        o.SetActive(false);
        var label = o.AddComponent<StyledLabel>();
        label.fontMaterial = original;
        var m = o.AddComponent<MaterialChangerUI>();
        m.EnglishMaterial = new FontMaterial("latin", FontAsset.Default);
        m.CyrilicMaterial = new FontMaterial("cyrillic", FontAsset.Default);
        m.ChineseJapaneseMaterial = new FontMaterial("cjk", FontAsset.Default);
        m.KoreanMaterial = new FontMaterial("korean", FontAsset.Default);
        // The material is picked during activation, so the language has to be set before it.
        Localization.CurrentLanguage = language;
        try
        {
            o.SetActive(true);
            Assert.Equal(expected, label.fontMaterial!.name);
        }
        finally
        {
            // The language is static and would otherwise leak into later tests, even when the
            // assertion fails.
            Localization.CurrentLanguage = null!;
        }
    }
}

public class SettingsPanelTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object is active when the component is added, so the knob and images are attached only
    /// afterwards; callers step frames before reading them.
    /// </summary>
    SettingsButtonUI Switch()
    {
        var o = new GameObject(_w.scene, "Switch", _w.Canvas());
        var s = o.AddComponent<SettingsButtonUI>();
        s.toggle = new GameObject(_w.scene, "Knob", o).transform;
        s.darkThemeImageBack = new GameObject(_w.scene, "Dark", o).AddComponent<Image>();
        s.lightThemeImageBack = new GameObject(_w.scene, "Light", o).AddComponent<Image>();
        return s;
    }

    /// <summary>
    /// Only a stored 0 means dark; no stored value, 1 and 2 all start light. Dark puts the knob at
    /// x = 45 with the dark image opaque, light at -45 with the light one opaque.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_switch_starts_from_the_stored_theme(int? stored, bool dark)
    {
        if (stored != null) PlayerPrefs.SetInt("Theme", stored.Value);
        var s = Switch();
        _w.Step(10, 0.02f);
        Assert.Equal(dark, s.currentStateDark);
        Assert.Equal(dark ? 45 : -45, s.toggle!.anchoredPosition.X, 3);
        Assert.Equal(dark ? 1 : 0, s.darkThemeImageBack!.color.a, 3);
        Assert.Equal(dark ? 0 : 1, s.lightThemeImageBack!.color.a, 3);
    }

    [Fact]
    public void A_second_change_mid_movement_runs_a_full_movement_back_from_where_the_knob_is()
    {
        var s = Switch();
        _w.Step(10, 0.02f); // light: -45
        s.ChangeState();    // to dark
        _w.Step(2, 0.02f);
        var mid = s.toggle!.anchoredPosition.X;
        // A margin of one unit from both ends proves that the knob is really between them when the
        // second change comes.
        Assert.InRange(mid, -45 + 1, 45 - 1);
        s.ChangeState();    // back to light, from mid
        _w.Step(2, 0.02f);
        // After two frames the knob must already be left of where it turned, so the way back
        // cannot begin with a jump to the dark end.
        Assert.True(s.toggle.anchoredPosition.X < mid);
        _w.Step(5, 0.02f);
        Assert.Equal(-45, s.toggle.anchoredPosition.X, 3);
        Assert.False(s.currentStateDark);
    }

    /// <summary>
    /// Valid numbers are 0 to 3, and anything outside opens nothing. The second value counts two
    /// addresses per click, of which one reaches the opener, hence opened / 2 below: 2 gives 1 and
    /// 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void Store_buttons_open_one_of_four_games_and_fall_back_to_the_web_page(int gameNumber, int opened)
    {
        // The replacement opener only records the address and reports success, so no browser
        // starts.
        var asked = new List<string>();
        Application.urlOpener = u =>
        {
            asked.Add(u);
            return true;
        };
        var o = new GameObject(_w.scene, "Store", _w.Canvas());
        o.AddComponent<OpenStore>().gameNumber = gameNumber;
        o.GetComponent<OpenStore>()!.OnClick();
        // market:// has no handler on a computer, so only the web page is actually opened.
        Assert.Equal(opened / 2, asked.Count);
        if (opened > 0) Assert.StartsWith("https://", asked[0]);
        if (opened > 0) Assert.EndsWith("/store/apps/details?id=" + Settings.Get("other_game_" + gameNumber), asked[0]);
    }
}

public class ResizeFitTests
{
    [Fact]
    public void Gameplay_buttons_stay_visible_when_the_window_changes_shape()
    {
        using var w = new Pathora.Tests.Menus.MenuWorld();
        w.menu.StartButton();
        w.world.Step(60);
        // The ratios are 1.3, about 0.44 and 0.5625, so the window goes through tablet, tall phone
        // and phone. The phone shape must stay last, because the final check expects the unscaled
        // size.
        foreach (var (width, height) in new[] { (910, 700), (400, 900), (540, 960) })
        {
            Screen.SetSize(width, height);
            w.world.Step(30);
            foreach (var n in new[] { "HintButton", "LevelsButton", "RestartButton" })
                Assert.True(w.game.gameplay.Find(n)!.transform.localScale.X >= 1f, n + " vanished at " + width + "x" + height);
        }
        Assert.Equal(1f, w.gb.transform.localScale.X); // the tablet shrink is undone
    }
}
