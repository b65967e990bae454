/// <summary>Sorts the window into tall phone, phone or tablet by its shape and moves a few elements to suit.</summary>
public class CanvasHelper : Component
{
    public RectTransform? level, hint, dificulty_2, levelNumberText;
    public RectTransform? backButton_1, backButton_2, backButton_3;
    public RectTransform? dificultTitle, chapterTitle, moreGamesTitle;
    public RectTransform? grid;
    public CanvasScaler? canvas;

    /// <summary>The positions and reference resolution the screens were built with, so a resize can fit again from them.</summary>
    readonly Dictionary<RectTransform, Vector2> _original = new();
    /// <summary>
    /// The shape applied by the previous Fit, null before the first; Restore reads it to know which
    /// scales to undo.
    /// </summary>
    Shape? _applied;
    Vector2 _originalReference;
    float _originalMatch;
    /// <summary>
    /// Set by the first Capture, so that a later call can't record positions a shape has already
    /// moved.
    /// </summary>
    bool _captured;

    public enum Shape { TallPhone, Phone, Tablet }

    /// <summary>
    /// Both limits are inclusive: 1080 by 2340 gives 0.46 and TallPhone, 1080 by 1920 gives 0.56
    /// and Phone, 3 by 4 gives 0.75 and Tablet. A zero height yields infinity or NaN, which fails
    /// both tests and so ends as Tablet.
    /// </summary>
    public static Shape ShapeFor(float width, float height)
    {
        var a = width / height;
        if (a <= 0.55f) return Shape.TallPhone;
        if (a <= 0.7f) return Shape.Phone;
        return Shape.Tablet;
    }

    public override void Awake()
    {
        Fit();
        Screen.Resized += OnResized;
    }

    /// <summary>
    /// Screen.Resized is static, so a handler left on it would keep this component reachable and
    /// still call Fit after its destruction.
    /// </summary>
    public override void OnDestroy() => Screen.Resized -= OnResized;

    void OnResized() => Fit();

    /// <summary>Fits for the current window; a desktop window changes shape, so this runs again on resize from the original layout.</summary>
    public void Fit()
    {
        // The order matters: Capture must see the untouched layout, and Restore must run while
        // _applied still names the old shape. Without Restore, going from Tablet to Phone would
        // leave levelNumberText at -220 and the match at 1, since Casual sets neither.
        Capture();
        Restore();
        var shape = ShapeFor(Screen.width, Screen.height);
        _applied = shape;
        switch (shape)
        {
            case Shape.TallPhone:
                IphoneX();
                if (canvas != null) canvas.referenceResolution = new Vector2(1080, 1090);
                break;
            case Shape.Phone:
                if (canvas != null) canvas.referenceResolution = new Vector2(1272, 1090);
                Casual();
                break;
            default:
                Ipad();
                break;
        }
        canvas?.Apply();
    }

    IEnumerable<RectTransform?> All() => [level, hint, dificulty_2, levelNumberText, backButton_1, backButton_2, backButton_3, dificultTitle, chapterTitle, moreGamesTitle, grid];

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        // Elements that are null at this moment are not recorded, so Restore won't put them back
        // if they are assigned later.
        foreach (var r in All())
            if (r != null) _original[r] = r.anchoredPosition;
        if (canvas != null)
        {
            _originalReference = canvas.referenceResolution;
            _originalMatch = canvas.matchWidthOrHeight;
        }
    }

    void Restore()
    {
        foreach (var (r, pos) in _original) r.anchoredPosition = pos;
        // Undo only the scales a shape set; the buttons' own scale belongs to their pop-in.
        if (_applied == Shape.TallPhone)
        {
            // IphoneX is the one shape that scales these two, to 1.1, so they go back to one.
            if (level != null) level.localScale = Vector3.One;
            if (hint != null) hint.localScale = Vector3.One;
        }
        else if (_applied == Shape.Tablet && grid != null)
        {
            // Back to the grid's own fitted scale, not to one: with a fitScale of 0.5 the tablet
            // set 0.4, and this returns it to 0.5.
            grid.localScale = Vector3.One * GridFit();
        }
        if (canvas != null)
        {
            canvas.referenceResolution = _originalReference;
            canvas.matchWidthOrHeight = _originalMatch;
        }
    }

    /// <summary>The scale a large grid takes to fit the screen; the shapes scale on top of it.</summary>
    float GridFit() => grid?.gameObject.GetComponent<GridBuilder>()?.fitScale ?? 1f;

    static void SetY(RectTransform? r, float y)
    {
        if (r != null) r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
    }

    static void Set(RectTransform? r, Vector2 pos)
    {
        if (r != null) r.anchoredPosition = pos;
    }

    public void IphoneX()
    {
        Set(level, new Vector2(160, -250));
        if (level != null) level.localScale = new Vector3(1.1f, 1.1f, 0);
        Set(hint, new Vector2(-160, -250));
        if (hint != null) hint.localScale = new Vector3(1.1f, 1.1f, 0);
        SetY(dificulty_2, -250);
        SetY(levelNumberText, -395);
    }

    public void Casual()
    {
        Set(level, new Vector2(160, -200));
        Set(hint, new Vector2(-160, -200));
        // SetY keeps each X. levelNumberText is absent, so it stays where Restore put it.
        foreach (var r in new[] { dificulty_2, backButton_1, backButton_2, backButton_3, dificultTitle, chapterTitle, moreGamesTitle }) SetY(r, -200);
    }

    /// <summary>
    /// Sets no reference resolution, so the restored one holds; of the scaler's values only the
    /// match changes.
    /// </summary>
    public void Ipad()
    {
        if (canvas != null) canvas.matchWidthOrHeight = 1;
        SetY(level, -125);
        SetY(hint, -125);
        SetY(dificulty_2, -125);
        SetY(levelNumberText, -220);
        if (grid != null) grid.localScale = new Vector3(0.8f * GridFit(), 0.8f * GridFit(), 0);
        foreach (var r in new[] { backButton_1, backButton_2, backButton_3, dificultTitle, chapterTitle, moreGamesTitle }) SetY(r, -125);
    }
}

/// <summary>Gives a styled label the font material of the player's script.</summary>
public class MaterialChangerUI : Component
{
    public StyledLabel? label;
    public FontMaterial? EnglishMaterial, ChineseJapaneseMaterial, KoreanMaterial, CyrilicMaterial;

    public override void Awake() => label = GetComponent<StyledLabel>();

    /// <summary>
    /// Reads the language on each enabling, so a change made while the label is enabled shows the
    /// next time it is enabled.
    /// </summary>
    public override void OnEnable()
    {
        if (label == null) return;
        var m = MaterialFor(Localization.CurrentLanguage);
        // Null means either an unlisted language or a listed one whose material field is empty;
        // the label then keeps the material it has.
        if (m == null) return;
        label.fontSharedMaterial = m;
    }

    /// <summary>
    /// Names match exactly, case included: "Russian" gives CyrilicMaterial, "russian" gives null.
    /// </summary>
    public FontMaterial? MaterialFor(string language) => language switch
    {
        "English" or "German" or "French" or "Spanish" or "Italian" => EnglishMaterial,
        "Russian" or "Ukrainian" => CyrilicMaterial,
        "Chinese" or "Japanese" => ChineseJapaneseMaterial,
        "Korean" => KoreanMaterial,
        _ => null,
    };
}
