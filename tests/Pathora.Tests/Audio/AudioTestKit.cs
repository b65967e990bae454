using Pellaro.Services.Audio;

namespace Pathora.Tests.AudioTests;

/// <summary>A device that records what reaches it, so tests can see gains, pitches and the master volume.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public readonly Dictionary<int, (AudioClip clip, float gain, float pitch, bool loop, float start)> voices = new();
    public readonly List<string> calls = new();
    public float master = 1f;
    public bool isReady => true;

    public void Start(int voice, AudioClip clip, float gain, float pitch, bool loop, float startTime)
    {
        voices[voice] = (clip, gain, pitch, loop, startTime);
        calls.Add("start " + clip.name);
    }

    public void Stop(int voice)
    {
        voices.Remove(voice);
        calls.Add("stop");
    }

    public void Set(int voice, float gain, float pitch, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.clip, gain, pitch, loop, v.start);
    }

    public void SetMasterVolume(float volume) => master = volume;
    public void Update() { }
    public void Dispose() { }
}

internal static class AudioTestKit
{
    /// <summary>A silent clip of the given length (mono, 8 kHz).</summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    public static SoundDefinition Def(AudioClip clip, bool loop = false, float db = 0, float pitchMin = 0, float pitchMax = 0,
        SoundSettings.SoundMixerGroup group = SoundSettings.SoundMixerGroup.SFX) => new()
        {
            clips = new List<AudioClip> { clip },
            loop = loop,
            volumeDecibels = db,
            pitchMin = pitchMin,
            pitchMax = pitchMax,
            soundGroup = group,
        };

    /// <summary>A mixer like the game's, with each group's start-up level chosen by the test.</summary>
    public static AudioMixer Mixer(float master = 0, float ui = 0, float sfx = 0, float back = 0, float music = 0)
    {
        var m = new AudioMixer("TestMixer");
        m.master.volumeDecibels = master;
        m.ExposeVolume("volumeMaster", m.master);
        m.ExposeVolume("volumeUI", m.AddGroup("UI", null, ui));
        m.ExposeVolume("volumeSFX", m.AddGroup("SFX", null, sfx));
        m.ExposeVolume("volumeBack", m.AddGroup("Back", null, back));
        m.ExposeVolume("volumeMusic", m.AddGroup("Music", null, music));
        return m;
    }

    /// <summary>A sound system built the way a template builds it (settings wired before it wakes).</summary>
    public static SoundSystem NewSystem(int pool = 10, AudioMixer? mixer = null)
    {
        var t = new Template("SoundSystem", parent =>
        {
            var o = new GameObject("SoundSystem", parent);
            o.AddComponent<SoundSystem>().Settings = new SoundSettings { Sound_initial_number = pool, MixerToUse = mixer ?? Mixer() };
            return o;
        });
        return t.Instantiate().GetComponent<SoundSystem>()!;
    }
}
