/*
 * Links objects into a tree and caches, for each one, whether it is active once its ancestors are
 * counted. SetActive and SetParent change the object's own switch or its link, then both go
 * through UpdateActiveInHierarchy, which refreshes the cache over the subtree and reports the
 * changes to the scene. Attaching and destroying are passed on to the scene as well. The lookups
 * walk the same parent, child and component lists and skip destroyed components or children they
 * meet there.
 */
namespace Pathora.Platform;

/// <summary>
/// A node of the scene tree. Every object carries a <see cref="RectTransform"/> because the whole game is UI.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// In the order they were attached, which decides which one GetComponent returns when several
    /// match.
    /// </summary>
    internal readonly List<Component> components = new();
    internal readonly List<GameObject> children = new();
    GameObject? _parent;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's switch and those of its ancestors; CollectActiveChanges keeps
    /// it current. Read it through activeInHierarchy when a destroyed object must count as
    /// inactive.
    /// </summary>
    bool _activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;

    public string name;
    public readonly Scene scene;
    public readonly RectTransform transform;
    /// <summary>Kept when the scene is replaced.</summary>
    public bool dontDestroyOnLoad { get; internal set; }

    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(Scene.Current ?? throw new InvalidOperationException("No scene is loaded"), name, parent)
    {
    }

    public GameObject(Scene scene, string name, GameObject? parent = null)
    {
        this.scene = scene;
        this.name = name;
        transform = new RectTransform(this);
        if (parent != null)
        {
            _parent = parent;
            parent.children.Add(this);
            // A new object is switched on itself, so its state equals the parent's: under an
            // inactive parent it starts inactive. It has no components yet, so there is nothing to
            // activate.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public GameObject? parent => _parent;
    public IReadOnlyList<GameObject> Children => children;
    public int childCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    /// <summary>False once destroyed; a destroyed object counts as none.</summary>
    public bool IsAlive => !destroyed;

    public GameObject root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public int siblingIndex
    {
        get => _parent != null ? _parent.children.IndexOf(this) : scene.roots.IndexOf(this);
        set
        {
            var list = _parent != null ? _parent.children : scene.roots;
            list.Remove(this);
            // The index counts positions after the removal: in A, B, C, setting A to 1 gives B, A,
            // C. Clamping lets int.MaxValue mean the end of the list.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => siblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => siblingIndex = 0;

    public void SetParent(GameObject? newParent)
    {
        if (newParent == _parent) return;
        // The walk begins at newParent itself, so parenting an object to itself also throws. It
        // runs before either list is touched, and a cycle would make walks such as root endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        if (_parent != null) _parent.children.Remove(this);
        else scene.roots.Remove(this);
        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else scene.AddRoot(this);
        // The object's own switch is kept, but the new ancestors may be active where the old ones
        // were not, or the reverse.
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Under an inactive parent this only stores the switch; the object turns active later, when
    /// its ancestors do.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    void UpdateActiveInHierarchy()
    {
        // The whole subtree's flags change first, so a parent's OnEnable already sees its children active;
        // then activation runs parent first and deactivation children first.
        var changed = new List<GameObject>();
        CollectActiveChanges(changed);
        if (changed.Count == 0) return;
        // The first entry is this object, and its new state picks the direction for the whole
        // list.
        if (changed[0]._activeInHierarchy)
        {
            // A callback may switch or destroy objects later in the list, so each one's state is
            // checked again just before it is reported.
            foreach (var o in changed)
                if (o._activeInHierarchy && !o.destroyed) scene.OnObjectActivated(o);
        }
        else
        {
            for (int i = changed.Count - 1; i >= 0; i--)
                if (!changed[i]._activeInHierarchy) scene.OnObjectDeactivated(changed[i]);
        }
    }

    void CollectActiveChanges(List<GameObject> changed)
    {
        var parentActive = _parent == null || _parent.activeInHierarchy;
        var now = parentActive && _activeSelf;
        // Descendants depend on the levels above only through this flag, so an unchanged one ends
        // the descent. With A over B over C and B switched off, activating A collects A alone.
        if (now == _activeInHierarchy) return;
        // Must be set before the recursion, because the children read it through their parent.
        // Adding this object first also gives the parent-first order that UpdateActiveInHierarchy
        // relies on.
        _activeInHierarchy = now;
        changed.Add(this);
        for (int i = 0; i < children.Count; i++) children[i].CollectActiveChanges(changed);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type needs a public parameterless constructor and must derive from Component, or
        // creation or the cast throws.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.FullName));
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object");
        // Set before the scene is told, since the component reaches its transform, scene and
        // sibling components through this field.
        c.gameObject = this;
        components.Add(c);
        scene.OnComponentAdded(c);
    }

    /// <summary>
    /// T may also be an interface. Disabled components are returned too; only destroyed ones are
    /// passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree unless includeInactive is set.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectComponents(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores whether the objects on the way up are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // Takes the first living match at each level and never backtracks: with two children
            // named "Panel", "Panel/Button" fails if only the second has a Button.
            foreach (var c in current.children)
                if (!c.destroyed && c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public GameObject? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.destroyed) continue;
            if (c.name == childName) return c;
            // A whole branch is searched before the next sibling, so a deep match under the first
            // child wins over a second child of that name.
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Only the list entry goes; _parent keeps its value, so the object can still be asked for its
    /// former parent.
    /// </summary>
    internal void RemoveFromParentList()
    {
        if (_parent != null) _parent.children.Remove(this);
        else scene.roots.Remove(this);
    }

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.scene.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        component.gameObject.scene.QueueDestroy(component);
    }

    /// <summary>Destroys now, not at the end of the frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.scene.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.destroyed) return;
        component.gameObject.scene.DestroyComponentNow(component);
    }

    /// <summary>Keeps the object's root alive when the scene is replaced.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.root.dontDestroyOnLoad = true;

    public override string ToString() => name;
}
