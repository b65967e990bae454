using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Lays out labels (wrapping at spaces, once per change) and draws them with their outline and glow.</summary>
sealed class TextRenderer
{
    readonly FontCache _fonts;

    public TextRenderer(FontCache fonts) => _fonts = fonts;

    sealed class TextCache
    {
        public string text = "";
        public float width, height;
        public int size;
        /// <summary>The size the lines are drawn at: the label's, or less where it had to shrink to fit.</summary>
        public float drawSize;
        public readonly TextLayout.Result fit = new();
        public string path = "";
        public int bakedSize;
        /// <summary>The atlas the lines were measured with (a size baked again with more glyphs measures anew).</summary>
        public uint fontTexture;
        public string? checkedText;
        public bool allGlyphs;
        public readonly List<(byte[] utf8, float width)> lines = new();
    }

    public void Draw(in DrawCommand c, DrawStats stats)
    {
        var label = c.label!;
        var r = c.rect;
        RaylibRenderer.Decompose(c, r, out _, out var sx, out var sy, out var deg);
        var pixelSize = PixelSize(label, sy);
        var cache = label.backendCache as TextCache;
        if (cache == null)
        {
            cache = new TextCache();
            label.backendCache = cache;
        }
        if (!ReferenceEquals(cache.checkedText, label.text))
        {
            cache.checkedText = label.text;
            cache.allGlyphs = FontCache.NeedsAllGlyphs(label.text);
        }
        var font = _fonts.FontFor(label.font.resourcePath, pixelSize, cache.allGlyphs);
        var spacing = 0f;
        var boxWidth = r.width * sx;
        var boxHeight = r.height * sy;
        if (cache.text != label.text || cache.size != pixelSize || cache.path != label.font.resourcePath || cache.bakedSize != font.BaseSize
            || cache.fontTexture != font.Texture.Id || MathF.Abs(cache.width - boxWidth) > 0.5f || MathF.Abs(cache.height - boxHeight) > 0.5f)
            Layout(cache, label, font, pixelSize, boxWidth, boxHeight, spacing);
        var drawSize = cache.drawSize;
        var lineHeight = drawSize * TextLayout.LineHeight * label.lineSpacing;
        var total = lineHeight * cache.lines.Count;
        var vAlign = (int)label.alignment / 3; // 0 upper, 1 middle, 2 lower
        var hAlign = (int)label.alignment % 3;
        var y0 = vAlign == 0 ? 0 : vAlign == 1 ? (boxHeight - total) * 0.5f : boxHeight - total;
        // Everything is positioned relative to the rect's top-left corner, then turned with the rect.
        var topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), c.matrix);
        var rad = deg * MathF.PI / 180f;
        var ux = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var uy = new Vector2(-ux.Y, ux.X);
        var color = RaylibRenderer.ToRl(c.color);
        var material = (label as StyledLabel)?.fontMaterial;
        for (int i = 0; i < cache.lines.Count; i++)
        {
            var (utf8, w) = cache.lines[i];
            var x = hAlign == 0 ? 0 : hAlign == 1 ? (boxWidth - w) * 0.5f : boxWidth - w;
            var y = y0 + i * lineHeight + (lineHeight - drawSize) * 0.5f;
            var pos = topLeft + ux * x + uy * y;
            if (material != null && material.glowColor.a > 0 && material.glowRadius > 0)
            {
                var g = RaylibRenderer.ToRl(material.glowColor.WithAlpha(material.glowColor.a * c.color.a * 0.35f));
                var gr = material.glowRadius * sy;
                for (int k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawUtf8(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * gr, deg, drawSize, spacing, g);
                }
            }
            if (material != null && material.outlineColor.a > 0 && material.outlineWidth > 0)
            {
                var o = RaylibRenderer.ToRl(material.outlineColor.WithAlpha(material.outlineColor.a * c.color.a));
                var ow = MathF.Max(1, material.outlineWidth * sy);
                for (int k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawUtf8(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, deg, drawSize, spacing, o);
                }
            }
            DrawUtf8(font, utf8, pos, deg, drawSize, spacing, color);
            stats.Text(font.Texture.Id, w * drawSize, material != null && material.glowColor.a > 0 && material.glowRadius > 0, material != null && material.outlineColor.a > 0 && material.outlineWidth > 0);
        }
    }

    static unsafe void DrawUtf8(Font font, byte[] utf8, Vector2 pos, float deg, float size, float spacing, RlColor color)
    {
        fixed (byte* p = utf8)
            Raylib.DrawTextPro(font, (sbyte*)p, pos, Vector2.Zero, deg, size, spacing, color);
    }

    static unsafe float Measure(Font font, byte[] utf8, float size, float spacing)
    {
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    static byte[] Utf8(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>Breaks the text into lines that fit the box, shrinking it where it must, measured once per change.</summary>
    static void Layout(TextCache cache, Label label, Font font, int size, float boxWidth, float boxHeight, float spacing)
    {
        cache.text = label.text;
        cache.size = size;
        cache.width = boxWidth;
        cache.height = boxHeight;
        cache.path = label.font.resourcePath;
        cache.bakedSize = font.BaseSize;
        cache.fontTexture = font.Texture.Id;
        cache.lines.Clear();
        var fit = TextLayout.Fit(label.text, size, boxWidth, boxHeight, label.lineSpacing, (t, s) => Measure(font, Utf8(t), s, spacing), cache.fit);
        cache.drawSize = fit.size;
        foreach (var line in fit.lines)
        {
            var utf8 = Utf8(line);
            cache.lines.Add((utf8, Measure(font, utf8, fit.size, spacing)));
        }
    }

    /// <summary>The pixel size a label is drawn at; large sizes are bucketed so animated scales don't bake a font per frame.</summary>
    public static int PixelSize(Label label, float screenScale)
    {
        var size = Math.Max(4, (int)MathF.Round(label.fontSize * label.font.scale * screenScale));
        if (size > 48) size = (size + 3) / 4 * 4;
        else if (size > 24) size = (size + 1) / 2 * 2;
        return size;
    }
}
