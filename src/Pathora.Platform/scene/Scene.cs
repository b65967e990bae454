using System.Reflection;

namespace Pathora.Platform;

/// <summary>
/// The running scene of a world: its object tree, the frame loop's steps and the deferred destroy queue.
/// Adds and removes made during a frame are buffered and applied at safe points.
/// </summary>
public sealed class Scene
{
    /// <summary>The loaded scene of the current world.</summary>
    public static Scene? Current => World.Current.scene;

    /// <summary>The world this scene belongs to; its frames run in it.</summary>
    public readonly World world;

    internal readonly List<GameObject> roots = new();
    internal readonly RoutineRunner routineRunner;
    readonly List<Component> _pendingStart = new();
    // Set when a component may have become ready to start, so frames with nothing new skip the scan.
    bool _pendingChanged;
    readonly List<Component> _updatables = new();
    readonly List<Component> _lateUpdatables = new();
    readonly List<Component> _fixedUpdatables = new();
    readonly List<object> _destroyQueue = new();
    readonly List<Component> _buildQueue = new();
    int _buildDepth;
    float _fixedAccumulator;

    public readonly EventSystem eventSystem;
    public readonly MainThreadContext mainThread;

    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; private set; }
    public const float fixedDeltaTime = 0.02f;
    /// <summary>Caps one frame's delta so a stall (a dragged window, a breakpoint) doesn't jump animations.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    public Scene() : this(World.Current)
    {
    }

    public Scene(World world)
    {
        this.world = world;
        routineRunner = new RoutineRunner(this);
        eventSystem = new EventSystem(this);
        mainThread = new MainThreadContext();
    }

    /// <summary>Makes a new scene the loaded one of the current world and installs its main-thread context on the calling thread.</summary>
    public static Scene Open()
    {
        var s = new Scene();
        s.world.scene = s;
        SynchronizationContext.SetSynchronizationContext(s.mainThread);
        s.mainThread.BindToCurrentThread();
        return s;
    }

    /// <summary>Makes the calling thread the scene's main thread (when the scene was built on another one).</summary>
    public void AdoptCurrentThread()
    {
        SynchronizationContext.SetSynchronizationContext(mainThread);
        mainThread.BindToCurrentThread();
    }

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject o) => roots.Add(o);

    /// <summary>Replaces the scene's content: every root not marked to survive scene changes is destroyed.</summary>
    public void LoadNewScene()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].dontDestroyOnLoad) DestroyNow(roots[i]);
    }

    /// <summary>Runs one frame with the given real delta time.</summary>
    public void Step(float realDeltaTime)
    {
        // A frame runs in its own world, whichever flow steps it: the flow is bound to it (only when it differs,
        // since binding allocates) for the work the frame starts, the thread marked for the frame's own reads.
        var inFlow = World.FlowWorld == world;
        var previous = world.BeginFrame();
        try
        {
            if (inFlow)
            {
                StepInWorld(realDeltaTime);
                return;
            }
            using (world.Enter()) StepInWorld(realDeltaTime);
        }
        finally
        {
            World.EndFrame(previous);
        }
    }

    void StepInWorld(float realDeltaTime)
    {
        if (realDeltaTime < 0) realDeltaTime = 0;
        if (realDeltaTime > maximumDeltaTime) realDeltaTime = maximumDeltaTime;
        frameCount++;
        unscaledDeltaTime = realDeltaTime;
        deltaTime = realDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;

        Input.BeginFrame(); // keys pressed since the last frame are this frame's key-downs
        mainThread.Pump();
        RunPendingStarts();
        eventSystem.Process();

        _fixedAccumulator += deltaTime;
        while (_fixedAccumulator >= fixedDeltaTime)
        {
            _fixedAccumulator -= fixedDeltaTime;
            Tick(_fixedUpdatables, TickKind.Fixed);
        }

        Tick(_updatables, TickKind.Update);
        routineRunner.Advance(deltaTime, unscaledDeltaTime);
        Tick(_lateUpdatables, TickKind.Late);
        FlushDestroyQueue();
    }

    enum TickKind { Update, Late, Fixed }

    void Tick(List<Component> list, TickKind kind)
    {
        // Index loop over a live list: components added this frame are ticked from the next frame (they still need Start).
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TickKind.Update: c.Update(); break;
                    case TickKind.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(kind + " of " + c + " failed: " + e);
            }
        }
        if (_tickListsDirty) CompactTickLists();
    }

    bool _tickListsDirty;

    void CompactTickLists()
    {
        _tickListsDirty = false;
        _updatables.RemoveAll(static c => c.destroyed);
        _lateUpdatables.RemoveAll(static c => c.destroyed);
        _fixedUpdatables.RemoveAll(static c => c.destroyed);
    }

    void RunPendingStarts()
    {
        if (!_pendingChanged) return;
        _pendingChanged = false;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) continue; // stays queued: starts when first active
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    static void Call(Component c, Action<Component> step, string what)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Log.Error(what + " of " + c + " failed: " + e);
        }
    }

    // ----- lifecycle bookkeeping -----

    internal void OnComponentAdded(Component c)
    {
        RegisterTicks(c);
        if (_buildDepth > 0)
        {
            _buildQueue.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStart.Add(c);
        }
        if (!c.started) _pendingChanged = true;
    }

    void Deactivate(Component c)
    {
        if (c.enableCalled)
        {
            c.enableCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !c.awoken) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnObjectActivated(GameObject o)
    {
        if (_buildDepth > 0) return; // the build flush handles it
        var list = o.components;
        for (int i = 0; i < list.Count; i++) Activate(list[i]);
    }

    internal void OnObjectDeactivated(GameObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Deactivate(c);
            c.StopAllCoroutines(); // routines end when their object goes inactive
        }
    }

    // Shared by every world's scene: read without a lock, since scenes on several threads add components at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, bool fixedStep)> s_tickInfo = new();

    void RegisterTicks(Component c)
    {
        var t = c.GetType();
        if (!s_tickInfo.TryGetValue(t, out var info))
        {
            info = (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate)), Overrides(t, nameof(Component.FixedUpdate)));
            s_tickInfo.TryAdd(t, info);
        }
        if (info.update) _updatables.Add(c);
        if (info.late) _lateUpdatables.Add(c);
        if (info.fixedStep) _fixedUpdatables.Add(c);
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    // ----- templates -----

    /// <summary>Objects made inside a build are awoken together when it ends, so a factory can wire fields first.</summary>
    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Awake may build more objects; take them in the next round.
        while (_buildQueue.Count > 0)
        {
            var batch = _buildQueue.ToArray();
            _buildQueue.Clear();
            foreach (var c in batch)
                if (c.gameObject.activeInHierarchy) Activate(c);
        }
    }

    // ----- destroy -----

    internal void QueueDestroy(GameObject o)
    {
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c) => _destroyQueue.Add(c);

    void FlushDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        // Children go first, as a tree exits bottom-up.
        for (int i = o.children.Count - 1; i >= 0; i--) DestroyNow(o.children[i]);
        var wasActive = o.activeInHierarchy;
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (wasActive) Deactivate(c);
            FinishComponent(c);
        }
        o.destroyed = true;
        o.RemoveFromParentList();
        _tickListsDirty = true;
        CompactTickLists();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.gameObject.activeInHierarchy) Deactivate(c);
        FinishComponent(c);
        c.gameObject.components.Remove(c);
        _tickListsDirty = true;
        CompactTickLists();
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        c.StopAllCoroutines();
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
    }

    // ----- queries -----

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            if (r.name == name) return r;
        }
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The first live component of type T in the scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>The app's focus and background state as last sent, for components that start later.</summary>
    public bool hasFocus { get; private set; } = true;
    public bool isPaused { get; private set; }

    /// <summary>Tells every live component about focus or background changes of the app.</summary>
    public void SendApplicationFocus(bool focus)
    {
        hasFocus = focus;
        Broadcast(c => c.OnApplicationFocus(focus));
        if (!focus) PlayerPrefs.RequestSave(); // the player may be about to close the session
    }

    public void SendApplicationPause(bool paused)
    {
        isPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused));
        if (paused) PlayerPrefs.RequestSave();
    }

    public void SendApplicationQuit()
    {
        Broadcast(c => c.OnApplicationQuit());
        PlayerPrefs.Save();
    }

    void Broadcast(Action<Component> a)
    {
        foreach (var c in FindObjectsOfType<Component>(true))
            if (c.awoken && !c.destroyed) Call(c, a, "Application event");
    }
}
