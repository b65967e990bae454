using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

public class SignalTests
{
    [SkippableTheory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_closed_terminal_or_a_logout_ends_the_game_cleanly_with_its_settings_saved(string signal)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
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
