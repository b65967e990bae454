using System.Numerics;
using Pathora.Art;

namespace Pathora.Tests.Art;

/// <summary>
/// The cells can be told apart without colour: each kind's mark stays distinct from every other under simulated
/// protanopia, deuteranopia and tritanopia, and the line and the texts keep the web's contrast ratios, in every look.
/// </summary>
public class ColourAccessTests
{
    // Machado, Oliveira and Fernandes (2009), severity 1, applied to linear RGB.
    static readonly Dictionary<string, Matrix4x4> s_vision = new()
    {
        ["normal"] = Matrix4x4.Identity,
        ["protanopia"] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        ["deuteranopia"] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        ["tritanopia"] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        // Transposed: System.Numerics multiplies row vectors.
        new(a, d, g, 0, b, e, h, 0, c, f, i, 0, 0, 0, 0, 1);

    static float Linear(float s) => s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    static float Luminance(Vector4 c) => 0.2126f * Linear(c.X) + 0.7152f * Linear(c.Y) + 0.0722f * Linear(c.Z);
    static float Contrast(Vector4 a, Vector4 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static readonly CellMark[] s_kinds =
    [
        CellMark.start, CellMark.finish, CellMark.teleportImage, CellMark.twoTimesImage, CellMark.lockImage, CellMark.unLockImage,
        CellMark.keyImage, CellMark.LeftRightImage, CellMark.UpDownImage, CellMark.sideLineUp, CellMark.sideLineRight,
    ];

    /// <summary>A mark over its tile, as a vision sees it: linear RGB per pixel.</summary>
    static Vector3[] Seen(CellMark m, Dificulty d, Theme t, Matrix4x4 vision)
    {
        var layer = CellArt.Mark(m, d, t);
        var tile = ArtPalette.tileFill[ArtPalette.Index(t)];
        var seen = new Vector3[layer.width * layer.height];
        for (int p = 0; p < seen.Length; p++)
        {
            // Premultiplied over the tile, then into linear light for the simulation.
            float a = layer.px[4 * p + 3];
            var s = new Vector3(layer.px[4 * p], layer.px[4 * p + 1], layer.px[4 * p + 2]) + (1 - a) * new Vector3(tile.X, tile.Y, tile.Z);
            var lin = new Vector3(Linear(Math.Clamp(s.X, 0, 1)), Linear(Math.Clamp(s.Y, 0, 1)), Linear(Math.Clamp(s.Z, 0, 1)));
            seen[p] = Vector3.Transform(lin, vision);
        }
        return seen;
    }

    static float ShareThatDiffers(Vector3[] a, Vector3[] b)
    {
        int differ = 0;
        for (int i = 0; i < a.Length; i++)
            if (Vector3.Distance(a[i], b[i]) > 0.12f) differ++;
        return differ / (float)a.Length;
    }

    public static TheoryData<Theme, string> LooksAndVisions()
    {
        var data = new TheoryData<Theme, string>();
        foreach (var t in Enum.GetValues<Theme>())
            foreach (var v in s_vision.Keys) data.Add(t, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(LooksAndVisions))]
    public void Every_kind_of_cell_stays_distinct_from_every_other(Theme look, string vision)
    {
        var m = s_vision[vision];
        foreach (var d in new[] { Dificulty.Beginner, Dificulty.Norm, Dificulty.Expert })
        {
            var seen = s_kinds.Select(k => Seen(k, d, look, m)).ToArray();
            for (int i = 0; i < s_kinds.Length; i++)
                for (int j = i + 1; j < s_kinds.Length; j++)
                {
                    var share = ShareThatDiffers(seen[i], seen[j]);
                    // A few percent of the cell: two marks alike but for their colour differ in almost none.
                    Assert.True(share > 0.03f, $"{look}, {vision}, {d}: {s_kinds[i]} and {s_kinds[j]} differ in only {share:P1} of the cell");
                }
        }
    }

    public static TheoryData<Theme> Looks() => new(Enum.GetValues<Theme>());

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_line_stands_out_from_an_empty_cell_and_texts_from_their_backgrounds(Theme look)
    {
        var i = ArtPalette.Index(look);
        var tile = ArtPalette.tileFill[i];
        foreach (var d in Enum.GetValues<Dificulty>())
        {
            var ratio = Contrast(ArtPalette.Dificulty(d, look), tile);
            Assert.True(ratio >= 3f, $"{look}: the {d} line against an empty cell is {ratio:F2}:1, under 3:1");
        }
        var text = ArtPalette.ToVector(ArtPalette.themeColors[i]);
        foreach (var (name, back) in new[] { ("panel", ArtPalette.panelFill[i]), ("screen", ArtPalette.ToVector(ArtPalette.background[i])) })
        {
            var ratio = Contrast(text, back);
            Assert.True(ratio >= 4.5f, $"{look}: body text on the {name} is {ratio:F2}:1, under 4.5:1");
        }
    }
}
