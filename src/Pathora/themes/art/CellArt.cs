using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pathora.Art;

/// <summary>The shapes of the drawn line, one per family; named as the theme asset's fields.</summary>
public enum LinePiece { circle, up, down, right, left, upDownLine, leftRightLine, UpLeft, upRight, downLeft, downRight }

/// <summary>The kind marks of the cells; named as the theme asset's fields.</summary>
public enum CellMark
{
    start, finish, teleportImage, activateBySideLineImage, sideLineDown, sideLineRight, sideLineUp, sideLineLeft,
    twoTimesImage, lockImage, unLockImage, keyImage, LeftRightImage, UpDownImage,
}

/// <summary>
/// Cells and the line. Every cell sprite covers one cell (150 canvas units) with its centre at the origin, y up.
/// The line's strokes run past the cell edge and are cut by the sprite's border, so each piece ends flat on the
/// edge with the same width and colour as its neighbour's; the look is a function of the distance to the centre
/// line, which is the same on both sides of an edge.
/// </summary>
public static class CellArt
{
    public const float Cell = 150f;
    public const float Half = Cell / 2;
    public const int Pixels = 192;
    public const float Scale = Pixels / Cell;
    /// <summary>Half the width of the line.</summary>
    public const float HalfWidth = 17f;
    /// <summary>Radius of the dot and of the round head at a line's end.</summary>
    public const float HeadRadius = 22f;
    public const float CornerRadius = 45f;
    /// <summary>Half width of the dark contour that keeps a kind mark readable where it lies over the line.</summary>
    public const float MarkContour = 3f;
    const float Reach = Half + 70f;
    public const float GlowSigma = 13f;
    const float MarkHw = 4.5f;

    static readonly Vector2 Up = new(0, 1), Down = new(0, -1), Left = new(-1, 0), Right = new(1, 0);

    /// <summary>Glow index of a shape, in the order of the theme asset's glow array.</summary>
    public static int GlowIndex(LinePiece p) => p switch
    {
        LinePiece.circle => 0,
        LinePiece.up => 1,
        LinePiece.down => 2,
        LinePiece.leftRightLine => 3,
        LinePiece.left => 4,
        LinePiece.right => 5,
        LinePiece.upRight => 6,
        LinePiece.UpLeft => 7,
        LinePiece.downLeft => 8,
        LinePiece.downRight => 9,
        _ => 10,
    };

    static readonly LinePiece[] s_byGlow =
    [
        LinePiece.circle, LinePiece.up, LinePiece.down, LinePiece.leftRightLine, LinePiece.left, LinePiece.right,
        LinePiece.upRight, LinePiece.UpLeft, LinePiece.downLeft, LinePiece.downRight, LinePiece.upDownLine,
    ];

    public static LinePiece PieceOfGlow(int index) => s_byGlow[index];

    /// <summary>The cell edges a piece reaches, as unit vectors from the centre.</summary>
    public static Vector2[] Edges(LinePiece p) => p switch
    {
        LinePiece.up => [Down], // arrived moving up: comes from the bottom edge
        LinePiece.down => [Up],
        LinePiece.right => [Left],
        LinePiece.left => [Right],
        LinePiece.upDownLine => [Down, Up],
        LinePiece.leftRightLine => [Left, Right],
        LinePiece.UpLeft => [Up, Left],
        LinePiece.upRight => [Up, Right],
        LinePiece.downLeft => [Down, Left],
        LinePiece.downRight => [Down, Right],
        _ => [],
    };

    /// <summary>The centre line of a piece (the dot is a point at the origin).</summary>
    public static Shape Skeleton(LinePiece p)
    {
        var e = Edges(p);
        if (e.Length == 0) return Shape.Circle(0, 0, 0);
        if (e.Length == 1) return Shape.Segment(0, 0, e[0].X * Reach, e[0].Y * Reach);
        if (Vector2.Dot(e[0], e[1]) < -0.5f) return Shape.Segment(e[0].X * Reach, e[0].Y * Reach, e[1].X * Reach, e[1].Y * Reach);
        // A corner: straight in from each edge, turned through a quarter arc around the cell corner's side.
        var a = e[0];
        var b = e[1];
        float r = CornerRadius;
        var c = (a + b) * r;
        var pa = a * r;
        var pb = b * r;
        float angA = MathF.Atan2(pa.Y - c.Y, pa.X - c.X) * 180f / MathF.PI;
        float angB = MathF.Atan2(pb.Y - c.Y, pb.X - c.X) * 180f / MathF.PI;
        float sweep = angB - angA;
        if (sweep > 180) sweep -= 360;
        if (sweep < -180) sweep += 360;
        return Shape.Any(
            Shape.Segment(pa.X, pa.Y, a.X * Reach, a.Y * Reach),
            Shape.Segment(pb.X, pb.Y, b.X * Reach, b.Y * Reach),
            Shape.Arc(c.X, c.Y, r, angA, sweep));
    }

    /// <summary>The filled line of a piece: the widened centre line, with a round head where a half ends.</summary>
    public static Shape Body(LinePiece p)
    {
        var e = Edges(p);
        if (e.Length == 0) return Shape.Circle(0, 0, HeadRadius);
        var tube = Skeleton(p).Round(HalfWidth);
        return e.Length == 1 ? Shape.Any(tube, Shape.Circle(0, 0, HeadRadius)) : tube;
    }

    static Layer NewCell() => new(Pixels, Pixels, Scale);

    /// <summary>
    /// A line piece. The Empty form (special, start, finish and arrow-filled cells) is the same glowing tube as the
    /// plain one, so a line through special cells reads as one unbroken line; the cell's kind mark stays readable
    /// above it through its own dark contour (<see cref="Mark"/>), not through a dimmed line.
    /// </summary>
    public static Layer Piece(LinePiece p, bool empty, Dificulty d, Theme t)
    {
        var l = NewCell();
        var c = ArtPalette.Dificulty(d, t);
        var body = Body(p);
        if (t == Theme.Neon) Styles.Neon(l, body, c, HalfWidth, 5f, 0.45f);
        else Styles.Flat(l, body, c);
        return l;
    }

    /// <summary>White light around a piece, none inside its tube (so it may be drawn above or below the piece).</summary>
    public static Layer Glow(int index)
    {
        var l = NewCell();
        var piece = PieceOfGlow(index);
        var body = Body(piece);
        // The dot shows on every special cell of a fresh level: a softer light keeps the grid calm.
        float peak = piece == LinePiece.circle ? 0.55f : 0.9f;
        float k = 1f / (2 * GlowSigma * GlowSigma);
        l.Shade(body, GlowSigma * 3.4f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (dist, _, _) =>
        {
            float o = MathF.Max(dist, 0);
            float a = peak * MathF.Exp(-o * o * k) * Styles.Smoothstep(-3f, 1.5f, dist);
            return new Vector4(1, 1, 1, a);
        });
        return l;
    }

    /// <summary>Cell background: a rounded tile a little inside the cell, so the grid reads as tiles.</summary>
    public static Layer Tile(Theme t)
    {
        int ti = ArtPalette.Index(t);
        var l = NewCell();
        var tile = Shape.RoundRect(0, 0, Half - 5, Half - 5, 24);
        if (t == Theme.Light) Styles.Shadow(l, tile, 3f, 2.5f, 0.16f);
        var fill = ArtPalette.tileFill[ti];
        if (t == Theme.Neon)
        {
            l.Fill(tile, Ink.Radial(new Vector2(0, 20), 110, ArtPalette.Hex("#1A1640"), fill));
            l.Fill(tile.Outline(1.2f).Move(0, 0), ArtPalette.tileRim[ti]);
        }
        else Styles.Flat(l, tile, fill, ArtPalette.tileRim[ti], 2.2f);
        return l;
    }

    /// <summary>A TwoTimes dot: drawn 26 canvas units wide.</summary>
    public static Layer TwoTimesDot(Dificulty d, Theme t)
    {
        var l = new Layer(40, 40, 40 / 26f);
        var c = ArtPalette.Dificulty(d, t);
        var dot = Shape.Circle(0, 0, 8f);
        if (t == Theme.Neon) Styles.Neon(l, dot, c, 8f, 2.2f, 0.6f);
        else Styles.Flat(l, dot, c);
        return l;
    }

    /// <summary>The strokes of a mark, as one filled shape; stroke half widths are <see cref="MarkHw"/> unless said.</summary>
    public static Shape MarkShape(CellMark m)
    {
        float w = MarkHw;
        switch (m)
        {
            case CellMark.start:
                // A bold ring sending four arrow heads outward: the line sets off from here.
                return Shape.Any(Shape.Ring(0, -6, 42, 5.5f), OutwardHeads(0, -6, 52, 4, 45));
            case CellMark.finish:
                // A chequered target ring around a solid bull: the line ends here (drawn in its own colour).
                return Shape.Any(
                    Shape.DashedRing(0, -6, 50, 12, 15, 0).Round(2f),
                    Shape.Ring(0, -6, 50, 2f),
                    Shape.Ring(0, -6, 30, 3f));
            case CellMark.teleportImage:
            {
                var parts = new List<Shape>();
                for (int i = 0; i < 3; i++)
                {
                    parts.Add(Shape.Arc(0, 0, 52, 90 + i * 120, 78).Round(w));
                    parts.Add(Shape.Arc(0, 0, 38, 30 + i * 120, 60).Round(3f));
                }
                return Shape.Any(parts.ToArray());
            }
            case CellMark.activateBySideLineImage:
                // A small diamond on the line itself: this cell was filled by an arrow, not by the pointer.
                return Shape.ClosedPolyline(new(0, 11), new(11, 0), new(0, -11), new(-11, 0)).Round(2.6f);
            case CellMark.sideLineUp: return Chevrons(0);
            case CellMark.sideLineLeft: return Chevrons(90);
            case CellMark.sideLineDown: return Chevrons(180);
            case CellMark.sideLineRight: return Chevrons(270);
            case CellMark.twoTimesImage:
            {
                float r = 54;
                Shape sockets = Shape.Any(Shape.Circle(0, r, 0), Shape.Circle(r, 0, 0), Shape.Circle(0, -r, 0), Shape.Circle(-r, 0, 0));
                var ring = Shape.Ring(0, 0, r, 2.6f).Minus(sockets.Round(15));
                return Shape.Any(ring, sockets.Round(11).Outline(2.4f));
            }
            case CellMark.lockImage: return Padlock(false);
            case CellMark.unLockImage: return Padlock(true);
            case CellMark.keyImage: return Key().Rotate(45);
            case CellMark.LeftRightImage: return Rails();
            case CellMark.UpDownImage: return Rails().Rotate(90);
        }
        throw new ArgumentOutOfRangeException(nameof(m));
    }

    /// <summary>
    /// Colour of a mark: the difficulty's, but the finish takes the colour across the wheel (the difficulty three
    /// steps on) so it never looks like the start.
    /// </summary>
    public static Vector4 MarkColour(CellMark m, Dificulty d, Theme t) =>
        m == CellMark.finish ? ArtPalette.Dificulty((Dificulty)(((int)d + 3) % 6), t) : ArtPalette.Dificulty(d, t);

    public static Layer Mark(CellMark m, Dificulty d, Theme t)
    {
        var l = NewCell();
        var c = MarkColour(m, d, t);
        var shape = MarkShape(m);
        var contour = ArtPalette.tileFill[ArtPalette.Index(t)] with { W = 0.92f };
        if (t == Theme.Neon)
        {
            l.Halo(shape, c with { W = 0.55f }, 4f);
            l.Fill(shape.Round(MarkContour), contour);
            Styles.Neon(l, shape, c, MarkHw, 0, 0);
        }
        else
        {
            l.Fill(shape.Round(MarkContour), contour);
            Styles.Flat(l, shape, c);
        }
        return l;
    }

    static Shape OutwardHeads(float cx, float cy, float r, int n, float startDeg)
    {
        var parts = new Shape[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + i * 360f / n) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var c = new Vector2(cx, cy);
            var tip = c + dir * (r + 11);
            var b = c + dir * r;
            parts[i] = Shape.Triangle(tip, b + side * 9, b - side * 9).Round(1.2f);
        }
        return Shape.Any(parts);
    }

    /// <summary>Three chevrons pointing up, turned by degrees (counter-clockwise).</summary>
    static Shape Chevrons(float degrees)
    {
        var parts = new Shape[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 32 + i * 14;
            float span = 12 + i * 2;
            parts[i] = Shape.Polyline(new(-span, y - 8), new(0, y), new(span, y - 8)).Round(i == 2 ? MarkHw : 3.6f);
        }
        return Shape.Any(parts).Rotate(degrees);
    }

    static Shape Padlock(bool open)
    {
        float w = MarkHw;
        var body = Shape.RoundRect(0, -12, 27, 20, 8).Outline(w);
        float top = 8;
        float lift = open ? 12 : 0;
        var shackle = Shape.Any(
            Shape.Segment(-15, top, -15, top + 10 + lift),
            Shape.Arc(0, top + 10 + lift, 15, 0, 180),
            Shape.Segment(15, top + (open ? 10 + lift - 6 : 0), 15, top + 10 + lift)).Round(w);
        var keyhole = Shape.Any(Shape.Circle(0, -8, 4.6f), Shape.Capsule(0, -8, 0, -19, 2.4f));
        return Shape.Any(body, shackle, keyhole);
    }

    static Shape Key()
    {
        float w = MarkHw;
        return Shape.Any(
            Shape.Ring(-24, 0, 13, w),
            Shape.Capsule(-11, 0, 32, 0, w),
            Shape.Capsule(20, 0, 20, -11, w),
            Shape.Capsule(31, 0, 31, -14, w));
    }

    /// <summary>Rails above and below with arrow heads at both ends: crossing left to right only.</summary>
    static Shape Rails()
    {
        var parts = new List<Shape>();
        foreach (float y in new[] { -57f, 57f })
        {
            parts.Add(Shape.Capsule(-40, y, 40, y, 3.6f));
            parts.Add(Shape.Polyline(new(-34, y + 8), new(-44, y), new(-34, y - 8)).Round(3.6f));
            parts.Add(Shape.Polyline(new(34, y + 8), new(44, y), new(34, y - 8)).Round(3.6f));
        }
        return Shape.Any(parts.ToArray());
    }
}
