using System.Numerics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// The main button as the event system sees it: every press and release the window system delivered becomes a
/// pointer sample, in order, so a tap within one frame and two taps within one frame are clicks too. raylib's
/// once-a-frame state is the fallback when no hook delivers, and the safety net when a delivered release went
/// missing: the two may differ for a frame (an event read after raylib's poll), so only a lasting difference counts.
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
    /// Takes one poll: the clicks delivered since the last, raylib's button state now and the pointer now. Each change
    /// is queued as a sample; when any was, a last sample at the pointer now follows. Returns whether anything was queued.
    /// </summary>
    public bool Poll(IReadOnlyList<Click> clicks, bool stateDown, Vector2 pointer, Action<Vector2, bool> queue)
    {
        bool queued = false;
        if (delivered)
            foreach (var c in clicks)
            {
                deliveredCount++;
                if (c.down == down) continue; // a press while down: its release was lost, the press goes on
                down = c.down;
                queue(c.position, c.down);
                queued = true;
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
            queue(pointer, down);
            queued = true;
        }
        if (stateDown == down) _disagree = 0;
        if (queued) queue(pointer, down);
        return queued;
    }
}
