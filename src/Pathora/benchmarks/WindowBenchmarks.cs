using System.Diagnostics;
using System.Globalization;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Benchmarks;

/// <summary>
/// Measurements of the game in its real window, run by `--bench frames|idle|memory|ready|ads|cards`: each is a script of
/// frames that moves through the game as a player would see it and prints figures as "name value" lines, and for each
/// measured frame a "measured" line that says what was on the screen.
/// </summary>
sealed partial class WindowBenchmarks : Bench
{
    /// <summary>Pairs of blocks (shown, clear-only) and frames per block: short blocks side by side, so both sides see the same load.</summary>
    const int Pairs = 24, BlockFrames = 12, SettleFrames = 3;
    readonly string _mode;
    readonly List<CanvasGroup> _hiders = new();
    MenuScreens.Built _game = null!;
    IEnumerator<bool>? _script;
    long _lastFrame;
    readonly List<double> _frameMs = new(BlockFrames);

    public WindowBenchmarks(string mode) => _mode = mode;

    /// <summary>The window fills it with the counts of each drawn frame.</summary>
    DrawStats Stats { get; } = new();

    /// <summary>A folder for screenshots of the measured frames (PATHORA_BENCH_SHOTS), to compare builds by eye.</summary>
    readonly string? _shots = Environment.GetEnvironmentVariable("PATHORA_BENCH_SHOTS") is { Length: > 0 } d ? d : null;
    string? _shot;

    public override void Configure(WindowOptions options)
    {
        // The frame benchmarks measure the real cost of a frame: no vsync, no frame cap.
        options.uncapped = _mode is "frames" or "ads" or "cards" or "maker";
        // Each frame copies the whole still picture, as when something on it moves, not only its changes (nothing
        // here would otherwise be drawn at all).
        options.wholeFrames = options.uncapped;
        options.drawStats = Stats;
        options.afterFrame = AfterFrame;
    }

    public override Scene Build()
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
    string? AfterFrame(int frame)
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

    static double Median(List<double> xs) => Quantile(xs, 0.5);

    /// <summary>The q-quantile, interpolated between the two nearest values.</summary>
    static double Quantile(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.ToArray();
        Array.Sort(s);
        var at = q * (s.Length - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(s.Length - 1, lo + 1);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    static IEnumerable<bool> Seconds(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) yield return true;
    }

    static IEnumerable<bool> FramesOf(int n)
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
        foreach (var s in Screens) s.SetActive(false);
        _game.menu.grid!.SetActive(screen == _game.gameplay);
        screen.SetActive(true);
    }

    GameObject[] Screens => [_game.title, _game.dificulty, _game.levels, _game.gameplay, _game.moreGames, _game.maker.gameObject];

    static void OpenLevel(string dificulty, string chapter, int number)
    {
        var gb = GridBuilder.instance!;
        gb.SetDificultyPath(dificulty);
        gb.levelPath = chapter;
        gb.LoadLevel(number);
    }

    static SavePassing Solution()
    {
        var gb = GridBuilder.instance!;
        var path = "Passing/" + gb.dificultyPath + "/" + gb.levelPath + "/Passing_" + gb.currentLevel.ToString(CultureInfo.InvariantCulture);
        return JsonRecords.FromJson<SavePassing>(Resources.LoadText(path)!.text)!;
    }

    /// <summary>Replays the open level's stored solution, as the hint does: all of it, or up to <paramref name="cells"/> cells and never the last.</summary>
    static void DrawLine(int cells, bool solve = false)
    {
        var gc = GameController.instance!;
        var sol = Solution();
        int n = solve ? sol.row.Length : Math.Min(cells, sol.row.Length - 1);
        gc.lightUsedCount = Math.Max(1, (n + 3) / 4);
        gc.LightComplitePass(sol.row[..n], sol.column[..n]);
    }

    /// <summary>The busiest level screen a player sees: the largest grid with a line one cell short of solving it.</summary>
    IEnumerable<bool> OpenBusyLevel()
    {
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        foreach (var f in Seconds(2)) yield return f; // the cells' appear animation
        DrawLine(int.MaxValue);
        foreach (var f in Seconds(1)) yield return f;
    }

    /// <summary>
    /// What the screen shows as a figure is measured: the screen, the popups open over it, and on a level its line
    /// and whether it is solved. A text line for people, and the same as figures for scripts and tests.
    /// </summary>
    void Measured(string name)
    {
        var screen = Screens.FirstOrDefault(s => s.activeSelf)?.name ?? "none";
        var popups = new List<string>();
        foreach (var p in _game.popups.Children)
            if (p.activeSelf && p.GetComponentInChildren<ShowPopup>() != null) popups.Add(p.name); // not the effects' layer
        var text = "measured " + name + ": screen " + screen + ", popups " + (popups.Count == 0 ? "none" : string.Join(" ", popups));
        var gameplay = _game.gameplay.activeSelf;
        if (gameplay && GridBuilder.instance is { } gb && GameController.instance is { } gc)
        {
            var cells = gc.line.Count;
            var solution = Solution().row.Length;
            text += ", level " + gb.dificultyPath + "/" + gb.levelPath + "/" + gb.currentLevel + ", line " + cells + " of " + solution + " cells, " + (gc.levelComplite ? "solved" : "not solved");
            Print("measured-" + name + "-line-cells", cells);
            Print("measured-" + name + "-solution-cells", solution);
            Print("measured-" + name + "-solved", gc.levelComplite ? 1 : 0);
        }
        Print("measured-" + name + "-gameplay", gameplay ? 1 : 0);
        Print("measured-" + name + "-popups", popups.Count);
        Console.WriteLine(text);
    }

    /// <summary>
    /// Frame times of the shown screen against a clear-only frame, in pairs of short blocks side by side (which goes
    /// first alternates), so both see the same load on the machine. Prints the medians, and the ratio as the median of
    /// the pairs' ratios with its spread (10th to 90th percentile).
    /// </summary>
    IEnumerable<bool> Alternate(string name, Action? beforeBlock)
    {
        var shown = new List<double>();
        var cleared = new List<double>();
        var ratios = new List<double>();
        Measured(name);
        for (int b = 0; b < Pairs; b++)
        {
            double s = 0, c = 0;
            foreach (var hidden in b % 2 == 0 ? [false, true] : new[] { true, false })
            {
                Hide(hidden);
                if (!hidden) beforeBlock?.Invoke();
                foreach (var f in FramesOf(SettleFrames)) yield return f; // the change settles
                _frameMs.Clear();
                _rebuilds = 0;
                for (int i = 0; i < BlockFrames; i++)
                {
                    yield return true;
                    _rebuilds += Stats.rebuilds;
                }
                var m = Median(_frameMs);
                if (hidden) cleared.Add(c = m);
                else shown.Add(s = m);
                if (!hidden && b == 0)
                {
                    PrintStats(name);
                    if (_shots != null) _shot = Path.Combine(_shots, name + ".png");
                }
            }
            ratios.Add(s / c);
        }
        Hide(false);
        Print("frame-" + name + "-ms", Median(shown));
        Print("frame-clear-" + name + "-ms", Median(cleared));
        _ratios.Add((name, Median(ratios), Quantile(ratios, 0.1), Quantile(ratios, 0.9)));
    }

    readonly List<(string name, double ratio, double low, double high)> _ratios = new();
    int _rebuilds;

    void PrintRatios()
    {
        foreach (var (name, ratio, low, high) in _ratios)
        {
            Print("frame-ratio-" + name, ratio);
            Print("frame-ratio-" + name + "-p10", low);
            Print("frame-ratio-" + name + "-p90", high);
        }
    }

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

    static double SinceStart() => StartupMarks.SinceStart();
}
