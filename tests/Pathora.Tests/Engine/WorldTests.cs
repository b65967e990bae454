/*
 * Checks that engine state reached through static members belongs to the world that is current,
 * not to the process. The tests share one pattern: a TestWorld a is set up, a second world is
 * entered in a using block with its own TestWorld b, and both are read after each has been
 * written. Leaving the block makes a current again. Other tests follow the current world onto pool
 * threads, new threads and frames, and the last one shows that using the store with no world bound
 * throws.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

public class WorldTests
{
    /// <summary>Each entry writes one piece of engine state and reads it back, in whatever world is current.</summary>
    public static TheoryData<string> States() => new(Facades.Keys);

    /// <summary>
    /// Each pair is used with the values "a" and "b" only. State that is not text is mapped to them
    /// and back, as with the screen, where "a" is width 101 and "b" is 102. A new entry is picked
    /// up by the theory through its key, and its read must give back exactly the letter written.
    /// </summary>
    static readonly Dictionary<string, (Action<string> write, Func<string> read)> Facades = new()
    {
        ["store"] = (v => PlayerPrefs.SetString("k", v), () => PlayerPrefs.GetString("k", "")),
        ["resource root"] = (v => Resources.Root = "/tmp/" + v, () => Path.GetFileName(Resources.Root)),
        ["data folder"] = (v => DataFolder.Path = "/tmp/" + v, () => Path.GetFileName(DataFolder.Path)),
        ["store's pace"] = (v => PlayerPrefs.SaveInterval = TimeSpan.FromSeconds(v == "a" ? 1 : 2), () => PlayerPrefs.SaveInterval.TotalSeconds == 1 ? "a" : "b"),
        ["screen"] = (v => Screen.SetSize(v == "a" ? 101 : 102, 200), () => Screen.width == 101 ? "a" : "b"),
        ["keys"] = (v => Input.PressKey(v == "a" ? KeyCode.A : KeyCode.B), () => Input.GetKey(KeyCode.A) ? "a" : Input.GetKey(KeyCode.B) ? "b" : ""),
        // An ad over one game holds that game's keyboard only.
        ["keyboard owner"] = (v => Input.keyboardOwner = v, () => Input.keyboardOwner as string ?? ""),
        ["full screen"] = (v => Application.isFullscreen = v == "a", () => Application.isFullscreen ? "a" : "b"),
        ["network"] = (v => Network.Override(v == "a" ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork),
            () => Network.reachability == NetworkReachability.NotReachable ? "a" : "b"),
        // The setting "network" read from each world's own resources.
        ["network setting"] = (v =>
        {
            // The file goes into this world's data folder, which then becomes its resource root.
            // Reload comes last, since it must find both the file and the root in place.
            File.WriteAllText(Path.Combine(DataFolder.Path, "settings.json"), v == "a" ? "{\"network\": \"offline\"}" : "{\"network\": \"online\"}");
            Resources.Root = DataFolder.Path;
            Settings.Reload();
        }, () => Network.reachability == NetworkReachability.NotReachable ? "a" : "b"),
        ["language"] = (v => Localization.CurrentLanguage = v, () => Localization.CurrentLanguage),
        ["authoring"] = (v => Application.isAuthoring = v == "a", () => Application.isAuthoring ? "a" : "b"),
        ["event bus"] = (v => EventsController.AddListener(EventsType.SetDificulty, () => Log.Info(v)), () =>
        {
            // The listener added by the write logs its letter, so a broadcast is heard as a log
            // line. With a bus shared by both worlds, listeners of a and b would both answer.
            var heard = "";
            void Hear(LogLevel l, string t) => heard = t;
            Log.Message += Hear;
            EventsController.Broadcast(EventsType.SetDificulty);
            // Taken off again because the read runs more than once in a test.
            Log.Message -= Hear;
            return heard;
        }),
        ["templates"] = (v => Templates.Register("Test/Probe", v, p => new GameObject(v, p)), () => Templates.Load("Test/Probe")?.name ?? ""),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Two_worlds_keep_their_own_state(string state)
    {
        var (write, read) = Facades[state];
        using var a = new TestWorld();
        // Kept so that a can be entered again from inside b's block.
        var worldA = World.Current;
        write("a");
        var seenInA = read();

        // b is declared inside the block, so it is disposed while its own world is still current,
        // and only then does a come back.
        using (new World().Enter())
        {
            using var b = new TestWorld();
            write("b");
            var seenInB = read();
            Assert.Equal(("a", "b"), (seenInA, seenInB));
            // Going back into a while b is alive catches a write in b that reached a's state. The
            // next line checks that leaving this inner scope gives b again, not a.
            using (worldA.Enter()) Assert.Equal("a", read());
            Assert.Equal("b", read());
        }
        Assert.Equal(worldA, World.Current);
        Assert.Equal("a", read());
    }

    [Fact]
    public void Each_world_draws_from_its_own_seeded_generator()
    {
        using var a = new TestWorld();
        Rand.InitState(1);
        int[] drawsB;
        using (new World().Enter())
        {
            using var b = new TestWorld();
            Rand.InitState(2);
            // Drawn between a's seeding and a's own draws. With one shared generator, a would go
            // on from seed 2 and miss the numbers expected of seed 1.
            drawsB = [Rand.Range(0, 1000), Rand.Range(0, 1000)];
        }
        int[] drawsA = [Rand.Range(0, 1000), Rand.Range(0, 1000)];
        // The expected draws come from System.Random with the same seeds, so Rand must match its
        // sequence, with 1000 as an exclusive upper bound.
        Random one = new(1), two = new(2);
        Assert.Equal([one.Next(0, 1000), one.Next(0, 1000)], drawsA);
        Assert.Equal([two.Next(0, 1000), two.Next(0, 1000)], drawsB);
    }

    [Fact]
    public void The_singletons_and_the_loaded_scene_belong_to_their_world()
    {
        using var a = new TestWorld();
        var menuA = new GameObject(a.scene, "Menu").AddComponent<MenuUI>();
        Assert.Same(menuA, MenuUI.instance);
        using (new World().Enter())
        {
            using var b = new TestWorld();
            Assert.NotSame(a.scene, Scene.Current);
            // The menu made in a must not be found here, though it is still alive.
            Assert.Null(MenuUI.instance);
            var menuB = new GameObject(b.scene, "Menu").AddComponent<MenuUI>();
            Assert.Same(menuB, MenuUI.instance);
            Assert.Empty(b.Lines(LogLevel.Error)); // no "Error": the other world's menu is not a duplicate
        }
        Assert.Same(a.scene, Scene.Current);
        Assert.Same(menuA, MenuUI.instance);
    }

    [Fact]
    public void Work_started_in_a_world_runs_in_it_and_a_frame_runs_in_its_scenes_world()
    {
        using var a = new TestWorld();
        PlayerPrefs.SetString("who", "a");
        string? readInPool = null;
        using (var done = new ManualResetEventSlim())
        {
            // QueueUserWorkItem carries the caller's execution context to the pool thread, and the
            // store is found there without entering the world by hand.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                readInPool = PlayerPrefs.GetString("who");
                done.Set();
            });
            // Bounded at ten seconds, so work that never runs fails the test instead of hanging
            // it.
            Assert.True(done.Wait(10_000));
        }
        Assert.Equal("a", readInPool);
        // Thread.Start carries the context too. The write is read back on the test's own thread
        // after Join, which shows that both used one store.
        var thread = new Thread(() => PlayerPrefs.SetString("from thread", "yes"));
        thread.Start();
        thread.Join();
        Assert.Equal("yes", PlayerPrefs.GetString("from thread"));

        // A frame of world a, stepped from another world's flow, still reads a's store.
        string? readInFrame = null;
        new GameObject(a.scene, "Reader").AddComponent<FrameReader>().read = () => readInFrame = PlayerPrefs.GetString("who");
        using (new World().Enter())
        {
            using var b = new TestWorld();
            PlayerPrefs.SetString("who", "b");
            // b is current here and holds "b" under the same key, so reading "a" shows that the
            // step itself switched to the world of a's scene.
            a.Step();
        }
        Assert.Equal("a", readInFrame);
    }

    /// <summary>
    /// Runs a given action in its Update, so a test can look at the state a frame sees. Without an
    /// action it does nothing.
    /// </summary>
    sealed class FrameReader : Component
    {
        public Action? read;
        public override void Update() => read?.Invoke();
    }

}

// The test run refuses the process's world from its start (Support/AssemblyInfo.cs).
public class ProcessWorldRefusalTests
{
    [Fact]
    public void Engine_state_used_where_no_world_is_bound_fails_in_tests_and_logging_there_still_works()
    {
        Exception? error = null;
        // A thread started without the caller's context: no world is bound there.
        var bare = new Thread(() =>
        {
            // Outside the try on purpose: an exception here would go unhandled on the thread and
            // end the test process, so logging has to work without a world.
            Log.Info("a line from nowhere"); // reaches the console only
            try
            {
                _ = PlayerPrefs.GetInt("x");
            }
            catch (InvalidOperationException e)
            {
                error = e;
            }
        });
        // UnsafeStart, unlike Start, does not pass on the caller's execution context. With Start
        // the test's world would follow and nothing would be thrown.
        bare.UnsafeStart();
        bare.Join();
        Assert.NotNull(error);
        Assert.Contains("No world is bound", error.Message);
    }
}
