using Pathora.Tests.Menus;

namespace Pathora.Tests.AudioTests;

/// <summary>The game's sound while its window is away: quiet unless the player keeps it, and back as it was.</summary>
public class BackgroundSoundTests
{
    static float Heard => ((NullAudioDevice)Pathora.Platform.Audio.device).masterVolume;

    /// <summary>What happens to the window, in order: "blur"/"focus", "minimise"/"restore".</summary>
    [Theory]
    [InlineData(false, "blur", 0f)]
    [InlineData(false, "minimise", 0f)]
    [InlineData(false, "blur minimise restore", 0f)] // minimised and back, still not in front
    [InlineData(false, "blur focus", 1f)]
    [InlineData(false, "blur minimise restore focus", 1f)]
    [InlineData(true, "blur", 1f)]
    [InlineData(true, "minimise", 1f)]
    public void Sound_goes_quiet_while_the_window_is_away_unless_kept(bool keep, string steps, float heard)
    {
        using var w = new MenuWorld();
        Assert.False(BackgroundSound.KeepsPlaying); // off unless chosen
        if (keep)
        {
            // Chosen as a player does, in the settings.
            w.Tap(w.Find(w.game.title, "SettingsButton"));
            w.Tap(w.Find(w.game.popups, "Settings/Panel/BackgroundSoundButton"));
            Assert.True(BackgroundSound.KeepsPlaying);
        }
        var scene = w.world.scene;
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "blur": scene.SendApplicationFocus(false); break;
                case "focus": scene.SendApplicationFocus(true); break;
                case "minimise": scene.SendApplicationPause(true); break;
                case "restore": scene.SendApplicationPause(false); break;
            }
            w.world.Step();
        }
        Assert.Equal(heard, Heard);
    }

    [Fact]
    public void The_sound_switch_turned_while_away_is_what_comes_back()
    {
        using var w = new MenuWorld();
        var scene = w.world.scene;
        scene.SendApplicationFocus(false);
        AudioListener.volume = 0.4f;
        Assert.Equal(0f, Heard);
        scene.SendApplicationFocus(true);
        Assert.Equal(0.4f, Heard);
    }
}
