using System.Globalization;

namespace Pathora.Benchmarks;

/// <summary>--bench maker: the verdict on the game's largest levels, and the maker's frames while it counts.</summary>
sealed partial class WindowBenchmarks
{
    /// <summary>A frame slower than this misses the 60 Hz display the game is made for.</summary>
    const double FrameGoalMs = 1000.0 / 60;

    /// <summary>
    /// The maker with each of the game's largest levels (7 x 10) opened in turn: the verdict's time on its worker and the
    /// share code's length; then every frame's time while the counter runs its whole budget, against the same screen idle.
    /// </summary>
    IEnumerator<bool> MakerFrames()
    {
        foreach (var f in Seconds(3)) yield return f;
        _game.menu.ToMaker();
        var maker = _game.maker;
        foreach (var f in Seconds(1)) yield return f;
        var verdictMs = new List<double>();
        var shown = new List<double>();
        int longest = 0, undecided = 0;
        foreach (var address in LargestCandidates())
        {
            var level = JsonRecords.FromJson<SaveLevel>(Resources.LoadText(address.LevelPath)!.text)!;
            if (level.allRow.Length < 70) continue;
            var passing = JsonRecords.FromJson<SavePassing>(Resources.LoadText(address.PassingPath)!.text)!;
            longest = Math.Max(longest, Pathora.Rules.ShareCode.Encode(level, passing).Length);
            maker.Edit(level, null, address.DifficultyName + " " + address.Chapter.ToString(CultureInfo.InvariantCulture) + "-" + address.Level.ToString(CultureInfo.InvariantCulture));
            yield return true; // the new grid is built and the count starts
            _frameMs.Clear();
            while (!maker.VerdictIsCurrent) yield return true;
            // The frame that shows the verdict restyles the grid in its grade's colours: counted apart.
            if (_frameMs.Count > 0)
            {
                shown.Add(_frameMs[^1]);
                _frameMs.RemoveAt(_frameMs.Count - 1);
            }
            verdictMs.Add(maker.verdict.Milliseconds);
            if (maker.verdict.Kind == Pathora.Levels.VerdictKind.Undecided) undecided++;
        }
        verdictMs.Sort();
        Print("maker-largest-levels", verdictMs.Count);
        Print("maker-verdict-median-ms", Median(verdictMs));
        Print("maker-verdict-worst-ms", verdictMs.Count > 0 ? verdictMs[^1] : double.NaN);
        Print("maker-verdict-undecided", undecided);
        Print("maker-verdict-shown-frame-median-ms", Median(shown));
        Print("maker-verdict-shown-frame-worst-ms", shown.Count > 0 ? shown.Max() : double.NaN);

        // Frames with the counter busy for its whole budget against the same grid with the counter done, in turns: the
        // grid stays put, so only the count differs. The grid is a 7 x 10 one the counter cannot decide in its budget
        // (one hole, two left-right cells; found by a random search).
        var busy = new List<double>();
        var rest = new List<double>();
        var open = new Pathora.Levels.LevelDraft(Pathora.Levels.LevelDraft.MaxRows, Pathora.Levels.LevelDraft.MaxColumns);
        open.Apply(Pathora.Levels.MakerTool.Hole, 0, 4);
        open.Apply(Pathora.Levels.MakerTool.LeftRight, 0, 6);
        open.Apply(Pathora.Levels.MakerTool.LeftRight, 1, 3);
        open.Apply(Pathora.Levels.MakerTool.Start, 2, 3);
        open.Apply(Pathora.Levels.MakerTool.Finish, 4, 5);
        int undecidedOpen = 0;
        for (int round = 0; round < 3; round++)
        {
            // A cell toggled and back: the same grid, counted afresh.
            maker.Edit(open.ToRecord(), null, "undecided grid");
            foreach (var f in FramesOf(10)) yield return f; // the grid is built and drawn
            _frameMs.Clear();
            while (!maker.VerdictIsCurrent) yield return true;
            if (_frameMs.Count > 0) _frameMs.RemoveAt(_frameMs.Count - 1); // the frame that shows the verdict
            busy.AddRange(_frameMs);
            if (maker.verdict.Kind == Pathora.Levels.VerdictKind.Undecided) undecidedOpen++;
            foreach (var f in FramesOf(10)) yield return f;
            _frameMs.Clear();
            foreach (var f in Seconds(Pathora.Levels.Verdicts.DefaultBudget.TotalSeconds)) yield return f;
            rest.AddRange(_frameMs);
        }
        int Over(List<double> xs)
        {
            int n = 0;
            foreach (var ms in xs) if (ms > FrameGoalMs) n++;
            return n;
        }
        Print("maker-undecided-grid-rounds-undecided", undecidedOpen);
        Print("maker-frames-while-counting", busy.Count);
        Print("maker-frame-median-ms", Median(busy));
        Print("maker-frame-worst-ms", busy.Count > 0 ? busy.Max() : double.NaN);
        Print("maker-frames-over-goal", Over(busy));
        Print("maker-idle-frames", rest.Count);
        Print("maker-idle-frame-median-ms", Median(rest));
        Print("maker-idle-frame-worst-ms", rest.Count > 0 ? rest.Max() : double.NaN);
        Print("maker-idle-frames-over-goal", Over(rest));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var f in FramesOf(300)) yield return f;
        Print("maker-idle-alloc-bytes-per-frame", (GC.GetAllocatedBytesForCurrentThread() - allocated) / 300.0);
        Print("maker-code-longest-chars", longest);
    }

    /// <summary>The Expert levels, where the largest grids are.</summary>
    static IEnumerable<Pathora.Rules.LevelAddress> LargestCandidates()
    {
        for (int chapter = 1; chapter <= 3; chapter++)
            for (int n = 1; n <= 30; n++)
                yield return new Pathora.Rules.LevelAddress(Dificulty.Expert, chapter, n);
    }
}
