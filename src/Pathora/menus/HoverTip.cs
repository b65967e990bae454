using Pathora.Art;

/// <summary>A short text shown over a button while the mouse rests on it.</summary>
public sealed class HoverTip : Component
{
    /// <summary>How long the pointer rests on the button before the tip shows.</summary>
    public const float Delay = 0.35f;

    public Button? button;
    public StyledLabel? label;
    float _rest;

    public static HoverTip Add(Button button, string text, Vector2 offset)
    {
        var tip = button.gameObject.AddComponent<HoverTip>();
        tip.button = button;
        var back = UiKit.Img(button.gameObject, "Tip", offset, new Vector2(Math.Max(220, text.Length * 19 + 50), 64), ArtBook.Shared.PillButton(Theme.Neon));
        tip.label = UiKit.Text(back.gameObject, "Text", text, Vector2.Zero, back.rectTransform.sizeDelta, 30, Color.white);
        tip.label.raycastTarget = false;
        back.gameObject.SetActive(false);
        return tip;
    }

    public override void Update()
    {
        if (button == null || label == null) return;
        _rest = button.IsHovered && Input.pointerIsMouse ? _rest + Time.unscaledDeltaTime : 0;
        var tipObject = label.gameObject.parent!;
        bool show = _rest >= Delay;
        if (tipObject.activeSelf != show) tipObject.SetActive(show);
    }
}

/// <summary>Keeps an icon in the look: the title's buttons are laid out in Neon.</summary>
public sealed class ThemedIcon : Component
{
    Image? _image;
    Icon _icon;
    Theme? _shown;

    public void Set(Image image, Icon icon)
    {
        _image = image;
        _icon = icon;
    }

    public override void Update()
    {
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        if (theme == _shown || _image == null) return;
        _shown = theme;
        _image.sprite = ArtBook.Shared.Icon(_icon, theme);
    }
}
