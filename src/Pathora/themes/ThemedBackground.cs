/// <summary>The canvas background in the current theme's look; follows theme changes at once.</summary>
public sealed class ThemedBackground : Component
{
    public Image? image;
    Theme? _shown;

    public override void Update()
    {
        var theme = GameController.instance?.currentTheme ?? Theme.Neon;
        if (image == null || _shown == theme) return;
        _shown = theme;
        image.sprite = Pathora.Art.ArtBook.Shared.Background(theme);
        Screen.backgroundColor = Pathora.Art.ArtPalette.background[(int)theme];
    }
}
