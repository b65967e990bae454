/*
 * Taps through the title screen's settings popup in a full menu world and checks that the music
 * label and the menu's music flag change together, starting at "On", over one off-and-on cycle.
 */
namespace Pathora.Tests.Menus;

public class SettingsPopupTests
{
    [Fact]
    public void The_music_button_shows_whether_music_plays_after_each_tap()
    {
        using var m = new MenuWorld();
        var settings = m.game.popups.Find("Settings")!;
        m.Tap(m.Find(m.game.title, "SettingsButton"));
        var button = m.Find(settings, "Panel/MusicButton");
        var label = button.GetComponentInChildren<StyledLabel>()!;
        Assert.Equal("On", label.text);
        m.Tap(button);
        Assert.False(m.menu.isMusicPlayed);
        Assert.Equal("Off", label.text);
        m.Tap(button);
        Assert.True(m.menu.isMusicPlayed);
        Assert.Equal("On", label.text);
    }
}
