/*
 * Scans the program's own compiled assemblies by reflection for static fields that can change, and
 * fails on one that is not an agreed exception. StaticState walks an assembly's types and asks
 * Changeable about their static fields; for read-only fields the answer comes from
 * ChangeableCollection, which looks at the field's type. The main test compares the findings with
 * ProcessWide in both directions, so a missing entry and an outdated one both fail. A second test
 * runs the same scan over the private Fixture class, which holds fields that must be reported
 * beside fields that must not, so a scan gone blind is noticed.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pathora.Tests.Engine;

/// <summary>
/// State that changes belongs to a world (its <see cref="ServiceRegistry"/>), never to a static field, or two games
/// side by side (the tests, the level check's workers) would share it. Read from the compiled assemblies: a static
/// field that can be assigned, or a read-only one holding a collection that can be changed, fails here unless it is
/// one of the few things the process truly has once, listed below with the reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// One type stands for each assembly to scan. Only assemblies reached from here are looked at,
    /// so a new project needs an entry. The test assembly is not listed: Fixture's fields would be
    /// reported as state outside the registry.
    /// </summary>
    static readonly Assembly[] Ours =
    [
        typeof(MenuUI).Assembly,
        typeof(Scene).Assembly,
        typeof(Pathora.Platform.RaylibBackend.RaylibWindow).Assembly,
        typeof(Pathora.Rules.LevelAddress).Assembly,
        typeof(Pathora.Levels.Generator).Assembly,
    ];

    // Type full name, field: why the process has it once.
    static readonly Dictionary<(string type, string field), string> ProcessWide = new()
    {
        [("Pathora.Platform.World", "s_bound")] = "the world bound to each flow: what the registry hangs off",
        [("Pathora.Platform.World", "t_frame")] = "the world whose frame a thread runs",
        [("Pathora.Platform.World", "s_process")] = "the game's own world",
        [("Pathora.Platform.World", "s_anyBound")] = "whether any flow has bound a world yet",
        [("Pathora.Platform.World", "s_processWorldRefused")] = "test runs refuse the process's world",
        [("Pathora.Platform.ServiceRegistry", "s_types")] = "the index each service type has in every registry",
        [("Pathora.Platform.Log", "s_file")] = "the log file: one per process",
        [("Pathora.Platform.Log", "s_opening")] = "the log file being opened",
        [("Pathora.Platform.Log", "s_writer")] = "the log's writer thread",
        [("Pathora.Platform.Log", "s_queue")] = "the lines waiting for the console and the file",
        [("Pathora.Platform.Log", "s_outBroken")] = "the console",
        [("Pathora.Platform.Log", "s_errBroken")] = "the console",
        [("Pathora.Platform.Log", "s_repeats")] = "the lines the log's writer holds back as repeats",
        [("Pathora.Platform.Log", "s_reportedAt")] = "when the log's writer last wrote the counts of repeats",
        [("Pathora.Platform.Log", "s_lastConsole")] = "the console's last line, for its back-to-back repeats",
        [("Pathora.Platform.Log", "s_consoleRepeats")] = "the console's last line, for its back-to-back repeats",
        [("Pathora.Platform.Log", "s_recentCount")] = "the process's last log lines, for a crash record",
        [("Pathora.Platform.CrashRecord", "s_folder")] = "the unhandled-exception handler is the process's; it writes beside the game's log",
        [("Pathora.Platform.CrashRecord", "s_writing")] = "one crash record per process, however many threads fail together",
        [("Pathora.WindowsConsole", "s_attached")] = "the console a process joins: one per process",
        [("Pathora.Platform.Templates", "s_builtIn")] = "the templates the code defines, the same for every world (a world may override them)",
        [("Pathora.Platform.Texture", "s_count")] = "numbers the sprites made from textures, so their names never repeat",
        [("Pathora.Platform.Scene", "s_tickInfo")] = "which component types have a frame step: facts about the code",
        [("Pathora.Platform.CodeAhead", "Walked")] = "code compiled ahead is compiled for the process",
        [("Pathora.Game", "s_compiledAhead")] = "code compiled ahead is compiled for the process",
        [("Pathora.GameAudio.GameSounds", "s_loading")] = "the synthesised clips are shared read-only by every world",
        [("Pathora.Platform.RaylibBackend.DisplayCheck", "s_probe")] = "the process's display",
        [("Pathora.Platform.RaylibBackend.RaylibRenderer", "UseStillLayer")] = "one window per process; the frame benchmark compares with it off",
        [("Pathora.Platform.RaylibBackend.WarmUp", "s_raylibCalls")] = "a constant set of names",
        [("Pathora.Platform.RaylibBackend.NativeClicks", "s_delivered")] = "the clicks and moves the window system hands the process's one native window, from its callback",
        [("Pathora.Platform.RaylibBackend.NativeClicks", "s_secondary")] = "the secondary button's presses the window system hands the process's one native window, from its callback",
        [("Pathora.Platform.RaylibBackend.NativeClicks", "s_installed")] = "the native window's click hook, set once per process",
        [("Pathora.Platform.RaylibBackend.NativeClicks", "<Source>k__BackingField")] = "the native window's click hook, set once per process",
        [("Pathora.Platform.RaylibBackend.NativeClicks", "<fullyCovered>k__BackingField")] = "whether the process's one native window is covered, from the window system's callback",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Win32", "s_previous")] = "the native window's own message procedure, which its hook calls on",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Win32", "s_since")] = "the last point of the mouse history the native window's hook delivered (or its last press)",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Win32", "s_noHistory")] = "whether the system keeps no mouse history for the native window's hook, found once",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Win32", "s_historyTold")] = "whether the native window's hook has said it reads the mouse history, once a run",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Win32", "s_between")] = "the native window's hook's room for the moves between two messages",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "s_window")] = "the native window the event monitor listens for",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "s_send")] = "the Objective-C runtime's message call, looked up once",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "s_selType")] = "an Objective-C selector, looked up once",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "s_selWindow")] = "an Objective-C selector, looked up once",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "s_selLocation")] = "an Objective-C selector, looked up once",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "heightPoints")] = "the native window's size, for the event monitor's callback",
        [("Pathora.Platform.RaylibBackend.NativeClicks+Cocoa", "scale")] = "the native window's pixels per point, for the event monitor's callback",
        [("Pathora.Levels.Generator", "PathTicks")] = "the level tool's profile, summed over its threads",
        [("Pathora.Levels.Generator", "ProbeTicks")] = "the level tool's profile, summed over its threads",
        [("Pathora.Levels.Generator", "FinalTicks")] = "the level tool's profile, summed over its threads",
        [("Pathora.Levels.Generator", "OverLimit")] = "the level tool's profile, summed over its threads",
    };

    /// <summary>
    /// Meant for types. Asked about a field, it would also be true for the backing field of an
    /// auto-property, which carries the same attribute and has to stay in the scan.
    /// </summary>
    static bool Generated(MemberInfo m) => m.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>
    /// Goes by the declared type of a field, not by the object in it. A field declared as
    /// IReadOnlyList&lt;int&gt; passes whatever list stands behind it, because that interface does
    /// not derive from ICollection&lt;T&gt;.
    /// </summary>
    static bool ChangeableCollection(Type t)
    {
        // Has to come before the interface tests: arrays implement ICollection and would be
        // reported by them.
        if (t.IsArray) return false; // tables filled once by their initialiser
        // A type outside every namespace has a null Namespace, on which StartsWith would throw.
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)
            || ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)
            || t.Name.StartsWith("ReadOnly", StringComparison.Ordinal))
            return false;
        // Both interfaces are needed: HashSet<T> implements the generic ICollection<T> but not the
        // older ICollection. AsyncLocal and ThreadLocal are no collections, yet their Value can be
        // set through a read-only field, so they are named outright.
        return typeof(ICollection).IsAssignableFrom(t)
            || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            || t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(AsyncLocal<>) || t.GetGenericTypeDefinition() == typeof(ThreadLocal<>));
    }

    /// <summary>What a field holds that can change, or null when it holds nothing that can.</summary>
    static string? Changeable(FieldInfo f)
    {
        // Constants must be answered first: a const is a static field in the metadata and is not
        // marked init-only, so the next line would call it assignable.
        if (f.IsLiteral) return null;
        // The backing field of a get-only auto-property is init-only and gets past this line,
        // while that of a property with a setter is reported here.
        if (!f.IsInitOnly) return "assignable";
        return ChangeableCollection(f.FieldType) ? "a changeable " + f.FieldType.Name : null;
    }

    /// <summary>
    /// Yields names in the form the keys of ProcessWide use: the type's full name, with a plus sign
    /// before a nested type, and the field's name in the metadata, such as
    /// &lt;Source&gt;k__BackingField for an auto-property called Source.
    /// </summary>
    static IEnumerable<(string type, string field, string what)> StaticState(Assembly a)
    {
        // GetTypes returns nested and non-public types as entries of their own, so there is no
        // need to descend into nested types.
        foreach (var t in a.GetTypes())
        {
            // Lambda caches and state machines are the compiler's, not state of ours; a static auto-property's
            // backing field is generated too, but its type is ours and it is looked at.
            if (Generated(t) || t.DeclaringType is { } d && Generated(d)) continue;
            // Public and NonPublic both have to be asked for, or private fields, the usual place
            // for such state, would be missed. Each field is reported under the type that declares
            // it, which is the type its ProcessWide key must name.
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Changeable(f) is { } what)
                    yield return (t.FullName ?? t.Name, f.Name, what);
        }
    }

    /// <summary>
    /// The two checks run in order, so a renamed field shows up first as state outside the
    /// registry. Once its new name is listed, the old entry fails as stale.
    /// </summary>
    [Fact]
    public void No_type_of_ours_keeps_changing_state_in_a_static_field_outside_the_registry()
    {
        // Made into a list because the stale check below goes through it once for each key; left
        // lazy, it would walk the assemblies again every time.
        var found = Ours.SelectMany(StaticState).ToList();
        // Type and field must both match, so an exception for one field does not excuse another in
        // the same type.
        var outside = found.Where(s => !ProcessWide.ContainsKey((s.type, s.field)))
            .Select(s => $"{s.type}.{s.field} ({s.what})").ToList();
        Assert.True(outside.Count == 0, "static state outside the world's registry:\n" + string.Join("\n", outside));
        // Every exception still names a field that exists and can change: a stale entry would hide a new one's name.
        var stale = ProcessWide.Keys.Where(k => !found.Any(s => (s.type, s.field) == k)).Select(k => k.type + "." + k.field).ToList();
        // An entry also goes stale when its field remains but can no longer change, for example
        // after becoming a const or a read-only number, since StaticState then stops yielding it.
        Assert.True(stale.Count == 0, "listed as process-wide but not changeable state: " + string.Join(", ", stale));
    }

    /// <summary>
    /// Sample fields for the test below, which expects five of the eleven to be reported. A new
    /// rule in Changeable or ChangeableCollection should get a field here and, if it reports, a
    /// name in the expected list.
    /// </summary>
    sealed class Fixture
    {
        public static int assignable = 1;
        public static readonly List<int> list = new();
        public static readonly Dictionary<string, int> dictionary = new();
        /// <summary>
        /// Reported although it is read-only and no collection: this covers the AsyncLocal case of
        /// ChangeableCollection.
        /// </summary>
        public static readonly AsyncLocal<int> perFlow = new();
        public static int autoProperty { get; set; }
        public static readonly int[] table = [1, 2];
        public static readonly IReadOnlyList<int> readOnly = [1];
        /// <summary>
        /// FrozenSet&lt;T&gt; implements ICollection&lt;T&gt;, so it passes only because of the
        /// namespace test.
        /// </summary>
        public static readonly System.Collections.Frozen.FrozenSet<int> frozen = System.Collections.Frozen.FrozenSet.ToFrozenSet([1]);
        public static int getOnly { get; } = 1;
        public const int constant = 1;
        public static readonly string name = "x";
    }

    [Fact]
    public void The_check_sees_assignable_fields_changeable_collections_and_static_properties_and_passes_tables_and_constants()
    {
        // Filtered to Fixture because the test assembly has other findings, such as ProcessWide
        // itself, a read-only Dictionary. Sorted because reflection promises no order of fields.
        var seen = StaticState(typeof(StaticStateTests).Assembly).Where(s => s.type == typeof(Fixture).FullName).Select(s => s.field).Order().ToArray();
        Assert.Equal(["<autoProperty>k__BackingField", "assignable", "dictionary", "list", "perFlow"], seen);
    }
}
