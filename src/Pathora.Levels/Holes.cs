/*
 * Builds a row-major grid of active cells with holes cut out, and checks whether such a grid hangs
 * together. Make starts with a full grid, and its local functions share that array, so holes only
 * accumulate and overlapping ones count once. Make itself does not test the result, so a pattern
 * may split the grid or leave few cells; Connected gives that verdict.
 */
namespace Pathora.Levels;

/// <summary>Hole patterns. Most are mirror-symmetric so the grids read as shapes rather than noise.</summary>
public static class Holes
{
    public static bool[] Make(HoleStyle style, int rows, int cols, Rng rng)
    {
        var active = new bool[rows * cols];
        Array.Fill(active, true);
        void Hole(int r, int c)
        {
            // Out-of-range cells are ignored, so the patterns can aim past an edge on small grids
            // without bounds checks of their own.
            if (r >= 0 && r < rows && c >= 0 && c < cols) active[r * cols + c] = false;
        }
        void Mirror(int r, int c)
        {
            Hole(r, c);
            // In the middle column of an odd width both calls hit the same cell, so a mirrored
            // hole may remove just one.
            Hole(r, cols - 1 - c);
        }
        int area = rows * cols;
        switch (style)
        {
            case HoleStyle.None:
                break;
            case HoleStyle.Corners:
                Corners(rng.Between(0, area >= 16 ? 3 : 1));
                break;
            case HoleStyle.Notches:
                Notches(rng.Between(1, 2));
                break;
            case HoleStyle.Center:
                Center();
                break;
            case HoleStyle.Scatter:
                // Both bounds grow with the area: a 5 by 5 grid passes 1 and 3. These count
                // attempts, since picks may repeat or be mirrored.
                Scatter(rng.Between(Math.Max(1, area / 14), Math.Max(2, area / 8)));
                break;
            case HoleStyle.Mixed:
                switch (rng.Below(4))
                {
                    case 0: Corners(rng.Between(1, 3)); break;
                    case 1: Notches(1); if (rng.Chance(50)) Corners(1); break;
                    case 2: Center(); if (rng.Chance(50)) Corners(1); break;
                    default: Scatter(rng.Between(1, Math.Max(1, area / 12))); break;
                }
                break;
        }
        return active;

        void Corners(int count)
        {
            var corners = new List<(int R, int C)> { (0, 0), (0, cols - 1), (rows - 1, 0), (rows - 1, cols - 1) };
            rng.Shuffle(corners);
            bool mirrored = area >= 20 && rng.Chance(50);
            for (int i = 0; i < count && i < corners.Count; i++)
            {
                var (r, c) = corners[i];
                if (mirrored) Mirror(r, c); else Hole(r, c);
                // Larger grids sometimes lose a two-cell bite instead of one cell.
                if (area >= 30 && rng.Chance(35)) Hole(r, c == 0 ? 1 : cols - 2);
            }
        }

        void Notches(int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (rng.Chance(50)) Mirror(rng.Between(1, rows - 2), 0);
                else
                {
                    int c = rng.Between(1, Math.Max(1, cols - 2));
                    Hole(rng.Chance(50) ? 0 : rows - 1, c);
                }
            }
        }

        void Center()
        {
            int r = rows / 2, c = cols / 2;
            Hole(r, c);
            // The row offset is -1 or +1, so the second hole touches the centre from above or
            // below.
            if (area >= 30 && rng.Chance(60)) Hole(r - 1 + rng.Below(2) * 2, c);
            if (area >= 42 && rng.Chance(40)) { Hole(r, c - 1); Hole(r, c + 1); }
        }

        void Scatter(int count)
        {
            for (int i = 0; i < count; i++)
            {
                int r = rng.Below(rows), c = rng.Below(cols);
                if (rng.Chance(60)) Mirror(r, c); else Hole(r, c);
            }
        }
    }

    /// <summary>Active cells form one orthogonally connected piece, and there are enough of them to play.</summary>
    public static bool Connected(bool[] active, int rows, int cols)
    {
        int n = rows * cols, first = -1, total = 0;
        for (int k = 0; k < n; k++)
            if (active[k]) { total++; if (first < 0) first = k; }
        // A 5 by 5 grid needs at least 16 active cells (25 * 2 / 3). Passing this also guarantees
        // that first is a real index before it is pushed.
        if (total < Math.Max(4, n * 2 / 3)) return false;
        var seen = new bool[n];
        var stack = new Stack<int>();
        stack.Push(first);
        seen[first] = true;
        int reached = 1;
        while (stack.Count > 0)
        {
            int k = stack.Pop();
            for (int d = 0; d < 4; d++)
            {
                int m = Level.Step(rows, cols, k, d);
                // Marking a cell when it is pushed, not when popped, keeps it from being counted
                // twice through two neighbours.
                if (m >= 0 && active[m] && !seen[m]) { seen[m] = true; reached++; stack.Push(m); }
            }
        }
        return reached == total;
    }
}
