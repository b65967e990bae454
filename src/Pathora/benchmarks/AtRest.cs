using System.Diagnostics;
using System.Globalization;

namespace Pathora.Benchmarks;

/// <summary>The share of a core at rest, and resident memory after each screen and after play.</summary>
sealed partial class WindowBenchmarks
{
    static double CpuPercent(TimeSpan cpu, TimeSpan wall) => 100 * cpu.TotalSeconds / wall.TotalSeconds;

    IEnumerable<bool> MeasureCpu(string name, double seconds)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var threads0 = ThreadTicks();
        int frames = 0, drawn = 0, rebuilds = 0, direct = 0;
        double pixels = 0, images = 0;
        var t0 = Stopwatch.GetTimestamp();
        foreach (var f in Seconds(seconds))
        {
            var presented = Stats.presented;
            yield return f;
            frames++;
            if (Stats.presented != presented) drawn++;
            if (Stats.presented != presented)
            {
                rebuilds += Stats.rebuilds;
                if (Stats.stillPixels == 0) direct++;
                pixels += Stats.imagePixels + Stats.textPixels;
                images += Stats.images + Stats.textDraws;
            }
        }
        p.Refresh();
        var wall = Stopwatch.GetElapsedTime(t0);
        Print("idle-cpu-" + name + "-percent", CpuPercent(p.TotalProcessorTime - cpu0, wall));
        // Whose time it was: the game's own thread, the software renderer's, the rest (runtime, sound, workers).
        var threads = ThreadTicks();
        foreach (var group in new[] { "main", "llvmpipe" })
        {
            var ticks = threads.GetValueOrDefault(group) - threads0.GetValueOrDefault(group);
            Print("idle-cpu-" + name + "-" + group + "-percent", 100.0 * ticks / TicksPerSecond / wall.TotalSeconds);
        }
        Print("idle-" + name + "-frames-drawn-per-second", drawn / wall.TotalSeconds);
        Print("idle-" + name + "-still-rebuilds", rebuilds);
        Print("idle-" + name + "-frames-drawn-in-full", direct);
        // What a drawn frame draws besides the still picture's copy.
        Print("idle-" + name + "-draws-per-drawn-frame", drawn == 0 ? 0 : images / drawn);
        Print("idle-" + name + "-kpixels-per-drawn-frame", drawn == 0 ? 0 : pixels / drawn / 1000);
    }

    const double TicksPerSecond = 100; // the kernel's clock ticks in /proc (USER_HZ)

    /// <summary>CPU ticks of this process's threads so far, by kind (Linux; empty elsewhere).</summary>
    static Dictionary<string, long> ThreadTicks()
    {
        var ticks = new Dictionary<string, long>();
        try
        {
            var main = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var t = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                var group = Path.GetFileName(dir) == main ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "llvmpipe" : "other";
                ticks[group] = ticks.GetValueOrDefault(group) + t;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return ticks;
    }

    IEnumerator<bool> Idle()
    {
        foreach (var f in Seconds(4)) yield return f;
        // Two whole rounds of the logo's glow (one letter every 10 s) and of the letters' blinking.
        foreach (var f in MeasureCpu("title", 20)) yield return f;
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

    static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    IEnumerable<bool> Visit(string name, Action show)
    {
        long allocated = GC.GetTotalAllocatedBytes(true);
        show();
        foreach (var f in Seconds(1.5)) yield return f;
        PrintMemory(name);
        Print("alloc-mb-" + name, (GC.GetTotalAllocatedBytes(true) - allocated) / 1048576.0);
        PrintTextures(name);
    }

    /// <summary>Resident memory, and how much of it the managed heap holds.</summary>
    static void PrintMemory(string name)
    {
        Print("rss-mb-" + name, RssMb());
        var gc = GC.GetGCMemoryInfo();
        Print("managed-mb-" + name, gc.HeapSizeBytes / 1048576.0);
        Print("managed-committed-mb-" + name, gc.TotalCommittedBytes / 1048576.0);
        if (name is "start" or "20-expert" or "20-expert-rest") PrintParts(name);
        // Where the managed bytes are: each generation's size and free space after the last collection, and how many there were.
        if (name is "start" or "gameplay" or "20-expert" or "20-expert-rest")
        {
            var names = new[] { "gen0", "gen1", "gen2", "loh", "poh" };
            for (int g = 0; g < gc.GenerationInfo.Length; g++)
            {
                Print("gc-" + name + "-" + names[g] + "-size-mb", gc.GenerationInfo[g].SizeAfterBytes / 1048576.0);
                Print("gc-" + name + "-" + names[g] + "-frag-mb", gc.GenerationInfo[g].FragmentationAfterBytes / 1048576.0);
            }
            for (int g = 0; g <= GC.MaxGeneration; g++) Print("gc-" + name + "-collections-gen" + g, GC.CollectionCount(g));
        }
    }

    /// <summary>What the window's textures take, by kind, as the driver holds them.</summary>
    void PrintTextures(string name)
    {
        if (Stats.textureBytes?.Invoke() is not { } parts) return;
        foreach (var (kind, bytes) in parts)
            if (kind.EndsWith("count", StringComparison.Ordinal)) Print("textures-" + name + "-" + kind, bytes);
            else Print("textures-" + name + "-" + kind + "-mb", bytes / 1048576.0);
    }

    /// <summary>What the resident memory is made of, by kind of mapping, and the C heap's own account of its bytes.</summary>
    static void PrintParts(string name)
    {
        // PATHORA_BENCH_SMAPS: a folder to keep the whole map in, to look at mapping by mapping.
        if (Environment.GetEnvironmentVariable("PATHORA_BENCH_SMAPS") is { Length: > 0 } folder && File.Exists("/proc/self/smaps"))
            File.WriteAllText(Path.Combine(folder, "smaps-" + name), File.ReadAllText("/proc/self/smaps"));
        foreach (var (kind, kb) in MemoryMap.Parts()) Print("rss-part-mb-" + name + "-" + kind, kb / 1024.0);
        if (MemoryMap.CHeap() is var (inUse, free, mapped))
        {
            Print("c-heap-mb-" + name + "-in-use", inUse);
            Print("c-heap-mb-" + name + "-free", free);
            Print("c-heap-mb-" + name + "-own-blocks", mapped);
        }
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
        long allocated = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < 20; i++)
        {
            DrawLine(0, solve: true);
            foreach (var f in FramesOf(20)) yield return f;
        }
        foreach (var f in Seconds(1)) yield return f;
        Print("alloc-mb-per-level", (GC.GetTotalAllocatedBytes(true) - allocated) / 20.0 / 1048576);
        PrintMemory("20-expert");
        // And once the window has been at rest a moment, as a player pausing on the level leaves it.
        foreach (var f in Seconds(3)) yield return f;
        PrintMemory("20-expert-rest");
        PrintTextures("20-expert-rest");
        Print("levels-played", GridBuilder.instance!.currentLevel - 1);
    }
}
