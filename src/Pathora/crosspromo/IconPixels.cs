namespace Tolvo.Tools.MoreGames;

/// <summary>Worker-side preparation of a decoded icon: scaled down to the size it is shown at, corners rounded as app icons are.</summary>
public static class IconPixels
{
    /// <summary>Corner radius as a share of the icon's shorter side.</summary>
    public const float CornerShare = 0.2f;

    public static DecodedImage Prepare(DecodedImage image, int maxSide)
    {
        var scaled = image.width > maxSide || image.height > maxSide ? Shrink(image, maxSide) : Copy(image);
        RoundCorners(scaled, CornerShare * Math.Min(scaled.width, scaled.height));
        return scaled;
    }

    static DecodedImage Copy(DecodedImage image) => new(image.width, image.height, (byte[])image.rgba.Clone());

    /// <summary>Box filter: each target pixel averages the source pixels it covers, weighted by alpha.</summary>
    static DecodedImage Shrink(DecodedImage src, int maxSide)
    {
        var scale = (float)maxSide / Math.Max(src.width, src.height);
        int w = Math.Max(1, (int)MathF.Round(src.width * scale)), h = Math.Max(1, (int)MathF.Round(src.height * scale));
        var dst = new byte[w * h * 4];
        var s = src.rgba;
        for (int y = 0; y < h; y++)
        {
            int y0 = y * src.height / h, y1 = Math.Max(y0 + 1, (y + 1) * src.height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * src.width / w, x1 = Math.Max(x0 + 1, (x + 1) * src.width / w);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * src.width * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        int pa = s[i + 3];
                        r += s[i] * pa;
                        g += s[i + 1] * pa;
                        b += s[i + 2] * pa;
                        a += pa;
                        n++;
                    }
                }
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a);
                    dst[o + 1] = (byte)(g / a);
                    dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new DecodedImage(w, h, dst);
    }

    /// <summary>Fades alpha outside a rounded rectangle, with one pixel of anti-aliasing.</summary>
    static void RoundCorners(DecodedImage img, float radius)
    {
        if (radius < 1) return;
        int w = img.width, h = img.height, r = (int)MathF.Ceiling(radius);
        var px = img.rgba;
        for (int y = 0; y < Math.Min(r, h); y++)
        {
            for (int x = 0; x < Math.Min(r, w); x++)
            {
                // Distance from the corner circle's centre, measured at the pixel's centre.
                float dx = radius - (x + 0.5f), dy = radius - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                if (d <= -0.5f) continue;
                float keep = Math.Clamp(0.5f - d, 0f, 1f);
                Scale(px, (y * w + x) * 4 + 3, keep);
                Scale(px, (y * w + (w - 1 - x)) * 4 + 3, keep);
                Scale(px, ((h - 1 - y) * w + x) * 4 + 3, keep);
                Scale(px, ((h - 1 - y) * w + (w - 1 - x)) * 4 + 3, keep);
            }
        }
    }

    static void Scale(byte[] px, int i, float keep) => px[i] = (byte)MathF.Round(px[i] * keep);
}
