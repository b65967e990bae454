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
