/*
 * Pins down the rules of EventsController, which keeps a table from event kind to registered
 * callbacks. The constructor opens a fresh world before each test, so checks on the whole events
 * table see that test's entries alone. Listeners write their tags to a list, and comparing it
 * after a broadcast shows which callbacks ran, how often and in what order. The rest of the tests
 * deal with signatures that do not match, callbacks that remove themselves and callbacks that
 * throw.
 */
using Core;

namespace Pathora.Tests.Foundation;

public class EventBusTests
{
    // The bus lives in the world: a fresh one per test.
    public EventBusTests() => World.Open();

    /// <summary>
    /// Listeners given the same list show their order relative to each other. OnInt appends its
    /// argument to the tag, so tag x with 7 is recorded as "x7".
    /// </summary>
    sealed class Listener
    {
        public readonly List<string> calls;
        public readonly string tag;
        public Listener(List<string> calls, string tag)
        {
            this.calls = calls;
            this.tag = tag;
        }
        public void OnEvent() => calls.Add(tag);
        public void OnInt(int v) => calls.Add(tag + v);
        /// <summary>
        /// Removes itself while the broadcast that called it is still running. The delegate made
        /// here equals the registered one, as both have the same target and method.
        /// </summary>
        public void RemoveSelf()
        {
            calls.Add(tag);
            EventsController.RemoveListener(EventsType.ResetButtonStatus, RemoveSelf);
        }
    }

    [Fact]
    public void Broadcasting_without_listeners_does_nothing()
    {
        EventsController.Broadcast(EventsType.CheckShowAdsLogic);
        EventsController.Broadcast(EventsType.CheckShowAdsLogic, 5);
        // A broadcast to a kind without listeners must not leave an empty entry behind.
        Assert.Empty(EventsController.events);
    }

    [Fact]
    public void Callbacks_run_in_order_duplicates_twice_and_removal_takes_the_last_occurrence()
    {
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        EventsController.AddListener(EventsType.ResetButtonStatus, a.OnEvent);
        EventsController.AddListener(EventsType.ResetButtonStatus, b.OnEvent);
        EventsController.AddListener(EventsType.ResetButtonStatus, a.OnEvent);
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        EventsController.RemoveListener(EventsType.ResetButtonStatus, a.OnEvent); // a newly made callback matches
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        // From a, b, a the last a is gone. Removing the first one instead would leave b, a.
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void Adding_and_removing_the_same_callback_drops_the_kind()
    {
        var l = new Listener(new List<string>(), "x");
        EventsController.AddListener(EventsType.CheckShowAdsLogic, l.OnEvent);
        EventsController.RemoveListener(EventsType.CheckShowAdsLogic, l.OnEvent);
        // The key itself must go with its last callback, not stay with an empty value.
        Assert.False(EventsController.events.ContainsKey(EventsType.CheckShowAdsLogic));
        EventsController.Broadcast(EventsType.CheckShowAdsLogic);
        Assert.Empty(l.calls);
        // Removing what was never added changes nothing.
        EventsController.RemoveListener(EventsType.SetDificulty, l.OnEvent);
        Assert.Empty(EventsController.events);
    }

    [Fact]
    public void Signature_mismatches_fail_and_keep_the_table()
    {
        var calls = new List<string>();
        var l = new Listener(calls, "x");
        EventsController.AddListener(EventsType.ResetButtonStatus, l.OnEvent);
        // The callbacks already registered fix the signature of a kind. This one takes no
        // argument, so adding, broadcasting or removing with an int fails.
        Assert.Throws<InvalidCastException>(() => EventsController.AddListener<int>(EventsType.ResetButtonStatus, l.OnInt));
        Assert.Throws<InvalidCastException>(() => EventsController.Broadcast(EventsType.ResetButtonStatus, 3));
        Assert.Throws<InvalidCastException>(() => EventsController.RemoveListener<int>(EventsType.ResetButtonStatus, l.OnInt));
        // Shows that the three failures changed nothing: the one callback is still there and runs
        // once.
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        Assert.Equal(new[] { "x" }, calls);

        EventsController.AddListener<int>(EventsType.GetHintFromAds, l.OnInt);
        // The same rule the other way round: a kind registered with an int cannot be broadcast
        // without one.
        Assert.Throws<InvalidCastException>(() => EventsController.Broadcast(EventsType.GetHintFromAds));
        Assert.Equal(new[] { "x" }, calls); // failed before any callback ran
        EventsController.Broadcast(EventsType.GetHintFromAds, 7);
        Assert.Equal(new[] { "x", "x7" }, calls);
    }

    [Fact]
    public void A_callback_removing_itself_mid_broadcast_runs_once_and_the_others_still_run()
    {
        var calls = new List<string>();
        var self = new Listener(calls, "self");
        var other = new Listener(calls, "other");
        EventsController.AddListener(EventsType.ResetButtonStatus, self.RemoveSelf);
        EventsController.AddListener(EventsType.ResetButtonStatus, other.OnEvent);
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        EventsController.Broadcast(EventsType.ResetButtonStatus);
        // The first broadcast gives self and other, the second only other. The removal takes
        // effect from the next broadcast and does not make the running one skip a callback.
        Assert.Equal(new[] { "self", "other", "other" }, calls);
    }

    [Fact]
    public void A_failing_callback_stops_the_rest_and_reaches_the_broadcaster()
    {
        var calls = new List<string>();
        var after = new Listener(calls, "after");
        // Registered first, so its exception must keep the second callback from running.
        // Assert.Throws wants the exact type, so the exception has to arrive unwrapped.
        EventsController.AddListener(EventsType.CheckShowAdsLogic, () => throw new InvalidOperationException("bad"));
        EventsController.AddListener(EventsType.CheckShowAdsLogic, after.OnEvent);
        Assert.Throws<InvalidOperationException>(() => EventsController.Broadcast(EventsType.CheckShowAdsLogic));
        Assert.Empty(calls);
    }

    [Fact]
    public void The_callback_less_registration_is_not_implemented()
    {
        // This overload compiles, so a call that leaves out the callback is caught only at run
        // time.
        Assert.Throws<NotImplementedException>(() => EventsController.AddListener(EventsType.SetDificulty));
    }
}
