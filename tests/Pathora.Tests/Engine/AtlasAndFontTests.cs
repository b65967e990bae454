/*
 * Checks how sprites are packed into atlas pages with their mip levels, and how font glyphs are
 * chosen, sized and stored. The page tests paint sprites whose pixels depend on their position,
 * pack them with PageBuild.Pack and compare the page's bytes with the sprites' own. The font tests
 * ask FontCache which glyphs and sizes it would bake, then let raylib build a real atlas and check
 * the reduced copy against it. That last part works on native memory, which the test itself has to
 * free.
 */
using Pathora.Platform.RaylibBackend;
using Raylib_cs;

namespace Pathora.Tests.Engine;

/// <summary>Atlas pages: where sprites go, and that drawing from a page shows what the sprite's own texture showed.</summary>
public class AtlasPageTests
{
    /// <summary>A sprite of w x h with every pixel a colour made from its coordinates and the seed, fully opaque.</summary>
    static (Sprite, byte[]) Painted(string name, int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The cast keeps the low eight bits, so the values wrap in wide sprites: with seed
                // 0, x = 40 gives 280 and is stored as 24.
                px[i] = (byte)(x * 7 + seed);
                px[i + 1] = (byte)(y * 11 + seed);
                px[i + 2] = (byte)(x * y + seed);
                // Alpha runs from 128 to 255, so it too differs from pixel to pixel and none is
                // fully transparent.
                px[i + 3] = (byte)(128 + (x + y + seed) % 128);
            }
        return (new Sprite(name, w, h, () => px), px);
    }

    static TextureCache.PageBuild Page(params (int w, int h)[] sizes)
    {
        var atlas = new SpriteAtlas("test", 0);
        var sprites = new Sprite[sizes.Length];
        var pixels = new byte[sizes.Length][];
        // The seed grows by 31 per sprite, so two of the same size still differ and a swap of
        // their places would be noticed.
        for (int i = 0; i < sizes.Length; i++) (sprites[i], pixels[i]) = Painted("s" + i, sizes[i].w, sizes[i].h, i * 31);
        return TextureCache.PageBuild.Pack(atlas, sprites, pixels);
    }

    /// <summary>
    /// A lone sprite, equal ones mixed with small ones, and awkward shapes: long and flat, narrow
    /// and tall, and a single pixel.
    /// </summary>
    public static TheoryData<(int w, int h)[]> Sets() => new()
    {
        new[] { (192, 192) },
        new[] { (192, 192), (192, 192), (192, 192), (40, 40), (40, 40) },
        new[] { (32, 20), (300, 17), (5, 90), (192, 192), (1, 1), (64, 64), (64, 64), (64, 64) },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Sprites_sit_apart_on_aligned_places_with_their_pixels_and_edge_coloured_gutters(params (int w, int h)[] sizes)
    {
        var page = Page(sizes);
        var g = TextureCache.Gutter;
        var boxes = new List<(int x0, int y0, int x1, int y1)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = page.places[i];
            var (w, h) = sizes[i];
            // It is the corner of the box with its gutter that lies on a multiple of Align, not
            // the sprite's own corner.
            Assert.Equal(0, (x - g) % TextureCache.Align);
            Assert.Equal(0, (y - g) % TextureCache.Align);
            Assert.InRange(x + w + g, 0, page.width);
            Assert.InRange(y + h + g, 0, page.height);
            // Two boxes are apart when one ends before the other begins on either axis. Touching
            // is allowed, as the end coordinates are exclusive.
            foreach (var b in boxes)
                Assert.True(x + w + g <= b.x0 || b.x1 <= x - g || y + h + g <= b.y0 || b.y1 <= y - g, "gutters overlap");
            boxes.Add((x - g, y - g, x + w + g, y + h + g));
            var px = page.sprites[i].PixelSource!();
            // Corners inside, and the gutter beside each corner repeats that corner.
            foreach (var (sx, sy) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (w / 2, h / 2) })
            {
                var want = Pixel(px, w, sx, sy);
                Assert.Equal(want, Pixel(page.chain.data, page.width, x + sx, y + sy));
                // From an edge pixel this steps g pixels outwards, to the far side of the gutter:
                // x = 191 of a 192-wide sprite becomes 191 + g. The middle pixel stays where it
                // is. For a 1 x 1 sprite the first test wins, so only its left and top are looked
                // at.
                int gx = sx == 0 ? -g : sx == w - 1 ? w - 1 + g : sx, gy = sy == 0 ? -g : sy == h - 1 ? h - 1 + g : sy;
                Assert.Equal(want, Pixel(page.chain.data, page.width, x + gx, y + gy));
            }
        }
    }

    static (byte, byte, byte, byte) Pixel(byte[] data, int width, int x, int y, int offset = 0)
    {
        // The offset is the byte at which a mip level starts, and width must be that level's
        // width, not the full one.
        int i = offset + (y * width + x) * 4;
        return (data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    [Fact]
    public void The_first_mip_levels_of_a_page_hold_each_sprites_own_mip_levels()
    {
        var page = Page((192, 192), (64, 40), (192, 192));
        for (int i = 0; i < 3; i++)
        {
            var sp = page.sprites[i];
            var own = TextureCache.MipChain.Of(sp);
            int pageOffset = 0, ownOffset = 0, pw = page.width, ph = page.height, w = sp.width, h = sp.height;
            var (x, y) = page.places[i];
            // Up to level 3 the sizes halve without a remainder, 40 going to 20, 10 and 5. A place
            // has to divide by 8 as well, or the page's levels would blend other pixels than the
            // sprite's own levels do.
            for (int level = 0; level <= 3; level++)
            {
                // About seven samples per axis keep this quick; Math.Max keeps the step from
                // becoming 0, which would loop for ever once a side is under 7.
                for (int sy = 0; sy < h; sy += Math.Max(1, h / 7))
                    for (int sx = 0; sx < w; sx += Math.Max(1, w / 7))
                        Assert.Equal(Pixel(own.data, w, sx, sy, ownOffset), Pixel(page.chain.data, pw, x + sx, y + sy, pageOffset));
                // Levels lie one after another, so each offset moves on by the level just read,
                // before the sizes are halved.
                pageOffset += pw * ph * 4;
                ownOffset += w * h * 4;
                pw /= 2; ph /= 2; w /= 2; h /= 2; x /= 2; y /= 2;
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void Mip_levels_made_in_place_match_those_made_in_a_copy_and_need_their_room(int w, int h)
    {
        var (sprite, px) = Painted("s", w, h, 5);
        var copied = MipLevels.Of(w, h, px);
        var withRoom = new byte[MipLevels.Size(w, h).bytes];
        // The full-size pixels go to the front of the longer array, and the levels are then
        // written into the room behind them.
        Array.Copy(px, withRoom, px.Length);
        var inPlace = MipLevels.InPlace(w, h, withRoom);
        Assert.Same(withRoom, inPlace.data);
        Assert.Equal(copied.levels, inPlace.levels);
        Assert.Equal(copied.data, inPlace.data);
        // The bare pixels lack room for the smaller levels and must be refused. A 1 x 1 sprite has
        // only one level, so its pixels already fill the array and one a byte shorter is used.
        Assert.Throws<ArgumentException>(() => MipLevels.InPlace(w, h, px.Length == withRoom.Length ? new byte[px.Length - 1] : px));
    }

    public static TheoryData<float, float, int, int> Detail() => new()
    {
        // pixels per canvas unit, canvas scale (screen pixels per unit), sprite side, finest level uploaded
        { 1.28f, 0.5f, 192, 1 },     // cells in the default 540 x 960 window: drawn at 0.39 of their pixels
        { 1.28f, 0.5625f, 192, 1 },  // a 1080-pixel-high full screen: 0.44
        { 1.28f, 1f, 192, 0 },       // a 1080 x 1920 window: 0.78, the full pixels
        { 1.28f, 0.64f, 192, 1 },    // exactly half
        { 1.28f, 0.65f, 192, 0 },    // a hair over half
        { 1.28f, 0.1f, 192, 3 },     // tiny: no more than three levels left out
        { 1.54f, 0.1f, 40, 2 },      // a small sprite keeps enough pixels for whole-pixel places
        { 1f, 3f, 180, 0 },          // magnified: everything
    };

    [Theory]
    [MemberData(nameof(Detail))]
    public void A_page_leaves_out_only_the_mip_levels_finer_than_its_sprites_are_drawn(float ppu, float scale, int side, int level)
    {
        // The sprite drawn largest for its pixels decides for the page. At scale 0.5 the first is
        // drawn at 0.5 / 1.28 = 0.39 and the second at 0.25, so level 1 is right although the
        // second alone could do with level 2.
        var sprites = new[] { new Sprite("a", side, side) { pixelsPerUnit = ppu }, new Sprite("b", 192, 192) { pixelsPerUnit = 2f } };
        Assert.Equal(level, TextureCache.BaseLevel(sprites, scale));
        // Drawn at its own size the sprite samples no level finer than the one kept.
        if (level > 0) Assert.True(scale / ppu <= 1f / (1 << level) + 1e-4f, "level " + level + " magnified at rest");
        // The next coarser level would have been too coarse: at level 1 the 0.39 is above 1 / 4.
        // The check is left out at the highest level allowed and for sides under 64, which may
        // keep finer pixels than this rule asks for.
        if (level < TextureCache.MaxBaseLevel && side >= 64) Assert.True(scale / ppu > 1f / (2 << level), "level " + level + " keeps a level not needed");
    }

    /// <summary>
    /// The margin is 8 pixels, cut off at the sprite's edge: 30 - 8 = 22 and 4 + 16 = 20 in the
    /// middle, but 3 + 8 = 11 in the corner. With 56 of 64 visible the margin reaches every edge,
    /// so there is no trim.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int[]?> Shapes() => new()
    {
        // name, size, visible box (x, y, w, h as a square side), transparent, expected trim (x, y, w, h) or none
        { "nothing shows", 64, 0, 0, 0, true, null },
        { "all shows", 64, 0, 0, 64, false, null },
        { "a dot in the middle", 64, 30, 30, 4, false, [22, 22, 20, 20] },
        { "a dot in a corner", 64, 0, 0, 3, false, [0, 0, 11, 11] },
        { "almost all", 64, 4, 4, 56, false, null },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_the_part_that_shows_is_drawn_with_a_margin_for_filtering(string name, int size, int x0, int y0, int side, bool transparent, int[]? trim)
    {
        var px = new byte[size * size * 4];
        // Only alpha is set and the colours stay 0, so what shows is judged by alpha alone.
        for (int y = y0; y < y0 + side; y++)
            for (int x = x0; x < x0 + side; x++) px[(y * size + x) * 4 + 3] = 255;
        var (t, r) = TextureRegion.Measure(px, size, size);
        Assert.True(t == transparent, name);
        if (trim == null) Assert.Null(r);
        else Assert.Equal(new Rectangle(trim[0], trim[1], trim[2], trim[3]), r);
    }
}

public class BakedFontSizeTests
{
    [Theory]
    [InlineData("Level 12", false)]
    [InlineData("Café crème, 5 €", false)]
    [InlineData("“Quoted” – wait…", false)]
    [InlineData("Two lines\nof text", false)]
    [InlineData("Łódź", true)]
    [InlineData("Привет", true)]
    [InlineData("Ğ", true)]
    public void A_text_with_a_letter_outside_the_common_glyphs_asks_for_every_glyph(string text, bool all)
    {
        // One letter outside the common set is enough: the Ł in Łódź asks for every glyph, while
        // accents, curly quotes and the euro sign do not.
        Assert.Equal(all, FontCache.NeedsAllGlyphs(text));
        var common = FontCache.BuildCodepoints(all: false);
        var every = FontCache.BuildCodepoints(all: true);
        foreach (var ch in text)
            if (ch != '\n') Assert.True(Array.IndexOf(all ? every : common, (int)ch) >= 0, "'" + ch + "' is baked in neither");
        Assert.True(common.Length * 2 < every.Length + 10, "the common glyphs are not much fewer: " + common.Length + " of " + every.Length);
    }

    [Fact]
    public void Every_pixel_size_is_drawn_from_a_baked_size_at_least_as_large_and_at_most_a_third_larger()
    {
        for (int px = 4; px <= 400; px++)
        {
            var baked = FontCache.BakedSizeFor(px);
            Assert.True(baked >= px, px + " px drawn from " + baked);
            // Sizes under 12 are only checked for being large enough. From there on, 100 pixels
            // may be drawn from at most 137.
            if (px >= 12) Assert.True(baked <= px * 1.37f, px + " px drawn from " + baked);
        }
    }

    [Fact]
    public void A_label_scaling_through_a_pop_in_passes_through_a_few_atlases_not_one_per_pixel_size()
    {
        // A 48-unit label at half scale popping in: 0 to 1.3 times its size, then back to 1.
        var used = new HashSet<int>();
        // At s = 1 the label is about 48 * 0.5 = 24 pixels high. The set counts each baked size
        // once, however many steps use it.
        for (float s = 0.02f; s <= 1.3f; s += 0.01f)
            used.Add(FontCache.BakedSizeFor(TextRenderer.PixelSize(new Label { fontSize = 48 }, 0.5f * s)));
        var pixelSizes = new HashSet<int>();
        for (float s = 0.02f; s <= 1.3f; s += 0.01f) pixelSizes.Add(TextRenderer.PixelSize(new Label { fontSize = 48 }, 0.5f * s));
        // Fewer than a third as many atlases as pixel sizes, since each atlas has to be baked.
        Assert.True(used.Count * 3 < pixelSizes.Count, used.Count + " atlases for " + pixelSizes.Count + " pixel sizes");
    }
}

/// <summary>A glyph atlas kept as its alpha alone, as tall as its glyphs need: the same glyphs at the same texture coordinates.</summary>
public class GlyphAtlasTests
{
    static string Font(string file) => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", file);

    public static TheoryData<string, int, bool> Fonts() => new()
    {
        { "Comfortaa-Bold.ttf", 12, false },
        { "Comfortaa-Bold.ttf", 40, false },
        { "Comfortaa-Bold.ttf", 96, true },
        { "Comfortaa-Bold.ttf", 232, false },
        { "NotoSansCJKjp-Bold-Subset.otf", 54, true },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public unsafe void Raylibs_atlas_is_white_with_alpha_and_the_alpha_and_the_rows_kept_hold_every_glyph(string file, int size, bool all)
    {
        var bytes = File.ReadAllBytes(Font(file));
        // The subset font names its own characters, of which the first 300 from code 32 up are
        // used, so the all flag has no effect on it.
        var codepoints = file.Contains("Subset") ? FontCharacters.Read(bytes).Where(c => c >= 32).Take(300).ToArray() : FontCache.BuildCodepoints(all);
        GlyphInfo* glyphs;
        // The arrays are pinned only during the call; the glyphs it returns live in raylib's
        // memory and are freed at the end.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        Rectangle* recs = null;
        // Raylib allocates the rectangles and hands them back through recs. The padding of 4 is
        // the same 4 added to each glyph in the row check below.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
        byte* alpha = null;
        try
        {
            // Two bytes per pixel, grey and then alpha, which is why the loops read src[i * 2] and
            // src[i * 2 + 1].
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var src = (byte*)atlas.Data;
            int n = atlas.Width * atlas.Height;
            // Dropping the grey loses nothing only while raylib writes it white everywhere.
            for (int i = 0; i < n; i++) Assert.True(src[i * 2] == 255, "grey " + src[i * 2] + " at pixel " + i);

            var rows = FontCache.UsedHeight(recs, codepoints.Length, atlas.Height);
            // A power of two shares no bit with the number below it: 512 & 511 is 0, while 600 &
            // 599 is not.
            Assert.True(rows <= atlas.Height && (rows & (rows - 1)) == 0, rows + " rows of " + atlas.Height);
            // Every glyph with its padding below it is inside the rows kept; nothing drawn lies below them.
            for (int i = 0; i < codepoints.Length; i++) Assert.True(recs[i].Y + recs[i].Height + 4 <= rows, "glyph " + i + " reaches row " + (recs[i].Y + recs[i].Height));
            // (but raylib's white corner for drawing shapes with the atlas, which nothing here does)
            for (int i = rows * atlas.Width; i < n; i++)
                if (i / atlas.Width < atlas.Height - 3 || i % atlas.Width < atlas.Width - 3)
                    Assert.True(src[i * 2 + 1] == 0, "coverage below the rows kept, at pixel " + i);

            // The copy has one byte per pixel and only the rows kept, in native memory that the
            // caller must release.
            alpha = FontCache.AlphaOf(atlas, rows);
            for (int i = 0; i < rows * atlas.Width; i++) Assert.True(alpha[i] == src[i * 2 + 1], "alpha differs at pixel " + i);
        }
        finally
        {
            // Alpha is still null when a check above fails before the copy is made, and the rest
            // has to be freed even then.
            if (alpha != null) Raylib.MemFree(alpha);
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
