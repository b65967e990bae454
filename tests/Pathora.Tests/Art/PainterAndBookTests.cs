/*
 * Checks the drawing code from single shapes up to finished sprites. The lower tests fill a Layer
 * with shapes and compare pixel values with coverage worked out by hand, then follow the pixels
 * through blur, blending, byte conversion and PNG encoding. The upper tests ask an ArtBook for
 * sprites and inspect the bytes from PixelSource for repeatability, size, stretching, logo layout
 * and visible content. They rely on sprites reporting pixelsPerUnit, which converts between pixels
 * and canvas units.
 */
using System.IO.Compression;
using System.Numerics;
using Pathora.Art;

namespace Pathora.Tests.Art;

/// <summary>
/// Pixels lie row by row with four channels each, so alpha is at (y * width + x) * 4 + 3. Shape
/// coordinates start at the middle of the layer: in a layer 40 wide, column 20 has its centre at x
/// = 0.5 and column 19 at x = -0.5. The indices in the tests follow from this.
/// </summary>
public class PainterAndBookTests
{
    /// <summary>
    /// Adds up alpha as covered area in pixels, a half covered pixel counting 0.5. The sum runs in
    /// double so that thousands of small additions do not lose precision.
    /// </summary>
    static float AlphaSum(Layer l)
    {
        double s = 0;
        for (int k = 3; k < l.px.Length; k += 4) s += l.px[k];
        return (float)s;
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(23.5f, 1f)]
    [InlineData(20f, 2.5f)]
    public void A_circle_covers_its_area_with_a_one_pixel_soft_edge(float r, float scale)
    {
        var l = new Layer(128, 128, scale);
        l.Fill(Shape.Circle(0, 0, r), Vector4.One);
        // The scale is pixels per unit and counts twice in an area: radius 20 at scale 2.5 is 50
        // pixels, about 7854 pixels of area, and still fits the 128 pixel layer.
        float area = MathF.PI * r * r * scale * scale;
        Assert.InRange(AlphaSum(l), area * 0.995f, area * 1.005f);
        // A pixel whose centre lies on the outline is half covered.
        var o = new Layer(64, 64, 1f);
        // Centre 0.5 plus radius 10 puts the right edge at x = 10.5, which is the centre of column
        // 42 (42 - 32 + 0.5). Row 32 lies half a pixel off the axis, so the distance is about
        // 10.01 and the coverage slightly under a half.
        o.Fill(Shape.Circle(0.5f, 0, 10), Vector4.One);
        Assert.InRange(o.px[(32 * 64 + 42) * 4 + 3], 0.45f, 0.55f);
    }

    [Fact]
    public void A_butt_segment_ends_flat_on_its_end_points()
    {
        var l = new Layer(40, 40, 1f);
        // From the centre to the right border, 10 units wide.
        l.Fill(Shape.ButtSegment(0, 0, 20, 0, 5), Vector4.One);
        // Columns 39 and 20 have their centres half a pixel inside the two ends and must be full;
        // column 19 is half a pixel outside and must be empty, where a round cap would still
        // paint. Row 26 is 6.5 from the axis, beyond the half width of 5.
        Assert.Equal(1f, l.px[(20 * 40 + 39) * 4 + 3], 3);
        Assert.Equal(1f, l.px[(20 * 40 + 20) * 4 + 3], 3);
        Assert.Equal(0f, l.px[(20 * 40 + 19) * 4 + 3], 3);
        Assert.Equal(0f, l.px[(26 * 40 + 30) * 4 + 3], 3);
    }

    [Fact]
    public void Blur_spreads_light_but_keeps_its_amount_and_centre()
    {
        // The disc leaves 40 pixels free on each side, so the blurred light stays within the layer
        // and the alpha sum can be compared before and after.
        var l = new Layer(96, 96, 1f);
        l.Fill(Shape.Circle(0, 0, 8), Vector4.One);
        float before = AlphaSum(l);
        float peak = l.px[(48 * 96 + 48) * 4 + 3];
        l.Blur(4f);
        Assert.InRange(AlphaSum(l), before * 0.995f, before * 1.005f);
        Assert.True(l.px[(48 * 96 + 48) * 4 + 3] < peak);
        // Column 62 has its centre at 14.5, which is 6.5 pixels outside the disc.
        Assert.True(l.px[(48 * 96 + 62) * 4 + 3] > 0.01f, "blur did not reach outside the disc");
        // Columns 40 and 55 mirror each other at -7.5 and 7.5, so unequal values would mean the
        // blur shifted the picture sideways.
        Assert.Equal(l.px[(48 * 96 + 40) * 4 + 3], l.px[(48 * 96 + 55) * 4 + 3], 3);
    }

    [Theory]
    [InlineData(Blend.Over, 0.5f, 0.75f)]
    [InlineData(Blend.Add, 0.5f, 1f)]
    [InlineData(Blend.Erase, 0.5f, 0.25f)]
    public void Blend_modes_composite_as_named(Blend blend, float srcAlpha, float expectedAlpha)
    {
        // The first fill leaves alpha 0.5. With a second alpha of 0.5, Over gives 0.5 + 0.5 * (1 -
        // 0.5) = 0.75, Add gives 0.5 + 0.5 = 1 and Erase gives 0.5 * (1 - 0.5) = 0.25.
        var l = new Layer(4, 4, 1f);
        l.Fill(Shape.Plane, new Vector4(1, 0, 0, 0.5f));
        l.Fill(Shape.Plane, new Vector4(0, 0, 1, srcAlpha), blend);
        Assert.Equal(expectedAlpha, l.px[3], 3);
    }

    [Fact]
    public void Output_is_straight_alpha_and_clear_pixels_keep_the_sprites_colour()
    {
        var l = new Layer(8, 8, 1f);
        // Centre -2 with half width 2 covers the left four columns, so column 1 is painted and
        // column 7 is clear. The expected bytes are the colour times 255 (0.2 gives 51) without
        // being multiplied by alpha; alpha 0.5 gives 127.5, rounded to 128.
        l.Fill(Shape.RoundRect(-2, 0, 2, 4, 0), new Vector4(0.2f, 0.6f, 1f, 0.5f));
        var b = l.ToRgba8();
        // A covered pixel: colour as painted, alpha as painted.
        int k = (4 * 8 + 1) * 4;
        Assert.Equal(new byte[] { 51, 153, 255, 128 }, b[k..(k + 4)]);
        // A clear pixel carries the same colour, so filtering does not darken the edge.
        k = (4 * 8 + 7) * 4;
        Assert.Equal(new byte[] { 51, 153, 255, 0 }, b[k..(k + 4)]);
    }

    [Fact]
    public void Png_files_decode_back_to_the_same_pixels()
    {
        // A fixed seed repeats the same noise on each run, and unequal sides expose a swapped
        // width and height.
        var rnd = new Random(7);
        int w = 13, h = 9;
        var rgba = new byte[w * h * 4];
        rnd.NextBytes(rgba);
        using var ms = new MemoryStream();
        Png.Write(ms, w, h, rgba);
        var file = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < file.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the body and a CRC. The length
            // counts the body alone, hence the step of 12 + len to the next chunk.
            int len = (file[at] << 24) | (file[at + 1] << 16) | (file[at + 2] << 8) | file[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            types.Add(type);
            var body = file[(at + 8)..(at + 8 + len)];
            uint crc = (uint)((file[at + 8 + len] << 24) | (file[at + 9 + len] << 16) | (file[at + 10 + len] << 8) | file[at + 11 + len]);
            // The CRC covers the type and the body but not the length.
            Assert.Equal(Crc(file[(at + 4)..(at + 8 + len)]), crc);
            if (type == "IHDR")
            {
                Assert.Equal(w, (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3]);
                Assert.Equal(h, (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7]);
                // Bit depth 8 and colour type 6 together mean RGBA with one byte per channel.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            if (type == "IDAT") idat.Write(body);
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        using var z = new ZLibStream(new MemoryStream(idat.ToArray()), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with one filter byte: 13 * 4 + 1 = 53 bytes, times 9 rows, is 477.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var back = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int src = y * (w * 4 + 1);
            Assert.Equal(1, rows[src]); // Sub filter
            // Undoes the Sub filter by adding the same channel of the pixel to the left, which is
            // already restored. The sum wraps at 256, so 250 + 10 gives 4; the first pixel of a
            // row has no left neighbour and adds 0.
            for (int x = 0; x < w * 4; x++)
                back[y * w * 4 + x] = (byte)(rows[src + 1 + x] + (x >= 4 ? back[y * w * 4 + x - 4] : 0));
        }
        Assert.Equal(rgba, back);
    }

    /// <summary>
    /// Computes the CRC-32 used by PNG bit by bit, lowest bit first, starting from all ones and
    /// inverting at the end. Being separate from the writer, it does not repeat a mistake made
    /// there.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Fact]
    public void Generation_is_deterministic_and_the_book_hands_out_one_sprite_per_thing()
    {
        var a = new ArtBook();
        var b = new ArtBook();
        var s1 = a.Piece(LinePiece.UpLeft, true, Dificulty.Hard, Theme.Neon);
        // Within one book the same arguments must return the same object; across two books only
        // the pixel bytes are compared.
        Assert.Same(s1, a.Piece(LinePiece.UpLeft, true, Dificulty.Hard, Theme.Neon));
        Assert.NotSame(s1, a.Piece(LinePiece.UpLeft, false, Dificulty.Hard, Theme.Neon));
        Assert.Equal(s1.PixelSource!(), b.Piece(LinePiece.UpLeft, true, Dificulty.Hard, Theme.Neon).PixelSource!());
        Assert.Equal(a.Logo(Theme.Neon).PixelSource!(), b.Logo(Theme.Neon).PixelSource!());
        Assert.Equal(a.Mark(CellMark.teleportImage, Dificulty.Pro, Theme.Light).PixelSource!(), b.Mark(CellMark.teleportImage, Dificulty.Pro, Theme.Light).PixelSource!());
        // The dot has one form only.
        Assert.Same(a.Piece(LinePiece.circle, false, Dificulty.Easy, Theme.Dark), a.Piece(LinePiece.circle, true, Dificulty.Easy, Theme.Dark));
    }

    [Fact]
    public void Sprites_report_their_size_in_canvas_units()
    {
        var book = new ArtBook();
        var cell = book.Piece(LinePiece.up, false, Dificulty.Beginner, Theme.Neon);
        // Width in pixels divided by pixelsPerUnit gives canvas units, so these sizes hold
        // whatever resolution a sprite is drawn at.
        Assert.Equal(CellArt.Cell, cell.width / cell.pixelsPerUnit, 3);
        Assert.Equal(26f, book.TwoTimesDot(Dificulty.Beginner, Theme.Dark).width / book.TwoTimesDot(Dificulty.Beginner, Theme.Dark).pixelsPerUnit, 3);
        Assert.Equal(1080f, book.Background(Theme.Neon).width / book.Background(Theme.Neon).pixelsPerUnit, 3);
        var line = book.DifficultyLine(2, Theme.Neon);
        Assert.Equal((565, 335), (line.width, line.height));
        foreach (var s in new[] { cell, line, book.Icon(Icon.settings, Theme.Light), book.PopupBack(Theme.Dark) })
            Assert.Equal(s.width * s.height * 4, s.PixelSource!().Length);
    }

    /// <summary>The rim and corners stay inside the border, so every row through the middle is the same when stretched.</summary>
    [Theory]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    [InlineData(Theme.Neon)]
    public void The_popup_panel_stretches_cleanly_as_nine_slices(Theme t)
    {
        var s = new ArtBook().PopupBack(t);
        var px = s.PixelSource!();
        int w = s.width, b = (int)s.border.X;
        Assert.Equal(new Vector4(b), s.border);
        // Rows between the borders are compared with the first of them in all four channels,
        // allowing one step of rounding. A difference would show as a smear once the middle is
        // stretched.
        for (int y = b; y < s.height - b; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                    Assert.InRange(px[(y * w + x) * 4 + c] - px[(b * w + x) * 4 + c], -1, 1);
        // Across the width only alpha has to stay constant, so the colour may vary from column to
        // column.
        for (int x = b; x < w - b; x++)
            for (int y = 0; y < s.height; y++)
                Assert.InRange(px[(y * w + x) * 4 + 3] - px[(y * w + b) * 4 + 3], -1, 1);
        // The panel is solid in the middle.
        Assert.True(px[(w / 2 * w + w / 2) * 4 + 3] > 240);
    }

    [Theory]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    [InlineData(Theme.Neon)]
    public void The_logo_layers_lie_over_their_letters_in_the_order_of_the_name(Theme t)
    {
        var book = new ArtBook();
        var logo = book.Logo(t);
        // Layer centres are in canvas units from the middle of the logo, so half the logo's size
        // bounds them on each side.
        float halfW = logo.width / logo.pixelsPerUnit / 2, halfH = logo.height / logo.pixelsPerUnit / 2;
        var parts = Enum.GetValues<LogoPart>().ToDictionary(p => p, p => book.Logo(p, t));
        foreach (var (part, layer) in parts)
        {
            Assert.InRange(layer.centre.X - layer.size.X / 2, -halfW, halfW);
            Assert.InRange(layer.centre.X + layer.size.X / 2, -halfW, halfW);
            Assert.InRange(layer.centre.Y - layer.size.Y / 2, -halfH, halfH);
            Assert.InRange(layer.centre.Y + layer.size.Y / 2, -halfH, halfH);
            // Precision 0 compares in whole units, which leaves room for the sprite's size being a
            // whole number of pixels.
            Assert.Equal(layer.size.X, layer.sprite.width / layer.sprite.pixelsPerUnit, 0);
            var px = layer.sprite.PixelSource!();
            int most = 0;
            for (int k = 3; k < px.Length; k += 4) most = Math.Max(most, px[k]);
            Assert.True(most > 100, $"{part} is empty");
        }
        Assert.Equal(parts[LogoPart.ILetter].centre, parts[LogoPart.IWhiteLetter].centre);
        Assert.True(parts[LogoPart.L].centre.X < parts[LogoPart.ILetter].centre.X);
        Assert.True(parts[LogoPart.ILetter].centre.X < parts[LogoPart.N].centre.X);
        Assert.True(parts[LogoPart.N].centre.X < parts[LogoPart.E].centre.X);
        // In the base logo the flickering letter is an unlit tube: fainter than the lit layer drawn over it.
        var basePx = logo.PixelSource!();
        var i = parts[LogoPart.ILetter];
        // Turns the letter's centre into a pixel of the base logo. Y points up in canvas units
        // while rows count down from the top, so y is subtracted from halfH and x is added to
        // halfW.
        int bx = (int)((i.centre.X + halfW) * logo.pixelsPerUnit), by = (int)((halfH - i.centre.Y) * logo.pixelsPerUnit);
        int bo = (by * logo.width + bx) * 4;
        var lit = i.sprite.PixelSource!();
        // The middle pixel of the lit sprite shows the same spot of the letter as the base pixel
        // above.
        int lo = (i.sprite.height / 2 * i.sprite.width + i.sprite.width / 2) * 4;
        // Brightness is scaled by alpha because the bytes hold straight colour: a faint pixel can
        // carry a full colour and still show little light.
        float Luma(byte[] p, int o) => (0.3f * p[o] + 0.59f * p[o + 1] + 0.11f * p[o + 2]) * p[o + 3] / 255f;
        Assert.True(basePx[bo + 3] > 100, "the base logo has no unlit I");
        Assert.True(Math.Abs(Luma(basePx, bo) - Luma(lit, lo)) > 30, "the lit I looks like the unlit one");
    }

    [Fact]
    public void Every_family_of_every_theme_and_difficulty_has_pixels()
    {
        var book = new ArtBook();
        var sprites = new List<Sprite>();
        foreach (var t in Enum.GetValues<Theme>())
        {
            sprites.Add(book.GridPart(t));
            sprites.Add(book.OtherCircle(t));
            sprites.Add(book.PlayCircle(t));
            sprites.Add(book.PlayButton(t));
            sprites.Add(book.HintCountHolder(t));
            sprites.Add(book.LevelCompleteIcon(t));
            sprites.Add(book.PageDot(true, t));
            sprites.Add(book.PageDot(false, t));
            foreach (var icon in Enum.GetValues<Icon>()) sprites.Add(book.Icon(icon, t));
            foreach (var st in Enum.GetValues<LevelButtonState>()) sprites.Add(book.LevelButton(st, t));
            for (int i = 0; i < 5; i++) sprites.Add(book.DifficultyLine(i, t));
            foreach (var d in Enum.GetValues<Dificulty>())
            {
                sprites.Add(book.DifficultyBack(d, t));
                sprites.Add(book.DifficultyFront(d, t));
                sprites.Add(book.TwoTimesDot(d, t));
                foreach (var m in Enum.GetValues<CellMark>()) sprites.Add(book.Mark(m, d, t));
            }
        }
        // Solved levels take no theme, so they are collected once per difficulty outside the theme
        // loop.
        foreach (var d in Enum.GetValues<Dificulty>()) sprites.Add(book.SolvedLevel(d));
        foreach (var s in sprites)
        {
            var px = s.PixelSource!();
            int opaque = 0;
            // At least nine pixels must have alpha above 120, so a sprite holding only a faint
            // glow fails as well as a blank one.
            for (int k = 3; k < px.Length; k += 4) if (px[k] > 120) opaque++;
            Assert.True(opaque > 8, s.name + " is (nearly) empty");
        }
        // Difficulty colours differ from each other in every theme.
        foreach (var t in Enum.GetValues<Theme>())
            for (int a = 0; a < 6; a++)
                for (int b = a + 1; b < 6; b++)
                    Assert.True(Vector4.Distance(ArtPalette.Dificulty((Dificulty)a, t), ArtPalette.Dificulty((Dificulty)b, t)) > 0.15f, $"{t}: {(Dificulty)a} and {(Dificulty)b} look alike");
    }
}
