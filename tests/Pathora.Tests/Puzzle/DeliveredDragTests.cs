using System.Numerics;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Tests.Puzzle;

/// <summary>
/// A drag as the window system delivers it, through the window layer's queue and button into the real scene's
/// event system: a hand turning corners faster than the frames come, all of it between two frames on a loaded
/// machine, is played through every delivered move in order, with the same rules as a slow drag.
/// </summary>
public class DeliveredDragTests
{
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int r, int c)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>The cells a hand goes through, centre to centre; whether it lets go at the end; the line then ("solved" when the level was).</summary>
    public static TheoryData<string, (int r, int c)[], bool, string> Cases => new()
    {
        {
            "the whole snake, four corners, let go on the finish", SnakeSolution, true,
            "solved"
        },
        {
            "round one corner and on, still held", [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1)], false,
            "0,0 0,1 0,2 1,2 1,1"
        },
        {
            "back over the line takes it back, then on round another way", [(0, 0), (0, 1), (0, 2), (1, 2), (0, 2), (0, 1), (1, 1)], false,
            "0,0 0,1 1,1"
        },
    };

    /// <summary>Screen points every few pixels from each cell's centre to the next, as a mouse reports a hand's way.</summary>
    static List<Vector2> Way(PuzzleWorld w, (int r, int c)[] cells)
    {
        var centres = cells.Select(c => Support.TestWorld.ScreenPoint(w.O(c.r, c.c))).ToArray();
        var way = new List<Vector2> { centres[0] };
        for (int i = 1; i < centres.Length; i++)
        {
            int steps = Math.Max(1, (int)(Vector2.Distance(centres[i - 1], centres[i]) / 6));
            for (int s = 1; s <= steps; s++) way.Add(Vector2.Lerp(centres[i - 1], centres[i], s / (float)steps));
        }
        return way;
    }

    static string Outcome(PuzzleWorld w) => PlayerPrefs.GetString("BeginnerLevel_11") == "Complete" ? "solved" : w.LineText();

    /// <summary>The way delivered in polls of <paramref name="perPoll"/> events, a frame after each; every event in one poll when it is 0.</summary>
    static string Play((int r, int c)[] cells, bool letGo, int perPoll, bool movesHeard = true)
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        var way = Way(w, cells);
        var hook = new DeliveredPointer();
        var button = new PointerButton(delivered: true);
        hook.Button(true, way[0]);
        foreach (var p in way.Skip(1)) if (movesHeard) hook.Move(true, p);
        if (letGo) hook.Button(false, way[^1]);
        var events = new List<Delivered>();
        var pointer = way[^1];
        hook.Drain(events);
        var ev = w.world.scene.eventSystem;
        for (int at = 0; at < events.Count; at += perPoll == 0 ? events.Count : perPoll)
        {
            var poll = events.Skip(at).Take(perPoll == 0 ? events.Count : perPoll).ToList();
            var now = poll[^1].position;
            button.Poll(poll, !letGo || at + poll.Count < events.Count, movesHeard ? now : pointer, ev.QueuePointer);
            Input.SetPointer(movesHeard ? now : pointer, button.down);
            w.world.Step();
        }
        return Outcome(w);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drag_delivered_within_one_frame_goes_through_every_cell_it_crossed(string why, (int r, int c)[] cells, bool letGo, string expected)
    {
        Assert.True(expected == Play(cells, letGo, perPoll: 0), why + ": " + Play(cells, letGo, perPoll: 0));
        // The same hand over many frames, a move or two a frame: the same rules, the same line.
        Assert.True(expected == Play(cells, letGo, perPoll: 2), why + ", slowly: " + Play(cells, letGo, perPoll: 2));
    }

    [Fact]
    public void The_same_snake_seen_only_where_it_began_and_ended_cuts_its_corners()
    {
        // What a window that reports the pointer once a frame makes of it: a straight stroke from start to finish.
        Assert.Equal("0,0", Play(SnakeSolution, letGo: true, perPoll: 0, movesHeard: false));
    }
}
