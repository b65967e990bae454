/*
 * Checks rendered menu art pixel by pixel and the laid-out chapter popup by screen rectangles. The
 * first two tests draw a sprite as a Layer, whose px array holds four floats per pixel with alpha
 * last, and read it directly or through Pixel, which works in canvas units from the centre. The
 * last test runs a real menu, collects its draw commands and compares the bounds of the texts with
 * those of the panel behind them.
 */
using System.Numerics;
using Pathora.Art;
using Pathora.Platform;
using Pathora.Tests.Menus;

namespace Pathora.Tests.Art;

/// <summary>Art that must not be cut at its sprite's edge, marks that must not sit under text, text that must keep off a panel's rim.</summary>
public class UiArtFitTests
{
    public static TheoryData<string, Theme> RoundSprites()
    {
        var data = new TheoryData<string, Theme>();
        foreach (var t in new[] { Theme.Neon, Theme.Dark, Theme.Light })
            foreach (var s in new[] { "playCircle", "playButton", "otherCircle" })
                data.Add(s, t);
        return data;
    }

    static Layer Draw(string which, Theme t) => which switch
    {
        "playCircle" => UiArt.PlayCircle(t),
        "playButton" => UiArt.PlayButton(t),
        _ => UiArt.OtherCircle(t),
    };

    [Theory]
    [MemberData(nameof(RoundSprites))]
    public void Round_art_and_its_glow_fade_out_inside_the_sprite_so_nothing_is_cut_square(string which, Theme t)
    {
        var l = Draw(which, t);
        int w = l.width, h = l.height;
        float worst = 0;
        // One counter walks the columns of the top and bottom rows and the rows of the two sides,
        // so the sprite has to be square. With h below w the side reads would run past the array;
        // with h above w the lower part of the sides would go unread.
        for (int k = 0; k < w; k++)
        {
            // The outermost rows and columns of pixels.
            worst = MathF.Max(worst, MathF.Max(l.px[(k + 0 * w) * 4 + 3], l.px[(k + (h - 1) * w) * 4 + 3]));
            worst = MathF.Max(worst, MathF.Max(l.px[(0 + k * w) * 4 + 3], l.px[(w - 1 + k * w) * 4 + 3]));
        }
        Assert.True(worst < 0.01f, $"{which} {t}: alpha {worst:0.000} at the sprite's edge");
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void A_locked_level_keeps_the_middle_of_its_tile_plain_for_the_number(Theme t)
    {
        var l = UiArt.LevelButton(LevelButtonState.locked, t);
        // The number's box: about 56 x 48 canvas units around the centre.
        var centre = Pixel(l, 0, 0);
        // Comparing with the centre pixel, not with a fixed colour, lets one check serve the three
        // themes. The largest difference of the four channels counts, so a change in alpha alone
        // fails too.
        for (float x = -28; x <= 28; x += 1)
            for (float y = -24; y <= 24; y += 1)
            {
                var d = Vector4.Abs(Pixel(l, x, y) - centre);
                Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) < 0.02f, $"{t}: a mark under the number at ({x}, {y})");
            }
        // The lock still shows, in a corner.
        int marked = 0;
        // Points in the number's box cannot count here: a difference under 0.02 in four channels
        // is a distance of at most 0.04, far below 0.2. The limit of 54 units leaves out the outer
        // band of the sampled square. At one sample per unit, 40 points are about 40 square units
        // of mark.
        for (float x = -60; x <= 60; x += 1)
            for (float y = -60; y <= 60; y += 1)
                if (Vector4.Distance(Pixel(l, x, y), centre) > 0.2f && MathF.Abs(x) < 54 && MathF.Abs(y) < 54) marked++;
        Assert.True(marked > 40, $"{t}: the lock is gone ({marked} points)");
    }

    static Vector4 Pixel(Layer l, float ux, float uy)
    {
        // Canvas y grows upwards while pixel rows grow downwards, hence the minus sign. The cast
        // picks a single pixel without blending, and a point outside the sprite is not caught
        // here.
        int i = (int)(l.originX + ux * l.scale), j = (int)(l.originY - uy * l.scale);
        int o = (j * l.width + i) * 4;
        return new Vector4(l.px[o], l.px[o + 1], l.px[o + 2], l.px[o + 3]);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_chapter_complete_texts_keep_a_clear_margin_from_the_panel_rim(int width, int height)
    {
        using var w = new MenuWorld();
        Screen.SetSize(width, height);
        w.menu.ActivateNextLevelUI();
        w.world.Step(60);
        var list = new DrawList();
        list.Build(w.world.scene);
        var popup = w.menu.nextLevelUI!;
        var panel = popup.Find("Panel")!;
        Rect? panelRect = null;
        var texts = new List<Rect>();
        foreach (var c in list.Commands)
        {
            if (c.kind == DrawKind.Image && c.image!.gameObject == panel) panelRect = DrawList.ScreenBounds(c.rect, c.matrix);
            // Only direct children of the panel are collected; a text nested deeper would not be
            // measured.
            if (c.kind == DrawKind.Text && c.label!.gameObject.parent == panel) texts.Add(DrawList.ScreenBounds(c.rect, c.matrix));
        }
        Assert.NotNull(panelRect);
        Assert.NotEmpty(texts);
        var p = panelRect.Value;
        // The rim lies inside the sprite's own margin; text keeps a tenth of the panel's width clear of each side.
        float margin = p.width * 0.1f;
        foreach (var r in texts)
        {
            Assert.True(r.xMin >= p.xMin + margin - 0.5f, $"text at {r.xMin:0} starts within {r.xMin - p.xMin:0} px of the panel's left side ({p.width:0} px wide)");
            Assert.True(r.xMax <= p.xMax - margin + 0.5f, $"text ends within {p.xMax - r.xMax:0} px of the panel's right side");
        }
    }
}
