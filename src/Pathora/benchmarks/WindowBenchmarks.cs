using System.Diagnostics;
using System.Globalization;

namespace Pathora.Benchmarks;

/// <summary>
/// Measurements of the game in its real window, run by `--bench frames|idle|memory|ready|ads|cards`: each is a script of frames
/// that moves through the game as a player would see it and prints figures as "name value" lines.
/// </summary>
public sealed class WindowBenchmarks
{
    const int BlockFrames = 30;
    const int Blocks = 9;
    readonly string _mode;
    readonly List<CanvasGroup> _hiders = new();
    MenuScreens.Built _game = null!;
    IEnumerator<bool>? _script;
    long _lastFrame;
    readonly List<double> _frameMs = new(BlockFrames);

    public WindowBenchmarks(string mode) => _mode = mode;

    /// <summary>The window fills it with the counts of each drawn frame.</summary>
    public Pathora.Platform.RaylibBackend.DrawStats Stats { get; } = new();

    /// <summary>A folder for screenshots of the measured frames (PATHORA_BENCH_SHOTS), to compare builds by eye.</summary>
    readonly string? _shots = Environment.GetEnvironmentVariable("PATHORA_BENCH_SHOTS") is { Length: > 0 } d ? d : null;
    string? _shot;

    /// <summary>Whether the window should run without vsync and frame cap (the frame benchmark measures the real cost).</summary>
    public bool Uncapped => _mode is "frames" or "ads" or "cards" or "maker";

    public Scene Build()
    {
        var scene = Scene.Open();
        // Measured as the game ran before it asked about usage statistics: a player who shares.
        if (!Tolvo.Services.Analytics.wasAsked) Tolvo.Services.Analytics.Answer(true);
        _game = Game.Build(scene);
        // The levels measured have special cells: their cards would stand over them (the cards' own figures drive them by hand).
        if (CellCards.instance is { } cards) cards.enabled = false;
        return scene;
    }

    /// <summary>Called after each presented frame; quits the game when the script is done.</summary>
    public string? AfterFrame(int frame)
    {
        _script ??= _mode switch
        {
            "frames" => Frames(),
            "idle" => Idle(),
            "memory" => Memory(),
            "ready" => Ready(),
            "ads" => AdOverlayFrames(),
            "cards" => CardFrames(),
            "keys" => KeyToPixel(),
            "maker" => MakerFrames(),
            _ => throw new ArgumentException("unknown benchmark " + _mode),
        };
        var now = Stopwatch.GetTimestamp();
        if (_lastFrame != 0) _frameMs.Add(Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds);
        _lastFrame = now;
        if (!_script.MoveNext() || !_script.Current) Application.Quit();
        var shot = _shot;
        _shot = null;
        return shot;
    }

    static void Print(string name, double value) =>
        Console.WriteLine(name + " " + value.ToString(value >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture));

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }

    IEnumerable<bool> Seconds(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) yield return true;
    }

    IEnumerable<bool> FramesOf(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    /// <summary>Shows or hides every canvas at once, without waking or putting anything to sleep.</summary>
    void Hide(bool hidden)
    {
        if (_hiders.Count == 0)
            foreach (var root in _game.menu.scene.roots)
                if (root.GetComponent<Canvas>() != null) _hiders.Add(root.AddComponent<CanvasGroup>());
        foreach (var h in _hiders) h.alpha = hidden ? 0 : 1;
    }

    void Show(GameObject screen)
    {
        foreach (var s in new[] { _game.title, _game.dificulty, _game.levels, _game.gameplay, _game.moreGames, _game.maker.gameObject }) s.SetActive(false);
        _game.menu.grid!.SetActive(screen == _game.gameplay);
        screen.SetActive(true);
    }

    static void OpenLevel(string dificulty, string chapter, int number)
    {
        var gb = GridBuilder.instance!;
        gb.SetDificultyPath(dificulty);
        gb.levelPath = chapter;
        gb.LoadLevel(number);
    }

    /// <summary>Replays the stored solution of the open level up to <paramref name="steps"/> cells, as the hint does.</summary>
    static void DrawLine(int steps)
    {
        var gb = GridBuilder.instance!;
        var gc = GameController.instance!;
        var path = "Passing/" + gb.dificultyPath + "/" + gb.levelPath + "/Passing_" + gb.currentLevel.ToString(CultureInfo.InvariantCulture);
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(path)!.text)!;
        gc.lightUsedCount = Math.Max(1, steps / 4);
        gc.LightComplitePass(sol.row, sol.column);
    }

    /// <summary>Alternating blocks of the shown frame and of a clear-only frame; the median of each block's median.</summary>
    IEnumerable<bool> Alternate(string name, Action? beforeBlock)
    {
        var shown = new List<double>();
        var cleared = new List<double>();
        for (int b = 0; b < Blocks; b++)
        {
            foreach (var hidden in new[] { false, true })
            {
                Hide(hidden);
                if (!hidden) beforeBlock?.Invoke();
                foreach (var f in FramesOf(3)) yield return f; // the change settles
                _frameMs.Clear();
                _rebuilds = 0;
                for (int i = 0; i < BlockFrames; i++)
                {
                    yield return true;
                    _rebuilds += Stats.rebuilds;
                }
                (hidden ? cleared : shown).Add(Median(_frameMs));
                if (!hidden && b == 0)
                {
                    PrintStats(name);
                    if (_shots != null) _shot = Path.Combine(_shots, name + ".png");
                }
            }
        }
        Hide(false);
        var s = Median(shown);
        var c = Median(cleared);
        Print("frame-" + name + "-ms", s);
        Print("frame-clear-" + name + "-ms", c);
        _ratios.Add((name, s / c));
    }

    readonly List<(string name, double ratio)> _ratios = new();
    int _rebuilds;

    /// <summary>What the frame drew: draws, texture changes and the pixels they filled.</summary>
    void PrintStats(string name)
    {
        var st = Stats;
        Print("frame-" + name + "-images", st.images);
        Print("frame-" + name + "-text-draws", st.textDraws);
        Print("frame-" + name + "-texture-changes", st.textureChanges);
        Print("frame-" + name + "-image-kpixels", st.imagePixels / 1000);
        Print("frame-" + name + "-text-kpixels", st.textPixels / 1000);
        Print("frame-" + name + "-still-kpixels", st.stillPixels / 1000);
        Print("frame-" + name + "-still-rebuilds", _rebuilds);
        for (int i = 0; i < st.layerPixels.Length; i++) Print("frame-" + name + "-layer" + i + "-kpixels", st.layerPixels[i] / 1000);
    }

    IEnumerator<bool> Frames()
    {
        foreach (var f in Seconds(4)) yield return f; // the title's entrance and the art drawn ahead
        foreach (var f in Alternate("title", null)) yield return f;
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(2)) yield return f;
        DrawLine(64);
        foreach (var f in Seconds(1)) yield return f;
        if (_shots != null) _shot = Path.Combine(_shots, "line.png");
        yield return true;
        // The busiest frames: a long line on the largest grid with a confetti burst in flight.
        foreach (var f in Alternate("busiest", () => _game.menu.PlayParticle())) yield return f;
        // The same with every pixel drawn, as in a frame in which the grid itself moves.
        Pathora.Platform.RaylibBackend.RaylibRenderer.UseStillLayer = false;
        foreach (var f in Alternate("busiest-drawn", () => _game.menu.PlayParticle())) yield return f;
        Pathora.Platform.RaylibBackend.RaylibRenderer.UseStillLayer = true;
        foreach (var f in SolvedBeat()) yield return f;
        foreach (var (name, ratio) in _ratios) Print("frame-ratio-" + name, ratio);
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
        for (int level = 2; level <= 7; level++)
        {
            OpenLevel("Expert", "Level_1", level);
            foreach (var f in Seconds(1.5)) yield return f;
            DrawLine(100000); // the whole solution: the level is solved and the next one loads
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

    /// <summary>Whether a click at the button's centre would reach it.</summary>
    bool Answers(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        var t = b.gameObject.transform;
        var centre = System.Numerics.Vector2.Transform(t.rect.center, t.LocalToScreen());
        for (var hit = _game.menu.scene.eventSystem.Raycast(centre); hit != null; hit = hit.parent)
            if (hit == b.gameObject) return true;
        return false;
    }

    /// <summary>From process start until a click reaches every button of the title.</summary>
    IEnumerator<bool> Ready()
    {
        var buttons = _game.title.GetComponentsInChildren<Button>();
        var since = new double[buttons.Count];
        while (true)
        {
            bool all = buttons.Count > 0;
            for (int i = 0; i < buttons.Count; i++)
            {
                if (since[i] == 0 && Answers(buttons[i])) since[i] = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                all &= since[i] > 0;
            }
            if (all) break;
            yield return true;
        }
        for (int i = 0; i < buttons.Count; i++) Print("title-ready-ms-" + buttons[i].gameObject.name, since[i]);
        Print("title-ready-ms", (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        Print("title-buttons", buttons.Count);
    }

    /// <summary>
    /// A rewarded video's overlay over a busy level: frame times in alternating blocks with and without it, and the
    /// bytes the main thread allocates per frame in each.
    /// </summary>
    IEnumerator<bool> AdOverlayFrames()
    {
        foreach (var f in Seconds(4)) yield return f;
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(2)) yield return f;
        DrawLine(64);
        foreach (var f in Seconds(1)) yield return f;
        var overlay = _game.menu.scene.FindObjectOfType<Services.Ads.AdOverlay>(true)!;
        var icon = Pathora.Art.ArtBook.Shared.PlayButton(Theme.Neon);
        var with = new List<double>();
        var without = new List<double>();
        long allocWith = 0, allocWithout = 0;
        int framesWith = 0, framesWithout = 0;
        for (int b = 0; b < Blocks; b++)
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

    IEnumerator<bool> CardFrames()
    {
        foreach (var f in Seconds(4)) yield return f;
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(2)) yield return f;
        DrawLine(64);
        foreach (var f in Seconds(1)) yield return f;
        var cards = CellCards.instance!;
        var with = new List<double>();
        var without = new List<double>();
        for (int b = 0; b < Blocks; b++)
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

    static double CpuPercent(TimeSpan cpu, TimeSpan wall) => 100 * cpu.TotalSeconds / wall.TotalSeconds;

    IEnumerable<bool> MeasureCpu(string name, double seconds)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var t0 = Stopwatch.GetTimestamp();
        foreach (var f in Seconds(seconds)) yield return f;
        p.Refresh();
        Print("idle-cpu-" + name + "-percent", CpuPercent(p.TotalProcessorTime - cpu0, Stopwatch.GetElapsedTime(t0)));
    }

    IEnumerator<bool> Idle()
    {
        foreach (var f in Seconds(4)) yield return f;
        foreach (var f in MeasureCpu("title", 6)) yield return f;
        _game.menu.StartButton(); // as Play does, so the keys know the gameplay screen is up
        OpenLevel("Expert", "Level_3", 30);
        DrawLine(12);
        foreach (var f in Seconds(3)) yield return f; // the grid's appear animation ends
        foreach (var f in MeasureCpu("level", 6)) yield return f;
        foreach (var f in ShowFocus()) yield return f;
        foreach (var f in MeasureCpu("level-focus-ring", 6)) yield return f;
        _game.menu.HomeButton(); // the ring goes along to Play
        foreach (var f in Seconds(4)) yield return f;
        foreach (var f in MeasureCpu("title-focus-ring", 6)) yield return f;
    }

    /// <summary>Tab, as a keyboard player's first key: the focus ring shows on the screen's main button.</summary>
    IEnumerable<bool> ShowFocus()
    {
        _game.menu.scene.mainThread.Post(static _ => Input.PressKey(KeyCode.Tab), null);
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (_game.focus.focused == null && Stopwatch.GetTimestamp() < until) yield return true;
        Input.ReleaseKey(KeyCode.Tab);
        if (_game.focus.focused == null) Console.Error.WriteLine("the focus ring did not show");
        foreach (var f in Seconds(1)) yield return f;
    }

    /// <summary>
    /// Key to pixels: a step added and a step taken back, each at a random moment of a resting frame, timed from the
    /// key's arrival to the end of the first frame presented after it (the frame whose draw list holds the change).
    /// </summary>
    IEnumerator<bool> KeyToPixel()
    {
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(3)) yield return f; // the grid's appear animation ends
        var gb = GridBuilder.instance!;
        var path = "Passing/" + gb.dificultyPath + "/" + gb.levelPath + "/Passing_" + gb.currentLevel.ToString(CultureInfo.InvariantCulture);
        var sol = JsonRecords.FromJson<SavePassing>(Resources.LoadText(path)!.text)!;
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

    static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    IEnumerable<bool> Visit(string name, Action show)
    {
        show();
        foreach (var f in Seconds(1.5)) yield return f;
        PrintMemory(name);
    }

    /// <summary>Resident memory, and how much of it the managed heap holds.</summary>
    static void PrintMemory(string name)
    {
        Print("rss-mb-" + name, RssMb());
        var gc = GC.GetGCMemoryInfo();
        Print("managed-mb-" + name, gc.HeapSizeBytes / 1048576.0);
        Print("managed-committed-mb-" + name, gc.TotalCommittedBytes / 1048576.0);
    }

    IEnumerator<bool> Memory()
    {
        foreach (var f in Seconds(3)) yield return f;
        PrintMemory("start");
        foreach (var f in Visit("difficulty", () => Show(_game.dificulty))) yield return f;
        foreach (var f in Visit("levels", () => { GridBuilder.instance!.SetDificultyPath("Easy"); Show(_game.levels); })) yield return f;
        foreach (var f in Visit("more-games", () => Show(_game.moreGames))) yield return f;
        foreach (var f in Visit("settings", () => { Show(_game.title); _game.popups.Find("Settings")!.SetActive(true); })) yield return f;
        foreach (var f in Visit("title", () => _game.popups.Find("Settings")!.SetActive(false))) yield return f;
        foreach (var f in Visit("gameplay", () => { Show(_game.gameplay); OpenLevel("Expert", "Level_1", 1); })) yield return f;
        // Twenty Expert levels, each solved by replaying its stored solution; solving one opens the next.
        for (int i = 0; i < 20; i++)
        {
            DrawLine(400);
            foreach (var f in FramesOf(20)) yield return f;
        }
        foreach (var f in Seconds(1)) yield return f;
        PrintMemory("20-expert");
        // And once the window has been at rest a moment, as a player pausing on the level leaves it.
        foreach (var f in Seconds(3)) yield return f;
        PrintMemory("20-expert-rest");
        Print("levels-played", GridBuilder.instance!.currentLevel - 1);
    }
}
