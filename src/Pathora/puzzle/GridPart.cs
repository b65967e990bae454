/// <summary>
/// A grid cell: its state on screen and its reaction to the pointer. Cells never decide the rules: a press or an
/// enter goes through the game controller to the line model, and the cell then shows what the model did (its line
/// fields mirror the model; the controller calls the showing operations below in the order the rules ran).
/// The pointer calls <see cref="Press"/> and <see cref="Enter"/>; keyboard play calls <see cref="Enter"/> too.
/// What each kind of cell may override: press, initialisation (<see cref="Start"/>), OffPart, enter, ActivatePart, RotateLine.
/// </summary>
public class GridPart : Component, IPointerDownHandler, IPointerEnterHandler
{
    public bool twoTimesActivate;
    public Image typeImage = null!;
    public GameObject typeImageObject = null!;
    public Image visualLine = null!;
    public RectTransform visualLineTransform = null!;
    public Image visualBackGlow = null!;
    public RectTransform visualBackGlowPosition = null!;
    public bool gridPartActive;
    public int row, column;
    public bool startPos, endPos;
    public int sideLineNumber;
    public PartType currentType;
    public Image sprite = null!;
    public bool activateBySideLine;

    protected static readonly Vector2 CirclePosition = new(0, -6);
    static readonly float[] s_from = [0f, 1.2f, 0.85f];
    static readonly float[] s_to = [1.2f, 0.85f, 1f];

    protected static GameController GC => GameController.instance!;
    protected static ThemeController TC => GameController.instance?.themeController ?? ThemeController.Default;

    /// <summary>The sprite of a per-difficulty family for the current difficulty and theme.</summary>
    protected static Sprite? Pick(Themes[] family) =>
        family[(int)(GridBuilder.instance?.currentDificulty ?? Dificulty.Beginner)].themes[(int)(GameController.instance?.currentTheme ?? Theme.Neon)];

    internal static void PlayActivateSound() => SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.activatePart);

    /// <summary>Creation: the background takes the gridPart sprite of the current theme.</summary>
    public override void Awake()
    {
        sprite.sprite = TC.gridPart.themes[(int)(GameController.instance?.currentTheme ?? Theme.Dark)];
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (GameController.instance?.AcceptsPointer() == true) Press();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (GameController.instance?.AcceptsPointer() == true) EnterWithFeedback();
    }

    /// <summary>
    /// Enter as the player does it (pointer or arrow key): when the cell is next to the line's end but the rules leave
    /// the line as it was, the refused cell shakes and a soft sound plays; a teleport jump shows its link.
    /// </summary>
    public void EnterWithFeedback()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            Enter();
            return;
        }
        int before = gc.line.Count;
        var end = before > 0 ? gc.line[^1] : null;
        bool asked = end != null && end != this && !gridPartActive && !gc.levelComplite && gc.CheckIfNeighborLast(this);
        var grid = gc.grid;
        Enter();
        if (gc.grid != grid || !IsAlive) return; // the step solved the level and the next grid is built
        int after = gc.line.Count;
        if (asked && after == before && gc.line[^1] == end) MoveFeedback.OfGrid()?.Refused(this);
        else if (after > before && after >= 2 && gc.line[^1].currentType == PartType.Teleport && gc.line[^2].currentType == PartType.Teleport)
            MoveFeedback.OfGrid()?.TeleportLink(gc.line[^2], gc.line[^1]);
    }

    // ----- press -----

    /// <summary>Pressing a cell of the line takes the line back to it (not for side-line-filled cells or SideLine cells).</summary>
    public virtual void Press() => GameController.instance?.PressCell(this);

    // ----- initialisation (first activation; holes never run it) -----

    /// <summary>Base step of every kind but Casual: the line piece shows the dot at (0, -6).</summary>
    public override void Start()
    {
        VisualLineSetLocalPosition(CirclePosition);
        VisualLineEnableOrDisable(true);
        VisualLineImageUpdate(TC.circle);
    }

    // ----- OffPart -----

    /// <summary>Shows the cell taken off the line (the model has already cleared its line fields): the pop, unless for a hint, and the dot again.</summary>
    public virtual void OffPart(bool removeFromHint = false)
    {
        if (!removeFromHint) DeactivateVisual();
        VisualLineEnableOrDisable(false);
        if (currentType == PartType.Casual) return;
        VisualLineEnableOrDisable(true);
        VisualLineImageUpdate(TC.circle);
    }

    // ----- enter -----

    /// <summary>A pointer (pressed) or an arrow key moves onto the cell: the model decides whether the line grows or is taken back.</summary>
    public virtual void Enter() => GameController.instance?.EnterCell(this);

    // ----- ActivatePart -----

    /// <summary>Puts the cell on the line through its kind's own activation, without the pointer checks (hints call it).</summary>
    public virtual void ActivatePart() => GameController.instance?.ActivateCell(this);

    /// <summary>Shows the start of the cell's activation: the sound, a light haptic (neither when quiet), and the sprite or piece position of its kind.</summary>
    public void ShowActivation(bool quiet = false)
    {
        if (!quiet)
        {
            PlayActivateSound();
            Haptics.LightImpact();
        }
        if (currentType == PartType.Casual && activateBySideLine && !startPos && !endPos)
            typeImage.sprite = Pick(TC.activateBySideLineImage);
        else if (!(currentType == PartType.Casual && !startPos && !endPos))
            VisualLineSetLocalPosition(Vector2.Zero);
    }

    // ----- RotateLine -----

    /// <summary>
    /// The line enters this cell (direction unused: the line pieces are picked from the neighbours). A TwoTimes cell on
    /// its second visit (both visits counted by the model) freezes a copy of its first piece.
    /// </summary>
    public virtual void RotateLine(int lineRotation)
    {
        if (currentType == PartType.TwoTimes && twoTimesActivate && gridPartActive) FreezeLineCopy();
        VisualLineEnableOrDisable(true);
    }

    void FreezeLineCopy()
    {
        var copy = new GameObject(gameObject.scene, "LineCopy", gameObject);
        copy.AddComponent<DrawAbove>(); // over the cell's mark, as the last child
        var t = copy.transform;
        t.sizeDelta = visualLineTransform.sizeDelta;
        t.localEulerAngles = visualLineTransform.localEulerAngles;
        var img = copy.AddComponent<Image>();
        img.sprite = visualLine.sprite;
        img.color = visualLine.color;
        img.raycastTarget = false;
        var glow = new GameObject(gameObject.scene, "Glow", copy);
        glow.transform.sizeDelta = visualBackGlowPosition.sizeDelta;
        var gi = glow.AddComponent<Image>();
        gi.sprite = visualBackGlow.sprite;
        gi.color = visualBackGlow.color;
        gi.raycastTarget = false;
    }

    // ----- other operations -----

    /// <summary>Plays the sound and, unless this is the main teleport cell, takes the line back to this cell.</summary>
    public void DeactivatePart()
    {
        PlayActivateSound();
        var gc = GC;
        if (gc.mainTeleportPart != this) gc.RemovePartLine(this, false);
    }

    Routine? _pop;

    /// <summary>The pop of a cell taken off the line; a pop still running (an undo right after a take-back) starts over.</summary>
    public void DeactivateVisual()
    {
        if (!gameObject.activeInHierarchy) return;
        StopCoroutine(_pop);
        _pop = StartCoroutine(Pop());
    }

    /// <summary>Starts the appear animation after time seconds, if the cell is not a hole; whether it started.</summary>
    public bool VisualScale(float time)
    {
        if (!gameObject.activeInHierarchy) return false;
        StartCoroutine(Appear(time));
        return true;
    }

    IEnumerator<Wait> Appear(float time)
    {
        yield return Wait.Seconds(time);
        for (int phase = 0; phase < 3; phase++)
        {
            float t = 0;
            while (t <= 0.25f)
            {
                SetScale(phase, t);
                yield return Wait.NextFrame;
                t += scene.deltaTime;
            }
        }
        transform.localScale = Vector3.One;
        GridBuilder.instance?.CellAppeared(this);
    }

    IEnumerator<Wait> Pop()
    {
        typeImageObject.transform.localScale = Vector3.One;
        transform.localScale = Vector3.Zero;
        for (int phase = 0; phase < 3; phase++)
        {
            float t = 0;
            while (t < 0.25f)
            {
                SetScale(phase, t);
                yield return Wait.NextFrame;
                t += scene.deltaTime;
            }
        }
        transform.localScale = Vector3.One;
    }

    void SetScale(int phase, float t)
    {
        float k = MathF.Sin(t / 0.25f * MathF.PI / 2f);
        float s = s_from[phase] + (s_to[phase] - s_from[phase]) * Math.Clamp(k, 0f, 1f);
        transform.localScale = new Vector3(s, s, s);
    }

    // ----- visual line -----

    public void VisualLineEnableOrDisable(bool state)
    {
        visualLine.enabled = state;
        visualBackGlow.enabled = state;
    }

    /// <summary>Puts the line piece at newPos; the glow is the piece's own child and sits at its origin, so both end up at newPos.</summary>
    public void VisualLineSetLocalPosition(Vector2 newPos)
    {
        visualLineTransform.anchoredPosition = newPos;
        visualLineTransform.localZ = 0;
        visualBackGlowPosition.anchoredPosition = Vector2.Zero;
    }

    public void VisualLineImageUpdate(Themes[] theme)
    {
        visualLine.sprite = Pick(theme);
        SetGlow(theme);
    }

    public void SetGlow(Themes[] theme)
    {
        var tc = TC;
        VisualLineSetLocalPosition(theme == tc.circle ? CirclePosition : Vector2.Zero);
        int g = GlowIndex(tc, theme);
        if (g >= 0) visualBackGlow.sprite = tc.glow[g];
    }

    /// <summary>Glow index of a family; both forms of a shape share one; -1 for any other array.</summary>
    public static int GlowIndex(ThemeController tc, Themes[] f)
    {
        if (f == tc.circle) return 0;
        if (f == tc.up || f == tc.upEmpty) return 1;
        if (f == tc.down || f == tc.downEmpty) return 2;
        if (f == tc.leftRightLine || f == tc.leftRightLineEmpty) return 3;
        if (f == tc.left || f == tc.leftEmpty) return 4;
        if (f == tc.right || f == tc.rightEmpty) return 5;
        if (f == tc.upRight || f == tc.upRightEmpty) return 6;
        if (f == tc.UpLeft || f == tc.UpLeftEmpty) return 7;
        if (f == tc.downLeft || f == tc.downLeftEmpty) return 8;
        if (f == tc.downRight || f == tc.downRightEmpty) return 9;
        if (f == tc.upDownLine || f == tc.upDownLineEmpty) return 10;
        return -1;
    }

    public override string ToString() => gameObject.name;
}
