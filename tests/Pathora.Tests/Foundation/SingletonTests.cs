/*
 * Checks how singletons are found, created, copied from a template, refused as duplicates and
 * replaced after being destroyed. The small manager classes at the top stand for one situation
 * each: no template, a good one, a missing one, and one without the component. Each test gets a
 * fresh TestWorld with two templates registered in the constructor and removed in Dispose. Reading
 * the static instance property does the work, and the tests then look at the scene and at the log
 * lines it left.
 */
using Pathora.Platform;
using Pathora.Tests.Support;

namespace Pathora.Tests.Foundation;

public sealed class PlainManager : Singleton<PlainManager> { }

/// <summary>
/// The self-creator whose template is in order: the registered builder adds this component and sets
/// its field.
/// </summary>
public sealed class TemplateManager : SingletonSelfCreator<TemplateManager>
{
    public const string Path = "Prefabs/Test/TemplateManager";
    public override string prefabPath => Path;
    /// <summary>
    /// Set only by the template's builder, so its value tells a copied component from one added
    /// bare.
    /// </summary>
    public string? configured;
}

/// <summary>
/// Its path is never registered, which leads to the fallback on the bare component.
/// </summary>
public sealed class NoTemplateManager : SingletonSelfCreator<NoTemplateManager>
{
    public override string prefabPath => "Prefabs/Test/Missing";
}

/// <summary>
/// Its path is registered, but the builder makes an object without this component.
/// </summary>
public sealed class EmptyTemplateManager : SingletonSelfCreator<EmptyTemplateManager>
{
    public const string Path = "Prefabs/Test/Empty";
    public override string prefabPath => Path;
}

public class SingletonTests : IDisposable
{
    readonly TestWorld _w = new();

    public SingletonTests()
    {
        // The builder names its object "x", yet the copy is expected to be called
        // "TemplateManagerPrefab": the name given at registration wins.
        Templates.Register(TemplateManager.Path, "TemplateManagerPrefab", parent =>
        {
            var o = new GameObject("x", parent);
            o.AddComponent<TemplateManager>().configured = "from template";
            new GameObject("Child", o);
            return o;
        });
        Templates.Register(EmptyTemplateManager.Path, "EmptyPrefab", parent => new GameObject("x", parent));
    }

    public void Dispose()
    {
        // Done before the world is disposed, because templates are kept by the current world.
        Templates.Unregister(TemplateManager.Path);
        Templates.Unregister(EmptyTemplateManager.Path);
        _w.Dispose();
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_returned_silently()
    {
        var existing = new GameObject(_w.scene, "Manager").AddComponent<PlainManager>();
        // Cleared after the set-up, so the empty log below speaks of the two reads alone.
        _w.logs.Clear();
        Assert.Same(existing, PlainManager.instance);
        Assert.Same(existing, PlainManager.instance);
        Assert.Empty(_w.logs);
        // A second root would mean that a read had created an object although one was there.
        Assert.Single(_w.scene.Roots);
    }

    [Fact]
    public void A_missing_plain_singleton_is_created_on_its_own_object()
    {
        var m = PlainManager.instance!;
        Assert.Equal("[Singleton] PlainManager", m.gameObject.name);
        Assert.Equal(new[] { "[Singleton] Can't find PlainManager in scene! Creating new..." }, _w.Lines(LogLevel.Debug)); // engine chatter
        Assert.Empty(_w.InfoLines);
        Assert.False(m.gameObject.dontDestroyOnLoad);
    }

    [Fact]
    public void A_self_creator_is_copied_from_its_template_under_the_singleton_parent()
    {
        var m = TemplateManager.instance!;
        Assert.Equal("from template", m.configured);
        Assert.Equal("TemplateManagerPrefab", m.gameObject.name);
        Assert.Equal("[Singleton]", m.gameObject.parent!.name);
        Assert.NotNull(m.gameObject.Find("Child"));
        // The flag is checked on the topmost object, as the manager sits below the "[Singleton]"
        // parent.
        Assert.True(m.gameObject.root.dontDestroyOnLoad);
        Assert.Null(_w.scene.Find("[Singleton] TemplateManager")); // the temporary object is gone at once
        Assert.Equal(new[]
        {
            "[Singleton] Can't find TemplateManager in scene! Creating new...",
            "[Singleton] Loading from prefab (path = Prefabs/Test/TemplateManager) ",
        }, _w.Lines(LogLevel.Debug));
        // A second read must find the copy and not build another from the template.
        Assert.Same(m, TemplateManager.instance);
    }

    [Fact]
    public void A_missing_template_leaves_the_bare_component_as_the_instance()
    {
        var m = NoTemplateManager.instance!;
        Assert.Equal("[Singleton] NoTemplateManager", m.gameObject.name);
        Assert.Contains("[Singleton] Error! Can't find prefab by path = Prefabs/Test/Missing", _w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_template_without_the_component_yields_none()
    {
        // Here null is the answer, while a template that is missing altogether still yields a
        // component.
        Assert.Null(EmptyTemplateManager.instance);
        Assert.Contains("[Singleton] Error! Can't find EmptyTemplateManager instance in prefab", _w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_duplicate_is_destroyed_at_once_and_the_first_stays_registered()
    {
        var first = PlainManager.instance!;
        // Creating the first one logs a line as well, and the exact comparison below allows only
        // the duplicate's.
        _w.logs.Clear();
        var other = new GameObject(_w.scene, "Other");
        var dup = other.AddComponent<PlainManager>();
        Assert.False(dup.IsAlive);
        Assert.True(other.IsAlive); // only the component goes
        Assert.Equal(new[] { "[Singleton] Destroing duplicate of type: " + typeof(PlainManager).FullName }, _w.Lines(LogLevel.Debug));
        Assert.Same(first, PlainManager.instance);
    }

    [Fact]
    public void Destroying_the_instance_clears_it_and_the_next_read_makes_a_new_one()
    {
        var first = PlainManager.instance!;
        GameObject.Destroy(first.gameObject);
        // A frame is stepped between the destroy and the next read, so the check is about the
        // state after that frame.
        _w.Step();
        var second = PlainManager.instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }
}
