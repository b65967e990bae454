namespace Pathora.Platform;

/// <summary>
/// A template object ("prefab"): a factory that builds a fresh object tree. Its name is the name copies get.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject?, GameObject> _build;

    public Template(string name, Func<GameObject?, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>Builds a copy under parent (or as a root). Components of the copy are awoken after the whole tree is wired.</summary>
    public GameObject Instantiate(GameObject? parent = null)
    {
        var scene = parent?.scene ?? Scene.Current ?? throw new InvalidOperationException("No scene is loaded");
        scene.BeginBuild();
        try
        {
            var o = _build(parent);
            o.name = name;
            return o;
        }
        finally
        {
            scene.EndBuild();
        }
    }

    public T? Instantiate<T>(GameObject? parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}

/// <summary>
/// Templates registered under their resource path, as the resource loader finds them. The game's own templates are
/// built in: registered once per process (often from a type initialiser) and seen by every world. A world may add,
/// replace or remove templates for itself without touching the others.
/// </summary>
public static class Templates
{
    // Replaced whole on each registration, so every world reads it without a lock.
    static volatile Dictionary<string, Template> s_builtIn = new(StringComparer.Ordinal);
    static readonly object s_registering = new();

    sealed class Overrides
    {
        // A null entry hides the built-in template of that path in this world.
        public readonly Dictionary<string, Template?> byPath = new(StringComparer.Ordinal);
    }

    static Overrides s_world => ServiceRegistry.Current.GetOrCreate<Overrides>();

    /// <summary>Registers a template for every world.</summary>
    public static void RegisterBuiltIn(string path, Template template)
    {
        lock (s_registering) s_builtIn = new Dictionary<string, Template>(s_builtIn, StringComparer.Ordinal) { [path] = template };
    }

    public static void RegisterBuiltIn(string path, string name, Func<GameObject?, GameObject> build) => RegisterBuiltIn(path, new Template(name, build));

    /// <summary>Registers a template for the current world only.</summary>
    public static void Register(string path, Template template)
    {
        var o = s_world;
        lock (o) o.byPath[path] = template;
    }

    public static void Register(string path, string name, Func<GameObject?, GameObject> build) => Register(path, new Template(name, build));

    /// <summary>Removes the template at path from the current world (a built-in one stays for the others).</summary>
    public static void Unregister(string path)
    {
        var o = s_world;
        lock (o) o.byPath[path] = null;
    }

    /// <summary>The template at path, or null when none is registered there.</summary>
    public static Template? Load(string? path)
    {
        if (path == null) return null;
        var o = s_world;
        lock (o)
            if (o.byPath.TryGetValue(path, out var own)) return own;
        return s_builtIn.TryGetValue(path, out var t) ? t : null;
    }
}
