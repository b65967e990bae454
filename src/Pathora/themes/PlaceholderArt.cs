/// <summary>
/// Plain procedural sprites for every field of the theme asset, until the themes issue brings the real art.
/// Shapes are signed distance functions in cell units (the sprite spans -0.5..0.5, y up), rasterised with
/// anti-aliasing on first draw. Line pieces share one centre line and width, so they join through corners and straights.
/// </summary>
public static class PlaceholderArt
{
    /// <summary>
    /// Pixels per side of each procedural sprite except emptyImage. It also sets the softness of
    /// edges, since Rasterise fades an outline over one pixel, 1/160 of a cell.
    /// </summary>
    public const int Size = 160;
    /// <summary>
    /// The full stroke is 0.26 of a cell, about 42 of the 160 pixels.
    /// </summary>
    const float HalfWidth = 0.13f; // half the line's width, in cell units
    /// <summary>
    /// Segment has round ends, so a reach below 0.5 would leave a curved end inside the sprite and
    /// a gap between neighbouring cells.
    /// </summary>
    const float Reach = 0.75f;     // half segments run past the edge; the sprite clips them

    /// <summary>
    /// Indexed by the number of the Dificulty value, so the order must follow that enum. The length
    /// of this table is also the length of every array PerDificulty returns.
    /// </summary>
    static readonly Color[] s_colours =
    [
        new(0.25f, 0.9f, 1f),   // Beginner
        new(0.35f, 1f, 0.5f),   // Easy
        new(1f, 0.85f, 0.25f),  // Norm
        new(1f, 0.55f, 0.2f),   // Hard
        new(1f, 0.35f, 0.7f),   // Pro
        new(0.7f, 0.5f, 1f),    // Expert
    ];

    enum Style { Fill, Hollow, Glow }

    /// <summary>
    /// Sets only the board fields. The other records keep a null themes array, for which
    /// ThemeController.Pick returns null and a screen's image stays as it was. SetAll is not needed
    /// here because One prepares each record as it is made.
    /// </summary>
    public static ThemeController Build()
    {
        var t = new ThemeController
        {
            gridPart = One(MakeSprite("gridPart", p => RoundBox(p, 0.455f, 0.1f), new Color(0.09f, 0.1f, 0.17f), Style.Fill, border: new Color(0.2f, 0.22f, 0.34f))),
            emptyImage = new Sprite("emptyImage", 4, 4, static () => new byte[4 * 4 * 4]),
        };
        // Taking the half width from the distance to a bare segment turns it into a thick stroke,
        // negative inside. For seg(down), the point (0.1, -0.3) lies 0.1 from the segment and
        // gives -0.03, so it is painted.
        Func<Vector2, float> seg(Vector2 to) => p => Segment(p, Vector2.Zero, to) - HalfWidth;
        // The smaller of two distances is the union of the two shapes. Both arms start at the
        // centre, so the round end there also rounds the outside of the corner.
        Func<Vector2, float> both(Vector2 a, Vector2 b) => p => MathF.Min(Segment(p, Vector2.Zero, a), Segment(p, Vector2.Zero, b)) - HalfWidth;
        var down = new Vector2(0, -Reach); var upV = new Vector2(0, Reach); var leftV = new Vector2(-Reach, 0); var rightV = new Vector2(Reach, 0);
        // Field name, shape (Part 2.5: "up" is the half from the centre to the bottom edge, and so on).
        var pieces = new (string name, Func<Vector2, float> shape)[]
        {
            ("up", seg(down)), ("down", seg(upV)), ("right", seg(leftV)), ("left", seg(rightV)),
            ("upDownLine", p => Segment(p, down, upV) - HalfWidth), ("leftRightLine", p => Segment(p, leftV, rightV) - HalfWidth),
            ("UpLeft", both(upV, leftV)), ("upRight", both(upV, rightV)), ("downLeft", both(down, leftV)), ("downRight", both(down, rightV)),
        };
        var plain = new Dictionary<string, Themes[]>();
        var empty = new Dictionary<string, Themes[]>();
        // The named lookups below don't depend on the order of pieces, but glowShapes reads
        // pieces[4] and pieces[5] by position. Moving entries in the table would change those two
        // glows.
        foreach (var (name, shape) in pieces)
        {
            plain[name] = PerDificulty(name, shape, Style.Fill);
            empty[name] = PerDificulty(name + "Empty", shape, Style.Hollow);
        }
        t.circle = PerDificulty("circle", p => p.Length() - 0.16f, Style.Fill);
        // The keys must match the table exactly, including the capital in UpLeft; a key that is
        // not there throws while the asset is being built.
        t.up = plain["up"]; t.down = plain["down"]; t.right = plain["right"]; t.left = plain["left"];
        t.upDownLine = plain["upDownLine"]; t.leftRightLine = plain["leftRightLine"];
        t.UpLeft = plain["UpLeft"]; t.upRight = plain["upRight"]; t.downLeft = plain["downLeft"]; t.downRight = plain["downRight"];
        t.upEmpty = empty["up"]; t.downEmpty = empty["down"]; t.rightEmpty = empty["right"]; t.leftEmpty = empty["left"];
        t.upDownLineEmpty = empty["upDownLine"]; t.leftRightLineEmpty = empty["leftRightLine"];
        t.UpLeftEmpty = empty["UpLeft"]; t.upRightEmpty = empty["upRight"]; t.downLeftEmpty = empty["downLeft"]; t.downRightEmpty = empty["downRight"];

        // Glow order of Part 2.5: circle, up, down, leftRightLine, left, right, upRight, UpLeft, downLeft, downRight, upDownLine.
        Func<Vector2, float>[] glowShapes =
        [
            p => p.Length() - 0.16f, seg(down), seg(upV), pieces[5].shape, seg(rightV), seg(leftV),
            both(upV, rightV), both(upV, leftV), both(down, leftV), both(down, rightV), pieces[4].shape,
        ];
        t.glow = new Sprite[glowShapes.Length];
        // Glows are plain white sprites with no variant per theme or difficulty. The shape is
        // passed by value here, so the later drawing does not depend on the loop variable.
        for (int i = 0; i < glowShapes.Length; i++) t.glow[i] = MakeSprite("glow" + i, glowShapes[i], Color.white, Style.Glow);

        // Kind marks.
        t.start = PerDificulty("start", p => MathF.Abs(p.Length() - 0.36f) - 0.035f, Style.Fill);
        // Two rings of different thickness: the outer covers radii 0.35 to 0.41 and the inner 0.27
        // to 0.31. Each half thickness is therefore subtracted before the Min, while teleport
        // subtracts one shared value after it.
        t.finish = PerDificulty("finish", p => MathF.Min(MathF.Abs(p.Length() - 0.38f) - 0.03f, MathF.Abs(p.Length() - 0.29f) - 0.02f), Style.Fill);
        t.teleportImage = PerDificulty("teleport", p => MathF.Min(MathF.Abs(p.Length() - 0.38f), MathF.Abs(p.Length() - 0.27f)) - 0.018f, Style.Fill);
        // RoundBox is negative inside, so its absolute value is the distance to the outline. Only
        // a thin frame is drawn and the middle stays clear.
        t.activateBySideLineImage = PerDificulty("activateBySideLine", p => MathF.Abs(RoundBox(p, 0.3f, 0.06f)) - 0.012f, Style.Fill);
        t.twoTimesImage = PerDificulty("twoTimes", p => MathF.Min(MathF.Abs(RoundBox(p, 0.38f, 0.08f)), MathF.Abs(RoundBox(p, 0.3f, 0.06f))) - 0.016f, Style.Fill);
        t.sideLineUp = PerDificulty("sideLineUp", p => Chevrons(p), Style.Fill);
        // The other three directions reuse the upward drawing by changing the sampled point. Here
        // (0, -0.25) is looked up as (0, 0.25), the tip of the upper chevron, so the mark points
        // down.
        t.sideLineDown = PerDificulty("sideLineDown", p => Chevrons(new Vector2(p.X, -p.Y)), Style.Fill);
        t.sideLineRight = PerDificulty("sideLineRight", p => Chevrons(new Vector2(p.Y, p.X)), Style.Fill);
        t.sideLineLeft = PerDificulty("sideLineLeft", p => Chevrons(new Vector2(p.Y, -p.X)), Style.Fill);
        t.lockImage = PerDificulty("lock", p => Lock(p, false), Style.Fill);
        t.unLockImage = PerDificulty("unLock", p => Lock(p, true), Style.Fill);
        t.keyImage = PerDificulty("key", Key, Style.Fill);
        t.LeftRightImage = PerDificulty("LeftRight", p => MathF.Min(Segment(p, new(-0.4f, 0.4f), new(0.4f, 0.4f)), Segment(p, new(-0.4f, -0.4f), new(0.4f, -0.4f))) - 0.025f, Style.Fill);
        t.UpDownImage = PerDificulty("UpDown", p => MathF.Min(Segment(p, new(0.4f, -0.4f), new(0.4f, 0.4f)), Segment(p, new(-0.4f, -0.4f), new(-0.4f, 0.4f))) - 0.025f, Style.Fill);
        return t;
    }

    /// <summary>
    /// All three themes share one sprite. SetSprites has to run because Pick reads the themes array
    /// and not the three fields, and it takes a ref because Themes is a struct.
    /// </summary>
    static Themes One(Sprite s)
    {
        var t = new Themes { darkTheme = s, lightTheme = s, neonTheme = s };
        ThemeController.SetSprites(ref t);
        return t;
    }

    static Themes[] PerDificulty(string name, Func<Vector2, float> shape, Style style)
    {
        var a = new Themes[s_colours.Length];
        for (int d = 0; d < a.Length; d++) a[d] = One(MakeSprite(name + "_" + (Dificulty)d, shape, s_colours[d], style));
        return a;
    }

    /// <summary>
    /// The sprite gets a callback that keeps the shape, colour and border. The size given here must
    /// agree with the buffer Rasterise fills.
    /// </summary>
    static Sprite MakeSprite(string name, Func<Vector2, float> shape, Color c, Style style, Color? border = null) =>
        new(name, Size, Size, () => Rasterise(shape, c, style, border));

    /// <summary>RGBA8 pixels, rows top to bottom.</summary>
    static byte[] Rasterise(Func<Vector2, float> shape, Color c, Style style, Color? border)
    {
        var px = new byte[Size * Size * 4];
        float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Samples the pixel's centre and turns y over, because rows run downwards while
                // shapes have y up. Pixel (0, 0) becomes about (-0.497, 0.497), the top left.
                var p = new Vector2((x + 0.5f) * pixel - 0.5f, 0.5f - (y + 0.5f) * pixel);
                float d = shape(p);
                // Dividing by the pixel size gives the distance in pixels: 0.5 on the outline, 1
                // from half a pixel inside, 0 from half a pixel outside. This holds only if shapes
                // return real distances near their edge.
                float a = Math.Clamp(0.5f - d / pixel, 0, 1); // coverage
                var col = c;
                if (style == Style.Hollow)
                {
                    // The Empty form: a bright rim around a dim inside, so a kind mark shows through.
                    float inner = Math.Clamp(0.5f - (d + 0.04f) / pixel, 0, 1);
                    // Deeper than 0.04 inside the outline, inner is 1 and the alpha drops to 0.3;
                    // the rim of about 6 pixels keeps full alpha.
                    a *= 1f - 0.7f * inner;
                }
                else if (style == Style.Glow)
                {
                    // Replaces the coverage with a falloff outside the shape: alpha is 0.55
                    // inside, about 0.14 at a distance of 0.1 and 0 from 0.2 onwards.
                    float g = Math.Clamp(1f - Math.Max(d, 0) / 0.2f, 0, 1);
                    a = 0.55f * g * g;
                }
                if (border is Color b)
                {
                    // Becomes 1 once a pixel is 0.02 inside the edge, so the outer 3 pixels or so
                    // take the border colour and the rest the fill.
                    float rim = Math.Clamp(0.5f - (d + 0.02f) / pixel, 0, 1);
                    col = Color.Lerp(b, c, rim);
                }
                int i = (y * Size + x) * 4;
                // The cast cuts off the fraction, so 0.25 becomes 63. Colour is not multiplied by
                // alpha; clear pixels keep the shape's colour.
                px[i] = (byte)(col.r * 255);
                px[i + 1] = (byte)(col.g * 255);
                px[i + 2] = (byte)(col.b * 255);
                px[i + 3] = (byte)(a * col.a * 255);
            }
        }
        return px;
    }

    /// <summary>
    /// Distance from p to the nearest point of the segment. Clamping h keeps that point between the
    /// ends. For p (0.1, -0.3) and a segment from the centre to (0, -0.75), h is 0.4 and the result
    /// 0.1. The ends must differ, or the division gives NaN.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Signed distance to a square round the centre, where half already includes the corner radius.
    /// With half 0.455 and radius 0.1, the point (0.5, 0) gives q.X = 0.145 and a result of 0.045,
    /// just outside.
    /// </summary>
    static float RoundBox(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// Two upward chevrons with tips at y 0.08 and 0.25, each arm starting 0.14 lower at x = ±0.2.
    /// </summary>
    static float Chevrons(Vector2 p)
    {
        float d = float.MaxValue;
        for (int k = 0; k < 2; k++)
        {
            float y = 0.08f + k * 0.17f;
            d = MathF.Min(d, MathF.Min(Segment(p, new(-0.2f, y - 0.14f), new(0, y)), Segment(p, new(0.2f, y - 0.14f), new(0, y))));
        }
        return d - 0.028f;
    }

    static float Lock(Vector2 p, bool open)
    {
        var body = RoundBox(p - new Vector2(0, -0.1f), 0.17f, 0.04f);
        var archCentre = open ? new Vector2(0.12f, 0.12f) : new Vector2(0, 0.07f);
        var q = p - archCentre;
        // Above the arch centre this is a half ring, below it two legs at x = ±0.11. The branches
        // agree at q.Y = 0, so no seam shows. Past 0.1 below the centre the added term ends the
        // legs, at about 0.128 after the stroke is allowed for.
        float arch = q.Y >= 0 ? MathF.Abs(q.Length() - 0.11f) : MathF.Abs(MathF.Abs(q.X) - 0.11f) + (q.Y < -0.1f ? -q.Y - 0.1f : 0);
        return MathF.Min(MathF.Abs(body) - 0.025f, arch - 0.028f);
    }

    /// <summary>
    /// The bar starts at x = -0.07, the right edge of the ring, so the parts touch. The stroke is
    /// subtracted after the Min, which gives ring, bar and both teeth the same thickness.
    /// </summary>
    static float Key(Vector2 p)
    {
        float ring = MathF.Abs((p - new Vector2(-0.17f, 0)).Length() - 0.1f);
        float bar = Segment(p, new(-0.07f, 0), new(0.28f, 0));
        float t1 = Segment(p, new(0.2f, 0), new(0.2f, -0.1f));
        float t2 = Segment(p, new(0.27f, 0), new(0.27f, -0.08f));
        return MathF.Min(MathF.Min(ring, bar), MathF.Min(t1, t2)) - 0.028f;
    }
}
