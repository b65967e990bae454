using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

public class SignalTests
{
    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status), as its children then do.</summary>
    static bool Ignored(int signal)
    {
        var line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) : null;
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [SkippableTheory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_closed_terminal_or_a_logout_ends_the_game_cleanly_with_its_settings_saved(string signal)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        // Under nohup the game inherits SIGHUP ignored and rightly keeps it so: a hang-up then ends nothing.
        Skip.If(signal == "HUP" && Ignored(1), "this run ignores SIGHUP (started under nohup), and so does the game it starts");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-signal-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");

        Assert.Equal(0, game.Signal(signal));

        var log = File.ReadAllText(Path.Combine(data, "Pathora.log"));
        Assert.Contains("Quit requested by signal SIG" + signal, log);
        Assert.Contains("Pathora closed", log);
        // The start-up's stored theme reached the disk before the process ended.
        Assert.Contains("\"Theme\": 2", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
