namespace Pathora.Platform;

/// <summary>
/// A mixer: a tree of groups, each with a volume in decibels that scales every source routed to it
/// (and to its subgroups). A group's volume can be exposed as a named float parameter.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name, string masterName = "Master")
    {
        this.name = name;
        master = new AudioMixerGroup(this, masterName, null);
        _groups.Add(master);
    }

    public string name { get; }
    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, float decibels = 0f)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? master) { volumeDecibelsRaw = Clamp(decibels) };
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes the group's volume (dB) as the float parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>
    /// Groups whose path ("Master/SFX") ends with <paramref name="subPath"/> at a name boundary, in creation order.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            var p = g.path;
            if (p == subPath || p.EndsWith("/" + subPath, StringComparison.Ordinal)) found.Add(g);
        }
        return found.ToArray();
    }

    /// <summary>Sets an exposed parameter; false when there is no such parameter.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when there is no such parameter.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (_exposed.TryGetValue(parameter, out var g))
        {
            value = g.volumeDecibels;
            return true;
        }
        value = 0f;
        return false;
    }

    internal static float Clamp(float db) => float.IsNaN(db) ? MinDecibels : Math.Clamp(db, MinDecibels, MaxDecibels);
}

public sealed class AudioMixerGroup
{
    internal float volumeDecibelsRaw;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent == null ? name : parent.path + "/" + name;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }
    public string path { get; }

    /// <summary>The group's own volume in dB, within -80..20; -80 is silence.</summary>
    public float volumeDecibels
    {
        get => volumeDecibelsRaw;
        set
        {
            var v = AudioMixer.Clamp(value);
            if (v == volumeDecibelsRaw) return;
            volumeDecibelsRaw = v;
            Audio.RefreshGains();
        }
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (var p = this; p != null; p = p.parent)
                g *= p.volumeDecibelsRaw <= AudioMixer.MinDecibels ? 0f : MathF.Pow(10f, p.volumeDecibelsRaw / 20f);
            return g;
        }
    }

    public override string ToString() => path;
}
