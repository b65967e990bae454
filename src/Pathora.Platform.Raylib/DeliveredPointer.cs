using System.Numerics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>What the window system delivered about the main button: its press, its release, or a move while it is held.</summary>
enum PointerChange : byte { Press, Release, Move }

/// <summary>One delivered pointer event, where it happened in window pixels (y down).</summary>
readonly record struct Delivered(PointerChange change, Vector2 position);

/// <summary>
/// The pointer events a window's hook delivered since the last frame read them, in order, and where the last of any
/// kind put the pointer. Moves with the button up only move that place (hover wants the last one alone); moves
/// while it is held are kept, so a drag that turns a corner between two frames is replayed along its real way.
/// Filled from the window system's callback, read by the frame loop.
/// </summary>
sealed class DeliveredPointer
{
    /// <summary>
    /// Held moves closer than this (window pixels) to the event queued before them are left out: far below any cell,
    /// so no turn a line could take is lost, and a fast mouse's hundreds of reports a second cost a few samples a frame.
    /// </summary>
    public const float MoveStep = 4f;

    /// <summary>
    /// A window that is not read (a test's stopped loop) must not grow without end; moves give way first, so a press or
    /// release is never dropped to keep a move.
    /// </summary>
    public const int MaxMoves = 512, MaxEvents = 640;

    readonly object _lock = new();
    readonly List<Delivered> _events = new();
    int _moves;
    Vector2 _latest;
    bool _moveHeard;

    public void Button(bool down, Vector2 at)
    {
        lock (_lock)
        {
            _latest = at;
            if (_events.Count < MaxEvents) _events.Add(new Delivered(down ? PointerChange.Press : PointerChange.Release, at));
        }
    }

    public void Move(bool held, Vector2 at)
    {
        lock (_lock)
        {
            _latest = at;
            _moveHeard = true;
            if (!held || _moves >= MaxMoves || _events.Count >= MaxEvents) return;
            if (_events.Count > 0 && Vector2.Distance(_events[^1].position, at) < MoveStep) return;
            _events.Add(new Delivered(PointerChange.Move, at));
            _moves++;
        }
    }

    /// <summary>
    /// Moves the events delivered since the last call into <paramref name="into"/>; returns where the pointer is as of
    /// the last of them, or null while no move was ever heard (the window library's own position is the one to use).
    /// </summary>
    public Vector2? Drain(List<Delivered> into)
    {
        lock (_lock)
        {
            into.AddRange(_events);
            _events.Clear();
            _moves = 0;
            return _moveHeard ? _latest : null;
        }
    }
}
