/*
 * Builds 2D drawings out of signed distance functions: a painter asks a shape how far a point is
 * from its outline and turns that number into coverage. The static factories on Shape make
 * primitives, and its instance methods wrap them in combining nodes, so one Distance call on the
 * root recurses down the tree to the primitives. Bounds are worked out from the leaves up, and
 * Union depends on them to skip parts too far away to matter. Nodes do not change after
 * construction, but point and part arrays are kept by reference, so a caller must not alter them
 * afterwards.
 */
using System.Runtime.CompilerServices;

namespace Pathora.Art;

/// <summary>An axis-aligned box in design units (y up).</summary>
public readonly struct Box
{
    /// <summary>
    /// A box with x0 above x1, or y0 above y1, holds no points. Nothing is such a box, and
    /// Intersect gives one for boxes that do not meet.
    /// </summary>
    public readonly float x0, y0, x1, y1;

    public Box(float x0, float y0, float x1, float y1)
    {
        this.x0 = x0;
        this.y0 = y0;
        this.x1 = x1;
        this.y1 = y1;
    }

    public static readonly Box Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>
    /// The starting value for growing a box: Min(+infinity, 3) and Max(-infinity, 3) both give 3,
    /// so the first Union yields exactly the other box.
    /// </summary>
    public static readonly Box Nothing = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// A negative r shrinks the box, which is what a negative Round needs. Infinite sides stay
    /// infinite.
    /// </summary>
    public Box Inflate(float r) => new(x0 - r, y0 - r, x1 + r, y1 + r);
    public Box Union(Box o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));

    /// <summary>The smallest box holding every point.</summary>
    public static Box Around(Vector2[] points)
    {
        var b = Nothing;
        foreach (var p in points) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        return b;
    }
    public Box Intersect(Box o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
    public static Box Around(float cx, float cy, float r) => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>
/// A signed distance shape in design units (y up): negative inside, positive outside, zero on the outline.
/// Strokes are skeletons (distance to a centre line) widened with <see cref="Round"/>.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Must not return less than the distance from the point to Bounds when the point lies outside
    /// them, or Union would skip a part that is in fact the nearest.
    /// </summary>
    public abstract float Distance(float x, float y);

    /// <summary>Where the distance can be negative; painters inflate it by their reach.</summary>
    public abstract Box Bounds { get; }

    public float Distance(Vector2 p) => Distance(p.X, p.Y);

    /// <summary>
    /// Subtracting r from the distance moves the outline out by r, so a skeleton becomes a stroke 2
    /// * r wide with round ends and joints. A negative r thins a shape instead.
    /// </summary>
    public Shape Round(float r) => new Offset(this, r);
    /// <summary>
    /// Keeps a band reaching halfWidth to both sides of the outline, so the result is larger than
    /// the shape by halfWidth and hollow where the shape is deeper than that.
    /// </summary>
    public Shape Outline(float halfWidth) => new Annulus(this, halfWidth);
    public Shape Or(Shape o) => new Union([this, o]);
    public Shape Minus(Shape o) => new Subtract(this, o);
    public Shape And(Shape o) => new Intersect(this, o);
    public Shape Move(float dx, float dy) => new Transformed(this, 1, 0, dx, dy);
    /// <summary>
    /// Turns about the origin, not the shape's own centre: a part placed at (0, 27) and rotated by
    /// 90 moves to (-27, 0). Scale likewise multiplies the part's distance from the origin.
    /// </summary>
    public Shape Rotate(float degrees) => new Transformed(this, 1, degrees, 0, 0);
    public Shape Scale(float s) => new Transformed(this, s, 0, 0, 0);
    /// <summary>
    /// Scales and turns about the origin first and moves last, so dx and dy are neither scaled nor
    /// turned.
    /// </summary>
    public Shape Place(float scale, float degrees, float dx, float dy) => new Transformed(this, scale, degrees, dx, dy);

    /// <summary>
    /// Needs at least one part, because Union measures a first part before it compares the others.
    /// A single part is returned as it is, without a wrapper.
    /// </summary>
    public static Shape Any(params Shape[] parts) => parts.Length == 1 ? parts[0] : new Union(parts);

    // Primitives, in one place so callers read like a drawing.
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ring(float cx, float cy, float r, float halfWidth) => new CircleShape(cx, cy, r).Outline(halfWidth);
    public static Shape Segment(float ax, float ay, float bx, float by) => new SegmentShape(ax, ay, bx, by);
    public static Shape Capsule(float ax, float ay, float bx, float by, float halfWidth) => new SegmentShape(ax, ay, bx, by).Round(halfWidth);
    public static Shape ButtSegment(float ax, float ay, float bx, float by, float halfWidth) => new ButtSegmentShape(ax, ay, bx, by, halfWidth);
    public static Shape Polyline(params Vector2[] points) => new PolylineShape(points, false);
    /// <summary>
    /// Joins the last point back to the first but stays a skeleton: its distance is never negative,
    /// so rounding it gives a hollow outline. Polygon is the filled counterpart.
    /// </summary>
    public static Shape ClosedPolyline(params Vector2[] points) => new PolylineShape(points, true);
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);
    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c) => new PolygonShape([a, b, c]);
    /// <summary>Arc skeleton around (cx, cy) from startDeg sweeping sweepDeg (counter-clockwise when positive).</summary>
    public static Shape Arc(float cx, float cy, float r, float startDeg, float sweepDeg) => new ArcShape(cx, cy, r, startDeg, sweepDeg);
    /// <summary>Skeleton of count equal dashes around a circle, each dashDeg long, the first centred at startDeg.</summary>
    public static Shape DashedRing(float cx, float cy, float r, int count, float dashDeg, float startDeg) => new DashedRingShape(cx, cy, r, count, dashDeg, startDeg);
    public static Shape RoundRect(float cx, float cy, float halfW, float halfH, float radius) => new RoundRectShape(cx, cy, halfW, halfH, radius);

    /// <summary>A shape that fills everything (a background).</summary>
    public static readonly Shape Plane = new PlaneShape();
}

sealed class PlaneShape : Shape
{
    /// <summary>
    /// So far inside that coverage is full and a rim never shows, wherever the point is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => -1e6f;
    public override Box Bounds => Box.Everything;
}

sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>
    /// A negative radius would turn the box inside out; the clamp reduces it to the centre point.
    /// </summary>
    public override Box Bounds => Box.Around(cx, cy, MathF.Max(r, 0));
}

sealed class SegmentShape(float ax, float ay, float bx, float by) : Shape
{
    readonly float _dx = bx - ax, _dy = by - ay;
    /// <summary>
    /// The floor keeps a segment of zero length from dividing by zero. Its direction is then (0,
    /// 0), so Distance measures to the single point and a Capsule becomes a circle.
    /// </summary>
    readonly float _inv = 1f / MathF.Max((bx - ax) * (bx - ax) + (by - ay) * (by - ay), 1e-12f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = x - ax, py = y - ay;
        // Position of the nearest point along the segment, clamped to its ends. From (0, 0) to
        // (10, 0), the point (13, 4) projects to 1.3, is clamped to 1, leaves (3, 4) and so has
        // distance 5.
        float h = Math.Clamp((px * _dx + py * _dy) * _inv, 0f, 1f);
        float qx = px - _dx * h, qy = py - _dy * h;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    public override Box Bounds => new(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
}

/// <summary>A stroke with flat ends exactly at its two points.</summary>
sealed class ButtSegmentShape : Shape
{
    /// <summary>
    /// The stroke is stored as a rectangle in its own frame: (_ax, _ay) is the middle of the
    /// segment, not its first end, (_ux, _uy) the unit direction, _half half the length and _w half
    /// the width.
    /// </summary>
    readonly float _ax, _ay, _ux, _uy, _half, _w;
    readonly Box _bounds;

    public ButtSegmentShape(float ax, float ay, float bx, float by, float halfWidth)
    {
        float dx = bx - ax, dy = by - ay;
        float len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-6f);
        _ux = dx / len;
        _uy = dy / len;
        _half = len * 0.5f;
        _ax = (ax + bx) * 0.5f;
        _ay = (ay + by) * 0.5f;
        _w = halfWidth;
        _bounds = new Box(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Inflate(halfWidth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = x - _ax, py = y - _ay;
        // Both values are negative inside the rectangle. The absolute values fold its four corners
        // onto one, which works because the frame is centred on the middle.
        float along = MathF.Abs(px * _ux + py * _uy) - _half;
        float across = MathF.Abs(-px * _uy + py * _ux) - _w;
        float ox = MathF.Max(along, 0), oy = MathF.Max(across, 0);
        // Outside, the first term is the straight distance to the nearest edge or corner and the
        // second is 0. Inside, the first is 0 and the second gives the depth below the nearest
        // edge.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(along, across), 0);
    }

    public override Box Bounds => _bounds;
}

sealed class PolylineShape : Shape
{
    readonly Vector2[] _p;
    readonly bool _closed;
    readonly Box _bounds;

    public PolylineShape(Vector2[] points, bool closed)
    {
        // The array is kept, not copied, so changing a point later would leave _bounds out of step
        // with the outline.
        _p = points;
        _closed = closed;
        _bounds = Box.Around(points);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        // An open line has one edge fewer than it has points. A closed one uses the extra pass for
        // the edge from the last point to the first, which the modulo below finds.
        int n = _closed ? _p.Length : _p.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = _p[i];
            var b = _p[(i + 1) % _p.Length];
            float dx = b.X - a.X, dy = b.Y - a.Y, px = x - a.X, py = y - a.Y;
            float l2 = dx * dx + dy * dy;
            // Repeated points make an edge of zero length; h = 0 then measures to the point itself
            // instead of dividing by zero.
            float h = l2 > 0 ? Math.Clamp((px * dx + py * dy) / l2, 0f, 1f) : 0f;
            float qx = px - dx * h, qy = py - dy * h;
            float d = qx * qx + qy * qy;
            // Squared distances are compared so that only the winner needs a square root.
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    public override Box Bounds => _bounds;
}

/// <summary>A filled polygon (any simple polygon, either winding).</summary>
sealed class PolygonShape : Shape
{
    readonly Vector2[] _v;
    readonly Box _bounds;

    public PolygonShape(Vector2[] v)
    {
        _v = v;
        _bounds = Box.Around(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var v = _v;
        float dx0 = x - v[0].X, dy0 = y - v[0].Y;
        float d = dx0 * dx0 + dy0 * dy0;
        float s = 1;
        // j trails i by one vertex and starts at the last, so the closing edge comes first.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            // The divisor is the edge's squared length, so neighbouring vertices must differ, the
            // last and first included.
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            // Tests whether the edge crosses the horizontal line through the point and on which
            // side it passes. One end is compared with >= and the other with <, so a vertex
            // exactly at that height is not counted twice.
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            // Each crossing on one side flips the sign, so an odd count ends at -1, inside. The
            // all-true case handles edges running one way and the all-false case the other, which
            // is why winding does not matter.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override Box Bounds => _bounds;
}

sealed class ArcShape : Shape
{
    readonly float _cx, _cy, _r, _mid, _halfSweep;
    readonly float _ax, _ay, _bx, _by;

    public ArcShape(float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        _cx = cx;
        _cy = cy;
        _r = r;
        float a0 = startDeg * MathF.PI / 180f, sw = sweepDeg * MathF.PI / 180f;
        // The sweep is stored as a middle and a half width, so a single absolute comparison tells
        // whether an angle is on the arc, and a negative sweep works like a positive one.
        _mid = a0 + sw * 0.5f;
        _halfSweep = MathF.Abs(sw) * 0.5f;
        _ax = cx + r * MathF.Cos(a0);
        _ay = cy + r * MathF.Sin(a0);
        _bx = cx + r * MathF.Cos(a0 + sw);
        _by = cy + r * MathF.Sin(a0 + sw);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - _cx, dy = y - _cy;
        float ang = MathF.Atan2(dy, dx) - _mid;
        // Brings the difference into -180 to 180 degrees. With the middle at 180 and the point at
        // -170, the raw -350 becomes 10, so an arc across the Atan2 seam still works.
        ang -= MathF.Round(ang / (2 * MathF.PI)) * 2 * MathF.PI;
        if (MathF.Abs(ang) <= _halfSweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - _r);
        float ax = x - _ax, ay = y - _ay, bx = x - _bx, by = y - _by;
        return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by));
    }

    public override Box Bounds
    {
        get
        {
            // Ends plus every axis extreme that the sweep passes.
            var b = new Box(MathF.Min(_ax, _bx), MathF.Min(_ay, _by), MathF.Max(_ax, _bx), MathF.Max(_ay, _by));
            for (int k = 0; k < 4; k++)
            {
                // Tests the directions 0, 90, 180 and 270 degrees. An arc of radius 10 from -45 to
                // 45 has ends at x = 7.07, but it passes 0, so the box grows to x = 10.
                float a = k * MathF.PI / 2 - _mid;
                a -= MathF.Round(a / (2 * MathF.PI)) * 2 * MathF.PI;
                if (MathF.Abs(a) > _halfSweep) continue;
                float x = _cx + _r * MathF.Cos(k * MathF.PI / 2), y = _cy + _r * MathF.Sin(k * MathF.PI / 2);
                b = b.Union(new Box(x, y, x, y));
            }
            return b;
        }
    }
}

sealed class DashedRingShape(float cx, float cy, float r, int count, float dashDeg, float startDeg) : Shape
{
    /// <summary>
    /// _step is the angle between dash middles and _half is half a dash, hence 360 rather than 180
    /// in its divisor.
    /// </summary>
    readonly float _step = 2 * MathF.PI / count, _half = dashDeg * MathF.PI / 360f, _start = startDeg * MathF.PI / 180f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx) - _start;
        // With 24 dashes of 7 degrees, the step is 15. A point at 21 degrees rounds to dash 1 and
        // gives 6, beyond the half dash of 3.5, so the nearest end is at 15 + 3.5 = 18.5. The
        // Atan2 seam needs no care, since a full turn is a whole number of steps.
        float local = a - MathF.Round(a / _step) * _step; // angle from the nearest dash's middle
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (MathF.Abs(local) <= _half) return MathF.Abs(len - r);
        // Nearest end of that dash.
        float end = a - local + MathF.CopySign(_half, local) + _start;
        float ex = x - (cx + r * MathF.Cos(end)), ey = y - (cy + r * MathF.Sin(end));
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public override Box Bounds => Box.Around(cx, cy, r);
}

sealed class RoundRectShape(float cx, float cy, float hw, float hh, float radius) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        // A radius larger than the smaller half side is cut to it, which turns the box into a
        // pill.
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        // Measures from an inner box smaller by r; taking r off again at the end rounds the
        // corners while the sides stay at hw and hh.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public override Box Bounds => new(cx - hw, cy - hh, cx + hw, cy + hh);
}

sealed class Offset(Shape inner, float r) : Shape
{
    readonly Box _bounds = inner.Bounds.Inflate(r);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => inner.Distance(x, y) - r;
    public override Box Bounds => _bounds;
}

sealed class Annulus(Shape inner, float w) : Shape
{
    readonly Box _bounds = inner.Bounds.Inflate(w);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - w;
    public override Box Bounds => _bounds;
}

sealed class Union : Shape
{
    readonly Shape[] _parts;
    /// <summary>
    /// Copied once from the parts, because Distance reads them for each point and Bounds may be
    /// computed anew on each call, as in ArcShape.
    /// </summary>
    readonly Box[] _boxes;
    readonly Box _bounds;

    public Union(Shape[] parts)
    {
        _parts = parts;
        _boxes = new Box[parts.Length];
        var b = Box.Nothing;
        for (int i = 0; i < parts.Length; i++)
        {
            _boxes[i] = parts[i].Bounds;
            b = b.Union(_boxes[i]);
        }
        _bounds = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        // Start from the part whose bounds are nearest, so the rest are mostly skipped.
        int first = 0;
        float near = float.MaxValue;
        for (int i = 0; i < _parts.Length; i++)
        {
            ref readonly var b = ref _boxes[i];
            // Squared distance from the point to the box, or 0 inside it. The lower and upper
            // overshoots cannot both be positive, so the larger of them and 0 is the gap on that
            // axis.
            float ox = MathF.Max(MathF.Max(b.x0 - x, x - b.x1), 0), oy = MathF.Max(MathF.Max(b.y0 - y, y - b.y1), 0);
            float o2 = ox * ox + oy * oy;
            if (o2 < near)
            {
                near = o2;
                first = i;
            }
        }
        float d = _parts[first].Distance(x, y);
        for (int i = 0; i < _parts.Length; i++)
        {
            if (i == first) continue;
            // A part can be no nearer than its bounds: skip it when they are already farther than the best.
            ref readonly var b = ref _boxes[i];
            float ox = MathF.Max(MathF.Max(b.x0 - x, x - b.x1), 0), oy = MathF.Max(MathF.Max(b.y0 - y, y - b.y1), 0);
            float o2 = ox * ox + oy * oy;
            // With d = 5, a box 6 away is skipped since 36 >= 25. A point within a box must be
            // measured, as the part may be negative there, and d > 0 is required because squaring
            // a negative d would lose its sign.
            if (o2 > 0 && o2 >= d * d && d > 0) continue;
            d = MathF.Min(d, _parts[i].Distance(x, y));
        }
        return d;
    }

    public override Box Bounds => _bounds;
}

sealed class Subtract(Shape a, Shape b) : Shape
{
    /// <summary>
    /// Negating b swaps its inside and outside, so the larger value is negative only inside a and
    /// outside b. Cutting cannot enlarge a, so its bounds still hold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Box Bounds => a.Bounds;
}

sealed class Intersect(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

/// <summary>Inner shape scaled, turned (counter-clockwise) and moved.</summary>
sealed class Transformed : Shape
{
    readonly Shape _inner;
    /// <summary>
    /// The scale must be above zero: Distance divides by it, and a negative one would swap inside
    /// and outside.
    /// </summary>
    readonly float _s, _cos, _sin, _dx, _dy;
    readonly Box _bounds;

    public Transformed(Shape inner, float scale, float degrees, float dx, float dy)
    {
        _inner = inner;
        _s = scale;
        float a = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
        _dx = dx;
        _dy = dy;
        var b = inner.Bounds;
        // Infinite corners cannot go through the rotation, since infinity times a sine of 0 is
        // NaN.
        if (float.IsInfinity(b.x0)) _bounds = Box.Everything;
        else
        {
            var r = Box.Nothing;
            // All four corners are needed because a turn changes which of them is outermost. A box
            // of ±10 turned by 45 degrees grows to about ±14.1, which may be looser than the shape
            // itself.
            foreach (var (px, py) in new[] { (b.x0, b.y0), (b.x1, b.y0), (b.x0, b.y1), (b.x1, b.y1) })
            {
                float X = (px * _cos - py * _sin) * scale + dx, Y = (px * _sin + py * _cos) * scale + dy;
                r = r.Union(new Box(X, Y, X, Y));
            }
            _bounds = r;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        // Carries the point back into the inner shape's space: undo the move, then the scale, then
        // the turn.
        float px = (x - _dx) / _s, py = (y - _dy) / _s;
        float ix = px * _cos + py * _sin, iy = -px * _sin + py * _cos;
        // The inner distance is in unscaled units, so it is multiplied back; otherwise a stroke or
        // rim on a scaled shape would get the wrong width.
        return _inner.Distance(ix, iy) * _s;
    }

    public override Box Bounds => _bounds;
}
