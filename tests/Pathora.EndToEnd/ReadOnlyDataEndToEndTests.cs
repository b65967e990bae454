using System.Diagnostics;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>The real game on a data folder whose file system takes no writes: it runs, tells the player once, and quits cleanly.</summary>
public class ReadOnlyDataEndToEndTests
{
    static readonly string Store = "{\"BeginnerLevel_11\": \"Complete\", \"" + Tolvo.Services.Analytics.AskedKey + "\": 1}";

    [SkippableFact]
    public void On_a_read_only_file_system_the_game_plays_tells_the_player_once_and_quits_cleanly()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Environment.UserName != "root", "mounting a read-only file system needs root");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-readonly-").FullName;
        var mount = Tools.Run("mount", ["-t", "tmpfs", "-o", "size=4m,mode=755", "tmpfs", data], null, 20_000);
        Skip.If(mount.code != 0, "tmpfs cannot be mounted here: " + mount.stderr);
        try
        {
            // A player who has solved the first level; the folder then becomes read-only.
            // The usage question was answered before: the store cannot take the answer on this file system.
            File.WriteAllText(Path.Combine(data, "prefs.json"), Store);
            Assert.Equal(0, Tools.Run("mount", ["-o", "remount,ro", data], null, 20_000).code);

            using var game = GameProcess.Start(x!.Display, data);
            Assert.True(Poll.WaitFor(() => game.Printed("Progress cannot be saved (the disk is read-only); the player is told") == 1, 30),
                "the player was not told:\n" + game.Output);
            // The notice comes with the first frames, before anything may be on the window: captured once the title
            // has come in and the notice has popped in over it.
            game.WaitForOutput("Title ready");
            game.WaitStill((270, 480));
            var shot = Path.Combine(Path.GetTempPath(), "pathora-readonly-" + Environment.ProcessId + ".png");
            game.Capture("PNG24:" + shot); // the dimmed screen under the notice may hold few colours
            var colours = Png.Read(shot).DistinctColours();
            File.Delete(shot);
            Assert.True(colours > 8, "the window looks blank (" + colours + " colours)\n" + game.Output);
            Assert.Equal(0, game.Close());
            Assert.Equal(1, game.Printed("Progress cannot be saved"));
            Assert.Contains("The last changes of the settings could not be saved", game.Output);
            Assert.Equal(Store, File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            Tools.Run("umount", ["-l", data], null, 20_000);
            Directory.Delete(data, true);
        }
    }
}
