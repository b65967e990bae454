/*
 * Draws the game's generated art onto PNG contact sheets for inspection by eye, or writes the
 * application icon as loose PNGs or as a single icon file. Main picks the mode from the arguments;
 * without an icon option it goes through the themes, saves their sheets, adds the glow and
 * particle sheets and prints the cost per sprite. The sheet builders place tiles on a fixed grid
 * and leave the stacking of a cell to Cell, while the sample paths are turned into line pieces
 * once, when the class is initialised. The icon container writers work from finished PNG bytes,
 * because their headers need each length in advance.
 */
using Pathora.Art;

namespace ArtSheet;

/// <summary>
/// dotnet run --project tools/ArtSheet -- OUT_DIR : contact sheets of every art family, per theme and difficulty.
/// --icons DIR, --ico FILE, --icns FILE: the application icon for the release packages.
/// </summary>
static class Program
{
    static readonly Theme[] s_themes = [Theme.Neon, Theme.Dark, Theme.Light];
    static readonly ArtBook s_book = ArtBook.Shared;

    static int Main(string[] args)
    {
        // An icon mode is recognised only with exactly two arguments; otherwise the first
        // argument, if there is one, is the output folder for the sheets.
        if (args.Length == 2 && args[0] == "--icons") return Icons(args[1]);
        if (args.Length == 2 && args[0] == "--ico") return IconFile(args[1], IconContainer.Ico);
        if (args.Length == 2 && args[0] == "--icns") return IconFile(args[1], IconContainer.Icns);
        var dir = args.Length > 0 ? args[0] : "artsheets";
        Directory.CreateDirectory(dir);
        foreach (var t in s_themes)
        {
            LineSheet(t).Save(Path.Combine(dir, "line_" + t + ".png"));
            // Native sprite size, the 1080 x 1920 window and the 540 x 960 window.
            foreach (var s in new[] { 192, 150, 75 }) JoinSheet(t, s).Save(Path.Combine(dir, "joins_" + t + "_" + s + ".png"));
            MarkSheet(t).Save(Path.Combine(dir, "marks_" + t + ".png"));
            Sheets.UiSheet(s_book, t).Save(Path.Combine(dir, "ui_" + t + ".png"));
            Sheets.LogoSheet(s_book, t).Save(Path.Combine(dir, "logo_" + t + ".png"));
        }
        GlowSheet().Save(Path.Combine(dir, "glows.png"));
        Sheets.ParticleSheet(s_book).Save(Path.Combine(dir, "particles.png"));
        Console.WriteLine("Sheets written to " + Path.GetFullPath(dir));
        Console.WriteLine("Generation cost per sprite (ms; first of a family includes JIT): family  count  mean  max");
        // Read after all sheets are drawn, so that the figures cover the whole run.
        foreach (var (family, list) in Sheet.costs.OrderBy(k => k.Key))
            Console.WriteLine($"  {family,-16} {list.Count,4}  {list.Average(),6:0.00}  {list.Max(),6:0.00}");
        return 0;
    }

    /// <summary>--icons DIR: the application icon in the freedesktop hicolor layout (DIR/NxN/apps/pathora.png).</summary>
    static int Icons(string dir)
    {
        foreach (var size in IconArt.ThemeSizes)
        {
            var folder = Path.Combine(dir, size + "x" + size, "apps");
            Directory.CreateDirectory(folder);
            Png.Write(Path.Combine(folder, "pathora.png"), size, size, IconArt.App(size).ToRgba8());
        }
        Console.WriteLine("Icons written to " + Path.GetFullPath(dir));
        return 0;
    }

    enum IconContainer { Ico, Icns }

    /// <summary>
    /// --ico FILE (Windows) or --icns FILE (macOS): the icon's PNG sizes in one container. Both formats take PNG
    /// entries as they are, so no other encoder is needed.
    /// </summary>
    static int IconFile(string path, IconContainer kind)
    {
        // The two lists are tied to their writers. An .ico entry has one byte for each side, so
        // 256 is its limit, and a size added for .icns also needs its own code in WriteIcns, where
        // any unlisted size is labelled ic10.
        var sizes = kind == IconContainer.Ico ? new[] { 16, 24, 32, 48, 64, 128, 256 } : new[] { 16, 32, 64, 128, 256, 512, 1024 };
        var pngs = new List<(int size, byte[] png)>();
        foreach (var size in sizes)
        {
            // Encoded in memory first, since both containers state the byte length of an image
            // before its data.
            using var ms = new MemoryStream();
            Png.Write(ms, size, size, IconArt.App(size).ToRgba8());
            pngs.Add((size, ms.ToArray()));
        }
        // Made absolute first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        if (kind == IconContainer.Ico) WriteIco(file, pngs);
        else WriteIcns(file, pngs);
        Console.WriteLine("Icon written to " + Path.GetFullPath(path));
        return 0;
    }

    static void WriteIco(Stream o, List<(int size, byte[] png)> pngs)
    {
        // BinaryWriter writes little-endian, as the .ico format requires. Disposing it also closes
        // the caller's stream, so nothing can be written to that stream after this method.
        using var w = new BinaryWriter(o);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Count);
        // Image data begins after the 6-byte header and one 16-byte entry per image: with 7
        // images, 6 + 112 = 118. Each entry then moves the offset on by the length of its own PNG.
        int offset = 6 + 16 * pngs.Count;
        foreach (var (size, png) in pngs)
        {
            // The format stores a side of 256 as 0, because one byte ends at 255.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            // One colour plane and 32 bits per pixel, followed by the length and position of the
            // data.
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entries above, or their offsets point at the wrong images.
        foreach (var (_, png) in pngs) w.Write(png);
    }

    static void WriteIcns(Stream o, List<(int size, byte[] png)> pngs)
    {
        // The .icns format stores numbers with the highest byte first, the reverse of
        // BinaryWriter: 300 becomes 0, 0, 1, 44.
        static void BigEndian(Stream s, int v) { s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
        static string Type(int size) => size switch
        {
            16 => "icp4", 32 => "icp5", 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", _ => "ic10",
        };
        // The total counts the file's own 8-byte header and, for each image, 8 bytes of code and
        // length besides the PNG.
        int total = 8;
        foreach (var (_, png) in pngs) total += 8 + png.Length;
        o.Write("icns"u8);
        BigEndian(o, total);
        foreach (var (size, png) in pngs)
        {
            o.Write(System.Text.Encoding.ASCII.GetBytes(Type(size)));
            // An entry's length includes its own 8-byte header, so a 1000-byte PNG is announced as
            // 1008.
            BigEndian(o, 8 + png.Length);
            o.Write(png);
        }
    }

    static Color Bg(Theme t) => ArtPalette.background[(int)t];

    static readonly LinePiece[] s_pieces = Enum.GetValues<LinePiece>();

    /// <summary>Rows: difficulties; columns: the plain pieces, then the Empty ones; each on a cell tile with its glow.</summary>
    static Sheet LineSheet(Theme t)
    {
        const int s = 96, pad = 8;
        // Every piece appears twice except the circle, which is left out of the Empty half, hence
        // the minus one.
        int cols = s_pieces.Length * 2 - 1;
        var sheet = new Sheet(pad + cols * (s + pad), pad + 6 * (s + pad), Bg(t));
        for (int d = 0; d < 6; d++)
        {
            int col = 0;
            foreach (var empty in new[] { false, true })
            {
                foreach (var p in s_pieces)
                {
                    // Skipped before the column counter moves, so no gap is left in the row.
                    if (empty && p == LinePiece.circle) continue;
                    float x = pad + col * (s + pad), y = pad + d * (s + pad);
                    Cell(sheet, t, (Dificulty)d, x, y, s, p, empty, null);
                    col++;
                }
            }
        }
        return sheet;
    }

    /// <summary>One cell as the game stacks it: tile, line piece with its glow, then the kind mark.</summary>
    public static void Cell(Sheet sheet, Theme t, Dificulty d, float x, float y, float s, LinePiece? p, bool empty, CellMark? mark)
    {
        // Later draws cover earlier ones, so the tile has to come first and the mark last.
        sheet.Draw(s_book.GridPart(t), x, y, s, s);
        if (p is { } piece)
        {
            // The dot sits 6 units below the centre (y down on the sheet).
            float dy = piece == LinePiece.circle ? 6 * s / CellArt.Cell : 0;
            sheet.Draw(s_book.Piece(piece, empty, d, t), x, y + dy, s, s);
            sheet.Draw(s_book.Glow(piece), x, y + dy, s, s, ArtPalette.GlowTint(d, t));
        }
        if (mark is { } m) sheet.Draw(s_book.Mark(m, d, t), x, y, s, s);
    }

    // A path through a 3 x 3 block: start, straights, corners, special cells, a half end, and a dot in the middle.
    static readonly (int c, int r, LinePiece p, bool empty, CellMark? mark)[] s_path = FromPath(
    [
        (0, 0, CellMark.start), (1, 0, null), (2, 0, null), (2, 1, CellMark.UpDownImage), (2, 2, null),
        (1, 2, CellMark.activateBySideLineImage), (0, 2, null), (0, 1, null),
    ], (1, 1, CellMark.teleportImage));

    // Plain and Empty pieces side by side through 4 x 3.
    static readonly (int c, int r, LinePiece p, bool empty, CellMark? mark)[] s_snake = FromPath(
    [
        (0, 0, null), (1, 0, CellMark.lockImage), (2, 0, null), (3, 0, CellMark.keyImage), (3, 1, CellMark.twoTimesImage),
        (2, 1, null), (1, 1, CellMark.sideLineLeft), (0, 1, CellMark.teleportImage), (0, 2, null), (1, 2, null),
        (2, 2, CellMark.LeftRightImage), (3, 2, CellMark.finish),
    ], null);

    /// <summary>The piece of every cell of a path (columns right, rows down), as the game picks them; marked cells use the Empty form.</summary>
    static (int c, int r, LinePiece p, bool empty, CellMark? mark)[] FromPath((int c, int r, CellMark? mark)[] path, (int c, int r, CellMark mark)? dot)
    {
        var list = new List<(int, int, LinePiece, bool, CellMark?)>();
        // The ends of a path have one neighbour and therefore one side. The path is never closed,
        // even where its ends touch: in s_path the last cell (0, 1) lies right below the first,
        // yet each sees only its neighbour in the list.
        for (int i = 0; i < path.Length; i++)
        {
            var sides = new HashSet<string>();
            foreach (int j in new[] { i - 1, i + 1 })
            {
                if (j < 0 || j >= path.Length) continue;
                // Consecutive cells must be one step apart along a row or column; any other step
                // falls through to "T". Rows grow downwards, so a difference of +1 is the bottom
                // side.
                int dc = path[j].c - path[i].c, dr = path[j].r - path[i].r;
                sides.Add(dc == 1 ? "R" : dc == -1 ? "L" : dr == 1 ? "B" : "T");
            }
            // Sorting makes the key independent of direction. Cell (2, 0) of s_path has its
            // predecessor on the left and its successor below, which gives "BL" and so downLeft.
            string k = string.Join("", sides.OrderBy(s => s));
            // With a single neighbour the piece is named after the opposite side: a cell joined
            // only from below gets up. A path of one cell has an empty key and becomes a circle.
            var p = k switch
            {
                "B" => LinePiece.up,
                "T" => LinePiece.down,
                "L" => LinePiece.right,
                "R" => LinePiece.left,
                "BT" => LinePiece.upDownLine,
                "LR" => LinePiece.leftRightLine,
                "LT" => LinePiece.UpLeft,
                "RT" => LinePiece.upRight,
                "BL" => LinePiece.downLeft,
                "BR" => LinePiece.downRight,
                _ => LinePiece.circle,
            };
            list.Add((path[i].c, path[i].r, p, path[i].mark != null, path[i].mark));
        }
        // The separate dot keeps the plain form although it carries a mark, unlike marked cells on
        // the path.
        if (dot is { } d) list.Add((d.c, d.r, LinePiece.circle, false, d.mark));
        return list.ToArray();
    }

    /// <summary>The two paths at one cell size: on tiles with marks, then the line alone.</summary>
    static Sheet JoinSheet(Theme t, int s)
    {
        const int pad = 24;
        // Room for 3 + 4 columns and 3 + 3 rows with a pad around and between the blocks; at 150
        // that is 1122 x 972.
        var sheet = new Sheet(pad * 3 + 7 * s, pad * 3 + 6 * s, Bg(t));
        // The three cell sizes take two difficulties each, so together they show all six.
        var d1 = s == 75 ? Dificulty.Hard : s == 150 ? Dificulty.Easy : Dificulty.Beginner;
        var d2 = s == 75 ? Dificulty.Expert : s == 150 ? Dificulty.Norm : Dificulty.Pro;
        // Cells are placed without any gap, so a seam or step where two pieces meet becomes
        // visible.
        foreach (var c in s_path) Cell(sheet, t, d1, pad + c.c * s, pad + c.r * s, s, c.p, c.empty, c.mark);
        foreach (var c in s_snake) Cell(sheet, t, d2, pad * 2 + (3 + c.c) * s, pad + c.r * s, s, c.p, c.empty, c.mark);
        // The lower half swaps the two difficulties, so each path is also seen in the other's
        // colours.
        foreach (var c in s_path) LineOnly(sheet, t, d2, pad + c.c * s, pad * 2 + (3 + c.r) * s, s, c.p, c.empty);
        foreach (var c in s_snake) LineOnly(sheet, t, d1, pad * 2 + (3 + c.c) * s, pad * 2 + (3 + c.r) * s, s, c.p, c.empty);
        return sheet;
    }

    static void LineOnly(Sheet sheet, Theme t, Dificulty d, float x, float y, float s, LinePiece p, bool empty)
    {
        // Has to match the shift in Cell, or the dot would sit differently in the two halves of
        // the sheet.
        float dy = p == LinePiece.circle ? 6 * s / CellArt.Cell : 0;
        sheet.Draw(s_book.Piece(p, empty, d, t), x, y + dy, s, s);
        sheet.Draw(s_book.Glow(p), x, y + dy, s, s, ArtPalette.GlowTint(d, t));
    }

    /// <summary>Rows: difficulties; columns: every mark over the dot, the dot alone, the TwoTimes dots lit, the empty image.</summary>
    static Sheet MarkSheet(Theme t)
    {
        const int s = 120, pad = 10;
        var marks = Enum.GetValues<CellMark>();
        int cols = marks.Length + 2;
        var sheet = new Sheet(pad + cols * (s + pad), pad + 6 * (s + pad), Bg(t));
        for (int d = 0; d < 6; d++)
        {
            var dd = (Dificulty)d;
            float y = pad + d * (s + pad);
            for (int m = 0; m < marks.Length; m++)
                Cell(sheet, t, dd, pad + m * (s + pad), y, s, LinePiece.circle, false, marks[m]);
            float x = pad + marks.Length * (s + pad);
            Cell(sheet, t, dd, x, y, s, LinePiece.upDownLine, true, CellMark.twoTimesImage);
            // The dot is 26 cell units wide, scaled to the tile, and its centre lies 0.36 of a
            // side from the middle: 43.2 pixels at 120. Draw takes the top left corner, so half
            // the dot's size is subtracted below.
            float ds = 26 * s / CellArt.Cell, off = 0.36f * s;
            foreach (var (ox, oy) in new[] { (0f, off), (0f, -off), (off, 0f), (-off, 0f) })
                sheet.Draw(s_book.TwoTimesDot(dd, t), x + s / 2 + ox - ds / 2, y + s / 2 + oy - ds / 2, ds, ds);
            x += s + pad;
            sheet.Draw(s_book.GridPart(t), x, y, s, s);
            sheet.Draw(s_book.EmptyImage, x, y, s, s);
        }
        return sheet;
    }

    static Sheet GlowSheet()
    {
        const int s = 150, pad = 12;
        var sheet = new Sheet(pad + 11 * (s + pad), pad + 3 * (s + pad), new Color(0, 0, 0));
        // One column per glow index: the bare glow on black, then its piece in a full cell in the
        // Neon and the Light theme. Difficulties repeat after six, so columns 6 to 10 reuse 0 to
        // 4.
        for (int i = 0; i < 11; i++)
        {
            sheet.Draw(s_book.Glow(i), pad + i * (s + pad), pad, s, s);
            var p = CellArt.PieceOfGlow(i);
            Cell(sheet, Theme.Neon, (Dificulty)(i % 6), pad + i * (s + pad), pad + (s + pad), s, p, false, null);
            Cell(sheet, Theme.Light, (Dificulty)(i % 6), pad + i * (s + pad), pad + 2 * (s + pad), s, p, false, null);
        }
        return sheet;
    }
}
