using Pathora.Tests.Support;

namespace Pathora.Tests.Access;

/// <summary>The player's sound and music volumes scale their own groups only, and 0 silences them.</summary>
public class VolumeTests
{
    static AudioMixerGroup Group(AudioMixer m, string name) => m.groups.Single(g => g.name == name);

    [Fact]
    public void A_volume_scales_its_groups_and_leaves_the_others_and_the_game_s_own_levels_alone()
    {
        using var w = new TestWorld();
        PlayerPrefs.SetInt(PlayerVolume.SoundKey, 50);
        PlayerPrefs.SetInt(PlayerVolume.MusicKey, 0);
        var mixer = Pathora.GameAudio.GameSounds.CreateMixer();
        Assert.Equal(0.25f, Group(mixer, "SFX").gain, 3); // the middle of the slider: a quarter of the amplitude
        Assert.Equal(0.25f, Group(mixer, "UI").gain, 3);
        Assert.Equal(0f, Group(mixer, "Back").gain);
        Assert.Equal(0f, Group(mixer, "Music").gain);
        // The game's own fade of the music group keeps its own parameter.
        Assert.True(mixer.SetFloat("volumeBack", -6f));
        Assert.Equal(PlayerVolume.Decibels(0), Group(mixer, PlayerVolume.MusicGroup).volumeDecibels);
    }

    [Theory]
    [InlineData(100, 0f)]
    [InlineData(10, -40f)]
    [InlineData(0, AudioMixer.MinDecibels)]
    [InlineData(1, AudioMixer.MinDecibels)]
    public void The_slider_follows_loudness(int volume, float decibels)
    {
        Assert.Equal(decibels, PlayerVolume.Decibels(volume), 3);
    }

    [Fact]
    public void Stored_nonsense_reads_as_the_nearest_volume()
    {
        using var w = new TestWorld();
        PlayerPrefs.SetInt(PlayerVolume.SoundKey, 900);
        PlayerPrefs.SetInt(PlayerVolume.MusicKey, -5);
        Assert.Equal(100, PlayerVolume.Sounds);
        Assert.Equal(0, PlayerVolume.Music);
    }
}
