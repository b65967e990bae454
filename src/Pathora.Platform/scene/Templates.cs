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

/// <summary>Templates registered under their resource path, as the resource loader finds them.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> s_byPath = new(StringComparer.Ordinal);

    public static void Register(string path, Template template)
    {
        lock (s_byPath) s_byPath[path] = template;
    }

    public static void Register(string path, string name, Func<GameObject?, GameObject> build) => Register(path, new Template(name, build));

    public static void Unregister(string path)
    {
        lock (s_byPath) s_byPath.Remove(path);
    }

    /// <summary>The template at path, or null when none is registered there.</summary>
    public static Template? Load(string? path)
    {
        if (path == null) return null;
        lock (s_byPath) return s_byPath.TryGetValue(path, out var t) ? t : null;
    }
}
