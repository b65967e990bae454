/*
 * Maps each kind of event to one combined delegate and calls it synchronously, in the order the
 * listeners were added. The public overloads only fix the delegate type for zero, one or two
 * arguments; Add, Remove and Expect do the work. The first listener decides a kind's signature,
 * which holds until its last listener is removed. A listener must be removed while the same world
 * is current as when it was added, or it stays in the other table.
 */
namespace Core;

public enum EventsType
{
    CheckShowAdsLogic = 0,
    GetHintFromAds = 1,
    ResetButtonStatus = 2,
    SetDificulty = 3,
}

/// <summary>
/// The event bus, one table per world. A kind holds callbacks of one signature; the lists are immutable values,
/// so a broadcast in progress calls what was registered when it began.
/// </summary>
public static class EventsController
{
    sealed class Table
    {
        public readonly Dictionary<EventsType, Delegate?> events = new();
    }

    /// <summary>
    /// Looked up on each access, not cached in a static field, so a change of
    /// ServiceRegistry.Current takes effect at once.
    /// </summary>
    static Table s_table => ServiceRegistry.Current.GetOrCreate<Table>();

    internal static Dictionary<EventsType, Delegate?> events => s_table.events;

    public static void AddListener(EventsType eventName, Action callback) => Add(eventName, callback);
    public static void AddListener<T>(EventsType eventName, Action<T> callback) => Add(eventName, callback);
    public static void AddListener<T, U>(EventsType eventName, Action<T, U> callback) => Add(eventName, callback);

    /// <summary>A registration without a callback is not supported.</summary>
    public static void AddListener(EventsType checkLevel) => throw new NotImplementedException();

    public static void RemoveListener(EventsType eventName, Action callback) => Remove(eventName, callback);
    public static void RemoveListener<T>(EventsType eventName, Action<T> callback) => Remove(eventName, callback);
    public static void RemoveListener<T, U>(EventsType eventName, Action<T, U> callback) => Remove(eventName, callback);

    public static void Broadcast(EventsType eventName)
    {
        // With no listener the broadcast does nothing, so a wrong signature throws only once
        // something is registered.
        if (!CallCondition(eventName)) return;
        // An exception in one listener reaches the broadcaster, and the listeners after it are not
        // called.
        Expect<Action>(events[eventName])();
    }

    public static void Broadcast<T>(EventsType eventName, T param)
    {
        if (!CallCondition(eventName)) return;
        Expect<Action<T>>(events[eventName])(param);
    }

    public static void Broadcast<T, U>(EventsType eventName, T param, U param2)
    {
        if (!CallCondition(eventName)) return;
        Expect<Action<T, U>>(events[eventName])(param, param2);
    }

    static void Add<TDelegate>(EventsType e, TDelegate callback) where TDelegate : Delegate
    {
        // The entry must exist first, because the indexer below throws on a missing key.
        SetupEvent(e);
        var current = events[e];
        if (current != null && current is not TDelegate)
            throw new InvalidCastException("Listener for " + e + " has signature " + current.GetType().Name + ", not " + typeof(TDelegate).Name);
        // Combine doesn't look for duplicates: a callback added twice runs twice per broadcast.
        events[e] = Delegate.Combine(current, callback);
    }

    static void Remove<TDelegate>(EventsType e, TDelegate callback) where TDelegate : Delegate
    {
        // Removing from a kind that has no entry is allowed and does nothing.
        if (!events.TryGetValue(e, out var current)) return;
        if (current != null && current is not TDelegate)
            throw new InvalidCastException("Listener for " + e + " has signature " + current.GetType().Name + ", not " + typeof(TDelegate).Name);
        // Takes out only the last matching occurrence, compared by target and method, so a
        // callback added twice needs two removals.
        events[e] = Delegate.Remove(current, callback);
        ListenerRemoved(e);
    }

    /// <summary>
    /// With an Action&lt;int&gt; registered, a Broadcast without arguments asks for Action, the
    /// cast gives null and this throws.
    /// </summary>
    static TDelegate Expect<TDelegate>(Delegate? d) where TDelegate : Delegate =>
        d as TDelegate ?? throw new InvalidCastException("Broadcast signature " + typeof(TDelegate).Name + " does not match " + d?.GetType().Name);

    static void SetupEvent(EventsType e) => events.TryAdd(e, null);

    static void ListenerRemoved(EventsType e)
    {
        // Delegate.Remove returns null once the last callback is gone; while others remain, the
        // entry stays.
        if (events.TryGetValue(e, out var d) && d == null) events.Remove(e);
    }

    /// <summary>
    /// A null value counts as no listener too: adding a null callback to an empty kind leaves one.
    /// </summary>
    static bool CallCondition(EventsType e) => events.TryGetValue(e, out var d) && d != null;

    /// <summary>Empties the table (a fresh run in tests).</summary>
    internal static void Clear() => events.Clear();
}
