namespace Pathora.Platform;

/// <summary>
/// Breaks a label's text into lines that fit its box and, when even wrapped it does not fit (a long word, or more
/// lines than the box holds), shrinks it step by step down to <see cref="MinShrink"/> of its size. One rule for the
/// window's renderer and for the tests that lay every screen out in every language.
/// </summary>
public static class TextLayout
{
    /// <summary>Text is never drawn smaller than this share of its size: past it the box is too small, not the text too long.</summary>
    public const float MinShrink = 0.6f;
    public const float LineHeight = 1.15f;
    const float Step = 0.92f;

    /// <summary>The width of a text at a size, in the box's units.</summary>
    public delegate float Measure(string text, float size);

    public sealed class Result
    {
        public readonly List<string> lines = new();
        public float size;
        /// <summary>Whether the lines fit the box (false: they overflow even at the smallest size).</summary>
        public bool fits;
        public float widest;
    }

    public static Result Fit(string text, float size, float boxWidth, float boxHeight, float lineSpacing, Measure measure, Result? into = null)
    {
        var r = into ?? new Result();
        float s = size;
        while (true)
        {
            Wrap(text, s, boxWidth, measure, r);
            float height = r.lines.Count * s * LineHeight * lineSpacing;
            // A one-line label may sit in a box a little lower than its line; only more lines than fit count.
            bool tall = r.lines.Count > 1 && height > boxHeight + 0.5f;
            r.fits = r.widest <= boxWidth + 0.5f && !tall;
            r.size = s;
            if (r.fits)
            {
                Balance(text, s, boxWidth, measure, r);
                return r;
            }
            if (s * Step < size * MinShrink) return r;
            s *= Step;
        }
    }

    /// <summary>
    /// Wrapped text whose last line is left short (a word or two, in Japanese a character and its full stop) is broken
    /// again at the narrowest width that keeps as many lines, so the lines share the words evenly.
    /// </summary>
    static void Balance(string text, float size, float boxWidth, Measure measure, Result r)
    {
        int count = r.lines.Count;
        if (count < 2 || measure(r.lines[^1], size) >= r.widest / 2) return;
        float lo = 0, hi = boxWidth;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) / 2;
            Wrap(text, size, mid, measure, r);
            if (r.lines.Count <= count && r.widest <= mid + 0.5f) hi = mid;
            else lo = mid;
        }
        Wrap(text, size, hi, measure, r);
    }

    static void Wrap(string text, float size, float boxWidth, Measure measure, Result r)
    {
        r.lines.Clear();
        r.widest = 0;
        var line = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            line.Clear();
            foreach (var (word, space) in TextBreaks.Pieces(paragraph))
            {
                var candidate = line.Length == 0 ? word : line + (space ? " " : "") + word;
                if (line.Length > 0 && measure(candidate, size) > boxWidth)
                {
                    Add(r, line.ToString(), size, measure);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            Add(r, line.ToString(), size, measure);
        }
    }

    static void Add(Result r, string line, float size, Measure measure)
    {
        r.lines.Add(line);
        r.widest = MathF.Max(r.widest, measure(line, size));
    }
}
