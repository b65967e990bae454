/*
 * Runs a small scene frame by frame and checks when component handlers are called, how objects are
 * destroyed and how the hierarchy is searched. Probe notes each call as "name.handler" in a
 * journal; a test builds objects in the scene of its TestWorld, calls Step to run frames and
 * compares the journal, clearing it between phases. The journal belongs to the current
 * ServiceRegistry, so tests do not see each other's calls. xunit constructs the test class per
 * test, which gives each one a fresh world that Dispose ends.
 */
using Pathora.Platform;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>Records every lifecycle call with the object name, into the journal of its test's world.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// The registry looks services up by type, and this type is private to Probe, so no other
    /// component writes into the same list.
    /// </summary>
    sealed class Journal
    {
        public readonly List<string> lines = new();
    }

    /// <summary>
    /// Looked up at each use; a static field would go on holding the journal of the first world.
    /// </summary>
    static Journal s_journal => ServiceRegistry.Current.GetOrCreate<Journal>();
    public static List<string> journal => s_journal.lines;
    void Note(string what) => journal.Add(gameObject.name + "." + what);
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// Counts before it throws, so the counter shows that the engine goes on calling a component that
/// failed in an earlier frame.
/// </summary>
sealed class Thrower : Component
{
    public int updates;
    public override void Update()
    {
        updates++;
        throw new InvalidOperationException("boom");
    }
}

public class LifecycleTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Lifecycle_runs_in_order_from_creation_to_destruction()
    {
        var o = new GameObject(_w.scene, "A");
        o.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Probe.journal);
        _w.Step(2);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update" }, Probe.journal);

        Probe.journal.Clear();
        o.SetActive(false);
        _w.Step();
        o.SetActive(true);
        _w.Step();
        // Start runs once only; re-activation only enables.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update" }, Probe.journal);

        Probe.journal.Clear();
        // Destroy only marks the object. Nothing is noted until the next step, in which it still
        // gets its Update and is then disabled and destroyed.
        GameObject.Destroy(o);
        Assert.Empty(Probe.journal);
        _w.Step();
        Assert.Equal(new[] { "A.Update", "A.OnDisable", "A.OnDestroy" }, Probe.journal);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_never_start_while_inactive()
    {
        var parent = new GameObject(_w.scene, "P");
        parent.SetActive(false);
        var child = new GameObject(_w.scene, "C", parent);
        // The child is active itself but has an inactive parent, so even Awake is held back until
        // the parent is activated.
        child.AddComponent<Probe>();
        _w.Step(3);
        Assert.Empty(Probe.journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        _w.Step();
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start", "C.Update" }, Probe.journal);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_until_the_frame_ends_and_immediate_destroy_does_not()
    {
        var root = new GameObject(_w.scene, "Root");
        var a = new GameObject(_w.scene, "A", root);
        var b = new GameObject(_w.scene, "B", root);
        b.AddComponent<Probe>();
        _w.Step();

        // A marked object still counts as a child and can be found until the frame ends, so code
        // running in the same frame will meet it.
        GameObject.Destroy(a);
        Assert.True(a.IsAlive);
        Assert.Equal(2, root.childCount);
        Assert.NotNull(root.Find("A"));

        GameObject.DestroyImmediate(b);
        Assert.False(b.IsAlive);
        Assert.Equal(new[] { "A" }, root.Children.Select(c => c.name));
        Assert.Contains("B.OnDestroy", Probe.journal);

        _w.Step();
        Assert.False(a.IsAlive);
        Assert.Equal(0, root.childCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_a_component_alone_leaves_its_object()
    {
        var p = new GameObject(_w.scene, "P");
        p.AddComponent<Probe>();
        var c = new GameObject(_w.scene, "C", p);
        var probe = c.AddComponent<Probe>();
        _w.Step();
        Probe.journal.Clear();

        // Given a component instead of an object, the call removes just that component.
        GameObject.DestroyImmediate(probe);
        Assert.True(c.IsAlive);
        Assert.Null(c.GetComponent<Probe>());
        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy" }, Probe.journal);

        c.AddComponent<Probe>();
        // Clears the Awake and OnEnable of the probe just added, so that the list below holds only
        // the destruction.
        Probe.journal.Clear();
        GameObject.DestroyImmediate(p);
        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy" }, Probe.journal);
    }

    [Fact]
    public void An_error_in_a_handler_is_logged_and_the_game_goes_on()
    {
        var o = new GameObject(_w.scene, "T");
        var t = o.AddComponent<Thrower>();
        var other = new GameObject(_w.scene, "O");
        other.AddComponent<Probe>();
        // Three frames must give three failed updates, three logged errors and three updates of
        // the other object: the failing component neither stops the frame nor gets switched off.
        _w.Step(3);
        Assert.Equal(3, t.updates);
        Assert.Equal(3, Probe.journal.Count(j => j == "O.Update"));
        Assert.Equal(3, _w.Lines(LogLevel.Error).Count(l => l.Contains("boom")));
    }

    [Fact]
    public void Templates_wire_their_tree_before_any_component_wakes()
    {
        string? seen = null;
        var template = new Template("Cell", parent =>
        {
            var o = new GameObject("ignored", parent);
            // If the component woke inside AddComponent, onAwake would still be null and seen
            // would stay null. Reading "wired" shows that Awake waits until the whole factory has
            // run.
            var w = o.AddComponent<WiredProbe>();
            w.onAwake = () => seen = w.label;
            w.label = "wired";
            return o;
        });
        var host = new GameObject(_w.scene, "Host");
        var copy = template.Instantiate(host);
        // The template's name replaces the one the factory gave.
        Assert.Equal("Cell", copy.name);
        Assert.Same(host, copy.parent);
        Assert.Equal("wired", seen);
        // Each copy is a fresh tree.
        Assert.NotSame(copy, template.Instantiate(host));
    }

    sealed class WiredProbe : Component
    {
        public string? label;
        public Action? onAwake;
        public override void Awake() => onAwake?.Invoke();
    }

    [Fact]
    public void Hierarchy_queries_find_by_name_type_and_sibling_order_including_inactive()
    {
        var root = new GameObject(_w.scene, "Root");
        var a = new GameObject(_w.scene, "A", root);
        var b = new GameObject(_w.scene, "B", root);
        var deep = new GameObject(_w.scene, "Deep", b);
        deep.AddComponent<Probe>();
        b.SetActive(false);

        // A path leads through inactive objects too, while a search by type skips them unless
        // asked to include them.
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Same(deep, _w.scene.Find("Deep"));
        Assert.Null(_w.scene.FindObjectOfType<Probe>());
        Assert.NotNull(_w.scene.FindObjectOfType<Probe>(includeInactive: true));

        b.siblingIndex = 0;
        Assert.Equal(new[] { "B", "A" }, root.Children.Select(c => c.name));
        // A now hangs under the inactive B by way of Deep, so it becomes inactive in the hierarchy
        // although its own flag is unchanged.
        a.SetParent(deep);
        Assert.Same(deep, a.parent);
        Assert.False(a.activeInHierarchy);
        // The chain is Root, B, Deep, A; putting Root under A would close a circle, so it must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_change()
    {
        var keep = new GameObject(_w.scene, "Keep");
        var child = new GameObject(_w.scene, "Child", keep);
        var drop = new GameObject(_w.scene, "Drop");
        GameObject.DontDestroyOnLoad(child); // marks the root
        _w.scene.LoadNewScene();
        // No frame is stepped here: the unmarked object has to be gone when LoadNewScene returns.
        // Keep survives although the call named its child.
        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Equal(new[] { "Keep" }, _w.scene.Roots.Select(r => r.name));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_in_0_02_second_steps()
    {
        var o = new GameObject(_w.scene, "F");
        var f = o.AddComponent<FixedCounter>();
        _w.Step();
        // The first step lets the component start; its fixed steps are not part of the
        // measurement.
        f.count = 0;
        _w.Step(10, 0.05f); // 0.5 s
        // 0.5 s in steps of 0.02 s is 25. One fewer is accepted, since a remainder or rounding can
        // leave the last step for the next frame.
        Assert.InRange(f.count, 24, 25);
        f.count = 0;
        // With a time scale of 0 no scaled time passes, so frames go by without a fixed step.
        _w.scene.timeScale = 0;
        _w.Step(10, 0.05f);
        Assert.Equal(0, f.count);
    }

    sealed class FixedCounter : Component
    {
        public int count;
        public override void FixedUpdate() => count++;
    }
}
