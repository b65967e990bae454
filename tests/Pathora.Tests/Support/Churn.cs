using System.Diagnostics;
using System.Globalization;

namespace Pathora.Tests.Support;

/// <summary>The churn programs beside the tests: write in a loop, printing "written N" as each write is on disk, until killed.</summary>
static class Churn
{
    /// <summary>
    /// Runs dll with args and kills it at a random moment (up to maxDelayMs) after its first reported write.
    /// Returns its first line and the last number it reported written before the kill.
    /// </summary>
    public static (string ready, long written) RunAndKill(string dll, Random rng, int maxDelayMs, params string[] args)
    {
        Assert.True(File.Exists(dll), Path.GetFileName(dll) + " missing beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ready = p.StandardOutput.ReadLine() ?? "";
        long written = 0;
        var reader = new Thread(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("written ", StringComparison.Ordinal)) Volatile.Write(ref written, long.Parse(line[8..], CultureInfo.InvariantCulture));
        });
        reader.Start();
        // From its first write on (a loaded machine may take a while to get there).
        Poll.WaitFor(() => Volatile.Read(ref written) != 0 || p.HasExited, 30);
        Thread.Sleep(rng.Next(maxDelayMs));
        p.Kill();
        p.WaitForExit();
        reader.Join(TimeSpan.FromSeconds(5));
        return (ready, Volatile.Read(ref written));
    }
}
