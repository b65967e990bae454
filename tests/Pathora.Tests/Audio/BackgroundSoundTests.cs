using Pathora.Tests.Menus;
using static Pathora.Tests.AudioTests.AudioTestKit;

namespace Pathora.Tests.AudioTests;

/// <summary>The game's sound while its window is away: quiet unless the player keeps it, and back where it was.</summary>
public sealed class BackgroundSoundTests : IDisposable
{
    readonly MenuWorld _w = new();
    readonly RecordingDevice _device = new();
    readonly AudioSource _music;

    public BackgroundSoundTests()
    {
        Audio.Use(_device);
        _music = new GameObject(_w.world.scene, "Loop").AddComponent<AudioSource>();
        _music.clip = Clip("loop", 10f);
        _music.loop = true;
        _music.Play();
        _w.world.Step(60); // a second in
    }

    public void Dispose()
    {
        Audio.UseNull();
        _w.Dispose();
    }

    bool Heard => _device.voices.Values.Any(v => v.clip == _music.clip);

    void Window(string steps)
    {
        var scene = _w.world.scene;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "blur": scene.SendApplicationFocus(false); break;
                case "focus": scene.SendApplicationFocus(true); break;
                case "minimise": scene.SendApplicationPause(true); break;
                case "restore": scene.SendApplicationPause(false); break;
            }
            _w.world.Step(60);
        }
    }

    /// <summary>What happens to the window, in order, a second apart: "blur"/"focus", "minimise"/"restore".</summary>
    [Theory]
    [InlineData(false, "blur", false)]
    [InlineData(false, "minimise", false)]
    [InlineData(false, "blur minimise restore", false)] // minimised and back, still not in front
    [InlineData(false, "blur focus", true)]
    [InlineData(false, "blur minimise restore focus", true)]
    [InlineData(true, "blur", true)]
    [InlineData(true, "minimise", true)]
    public void Sound_goes_quiet_while_the_window_is_away_unless_kept(bool keep, string steps, bool heard)
    {
        Assert.False(BackgroundSound.KeepsPlaying); // off unless chosen
        if (keep)
        {
            // Chosen as a player does, in the settings.
            _w.Tap(_w.Find(_w.game.title, "SettingsButton"));
            _w.Tap(_w.Find(_w.game.popups, "Settings/Panel/BackgroundSoundButton"));
            Assert.True(BackgroundSound.KeepsPlaying);
        }
        Window(steps);
        Assert.Equal(heard, Heard);
    }

    [Fact]
    public void Music_comes_back_where_it_was_when_the_window_returns()
    {
        var before = _music.time;
        Window("blur");
        _w.world.Step(20 * 60); // twenty seconds elsewhere
        Assert.True(_music.isPlaying); // held, not ended
        Assert.Equal(before, _music.time, 2); // stopped where the window went away
        Window("focus");
        var (_, _, _, _, start) = _device.voices.Values.Single(v => v.clip == _music.clip);
        Assert.Equal(before, start, 2); // started again from there
        Assert.Equal(before + 1f, _music.time, 2); // and on, a second later
    }

    [Fact]
    public void Music_started_while_away_waits_and_an_effect_is_not_kept_for_later()
    {
        Window("blur");
        var click = new GameObject(_w.world.scene, "Click").AddComponent<AudioSource>();
        click.clip = Clip("click", 0.5f);
        var song = new GameObject(_w.world.scene, "Song").AddComponent<AudioSource>();
        song.clip = Clip("song", 30f);
        song.loop = true;
        for (int i = 0; i < 50; i++)
        {
            click.Play(); // the title's flickering letter, every second and a half for as long as the player is away
            _w.world.Step(10);
        }
        song.Play();
        _w.world.Step(120);
        // Nothing of this test sounds while away. (The title's own flicker may have sounded and ended before the
        // window went away: the recording device keeps what ended by itself, so only this test's voices are checked.)
        Assert.DoesNotContain(_device.voices.Values, v => v.clip == click.clip || v.clip == song.clip || v.clip == _music.clip);
        Window("focus");
        Assert.DoesNotContain(_device.voices.Values, v => v.clip == click.clip);
        var (_, _, _, _, start) = _device.voices.Values.Single(v => v.clip == song.clip);
        Assert.Equal(0f, start);
        Assert.True(_music.isPlaying);
    }
}
