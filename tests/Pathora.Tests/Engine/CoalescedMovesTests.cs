/*
 * Gives `CoalescedMoves.Between` a mouse history and checks which of its points come back, in what
 * order and in which coordinates. Each row of `Cases` is one run: `Point` turns the tuples into
 * history entries, `Between` fills an empty list, and that list is compared as a sequence, so a
 * right set in the wrong order fails too. The rows include equal timestamps, a clock that wrapped
 * and 16-bit coordinates that stand for negative ones.
 */
using System.Numerics;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Engine;

/// <summary>The moves Windows merged into one message, taken back from its mouse history: which, in what order, where.</summary>
public class CoalescedMovesTests
{
    /// <summary>
    /// Taken off each screen point to get a client point: (120, 60) in a history comes back as (20,
    /// 10).
    /// </summary>
    static readonly Vector2 Origin = new(100, 50);

    /// <summary>History newest first (its first is the move being handled), the last point delivered (or the press); the client points delivered.</summary>
    public static TheoryData<string, (int x, int y, uint time)[], (int x, int y, uint time), Vector2[]> Cases => new()
    {
        {
            "the points between the last delivered and this one, oldest first", [(140, 90, 30), (140, 60, 20), (120, 60, 10), (110, 60, 5), (0, 0, 1)],
            (110, 60, 5), [new(20, 10), new(40, 10)]
        },
        {
            "nothing merged: the one before is the last delivered", [(140, 90, 30), (140, 60, 20)],
            (140, 60, 20), []
        },
        {
            "the first move after a press: nothing from before the press", [(140, 90, 30), (140, 60, 20), (120, 60, 12), (500, 500, 8)],
            (130, 70, 12), [new(20, 10), new(40, 10)]
        },
        {
            "the last delivered not in the history: nothing older than it comes back (no place left is visited again)",
            [(140, 90, 30), (140, 60, 25), (120, 60, 20), (110, 60, 15)],
            (999, 999, 20), [new(20, 10), new(40, 10)]
        },
        {
            "the clock wrapped since the press", [(140, 90, 5), (140, 60, uint.MaxValue - 2), (0, 0, uint.MaxValue - 20)],
            (1, 1, uint.MaxValue - 10), [new(40, 10)]
        },
        {
            "a monitor left of and above the main one wraps to 16-bit values", [(65535 - 9, 65535 - 4, 30), (65536 - 20, 65536 - 10, 20), (0, 0, 1)],
            (0, 0, 1), [new(-120, -60)]
        },
        {
            "the point itself only", [(140, 90, 30)],
            (1, 1, 1), []
        },
    };

    static CoalescedMoves.Point Point((int x, int y, uint time) p) => new(p.x, p.y, p.time);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_merged_moves_come_back_oldest_first_in_client_pixels(string why, (int x, int y, uint time)[] history, (int x, int y, uint time) since, Vector2[] expected)
    {
        var into = new List<Vector2>();
        // The newest entry is the move being handled, so it never comes back. Entries as old as
        // `since` can: after a press at time 12, the point of time 12 is returned and the one of
        // time 8 is not.
        CoalescedMoves.Between(history.Select(Point).ToArray(), Point(since), Origin, into);
        Assert.True(expected.SequenceEqual(into), why + ": " + string.Join(" ", into));
    }
}
