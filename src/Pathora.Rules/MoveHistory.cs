using System.Globalization;
using System.Text;

namespace Pathora.Rules;

/// <summary>
/// A level's history: the moves that changed the line, in order, grouped in steps (a drag of many cells is one step,
/// a key press another). Steps up to <see cref="DoneSteps"/> are on the line; the ones after them are the redo list,
/// dropped by the next move that changes the line. Undo puts the line back by replaying the done steps from the
/// start, so what it shows is exactly what those moves make. No allocation per move once the arrays have grown.
/// Text form: the done step count, ':', then the steps separated by '/', each its moves ("3:p0e1e2/b/h8").
/// </summary>
public sealed class MoveHistory
{
    Move[] _moves = new Move[64];
    int _moveCount;
    int[] _stepEnds = new int[32];
    int _stepCount;
    int _done;
    bool _open;
    int _openMoves;

    /// <summary>Closed steps, done and undone.</summary>
    public int StepCount => _stepCount;
    /// <summary>Steps on the line (an open step not counted).</summary>
    public int DoneSteps => _done;
    public bool IsStepOpen => _open;
    public bool CanUndo => _done > 0 || _openMoves > 0;
    public bool CanRedo => _done < _stepCount && _openMoves == 0;

    int DoneEnd => _done == 0 ? 0 : _stepEnds[_done - 1];

    /// <summary>The moves on the line now, an open step's included.</summary>
    public ReadOnlySpan<Move> DoneMoves => _moves.AsSpan(0, DoneEnd + _openMoves);

    /// <summary>Every recorded move, the redo list's included.</summary>
    public ReadOnlySpan<Move> AllMoves => _moves.AsSpan(0, _moveCount);

    public ReadOnlySpan<Move> StepMoves(int step)
    {
        int from = step == 0 ? 0 : _stepEnds[step - 1];
        return _moves.AsSpan(from, _stepEnds[step] - from);
    }

    public void Clear()
    {
        _moveCount = _stepCount = _done = _openMoves = 0;
        _open = false;
    }

    /// <summary>Opens a step: the moves recorded until <see cref="EndStep"/> are undone together.</summary>
    public void BeginStep()
    {
        EndStep();
        _open = true;
    }

    /// <summary>Closes the open step; a step in which nothing changed leaves no trace (and keeps the redo list).</summary>
    public void EndStep()
    {
        if (!_open) return;
        _open = false;
        if (_openMoves > 0) CloseStep();
    }

    /// <summary>Records a move that changed the line: into the open step, or as a step of its own.</summary>
    public void Record(Move move)
    {
        if (_openMoves == 0)
        {
            // The first change after undos drops what could have been redone.
            _stepCount = _done;
            _moveCount = DoneEnd;
        }
        if (_moveCount == _moves.Length) Array.Resize(ref _moves, _moves.Length * 2);
        _moves[_moveCount++] = move;
        _openMoves++;
        if (!_open) CloseStep();
    }

    void CloseStep()
    {
        if (_stepCount == _stepEnds.Length) Array.Resize(ref _stepEnds, _stepEnds.Length * 2);
        _stepEnds[_stepCount++] = _moveCount;
        _done = _stepCount;
        _openMoves = 0;
    }

    /// <summary>Applies a move and records it when it changed the line; true when it did.</summary>
    public bool Play(LineState line, Move move)
    {
        if (!line.Apply(move)) return false;
        Record(move);
        return true;
    }

    /// <summary>Takes the last step off the list of done steps (the caller replays <see cref="DoneMoves"/>). False when there is none.</summary>
    public bool StepBackward()
    {
        EndStep();
        if (_done == 0) return false;
        _done--;
        return true;
    }

    /// <summary>Moves the next undone step back onto the done list and returns its moves (the caller applies them); empty when there is none.</summary>
    public ReadOnlySpan<Move> StepForward()
    {
        EndStep();
        if (_done >= _stepCount) return ReadOnlySpan<Move>.Empty;
        return StepMoves(_done++);
    }

    /// <summary>Undoes the last step on a line without an observer's view to keep: back to the start, the done steps replayed.</summary>
    public bool Undo(LineState line)
    {
        if (!StepBackward()) return false;
        line.Reset();
        Replay(line, DoneMoves);
        return true;
    }

    /// <summary>Redoes the next undone step on the line.</summary>
    public bool Redo(LineState line)
    {
        var moves = StepForward();
        if (moves.IsEmpty) return false;
        foreach (var m in moves) line.Apply(m);
        return true;
    }

    /// <summary>
    /// Applies moves in order; false at the first one that changes nothing or names no cell of the level (a history that
    /// does not belong to this level: every recorded move changed the line when it was made).
    /// </summary>
    public static bool Replay(LineState line, ReadOnlySpan<Move> moves)
    {
        foreach (var m in moves)
        {
            if (m.HasCell && (m.Value < 0 || m.Value >= line.Level.Count)) return false;
            if (!line.Apply(m)) return false;
        }
        return true;
    }

    /// <summary>A copy of the done steps alone, without what could be redone.</summary>
    public MoveHistory DoneCopy()
    {
        EndStep();
        var h = new MoveHistory
        {
            _moves = _moves.AsSpan(0, Math.Max(DoneEnd, 1)).ToArray(),
            _moveCount = DoneEnd,
            _stepEnds = _stepEnds.AsSpan(0, Math.Max(_done, 1)).ToArray(),
            _stepCount = _done,
            _done = _done,
        };
        return h;
    }

    /// <summary>
    /// One step of enters that draws exactly the same line from the start, for a history grown too long to keep; null
    /// when the line cannot be drawn that way (a hint's jumps) or the cells would not end in the same state.
    /// </summary>
    public static MoveHistory? Collapsed(LineState line)
    {
        var probe = new LineState(line.Level) { KeepsTrail = false, Required = line.Required };
        var h = new MoveHistory();
        h.BeginStep();
        for (int i = 1; i < line.Count; i++)
        {
            if (probe.Count > i)
            {
                if (probe[i] != line[i]) return null; // added by the rules themselves, but not this cell
                continue;
            }
            if (!h.Play(probe, Move.Enter(line[i])) || probe.Count <= i || probe[i] != line[i]) return null;
        }
        h.EndStep();
        return probe.SameAs(line) ? h : null;
    }

    // ----- text -----

    public string ToText() => AppendText(new StringBuilder(_moveCount * 4 + 8)).ToString();

    public StringBuilder AppendText(StringBuilder sb)
    {
        EndStep();
        sb.Append(_done.ToString(CultureInfo.InvariantCulture)).Append(':');
        for (int s = 0; s < _stepCount; s++)
        {
            if (s > 0) sb.Append('/');
            foreach (var m in StepMoves(s)) m.AppendText(sb);
        }
        return sb;
    }

    /// <summary>The moves alone, one step, no count: the compact form of a finished run.</summary>
    public static string MovesText(ReadOnlySpan<Move> moves)
    {
        var sb = new StringBuilder(moves.Length * 4);
        foreach (var m in moves) m.AppendText(sb);
        return sb.ToString();
    }

    /// <summary>Reads a run's moves as <see cref="MovesText"/> writes them; null for anything else.</summary>
    public static Move[]? ParseMoves(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        var list = new List<Move>(text.Length / 3 + 1);
        int i = 0;
        while (i < text.Length)
        {
            if (!Move.TryRead(text, ref i, out var m)) return null;
            list.Add(m);
        }
        return list.ToArray();
    }

    /// <summary>Longest text read back: far more than any level's play, far less than a store value may hold.</summary>
    public const int MaxTextLength = 200_000;

    /// <summary>Reads the text form; null when it is damaged in any way.</summary>
    public static MoveHistory? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon > 7 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int done)) return null;
        var h = new MoveHistory();
        int i = colon + 1;
        while (i < text.Length)
        {
            int before = h._moveCount;
            while (i < text.Length && text[i] != '/')
            {
                if (!Move.TryRead(text, ref i, out var m)) return null;
                if (h._moveCount == h._moves.Length) Array.Resize(ref h._moves, h._moves.Length * 2);
                h._moves[h._moveCount++] = m;
            }
            if (h._moveCount == before) return null; // an empty step is never written
            if (h._stepCount == h._stepEnds.Length) Array.Resize(ref h._stepEnds, h._stepEnds.Length * 2);
            h._stepEnds[h._stepCount++] = h._moveCount;
            if (i < text.Length)
            {
                i++; // '/'
                if (i == text.Length) return null;
            }
        }
        if (done > h._stepCount) return null;
        h._done = done;
        return h;
    }
}
