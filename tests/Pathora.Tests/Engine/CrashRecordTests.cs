/*
 * Follows a crash record from `CrashRecord.Write` to `CrashRecord.TakeUnreported`. Writing leaves
 * a text file named after the given time, and a marker through which the next call to
 * `TakeUnreported` finds it; taking it uses up the marker but keeps the record. Each test works in
 * a temporary folder of its own, deleted at the end.
 */
namespace Pathora.Tests.Engine;

/// <summary>An error nobody caught leaves a record beside the log, and the next start mentions it once.</summary>
// Reads the process's last log lines, which other tests' games add to: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
public class CrashRecordTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pathora-crash-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Really thrown and caught, because an exception only gets its stack trace when thrown, and
    /// the record is searched for this method's name.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the grid has no start cell");
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [Fact]
    public void The_record_holds_the_exception_and_the_last_200_log_lines_and_is_mentioned_once()
    {
        for (int i = 0; i < Log.RecentCapacity + 50; i++) Log.Info("crash-test line " + i);

        var path = CrashRecord.Write(_dir, Thrown(), new DateTime(2027, 1, 3, 22, 0, 0));

        Assert.Equal(Path.Combine(_dir, "Pathora-crash-20270103-220000.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the grid has no start cell", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        Assert.Contains("crash-test line " + (Log.RecentCapacity + 49) + "\n", text);
        Assert.DoesNotContain("crash-test line 49\n", text);
        // Skips the rest of the "The last " heading line and counts what follows, so the log lines
        // must be the end of the record.
        Assert.Equal(Log.RecentCapacity, text.Split("The last ")[1].Split('\n').Skip(1).Count(l => l.Length > 0));

        Assert.Equal(path, CrashRecord.TakeUnreported(_dir));
        Assert.Null(CrashRecord.TakeUnreported(_dir));
        Assert.True(File.Exists(path), "the record itself is kept");
    }

    [Fact]
    public void A_second_crash_in_the_same_second_keeps_the_first_record()
    {
        var at = new DateTime(2027, 1, 3, 22, 0, 0);
        // The same time gives both records the same wished-for name, so the second has to pick
        // another. The marker then names the later one.
        var first = CrashRecord.Write(_dir, Thrown(), at);
        var second = CrashRecord.Write(_dir, Thrown(), at);
        Assert.NotEqual(first, second);
        Assert.True(File.Exists(first) && File.Exists(second));
        Assert.Equal(second, CrashRecord.TakeUnreported(_dir));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Pathora-crash-gone.txt")]
    [InlineData("")]
    public void A_marker_naming_anything_but_a_record_here_is_dropped(string content)
    {
        File.WriteAllText(Path.Combine(_dir, CrashRecord.MarkerName), content);
        Assert.Null(CrashRecord.TakeUnreported(_dir));
        // A refused marker is deleted too, so it is not looked at again on the next start.
        Assert.False(File.Exists(Path.Combine(_dir, CrashRecord.MarkerName)));
    }
}
