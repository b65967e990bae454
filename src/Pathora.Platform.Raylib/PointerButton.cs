using System.Numerics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// The main button as the event system sees it: every press and release the window system delivered becomes a
/// pointer sample, in order, so a tap within one frame and two taps within one frame are clicks too; so does every
/// move delivered while the button is down, so a drag that turns a corner within one frame turns it on the grid too.
/// raylib's once-a-frame state is the fallback when no hook delivers, and the safety net when a delivered release
/// went missing: the two may differ for a frame (an event read after raylib's poll), so only a lasting difference counts.
/// </summary>
sealed class PointerButton
{
    /// <summary>Polls the state must disagree with the delivered clicks before it wins.</summary>
    const int Patience = 3;

    int _disagree;

    /// <summary>Whether delivered clicks are read (false: raylib's state alone).</summary>
    public bool delivered { get; private set; }
    public bool down { get; private set; }
    /// <summary>Clicks taken from the window system so far.</summary>
    public long deliveredCount { get; private set; }

    public PointerButton(bool delivered) => this.delivered = delivered;

    /// <summary>
    /// Takes one poll: the events delivered since the last, raylib's button state now and the pointer now. Each change
    /// of the button and each move while it is down is queued as a sample; when any was, a last sample at the pointer
    /// now follows (unless the last queued was already there). Returns whether anything was queued.
    /// </summary>
    public bool Poll(IReadOnlyList<Delivered> events, bool stateDown, Vector2 pointer, Action<Vector2, bool> queue)
    {
        _queued = false;
        if (delivered)
            foreach (var e in events)
            {
                if (e.change == PointerChange.Move)
                {
                    if (down) Queue(queue, e.position, true);
                    continue;
                }
                deliveredCount++;
                var press = e.change == PointerChange.Press;
                if (press == down) continue; // a press while down: its release was lost, the press goes on
                down = press;
                Queue(queue, e.position, press);
            }
        if (stateDown != down && (!delivered || ++_disagree >= Patience))
        {
            if (delivered && deliveredCount == 0)
            {
                // The hook is set but hears nothing: the state alone, at once from now on.
                delivered = false;
                Log.Warning("No mouse clicks arrive from the window system: reading the button once a frame");
            }
            down = stateDown;
            Queue(queue, pointer, down);
        }
        if (stateDown == down) _disagree = 0;
        if (_queued && _last != pointer) queue(pointer, down);
        return _queued;
    }

    bool _queued;
    Vector2 _last;

    void Queue(Action<Vector2, bool> queue, Vector2 at, bool pressed)
    {
        queue(at, pressed);
        _queued = true;
        _last = at;
    }
}
