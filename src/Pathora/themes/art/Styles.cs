using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pathora.Art;

/// <summary>The looks shared by every family: neon tubes and flat strokes.</summary>
public static class Styles
{
    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static Vector4 Hot(Vector4 c, float amount) =>
        new(c.X + (1 - c.X) * amount, c.Y + (1 - c.Y) * amount, c.Z + (1 - c.Z) * amount, c.W);

    /// <summary>
    /// A glowing tube: a soft coloured halo outside, the colour at the rim and a near-white core.
    /// hw is the half width of the tube's strokes, so the core keeps its proportion on every stroke.
    /// </summary>
    public static void Neon(Layer l, Shape body, Vector4 c, float hw, float haloSigma, float haloAlpha, float coreAmount = 0.82f)
    {
        if (haloAlpha > 0) l.Halo(body, c with { W = haloAlpha }, haloSigma);
        var hot = Hot(c, coreAmount);
        float c0 = hw * 0.28f, c1 = hw * 0.85f;
        l.Shade(body, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (d, _, _) =>
        {
            float cov = l.Coverage(d);
            var col = Vector4.Lerp(c, hot, Smoothstep(c0, c1, -d));
            return col with { W = cov * c.W };
        });
    }

    /// <summary>A flat fill with an optional darker or lighter rim of width rim.</summary>
    public static void Flat(Layer l, Shape body, Vector4 c, Vector4? rimColour = null, float rim = 0)
    {
        if (rimColour is not { } rc || rim <= 0)
        {
            l.Fill(body, c);
            return;
        }
        l.Shade(body, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (d, _, _) =>
        {
            float cov = l.Coverage(d);
            float inner = l.Coverage(d + rim);
            var col = Vector4.Lerp(rc, c, inner);
            return col with { W = cov * Lerp(rc.W, c.W, inner) };
        });
    }

    /// <summary>Soft shadow under a shape: the shape blurred and offset, drawn first.</summary>
    public static void Shadow(Layer l, Shape body, float sigma, float dy, float alpha)
    {
        var s = new Layer(l.width, l.height, l.scale, l.originX, l.originY);
        s.Fill(body.Move(0, -dy), new Vector4(0.1f, 0.12f, 0.22f, alpha));
        s.Blur(sigma);
        l.Draw(s);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
