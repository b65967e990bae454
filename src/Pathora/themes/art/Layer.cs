using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pathora.Art;

public enum Blend { Over, Add, Erase }

/// <summary>How a fill is coloured: one colour, or a linear or radial gradient between two colours (straight alpha).</summary>
public readonly struct Ink
{
    enum Kind { Solid, Linear, Radial }

    readonly Kind _kind;
    readonly Vector4 _c0, _c1;
    readonly Vector2 _p0, _p1;
    readonly float _inv;

    Ink(Kind kind, Vector4 c0, Vector4 c1, Vector2 p0, Vector2 p1, float inv)
    {
        _kind = kind;
        _c0 = c0;
        _c1 = c1;
        _p0 = p0;
        _p1 = p1;
        _inv = inv;
    }

    public static implicit operator Ink(Vector4 c) => new(Kind.Solid, c, c, default, default, 0);

    public static Ink Linear(Vector2 from, Vector4 c0, Vector2 to, Vector4 c1)
    {
        var d = to - from;
        return new Ink(Kind.Linear, c0, c1, from, d, 1f / MathF.Max(d.LengthSquared(), 1e-9f));
    }

    public static Ink Radial(Vector2 centre, float radius, Vector4 inner, Vector4 outer) =>
        new(Kind.Radial, inner, outer, centre, default, 1f / MathF.Max(radius, 1e-6f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector4 At(float x, float y)
    {
        switch (_kind)
        {
            case Kind.Linear:
                float t = Math.Clamp(((x - _p0.X) * _p1.X + (y - _p0.Y) * _p1.Y) * _inv, 0f, 1f);
                return Vector4.Lerp(_c0, _c1, t);
            case Kind.Radial:
                float dx = x - _p0.X, dy = y - _p0.Y;
                return Vector4.Lerp(_c0, _c1, Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) * _inv, 0f, 1f));
            default:
                return _c0;
        }
    }
}

/// <summary>
/// A software canvas: premultiplied float RGBA pixels, rows top to bottom, addressed in design units with y up
/// (the origin is the centre unless placed otherwise). Shapes are anti-aliased from their signed distance.
/// </summary>
public sealed class Layer
{
    public readonly int width, height;
    /// <summary>Pixels per design unit.</summary>
    public readonly float scale;
    /// <summary>Pixel position of the design origin (x right, y down).</summary>
    public readonly float originX, originY;
    public readonly float[] px;

    /// <summary>Straight colour with alpha for a pixel, given its signed distance d and design position.</summary>
    public delegate Vector4 Shader(float d, float x, float y);

    public Layer(int width, int height, float scale) : this(width, height, scale, width * 0.5f, height * 0.5f) { }

    public Layer(int width, int height, float scale, float originX, float originY)
    {
        this.width = width;
        this.height = height;
        this.scale = scale;
        this.originX = originX;
        this.originY = originY;
        px = new float[width * height * 4];
    }

    public float UnitX(int i) => (i + 0.5f - originX) / scale;
    public float UnitY(int j) => (originY - (j + 0.5f)) / scale;

    /// <summary>Anti-aliased coverage of a pixel whose centre lies at distance d (design units).</summary>
    public float Coverage(float d) => Math.Clamp(0.5f - d * scale, 0f, 1f);

    void PixelRange(Box b, out int i0, out int i1, out int j0, out int j1)
    {
        b = b.Inflate(2f / scale);
        i0 = float.IsNegativeInfinity(b.x0) ? 0 : Math.Clamp((int)MathF.Floor(b.x0 * scale + originX), 0, width);
        i1 = float.IsPositiveInfinity(b.x1) ? width : Math.Clamp((int)MathF.Ceiling(b.x1 * scale + originX), 0, width);
        j0 = float.IsPositiveInfinity(b.y1) ? 0 : Math.Clamp((int)MathF.Floor(originY - b.y1 * scale), 0, height);
        j1 = float.IsNegativeInfinity(b.y0) ? height : Math.Clamp((int)MathF.Ceiling(originY - b.y0 * scale), 0, height);
    }

    /// <summary>Composites one straight-alpha colour onto pixel k.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Put(int k, Vector4 c, float a, Blend blend)
    {
        if (a <= 0) return;
        if (a > 1) a = 1;
        var p = px;
        switch (blend)
        {
            case Blend.Over:
                float inv = 1 - a;
                p[k] = c.X * a + p[k] * inv;
                p[k + 1] = c.Y * a + p[k + 1] * inv;
                p[k + 2] = c.Z * a + p[k + 2] * inv;
                p[k + 3] = a + p[k + 3] * inv;
                break;
            case Blend.Add:
                p[k] = MathF.Min(1, p[k] + c.X * a);
                p[k + 1] = MathF.Min(1, p[k + 1] + c.Y * a);
                p[k + 2] = MathF.Min(1, p[k + 2] + c.Z * a);
                p[k + 3] = MathF.Min(1, p[k + 3] + a);
                // Premultiplied colour may not exceed alpha.
                p[k + 3] = MathF.Max(p[k + 3], MathF.Max(p[k], MathF.Max(p[k + 1], p[k + 2])));
                break;
            case Blend.Erase:
                float keep = 1 - a;
                p[k] *= keep;
                p[k + 1] *= keep;
                p[k + 2] *= keep;
                p[k + 3] *= keep;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape s, Ink ink, Blend blend = Blend.Over, float opacity = 1f)
    {
        PixelRange(s.Bounds, out var i0, out var i1, out var j0, out var j1);
        for (int j = j0; j < j1; j++)
        {
            float y = UnitY(j);
            int k = (j * width + i0) * 4;
            for (int i = i0; i < i1; i++, k += 4)
            {
                float x = UnitX(i);
                float cov = Coverage(s.Distance(x, y));
                if (cov <= 0) continue;
                var c = ink.At(x, y);
                Put(k, c, c.W * cov * opacity, blend);
            }
        }
    }

    /// <summary>Runs a shader over the shape's bounds widened by reach; the shader gives colour and alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shade(Shape s, float reach, Shader shader, Blend blend = Blend.Over)
    {
        PixelRange(s.Bounds.Inflate(reach), out var i0, out var i1, out var j0, out var j1);
        for (int j = j0; j < j1; j++)
        {
            float y = UnitY(j);
            int k = (j * width + i0) * 4;
            for (int i = i0; i < i1; i++, k += 4)
            {
                float x = UnitX(i);
                float d = s.Distance(x, y);
                if (d > reach) continue;
                var c = shader(d, x, y);
                Put(k, c, c.W, blend);
            }
        }
    }

    /// <summary>Soft light outside the shape: alpha falls off as a gaussian of the distance.</summary>
    public void Halo(Shape s, Vector4 colour, float sigma, Blend blend = Blend.Over)
    {
        float k2 = 1f / (2 * sigma * sigma);
        float peak = colour.W;
        Shade(s, sigma * 3.2f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (d, _, _) =>
        {
            float o = MathF.Max(d, 0);
            return new Vector4(colour.X, colour.Y, colour.Z, peak * MathF.Exp(-o * o * k2));
        }, blend);
    }

    /// <summary>Composites another layer of the same size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Layer src, Blend blend = Blend.Over, float opacity = 1f)
    {
        if (src.width != width || src.height != height) throw new ArgumentException("Layers differ in size");
        var s = src.px;
        for (int k = 0; k < px.Length; k += 4)
        {
            float a = s[k + 3] * opacity;
            if (a <= 0) continue;
            // Straight colour of a premultiplied pixel.
            float ia = 1f / s[k + 3];
            Put(k, new Vector4(s[k] * ia, s[k + 1] * ia, s[k + 2] * ia, 1), a, blend);
        }
    }

    /// <summary>Multiplies every pixel's alpha (and premultiplied colour) by a factor.</summary>
    public void Fade(float factor)
    {
        for (int k = 0; k < px.Length; k++) px[k] *= factor;
    }

    public Layer Copy()
    {
        var l = new Layer(width, height, scale, originX, originY);
        Array.Copy(px, l.px, px.Length);
        return l;
    }

    /// <summary>Gaussian blur (three box passes each way), sigma in design units; outside the canvas counts as clear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blur(float sigma)
    {
        float sp = sigma * scale;
        if (sp < 0.3f) return;
        float ideal = MathF.Sqrt(12 * sp * sp / 3 + 1);
        int r = Math.Max(1, (int)MathF.Round((ideal - 1) * 0.5f));
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector4>(px.AsSpan());
        var tmp = new Vector4[Math.Max(width, height)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int j = 0; j < height; j++) BoxLine(pixels, j * width, 1, width, r, tmp);
            for (int i = 0; i < width; i++) BoxLine(pixels, i, width, height, r, tmp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BoxLine(Span<Vector4> p, int start, int stride, int n, int r, Vector4[] tmp)
    {
        float inv = 1f / (2 * r + 1);
        Vector4 sum = default;
        for (int t = 0; t <= Math.Min(r, n - 1); t++) sum += p[start + t * stride];
        for (int t = 0; t < n; t++)
        {
            tmp[t] = sum * inv;
            int add = t + r + 1, sub = t - r;
            if (add < n) sum += p[start + add * stride];
            if (sub >= 0) sum -= p[start + sub * stride];
        }
        for (int t = 0; t < n; t++) p[start + t * stride] = tmp[t];
    }

    /// <summary>
    /// Straight-alpha RGBA8, rows top to bottom. Clear pixels take the layer's average colour so that
    /// filtering and mipmaps do not darken the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        double sr = 0, sg = 0, sb = 0, sa = 0;
        for (int k = 0; k < px.Length; k += 4)
        {
            sr += px[k];
            sg += px[k + 1];
            sb += px[k + 2];
            sa += px[k + 3];
        }
        float br = sa > 0 ? (float)(sr / sa) : 1, bg = sa > 0 ? (float)(sg / sa) : 1, bb = sa > 0 ? (float)(sb / sa) : 1;
        var o = new byte[px.Length];
        for (int k = 0; k < px.Length; k += 4)
        {
            float a = px[k + 3];
            byte ab = ToByte(a);
            if (ab == 0)
            {
                o[k] = ToByte(br);
                o[k + 1] = ToByte(bg);
                o[k + 2] = ToByte(bb);
                continue;
            }
            float ia = 1f / a;
            o[k] = ToByte(px[k] * ia);
            o[k + 1] = ToByte(px[k + 1] * ia);
            o[k + 2] = ToByte(px[k + 2] * ia);
            o[k + 3] = ab;
        }
        return o;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
