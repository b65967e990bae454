/*
 * Draws the sprites of menus and buttons, each into a new Layer that the caller receives. A method
 * sizes its layer in pixels, sets the scale to pixels per unit, describes the artwork with Shape
 * in units around the origin with y up, and paints it with Styles or direct fills, choosing
 * colours and treatment by theme. Painting order matters throughout: shadows and blooms go down
 * first, then fills, then rims and glyphs. Sizes are tied together by hand, so a change of radius
 * or stroke width has to be checked against the sprite's half size and against the matching hw
 * given to Styles.Neon.
 */
using System.Numerics;

namespace Pathora.Art;

/// <summary>Button glyphs; a few are named after the theme asset's fields they fill.</summary>
public enum Icon { play, levels, moreGames, rateUs, soundsOn, soundsOff, settings, backArrow, home, hint, pause, accept, decline, next, gift, restart, undo, redo, step, make }

/// <summary>States of a level button.</summary>
public enum LevelButtonState { current, complete, locked }

/// <summary>Menus and buttons: glyphs, circles, panels, level buttons, difficulty circles and lines, badges.</summary>
public static class UiArt
{
    /// <summary>Icon sprites are this many canvas units square; the glyph keeps inside the middle 70 %.</summary>
    public const float IconUnits = 120f;
    /// <summary>
    /// 168 pixels over 120 units gives 1.4 pixels per unit, the same density as the circle buttons.
    /// </summary>
    public const int IconPixels = 168;
    /// <summary>
    /// Half the basic stroke width in units. Glyphs scale it for finer or heavier strokes, and
    /// DrawGlyph passes it on as the default tube width.
    /// </summary>
    const float IconHw = 6.2f;

    static Vector4 InkOf(Theme t) => ArtPalette.ink[ArtPalette.Index(t)];
    static Vector4 Accent(Theme t) => ArtPalette.accent[ArtPalette.Index(t)];

    /// <summary>The strokes of a glyph in a box of about ±42 units, as one filled shape.</summary>
    public static Shape Glyph(Icon icon)
    {
        float w = IconHw;
        switch (icon)
        {
            case Icon.play:
                // A closed polyline is a skeleton, so this is a hollow triangle with round
                // corners. The stroke adds w outside the points, putting the right tip at 26 + 6.2
                // = 32.2.
                return Shape.ClosedPolyline(new(-13, -25), new(26, 0), new(-13, 25)).Round(w);
            case Icon.levels:
            {
                var parts = new Shape[4];
                // Bit 0 of i picks left or right and bit 1 bottom or top, so i = 2 is the top left
                // tile. The outlines reach to 0.35 from each axis, leaving a gap of only 0.7
                // units; wider strokes would merge the tiles.
                for (int i = 0; i < 4; i++)
                    parts[i] = Shape.RoundRect((i & 1) == 0 ? -15 : 15, (i & 2) == 0 ? -15 : 15, 10, 10, 4).Outline(w * 0.75f);
                return Shape.Any(parts);
            }
            case Icon.moreGames:
                // The pill is outlined, while the plus made of two capsules and the two dots are
                // solid, so these small marks do not close up.
                return Shape.Any(
                    Shape.RoundRect(0, 0, 38, 23, 23).Outline(w * 0.8f),
                    Shape.Capsule(-25, 0, -11, 0, 3.6f),
                    Shape.Capsule(-18, -7, -18, 7, 3.6f),
                    Shape.Circle(14, 5, 4.5f),
                    Shape.Circle(24, -4, 4.5f));
            case Icon.rateUs:
            {
                // Ten corners 36 degrees apart, starting at the top, with even ones on the outer
                // radius and odd ones on the inner. A star reaches 37 up but only about 30 down,
                // so moving it by -3 nearly centres it, from 34 to -33.
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = (90 + i * 36) * MathF.PI / 180f;
                    float r = (i & 1) == 0 ? 37 : 16;
                    pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 3);
                }
                return Shape.ClosedPolyline(pts).Round(w * 0.85f);
            }
            case Icon.soundsOn:
                // Both waves share the centre (-4, 0) and run from -45 to 45 degrees, opening to
                // the right.
                return Shape.Any(Speaker(), Shape.Arc(-4, 0, 15, -45, 90).Round(w * 0.8f), Shape.Arc(-4, 0, 28, -45, 90).Round(w * 0.8f));
            case Icon.soundsOff:
                return Shape.Any(Speaker(), Shape.Capsule(12, -11, 32, 11, w * 0.8f), Shape.Capsule(12, 11, 32, -11, w * 0.8f));
            case Icon.settings:
            {
                // The teeth span 19 to 35 from the centre and the hub has radius 23, so they
                // overlap and join into one silhouette. Outlining comes after that union;
                // outlining each piece first would draw the hub's edge across the teeth.
                var teeth = new Shape[9];
                teeth[0] = Shape.Circle(0, 0, 23);
                // Rotate turns about the origin, so one tooth built at the top is carried round
                // the hub in steps of 45 degrees.
                for (int i = 0; i < 8; i++) teeth[i + 1] = Shape.RoundRect(0, 27, 6.5f, 8, 2.5f).Rotate(i * 45);
                return Shape.Any(Shape.Any(teeth).Outline(w * 0.7f), Shape.Ring(0, 0, 9, w * 0.7f));
            }
            case Icon.backArrow:
                return Arrow().Rotate(180);
            case Icon.next:
                return Arrow();
            case Icon.home:
                // Roof, walls and door are bare skeletons joined first and widened once, which
                // gives them one stroke width and round joints.
                return Shape.Any(
                    Shape.Polyline(new(-34, 0), new(0, 31), new(34, 0)),
                    Shape.Polyline(new(-23, -8), new(-23, -31), new(23, -31), new(23, -8)),
                    Shape.Polyline(new(-7, -31), new(-7, -14), new(7, -14), new(7, -31))).Round(w * 0.85f);
            case Icon.hint:
                // The bulb's arc runs from -42 to 222 degrees and leaves the bottom open. Its ends
                // fall at about (±15.6, -5), where the two neck segments start, so moving the arc
                // means moving those points too.
                return Shape.Any(
                    Shape.Arc(0, 9, 21, -42, 264),
                    Shape.Segment(15.6f, -5f, 9, -15),
                    Shape.Segment(-15.6f, -5f, -9, -15),
                    Shape.Segment(-10, -17, 10, -17),
                    Shape.Segment(-7, -27, 7, -27),
                    Shape.Polyline(new(-6, 2), new(0, 10), new(6, 2))).Round(w * 0.8f);
            case Icon.pause:
                return Shape.Any(Shape.Capsule(-11, -22, -11, 22, w * 1.05f), Shape.Capsule(11, -22, 11, 22, w * 1.05f));
            case Icon.accept:
                return Shape.Polyline(new(-26, 1), new(-8, -18), new(27, 19)).Round(w * 1.1f);
            case Icon.decline:
                return Shape.Any(Shape.Segment(-21, -21, 21, 21), Shape.Segment(-21, 21, 21, -21)).Round(w * 1.1f);
            case Icon.gift:
                // The box spans -32 to 8 in height and the lid 6 to 20; the upright ribbon runs
                // from -32 to 20 to cross both.
                return Shape.Any(
                    Shape.RoundRect(0, -12, 27, 20, 4).Outline(w * 0.7f),
                    Shape.RoundRect(0, 13, 32, 7, 3).Outline(w * 0.7f),
                    Shape.Capsule(0, -32, 0, 20, w * 0.7f),
                    Shape.Arc(-10, 27, 9, -60, 270).Round(w * 0.6f),
                    Shape.Arc(10, 27, 9, -30, -270).Round(w * 0.6f));
            // The arc sweeps from 70 to 360 degrees and so ends at (24, -2), the middle point of
            // the arrow head. The two must move together.
            case Icon.restart:
                // A loop of arrow, open at the top right where its head points in.
                return Shape.Any(
                    Shape.Arc(0, -2, 24, 70, 290).Round(w * 0.9f),
                    Shape.Polyline(new(12, 8), new(24, -2), new(34, 10)).Round(w * 0.9f));
            // The half circle runs from (6, -28) to (6, 8), exactly where the lower and upper
            // straight pieces end, so the strokes join without a gap.
            case Icon.undo:
                // A hook: the head points back to the left, the shaft turns round on the right and comes back under.
                return Shape.Any(
                    Shape.Polyline(new(-14, 24), new(-30, 8), new(-14, -8)),
                    Shape.Segment(-30, 8, 6, 8),
                    Shape.Arc(6, -10, 18, -90, 180),
                    Shape.Segment(6, -28, -14, -28)).Round(w * 0.9f);
            // The undo glyph with x negated. The arc starts at 90 instead of -90 to bulge to the
            // left, and an edit to one glyph needs the same edit in the other.
            case Icon.redo:
                return Shape.Any(
                    Shape.Polyline(new(14, 24), new(30, 8), new(14, -8)),
                    Shape.Segment(30, 8, -6, 8),
                    Shape.Arc(-6, -10, 18, 90, 180),
                    Shape.Segment(-6, -28, 14, -28)).Round(w * 0.9f);
            case Icon.step:
                // One move on: a short bar and a head, smaller than the play glyph beside it.
                return Shape.Any(
                    Shape.ClosedPolyline(new(-20, -20), new(12, 0), new(-20, 20)).Round(w),
                    Shape.Capsule(24, -20, 24, 20, w));
            // The pencil body is turned about the origin, which carries its centre from (0, 8) to
            // about (5.7, 5.7) and its lower end to about (-11.3, -11.3). The polyline of the
            // point is given in final coordinates, so it has to follow any change to the body.
            case Icon.make:
                // A pencil drawing a line: its body slanting up to the right, its point at the line's start.
                return Shape.Any(
                    Shape.RoundRect(0, 8, 8.5f, 24, 3).Rotate(-45).Outline(w * 0.7f),
                    Shape.Polyline(new(-11.5f, -8.5f), new(-22, -22), new(-8.5f, -11.5f)).Round(w * 0.7f),
                    Shape.Segment(-34, -34, 34, -34).Round(w * 0.7f));
        }
        // Reached only by a value without a case above, so a new Icon member needs its own case.
        throw new ArgumentOutOfRangeException(nameof(icon));
    }

    /// <summary>
    /// A hollow outline, shared by both sound glyphs so that the speaker stays put when one
    /// replaces the other.
    /// </summary>
    static Shape Speaker() =>
        Shape.ClosedPolyline(new(-33, -10), new(-21, -10), new(-6, -23), new(-6, 23), new(-21, 10), new(-33, 10)).Round(IconHw * 0.8f);

    /// <summary>
    /// Points right; the back arrow is this shape turned by 180 degrees. The shaft stops at 26,
    /// short of the tip at 28, and the round joint covers its end.
    /// </summary>
    static Shape Arrow() => Shape.Any(
        Shape.Segment(-28, 0, 26, 0),
        Shape.Polyline(new(6, -22), new(28, 0), new(6, 22))).Round(IconHw);

    /// <summary>Draws a glyph in the theme's look.</summary>
    public static void DrawGlyph(Layer l, Shape glyph, Vector4 c, Theme t, float hw = IconHw)
    {
        // hw sets where the white core begins and ends, 0.28 and 0.85 of it below the rim. For 6.2
        // that is 1.7 to 5.3 units, so a glyph drawn at another scale must pass an hw scaled
        // alike.
        if (t == Theme.Neon) Styles.Neon(l, glyph, c, hw, 4.5f, 0.55f);
        else Styles.Flat(l, glyph, c);
    }

    static Layer NewIcon() => new(IconPixels, IconPixels, IconPixels / IconUnits);

    public static Layer IconLayer(Icon icon, Theme t)
    {
        var l = NewIcon();
        DrawGlyph(l, Glyph(icon), InkOf(t), t);
        return l;
    }

    /// <summary>Circle buttons are this many units wide.</summary>
    public const float CircleUnits = 160f;
    public const int CirclePixels = 224;

    /// <summary>
    /// Paints a button's round base, to be called before the glyph goes on top. With r = 68 in a
    /// sprite reaching 80 from its centre, 12 units are left for the glow or the shadow.
    /// </summary>
    static void Disc(Layer l, float r, Theme t)
    {
        int ti = ArtPalette.Index(t);
        var disc = Shape.Circle(0, 0, r);
        switch (t)
        {
            case Theme.Neon:
                l.Fill(disc, Ink.Radial(new Vector2(0, r * 0.4f), r * 1.4f, ArtPalette.Hex("#221A4D", 0.95f), ArtPalette.discFill[ti]));
                // The ring reaches r - 3 + 3.2, just past the disc, so it covers the disc's edge.
                Styles.Neon(l, Shape.Ring(0, 0, r - 3, 3.2f), ArtPalette.discRim[ti], 3.2f, 3.8f, 0.6f); // its light fades before the sprite's edge
                break;
            case Theme.Light:
                // The shadow must come before the disc, which would otherwise be darkened by it.
                Styles.Shadow(l, disc, 4f, 3f, 0.18f);
                Styles.Flat(l, disc, ArtPalette.discFill[ti], ArtPalette.discRim[ti], 2.5f);
                break;
            default:
                Styles.Flat(l, disc, ArtPalette.discFill[ti], ArtPalette.discRim[ti], 2.5f);
                break;
        }
    }

    /// <summary>Background of every round button except the play button.</summary>
    public static Layer OtherCircle(Theme t)
    {
        var l = new Layer(CirclePixels, CirclePixels, CirclePixels / CircleUnits);
        Disc(l, 68, t);
        return l;
    }

    /// <summary>A round button with its glyph in one sprite (pause and hint of the gameplay screen).</summary>
    public static Layer IconButton(Icon icon, Theme t)
    {
        var l = new Layer(CirclePixels, CirclePixels, CirclePixels / CircleUnits);
        Disc(l, 68, t);
        // The glyph shrinks to 95 % and so do its strokes, hence the same factor on the tube
        // width.
        DrawGlyph(l, Glyph(icon).Scale(0.95f), InkOf(t), t, IconHw * 0.95f);
        return l;
    }

    public const float PlayCircleUnits = 300f;
    public const int PlayCirclePixels = 384;

    /// <summary>
    /// The ring behind the play button: a solid ring and a ring of dashes, so its turn shows. Rings and their light
    /// stay inside the sprite's inscribed circle, so the glow is never cut square at the sprite's edge.
    /// </summary>
    public static Layer PlayCircle(Theme t)
    {
        var l = new Layer(PlayCirclePixels, PlayCirclePixels, PlayCirclePixels / PlayCircleUnits);
        var c = Accent(t);
        // The solid ring covers radii 109.5 to 118.5 and the dashes 122.8 to 129.2, leaving about
        // 20 units for light before the inscribed circle at 150. A dash of 7 degrees gains about
        // 1.5 at each end from rounding, so of each 15 degree step roughly 5 stay open.
        var ring = Shape.Any(Shape.Ring(0, 0, 114, 4.5f), Shape.DashedRing(0, 0, 126, 24, 7, 0).Round(3.2f));
        if (t == Theme.Neon) Styles.Neon(l, ring, c, 4.5f, 6f, 0.6f);
        else Styles.Flat(l, ring, t == Theme.Dark ? ArtPalette.muted[0] : c with { W = 0.85f });
        return l;
    }

    public const float PlayButtonUnits = 220f;
    public const int PlayButtonPixels = 288;

    /// <summary>The play button; like its ring, its light stays inside the sprite's inscribed circle.</summary>
    public static Layer PlayButton(Theme t)
    {
        var l = new Layer(PlayButtonPixels, PlayButtonPixels, PlayButtonPixels / PlayButtonUnits);
        var disc = Shape.Circle(0, 0, 86);
        // Filled triangle for the flat looks; Neon draws its own hollow one below, since a tube
        // needs a stroke.
        var tri = Shape.Polygon(new(-22, -36), new(40, 0), new(-22, 36)).Round(6.5f);
        switch (t)
        {
            case Theme.Neon:
                l.Fill(disc, Ink.Radial(new Vector2(0, 36), 126, ArtPalette.Hex("#2A1A5E", 0.95f), ArtPalette.Hex("#120C2E", 0.95f)));
                // The ring reaches radius 88 of the 110 available, which leaves 22 units for the
                // halo to fade.
                Styles.Neon(l, Shape.Ring(0, 0, 83, 5f), Accent(t), 5f, 6f, 0.7f);
                Styles.Neon(l, Shape.ClosedPolyline(new(-20, -36), new(40, 0), new(-20, 36)).Round(7.5f), InkOf(t), 7.5f, 6f, 0.6f);
                break;
            case Theme.Light:
                Styles.Shadow(l, disc, 6f, 5f, 0.25f);
                // The gradient's two points are the top and bottom of the disc, so its whole range
                // is used.
                l.Fill(disc, Ink.Linear(new Vector2(0, 86), ArtPalette.Hex("#7B7FFF"), new Vector2(0, -86), Accent(t)));
                l.Fill(tri, ArtPalette.Hex("#FFFFFF"));
                break;
            default:
                Styles.Flat(l, disc, ArtPalette.Hex("#40444F"), ArtPalette.Hex("#545969"), 3f);
                l.Fill(tri, ArtPalette.Hex("#F1F2F6"));
                break;
        }
        return l;
    }

    public const int PopupPixels = 256;
    /// <summary>
    /// The panel starts 20 pixels in and its corner curve ends 42 further on, at 62, so the border
    /// of 92 holds it with room to spare. The middle that may be stretched is 256 - 2 * 92 = 72
    /// pixels.
    /// </summary>
    public const int PopupBorder = 92;

    /// <summary>The popup panel, nine-slice: corners and rim stay inside <see cref="PopupBorder"/> pixels of each side.</summary>
    public static Layer PopupBack(Theme t)
    {
        int ti = ArtPalette.Index(t);
        // At scale 1 a unit is a pixel, which lets the border be compared with the margin and
        // radius directly.
        var l = new Layer(PopupPixels, PopupPixels, 1f);
        const float margin = 20, radius = 42;
        float h = PopupPixels / 2f - margin;
        var panel = Shape.RoundRect(0, 0, h, h, radius);
        switch (t)
        {
            case Theme.Neon:
                // The fill goes over the halo, so its light is left mainly outside the panel, and
                // the rim is drawn last to stay bright.
                l.Halo(panel, ArtPalette.panelRim[ti] with { W = 0.35f }, 7f);
                l.Fill(panel, ArtPalette.panelFill[ti]);
                Styles.Neon(l, panel.Outline(2.6f).Move(0, 0), ArtPalette.panelRim[ti], 2.6f, 3f, 0.5f);
                break;
            case Theme.Light:
                Styles.Shadow(l, panel, 6f, 5f, 0.2f);
                Styles.Flat(l, panel, ArtPalette.panelFill[ti], ArtPalette.panelRim[ti], 2.5f);
                break;
            default:
                Styles.Shadow(l, panel, 6f, 5f, 0.45f);
                Styles.Flat(l, panel, ArtPalette.panelFill[ti], ArtPalette.panelRim[ti], 2.5f);
                break;
        }
        return l;
    }

    public const float SwitchWidthUnits = 180f, SwitchHeightUnits = 84f, KnobUnits = 72f;
    const float SwitchScale = 1.2f;

    /// <summary>The track of an on/off switch: the look's accent when on, a quiet groove when off.</summary>
    public static Layer SwitchTrack(bool on, Theme t)
    {
        int ti = ArtPalette.Index(t);
        // The casts cut off fractions: 84 * 1.2 = 100.8 becomes 100 pixels high, while the width
        // comes to 216.
        var l = new Layer((int)(SwitchWidthUnits * SwitchScale), (int)(SwitchHeightUnits * SwitchScale), SwitchScale);
        // The radius equals half the height, 42 - 7 = 35, so the ends are half circles. The 7
        // units around the track are room for its glow or shadow.
        var track = Shape.RoundRect(0, 0, SwitchWidthUnits / 2 - 7, SwitchHeightUnits / 2 - 7, SwitchHeightUnits / 2 - 7);
        var accent = Accent(t);
        if (t == Theme.Neon)
        {
            l.Fill(track, on ? accent with { W = 0.35f } : ArtPalette.tileFill[ti]);
            Styles.Neon(l, track.Outline(2.4f), on ? accent : ArtPalette.muted[ti], 2.4f, 3.5f, on ? 0.55f : 0.3f);
        }
        else
        {
            if (t == Theme.Light) Styles.Shadow(l, track, 3f, 2f, 0.12f);
            // When on, fill and rim share one colour, so the rim does not show; when off, the
            // groove keeps its own rim.
            Styles.Flat(l, track, on ? accent : ArtPalette.tileFill[ti], on ? accent : ArtPalette.tileRim[ti], 2.5f);
        }
        return l;
    }

    /// <summary>The knob that slides along a switch's track.</summary>
    public static Layer SwitchKnob(Theme t)
    {
        var l = new Layer((int)(KnobUnits * SwitchScale), (int)(KnobUnits * SwitchScale), SwitchScale);
        // The radius is 36 - 9 = 27 against the track's half height of 35, so 8 units of track
        // show above and below the knob.
        var disc = Shape.Circle(0, 0, KnobUnits / 2 - 9);
        switch (t)
        {
            case Theme.Neon:
                l.Fill(disc, ArtPalette.tileFill[ArtPalette.Index(t)]);
                Styles.Neon(l, disc.Outline(3f), InkOf(t), 3f, 4f, 0.6f);
                break;
            case Theme.Light:
                Styles.Shadow(l, disc, 3f, 2f, 0.25f);
                Styles.Flat(l, disc, ArtPalette.Hex("#FFFFFF"), ArtPalette.tileRim[1], 2f);
                break;
            default:
                Styles.Shadow(l, disc, 3f, 2f, 0.4f);
                Styles.Flat(l, disc, InkOf(t));
                break;
        }
        return l;
    }

    public const float LevelUnits = 150f;
    public const int LevelPixels = 180;
    /// <summary>
    /// Builds a new shape on each read, so callers keep it in a local. It reaches 60 of the 75
    /// units to the sprite's edge, leaving 15 for glow.
    /// </summary>
    static Shape LevelTile => Shape.RoundRect(0, 0, 60, 60, 22);

    public static Layer LevelButton(LevelButtonState state, Theme t)
    {
        int ti = ArtPalette.Index(t);
        var l = new Layer(LevelPixels, LevelPixels, LevelPixels / LevelUnits);
        var tile = LevelTile;
        var ink = InkOf(t);
        var accent = Accent(t);
        // The guarded Neon cases are tried first, so the plain ones below serve the other themes.
        // Locked has no plain case and ends in default, as an undefined state would.
        switch (state)
        {
            case LevelButtonState.current when t == Theme.Neon:
                l.Fill(tile, ArtPalette.tileFill[ti]);
                Styles.Neon(l, tile.Outline(3.2f), ink, 3.2f, 5f, 0.6f);
                break;
            case LevelButtonState.complete when t == Theme.Neon:
                l.Fill(tile, accent with { W = 0.3f });
                Styles.Neon(l, tile.Outline(3.2f), accent, 3.2f, 5f, 0.6f);
                break;
            case LevelButtonState.locked when t == Theme.Neon:
                // Hollow beside the open tiles' fill and glow: locked reads as locked, not as another open level.
                l.Fill(tile, ArtPalette.tileFill[ti] with { W = 0.35f });
                l.Fill(tile.Outline(1.6f), ArtPalette.muted[ti]);
                // The lock is scaled before it is moved, so its offset stays (38, -38). It covers
                // about 27 to 49 across and -52 to -27 in height, within the tile's rounded
                // corner.
                l.Fill(CornerLock(), ArtPalette.muted[ti]);
                break;
            case LevelButtonState.current:
                if (t == Theme.Light) Styles.Shadow(l, tile, 3.5f, 3f, 0.16f);
                if (t == Theme.Light) Styles.Flat(l, tile, ArtPalette.tileFill[ti], ArtPalette.tileRim[ti], 2.5f);
                else Styles.Flat(l, tile, ArtPalette.Hex("#3A3E4A"), ArtPalette.Hex("#585D6E"), 2.5f);
                break;
            case LevelButtonState.complete:
                if (t == Theme.Light) Styles.Shadow(l, tile, 3.5f, 3f, 0.16f);
                // Flat blends opacity as well as colour from rim to inside, so the tile stays
                // see-through within a rim 4 units wide at the accent's own opacity.
                Styles.Flat(l, tile, accent with { W = 0.35f }, accent, 4f);
                break;
            default:
                l.Fill(tile, ArtPalette.tileFill[ti] with { W = 0.2f });
                l.Fill(tile.Outline(1.4f), ArtPalette.muted[ti]);
                l.Fill(CornerLock(), ArtPalette.muted[ti]);
                break;
        }
        return l;
    }

    /// <summary>A solved level of a difficulty. Not themed, so it is a tinted glass tile that reads on every background.</summary>
    public static Layer SolvedLevel(Dificulty d)
    {
        var l = new Layer(LevelPixels, LevelPixels, LevelPixels / LevelUnits);
        // The Dark colours are requested whatever theme is active, which keeps this one sprite the
        // same for each look.
        var c = ArtPalette.Dificulty(d, Theme.Dark);
        var tile = LevelTile;
        l.Halo(tile, c with { W = 0.35f }, 4f);
        l.Fill(tile, Ink.Linear(new Vector2(0, 60), c with { W = 0.55f }, new Vector2(0, -60), c with { W = 0.38f }));
        // The outline reaches 3 units to both sides of the edge. Intersecting it with the tile
        // drops the outer half, so the rim lies wholly inside and the tile does not grow.
        l.Fill(tile.Outline(3f).Move(0, 0).And(tile), c);
        return l;
    }

    /// <summary>The lock of a locked level: small, in the tile's lower right corner, clear of the number in the middle.</summary>
    static Shape CornerLock() => SmallLock().Scale(0.7f).Move(38, -38);

    /// <summary>
    /// The arc ends at (±9, 4), where the two capsules start; they run down into the body, whose
    /// top is also at 4, so the shackle is joined to it firmly.
    /// </summary>
    static Shape SmallLock() => Shape.Any(
        Shape.RoundRect(0, -8, 15, 12, 4),
        Shape.Arc(0, 4, 9, 0, 180).Round(3.2f),
        Shape.Capsule(-9, 0, -9, 4, 3.2f),
        Shape.Capsule(9, 0, 9, 4, 3.2f)).Move(0, 0);

    public const float DotUnits = 36f;
    public const int DotPixels = 48;

    public static Layer PageDot(bool current, Theme t)
    {
        int ti = ArtPalette.Index(t);
        var l = new Layer(DotPixels, DotPixels, DotPixels / DotUnits);
        if (current)
        {
            var c = t == Theme.Neon ? InkOf(t) : Accent(t);
            // A disc's half width is its radius, so hw is 9.5 here and the white core sits in the
            // middle of the dot.
            if (t == Theme.Neon) Styles.Neon(l, Shape.Circle(0, 0, 9.5f), c, 9.5f, 3f, 0.7f);
            else l.Fill(Shape.Circle(0, 0, 10), c);
        }
        else l.Fill(Shape.Circle(0, 0, 7.5f), ArtPalette.muted[ti]);
        return l;
    }

    public const float DifficultyUnits = 260f;
    public const int DifficultyPixels = 320;

    /// <summary>The back circle of a difficulty button: a halo ring in the difficulty's colour.</summary>
    public static Layer DifficultyBack(Dificulty d, Theme t)
    {
        // Same canvas size and scale as DifficultyFront, so the two line up when laid over each
        // other. The front disc has radius 90, leaving a band of 22 to 26 units of this circle
        // visible round it.
        var l = new Layer(DifficultyPixels, DifficultyPixels, DifficultyPixels / DifficultyUnits);
        var c = ArtPalette.Dificulty(d, t);
        if (t == Theme.Neon)
        {
            l.Fill(Shape.Circle(0, 0, 112), c with { W = 0.07f });
            Styles.Neon(l, Shape.Ring(0, 0, 110, 5f), c, 5f, 8f, 0.55f);
        }
        else
        {
            l.Fill(Shape.Circle(0, 0, 116), c with { W = t == Theme.Light ? 0.2f : 0.25f });
            // The ring spans 112 to 116, so its outer edge meets the edge of the fill.
            l.Fill(Shape.Ring(0, 0, 114, 2f), c with { W = 0.6f });
        }
        return l;
    }

    /// <summary>The front circle of a difficulty button.</summary>
    public static Layer DifficultyFront(Dificulty d, Theme t)
    {
        var l = new Layer(DifficultyPixels, DifficultyPixels, DifficultyPixels / DifficultyUnits);
        var c = ArtPalette.Dificulty(d, t);
        var disc = Shape.Circle(0, 0, 90);
        if (t == Theme.Neon)
        {
            l.Fill(disc, Ink.Radial(new Vector2(0, 30), 130, ArtPalette.Hex("#241B52", 0.96f), ArtPalette.Hex("#100C28", 0.96f)));
            // The ring ends at 86 + 3 = 89 and so stays on the disc of radius 90.
            Styles.Neon(l, Shape.Ring(0, 0, 86, 3f), c, 3f, 4f, 0.5f);
        }
        else
        {
            if (t == Theme.Light) Styles.Shadow(l, disc, 5f, 4f, 0.2f);
            // The mix with white also changes the opacity, so W is set back to 1 for a solid top.
            var top = Vector4.Lerp(c, Vector4.One, 0.18f) with { W = 1 };
            l.Fill(disc, Ink.Linear(new Vector2(0, 90), top, new Vector2(0, -90), c));
        }
        return l;
    }

    /// <summary>Final sizes (width, height) of the five difficulty lines; the masks reveal them from the top left.</summary>
    public static readonly Vector2[] LineSizes = [new(300, 230), new(420, 40), new(565, 335), new(420, 40), new(300, 300)];

    /// <summary>
    /// The line from difficulty button i to i + 1, drawn in canvas units from its top-left corner: down, across, down
    /// for the even lines (the masks grow height, then width, then height), straight across for the odd ones.
    /// Mirrored lines run from the top right instead, for a layout that snakes back.
    /// </summary>
    public static Layer DifficultyLine(int i, Theme t, bool mirrored)
    {
        // i must be 0 to 4. The colours are read for i and i + 1, so the last line reaches
        // difficulty value 5.
        var size = LineSizes[i];
        int w = (int)size.X, h = (int)size.Y;
        // The origin is the sprite's top-left corner, or its top-right one when mirrored. P then
        // negates y, so path numbers count downwards from the top.
        var l = new Layer(w, h, 1f, mirrored ? w : 0, 0);
        float sx = mirrored ? -1 : 1;
        // half insets the centre line from the sides and is also the middle of the lines that are
        // 40 high. over carries both ends 30 units past the sprite, so the round caps, at most 9
        // in radius, fall outside and the line appears cut straight.
        const float half = 20, over = 30;
        // Mirroring only negates x: for i = 0 the point P(280, 126) becomes (-280, -126), and with
        // the origin at 300 it lands 20 from the left edge instead of 20 from the right.
        Vector2 P(float x, float y) => new(sx * x, -y);
        // The even lines differ in the height of their crossbar: 126 of 230, 161 of 335 and 160 of
        // 300. A change to LineSizes needs a matching change here.
        Vector2[] path = (i % 2) == 1
            ? [P(-over, half), P(w + over, half)]
            : i == 0 ? [P(half, -over), P(half, 126), P(w - half, 126), P(w - half, h + over)]
            : i == 2 ? [P(half, -over), P(half, 161), P(w - half, 161), P(w - half, h + over)]
            : [P(half, -over), P(half, 160), P(w - half, 160), P(w - half, h + over)];
        var c0 = ArtPalette.Dificulty((Dificulty)i, t);
        var c1 = ArtPalette.Dificulty((Dificulty)(i + 1), t);
        var stroke = Shape.Polyline(path).Round(t == Theme.Neon ? 8f : 9f);
        var ink = Ink.Linear(path[0], c0, path[^1], c1);
        if (t == Theme.Neon)
        {
            // The halo has its own layer so that the blur cannot touch the stroke. It must share
            // the line's origin, or a mirrored halo would be drawn in the wrong place.
            var halo = new Layer(w, h, 1f, l.originX, 0);
            halo.Fill(stroke.Round(3), ink);
            halo.Blur(6f);
            halo.Fade(0.75f);
            l.Draw(halo);
            l.Fill(stroke, ink);
            // Rounding by a negative amount thins the stroke from 8 to 3.5 on each side, which
            // makes the white core of the tube.
            l.Fill(stroke.Round(-4.5f), new Vector4(1, 1, 1, 0.75f));
        }
        else l.Fill(stroke, ink);
        return l;
    }

    public const float BadgeUnits = 64f;
    public const int BadgePixels = 96;

    /// <summary>The circle behind the hint count.</summary>
    public static Layer HintCountHolder(Theme t)
    {
        var l = new Layer(BadgePixels, BadgePixels, BadgePixels / BadgeUnits);
        var c = Accent(t);
        if (t == Theme.Neon)
        {
            l.Fill(Shape.Circle(0, 0, 25), ArtPalette.Hex("#2A0F3A", 0.95f));
            // The ring's outer edge is 24 + 2.6 = 26.6 of the 32 units available, so it hides the
            // disc's edge at 25 and leaves about 5 for the glow.
            Styles.Neon(l, Shape.Ring(0, 0, 24, 2.6f), c, 2.6f, 3.5f, 0.6f);
        }
        else l.Fill(Shape.Circle(0, 0, 26), t == Theme.Dark ? ArtPalette.Hex("#E64980") : c);
        return l;
    }

    public static readonly System.Numerics.Vector2 PillUnits = new(360, 100);
    public const float PillScale = 1.2f;

    /// <summary>A wide rounded button for a word (the title's daily puzzle), in the look's button style.</summary>
    public static Layer PillButton(Theme t)
    {
        int ti = ArtPalette.Index(t);
        // Comes to 432 by 120 pixels, the same density as the switches.
        var l = new Layer((int)(PillUnits.X * PillScale), (int)(PillUnits.Y * PillScale), PillScale);
        // Half sizes of 168 and 38 with a radius of 38 give half-round ends, with 12 units kept
        // free on each side for glow or shadow.
        var pill = Shape.RoundRect(0, 0, PillUnits.X / 2 - 12, PillUnits.Y / 2 - 12, PillUnits.Y / 2 - 12);
        switch (t)
        {
            case Theme.Neon:
                l.Fill(pill, ArtPalette.tileFill[ti] with { W = 0.85f });
                Styles.Neon(l, pill.Outline(3.2f), InkOf(t), 3.2f, 5f, 0.6f);
                break;
            case Theme.Light:
                Styles.Shadow(l, pill, 4f, 3f, 0.18f);
                Styles.Flat(l, pill, ArtPalette.tileFill[ti], Accent(t), 3f);
                break;
            default:
                Styles.Flat(l, pill, ArtPalette.Hex("#3A3E4A"), Accent(t), 3f);
                break;
        }
        return l;
    }

    public const float StarUnits = 56f;
    public const int StarPixels = 84;

    /// <summary>
    /// The mark of a level solved without hints: a gold star with a dark rim, so it reads on the solved tiles of
    /// every difficulty and on each look's background.
    /// </summary>
    public static Layer NoHintStar(Theme t)
    {
        var l = new Layer(StarPixels, StarPixels, StarPixels / StarUnits);
        var gold = t switch { Theme.Light => ArtPalette.Hex("#F2A900"), Theme.Dark => ArtPalette.Hex("#FFD43B"), _ => ArtPalette.Hex("#FFE066") };
        var rim = t == Theme.Light ? ArtPalette.Hex("#5C3B00") : ArtPalette.Hex("#1A1026");
        // The centre is lowered by 1.5 because a five-pointed star reaches further up than down,
        // so its middle looks too high otherwise.
        var star = StarPolygon(0, -1.5f, 21, 9).Round(2.5f);
        if (t == Theme.Neon) l.Halo(star, gold with { W = 0.55f }, 3.5f);
        else Styles.Shadow(l, star, 2f, 1.5f, 0.3f);
        // The star is widened by 2.2 before a rim of 2.4 is taken from its inside, so the rim lies
        // almost wholly outside the original outline and the gold keeps nearly its full size.
        Styles.Flat(l, star.Round(2.2f), gold, rim, 2.4f);
        return l;
    }

    public const float CompleteUnits = 320f;
    public const int CompletePixels = 384;

    /// <summary>The big icon of the level-complete popup: a star in a ring, with sparkles.</summary>
    public static Layer LevelCompleteIcon(Theme t)
    {
        var l = new Layer(CompletePixels, CompletePixels, CompletePixels / CompleteUnits);
        var gold = t switch { Theme.Light => ArtPalette.Hex("#F2A900"), Theme.Dark => ArtPalette.Hex("#FFD43B"), _ => ArtPalette.Hex("#FFE066") };
        var ring = Shape.Ring(0, 0, 112, 6f);
        // The hollow star glyph, already rounded, is enlarged 2.3 times, stroke included; that is
        // why its tube width below is IconHw * 0.85 * 2.3, about 12.1.
        var star = Glyph(Icon.rateUs).Scale(2.3f);
        // The sparks lie 143 to 153 units from the centre, outside the ring, which ends at 118,
        // and towards the corners of the square sprite.
        var sparks = Shape.Any(Spark(-118, 96, 16), Spark(122, 74, 11), Spark(104, -112, 13), Spark(-96, -118, 9));
        if (t == Theme.Neon)
        {
            // One bloom for ring, star and sparks together, blurred on its own layer and drawn
            // first so the sharp shapes stay sharp.
            var bloom = new Layer(l.width, l.height, l.scale);
            bloom.Fill(Shape.Any(ring, star, sparks).Round(4), gold);
            bloom.Blur(14f);
            bloom.Fade(0.7f);
            l.Draw(bloom);
            // 106 is the ring's inner edge, 112 - 6, so the faint tint fills just the space within
            // it.
            l.Fill(Shape.Circle(0, 0, 106), gold with { W = 0.08f });
            Styles.Neon(l, ring, Accent(t), 6f, 5f, 0.4f);
            Styles.Neon(l, star, gold, IconHw * 0.85f * 2.3f, 5f, 0.5f);
            Styles.Neon(l, sparks, gold, 4f, 3f, 0.5f);
        }
        else
        {
            if (t == Theme.Light) Styles.Shadow(l, Shape.Circle(0, 0, 118), 8f, 5f, 0.15f);
            // 118 is the ring's outer edge, 112 + 6, so the plate ends where the ring does.
            l.Fill(Shape.Circle(0, 0, 118), t == Theme.Light ? ArtPalette.Hex("#FFFFFF") : ArtPalette.Hex("#353843"));
            l.Fill(ring, Accent(t));
            // The glyph's star is only an outline, so the flat looks use a filled polygon instead.
            // Its numbers follow the glyph's at 2.3 times: 37, 16 and -3 become about 85, 37 and
            // -7.
            var filledStar = StarPolygon(0, -7, 84, 36);
            l.Fill(filledStar.Round(8), gold);
            l.Fill(sparks, gold);
        }
        return l;
    }

    /// <summary>
    /// Corners go counter-clockwise from the top in steps of 36 degrees, alternating outer and
    /// inner radius: corner 0 is (cx, cy + outer) and corner 1 lies at 126 degrees on the inner
    /// one. inner must stay above zero, or the inner corners would fall together.
    /// </summary>
    static Shape StarPolygon(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90 + i * 36) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Shape.Polygon(pts);
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static Shape Spark(float cx, float cy, float r) => Shape.Polygon(
        new(cx, cy + r), new(cx + r * 0.22f, cy + r * 0.22f), new(cx + r, cy), new(cx + r * 0.22f, cy - r * 0.22f),
        new(cx, cy - r), new(cx - r * 0.22f, cy - r * 0.22f), new(cx - r, cy), new(cx - r * 0.22f, cy + r * 0.22f));

    /// <summary>A full-screen background: a vertical gradient, in Neon with a violet light at the top.</summary>
    public static Layer Background(Theme t)
    {
        int ti = ArtPalette.Index(t);
        // At scale 1 the picture is 180 by 320 units around the origin, so the gradient's points
        // at y = 160 and -160 are its top and bottom edges.
        var l = new Layer(180, 320, 1f);
        l.Fill(Shape.Plane, Ink.Linear(new Vector2(0, 160), ArtPalette.backgroundTop[ti], new Vector2(0, -160), ArtPalette.backgroundBottom[ti]));
        if (t == Theme.Neon)
        {
            // The outer colour is the inner one at zero opacity, so the light fades out without
            // shifting towards another hue.
            l.Fill(Shape.Plane, Ink.Radial(new Vector2(0, 150), 170, ArtPalette.Hex("#6A1FB0", 0.35f), ArtPalette.Hex("#6A1FB0", 0f)));
            // This centre lies 30 units below the bottom edge, so only the upper part of the light
            // shows, up to y = -30.
            l.Fill(Shape.Plane, Ink.Radial(new Vector2(0, -190), 160, ArtPalette.Hex("#0F5C8C", 0.22f), ArtPalette.Hex("#0F5C8C", 0f)));
        }
        return l;
    }

    /// <summary>Particle images, white so the particle colour tints them.</summary>
    public static Layer Confetti()
    {
        // 32 pixels stand for 24 units, making the sprite 24 by 15 units; the slip of 22 by 12
        // leaves a clear edge all round.
        var l = new Layer(32, 20, 32 / 24f);
        l.Fill(Shape.RoundRect(0, 0, 11, 6, 2.5f), Vector4.One);
        return l;
    }

    public static Layer SoftDot()
    {
        var l = new Layer(32, 32, 32 / 24f);
        // The halo starts from a smaller circle than the solid dot drawn over it, so the glow
        // comes out from beneath the edge and has room to fade within 12 units.
        l.Halo(Shape.Circle(0, 0, 5), new Vector4(1, 1, 1, 0.7f), 2.6f);
        l.Fill(Shape.Circle(0, 0, 6.5f), Vector4.One);
        return l;
    }

    public static Layer Sparkle()
    {
        var l = new Layer(32, 32, 32 / 24f);
        // The spark reaches 11 of the 12 units to the edge, so its halo is cast from a slightly
        // smaller one and kept narrow.
        l.Halo(Spark(0, 0, 10), new Vector4(1, 1, 1, 0.6f), 1.6f);
        l.Fill(Spark(0, 0, 11), Vector4.One);
        return l;
    }
}
