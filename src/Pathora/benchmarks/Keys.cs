using System.Diagnostics;

namespace Pathora.Benchmarks;

/// <summary>--bench keys: from a key to the frame that shows it.</summary>
sealed partial class WindowBenchmarks
{
    /// <summary>
    /// Key to pixels: a step added and a step taken back, each at a random moment of a resting frame, timed from the
    /// key's arrival to the end of the first frame presented after it (the frame whose draw list holds the change).
    /// </summary>
    IEnumerator<bool> KeyToPixel()
    {
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(3)) yield return f; // the grid's appear animation ends
        var sol = Solution();
        int Direction(int from, int to) => (sol.row[to] - sol.row[from], sol.column[to] - sol.column[from]) switch
        {
            (1, 0) => 2,
            (-1, 0) => 0,
            (0, 1) => 1,
            _ => 3,
        };
        const int Built = 10;
        for (int i = 1; i <= Built; i++)
        {
            GameplayScreen.Move(Direction(i - 1, i));
            yield return true;
        }
        Measured("keys");
        var main = _game.menu.scene.mainThread;
        var random = new Random(25);
        var added = new List<double>();
        var back = new List<double>();
        for (int round = 0; round < 20; round++)
        {
            foreach (var (dir, into) in new[] { (Direction(Built, Built + 1), added), (Direction(Built + 1, Built), back) })
            {
                foreach (var f in Seconds(1.2)) yield return f; // at rest, the still picture in use; a popped cell grown back
                Thread.Sleep(random.Next(0, 16)); // the key comes at any moment of a frame
                var t0 = Stopwatch.GetTimestamp();
                var presented = Stats.presented;
                var lineBefore = GameController.instance!.line.Count;
                var d = dir;
                // As the window's key poll does: the next frame handles it (a posted call wakes a resting loop as input does).
                main.Post(_ => GameplayScreen.Move(d), null);
                while (Stats.presented == presented) yield return true;
                if (GameController.instance!.line.Count == lineBefore) continue; // refused (not yet grown back): no sample
                into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        Print("key-to-pixel-step-added-ms", Median(added));
        Print("key-to-pixel-step-back-ms", Median(back));
        Print("key-to-pixel-step-added-worst-ms", added.Count > 0 ? added.Max() : double.NaN);
        Print("key-to-pixel-step-back-worst-ms", back.Count > 0 ? back.Max() : double.NaN);
        Print("key-to-pixel-samples", Math.Min(added.Count, back.Count));
    }
}
