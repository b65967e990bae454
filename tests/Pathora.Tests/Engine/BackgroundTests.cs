namespace Pathora.Tests.Engine;

public class BackgroundTests
{
    static int NiceOf(string statPath)
    {
        // Field 19 of a task's stat line, counted after the command name's closing bracket.
        var stat = File.ReadAllText(statPath);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }

    [SkippableFact]
    public void A_lowered_thread_yields_and_the_others_keep_their_priority()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "per-thread nice values are a Linux matter");
        int before = NiceOf("/proc/thread-self/stat");
        int lowered = -100;
        var t = new Thread(() =>
        {
            Background.LowerThisThread();
            lowered = NiceOf("/proc/thread-self/stat");
        });
        t.Start();
        t.Join();
        // Nice 10, or the thread's own when it was already lower in priority (a player may not raise it back).
        Assert.Equal(Math.Max(10, before), lowered);
        Assert.Equal(before, NiceOf("/proc/thread-self/stat"));
    }
}
