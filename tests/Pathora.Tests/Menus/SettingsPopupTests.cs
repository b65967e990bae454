/*
 * Checks the on/off switches of the settings popup: that the label and knob follow each tap, and
 * that the music choice is stored and obeyed at the next start. Each test opens the popup with a
 * tap on the title's settings button and works on the switches by name. A restart is played by
 * disposing one MenuWorld and building another whose setup action stores the choice beforehand.
 */
namespace Pathora.Tests.Menus;

public class SettingsPopupTests
{
    [Fact]
    public void The_music_button_shows_whether_music_plays_after_each_tap()
    {
        using var m = new MenuWorld();
        // Find reaches the popup while it is still closed, so the reference can be taken before
        // the tap that opens it.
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

    [Fact]
    public void Music_turned_off_stays_off_at_the_next_start_and_the_sound_switch_keeps_its_own_key()
    {
        // The block ends the first world before the second is built, so the two never run side by
        // side.
        using (var m = new MenuWorld())
        {
            m.Tap(m.Find(m.game.title, "SettingsButton"));
            m.Tap(m.Find(m.game.popups.Find("Settings")!, "Panel/MusicButton"));
            Assert.False(m.menu.isMusicPlayed);
            // The fallback is 1, so a 0 proves that the tap wrote the key. On the next line the
            // same fallback lets "Volume" be either untouched or on.
            Assert.Equal(0, PlayerPrefs.GetInt(MenuUI.MusicKey, 1));
            Assert.Equal(1, PlayerPrefs.GetInt("Volume", 1)); // the sound switch is another thing
        }
        using var again = new MenuWorld(() => PlayerPrefs.SetInt(MenuUI.MusicKey, 0));
        // The start-up still starts the music, as it always has; the player's choice then stops it.
        Assert.Contains(SoundsConstant.Music.Back, SoundsAndMusicHolder.instance!.playedMusic);
        Assert.False(again.menu.isMusicPlayed);
        again.Tap(again.Find(again.game.title, "SettingsButton"));
        var button = again.Find(again.game.popups.Find("Settings")!, "Panel/MusicButton");
        Assert.Equal("Off", button.GetComponentInChildren<StyledLabel>()!.text);
        Assert.False(button.GetComponent<OnOffSwitch>()!.isOn);
        again.Tap(button);
        Assert.True(again.menu.isMusicPlayed);
        // Here the fallback is 0, so reading 1 shows that turning the music on was stored as well.
        Assert.Equal(1, PlayerPrefs.GetInt(MenuUI.MusicKey, 0));
    }

    [Fact]
    public void Every_two_state_setting_is_the_same_kind_of_switch_and_shows_its_state()
    {
        using var m = new MenuWorld();
        m.Tap(m.Find(m.game.title, "SettingsButton"));
        var panel = m.Find(m.game.popups.Find("Settings")!, "Panel");
        var dark = m.Find(panel, "ThemeSwitch");
        foreach (var name in new[] { "MusicButton", "RemindersButton", "SharingButton" })
        {
            var sw = m.Find(panel, name);
            Assert.Equal(dark.transform.sizeDelta, sw.transform.sizeDelta);
            Assert.Equal(dark.transform.anchoredPosition.X, sw.transform.anchoredPosition.X);
            var knob = m.Find(sw, "Knob").transform;
            var word = m.Find(sw, "State").GetComponent<StyledLabel>()!;
            // Position and word are taken together before and after the tap, so a switch that
            // changes only one of them fails.
            var before = (knob.anchoredPosition.X, word.text);
            m.Tap(sw);
            // Gives the knob time to slide the whole way from 45 to -45 before it is read.
            m.world.Step(20);
            var after = (knob.anchoredPosition.X, word.text);
            Assert.Equal((45f, "On"), before);
            Assert.Equal((-45f, "Off"), after); // the knob moved and the word changed, as on the Dark look switch
            // Turns the setting on again, so each switch is left as it was found.
            m.Tap(sw);
        }
    }
}
