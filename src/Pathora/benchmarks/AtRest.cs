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
        var t0 = Stopwatch.GetTimestamp();
        foreach (var f in Seconds(seconds)) yield return f;
        p.Refresh();
        Print("idle-cpu-" + name + "-percent", CpuPercent(p.TotalProcessorTime - cpu0, Stopwatch.GetElapsedTime(t0)));
    }

    IEnumerator<bool> Idle()
    {
        foreach (var f in Seconds(4)) yield return f;
        foreach (var f in MeasureCpu("title", 6)) yield return f;
        Show(_game.gameplay);
        OpenLevel("Expert", "Level_3", 30);
        DrawLine(12);
        foreach (var f in Seconds(3)) yield return f; // the grid's appear animation ends
        foreach (var f in MeasureCpu("level", 6)) yield return f;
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
            DrawLine(0, solve: true);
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
