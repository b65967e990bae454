/*
 * Checks the pixels CellArt draws for cell sprites and their glows, above all along the borders
 * where neighbouring cells touch. Piece and Glow fetch the RGBA bytes of a sprite and keep them in
 * static caches, Border cuts one row or column out of them, and AssertSame, Extent or a plain
 * alpha maximum judges that cut. The four s_to arrays list the pieces that reach a given side, so
 * pairing right with left and bottom with top gives the joins to compare. EdgesOf takes the
 * crossed sides from CellArt.Edges, while one theory spells them out by hand and so does not rest
 * on that method.
 */
using System.Numerics;
using Pathora.Art;

namespace Pathora.Tests.Art;

/// <summary>
/// Line pieces and glows must join without a visible seam: where two cells meet, the last pixel row or column of
/// one and the first of the other carry the same stroke, and a piece leaves clear every edge it does not cross.
/// </summary>
public class LinePieceSeamTests
{
    /// <summary>
    /// Side of the square sprite in pixels. The offsets (y * N + x) * 4 below hold only while cell
    /// and glow sprites are both N by N.
    /// </summary>
    const int N = CellArt.Pixels;
    static readonly Dificulty[] s_difficulties = [Dificulty.Beginner, Dificulty.Norm, Dificulty.Expert];

    // Pieces that reach an edge; a neighbour's piece across that edge reaches the opposite one.
    static readonly LinePiece[] s_toRight = [LinePiece.left, LinePiece.leftRightLine, LinePiece.upRight, LinePiece.downRight];
    /// <summary>
    /// Half pieces are named for the side opposite the edge they touch: left runs to the right edge
    /// and right to the left one. Corners are named for the edges they do touch, so UpLeft belongs
    /// both here and in s_toTop.
    /// </summary>
    static readonly LinePiece[] s_toLeft = [LinePiece.right, LinePiece.leftRightLine, LinePiece.UpLeft, LinePiece.downLeft];
    static readonly LinePiece[] s_toBottom = [LinePiece.up, LinePiece.upDownLine, LinePiece.downLeft, LinePiece.downRight];
    static readonly LinePiece[] s_toTop = [LinePiece.down, LinePiece.upDownLine, LinePiece.UpLeft, LinePiece.upRight];

    enum Edge { Top, Bottom, Left, Right }

    /// <summary>
    /// The key holds each argument that goes into the drawing. The arrays are shared between tests,
    /// so a caller must read them and not write to them.
    /// </summary>
    static readonly Dictionary<(LinePiece, bool, Dificulty, Theme), byte[]> s_pieces = new();
    static readonly Dictionary<int, byte[]> s_glows = new();

    static byte[] Piece(LinePiece p, bool empty, Dificulty d, Theme t)
    {
        lock (s_pieces)
        {
            // A miss leaves b null; the chained assignment then fills both the cache and b.
            // Drawing inside the lock keeps two threads from rendering the same key twice.
            if (!s_pieces.TryGetValue((p, empty, d, t), out var b)) s_pieces[(p, empty, d, t)] = b = CellArt.Piece(p, empty, d, t).ToRgba8();
            return b;
        }
    }

    static byte[] Glow(int i)
    {
        lock (s_glows)
        {
            // Keyed by glow index, not by piece, so callers that start from a piece go through
            // CellArt.GlowIndex first.
            if (!s_glows.TryGetValue(i, out var b)) s_glows[i] = b = CellArt.Glow(i).ToRgba8();
            return b;
        }
    }

    /// <summary>Premultiplied RGBA (0..255) of the pixels along one border of a cell sprite, in order.</summary>
    static Vector4[] Border(byte[] px, Edge e)
    {
        var line = new Vector4[N];
        for (int k = 0; k < N; k++)
        {
            // One coordinate is pinned to the edge and the other runs with k. For Edge.Right, x
            // stays at N - 1 while y goes from 0 to N - 1, so index k means the same row on the
            // left border of the neighbour.
            int x = e switch { Edge.Left => 0, Edge.Right => N - 1, _ => k };
            int y = e switch { Edge.Top => 0, Edge.Bottom => N - 1, _ => k };
            int o = (y * N + x) * 4;
            // Colour is weighted by alpha so that the hidden colour of clear pixels cannot count
            // as a difference: 200 at alpha 0 becomes 0, and at alpha 128 about 100. Alpha itself
            // stays in 0..255, which puts the four channels on one scale for the tolerance.
            float a = px[o + 3] / 255f;
            line[k] = new Vector4(px[o] * a, px[o + 1] * a, px[o + 2] * a, px[o + 3]);
        }
        return line;
    }

    static void AssertSame(Vector4[] a, Vector4[] b, float tolerance, string what)
    {
        for (int k = 0; k < N; k++)
        {
            // The worst single channel decides, so a shift in one colour is not averaged away by
            // three channels that match. The tolerance is in steps of 0..255.
            var d = Vector4.Abs(a[k] - b[k]);
            float worst = MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W));
            Assert.True(worst <= tolerance, $"{what}: pixel {k} differs by {worst:0.0} ({a[k]} vs {b[k]})");
        }
    }

    public static TheoryData<Theme, bool> Looks() => new()
    {
        { Theme.Neon, false }, { Theme.Neon, true }, { Theme.Dark, false }, { Theme.Dark, true }, { Theme.Light, false }, { Theme.Light, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Pieces_that_meet_at_an_edge_carry_the_same_stroke_across_it(Theme t, bool empty)
    {
        // Four pieces against four on two axes gives 32 joins per difficulty. Both sides of a join
        // share theme, difficulty and form, so joins between a plain and an empty piece are not
        // compared here.
        foreach (var d in s_difficulties)
        {
            foreach (var a in s_toRight)
                foreach (var b in s_toLeft)
                    AssertSame(Border(Piece(a, empty, d, t), Edge.Right), Border(Piece(b, empty, d, t), Edge.Left), 3f, $"{a}|{b} {d} {t}");
            foreach (var a in s_toBottom)
                foreach (var b in s_toTop)
                    AssertSame(Border(Piece(a, empty, d, t), Edge.Bottom), Border(Piece(b, empty, d, t), Edge.Top), 3f, $"{a}/{b} {d} {t}");
        }
    }

    /// <summary>Where the opaque stroke lies along an edge: first and last pixel of at least half cover.</summary>
    static (int first, int last) Extent(Vector4[] line)
    {
        // -1 means that no pixel reached half cover; the caller checks for it before it works out
        // a width. Just the outermost hits are kept, so a gap inside the stroke would not show in
        // the result.
        int first = -1, last = -1;
        for (int k = 0; k < line.Length; k++)
        {
            if (line[k].W < 128) continue;
            if (first < 0) first = k;
            last = k;
        }
        return (first, last);
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void Straights_corners_and_halves_of_both_forms_have_one_width_at_every_edge(Theme t)
    {
        // HalfWidth is in canvas units; doubling it and multiplying by Scale gives the stroke
        // width in pixels.
        float expected = 2 * CellArt.HalfWidth * CellArt.Scale;
        var groups = new (Edge edge, LinePiece[] pieces)[] { (Edge.Right, s_toRight), (Edge.Left, s_toLeft), (Edge.Bottom, s_toBottom), (Edge.Top, s_toTop) };
        foreach (var (edge, pieces) in groups)
        {
            (int, int)? seen = null;
            // The remembered extent starts anew for each edge but lives through these three loops,
            // so difficulty, piece and form must all agree with one another.
            foreach (var d in s_difficulties)
                foreach (var p in pieces)
                    foreach (var empty in new[] { false, true })
                    {
                        var ext = Extent(Border(Piece(p, empty, d, t), edge));
                        Assert.True(ext.first >= 0, $"{p} {(empty ? "Empty" : "")} shows nothing at the {edge} edge");
                        // Both ends are counted, hence the + 1: first 10 and last 19 make 10
                        // pixels. The slack of 1.5 allows for soft borders that fall on either
                        // side of half cover.
                        Assert.InRange(ext.last - ext.first + 1, expected - 1.5f, expected + 1.5f);
                        // Centred on the edge's middle.
                        Assert.Equal(N - 1, ext.first + ext.last);
                        // The first extent found becomes the standard, and later ones must match
                        // it exactly, which is stricter than the width range above.
                        seen ??= ext;
                        Assert.Equal(seen.Value, ext);
                    }
        }
    }

    static readonly Edge[] s_allEdges = [Edge.Top, Edge.Bottom, Edge.Left, Edge.Right];

    static Edge[] EdgesOf(LinePiece p)
    {
        var list = new List<Edge>();
        // Directions have y pointing up, so (0, 1) is Top and (-1, 0) is Left. Y is tested first,
        // and whatever is neither up, down nor left counts as Right, so a zero vector would be
        // reported as Right.
        foreach (var v in CellArt.Edges(p))
            list.Add(v.Y > 0.5f ? Edge.Top : v.Y < -0.5f ? Edge.Bottom : v.X < 0 ? Edge.Left : Edge.Right);
        return list.ToArray();
    }

    [Theory]
    [InlineData(Theme.Neon)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.Light)]
    public void A_piece_leaves_clear_every_edge_it_does_not_cross(Theme t)
    {
        foreach (var p in Enum.GetValues<LinePiece>())
            foreach (var empty in new[] { false, true })
            {
                var crossed = EdgesOf(p);
                foreach (var e in s_allEdges)
                {
                    if (crossed.Contains(e)) continue;
                    // Looking at the highest alpha on the border catches a single stray pixel; one
                    // step out of 255 is accepted as rounding.
                    float most = Border(Piece(p, empty, Dificulty.Pro, t), e).Max(v => v.W);
                    Assert.True(most <= 1, $"{p}{(empty ? "Empty" : "")} {t} shows alpha {most} at its {e} edge");
                }
            }
    }

    [Theory]
    [InlineData(LinePiece.up, "Bottom")]
    [InlineData(LinePiece.down, "Top")]
    [InlineData(LinePiece.right, "Left")]
    [InlineData(LinePiece.left, "Right")]
    [InlineData(LinePiece.UpLeft, "Top,Left")]
    [InlineData(LinePiece.upRight, "Top,Right")]
    [InlineData(LinePiece.downLeft, "Bottom,Left")]
    [InlineData(LinePiece.downRight, "Bottom,Right")]
    [InlineData(LinePiece.upDownLine, "Top,Bottom")]
    [InlineData(LinePiece.leftRightLine, "Left,Right")]
    [InlineData(LinePiece.circle, "")]
    public void Each_piece_reaches_the_edges_its_name_stands_for(LinePiece p, string edges)
    {
        // The expected sides are written out in the test data instead of being read from
        // CellArt.Edges. The names must match the Edge members, because Enum.Parse throws on
        // others.
        var want = edges.Length == 0 ? [] : edges.Split(',').Select(Enum.Parse<Edge>).ToArray();
        var px = Piece(p, false, Dificulty.Easy, Theme.Dark);
        foreach (var e in s_allEdges)
        {
            // The middle pixel of the edge is on the stroke exactly when the piece crosses that edge.
            var mid = Border(px, e)[N / 2];
            // Equality works both ways: a listed edge must be almost opaque in the middle, and an
            // edge that is not listed must stay at 250 or below.
            Assert.Equal(want.Contains(e), mid.W > 250);
        }
    }

    [Fact]
    public void Glows_meet_without_a_seam_and_fade_out_before_the_edges_they_do_not_cross()
    {
        var pieces = Enum.GetValues<LinePiece>();
        // Two pieces share an edge, so their glows must match there too, with a tolerance of 2
        // instead of the 3 allowed for strokes.
        foreach (var a in s_toRight)
            foreach (var b in s_toLeft)
                AssertSame(Border(Glow(CellArt.GlowIndex(a)), Edge.Right), Border(Glow(CellArt.GlowIndex(b)), Edge.Left), 2f, $"glow {a}|{b}");
        foreach (var a in s_toBottom)
            foreach (var b in s_toTop)
                AssertSame(Border(Glow(CellArt.GlowIndex(a)), Edge.Bottom), Border(Glow(CellArt.GlowIndex(b)), Edge.Top), 2f, $"glow {a}/{b}");
        foreach (var p in pieces)
        {
            var crossed = EdgesOf(p);
            foreach (var e in s_allEdges)
            {
                if (crossed.Contains(e)) continue;
                float most = Border(Glow(CellArt.GlowIndex(p)), e).Max(v => v.W);
                Assert.True(most <= 1, $"glow of {p} shows alpha {most} at its {e} edge");
            }
        }
    }

    [Fact]
    public void A_glow_leaves_the_tube_itself_clear_so_it_may_be_drawn_over_the_piece()
    {
        // The eleven indices 0 to 10 are the ones listed in the index theory below; a new glow
        // needs this bound raised as well.
        for (int i = 0; i < 11; i++)
        {
            var px = Glow(i);
            // A point on the tube: the centre of the dot, else on the straight run toward the first edge.
            var edges = CellArt.Edges(CellArt.PieceOfGlow(i));
            var at = edges.Length == 0 ? Vector2.Zero : edges[0] * 60;
            // Turns canvas units around the centre into pixel coordinates. Rows count downwards
            // while y points up, hence the minus: a direction of (0, 1) samples 60 units above the
            // centre.
            int x = (int)(N / 2 + at.X * CellArt.Scale), y = (int)(N / 2 - at.Y * CellArt.Scale);
            int o = (y * N + x) * 4;
            Assert.True(px[o + 3] <= 2, $"glow {i} covers its tube (alpha {px[o + 3]})");
        }
    }

    [Theory]
    [InlineData(LinePiece.circle, 0)]
    [InlineData(LinePiece.up, 1)]
    [InlineData(LinePiece.down, 2)]
    [InlineData(LinePiece.leftRightLine, 3)]
    [InlineData(LinePiece.left, 4)]
    [InlineData(LinePiece.right, 5)]
    [InlineData(LinePiece.upRight, 6)]
    [InlineData(LinePiece.UpLeft, 7)]
    [InlineData(LinePiece.downLeft, 8)]
    [InlineData(LinePiece.downRight, 9)]
    [InlineData(LinePiece.upDownLine, 10)]
    public void Glow_index_follows_the_theme_assets_order_and_draws_that_shape(LinePiece p, int index)
    {
        // Tests the mapping in both directions, so the two lookups in CellArt have to be changed
        // together.
        Assert.Equal(index, CellArt.GlowIndex(p));
        Assert.Equal(p, CellArt.PieceOfGlow(index));
        // The glow of a shape lights the edges the shape crosses.
        foreach (var e in EdgesOf(p))
            Assert.True(Border(Glow(index), e).Max(v => v.W) > 100, $"glow {index} is dark at {e}");
    }
}
