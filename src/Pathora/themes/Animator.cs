namespace Pathora.Art;

/// <summary>What a track drives on its object.</summary>
public enum AnimProperty { Scale, ScaleX, ScaleY, PositionX, PositionY, Rotation, Alpha, Fill }

/// <summary>How a segment runs from the previous key to this one.</summary>
public enum Ease { Linear, In, Out, InOut, Sine, Hold }

public readonly record struct Keyframe(float time, float value, Ease ease = Ease.Linear);

/// <summary>One property over time; path names a child object (empty for the animator's own object).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimProperty property, params Keyframe[] keys) : this("", property, keys) { }

    public AnimationTrack(string path, AnimProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time) throw new ArgumentException("Keys must be in time order", nameof(keys));
        this.path = path;
        this.property = property;
        this.keys = keys;
    }

    public readonly string path;
    public readonly AnimProperty property;
    public readonly Keyframe[] keys;

    public float length => keys[^1].time;

    /// <summary>The track's value at time t (held before the first key and after the last).</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t >= k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float u = span > 0 ? (t - k[i - 1].time) / span : 1f;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * Curve(k[i].ease, u);
        }
        return k[^1].value;
    }

    public static float Curve(Ease e, float u) => e switch
    {
        Ease.In => u * u,
        Ease.Out => 1 - (1 - u) * (1 - u),
        Ease.InOut => u * u * (3 - 2 * u),
        Ease.Sine => MathF.Sin(u * MathF.PI / 2),
        Ease.Hold => 0f,
        _ => u,
    };
}

/// <summary>A named state: tracks played together, once or looping.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, bool loop, params AnimationTrack[] tracks)
    {
        this.name = name;
        this.loop = loop;
        this.tracks = tracks;
        foreach (var t in tracks) length = MathF.Max(length, t.length);
    }

    public readonly string name;
    public readonly bool loop;
    public readonly AnimationTrack[] tracks;
    public readonly float length;
    public float speed = 1f;
}

/// <summary>
/// Plays named states of keyframed properties on its object and its children (scale, position, rotation,
/// colour alpha, fill amount), stepped by the frame time. <see cref="Play"/> restarts a state from its start;
/// a state that does not loop holds its last values when it ends.
/// </summary>
public sealed class Animator : Component
{
    readonly List<AnimationState> _states = new();
    readonly List<(RectTransform? rect, Graphic? graphic)[]> _targets = new();
    int _current = -1;

    public float speed = 1f;
    public bool useUnscaledTime;
    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    public string? currentState => _current >= 0 ? _states[_current].name : null;

    public void AddState(AnimationState state)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].name != state.name) continue;
            _states[i] = state;
            _targets[i] = Resolve(state);
            return;
        }
        _states.Add(state);
        _targets.Add(Resolve(state));
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].name == name) return i;
        return -1;
    }

    (RectTransform?, Graphic?)[] Resolve(AnimationState s)
    {
        var a = new (RectTransform?, Graphic?)[s.tracks.Length];
        for (int i = 0; i < a.Length; i++)
        {
            var p = s.tracks[i].path;
            var o = string.IsNullOrEmpty(p) ? gameObject : gameObject.Find(p);
            if (o == null) Log.Warning("Animator '" + gameObject.name + "': no child '" + p + "' for state '" + s.name + "'");
            a[i] = (o?.transform, o?.GetComponent<Graphic>());
        }
        return a;
    }

    /// <summary>Starts a state from its beginning and shows its first frame at once.</summary>
    public void Play(string stateName)
    {
        int i = IndexOf(stateName);
        if (i < 0)
        {
            Log.Warning("Animator '" + gameObject.name + "': no state '" + stateName + "'");
            return;
        }
        _current = i;
        time = 0;
        isPlaying = true;
        Apply();
    }

    /// <summary>Stops where it is; the properties keep their current values.</summary>
    public void Stop() => isPlaying = false;

    public override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the current state by dt seconds and applies its values.</summary>
    public void Step(float dt)
    {
        if (!isPlaying || _current < 0) return;
        var s = _states[_current];
        time += MathF.Max(dt, 0) * speed * s.speed;
        if (time >= s.length)
        {
            if (s.loop && s.length > 0) time %= s.length;
            else
            {
                time = s.length;
                isPlaying = false;
            }
        }
        Apply();
    }

    void Apply()
    {
        var s = _states[_current];
        var targets = _targets[_current];
        for (int i = 0; i < s.tracks.Length; i++)
        {
            var (rect, graphic) = targets[i];
            if (rect == null) continue;
            float v = s.tracks[i].Evaluate(time);
            switch (s.tracks[i].property)
            {
                case AnimProperty.Scale: rect.localScale = new Vector3(v, v, 1); break;
                case AnimProperty.ScaleX: rect.localScale = rect.localScale with { X = v }; break;
                case AnimProperty.ScaleY: rect.localScale = rect.localScale with { Y = v }; break;
                case AnimProperty.PositionX: rect.anchoredPosition = rect.anchoredPosition with { X = v }; break;
                case AnimProperty.PositionY: rect.anchoredPosition = rect.anchoredPosition with { Y = v }; break;
                case AnimProperty.Rotation: rect.localEulerAngles = rect.localEulerAngles with { Z = v }; break;
                case AnimProperty.Alpha:
                    if (graphic != null) graphic.color = graphic.color.WithAlpha(v);
                    break;
                case AnimProperty.Fill:
                    if (graphic is Image img) img.fillAmount = v;
                    break;
            }
        }
    }
}

/// <summary>Ready-made states for the title.</summary>
public static class AnimatorPresets
{
    /// <summary>
    /// A glow pulse for a logo letter's glow layer (an image that rests at alpha 0): it swells in, flickers once,
    /// and dies away in about 1.6 seconds. Name it "L", "N" or "E".
    /// </summary>
    public static AnimationState LogoGlow(string name) => new(name, false,
        new AnimationTrack(AnimProperty.Alpha,
            new Keyframe(0f, 0f), new Keyframe(0.3f, 1f, Ease.Out), new Keyframe(0.45f, 0.55f, Ease.InOut),
            new Keyframe(0.6f, 1f, Ease.InOut), new Keyframe(1.6f, 0f, Ease.In)),
        new AnimationTrack(AnimProperty.Scale,
            new Keyframe(0f, 1f), new Keyframe(0.3f, 1.06f, Ease.Out), new Keyframe(1.6f, 1f, Ease.InOut)));
}
