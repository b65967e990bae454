using System.Numerics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Windows keeps only the newest of the mouse moves that queue up between two reads of a window's messages, so a
/// drag round a corner within one slow frame arrives as one move to its end. The system's mouse history
/// (GetMouseMovePointsEx) still holds the points between: this picks out the ones not yet delivered.
/// </summary>
static class CoalescedMoves
{
    /// <summary>A point of the mouse history: screen pixels as 16-bit values (a monitor left of or above the main one wraps), and its time in ms.</summary>
    public readonly record struct Point(int x, int y, uint time);

    /// <summary>
    /// The points of <paramref name="history"/> (newest first; its first is the move being handled) that came after
    /// <paramref name="since"/> (the last point delivered, or the press), oldest first, in client pixels given the
    /// client area's screen origin. Nothing from before its time comes back, even when the point itself is not found,
    /// so no place the line has left is visited again.
    /// </summary>
    public static void Between(ReadOnlySpan<Point> history, Point since, Vector2 origin, List<Vector2> into)
    {
        int end = 1;
        while (end < history.Length && history[end] != since && (int)(history[end].time - since.time) >= 0) end++;
        for (int i = end - 1; i >= 1; i--)
            into.Add(new Vector2(Signed(history[i].x), Signed(history[i].y)) - origin);
    }

    static int Signed(int v) => v > 32767 ? v - 65536 : v;
}
