namespace Pathora.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when created on an active object, else when the object first becomes active.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled and its object active.</item>
/// <item><see cref="Start"/>: once, before the component's first frame.</item>
/// <item><see cref="Update"/> / <see cref="LateUpdate"/>: every frame while enabled and active; <see cref="FixedUpdate"/> per physics step.</item>
/// <item><see cref="OnDisable"/>: when disabled or its object deactivated; running routines stop with the object.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (only if it was awoken).</item>
/// </list>
/// An exception thrown by any of these is logged and ends only that call.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool destroyed;
    internal bool startQueued;
    internal List<Routine>? routines;

    public RectTransform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Scene scene => gameObject.scene;
    /// <summary>False once destroyed: a destroyed component counts as none.</summary>
    public bool IsAlive => !destroyed;
    public bool isActiveAndEnabled => !destroyed && _enabled && gameObject.activeInHierarchy;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || destroyed) return;
            _enabled = value;
            gameObject.scene.OnComponentEnabledChanged(this);
        }
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    public virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }
    /// <summary>The app is quitting; stored state must be final after this.</summary>
    public virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Runs the routine until its first wait, then once per frame. It ends with this object.</summary>
    public Routine? StartCoroutine(IEnumerator<Wait> routine)
    {
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Warning("Routine couldn't be started because the object '" + gameObject.name + "' is inactive");
            return null;
        }
        return gameObject.scene.routineRunner.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    public static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    public static void DestroyImmediate(Component? component) => GameObject.DestroyImmediate(component);

    public override string ToString() => gameObject?.name + " (" + GetType().Name + ")";
}
