using Pathora.Art;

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
