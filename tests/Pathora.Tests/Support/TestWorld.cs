using System.Numerics;
using Pathora.Platform;

namespace Pathora.Tests.Support;

/// <summary>
/// A fresh headless game world per test: its own engine world (input, store, resource root, templates...), a new scene, an empty data folder, an empty event bus,
/// captured log lines, and helpers that drive it as a player does (pointer samples, keys, frames).
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly World engine;
    public readonly Scene scene;
    public readonly string dataDir;
    public readonly List<(LogLevel level, string text)> logs = new();
    public const float FrameTime = 1f / 60f;

    public TestWorld()
    {
        // The engine state of this test, bound to its flow: other tests running meanwhile have their own.
        engine = World.Open();
        GameJson.Register(); // the records go through their generated metadata, as in the trimmed release build
        dataDir = Path.Combine(Path.GetTempPath(), "pathora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        DataFolder.Path = dataDir;
        PlayerPrefs.Open(Path.Combine(dataDir, PlayerPrefs.FileName));
        Core.EventsController.Clear();
        Input.Reset();
        Screen.SetSize(540, 960);
        Log.ConsoleEnabled = false;
        Log.Message += OnLog;
        scene = Scene.Open();
    }

    void OnLog(LogLevel level, string text)
    {
        lock (logs) logs.Add((level, text));
    }

    // A snapshot: workers (the analytics writer and uploaders) log from their own threads.
    public IEnumerable<string> Lines(LogLevel level)
    {
        lock (logs) return logs.Where(l => l.level == level).Select(l => l.text).ToList();
    }
    public IEnumerable<string> InfoLines => Lines(LogLevel.Info);

    /// <summary>Runs frames with a fixed frame time.</summary>
    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }

    /// <summary>Runs frames until the condition holds (or fails the test after maxFrames).</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, float dt = FrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            scene.Step(dt);
        }
        Assert.True(condition(), "condition not reached after " + maxFrames + " frames");
    }

    /// <summary>
    /// Runs frames with real time passing between them until the condition holds: for what workers do, which runs on
    /// real time while the frames here do not. Whether it held within the seconds.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 30) => Poll.WaitFor(() =>
    {
        if (condition()) return true;
        scene.Step(FrameTime);
        return false;
    }, seconds);

    /// <summary>A root canvas with the game's portrait reference resolution.</summary>
    public GameObject Canvas(string name = "Canvas")
    {
        var o = new GameObject(scene, name);
        o.AddComponent<Canvas>();
        var s = o.AddComponent<CanvasScaler>();
        s.referenceResolution = new Vector2(1080, 1920);
        s.matchWidthOrHeight = 1f;
        return o;
    }

    /// <summary>Screen pixel position (y down) of the centre of an object's rectangle.</summary>
    public static Vector2 ScreenPoint(GameObject o)
    {
        var t = o.transform;
        var world = t.TransformPoint(t.rect.center);
        var root = o.root.GetComponent<Canvas>() ?? throw new InvalidOperationException(o.name + " is not under a canvas");
        return Vector2.Transform(world, EventSystem.CanvasRootMatrix(root));
    }

    /// <summary>An object's rectangle on the screen, in pixels (y down), as drawn with its scale.</summary>
    public static ScreenBox ScreenRect(GameObject o)
    {
        var t = o.transform;
        var m = t.LocalToScreen();
        var r = t.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return new ScreenBox(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Presses the pointer on an object and releases it one frame later (a tap).</summary>
    public void Tap(GameObject o)
    {
        var p = ScreenPoint(o);
        scene.eventSystem.QueuePointer(p, true);
        Step();
        scene.eventSystem.QueuePointer(p, false);
        Step();
    }

    /// <summary>Presses on the first object, moves over each following one (a frame each), then releases.</summary>
    public void Drag(params GameObject[] path)
    {
        for (int i = 0; i < path.Length; i++)
        {
            scene.eventSystem.QueuePointer(ScreenPoint(path[i]), true);
            Step();
        }
        scene.eventSystem.QueuePointer(ScreenPoint(path[^1]), false);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
    }

    public void Dispose()
    {
        PlayerPrefs.Save(); // the writer thread is done with this folder before it goes
        Tolvo.Services.Analytics.ResetForTests(); // analytics is once per process: each test is a fresh process
        Log.Message -= OnLog;
        Log.ConsoleEnabled = true;
        Application.urlOpener = null;
        Network.Override(null);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A rectangle on the screen in pixels (y down).</summary>
public readonly record struct ScreenBox(Vector2 Min, Vector2 Max)
{
    public bool Overlaps(ScreenBox o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    /// <summary>Whether the other lies inside this one with at least the given margin on every side.</summary>
    public bool Holds(ScreenBox o, float margin = 0) =>
        o.Min.X >= Min.X + margin && o.Min.Y >= Min.Y + margin && o.Max.X <= Max.X - margin && o.Max.Y <= Max.Y - margin;
    public override string ToString() => $"({Min.X:0.#}, {Min.Y:0.#})-({Max.X:0.#}, {Max.Y:0.#})";
}

/// <summary>
/// For a test class that needs engine state (the seeded random numbers, the address opener...) but no game: each of
/// its tests runs in a fresh world of its own, so classes running side by side never share that state.
/// </summary>
public abstract class InOwnWorld
{
    protected readonly World engine = World.Open();
    readonly List<string> _lines = new();

    protected InOwnWorld()
    {
        Log.ConsoleEnabled = false;
        Log.Message += (_, text) =>
        {
            lock (_lines) _lines.Add(text);
        };
    }

    /// <summary>What this world has logged so far (workers log from their own threads).</summary>
    protected string[] LoggedLines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }
}
