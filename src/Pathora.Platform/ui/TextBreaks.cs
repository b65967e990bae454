namespace Pathora.Platform;

/// <summary>
/// Where a paragraph may break into lines: at spaces, and between the characters of Chinese, Japanese and Korean-less
/// scripts that write no spaces (Korean uses spaces and breaks there). Closing punctuation and small kana never start a
/// line, opening brackets never end one.
/// </summary>
public static class TextBreaks
{
    /// <summary>One unbreakable piece of a paragraph; <paramref name="space"/>: a space stood before it.</summary>
    public readonly record struct Piece(string text, bool space);

    public static List<Piece> Pieces(string paragraph)
    {
        var pieces = new List<Piece>();
        var current = new System.Text.StringBuilder();
        bool space = false, pendingSpace = false;
        void Flush()
        {
            if (current.Length == 0) return;
            pieces.Add(new Piece(current.ToString(), space));
            current.Clear();
            space = false;
        }
        for (int i = 0; i < paragraph.Length; i++)
        {
            var c = paragraph[i];
            if (c == ' ')
            {
                Flush();
                pendingSpace = true;
                continue;
            }
            bool breakBefore = current.Length > 0 && (IsIdeographic(c) || IsIdeographic(current[^1]))
                && !NoBreakBefore(c) && !NoBreakAfter(current[^1]);
            if (breakBefore) Flush();
            if (current.Length == 0)
            {
                space = pendingSpace;
                pendingSpace = false;
            }
            current.Append(c);
        }
        Flush();
        return pieces;
    }

    /// <summary>Characters written without spaces between words: kana, CJK ideographs and their punctuation.</summary>
    public static bool IsIdeographic(char c) =>
        c is >= '\u3000' and <= '\u30FF' // CJK punctuation, hiragana, katakana
            or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' // ideographs
            or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF'; // compatibility ideographs, full-width forms

    static bool NoBreakBefore(char c) => "、。，．,.!?！？：；:;）」』】〕〉》”’ー・…ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮ々".IndexOf(c) >= 0;

    static bool NoBreakAfter(char c) => "（「『【〔〈《“‘".IndexOf(c) >= 0;
}

/// <summary>
/// Right-to-left words (Hebrew, Arabic and the scripts near them) in a left-to-right line, put in the order they are
/// read: each stretch from a right-to-left letter to the last one (or a number after it) before the next left-to-right letter is turned
/// round, its numbers kept as they are written and each letter kept with its marks. Not the whole Unicode algorithm:
/// enough for a name from outside in a game whose own texts run left to right.
/// </summary>
public static class TextBidi
{
    public static bool RightToLeft(int c) => c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    static bool LeftToRight(System.Text.Rune r) => !RightToLeft(r.Value) && System.Text.Rune.IsLetter(r);

    /// <summary>The line in drawing order (the same string when it has no right-to-left letter).</summary>
    public static string Visual(string line)
    {
        bool any = false;
        foreach (var r in line.EnumerateRunes()) any |= RightToLeft(r.Value);
        if (!any) return line;
        // Clusters: a character with the marks that follow it.
        var clusters = new List<string>();
        var kinds = new List<int>(); // 1 right-to-left, -1 left-to-right, 0 neither (spaces, punctuation, digits)
        var digits = new List<bool>();
        foreach (var r in line.EnumerateRunes())
        {
            var cat = System.Text.Rune.GetUnicodeCategory(r);
            if (clusters.Count > 0 && cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
            {
                clusters[^1] += r.ToString();
                continue;
            }
            clusters.Add(r.ToString());
            kinds.Add(RightToLeft(r.Value) ? 1 : LeftToRight(r) ? -1 : 0);
            digits.Add(System.Text.Rune.IsDigit(r));
        }
        var sb = new System.Text.StringBuilder(line.Length);
        for (int i = 0; i < clusters.Count;)
        {
            if (kinds[i] != 1)
            {
                sb.Append(clusters[i++]);
                continue;
            }
            // The stretch ends at its last right-to-left letter or number before a left-to-right letter (or the line's end).
            int end = i;
            for (int j = i; j < clusters.Count && kinds[j] != -1; j++)
                if (kinds[j] == 1 || digits[j]) end = j;
            for (int j = end; j >= i;)
            {
                if (!digits[j])
                {
                    sb.Append(clusters[j--]);
                    continue;
                }
                int first = j;
                while (first > i && digits[first - 1]) first--;
                for (int k = first; k <= j; k++) sb.Append(clusters[k]);
                j = first - 1;
            }
            i = end + 1;
        }
        return sb.ToString();
    }
}
