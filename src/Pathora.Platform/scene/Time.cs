/*
 * Forwards each read to the scene loaded in the calling flow's current world, so the same name can
 * give different values in worlds running side by side.
 */
namespace Pathora.Platform;

/// <summary>Frame time of the loaded scene.</summary>
public static class Time
{
    /// <summary>
    /// Looked up afresh on each access, so nothing here goes stale when another scene is opened;
    /// throws when the current world has none.
    /// </summary>
    static Scene S => Scene.Current ?? throw new InvalidOperationException("No scene is loaded");
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static int frameCount => S.frameCount;
    /// <summary>
    /// A constant, so unlike its neighbours it can be read with no scene loaded.
    /// </summary>
    public static float fixedDeltaTime => Scene.fixedDeltaTime;
    /// <summary>
    /// Setting it mid-frame leaves that frame's deltaTime as computed; the next step multiplies by
    /// the new value.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
}
