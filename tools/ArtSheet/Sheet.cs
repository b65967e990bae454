/*
 * Composes sprites and plain rectangles in memory and writes the result as a PNG. The constructor
 * lays down the background, then each Draw or Rect call blends over what is there, so call order
 * is stacking order. The long Draw does the work for the other two: it fetches bytes through
 * Pixels, averages Bilinear samples and hands straight colour to Over. Save turns the
 * premultiplied buffer back into straight bytes. The pixel cache and the timings are static, so
 * sheets share them.
 */
using System.Diagnostics;
using System.Numerics;
using Pathora.Art;

namespace ArtSheet;

/// <summary>A picture to compose sprites on, as the window would: straight alpha over, tinted by an image colour.</summary>
sealed class Sheet
{
    public readonly int width, height;
    readonly float[] _p; // premultiplied
    static readonly Dictionary<Sprite, byte[]> s_pixels = new();
    /// <summary>
    /// Milliseconds per generated sprite, grouped by the part of its name before the first slash;
    /// cache hits add no entry.
    /// </summary>
    public static readonly Dictionary<string, List<double>> costs = new();

    public Sheet(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        _p = new float[width * height * 4];
        Rect(0, 0, width, height, background);
    }

    public static byte[] Pixels(Sprite s)
    {
        if (s_pixels.TryGetValue(s, out var b)) return b;
        var sw = Stopwatch.StartNew();
        b = s.PixelSource!();
        var ms = sw.Elapsed.TotalMilliseconds;
        var family = s.name.Split('/')[0];
        if (!costs.TryGetValue(family, out var list)) costs[family] = list = new();
        list.Add(ms);
        s_pixels[s] = b;
        return b;
    }

    public void Rect(int x, int y, int w, int h, Color c)
    {
        // Clipped to the sheet: x = -5 with w = 10 fills columns 0 to 4.
        for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(width, x + w); i++)
                Over((j * width + i) * 4, c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// Takes straight colour; k is the index of the red float. White at alpha 0.5 over opaque black
    /// leaves 0.5 in each colour and 0.5 + 1 * 0.5 = 1 in alpha.
    /// </summary>
    void Over(int k, float r, float g, float b, float a)
    {
        float inv = 1 - a;
        _p[k] = r * a + _p[k] * inv;
        _p[k + 1] = g * a + _p[k + 1] * inv;
        _p[k + 2] = b * a + _p[k + 2] * inv;
        _p[k + 3] = a + _p[k + 3] * inv;
    }

    /// <summary>Draws a sprite into the pixel rectangle (x, y, w, h), top-left origin, filtered like a texture.</summary>
    public void Draw(Sprite s, float x, float y, float w, float h, Color? tint = null) => Draw(s, 0, 0, s.width, s.height, x, y, w, h, tint);

    /// <summary>Nine-slice: the sprite's border stays unscaled, the middle stretches.</summary>
    public void DrawSliced(Sprite s, float x, float y, float w, float h)
    {
        int l = (int)s.border.X, b = (int)s.border.Y, r = (int)s.border.Z, t = (int)s.border.W;
        // The border holds left, bottom, right, top, but rows run downwards, so the top strip
        // comes first. A 64-wide sprite with side borders of 20, drawn 200 wide, stretches its 24
        // middle texels over 160 pixels.
        int[] sx = [0, l, s.width - r, s.width], sy = [0, t, s.height - b, s.height];
        float[] dx = [x, x + l, x + w - r, x + w], dy = [y, y + t, y + h - b, y + h];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Draw(s, sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j], dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j], null);
    }

    /// <summary>Draws the source rectangle (sx, sy, sw, sh) of a sprite into (x, y, w, h).</summary>
    public void Draw(Sprite s, int sx0, int sy0, int sw, int sh, float x, float y, float w, float h, Color? tint)
    {
        var c = tint ?? Color.white;
        var src = Pixels(s);
        if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) return;
        // Shrinking averages several samples per pixel so that fine detail is not skipped: 256
        // texels into 80 pixels is 3.2, so 4 taps.
        int tapsX = Math.Max(1, (int)MathF.Ceiling(sw / w)), tapsY = Math.Max(1, (int)MathF.Ceiling(sh / h));
        int i0 = Math.Max(0, (int)MathF.Floor(x)), i1 = Math.Min(width, (int)MathF.Ceiling(x + w));
        int j0 = Math.Max(0, (int)MathF.Floor(y)), j1 = Math.Min(height, (int)MathF.Ceiling(y + h));
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                // Pixel area inside the rectangle (edges of a rectangle may cover part of a pixel).
                float cx0 = MathF.Max(i, x), cx1 = MathF.Min(i + 1, x + w), cy0 = MathF.Max(j, y), cy1 = MathF.Min(j + 1, y + h);
                if (cx1 <= cx0 || cy1 <= cy0) continue;
                float area = (cx1 - cx0) * (cy1 - cy0);
                Vector4 acc = default;
                for (int ty = 0; ty < tapsY; ty++)
                {
                    float py = cy0 + (ty + 0.5f) / tapsY * (cy1 - cy0);
                    // Texel centres lie at half positions: at scale 1 from the origin, the first
                    // row samples at 0.5 and gives v = 0, exactly texel row 0.
                    float v = sy0 + (py - y) / h * sh - 0.5f;
                    for (int tx = 0; tx < tapsX; tx++)
                    {
                        float pxx = cx0 + (tx + 0.5f) / tapsX * (cx1 - cx0);
                        float u = sx0 + (pxx - x) / w * sw - 0.5f;
                        acc += Bilinear(src, s.width, s.height, u, v);
                    }
                }
                acc /= tapsX * tapsY;
                float a = acc.W * c.a * area;
                // Also guards the division below, as a fully transparent average has acc.W = 0.
                if (a <= 0) continue;
                float ia = 1f / acc.W;
                Over((j * width + i) * 4, acc.X * ia * c.r, acc.Y * ia * c.g, acc.Z * ia * c.b, a);
            }
        }
    }

    /// <summary>Premultiplied sample with clamp-to-edge addressing.</summary>
    static Vector4 Bilinear(byte[] p, int w, int h, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        var top = Vector4.Lerp(Texel(p, w, h, x0, y0), Texel(p, w, h, x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Texel(p, w, h, x0, y0 + 1), Texel(p, w, h, x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Weighting colour by alpha before filtering keeps the hidden colour of transparent texels out
    /// of soft edges. Bytes 255, 0, 0, 128 give about (0.5, 0, 0, 0.5).
    /// </summary>
    static Vector4 Texel(byte[] p, int w, int h, int x, int y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        int k = (y * w + x) * 4;
        float a = p[k + 3] * (1f / 255f);
        return new Vector4(p[k] * a, p[k + 1] * a, p[k + 2] * a, 255f * a) * (1f / 255f);
    }

    public void Save(string path)
    {
        var o = new byte[_p.Length];
        for (int k = 0; k < _p.Length; k += 4)
        {
            float a = _p[k + 3];
            float ia = a > 0 ? 1f / a : 0;
            o[k] = B(_p[k] * ia);
            o[k + 1] = B(_p[k + 1] * ia);
            o[k + 2] = B(_p[k + 2] * ia);
            o[k + 3] = B(a);
        }
        Png.Write(path, width, height, o);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128; the clamp catches float
    /// error just past 1.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
