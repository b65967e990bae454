namespace Pathora.Platform;

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Until, Routine, UnscaledSeconds }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;
    internal readonly Routine? other;

    Wait(Kind kind, float seconds, Func<bool>? condition, Routine? other)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
        this.other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null, null);
    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.UnscaledSeconds, seconds, null, null);
    /// <summary>Resume in the first frame in which the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition, null);
    /// <summary>Resume once the other routine has ended.</summary>
    public static Wait For(Routine? other) => new(Kind.Routine, 0, null, other);
}

/// <summary>A running timed routine, owned by a component.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal IEnumerator<Wait>? body;
    internal Wait current;
    internal float waited;
    internal int startedFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, int frame)
    {
        this.owner = owner;
        this.body = body;
        startedFrame = frame;
    }

    public bool IsRunning => body != null;

    internal void Stop()
    {
        var b = body;
        body = null;
        b?.Dispose();
    }

    /// <summary>Steps the body once; false when it has ended.</summary>
    internal bool Step()
    {
        var b = body;
        if (b == null) return false;
        bool more;
        try
        {
            more = b.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("Routine of " + owner + " failed: " + e);
            more = false;
        }
        if (!more)
        {
            body = null;
            return false;
        }
        current = b.Current;
        waited = 0;
        return true;
    }
}

internal sealed class RoutineRunner
{
    readonly Scene _scene;
    readonly List<Routine> _running = new();

    public RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body, _scene.frameCount);
        (owner.routines ??= new List<Routine>()).Add(r);
        _running.Add(r);
        if (!r.Step()) owner.routines.Remove(r);
        return r;
    }

    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        int count = _running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.body == null || r.startedFrame == _scene.frameCount) continue;
            if (!Ready(r, deltaTime, unscaledDeltaTime)) continue;
            if (!r.Step()) r.owner.routines?.Remove(r);
        }
        _running.RemoveAll(static r => r.body == null);
    }

    /// <summary>Five frames of 0.02 s make 0.1 s, whatever float sums say.</summary>
    const float TimeEpsilon = 1e-5f;

    static bool Ready(Routine r, float dt, float udt)
    {
        switch (r.current.kind)
        {
            case Wait.Kind.NextFrame:
                return true;
            case Wait.Kind.Seconds:
                r.waited += dt;
                return r.waited + TimeEpsilon >= r.current.seconds;
            case Wait.Kind.UnscaledSeconds:
                r.waited += udt;
                return r.waited + TimeEpsilon >= r.current.seconds;
            case Wait.Kind.Until:
                try
                {
                    return r.current.condition!();
                }
                catch (Exception e)
                {
                    Log.Error("Routine condition of " + r.owner + " failed: " + e);
                    r.Stop();
                    return false;
                }
            case Wait.Kind.Routine:
                return r.current.other == null || !r.current.other.IsRunning;
            default:
                return true;
        }
    }
}
