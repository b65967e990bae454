using static UiKit;

/// <summary>
/// A button's name in words, shown in a small tip while the pointer rests on it or the keyboard focus is on it.
/// Attach one to any button with the key of its words: <c>Tooltip.Attach(button, "tooltip.settings")</c>; the scene's
/// <see cref="TooltipLayer"/> draws it, in the language in force when it shows.
/// </summary>
public sealed class Tooltip : Component
{
    public string key = "";
    public string text => PlayerLanguage.Texts[key];
    Button? _button;

    public Button? button => _button ??= GetComponent<Button>();

    public static Tooltip Attach(GameObject buttonObject, string key)
    {
        var t = buttonObject.GetComponent<Tooltip>() ?? buttonObject.AddComponent<Tooltip>();
        t.key = key;
        return t;
    }

    /// <summary>The layer that draws it, found once (a search of the scene) and kept.</summary>
    internal TooltipLayer? layer;

    public override void OnEnable()
    {
        layer ??= TooltipLayer.Of(scene);
        layer?.Add(this);
    }

    public override void OnDisable() => layer?.Remove(this);
}

/// <summary>
/// Draws the one tip shown at a time, above everything: the keyboard-focused button's at once, else the hovered
/// button's after a short rest of the pointer. The tip sits above its button, or below it near the window's top.
/// </summary>
public sealed class TooltipLayer : Component, ISaysInLanguage
{
    /// <summary>How long the pointer rests on a button before its tip shows.</summary>
    public const float HoverDelay = 0.45f;
    public const float FontSize = 34, Padding = 22, Gap = 14;

    public KeyboardFocus? focus;
    public Image? back;
    public StyledLabel? label;
    readonly List<Tooltip> _tips = new();
    Tooltip? _hovered, _shown;
    float _rest;

    /// <summary>The tip shown now, if any.</summary>
    public Tooltip? shown => _shown;

    public static TooltipLayer? Of(Scene? scene) => scene?.FindObjectOfType<TooltipLayer>(includeInactive: true);

    /// <summary>Builds the layer on a canvas drawn above the popups.</summary>
    public static TooltipLayer Build(GameObject canvas, KeyboardFocus focus)
    {
        var root = Stretch(canvas, "Tooltips");
        var layer = root.AddComponent<TooltipLayer>();
        layer.focus = focus;
        var tip = Node(root, "Tip", Vector2.Zero, new Vector2(200, 64));
        layer.back = tip.AddComponent<Image>();
        layer.back.sprite = Pathora.Art.ArtBook.Shared.PillButton(Theme.Dark);
        layer.back.type = ImageType.Sliced;
        layer.back.raycastTarget = false;
        layer.label = Text(tip, "Text", "", Vector2.Zero, new Vector2(200, 64), FontSize);
        layer.label.raycastTarget = false;
        tip.SetActive(false);
        // Tips made before the layer (the title is built first) join it now.
        foreach (var t in canvas.scene.FindObjectsOfType<Tooltip>()) layer.Add(t);
        return layer;
    }

    public void Add(Tooltip t)
    {
        t.layer = this;
        if (!_tips.Contains(t)) _tips.Add(t);
    }

    public void Remove(Tooltip t)
    {
        _tips.Remove(t);
        if (_hovered == t) _hovered = null;
        if (_shown == t) Show(null);
    }

    public override void Update()
    {
        Tooltip? focused = null, hovered = null;
        var f = focus?.focused;
        for (int i = 0; i < _tips.Count; i++)
        {
            var t = _tips[i];
            var b = t.button;
            if (b == null || !b.isActiveAndEnabled) continue;
            if (f != null && b == f) focused = t;
            if (b.IsHovered && !b.IsPressed) hovered = t;
        }
        if (hovered != _hovered)
        {
            _hovered = hovered;
            _rest = 0;
        }
        else if (hovered != null) _rest += scene.unscaledDeltaTime;
        var want = focused ?? (hovered != null && _rest >= HoverDelay ? hovered : null);
        // A press hides the tip until the pointer moves to another button.
        if (Input.pointerPressed) _rest = float.NegativeInfinity;
        Show(want);
        if (_shown != null) Place(_shown);
    }

    public void SayInLanguage()
    {
        var t = _shown;
        if (t == null)
        {
            if (label != null) label.text = ""; // hidden, it keeps no words of the language before
            return;
        }
        Show(null);
        Show(t);
    }

    void Show(Tooltip? t)
    {
        if (t == _shown) return;
        _shown = t;
        var tip = back?.gameObject;
        if (tip == null || label == null) return;
        if (t == null)
        {
            tip.SetActive(false);
            return;
        }
        var text = t.text;
        label.text = text;
        var look = GameController.instance?.currentTheme ?? Theme.Neon;
        back!.sprite = Pathora.Art.ArtBook.Shared.PillButton(look == Theme.Light ? Theme.Dark : look);
        // Wide enough for its words: about half the font size a letter (a whole one for an ideograph), and the padding.
        float ems = 0;
        foreach (var c in text) ems += c >= '\u2E80' ? 1.05f : 0.52f;
        var width = ems * FontSize + 2 * Padding;
        tip.transform.sizeDelta = new Vector2(width, FontSize + Padding);
        label.rectTransform.sizeDelta = tip.transform.sizeDelta;
        tip.SetActive(true);
    }

    /// <summary>Above the button, centred on it, kept inside the window; below it when there is no room above.</summary>
    void Place(Tooltip t)
    {
        var tip = back!.gameObject.transform;
        var space = transform;
        var (min, max) = KeyboardFocus.ScreenBounds(t.transform);
        var top = space.ScreenToLocal(new Vector2((min.X + max.X) * 0.5f, min.Y));
        var bottom = space.ScreenToLocal(new Vector2((min.X + max.X) * 0.5f, max.Y));
        var size = tip.sizeDelta;
        var r = space.rect;
        var y = top.Y + Gap + size.Y / 2;
        if (y + size.Y / 2 > r.yMax) y = bottom.Y - Gap - size.Y / 2;
        var x = Math.Clamp(top.X, r.xMin + size.X / 2 + 8, r.xMax - size.X / 2 - 8);
        tip.anchoredPosition = new Vector2(x, y) - r.center;
    }
}
