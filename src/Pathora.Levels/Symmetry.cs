/*
 * Writes a level as text once per allowed mirror or turn and keeps the ordinally smallest text as
 * its key. Each text holds the grid's size and one character per cell, with side-line directions
 * turned along with the cells.
 */
using System.Text;

namespace Pathora.Levels;

/// <summary>Identifies levels that are the same grid up to a mirror or turn that keeps the grid's shape.</summary>
public static class Symmetry
{
    public static string CanonicalKey(Level level)
    {
        string? best = null;
        // Swapping rows and columns keeps the shape only of a square grid, so other grids stop
        // before bit 2.
        int transforms = level.Rows == level.Columns ? 8 : 4;
        for (int t = 0; t < transforms; t++)
        {
            string key = Key(level, t);
            if (best is null || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best!;
    }

    // Transform t: bit 0 mirrors columns, bit 1 mirrors rows, bit 2 swaps rows and columns (square grids only).
    private static string Key(Level level, int t)
    {
        int rows = level.Rows, cols = level.Columns;
        bool swap = (t & 4) != 0;
        int outRows = swap ? cols : rows, outCols = swap ? rows : cols;
        var cells = new char[outRows * outCols];
        for (int k = 0; k < level.Count; k++)
        {
            int r = level.Row(k), c = level.Column(k);
            // Mirrors use the source size, so they must precede the swap: on a 3 x 3 grid with t =
            // 5, row 1 column 0 becomes column 2, then lands at row 2 column 1.
            if ((t & 1) != 0) c = cols - 1 - c;
            if ((t & 2) != 0) r = rows - 1 - r;
            if (swap) (r, c) = (c, r);
            char ch;
            if (!level.Active[k]) ch = '#';
            else if (k == level.Start) ch = 'S';
            else if (k == level.Finish) ch = 'F';
            else
            {
                PartType kind = level.Kind[k];
                // Only the swap exchanges the vertical and horizontal kinds; mirrors leave both
                // unchanged.
                if (swap && kind == PartType.UpDown) kind = PartType.LeftRight;
                else if (swap && kind == PartType.LeftRight) kind = PartType.UpDown;
                ch = kind == PartType.SideLine ? (char)('a' + MapDirection(level.Side[k], t)) : (char)('0' + (int)kind);
            }
            cells[r * outCols + c] = ch;
        }
        return new StringBuilder().Append(outRows).Append('x').Append(outCols).Append(':').Append(cells).ToString();
    }

    /// <summary>
    /// Takes the same mirrors-then-swap order as the cells in Key; XOR with 2 reverses a direction.
    /// </summary>
    private static int MapDirection(int d, int t)
    {
        // 0 down, 1 right, 2 up, 3 left
        if ((t & 1) != 0 && d is 1 or 3) d ^= 2;
        if ((t & 2) != 0 && d is 0 or 2) d ^= 2;
        if ((t & 4) != 0) d = d switch { 0 => 3, 3 => 0, 1 => 2, _ => 1 };
        return d;
    }
}
