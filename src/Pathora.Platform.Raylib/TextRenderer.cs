using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using FallbackRun = Pathora.Platform.FontFallback.Run;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Lays out labels (wrapping at spaces, once per change) and draws them with their outline and glow. A text with
/// characters the label's face lacks is drawn in runs, each with a face that has them (see <see cref="FontFallback"/>);
/// characters no face has are drawn as the face's missing-glyph box.
/// </summary>
sealed class TextRenderer
{
    readonly FontCache _fonts;

    public TextRenderer(FontCache fonts) => _fonts = fonts;

    /// <summary>A piece of a line drawn with one face (or, with no font, the missing-glyph boxes of its characters).</summary>
    readonly struct Segment
    {
        public readonly Font font;
        public readonly bool missing;
        public readonly byte[] utf8;
        public readonly float x, width, scale;
        public readonly int boxes;

        public Segment(Font font, bool missing, byte[] utf8, float x, float width, float scale, int boxes)
        {
            this.font = font;
            this.missing = missing;
            this.utf8 = utf8;
            this.x = x;
            this.width = width;
            this.scale = scale;
            this.boxes = boxes;
        }
    }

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
        public FontAsset? checkedFont;
        /// <summary>Every character is in the label's own face: one piece a line.</summary>
        public bool plain = true;
        public int fallbackGeneration;
        public ulong fontsGeneration;
        /// <summary>The lines, each in pieces by face (one piece when the text is plain).</summary>
        public readonly List<(Segment[] segments, float width)> lines = new();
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
        var fallback = FontFallback.Current;
        if (!ReferenceEquals(cache.checkedText, label.text) || !ReferenceEquals(cache.checkedFont, label.font))
        {
            cache.checkedText = label.text;
            cache.checkedFont = label.font;
            cache.allGlyphs = FontCache.NeedsAllGlyphs(label.text);
            cache.plain = !cache.allGlyphs || fallback.Covers(label.font, label.text);
            cache.fallbackGeneration = fallback.Generation;
            cache.text = null!; // laid out again
        }
        // A desktop face found since, or a face baked again (the pieces hold its atlas): the runs are laid out again.
        if (!cache.plain && (cache.fallbackGeneration != fallback.Generation || cache.fontsGeneration != _fonts.Generation))
        {
            cache.fallbackGeneration = fallback.Generation;
            cache.text = null!;
        }
        // A text or size new to the cache makes sure its face holds the rarer characters it draws; other frames only look up.
        bool fresh = cache.text != label.text || cache.size != pixelSize;
        var font = cache.allGlyphs && fresh
            ? _fonts.FontFor(label.font, pixelSize, true, Characters(label.text, label.font, fallback))
            : _fonts.FontFor(label.font.resourcePath, pixelSize, cache.allGlyphs);
        var spacing = 0f;
        var boxWidth = r.width * sx;
        var boxHeight = r.height * sy;
        if (cache.text != label.text || cache.size != pixelSize || cache.path != label.font.resourcePath || cache.bakedSize != font.BaseSize
            || cache.fontTexture != font.Texture.Id || MathF.Abs(cache.width - boxWidth) > 0.5f || MathF.Abs(cache.height - boxHeight) > 0.5f)
        {
            if (cache.plain) Layout(cache, label, font, pixelSize, boxWidth, boxHeight, spacing);
            else LayoutRuns(cache, label, font, pixelSize, boxWidth, boxHeight, spacing, fallback);
        }
        DrawLines(c, cache, label, r, sx, sy, deg, stats);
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
        // The extra byte stays zero and ends the string for the native calls, which get no length;
        // it also keeps the array from being empty.
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>Breaks the text into lines that fit the box, shrinking it where it must, measured once per change.</summary>
    static void Layout(TextCache cache, Label label, Font font, int size, float boxWidth, float boxHeight, float spacing)
    {
        Laying(cache, label, font, size, boxWidth, boxHeight);
        var fit = TextLayout.Fit(label.text, size, boxWidth, boxHeight, label.lineSpacing, (t, s) => Measure(font, Utf8(t), s, spacing), cache.fit);
        cache.drawSize = fit.size;
        foreach (var line in fit.lines)
        {
            var utf8 = Utf8(line);
            var w = Measure(font, utf8, fit.size, spacing);
            cache.lines.Add(([new Segment(font, false, utf8, 0, w, 1, 0)], w));
        }
    }

    /// <summary>What a layout is made for, so a change of any of it lays the text out again.</summary>
    static void Laying(TextCache cache, Label label, Font font, int size, float boxWidth, float boxHeight)
    {
        cache.text = label.text;
        cache.size = size;
        cache.width = boxWidth;
        cache.height = boxHeight;
        cache.path = label.font.resourcePath;
        cache.bakedSize = font.BaseSize;
        cache.fontTexture = font.Texture.Id;
        cache.lines.Clear();
    }

    /// <summary>The characters of a text its own face draws (beyond the usual set, they are baked on demand).</summary>
    static IEnumerable<int> Characters(string text, FontAsset face, FontFallback fallback)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && fallback.Has(face, rune.Value)) yield return rune.Value;
    }

    static IEnumerable<int> RunCharacters(string text, FallbackRun run)
    {
        foreach (var rune in text.AsSpan(run.start, run.length).ToString().EnumerateRunes())
            if (rune.Value >= 32) yield return rune.Value;
    }

    readonly List<FallbackRun> _runs = new();

    /// <summary>The width of a text drawn in runs: each run in its face, each missing character its box's advance.</summary>
    float MeasureRuns(string text, float size, FontAsset primary, int pixelSize, FontFallback fallback, float spacing)
    {
        float w = 0;
        foreach (var run in fallback.Split(primary, text, _runs))
        {
            var piece = text.Substring(run.start, run.length);
            float scale = run.face?.scale / primary.scale ?? 1;
            if (run.face == null || ReferenceEquals(run.face, FontFallback.Pending) || FaceFont(run.face, (int)MathF.Ceiling(pixelSize * scale), text, run) is not { } f)
            {
                w += Boxes(piece) * MissingBox(primary, size).advance;
                continue;
            }
            w += Measure(f, Utf8(piece), size * scale, spacing);
        }
        return w;
    }

    /// <summary>A run's face at a size: a shipped face at once, a desktop face once a worker has baked it (null until then: room is kept).</summary>
    Font? FaceFont(FontAsset face, int pixelSize, string text, FallbackRun run) =>
        face.file != null ? _fonts.FontIfReady(face, pixelSize, RunCharacters(text, run)) : _fonts.FontFor(face, pixelSize, true, RunCharacters(text, run));

    static int Boxes(string piece)
    {
        int n = 0;
        foreach (var rune in piece.EnumerateRunes())
            if (rune.Value > 32) n++;
        return n;
    }

    readonly Dictionary<string, FontMetrics?> _metrics = new();

    FontMetrics? Metrics(FontAsset face)
    {
        if (!_metrics.TryGetValue(face.resourcePath, out var m))
            _metrics[face.resourcePath] = m = FontFiles.Read(face) is { } bytes ? FontMetrics.Read(bytes) : null;
        return m;
    }

    (float advance, float left, float right, float top) MissingBox(FontAsset face, float size) =>
        Metrics(face)?.MissingBox(size) ?? (size * 0.6f, size * 0.05f, size * 0.55f, size * 0.7f);

    void LayoutRuns(TextCache cache, Label label, Font font, int size, float boxWidth, float boxHeight, float spacing, FontFallback fallback)
    {
        Laying(cache, label, font, size, boxWidth, boxHeight);
        var primary = label.font;
        var fit = TextLayout.Fit(label.text, size, boxWidth, boxHeight, label.lineSpacing, (t, s) => MeasureRuns(t, s, primary, size, fallback, spacing), cache.fit);
        cache.drawSize = fit.size;
        foreach (var logical in fit.lines)
        {
            var line = TextBidi.Visual(logical);
            var segments = new List<Segment>();
            float x = 0;
            foreach (var run in fallback.Split(primary, line, _runs))
            {
                var piece = line.Substring(run.start, run.length);
                float scale = run.face?.scale / primary.scale ?? 1;
                var f = run.face == null || ReferenceEquals(run.face, FontFallback.Pending) ? null
                    : ReferenceEquals(run.face, primary) ? font : FaceFont(run.face, (int)MathF.Ceiling(size * scale), line, run);
                if (f is not { } runFont)
                {
                    var box = MissingBox(primary, fit.size);
                    int n = Boxes(piece);
                    // Characters still looked for take their room; only those no face has are drawn as boxes.
                    segments.Add(new Segment(font, true, [], x, n * box.advance, 1, run.face == null ? n : 0));
                    x += n * box.advance;
                    continue;
                }
                var utf8 = Utf8(piece);
                var w = Measure(runFont, utf8, fit.size * scale, spacing);
                segments.Add(new Segment(runFont, false, utf8, x, w, scale, 0));
                x += w;
            }
            cache.lines.Add((segments.ToArray(), x));
        }
        // Measuring may have baked a face's first size: the pieces hold the atlases there are now.
        cache.fontsGeneration = _fonts.Generation;
    }

    void DrawLines(in DrawCommand c, TextCache cache, Label label, Rect r, float sx, float sy, float deg, DrawStats stats)
    {
        var boxWidth = r.width * sx;
        var boxHeight = r.height * sy;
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
        bool glow = material != null && material.glowColor.a > 0 && material.glowRadius > 0;
        bool outline = material != null && material.outlineColor.a > 0 && material.outlineWidth > 0;
        for (int i = 0; i < cache.lines.Count; i++)
        {
            var (segments, w) = cache.lines[i];
            var x0 = hAlign == 0 ? 0 : hAlign == 1 ? (boxWidth - w) * 0.5f : boxWidth - w;
            var y = y0 + i * lineHeight + (lineHeight - drawSize) * 0.5f;
            foreach (var seg in segments)
            {
                var pos = topLeft + ux * (x0 + seg.x) + uy * y;
                if (seg.missing)
                {
                    DrawBoxes(seg, label.font, pos, ux, uy, drawSize, Metrics(label.font)?.Baseline(drawSize) ?? drawSize * 0.8f, deg, color);
                    continue;
                }
                var size = drawSize * seg.scale;
                if (glow)
                {
                    var g = RaylibRenderer.ToRl(material!.glowColor.WithAlpha(material.glowColor.a * c.color.a * 0.35f));
                    var gr = material.glowRadius * sy;
                    for (int k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4;
                        DrawUtf8(seg.font, seg.utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * gr, deg, size, 0, g);
                    }
                }
                if (outline)
                {
                    var o = RaylibRenderer.ToRl(material!.outlineColor.WithAlpha(material.outlineColor.a * c.color.a));
                    var ow = MathF.Max(1, material.outlineWidth * sy);
                    for (int k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4;
                        DrawUtf8(seg.font, seg.utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, deg, size, 0, o);
                    }
                }
                DrawUtf8(seg.font, seg.utf8, pos, deg, size, 0, color);
                stats.Text(seg.font.Texture.Id, seg.width * size, glow, outline);
            }
        }
    }

    /// <summary>The missing-glyph box of the label's face for each character no face has: an outline on the baseline, cap high.</summary>
    void DrawBoxes(in Segment seg, FontAsset face, Vector2 pos, Vector2 ux, Vector2 uy, float size, float baseline, float deg, RlColor color)
    {
        var box = MissingBox(face, size);
        float thickness = MathF.Max(1, size * 0.07f);
        for (int k = 0; k < seg.boxes; k++)
        {
            var left = pos + ux * (k * box.advance + box.left) + uy * (baseline - box.top);
            float width = box.right - box.left, height = box.top;
            Edge(left, ux, uy, width, thickness, deg, color);
            Edge(left + uy * (height - thickness), ux, uy, width, thickness, deg, color);
            Edge(left, ux, uy, thickness, height, deg, color);
            Edge(left + ux * (width - thickness), ux, uy, thickness, height, deg, color);
        }
    }

    static void Edge(Vector2 at, Vector2 ux, Vector2 uy, float w, float h, float deg, RlColor color) =>
        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, w, h), Vector2.Zero, deg, color);

    /// <summary>The pixel size a label is drawn at; large sizes are bucketed so animated scales don't bake a font per frame.</summary>
    public static int PixelSize(Label label, float screenScale)
    {
        var size = Math.Max(4, (int)MathF.Round(label.fontSize * label.font.scale * screenScale));
        if (size > 48) size = (size + 3) / 4 * 4;
        else if (size > 24) size = (size + 1) / 2 * 2;
        return size;
    }
}
