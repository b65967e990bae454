namespace Utilites;

/// <summary>
/// Finds or creates the one T in the loaded scene. Subclasses that build from a template also keep it
/// alive across scene changes.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public const string PARENT_NAME = "[Singleton]";

    // Each world (the game, or one test) finds and creates its own; a subclass's own `instance` reads the same entry.
    static T? _instance { get => ServiceRegistry.Current.Get<T>(); set => ServiceRegistry.Current.Set(value); }
    static GameObject? _parent { get => ServiceRegistry.Current.GetOrCreate<SingletonParent>().parent; set => ServiceRegistry.Current.GetOrCreate<SingletonParent>().parent = value; }

    protected static T? RegisteredInstance => Alive(_instance) ? _instance : null;

    /// <summary>Resource path of the template; none in this class.</summary>
    public virtual string? GetPrefabPath => null;
    public virtual bool isLoadFromPrefab => false;
    public virtual bool isDontDestroy => false;

    public static T? instance
    {
        get
        {
            if (Alive(_instance)) return _instance;
            var scene = Scene.Current ?? throw new InvalidOperationException("No scene is loaded");
            _instance = scene.FindObjectOfType<T>();
            if (_instance == null)
            {
                var shortName = typeof(T).Name;
                Log("Can't find " + shortName + " in scene! Creating new...");
                var created = new GameObject(scene, PARENT_NAME + " " + shortName);
                _instance = created.AddComponent<T>();
                if (_instance is Singleton<T> s && s.isLoadFromPrefab)
                {
                    var path = s.GetPrefabPath;
                    Log("Loading from prefab (path = " + path + ") ");
                    var template = Resources.LoadTemplate(path);
                    if (template != null)
                    {
                        GameObject.DestroyImmediate(created);
                        var copy = template.Instantiate(parent);
                        copy.name = template.name;
                        _instance = copy.GetComponent<T>();
                        if (_instance == null) Log("Error! Can't find " + shortName + " instance in prefab");
                    }
                    else
                    {
                        Log("Error! Can't find prefab by path = " + path);
                    }
                }
            }
            return _instance;
        }
    }

    /// <summary>The "[Singleton]" object under which template copies are placed.</summary>
    public static GameObject parent
    {
        get
        {
            if (_parent == null || !_parent.IsAlive || _parent.scene != Scene.Current)
            {
                var scene = Scene.Current ?? throw new InvalidOperationException("No scene is loaded");
                _parent = scene.Find(PARENT_NAME) ?? new GameObject(scene, PARENT_NAME);
            }
            return _parent;
        }
    }

    // Engine chatter goes to the log file at debug level, off the console; a missing template is a real fault.
    public static void Log(string message)
    {
        if (message.StartsWith("Error!", StringComparison.Ordinal)) Pathora.Platform.Log.Warning("[Singleton] " + message);
        else Pathora.Platform.Log.Debug("[Singleton] " + message);
    }

    static bool Alive(T? c) => c != null && c.IsAlive && c.scene == Scene.Current;

    /// <summary>Creation step: register, or destroy this duplicate.</summary>
    public override void Awake()
    {
        _instance = CheckInstance(RegisteredInstance) as T;
        if (_instance is Singleton<T> s && s.isDontDestroy) GameObject.DontDestroyOnLoad(_instance.gameObject);
    }

    protected virtual Component CheckInstance(Component? _instanceCheck)
    {
        if (_instanceCheck == null || _instanceCheck == this) return this;
        Log("Destroing duplicate of type: " + GetType().FullName);
        DestroyImmediate(this);
        return _instanceCheck;
    }

    /// <summary>Destruction step: the next read of instance finds or creates a new one.</summary>
    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>The world's "[Singleton]" object, shared by every singleton.</summary>
sealed class SingletonParent
{
    public GameObject? parent;
}

/// <summary>A singleton that survives scene changes.</summary>
public abstract class SingletonPersistent<T> : Singleton<T> where T : Component, new()
{
    public override bool isDontDestroy => true;
}

/// <summary>A singleton built from the template at <see cref="prefabPath"/> on first use.</summary>
public abstract class SingletonSelfCreator<T> : Singleton<T> where T : Component, new()
{
    public override string? GetPrefabPath => prefabPath;
    public override bool isLoadFromPrefab => true;
    public override bool isDontDestroy => true;
    public abstract string prefabPath { get; }
}
