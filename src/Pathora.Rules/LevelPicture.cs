namespace Pathora.Rules;

/// <summary>
/// A small level written as text, top row first (the record's row 0 is the last line), one mark per cell, marks
/// apart by spaces or side by side: S start, F finish, . plain, # hole, T teleport, 2 twice, v &gt; ^ &lt; side lines
/// (down, right, up, left), L lock, K key, | up and down, - side to side, ? a kind this version does not know.
/// The cell cards' examples and the tests draw their levels this way.
/// </summary>
public static class LevelPicture
{
    /// <summary>The level drawn; throws <see cref="ArgumentException"/> on a mark it does not know or rows of unequal length.</summary>
    public static Level Parse(params string[] picture)
    {
        var marks = picture.Select(Marks).ToArray();
        int rows = marks.Length, columns = rows > 0 ? marks[0].Length : 0, n = rows * columns;
        var kind = new PartType[n];
        var active = new bool[n];
        var side = new int[n];
        int start = -1, finish = -1;
        for (int line = 0; line < rows; line++)
        {
            if (marks[line].Length != columns) throw new ArgumentException($"picture row {line} has {marks[line].Length} cells, the first has {columns}");
            int r = rows - 1 - line;
            for (int c = 0; c < columns; c++)
            {
                int k = r * columns + c;
                var m = marks[line][c];
                active[k] = m != "#";
                if (m == "S") start = k;
                if (m == "F") finish = k;
                kind[k] = m switch
                {
                    "S" or "F" or "." or "#" => PartType.Casual,
                    "T" => PartType.Teleport,
                    "2" => PartType.TwoTimes,
                    "v" or ">" or "^" or "<" => PartType.SideLine,
                    "L" => PartType.LockPart,
                    "K" => PartType.KeyPart,
                    "|" => PartType.UpDown,
                    "-" => PartType.LeftRight,
                    "?" => (PartType)9,
                    _ => throw new ArgumentException($"unknown picture mark '{m}'"),
                };
                side[k] = m switch { ">" => 1, "^" => 2, "<" => 3, _ => 0 };
            }
        }
        return new Level(rows, columns, kind, active, side, start, finish);
    }

    static string[] Marks(string row) =>
        row.Contains(' ') ? row.Split(' ', StringSplitOptions.RemoveEmptyEntries) : row.Select(ch => ch.ToString()).ToArray();
}
