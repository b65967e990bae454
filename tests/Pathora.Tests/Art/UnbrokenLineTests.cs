/*
 * Compares cell sprites as 8-bit pixels to check that a line stays bright through special cells,
 * that marks show up on it, and that start and finish look different. CellArt draws a piece or a
 * mark, ToRgba8 turns it into bytes, and At samples those bytes at a point in canvas units from
 * the cell's centre. At weighs colour by alpha, so a faint pixel counts as dark, whereas InkOf
 * averages the unweighted colour of nearly solid pixels. The shape comparison at the end works on
 * float layers instead, with a coverage threshold.
 */
using System.Numerics;
using Pathora.Art;

namespace Pathora.Tests.Art;

/// <summary>
/// A line through special cells must read as one unbroken glowing line, with the cells' marks still readable
/// over it; start and finish must not be mistaken for each other.
/// </summary>
public class LineThroughSpecialCellsTests
{
    const int N = CellArt.Pixels;
    static readonly Theme[] s_themes = [Theme.Neon, Theme.Dark, Theme.Light];

    static int Offset(float ux, float uy)
    {
        // The cell's centre maps to pixel N / 2, and y is subtracted because rows run downwards.
        // The result is the index of the red byte, with alpha three further on; points must stay
        // within the cell, as nothing is clamped.
        int x = (int)(N / 2 + ux * CellArt.Scale), y = (int)(N / 2 - uy * CellArt.Scale);
        return (y * N + x) * 4;
    }

    /// <summary>Premultiplied colour (0..1) at a point given in canvas units from the cell's centre.</summary>
    static Vector4 At(byte[] px, float ux, float uy)
    {
        int o = Offset(ux, uy);
        // A pixel with red 255 and alpha 128 gives a red of about 0.5, which is what it would add
        // over black. Without this weighting a nearly transparent pixel could pass as bright.
        float a = px[o + 3] / 255f;
        return new Vector4(px[o] / 255f * a, px[o + 1] / 255f * a, px[o + 2] / 255f * a, a);
    }

    public static TheoryData<LinePiece, Theme> ShapesAndLooks()
    {
        var data = new TheoryData<LinePiece, Theme>();
        foreach (var t in s_themes)
            foreach (var p in new[] { LinePiece.up, LinePiece.left, LinePiece.upDownLine, LinePiece.leftRightLine, LinePiece.UpLeft, LinePiece.downRight })
                data.Add(p, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndLooks))]
    public void The_form_of_special_cells_is_as_bright_and_solid_along_the_line_as_the_plain_form(LinePiece p, Theme t)
    {
        foreach (var d in new[] { Dificulty.Beginner, Dificulty.Pro, Dificulty.Expert })
        {
            var plain = CellArt.Piece(p, false, d, t).ToRgba8();
            var special = CellArt.Piece(p, true, d, t).ToRgba8();
            // Along the centre line, from the cell's middle out to each edge the piece crosses.
            foreach (var e in CellArt.Edges(p))
                for (float r = 0; r <= CellArt.Half - 2; r += 8)
                {
                    var a = At(plain, e.X * r, e.Y * r);
                    var b = At(special, e.X * r, e.Y * r);
                    if (a.W < 0.5f) continue; // a corner's centre line bends away from the straight ray
                    Assert.True(b.W >= a.W - 0.05f, $"{p} {d} {t}: the special form is see-through at {r} ({b.W:0.00} vs {a.W:0.00})");
                    float la = a.X + a.Y + a.Z, lb = b.X + b.Y + b.Z;
                    // Brightness is the sum of the three weighted channels, so a change of hue
                    // passes but a loss of more than a tenth of the light does not. If the plain
                    // form sums to 2.0, the special form needs at least 1.8.
                    Assert.True(lb >= la * 0.9f, $"{p} {d} {t}: the special form is dim at {r} ({lb:0.00} vs {la:0.00})");
                }
        }
    }

    public static TheoryData<CellMark, Theme> CentreMarks()
    {
        var data = new TheoryData<CellMark, Theme>();
        foreach (var t in s_themes)
            foreach (var m in new[] { CellMark.keyImage, CellMark.unLockImage, CellMark.activateBySideLineImage, CellMark.start })
                data.Add(m, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(CentreMarks))]
    public void A_mark_drawn_over_the_line_stands_out_from_it(CellMark m, Theme t)
    {
        var d = Dificulty.Norm;
        var line = CellArt.Piece(LinePiece.leftRightLine, true, d, t);
        var lineAlone = line.ToRgba8();
        // The mark goes onto a copy, second, so that it covers the line as a layer above it and
        // the line's own layer stays unmarked.
        var both = line.Copy();
        both.Draw(CellArt.Mark(m, d, t));
        var px = both.ToRgba8();
        // Pixels on the tube whose colour the mark changes clearly.
        int changed = 0;
        for (float x = -CellArt.Half + 2; x < CellArt.Half - 2; x += 1)
            for (float y = -CellArt.HalfWidth + 3; y < CellArt.HalfWidth - 3; y += 1)
            {
                var a = At(lineAlone, x, y);
                var b = At(px, x, y);
                var diff = Vector4.Abs(a - b);
                // A change in one colour channel is enough, and alpha is left out, since the mark
                // lies on a line that is already solid.
                if (MathF.Max(diff.X, MathF.Max(diff.Y, diff.Z)) > 0.3f) changed++;
            }
        Assert.True(changed > 60, $"{m} {t}: only {changed} points of the line change under the mark");
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void The_mark_of_an_arrow_filled_cell_stays_on_the_line_and_leaves_the_tile_clear(Theme t)
    {
        var px = CellArt.Mark(CellMark.activateBySideLineImage, Dificulty.Easy, t).ToRgba8();
        for (float x = -CellArt.Half + 1; x < CellArt.Half - 1; x += 1)
            for (float y = -CellArt.Half + 1; y < CellArt.Half - 1; y += 1)
            {
                // The line's own width, and the few units of the neon halo beside it.
                if (MathF.Abs(x) <= CellArt.HalfWidth + 6 && MathF.Abs(y) <= CellArt.HalfWidth + 6) continue;
                float a = At(px, x, y).W;
                Assert.True(a < 0.2f, $"{t}: the arrow-filled mark shows alpha {a:0.00} at ({x}, {y}), off the line");
            }
    }

    /// <summary>Average straight colour of a sprite's well-covered pixels.</summary>
    static Vector3 InkOf(byte[] px)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int o = 0; o < px.Length; o += 4)
        {
            // Alpha below 200 of 255 is halo or soft edge, whose colour would pull the average
            // away from the stroke's own.
            if (px[o + 3] < 200) continue;
            sum += new Vector3(px[o], px[o + 1], px[o + 2]) / 255f;
            n++;
        }
        // A sprite without solid pixels yields black instead of a division by zero, whose NaN
        // would spread into the distance.
        return n == 0 ? Vector3.Zero : sum / n;
    }

    [Fact]
    public void Start_and_finish_differ_in_colour_and_in_shape_in_every_look_and_difficulty()
    {
        foreach (var t in s_themes)
            foreach (var d in Enum.GetValues<Dificulty>())
            {
                var start = CellArt.Mark(CellMark.start, d, t).ToRgba8();
                var finish = CellArt.Mark(CellMark.finish, d, t).ToRgba8();
                float colour = Vector3.Distance(InkOf(start), InkOf(finish));
                Assert.True(colour > 0.3f, $"{d} {t}: start and finish share a colour (distance {colour:0.00})");
            }
        // The strokes alone, without halo or contour.
        var a = new Layer(N, N, CellArt.Scale);
        a.Fill(CellArt.MarkShape(CellMark.start), Vector4.One);
        var b = new Layer(N, N, CellArt.Scale);
        b.Fill(CellArt.MarkShape(CellMark.finish), Vector4.One);
        int shape = 0, covered = 0;
        for (int o = 3; o < a.px.Length; o += 4)
        {
            // Covered counts pixels in either shape and shape counts those in exactly one, so
            // their difference is the overlap. With 500 covered, 80 shared leaves 420, above the
            // limit of 400, and passes; 120 shared leaves 380 and fails. Two empty shapes fail as
            // well, because 0 is not greater than 0.
            bool s = a.px[o] > 0.5f, f = b.px[o] > 0.5f;
            if (s || f) covered++;
            if (s != f) shape++;
        }
        Assert.True(shape > covered * 0.8f, $"start and finish overlap in {covered - shape} of {covered} pixels");
    }
}
