namespace Pathora.Platform;

/// <summary>
/// One running game's engine state: its scene, and its <see cref="services"/>, the state behind every static name of
/// the engine (input, window size, store, data and resource folders, templates, audio voices, random numbers, log
/// listeners, sprites to warm) and of the game (its controllers' `instance`). The static names read <see cref="Current"/>. The game has one world, the process's. A test, or a worker that plays
/// levels beside others, binds a world of its own to its flow of execution: the binding follows its awaits and the
/// tasks and threads it starts, so worlds running side by side never see each other's state.
/// </summary>
public sealed class World
{
    static readonly AsyncLocal<World?> s_bound = new();
    // The world whose frame this thread is running: a cheaper read than the flow's binding, for the frame's code.
    [ThreadStatic] static World? t_frame;
    static World? s_process;
    // Until a world is first bound, every flow is in the process's: the game never binds one and skips the lookup.
    static volatile bool s_anyBound;
    static volatile bool s_processWorldRefused;
    /// <summary>A world bound to nothing yet; <see cref="Enter"/> binds it.</summary>
    public World()
    {
    }

    /// <summary>The loaded scene of this world.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>The world bound to the calling flow, else the process's.</summary>
    public static World Current => s_anyBound ? t_frame ?? s_bound.Value ?? Process : Process;

    /// <summary>The world bound to the calling flow, else the process's; null where the process's world is refused.</summary>
    public static World? CurrentOrNull => s_anyBound ? t_frame ?? FlowWorld : FlowWorld;

    /// <summary>The world of the calling flow, leaving aside a frame being run.</summary>
    internal static World? FlowWorld => (s_anyBound ? s_bound.Value : null) ?? (s_processWorldRefused ? null : Process);

    /// <summary>Marks the calling thread as running a frame of this world; returns what to restore after.</summary>
    internal World? BeginFrame()
    {
        var previous = t_frame;
        t_frame = this;
        return previous;
    }

    internal static void EndFrame(World? previous) => t_frame = previous;

    static World Process => s_process ?? CreateProcessWorld();

    static World CreateProcessWorld()
    {
        if (s_processWorldRefused)
            throw new InvalidOperationException("No world is bound to this flow of execution, and the process's world is refused here");
        Interlocked.CompareExchange(ref s_process, new World(), null);
        return s_process;
    }

    /// <summary>
    /// Turns away every use of the process's world, for test runs in which each test must make its own:
    /// engine state used outside a test's world then fails loudly instead of being shared between tests.
    /// </summary>
    public static void RefuseProcessWorld()
    {
        s_processWorldRefused = true;
        s_process = null;
    }

    /// <summary>Makes a fresh world and binds it to the calling flow (which keeps it until it binds another).</summary>
    public static World Open()
    {
        var w = new World();
        s_anyBound = true;
        s_bound.Value = w;
        if (t_frame != null) t_frame = w;
        return w;
    }

    /// <summary>Binds this world to the calling flow until the returned scope is disposed (then the previous one is back).</summary>
    public Scope Enter()
    {
        s_anyBound = true;
        var previous = s_bound.Value;
        var frame = t_frame;
        s_bound.Value = this;
        if (frame != null) t_frame = this;
        return new Scope(previous, frame);
    }

    public readonly struct Scope : IDisposable
    {
        readonly World? _previous;
        readonly World? _frame;

        internal Scope(World? previous, World? frame)
        {
            _previous = previous;
            _frame = frame;
        }

        public void Dispose()
        {
            s_bound.Value = _previous;
            t_frame = _frame;
        }
    }

    /// <summary>This world's services: the engine state behind the static names and the game's registered objects.</summary>
    public readonly ServiceRegistry services = new();
}
