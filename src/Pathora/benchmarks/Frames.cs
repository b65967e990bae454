using System.Diagnostics;

namespace Pathora.Benchmarks;

/// <summary>Frame times of the busiest screens against a clear-only frame, with an ad or a card over a level, and of the solved line's beat.</summary>
sealed partial class WindowBenchmarks
{
    IEnumerator<bool> Frames()
    {
        foreach (var f in Seconds(4)) yield return f; // the title's entrance and the art drawn ahead
        foreach (var f in Alternate("title", null)) yield return f;
        // The busiest level screen: the longest line on the largest grid, one cell short of solving it.
        foreach (var f in OpenBusyLevel()) yield return f;
        foreach (var f in Alternate("busiest", null)) yield return f;
        // The same with every pixel drawn, as in a frame in which the grid itself moves.
        Pathora.Platform.RaylibBackend.RaylibRenderer.UseStillLayer = false;
        foreach (var f in Alternate("busiest-drawn", null)) yield return f;
        Pathora.Platform.RaylibBackend.RaylibRenderer.UseStillLayer = true;
        // The level-complete popup with its confetti burst in flight, over the solved level.
        DrawLine(0, solve: true);
        foreach (var f in Seconds(1.5)) yield return f;
        foreach (var f in Alternate("solved-popup", () => _game.menu.PlayParticle())) yield return f;
        _game.menu.nextLevelUI?.SetActive(false);
        foreach (var f in SolvedBeat()) yield return f;
        PrintRatios();
    }

    static GameObject? SolvedLineLayer() => GridBuilder.instance?.GetComponent<MoveFeedback>()?.SolvedLineLayer;

    /// <summary>
    /// Frames while a solved line pulses out over the next level (the level's appear animation runs beside it), then
    /// as many frames of the quiet level after it; and the bytes allocated per frame of the beat.
    /// </summary>
    IEnumerable<bool> SolvedBeat()
    {
        var beat = new List<double>(4096);
        var after = new List<double>(4096);
        _frameMs.EnsureCapacity(4096);
        long bytes = 0, afterBytes = 0;
        int beatFrames = 0, allocatingFrames = 0;
        Show(_game.gameplay);
        for (int level = 2; level <= 7; level++)
        {
            OpenLevel("Expert", "Level_1", level);
            foreach (var f in Seconds(1.5)) yield return f;
            DrawLine(0, solve: true); // the level is solved and the next one loads
            yield return true;
            yield return true; // the level change's own frame is not part of the beat
            _frameMs.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int n = 0;
            long mark = before;
            while (SolvedLineLayer() != null && n < 2000)
            {
                n++;
                yield return true;
                // Which frames allocate: a one-off (the layer switched off at the end) or every frame.
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now != mark) allocatingFrames++;
                mark = now;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            beatFrames += n;
            beat.AddRange(_frameMs);
            _frameMs.Clear();
            before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var f in FramesOf(n)) yield return f;
            afterBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            after.AddRange(_frameMs);
        }
        Print("frame-solved-beat-ms", Median(beat));
        Print("frame-after-beat-ms", Median(after));
        Print("solved-beat-frames", beatFrames);
        Print("solved-beat-bytes-per-frame", beatFrames == 0 ? double.NaN : (double)bytes / beatFrames);
        Print("solved-beat-allocating-frames", allocatingFrames);
        Print("after-beat-bytes-per-frame", beatFrames == 0 ? double.NaN : (double)afterBytes / beatFrames);
    }

    /// <summary>
    /// A rewarded video's overlay over a busy level: frame times in alternating blocks with and without it, and the
    /// bytes the main thread allocates per frame in each.
    /// </summary>
    IEnumerator<bool> AdOverlayFrames()
    {
        foreach (var f in Seconds(4)) yield return f;
        foreach (var f in OpenBusyLevel()) yield return f;
        var overlay = _game.menu.scene.FindObjectOfType<Services.Ads.AdOverlay>(true)!;
        var icon = Pathora.Art.ArtBook.Shared.PlayButton(Theme.Neon);
        Measured("level");
        var with = new List<double>();
        var without = new List<double>();
        long allocWith = 0, allocWithout = 0;
        int framesWith = 0, framesWithout = 0;
        for (int b = 0; b < Pairs; b++)
        {
            foreach (var shown in new[] { true, false })
            {
                HouseAdSession? session = null;
                if (shown)
                {
                    session = new HouseAdSession(HouseAdFormat.RewardedVideo, new HouseAdCreative("Linkora", "https://play.google.com", icon), _ => { }, _ => { });
                    overlay.Present(session);
                    session.Advance(HouseAdSession.InterstitialCloseDelay); // its close button shows in the settling frames
                }
                foreach (var f in FramesOf(3)) yield return f; // the change settles
                _frameMs.Clear();
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var f in FramesOf(BlockFrames)) yield return f;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                (shown ? with : without).Add(Median(_frameMs));
                if (shown)
                {
                    allocWith += bytes;
                    framesWith += BlockFrames;
                    session!.Close();
                }
                else
                {
                    allocWithout += bytes;
                    framesWithout += BlockFrames;
                }
            }
        }
        Print("frame-level-ms", Median(without));
        Print("frame-level-with-ad-ms", Median(with));
        Print("alloc-bytes-per-frame-level", allocWithout / (double)framesWithout);
        Print("alloc-bytes-per-frame-level-with-ad", allocWith / (double)framesWith);
    }

    /// <summary>
    /// A special-cell card over a busy level: frame times in alternating blocks with and without it (each block a card
    /// of another kind, opened afresh), the bytes allocated per frame over a few seconds of one card's example playing
    /// round, and the same figures of the solved line's beat.
    /// </summary>
    IEnumerator<bool> CardFrames()
    {
        foreach (var f in Seconds(4)) yield return f;
        foreach (var f in OpenBusyLevel()) yield return f;
        var cards = CellCards.instance!;
        Measured("level");
        var with = new List<double>();
        var without = new List<double>();
        for (int b = 0; b < Pairs; b++)
        {
            foreach (var shown in new[] { true, false })
            {
                if (shown) cards.Teach((CellCard)(1 + b % (CellCards.Count - 1)));
                foreach (var f in FramesOf(3)) yield return f; // the change settles
                _frameMs.Clear();
                foreach (var f in FramesOf(BlockFrames)) yield return f;
                (shown ? with : without).Add(Median(_frameMs));
                if (shown) cards.root.SetActive(false);
            }
        }
        Print("frame-level-ms", Median(without));
        Print("frame-level-with-card-ms", Median(with));

        // One card for a few seconds: its example draws, holds, and starts again several times.
        cards.Teach(CellCard.LockAndKey);
        foreach (var f in Seconds(1)) yield return f; // popped in
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0, stepsSeen = 0, last = -1, allocating = 0;
        long mark = a0, most = 0;
        var until = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < until)
        {
            frames++;
            if (cards.demo.shownStep != last)
            {
                stepsSeen++;
                last = cards.demo.shownStep;
            }
            yield return true;
            // A frame that allocates: the card's own doing every frame, or a one-off of something else (a log line).
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != mark) allocating++;
            most = Math.Max(most, now - mark);
            mark = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        cards.root.SetActive(false);
        Print("card-frames", frames);
        Print("card-example-steps-shown", stepsSeen);
        Print("alloc-bytes-per-frame-card", bytes / (double)frames);
        Print("card-allocating-frames", allocating);
        Print("card-most-bytes-in-a-frame", most);
        foreach (var f in FramesOf(10)) yield return f;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var f in FramesOf(frames)) yield return f;
        Print("alloc-bytes-per-frame-level", (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames);
        foreach (var f in SolvedBeat()) yield return f;
    }
}
