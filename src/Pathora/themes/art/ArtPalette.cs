using System.Numerics;

namespace Pathora.Art;

/// <summary>
/// The game's colours. Difficulty colours rise from cool to hot (cyan, green, yellow, orange, red, pink);
/// each theme has its own tuning so that the colour reads on its background.
/// </summary>
public static class ArtPalette
{
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        uint v = uint.Parse(s, System.Globalization.NumberStyles.HexNumber);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    // Rows: Dark, Light, Neon. Columns: Beginner .. Expert.
    static readonly Vector4[][] s_difficulty =
    [
        [Hex("#3BC9DB"), Hex("#51CF66"), Hex("#FCC419"), Hex("#FF922B"), Hex("#FF6B6B"), Hex("#F06595")],
        [Hex("#0C8599"), Hex("#2B8A3E"), Hex("#B88000"), Hex("#E8590C"), Hex("#E03131"), Hex("#C2255C")],
        [Hex("#2BE8FF"), Hex("#4DFF8C"), Hex("#FFE44D"), Hex("#FF9A3C"), Hex("#FF4D61"), Hex("#FF5CD9")],
    ];

    /// <summary>The colour of a difficulty's line, marks and solved levels in a theme.</summary>
    public static Vector4 Dificulty(Dificulty d, Theme t) => s_difficulty[Th(t)][Math.Clamp((int)d, 0, 5)];

    public static Color DifficultyColor(Dificulty d, Theme t) => ToColor(Dificulty(d, t));

    static int Th(Theme t) => Math.Clamp((int)t, 0, 2);

    /// <summary>Screen background, flat (Dark, Light, Neon).</summary>
    public static readonly Color[] background = [new(0.118f, 0.125f, 0.149f), new(0.953f, 0.957f, 0.973f), new(0.035f, 0.031f, 0.086f)];

    /// <summary>Top and bottom of the background gradient sprite.</summary>
    internal static readonly Vector4[] backgroundTop = [Hex("#262932"), Hex("#FAFBFD"), Hex("#1A1142")];
    internal static readonly Vector4[] backgroundBottom = [Hex("#17191E"), Hex("#E7EAF1"), Hex("#05060F")];

    /// <summary>Suggested label colour per theme (Dark, Light, Neon).</summary>
    public static readonly Color[] themeColors = [new(1f, 1f, 1f), new(0.23f, 0.25f, 0.35f), new(0.93f, 0.95f, 1f)];

    /// <summary>Suggested tint of the level-complete backdrop per theme.</summary>
    public static readonly Color[] themeColorBlur = [new(0.2f, 0.2f, 0.32f, 0.5f), new(1f, 1f, 1f, 0.6f), new(0.04f, 0.03f, 0.12f, 0.62f)];

    /// <summary>
    /// Colour to give the white glow images behind the line: the difficulty colour in Neon, a faint coloured
    /// shade in Light and nothing in Dark (a flat theme).
    /// </summary>
    public static Color GlowTint(Dificulty d, Theme t) => t switch
    {
        Theme.Neon => ToColor(Dificulty(d, t) with { W = 0.9f }),
        Theme.Light => ToColor(Dificulty(d, t) with { W = 0.22f }),
        _ => new Color(1, 1, 1, 0),
    };

    /// <summary>Stroke colour of icons.</summary>
    internal static readonly Vector4[] ink = [Hex("#ECEDF2"), Hex("#394060"), Hex("#74F4FF")];
    /// <summary>Accent: rings, badges, the play button.</summary>
    internal static readonly Vector4[] accent = [Hex("#8F96AD"), Hex("#5B5FEF"), Hex("#FF4FD8")];

    internal static readonly Vector4[] tileFill = [Hex("#2A2D35"), Hex("#FFFFFF"), Hex("#120F29")];
    internal static readonly Vector4[] tileRim = [Hex("#353944"), Hex("#DDE1EA"), Hex("#2B2560")];
    // Opaque: what is under a popup does not show through it.
    internal static readonly Vector4[] panelFill = [Hex("#2A2D35"), Hex("#FFFFFF"), Hex("#120F2C")];
    internal static readonly Vector4[] panelRim = [Hex("#3D414D"), Hex("#DCE0EA"), Hex("#FF4FD8")];
    internal static readonly Vector4[] discFill = [Hex("#353843"), Hex("#FFFFFF"), Hex("#140F30", 0.92f)];
    internal static readonly Vector4[] discRim = [Hex("#444856"), Hex("#D9DDE8"), Hex("#FF4FD8")];
    internal static readonly Vector4[] muted = [Hex("#5A5F6E"), Hex("#B9BFCD"), Hex("#4A4380")];

    internal static int Index(Theme t) => Th(t);
}
