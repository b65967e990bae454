using System.Numerics;
using System.Text;

namespace Pathora.Rules;

/// <summary>Why a text is not a level the game can open.</summary>
public enum ShareCodeProblem
{
    None,
    Empty,
    /// <summary>A character that no code holds.</summary>
    NotACode,
    /// <summary>The check characters do not match, or what they cover is not a level with its solution.</summary>
    Damaged,
    NewerVersion,
    TooLarge,
}

/// <summary>
/// A level with its solution as a short code of digits and capital letters, for chat and e-mail.
/// <para>Layout: one version character, the body, three check characters. The alphabet is Crockford's base 32
/// (digits and letters without I, L, O, U), read case-blind with I and L taken as 1 and O as 0, so a code read out
/// loud or retyped still opens; spaces, line breaks and dashes a mail program adds are skipped.</para>
/// <para>The body is one number in mixed radix, most significant character first, holding in order: columns − 1
/// and rows − 1 (radix 16 each); per cell in record order "plain cell?" (radix 2), else "hole?" (radix 2), else one
/// of ten special kinds, the side line's direction folded into the kind (radix 10); the start as its place among the
/// plain cells and the finish among the others; then the solution as moves: at each step only the neighbours the
/// rules let the line enter count, and a step with one such neighbour takes no space at all.</para>
/// <para>The check is a 15-bit CRC, the same in every version, (polynomial 0x4599) over the version and body characters, 5 bits each: any one
/// changed character, and any change within three neighbouring characters, is always found.</para>
/// </summary>
public static class ShareCode
{
    public const int Version = 1;
    /// <summary>The largest grid the game's levels have; a code of a larger one is refused.</summary>
    public const int MaxRows = 10, MaxColumns = 7;
    /// <summary>Longer texts are refused before any arithmetic (the game's largest level needs well under this).</summary>
    public const int MaxLength = 160;

    const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    const int SideRadix = 16, CheckChars = 3, Crc = 0x4599;

    public const string EmptyMessage = "Paste a level code first.";
    public const string NotACodeMessage = "That is not a level code: it holds characters that no code has.";
    public const string DamagedMessage = "This code is damaged: a character is wrong or missing.";
    public const string NewerMessage = "This code comes from a newer version of Pathora; update the game to play it.";
    public const string TooLargeMessage = "This code is too large: the game plays levels of at most 7 x 10 cells.";

    public static string Message(ShareCodeProblem p) => p switch
    {
        ShareCodeProblem.Empty => EmptyMessage,
        ShareCodeProblem.NotACode => NotACodeMessage,
        ShareCodeProblem.Damaged => DamagedMessage,
        ShareCodeProblem.NewerVersion => NewerMessage,
        ShareCodeProblem.TooLarge => TooLargeMessage,
        _ => "",
    };

    // Special kinds in the order of their digit; side lines carry their direction.
    static readonly (PartType kind, int side)[] s_specials =
    [
        (PartType.TwoTimes, 0), (PartType.Teleport, 0),
        (PartType.SideLine, 0), (PartType.SideLine, 1), (PartType.SideLine, 2), (PartType.SideLine, 3),
        (PartType.LockPart, 0), (PartType.KeyPart, 0), (PartType.UpDown, 0), (PartType.LeftRight, 0),
    ];

    /// <summary>
    /// The code of a level and its solution. Throws <see cref="LevelFormatException"/> when the level fails the
    /// level tools' check, is larger than the game's levels, or the solution is not a line the player can draw
    /// move by move. Holes are written as holes whatever kind the record gives them.
    /// </summary>
    public static string Encode(SaveLevel record, SavePassing passing)
    {
        var level = Level.FromRecord(record);
        if (level.Rows > MaxRows || level.Columns > MaxColumns)
            throw new LevelFormatException($"level: {level.Columns} x {level.Rows} cells is larger than {MaxColumns} x {MaxRows}");
        int[] line = ToCells(level, passing);
        var digits = new List<(int digit, int radix)>(level.Count * 2 + line.Length + 4)
        {
            (level.Columns - 1, SideRadix),
            (level.Rows - 1, SideRadix),
        };
        int plain = 0, startPlace = -1, finishPlace = -1;
        for (int k = 0; k < level.Count; k++)
        {
            if (!level.Active[k]) { digits.Add((1, 2)); digits.Add((1, 2)); continue; }
            if (level.Kind[k] == PartType.Casual)
            {
                digits.Add((0, 2));
                if (k == level.Start) startPlace = plain;
                plain++;
                continue;
            }
            digits.Add((1, 2));
            digits.Add((0, 2));
            digits.Add((Special(level.Kind[k], level.Side[k]), s_specials.Length));
        }
        // The finish's place among the plain cells with the start left out.
        for (int k = 0, p = 0; k < level.Count; k++)
        {
            if (!level.Active[k] || level.Kind[k] != PartType.Casual || k == level.Start) continue;
            if (k == level.Finish) finishPlace = p;
            p++;
        }
        digits.Add((startPlace, plain));
        digits.Add((finishPlace, plain - 1));

        var sim = new LineState(level);
        Span<int> options = stackalloc int[4];
        while (!sim.IsComplete)
        {
            int count = Options(sim, options);
            int want = sim.Count < line.Length ? line[sim.Count] : -1;
            int pick = options[..count].IndexOf(want);
            if (pick < 0)
                throw new LevelFormatException($"solution: entry {sim.Count} ({(want < 0 ? "past the end" : $"row {level.Row(want)} column {level.Column(want)}")}) is not a move the player can make there");
            if (count > 1) digits.Add((pick, count));
            sim.Enter(want);
            for (int i = 0; i < sim.Count; i++)
                if (i >= line.Length || sim[i] != line[i])
                    throw new LevelFormatException($"solution: the game fills entry {i} differently from the record");
        }
        if (sim.Count != line.Length)
            throw new LevelFormatException($"solution: the level is solved after {sim.Count} of its {line.Length} entries");

        BigInteger n = BigInteger.Zero;
        for (int i = digits.Count - 1; i >= 0; i--)
            n = n * digits[i].radix + digits[i].digit;
        var body = new StringBuilder();
        body.Append(Alphabet[Version]);
        if (n.IsZero) body.Append(Alphabet[0]);
        else
        {
            var chars = new List<char>();
            while (!n.IsZero)
            {
                chars.Add(Alphabet[(int)(n % 32)]);
                n /= 32;
            }
            for (int i = chars.Count - 1; i >= 0; i--) body.Append(chars[i]);
        }
        int crc = Check(body.ToString());
        for (int i = CheckChars - 1; i >= 0; i--) body.Append(Alphabet[(crc >> (5 * i)) & 31]);
        return body.ToString();
    }

    /// <summary>Reads a code; on failure the level and solution are null and the problem says why.</summary>
    public static ShareCodeProblem TryDecode(string? text, out SaveLevel? record, out SavePassing? passing)
    {
        record = null;
        passing = null;
        if (text == null) return ShareCodeProblem.Empty;
        // Skipped before the length is judged, but only up to a bound: a huge paste is refused without a copy.
        if (text.Length > MaxLength * 4) return ShareCodeProblem.TooLarge;
        var symbols = new List<int>(text.Length);
        foreach (char ch in text)
        {
            if (char.IsWhiteSpace(ch) || ch == '-') continue;
            int v = Value(ch);
            if (v < 0) return ShareCodeProblem.NotACode;
            symbols.Add(v);
        }
        if (symbols.Count == 0) return ShareCodeProblem.Empty;
        if (symbols.Count > MaxLength) return ShareCodeProblem.TooLarge;
        if (symbols.Count < 2 + CheckChars) return ShareCodeProblem.Damaged;
        int bodyEnd = symbols.Count - CheckChars;
        var canon = new StringBuilder(bodyEnd);
        for (int i = 0; i < bodyEnd; i++) canon.Append(Alphabet[symbols[i]]);
        int crc = 0;
        for (int i = bodyEnd; i < symbols.Count; i++) crc = (crc << 5) | symbols[i];
        if (crc != Check(canon.ToString())) return ShareCodeProblem.Damaged;
        // Every version keeps the version character and the check, so a newer code is told apart from a damaged one.
        if (symbols[0] > Version) return ShareCodeProblem.NewerVersion;
        if (symbols[0] == 0) return ShareCodeProblem.Damaged;

        BigInteger n = BigInteger.Zero;
        for (int i = 1; i < bodyEnd; i++) n = n * 32 + symbols[i];
        int Take(int radix)
        {
            if (radix <= 1) return 0;
            int d = (int)(n % radix);
            n /= radix;
            return d;
        }
        int columns = Take(SideRadix) + 1, rows = Take(SideRadix) + 1;
        if (rows > MaxRows || columns > MaxColumns) return ShareCodeProblem.TooLarge;
        int count = rows * columns;
        var kind = new PartType[count];
        var active = new bool[count];
        var side = new int[count];
        int plain = 0;
        for (int k = 0; k < count; k++)
        {
            active[k] = true;
            if (Take(2) == 0) { plain++; continue; }
            if (Take(2) == 1) { active[k] = false; continue; }
            (kind[k], side[k]) = s_specials[Take(s_specials.Length)];
        }
        if (plain < 2) return ShareCodeProblem.Damaged;
        int startPlace = Take(plain), finishPlace = Take(plain - 1);
        int start = -1, finish = -1;
        for (int k = 0, p = 0, q = 0; k < count; k++)
        {
            if (!active[k] || kind[k] != PartType.Casual) continue;
            if (p++ == startPlace) { start = k; continue; }
            if (q++ == finishPlace) finish = k;
        }
        var first = new Level(rows, columns, kind, active, side, start, finish);
        SaveLevel rec = first.ToRecord();
        Level level;
        try
        {
            level = Level.FromRecord(rec);
        }
        catch (LevelFormatException)
        {
            return ShareCodeProblem.Damaged;
        }
        var sim = new LineState(level);
        Span<int> options = stackalloc int[4];
        while (!sim.IsComplete)
        {
            int c = Options(sim, options);
            if (c == 0) return ShareCodeProblem.Damaged;
            sim.Enter(options[Take(c)]);
        }
        if (!n.IsZero) return ShareCodeProblem.Damaged;
        record = rec;
        passing = level.ToPassing(sim.LineCells());
        return ShareCodeProblem.None;
    }

    /// <summary>The cells the player can enter from the line's end, each growing the line without taking it back, in direction order.</summary>
    static int Options(LineState sim, Span<int> into)
    {
        var level = sim.Level;
        int end = sim.End, count = 0;
        for (int d = 0; d < 4; d++)
        {
            int n = level.Neighbor[end * 4 + d];
            if (n < 0 || !level.Active[n] || sim.IsOnLine(n)) continue;
            int mark = sim.Checkpoint();
            int before = sim.Count, removals = sim.Removals;
            sim.Enter(n);
            bool grows = sim.Count > before && sim.Removals == removals;
            sim.Rollback(mark);
            if (grows) into[count++] = n;
        }
        return count;
    }

    static int Special(PartType kind, int side)
    {
        for (int i = 0; i < s_specials.Length; i++)
            if (s_specials[i].kind == kind && (kind != PartType.SideLine || s_specials[i].side == side)) return i;
        throw new LevelFormatException($"level: cell kind {kind} has no code");
    }

    static int[] ToCells(Level level, SavePassing passing)
    {
        if (passing.row == null || passing.column == null || passing.row.Length != passing.column.Length || passing.row.Length == 0)
            throw new LevelFormatException("solution: the record is empty or its arrays differ in length");
        return level.CellsOf(passing);
    }

    static int Value(char ch)
    {
        ch = char.ToUpperInvariant(ch);
        if (ch is 'I' or 'L') return 1;
        if (ch == 'O') return 0;
        return ch < 128 ? Alphabet.IndexOf(ch) : -1;
    }

    /// <summary>CRC-15 over the characters' 5-bit values, most significant bit first.</summary>
    static int Check(string canonical)
    {
        int crc = 0;
        foreach (char ch in canonical)
        {
            int v = Alphabet.IndexOf(ch);
            for (int b = 4; b >= 0; b--)
            {
                int top = ((crc >> 14) & 1) ^ ((v >> b) & 1);
                crc = (crc << 1) & 0x7FFF;
                if (top != 0) crc ^= Crc;
            }
        }
        return crc;
    }
}
