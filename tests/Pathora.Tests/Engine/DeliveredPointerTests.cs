using System.Numerics;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Engine;

/// <summary>The window hook's queue: what it keeps of the moves and clicks it hears, and where it says the pointer is.</summary>
public class DeliveredPointerTests
{
    /// <summary>
    /// Heard in order: "d x,y" press, "u x,y" release, "m x,y" a move with the button held, "h x,y" a move with it up.
    /// Kept: the same marks ("d", "u", "m"); the pointer as the queue then tells it ("" when it tells none).
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "moves with the button up only move the pointer", "h 10,0 h 50,0", "", "50,0" },
        { "a press and release without a move tell no pointer: the window library's is used", "d 3,3 u 3,3", "d 3,3 u 3,3", "" },
        { "held moves under a few pixels from the last kept are left out, the pointer still follows", "d 0,0 m 2,0 m 5,0 m 6,0", "d 0,0 m 5,0", "6,0" },
        { "a turn is kept however fast", "d 0,0 m 10,0 m 10,10 u 10,10", "d 0,0 m 10,0 m 10,10 u 10,10", "10,10" },
        { "a release close to the last move is kept", "d 0,0 m 10,0 u 11,0", "d 0,0 m 10,0 u 11,0", "11,0" },
    };

    static Vector2 Point(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    static string Text(Vector2 p) => FormattableString.Invariant($"{p.X},{p.Y}");

    static void Hear(DeliveredPointer q, string heard)
    {
        var parts = heard.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i += 2)
        {
            var at = Point(parts[i + 1]);
            switch (parts[i])
            {
                case "d": q.Button(true, at); break;
                case "u": q.Button(false, at); break;
                case "m": q.Move(true, at); break;
                case "h": q.Move(false, at); break;
            }
        }
    }

    static string Kept(List<Delivered> events) => string.Join(" ", events.Select(e =>
        (e.change switch { PointerChange.Press => "d", PointerChange.Release => "u", _ => "m" }) + " " + Text(e.position)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_queue_keeps_what_a_line_could_tell_apart(string why, string heard, string kept, string pointer)
    {
        var q = new DeliveredPointer();
        Hear(q, heard);
        var events = new List<Delivered>();
        var latest = q.Drain(events);
        Assert.True(kept == Kept(events), why + ": kept " + Kept(events));
        Assert.True(pointer == (latest is { } p ? Text(p) : ""), why + ": pointer " + latest);
        // Drained: nothing twice, and the pointer stays where it was.
        events.Clear();
        Assert.Equal(latest, q.Drain(events));
        Assert.Empty(events);
    }

    [Fact]
    public void A_window_not_read_keeps_a_bounded_queue_and_never_drops_a_press_or_release_for_a_move()
    {
        var q = new DeliveredPointer();
        q.Button(true, Vector2.Zero);
        for (int i = 1; i <= 5000; i++) q.Move(true, new Vector2(i * 10, 0));
        q.Button(false, new Vector2(50_000, 0));
        q.Button(true, new Vector2(50_000, 0));
        var events = new List<Delivered>();
        Assert.Equal(new Vector2(50_000, 0), q.Drain(events));
        Assert.Equal(DeliveredPointer.MaxMoves, events.Count(e => e.change == PointerChange.Move));
        Assert.Equal([PointerChange.Release, PointerChange.Press], events.TakeLast(2).Select(e => e.change));
        // Clicks alone stop at the cap too.
        for (int i = 0; i < 5000; i++) q.Button(i % 2 == 0, Vector2.Zero);
        events.Clear();
        q.Drain(events);
        Assert.Equal(DeliveredPointer.MaxEvents, events.Count);
    }
}
