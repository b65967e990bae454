using System.Globalization;
using System.Text;

namespace Pathora.Rules;

/// <summary>What a move does to the line; each has a letter of its own in the text form.</summary>
public enum MoveKind : byte
{
    /// <summary>A pointer goes down on a cell (p).</summary>
    Press,
    /// <summary>A drag or an arrow key moves onto a cell (e).</summary>
    Enter,
    /// <summary>A cell joins through its kind's own activation, without the pointer checks (a).</summary>
    Activate,
    /// <summary>A cell is appended as it stands, with no rule of its kind (j).</summary>
    Append,
    /// <summary>A side-line cell extends the line in its direction (s).</summary>
    SideLine,
    /// <summary>The line is taken back so that a cell is its end (t).</summary>
    TakeBackTo,
    /// <summary>One step back, a side-line walk or a teleport jump counting as one (b).</summary>
    StepBack,
    /// <summary>A hint: the solution's first Value entries drawn from the start (h).</summary>
    Hint,
    /// <summary>The line back to its start cell (r).</summary>
    Restart,
}

/// <summary>
/// One move on the line, as data: a kind and its number (a cell index, or the entries of a hint). The rules model
/// applies it (<see cref="LineState.Apply"/>); a list of them is a level's history, kept, replayed and written as
/// text ("e12", "h8", "r").
/// </summary>
public readonly record struct Move(MoveKind Kind, int Value)
{
    public static Move Press(int cell) => new(MoveKind.Press, cell);
    public static Move Enter(int cell) => new(MoveKind.Enter, cell);
    public static Move Activate(int cell) => new(MoveKind.Activate, cell);
    public static Move Append(int cell) => new(MoveKind.Append, cell);
    public static Move SideLine(int cell) => new(MoveKind.SideLine, cell);
    public static Move TakeBackTo(int cell) => new(MoveKind.TakeBackTo, cell);
    public static Move StepBack => new(MoveKind.StepBack, 0);
    public static Move Hint(int entries) => new(MoveKind.Hint, entries);
    public static Move Restart => new(MoveKind.Restart, 0);

    const string Letters = "peajstbhr";

    /// <summary>Whether the number names a cell (the kinds without one write none).</summary>
    public bool HasCell => Kind is not (MoveKind.StepBack or MoveKind.Hint or MoveKind.Restart);

    bool HasNumber => Kind is not (MoveKind.StepBack or MoveKind.Restart);

    public void AppendText(StringBuilder sb)
    {
        sb.Append(Letters[(int)Kind]);
        if (HasNumber) sb.Append(Value.ToString(CultureInfo.InvariantCulture));
    }

    public override string ToString()
    {
        var sb = new StringBuilder(8);
        AppendText(sb);
        return sb.ToString();
    }

    /// <summary>Reads one move at text[i..], moving i past it. False for anything but a letter and, where it has one, a number below 10^6.</summary>
    public static bool TryRead(ReadOnlySpan<char> text, ref int i, out Move move)
    {
        move = default;
        if (i >= text.Length) return false;
        int kind = Letters.IndexOf(text[i]);
        if (kind < 0) return false;
        i++;
        var m = new Move((MoveKind)kind, 0);
        if (!m.HasNumber)
        {
            move = m;
            return true;
        }
        int value = 0, digits = 0;
        while (i < text.Length && text[i] is >= '0' and <= '9')
        {
            if (++digits > 6) return false;
            value = value * 10 + (text[i] - '0');
            i++;
        }
        if (digits == 0) return false;
        move = m with { Value = value };
        return true;
    }
}
