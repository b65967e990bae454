namespace Pathora.Art;

/// <summary>
/// The application icon: the logo's neon P on a night tile, with the line's start dot in its bowl.
/// Drawn at each size rather than scaled, so the small sizes keep a crisp tube.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes desktops ask a window for (taskbars, switchers, title bars).</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The freedesktop hicolor sizes installed with the Linux release.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    const float Box = 100f;

    public static Layer App(int pixels)
    {
        var l = new Layer(pixels, pixels, pixels / Box);
        var tile = Shape.RoundRect(0, 0, 46, 46, 20);
        l.Fill(tile, Ink.Radial(new Vector2(-10, 18), 80, ArtPalette.Hex("#2A1F55"), ArtPalette.Hex("#0B0820")));
        // Thin tubes vanish at 16 px: thicken them as the icon shrinks.
        float hw = pixels >= 48 ? 4.6f : 6.5f;
        const float cap = 58f;
        float w = LogoArt.Letter('P').w * cap;
        var p = LogoArt.LetterShape('P', -w * 0.5f - 2f, -cap * 0.5f, cap, hw);
        var pink = ArtPalette.Hex("#FF4FD8");
        Styles.Neon(l, p, pink, hw, pixels >= 48 ? 5f : 3f, 0.55f);
        var dotCentre = new Vector2(-w * 0.5f - 2f + 0.3f * cap, -cap * 0.5f + 0.73f * cap);
        Styles.Neon(l, Shape.Circle(dotCentre.X, dotCentre.Y, hw * 1.25f), ArtPalette.Hex("#74F4FF"), hw * 1.25f, 3f, 0.6f);
        return l;
    }

    /// <summary>Every window size as straight-alpha RGBA rows, largest last.</summary>
    public static List<(int size, byte[] rgba)> WindowIcons()
    {
        var list = new List<(int, byte[])>(WindowSizes.Length);
        foreach (var s in WindowSizes) list.Add((s, App(s).ToRgba8()));
        return list;
    }
}
