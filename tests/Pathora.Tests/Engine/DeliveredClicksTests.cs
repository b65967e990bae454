/*
 * Plays scripted polls of the main button into a scene with two boxes and compares the pointer
 * events the boxes receive. For each `Poll`, `Run` turns the marks into `Delivered` events, lets
 * `PointerButton.Poll` weigh them against the once-a-frame state and queue pointer changes on the
 * scene's event system, sets the current pointer, and steps the world once. The `PointerProbe` on
 * each box writes what reaches it into a shared journal, from which the result is read.
 */
using System.Numerics;
using Pathora.Platform.RaylibBackend;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>
/// The window layer's main button: clicks as the window system delivered them, raylib's once-a-frame state beside
/// them, and what the event system makes of both in a real scene.
/// </summary>
public class DeliveredClicksTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly GameObject _a, _b;

    public DeliveredClicksTests()
    {
        var canvas = _w.Canvas();
        // The boxes are 200 wide with centres 600 apart, so they do not overlap and a point over
        // one is never over the other.
        _a = Box("A", new Vector2(-300, 0));
        _b = Box("B", new Vector2(300, 0));
        GameObject Box(string name, Vector2 pos)
        {
            var o = new GameObject(_w.scene, name, canvas);
            o.transform.anchoredPosition = pos;
            o.transform.sizeDelta = new Vector2(200, 200);
            o.AddComponent<Image>();
            o.AddComponent<PointerProbe>();
            return o;
        }
        // One step before the first poll, so the boxes have been through a frame when pointer
        // positions are worked out from them.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One poll: what was delivered ("dA" press over A, "uB" release over B, "mB" a move over B with the button held),
    /// the state's button, where the pointer is now.
    /// </summary>
    public record Poll(string delivered, bool state, string at);

    Vector2 At(string name) => TestWorld.ScreenPoint(name == "A" ? _a : _b);

    /// <summary>
    /// Plays the polls in order, one frame each, and returns the journal without hover and drag
    /// entries, which the cases do not list.
    /// </summary>
    string[] Run(bool hooked, params Poll[] polls)
    {
        // One button for the whole run, since it carries what it knows from poll to poll: whether
        // it is down, and how long the state has disagreed with the delivered events.
        var button = new PointerButton(hooked);
        foreach (var p in polls)
        {
            // The first letter is the change and the rest names the box: "dA mB" becomes a press
            // at A's centre, then a move to B's. A letter other than "d" or "u" counts as a move.
            var events = p.delivered.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(c => new Delivered(c[0] switch { 'd' => PointerChange.Press, 'u' => PointerChange.Release, _ => PointerChange.Move }, At(c[1..]))).ToList();
            button.Poll(events, p.state, At(p.at), _w.scene.eventSystem.QueuePointer);
            // Comes after the poll, which settles `button.down`, and before the step, which
            // handles the queued changes and this last sample together. With "dA mB" and the
            // pointer at A, the queue leads over B and the sample brings it back to A.
            Input.SetPointer(At(p.at), button.down);
            _w.Step();
        }
        return PointerProbe.journal.Where(j => !j.Contains("hover") && !j.Contains("drag")).ToArray();
    }

    /// <summary>
    /// Each row holds the reason, whether the hook is there, the polls and the expected journal.
    /// With the hook, "dA uA" in one poll is a full click although the state stays up; without it
    /// the same poll gives nothing, because only the state counts. Where the two disagree for long,
    /// the state wins: a press whose release never comes is let go during the four polls with the
    /// state up, and must still end in one click.
    /// </summary>
    public static TheoryData<string, bool, Poll[], string[]> Cases => new()
    {
        {
            "a tap within one frame (the state never saw it)", true,
            [new("dA uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a double tap within one frame is two clicks", true,
            [new("dA uA dA uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit", "A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a tap, then the pointer moves on in the same frame", true,
            [new("dA uA", false, "B")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a held click over several frames", true,
            [new("dA", true, "A"), new("", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "the state a frame behind the delivered press makes no extra release", true,
            [new("dA", false, "A"), new("", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a delivered release that never came: the state wins after a few frames", true,
            [new("dA", true, "A"), new("", false, "A"), new("", false, "A"), new("", false, "A"), new("", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a press while down (its release lost) goes on as the same press", true,
            [new("dA", true, "A"), new("dA", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a press, a move over B and back, and the release within one frame: B was crossed", true,
            [new("dA mB mA uA", false, "A")],
            ["A.enter", "A.down", "A.exit", "B.enter", "B.exit", "A.enter", "A.up", "A.click", "A.exit"]
        },
        {
            "a held drag over several frames, a move each frame: each place is visited in order", true,
            [new("dA", true, "A"), new("mB", true, "B"), new("mA", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.exit", "B.enter", "B.exit", "A.enter", "A.up", "A.click", "A.exit"]
        },
        {
            "moves end where the pointer is now: the last sample follows them", true,
            [new("dA mB", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.exit", "B.enter", "B.exit", "A.enter", "A.up", "A.click", "A.exit"]
        },
        {
            "a move without a press (the press was not heard) is no drag", true,
            [new("mB", false, "B"), new("mA", false, "A")],
            []
        },
        {
            "moves after the release are not replayed as held", true,
            [new("dA uA mB", false, "B")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "without a hook the way between two frames is a straight stroke (why moves are delivered)", false,
            [new("dA mB mA", true, "A"), new("uA", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "without a hook a tap within one frame leaves no trace (why the hook is there)", false,
            [new("dA uA", false, "A")],
            []
        },
        {
            "without a hook the state alone: a held click", false,
            [new("", true, "A"), new("", false, "A")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit"]
        },
        {
            "a hook that hears nothing gives way to the state, then follows it at once", true,
            [new("", true, "A"), new("", true, "A"), new("", true, "A"), new("", false, "A"), new("", true, "B"), new("", false, "B")],
            ["A.enter", "A.down", "A.up", "A.click", "A.exit", "B.enter", "B.down", "B.up", "B.click", "B.exit"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clicks_become_pointer_events_in_the_order_they_were_delivered(string why, bool hooked, Poll[] polls, string[] expected)
    {
        // `Run` is evaluated before the message is built, so a failure shows the finished journal,
        // hover and drag entries included.
        Assert.True(expected.SequenceEqual(Run(hooked, polls)), why + ": " + string.Join(", ", PointerProbe.journal));
    }
}
